-- An empty round: the constants, no roles; the round finishes in its first frame.
local lib = require "moba/lib"

return lib.ctrl {
    consts = lib.consts { sn = 1 },
}
