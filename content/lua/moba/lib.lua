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

return lib
