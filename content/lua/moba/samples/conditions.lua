-- Effects that run other effects when a condition holds. Camp 1's knight stuns with a chance on
-- each normal attack and its skill gives one of two states at random; its sorcerer's bolts splash
-- the units around the one hit. Camp 2's guard carries a health switch: a stun immunity while
-- above half health, a silence immunity below, at most one switch per 3 seconds; its priest heals
-- it back over the line. Trace the draws: "draw 1000" is the chance, "draw 2" the choice.
-- Times are in seconds (the Params' in milliseconds); lengths in fifths of a cell except the ranges.
local lib = require "moba/lib"

local effects = {
    -- the chance stun's group
    [9001] = { id = 9001, func = "XuanYun", hitChk = false, dura = 0.5, multi = false },
    -- the random choice's candidates
    [9002] = { id = 9002, func = "ChenMo", hitChk = false, dura = 1, multi = false },
    [9003] = { id = 9003, func = "ZhiMang", hitChk = false, dura = 1, multi = false },
    -- the splash: magic damage on each unit around the one hit
    [9004] = { id = 9004, func = "ShangHai", hitChk = false, Params = { 60, 2, 0, 0, 0 } },
    -- the guard's switch: group 9101 above 50 %, 9102 at or below, 3 s between switches
    [9100] = { id = 9100, func = "SwitchDo", hitChk = false, dura = 60, multi = false, Params = { 9101, 9102, 500, 1, 3000 } },
    [9101] = { id = 9101, func = "MianXuanYun", hitChk = false, dura = 60, multi = false },
    [9102] = { id = 9102, func = "MianChenMo", hitChk = false, dura = 60, multi = false },
}

local skills = {
    -- a stun at 400 per mille after the blow
    [101] = lib.skill(101, "Maul", "a", { 0.2, 0.3, 0.6 }, 1, 1, {
        lib.damage(1011, 120, 1),
        { id = 1012, func = "RandomDo", hitChk = true, Params = { 9001, 400 } },
    }),
    -- a silence or a blind, drawn at each hit
    [102] = lib.skill(102, "Gamble", "n", { 0.3, 0.4, 0.9 }, 1, 1, {
        lib.damage(1021, 200, 1),
        { id = 1022, func = "ChooseDo", hitChk = true, Params = { 9002, 9003, 0, 0, 0 } },
    }),
    -- the splash reaches enemies within 3 cells of the unit hit, not that unit
    [201] = lib.skill(201, "Bolt", "a", { 0.3, 0.4, 0.8 }, 8, 1, {
        lib.damage(2011, 110, 2),
        { id = 2012, func = "ZhouWeiXiaoGuo", hitChk = false, Params = { 9004, 1, 2, 15, 0 } },
    }),
    [401] = lib.skill(401, "Shield bash", "a", { 0.2, 0.3, 0.6 }, 1, 1, { lib.damage(4011, 60, 1) }),
    [501] = lib.skill(501, "Spear", "a", { 0.2, 0.3, 0.6 }, 1, 1, { lib.damage(5011, 60, 1) }),
    [601] = lib.skill(601, "Mend", "a", { 0.3, 0.5, 1.0 }, 8, 2, { lib.heal(6011, 130) }),
}

local function hero(id, name, o, seq, skillList, buffs, state)
    return lib.hero(id, name, lib.attr(o), { model = name, SkillSeq = seq, Skills = skillList, Buffs = buffs, State = state })
end

local heroes = {
    [1001] = hero(1001, "Knight", {}, { 0, 0, 1 }, { skills[101], skills[102] }),
    [1002] = hero(1002, "Sorcerer", { atkRadius = 8 }, { 0 }, { skills[201] }),
    -- starts a little above half health, so blows and heals take it across the line and back
    [1004] = hero(1004, "Guard", {}, { 0 }, { skills[401] }, { 9100 }, { hp = 1100 }),
    [1005] = hero(1005, "Squire", { hpBase = 1500 }, { 0 }, { skills[501] }),
    [1006] = hero(1006, "Priest", { atkRadius = 8, ai = "Default" }, { 0 }, { skills[601] }),
}

-- Camp 1 at (x, y + 9), camp 2 at (35 − x, 9 − y): the guard (18, 9) faces the knight (17, 9),
-- the squire stands behind it at (19, 9), the priest out of the splash at (22, 11).
local roles = {
    { index = 1, camp = 1, x = 17, y = 0, id = 1001 },
    { index = 2, camp = 1, x = 14, y = 2, id = 1002 },
    { index = 4, camp = 2, x = 17, y = 0, id = 1004 },
    { index = 5, camp = 2, x = 16, y = 0, id = 1005 },
    { index = 6, camp = 2, x = 13, y = -2, id = 1006 },
}

return lib.ctrl {
    consts = lib.consts { sn = 7, timeLimit = 20 },
    roles = roles, heroes = heroes, skills = skills, effects = effects,
}
