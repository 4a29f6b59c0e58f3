-- Two melee heroes side by side fight until one falls, and a cast of camp 1's caster asked when
-- the round starts. Every hit gives energy to both sides; the brawler's jab steals life. Both are
-- rooted (mvSpeed 0): their bodies share cells, and walkers would make room before fighting.
-- Times are in seconds; lengths in fifths of a cell except the attack reach and the ranges.

local lib = require "moba/lib"

-- A damage record: base, type (1 physical, 2 magic), extra life steal and attack share (per mille).
local function damage(id, base, type, steal, share)
    return { id = id, func = "ShangHai", hitChk = true, Params = { base, type, steal or 0, 0, share or 1000 } }
end

local function skill(id, name, tag, phases, effs, extra)
    local cfg = {
        id = id, type = 2, name = name,
        ready = phases[1], cast = phases[2], casted = phases[3], hold = 0, freq = 0,
        tarSel = 1, tarSelA = 1, silent = tag ~= "a", act = "attack",
        Subs = { {
            id = id * 10 + 1, rng = 1, dct = 1, mpMe = 10, mpTar = 5, Effs = effs,
            Target = { rangeType = 1, tarCamp = 1, tarFilter = 0, tarCount = 1, Params = { 5 } },
        } },
    }
    for k, v in pairs(extra or {}) do cfg[k] = v end
    return { tag = tag, power = 1, level = 1, Cfg = cfg }
end

local skills = {
    [201] = skill(201, "Slash", "a", { 0.2, 0.3, 0.6 }, { damage(2011, 160, 1) }),
    [202] = skill(202, "Bash", "n", { 0.1, 0.4, 0.9 }, { damage(2021, 300, 1) }),
    [203] = skill(203, "Cleave", "n", { 0.3, 0.5, 1.0 }, { damage(2031, 360, 2) }),
    [204] = skill(204, "Jab", "a", { 0.1, 0.2, 0.5 }, { damage(2041, 90, 1, 200) }),
    -- the camp caster's: asked through "libmoba" once the round has started
    [901] = skill(901, "Banner", "n", { 0, 0.2, 0.4 }, { damage(9011, 100, 2) }),
}

local function attr(o)
    local a = {
        hpBase = 1000, hpPower = 500, atk = 100, atkDef = 50, skillDef = 40, crit = 50, toughn = 20,
        atkPenet = 0, skillPenet = 0, atkStealHp = 0, skillStealHp = 0, dmgRate = 1, hpRate = 1,
        atkDefRate = 1, skillDefRate = 1, atkSPower = 0, mpGainRate = 1, hpRRate = 0, mpRRate = 0,
        mvSpeed = 0, healRate = 0, mp = 100, atkSpeed = 1, atkRadius = 1, ai = "Nearest",
    }
    for k, v in pairs(o or {}) do a[k] = v end
    return a
end

local heroes = {
    -- opening Bash, then Slash and Cleave in turn
    [2001] = {
        radius = 1, class = 1, id = 2001, model = "guard", name = "Guard", grade = 1, star = 1, pos = 1, race = 1, lv = 1,
        Attr = attr(), Fx = { deathFx = "none" },
        BeginSeq = { 1 }, SkillSeq = { 0, 2 }, Skills = { skills[201], skills[202], skills[203] },
    },
    -- only its normal attack, twice as fast
    [2002] = {
        radius = 1, class = 1, id = 2002, model = "brawler", name = "Brawler", grade = 1, star = 1, pos = 1, race = 1, lv = 1,
        Attr = attr({ atkSPower = 100 }), Fx = { deathFx = "none" },
        BeginSeq = {}, SkillSeq = { 0 }, Skills = { skills[204] },
    },
}

-- Effects the script applies itself, by id.
local effects = {
    [7001] = { id = 7001, func = "HuoDeNengLiang", hitChk = false, Params = { 30, 0 } },
}

-- Cells (17, 9) and (18, 9): next to each other on the 36 × 18 ground.
local roles = {
    { index = 1, camp = 1, x = 17, y = 0, id = 2001 },
    { index = 2, camp = 2, x = 17, y = 0, id = 2002 },
}
local next_role = 0

return lib.ctrl {
    consts = lib.consts { sn = 1, timeLimit = 30 },
    on = {
        BATTLE_START = function(mgr)
            local libmoba = require "libmoba"
            local caster = mgr.HiddenCasters[0]
            -- its target, the enemy role 2, is given: the roles are joined but not started yet
            libmoba.CastSkill(caster, 901, 2)
            -- a war cry: the guard fills part of its own energy after the first frame
            libmoba.ExecEffect(7001, 1, { 1 })
        end,
    },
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
