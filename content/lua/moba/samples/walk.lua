-- Three roles a side start at opposite ends of the 36 × 18 ground, walk one cell per 5 frames
-- (mvSpeed 3), meet in the middle, make room where their bodies share cells, and fight.
-- Times are in seconds; lengths in fifths of a cell except the body radius, the attack reach and the ranges.

local lib = require "moba/lib"

-- A normal attack of reach rng hitting for a share of the attack.
local function attack(id, name, rng, phases)
    return lib.skill(id, name, "a", phases, rng, 1, { lib.damage(id * 100 + 1, 20, 1) })
end

local skills = {
    [501] = attack(501, "Chop", 1, { 0.2, 0.3, 0.6 }),
    [502] = attack(502, "Thrust", 2, { 0.2, 0.4, 0.7 }),
    [503] = attack(503, "Shot", 4, { 0.3, 0.4, 0.8 }),
}

local base = { hpBase = 600, hpPower = 300, atkDef = 40, crit = 30, mvSpeed = 3 }

local function hero(id, name, skill, o)
    return lib.hero(id, name, lib.attr(base, o), { Skills = { skills[skill] } })
end

local heroes = {
    [3001] = hero(3001, "Axe", 501, { atk = 120 }),
    [3002] = hero(3002, "Spear", 502),
    [3003] = hero(3003, "Bow", 503, { hpBase = 450, atkRadius = 4 }),
}

-- Columns 1 and 34, rows 5, 9 and 13.
local roles = {
    { index = 1, camp = 1, x = 1, y = -4, id = 3001 },
    { index = 2, camp = 1, x = 1, y = 0, id = 3002 },
    { index = 3, camp = 1, x = 1, y = 4, id = 3003 },
    { index = 4, camp = 2, x = 1, y = 4, id = 3001 },
    { index = 5, camp = 2, x = 1, y = 0, id = 3002 },
    { index = 6, camp = 2, x = 1, y = -4, id = 3003 },
}

return lib.ctrl {
    consts = lib.consts { sn = 3, timeLimit = 90 },
    roles = roles, heroes = heroes, skills = skills,
}
