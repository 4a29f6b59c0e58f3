-- Units that change who fights. Camp 1's summoner calls a wisp onto the brute it faces every few
-- seconds (4 s each, in its summon slots: 1010, 1011, ...; a slot freed by a wisp's death or time-out
-- is given again). Its shifter, at 300 health and 40 energy, takes a wolf form at once: full health,
-- no energy, the wolf's claw and its immunity to silence; when the wolf's health runs out it is the shifter
-- again, with its 300 health and 25 energy (the 15 the wolf held are lost at the drop). Its mirror
-- copies the brute it faces for 3 s (with no ultimate) onto the brute's own cell, and hastes the copy. Its two
-- wardens carry near-death: a blow to 0 leaves each at 1 health for 2 s, each on its own.
-- Times are in seconds (the Params' in milliseconds); lengths in fifths of a cell except the ranges.
local lib = require "moba/lib"

local function skill(id, name, tag, phases, effs, mpMe)
    local s = lib.skill(id, name, tag, phases, 1, 1, effs)
    -- No energy for the unit hit, so what a unit holds is what it gained by its own firings.
    s.Cfg.Subs[1].mpTar = 0
    s.Cfg.Subs[1].mpMe = mpMe or 10
    return s
end

local skills = {
    [101] = skill(101, "Poke", "a", { 0.2, 0.3, 0.6 }, { lib.damage(1011, 40, 1) }),
    -- a wisp (unit 1101) for 4 s on the target's cell
    [102] = skill(102, "Call", "n", { 0.2, 0.3, 0.6 }, {
        { id = 1021, func = "Summon", hitChk = false, Params = { 1101, 0, 0, 0, 4000 } },
    }),
    [111] = skill(111, "Spark", "a", { 0.2, 0.3, 0.8 }, { lib.damage(1111, 30, 2) }),
    [201] = skill(201, "Slap", "a", { 0.2, 0.3, 0.6 }, { lib.damage(2011, 30, 1) }),
    -- the wolf's claw: its one firing gives it 15 energy
    [211] = skill(211, "Claw", "a", { 0.2, 0.3, 6 }, { lib.damage(2111, 60, 1) }, 15),
    -- a copy of the target (targetType 1) without an ultimate (cloneType 2) for 3 s; group 9310 on it
    [301] = skill(301, "Mirror", "n", { 0.2, 0.3, 0.6 }, {
        { id = 3011, func = "Clone", hitChk = false, Params = { 9310, 2, 0, 1, 3000 } },
    }),
    [401] = skill(401, "Guard", "a", { 0.2, 0.3, 0.8 }, { lib.damage(4011, 20, 1) }),
    [901] = skill(901, "Smash", "a", { 0.2, 0.3, 0.6 }, { lib.damage(9011, 220, 1) }),
    [902] = skill(902, "Maul", "a", { 0.2, 0.3, 0.6 }, { lib.damage(9021, 90, 1) }),
}

local effects = {
    -- the shifter's wolf form (phantom 501, level 1)
    [9200] = { id = 9200, func = "Phantom", hitChk = false, Params = { 501, 1 } },
    -- the wolf shrugs off silence for 60 s, or until the form ends
    [9210] = { id = 9210, func = "MianChenMo", hitChk = false, dura = 60, multi = false },
    -- the copy's haste: +100 attack speed strength while it lasts
    [9310] = { id = 9310, func = "ShuXing", hitChk = false, dura = 3, multi = false, Params = { 100, 12 } },
    -- armed for 20 s; a near-death period of 2 s
    [9400] = { id = 9400, func = "NearDeaths", hitChk = false, dura = 20, multi = false, Params = { 0, 0, 0, 0, 2000 } },
}

local base = { crit = 0, toughn = 0, mvSpeed = 0, atkRadius = 1 }

local function hero(id, name, o, skillList, buffs, state)
    return lib.hero(id, name, lib.attr(base, o), { Skills = skillList, Buffs = buffs, State = state })
end

local heroes = {
    [1001] = hero(1001, "Summoner", { hpBase = 4000 }, { skills[101], skills[102] }),
    [1002] = hero(1002, "Shifter", { hpBase = 1000, hpPower = 0 }, { skills[201] }, { 9200 }, { hp = 300, mp = 40 }),
    [1003] = hero(1003, "Mirror", { hpBase = 4000 }, { skills[201], skills[301] }),
    [1004] = hero(1004, "Warden", { hpBase = 600 }, { skills[401] }, { 9400 }),
    [1101] = hero(1101, "Wisp", { hpBase = 500 }, { skills[111] }),
    [2001] = hero(2001, "Brute", { atk = 150, hpBase = 6000 }, { skills[901] }),
    [2002] = hero(2002, "Cub", { hpBase = 6000 }, { skills[902] }),
}
heroes[1001].SkillSeq = { 1, 0 }
heroes[1003].SkillSeq = { 1, 0, 0, 0, 0, 0 }

local phantoms = {
    [501] = {
        model = "wolf", time = 8000, BeginSeq = {}, SkillSeq = { 0 }, Skills = { skills[211] }, Buffs = { 9210 },
    },
}

-- Rooted face to face across the middle line: camp 1 at (x, y + 9), camp 2 at (35 − x, 9 − y).
local roles = {
    { index = 1, camp = 1, x = 17, y = 0, id = 1001 },
    { index = 2, camp = 1, x = 17, y = 3, id = 1002 },
    { index = 3, camp = 1, x = 17, y = 6, id = 1003 },
    { index = 4, camp = 1, x = 17, y = -3, id = 1004 },
    { index = 5, camp = 1, x = 17, y = -6, id = 1004 },
    { index = 6, camp = 2, x = 17, y = 0, id = 2001 },
    { index = 7, camp = 2, x = 17, y = -3, id = 2001 },
    { index = 8, camp = 2, x = 17, y = 3, id = 2001 },
    { index = 9, camp = 2, x = 17, y = 6, id = 2002 },
    { index = 10, camp = 2, x = 17, y = -6, id = 2001 },
}

return lib.ctrl {
    consts = lib.consts { sn = 9, timeLimit = 20, mpRateFromHurt = 0, killMpRate = 0 },
    roles = roles, heroes = heroes, phantoms = phantoms, skills = skills, effects = effects,
}
