-- An empty round whose "broadcast" fails once, at BATTLE_START: the battle logs it and goes on.
local lib = require "moba/lib"

local M = lib.ctrl {
    consts = lib.consts { sn = 1 },
}
local broadcast = M.broadcast
function M.broadcast(name, ...)
    if name == "BATTLE_START" then error("broadcast failed on purpose") end
    return broadcast(name, ...)
end
return M
