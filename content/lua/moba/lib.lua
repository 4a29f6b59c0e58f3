-- moba/lib: builders for battle script tables. A battle script table answers the battle's calls
-- ("load_const_data", "broadcast", ...); these helpers make one from a few settings.
local lib = {}

-- The battle this script runs for: the manager in the client, the battle itself in the runner.
function lib.mgr()
    local mgr = import("Battle.BattleMgr")
    if mgr and mgr.I then return mgr.I end
    return import("Battle.BattleHost").I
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

-- A battle script table. spec.consts: the constant record (nil: none); spec.on: event name ->
-- handler(mgr, ...); spec.rounds: how many rounds to start (one after BATTLE_INIT, the next after
-- each BATTLE_OVER). Other fields of spec are copied into the table as they are.
function lib.ctrl(spec)
    spec = spec or {}
    local M = { round = 0 }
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
        local mgr = lib.mgr()
        local handler = on[name]
        if handler then handler(mgr, ...) end
        if name == "BATTLE_INIT" or name == "BATTLE_OVER" then next_round(mgr) end
    end

    for k, v in pairs(spec) do
        if k ~= "consts" and k ~= "on" and k ~= "rounds" and k ~= "wait" then M[k] = v end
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
