-- Lasting effects in one fight of three a side, all within reach of each other (units are rooted):
--   the knight (1) strikes extra magic damage on every third normal attack that hits, and its Shove
--   knocks the duelist two cells back; the priest (3) shields the weakest ally (300 against physical
--   damage) and raises its attack; the duelist (4) parries three normal attacks (striking back on the
--   third), then dodges every third one it takes, and answers every damage with 30 % of it; the hexer
--   (6) curses with damage over time (a tick a second for three seconds) and crushes with a heavy blow.
-- Times are in seconds; lengths in fifths of a cell except the attack reach and the ranges.
local lib = require "moba/lib"

local skills = {
    [101] = lib.skill(101, "Lance", "a", { 0.2, 0.3, 0.6 }, 6, 1, { lib.damage(1011, 120, 1) }),
    -- knock-back of 10 fifths (2 cells) lasting 0.3 s, with a blow
    [102] = lib.skill(102, "Shove", "n", { 0.2, 0.3, 0.8 }, 6, 1, {
        lib.damage(1021, 150, 1),
        { id = 1022, func = "JiTui", hitChk = true, dura = 0.3, multi = false, Params = { 10, 0 } },
    }),
    [201] = lib.skill(201, "Bolt", "a", { 0.3, 0.4, 0.8 }, 8, 1, { lib.damage(2011, 100, 2) }),
    [301] = lib.skill(301, "Staff", "a", { 0.3, 0.4, 0.8 }, 8, 1, { lib.damage(3011, 60, 2) }),
    -- a physical shield of 200 + 100 for 8 s and +50 attack for 8 s on the weakest ally
    [302] = lib.skill(302, "Aegis", "n", { 0.3, 0.5, 1.0 }, 8, 2, {
        { id = 3021, func = "ShangHaiXiShou", hitChk = false, dura = 8, multi = false, Params = { 200, 1, 100, 0, 0 } },
        { id = 3022, func = "ShuXing", hitChk = false, dura = 8, multi = false, Params = { 50, 1 } },
    }),
    [401] = lib.skill(401, "Riposte", "a", { 0.2, 0.3, 0.6 }, 6, 1, { lib.damage(4011, 90, 1) }),
    [601] = lib.skill(601, "Rod", "a", { 0.3, 0.4, 0.8 }, 8, 1, { lib.damage(6011, 60, 2) }),
    [602] = lib.skill(602, "Hex", "n", { 0.3, 0.4, 0.8 }, 8, 1, {
        { id = 6021, func = "FuncOverTime", hitChk = false, dura = 3, multi = false, rate = 1,
          Eff = { id = 6022, func = "ShangHai", hitChk = false, Params = { 60, 2, 0, 0, 0 } } },
    }),
    [603] = lib.skill(603, "Crush", "n", { 0.4, 0.6, 1.2 }, 8, 1, { lib.damage(6031, 520, 1) }),
}

-- Born effects, as lasting effects on the unit itself.
local effects = {
    -- every third normal attack that hits adds 80 magic damage
    [7001] = { id = 7001, func = "EWaiShangHai", hitChk = false, multi = false, Params = { 80, 2, 3, 0, 0 } },
    -- three parries; the third strikes back with 150 physical damage
    [7002] = { id = 7002, func = "XinYan", hitChk = false, multi = false, Params = { 150, 1, 3 } },
    -- after two normal attacks taken, the next one is dodged
    [7003] = { id = 7003, func = "ShouJiShanBi", hitChk = false, multi = false, Params = { 0, 0, 2 } },
    -- every damage taken is answered with 300 per mille of it, as physical damage
    [7004] = { id = 7004, func = "FanTanShangHai", hitChk = false, multi = false, Params = { 300, 1, 1, 3, 0 } },
}

-- Everyone is rooted (mvSpeed 0), reaches 6 cells and never strikes critically.
local base = { hpBase = 1200, crit = 0, toughn = 0, atkRadius = 6, mvSpeed = 0 }

local function hero(id, name, o, cycle, skillList, buffs)
    return lib.hero(id, name, lib.attr(base, o or {}), { SkillSeq = cycle, Skills = skillList, Buffs = buffs })
end

local heroes = {
    [1001] = hero(1001, "Knight", { hpBase = 1600 }, { 0, 0, 0, 1 }, { skills[101], skills[102] }, { 7001 }),
    [1002] = hero(1002, "Mage", { atk = 120 }, { 0 }, { skills[201] }),
    [1003] = hero(1003, "Priest", {}, { 0, 1 }, { skills[301], skills[302] }),
    [2001] = hero(2001, "Duelist", { hpBase = 2400 }, { 0 }, { skills[401] }, { 7002, 7003, 7004 }),
    [2002] = hero(2002, "Archer", {}, { 0 }, { skills[201] }),
    [2003] = hero(2003, "Hexer", {}, { 0, 1, 0, 2 }, { skills[601], skills[602], skills[603] }),
}

-- Camp 1 stands at (x, y + 9), camp 2 at (35 − x, 9 − y) on the 36 × 18 ground.
local roles = {
    { index = 1, camp = 1, x = 17, y = 0, id = 1001 },
    { index = 2, camp = 1, x = 14, y = 2, id = 1002 },
    { index = 3, camp = 1, x = 13, y = -2, id = 1003 },
    { index = 4, camp = 2, x = 17, y = 0, id = 2001 },
    { index = 5, camp = 2, x = 14, y = 2, id = 2002 },
    { index = 6, camp = 2, x = 13, y = -2, id = 2003 },
}

return lib.ctrl {
    consts = lib.consts { sn = 3, timeLimit = 40 },
    roles = roles, heroes = heroes, skills = skills, effects = effects,
}
