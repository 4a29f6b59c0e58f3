-- Three roles a side start at opposite ends of the 36 × 18 ground, walk one cell per 5 frames
-- (mvSpeed 3), meet in the middle, make room where their bodies share cells, and fight.
-- Times are in seconds; lengths in fifths of a cell except the body radius, the attack reach and the ranges.

local lib = require "moba/lib"

-- A normal attack of reach rng hitting for a share of the attack.
local function attack(id, name, rng, phases)
    return {
        tag = "a", power = 1, level = 1,
        Cfg = {
            id = id, type = 2, name = name,
            ready = phases[1], cast = phases[2], casted = phases[3], hold = 0, freq = 0,
            tarSel = 1, tarSelA = 1, silent = false, act = "attack",
            Subs = { {
                id = id * 10 + 1, rng = rng, dct = 1, mpMe = 10, mpTar = 5,
                Target = { rangeType = 1, tarCamp = 1, tarFilter = 0, tarCount = 1, Params = { 5 } },
                Effs = { { id = id * 100 + 1, func = "ShangHai", hitChk = true, Params = { 20, 1, 0, 0, 1000 } } },
            } },
        },
    }
end

local skills = {
    [501] = attack(501, "Chop", 1, { 0.2, 0.3, 0.6 }),
    [502] = attack(502, "Thrust", 2, { 0.2, 0.4, 0.7 }),
    [503] = attack(503, "Shot", 4, { 0.3, 0.4, 0.8 }),
}

local function attr(o)
    local a = {
        hpBase = 600, hpPower = 300, atk = 100, atkDef = 40, skillDef = 40, crit = 30, toughn = 20,
        atkPenet = 0, skillPenet = 0, atkStealHp = 0, skillStealHp = 0, dmgRate = 1, hpRate = 1,
        atkDefRate = 1, skillDefRate = 1, atkSPower = 0, mpGainRate = 1, hpRRate = 0, mpRRate = 0,
        mvSpeed = 3, healRate = 0, mp = 100, atkSpeed = 1, atkRadius = 1, ai = "Nearest",
    }
    for k, v in pairs(o or {}) do a[k] = v end
    return a
end

local function hero(id, name, skill, o)
    return {
        radius = 1, class = 1, id = id, model = name:lower(), name = name, grade = 1, star = 1, pos = 1, race = 1, lv = 1,
        Attr = attr(o), Fx = { deathFx = "none" },
        BeginSeq = {}, SkillSeq = { 0 }, Skills = { skills[skill] },
    }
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
local next_role = 0

return lib.ctrl {
    consts = lib.consts { sn = 3, timeLimit = 90 },
    load_role_data = function()
        next_role = next_role + 1
        local r = roles[next_role]
        if not r then return nil end
        return { index = r.index, camp = r.camp, x = r.x, y = r.y, Data = heroes[r.id] }
    end,
    load_hero_data = function(index, id) return heroes[id] end,
    load_skill_data = function(id, index) return skills[id] end,
}
