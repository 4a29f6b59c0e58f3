-- moba/ctrl: the bundled battle script table. One round of two camps of three: a warrior with
-- physical blows, a mage with magic bolts and a priest who heals the weakest ally and gives it
-- energy. The warriors start with their bodies overlapping and first make room; the ranged ones
-- reach the enemy from where they stand, and everyone walks on to the next enemy.
-- The warrior's cleave may stun; the mage's fireball splashes the units around the one it hits.
-- Times are in seconds; lengths in fifths of a cell except the attack reach and the ranges.
local lib = require "moba/lib"

local function damage(id, base, type, share)
    return { id = id, func = "ShangHai", hitChk = true, Params = { base, type, 0, 0, share or 1000 } }
end

local function heal(id, base)
    return { id = id, func = "ZhiLiao", hitChk = false, Params = { base, 0, 0, 0, 500 } }
end

local function energy(id, amount)
    return { id = id, func = "HuoDeNengLiang", hitChk = false, Params = { amount, 0 } }
end

-- Effect groups that other effects name by id.
local effects = {
    [9001] = { id = 9001, func = "XuanYun", hitChk = false, dura = 1, multi = false },
    [9002] = { id = 9002, func = "ShangHai", hitChk = false, Params = { 90, 2, 0, 0, 0 } },
}

-- A stun at 300 per mille; magic damage on the enemies within 4 cells of the unit hit.
local chanceStun = { id = 1022, func = "RandomDo", hitChk = true, Params = { 9001, 300 } }
local splash = { id = 2022, func = "ZhouWeiXiaoGuo", hitChk = false, Params = { 9002, 1, 2, 20, 0 } }

-- tarSel 1 harms an enemy, 2 helps an ally.
local function skill(id, name, tag, phases, rng, tarSel, effs)
    return {
        tag = tag, power = 1, level = 1,
        Cfg = {
            id = id, type = 2, name = name,
            ready = phases[1], cast = phases[2], casted = phases[3], hold = 0, freq = 0,
            tarSel = tarSel, tarSelA = tarSel, silent = tag ~= "a", act = "attack",
            Subs = { {
                id = id * 10 + 1, rng = rng, dct = 1, mpMe = 10, mpTar = 5, Effs = effs,
                Target = { rangeType = 1, tarCamp = tarSel, tarFilter = 0, tarCount = 1, Params = { 5 } },
            } },
        },
    }
end

local skills = {
    [101] = skill(101, "Slash", "a", { 0.2, 0.3, 0.6 }, 1, 1, { damage(1011, 150, 1) }),
    [102] = skill(102, "Cleave", "n", { 0.3, 0.4, 0.9 }, 1, 1, { damage(1021, 280, 1), chanceStun }),
    [201] = skill(201, "Bolt", "a", { 0.3, 0.4, 0.8 }, 8, 1, { damage(2011, 110, 2) }),
    [202] = skill(202, "Fireball", "n", { 0.4, 0.6, 1.2 }, 8, 1, { damage(2021, 320, 2), splash }),
    [301] = skill(301, "Staff", "a", { 0.3, 0.4, 0.8 }, 8, 1, { damage(3011, 70, 2) }),
    [302] = skill(302, "Mend", "n", { 0.3, 0.5, 1.0 }, 8, 2, { heal(3021, 260), energy(3022, 20) }),
}

local function attr(o)
    local a = {
        hpBase = 1000, hpPower = 500, atk = 100, atkDef = 50, skillDef = 40, crit = 50, toughn = 20,
        atkPenet = 0, skillPenet = 0, atkStealHp = 0, skillStealHp = 0, dmgRate = 1, hpRate = 1,
        atkDefRate = 1, skillDefRate = 1, atkSPower = 0, mpGainRate = 1, hpRRate = 0, mpRRate = 0,
        mvSpeed = 1, healRate = 0, mp = 100, atkSpeed = 1, atkRadius = 1, ai = "Nearest",
    }
    for k, v in pairs(o or {}) do a[k] = v end
    return a
end

local function hero(id, name, model, o, skillList)
    return {
        radius = 1, class = 1, id = id, model = model, name = name, grade = 1, star = 1, pos = 1, race = 1, lv = 1,
        Attr = attr(o), Fx = { deathFx = "none" },
        BeginSeq = {}, SkillSeq = { 0, 0, 1 }, Skills = skillList,
    }
end

local heroes = {
    [1001] = hero(1001, "Warrior", "warrior", { hpBase = 1400, atkDef = 90 }, { skills[101], skills[102] }),
    [1002] = hero(1002, "Mage", "mage", { hpBase = 800, atk = 120, atkRadius = 8 }, { skills[201], skills[202] }),
    [1003] = hero(1003, "Priest", "priest", { hpBase = 900, atk = 90, atkRadius = 8 }, { skills[301], skills[302] }),
}

-- On the 36 × 18 ground camp 1 stands at (x, y + 9), camp 2 at (35 − x, 9 − y): the warriors
-- face each other in the middle, the mages and priests three to five cells behind.
local roles = {
    { index = 1, camp = 1, x = 17, y = 0, id = 1001 },
    { index = 2, camp = 1, x = 14, y = 2, id = 1002 },
    { index = 3, camp = 1, x = 13, y = -2, id = 1003 },
    { index = 4, camp = 2, x = 17, y = 0, id = 1001 },
    { index = 5, camp = 2, x = 14, y = 2, id = 1002 },
    { index = 6, camp = 2, x = 13, y = -2, id = 1003 },
}
local next_role = 0

return lib.ctrl {
    consts = lib.consts { sn = 20161, timeLimit = 90 },
    load_role_data = function()
        next_role = next_role + 1
        local r = roles[next_role]
        if not r then return nil end
        return { index = r.index, camp = r.camp, x = r.x, y = r.y, Data = heroes[r.id] }
    end,
    load_hero_data = function(index, id) return heroes[id] end,
    load_skill_data = function(id, index) return skills[id] end,
    load_effect_data = function(id, index) return effects[id] end,
}
