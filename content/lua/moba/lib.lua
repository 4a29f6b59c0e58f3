-- moba/lib: builders for battle script tables. A battle script table answers the battle's calls
-- ("load_const_data", "broadcast", ...); these helpers make one from a few settings.
local lib = {}

-- The battle this script runs for: the manager in the client, the battle itself in the runner.
function lib.mgr()
    local mgr = import("Battle.BattleMgr")
    if mgr and mgr.I then return mgr.I end
    return import("Battle.BattleHost").I
end

-- Whether the battle runs in the client's interface (a battle manager in a scene, under the UI root), where
-- it may open windows; not in the runner nor in the battle lab.
function lib.interface()
    local mgr = import("Battle.BattleMgr")
    return mgr ~= nil and mgr.I ~= nil and require("libengine").Find("UIROOT") ~= nil
end

-- The battle constants, with the formulas' usual rates; fields of t replace them.
function lib.consts(t)
    local c = {
        sn = 1, timeLimit = 0,
        maxHpRate = 1, maxMpRate = 1, attackRate = 0.002, hitRate = 0.005, levelRate = 0.03,
        critRate = 0.002, critDmgRate = 2, iniCrit = 0.05, maxCrit = 0.75, maxPenet = 0.5,
        minDmg = 1, maxLvDiff = 10, hitMpRate = 1, killMpRate = 0.25, mpRateFromHurt = 0.8,
        maxAtkSSpower = 100, minAtkSSpower = -50, atkDefRate = 1000, finalDamage = 0.1, fxLevel = 0,
    }
    for k, v in pairs(t or {}) do c[k] = v end
    return c
end

-- Fields of a battle script spec that lib.ctrl reads itself rather than copies.
local ctrl_keys = { consts = true, on = true, rounds = true, wait = true, roles = true, heroes = true, skills = true, effects = true, phantoms = true }

-- A battle script table. spec.consts: the constant record (nil: none); spec.on: event name ->
-- handler(mgr, ...); spec.rounds: how many rounds to start (one after BATTLE_INIT, the next after
-- each BATTLE_OVER). spec.heroes, skills, effects and phantoms: records by id, handed out by the
-- matching loaders; spec.roles: the role list for lib.roles over spec.heroes. Other fields of spec
-- are copied into the table as they are.
function lib.ctrl(spec)
    spec = spec or {}
    local M = { round = 0 }
    local heroes, skills, effects, phantoms = spec.heroes, spec.skills, spec.effects, spec.phantoms
    if spec.roles then M.load_role_data = lib.roles(spec.roles, heroes) end
    if heroes then M.load_hero_data = function(index, id) return heroes[id] end end
    if skills then M.load_skill_data = function(id, index) return skills[id] end end
    if effects then M.load_effect_data = function(id, index) return effects[id] end end
    if phantoms then M.load_phantom_data = function(index, id, lv) return phantoms[id] end end
    local rounds = spec.rounds or 1
    local on = spec.on or {}

    local function next_round(mgr)
        if M.round < rounds then
            M.round = M.round + 1
            mgr:StartNextRound(spec.wait or 0)
        end
    end

    function M.load_const_data()
        return spec.consts
    end

    function M.broadcast(name, ...)
        local handler = on[name]
        local round = name == "BATTLE_INIT" or name == "BATTLE_OVER"
        -- most events have no handler: the manager is looked up only for those that do
        if not handler and not round then return end
        local mgr = lib.mgr()
        if handler then handler(mgr, ...) end
        if round then next_round(mgr) end
    end

    for k, v in pairs(spec) do
        if not ctrl_keys[k] then M[k] = v end
    end
    return M
end

-- A unit's attribute record with usual values; the fields of each table given replace them, in order.
function lib.attr(...)
    local a = {
        hpBase = 1000, hpPower = 500, atk = 100, atkDef = 50, skillDef = 40, crit = 50, toughn = 20,
        atkPenet = 0, skillPenet = 0, atkStealHp = 0, skillStealHp = 0, dmgRate = 1, hpRate = 1,
        atkDefRate = 1, skillDefRate = 1, atkSPower = 0, mpGainRate = 1, hpRRate = 0, mpRRate = 0,
        mvSpeed = 1, healRate = 0, mp = 100, atkSpeed = 1, atkRadius = 1, ai = "Nearest",
    }
    for _, o in ipairs({ ... }) do
        for k, v in pairs(o) do a[k] = v end
    end
    return a
end

-- A hero record at grade, star and level 1 with no death effect, its model named as it is in lower
-- case, the normal attack as its whole cycle; the fields of o (Skills, SkillSeq, Buffs, ...) are
-- added or replace these.
function lib.hero(id, name, attr, o)
    local h = {
        radius = 1, class = 1, id = id, model = string.lower(name), name = name, grade = 1, star = 1, pos = 1, race = 1, lv = 1,
        Attr = attr, Fx = { deathFx = "none" }, BeginSeq = {}, SkillSeq = { 0 },
    }
    for k, v in pairs(o or {}) do h[k] = v end
    return h
end

-- A skill record of one sub-skill aimed at a single unit (sub-skill id = id × 10 + 1). phases: the
-- ready, cast and after-cast seconds; tarSel 1 harms an enemy, 2 helps an ally; each firing gives
-- the caster 10 energy and the unit hit 5; effs: the sub-skill's effect records.
function lib.skill(id, name, tag, phases, rng, tarSel, effs)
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

-- A damage record: base, type (1 physical, 2 magic), extra life steal and attack share (per mille, 1000 by default).
function lib.damage(id, base, type, steal, share)
    return { id = id, func = "ShangHai", hitChk = true, Params = { base, type, steal or 0, 0, share or 1000 } }
end

-- A heal of base on the unit hit, with half the healer's attack added.
function lib.heal(id, base)
    return { id = id, func = "ZhiLiao", hitChk = false, Params = { base, 0, 0, 0, 500 } }
end

-- A state (stun, blind, bleeding, ...) of dura seconds on the unit hit, if the hit lands.
function lib.state(id, func, dura)
    return { id = id, func = func, hitChk = true, dura = dura, multi = false }
end

-- "load_role_data" over a list of { index, camp, x, y, id }: the next role with heroes[id] as its
-- record at each call, then nil.
function lib.roles(list, heroes)
    local n = 0
    return function()
        n = n + 1
        local r = list[n]
        if not r then return nil end
        return { index = r.index, camp = r.camp, x = r.x, y = r.y, Data = heroes[r.id] }
    end
end

return lib
