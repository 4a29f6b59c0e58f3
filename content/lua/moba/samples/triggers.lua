-- Effects that wait for an event. Camp 1's phoenix carries a revive: its killing blow leaves it
-- at 0 health for 3 seconds, then it comes back with half its health. Its sentinel carries a
-- health trigger: at or below 30 % health it heals itself and turns invincible for 3 seconds, at
-- most once per 5 seconds. Its bomber casts a blast the moment it dies. Its page gains energy on
-- each physical blow it takes, but only for its first 3 seconds.
-- Times are in seconds (the Params' in milliseconds); lengths in fifths of a cell except the ranges.
local lib = require "moba/lib"

local effects = {
    -- one revival, 3 s at 0 health (delay 0), half the health back
    [9100] = { id = 9100, func = "Revive", hitChk = false, dura = 600, multi = false, Params = { 500, 0, 0, 1, 0 } },
    -- at or below 30 %: group 9201 (effectType 2), 5 s cooldown
    [9200] = { id = 9200, func = "TriggerHP", hitChk = false, dura = 600, multi = false, Params = { 9201, 300, 0, 2, 5000 } },
    [9201] = {
        { id = 9202, func = "ZhiLiao", hitChk = false, Params = { 1000, 0, 0, 0, 0 } },
        { id = 9203, func = "WuDi", hitChk = false, dura = 3, multi = false },
    },
    -- on its death the holder casts skill 701 at once
    [9300] = { id = 9300, func = "DeathRattle", hitChk = false, dura = 600, multi = false, Params = { 701, 0, 0, 0, 0 } },
    -- physical damage taken (hitType 1, hitValue 1) runs group 9401, for 3 s only
    [9400] = { id = 9400, func = "TriggerBeHit", hitChk = false, dura = 3, multi = false, Params = { 9401, 1, 1, 2, 0 } },
    [9401] = { id = 9401, func = "HuoDeNengLiang", hitChk = false, Params = { 7, 0 } },
}

local skills = {
    [101] = lib.skill(101, "Peck", "a", { 0.2, 0.3, 0.6 }, 1, 1, { lib.damage(1011, 80, 1) }),
    [401] = lib.skill(401, "Crush", "a", { 0.2, 0.3, 0.6 }, 1, 1, { lib.damage(4011, 260, 1) }),
    [501] = lib.skill(501, "Hex", "a", { 0.3, 0.4, 0.8 }, 8, 1, { lib.damage(5011, 180, 2) }),
    -- the bomber's blast, cast from the grave
    [701] = lib.skill(701, "Blast", "n", { 0, 0.2, 0.4 }, 8, 1, { lib.damage(7011, 150, 2) }),
}

local function hero(id, name, o, skillList, buffs)
    return lib.hero(id, name, lib.attr({ mvSpeed = 0 }, o), { model = name, Skills = skillList, Buffs = buffs })
end

local heroes = {
    [1001] = hero(1001, "Phoenix", { hpBase = 400 }, { skills[101] }, { 9100 }),
    [1002] = hero(1002, "Sentinel", { hpBase = 2500 }, { skills[101] }, { 9200 }),
    [1003] = hero(1003, "Bomber", { hpBase = 300 }, { skills[101] }, { 9300 }),
    [1004] = hero(1004, "Page", { hpBase = 2000 }, { skills[101] }, { 9400 }),
    [1011] = hero(1011, "Brute", { atk = 150, hpBase = 3000 }, { skills[401] }),
    [1012] = hero(1012, "Witch", { atkRadius = 8, hpBase = 3000, ai = "Default" }, { skills[501] }),
}

-- Rooted in pairs across the middle line: each brute faces one unit of camp 1; the witch hexes
-- the nearest.
local roles = {
    { index = 1, camp = 1, x = 17, y = 0, id = 1001 },
    { index = 2, camp = 1, x = 17, y = 3, id = 1002 },
    { index = 3, camp = 1, x = 17, y = -3, id = 1003 },
    { index = 4, camp = 1, x = 17, y = 6, id = 1004 },
    { index = 5, camp = 2, x = 17, y = 0, id = 1011 },
    { index = 6, camp = 2, x = 17, y = -3, id = 1011 },
    { index = 7, camp = 2, x = 17, y = -6, id = 1011 },
    { index = 8, camp = 2, x = 17, y = 3, id = 1011 },
    { index = 9, camp = 2, x = 14, y = 0, id = 1012 },
}

return lib.ctrl {
    consts = lib.consts { sn = 5, timeLimit = 20 },
    roles = roles, heroes = heroes, skills = skills, effects = effects,
}
