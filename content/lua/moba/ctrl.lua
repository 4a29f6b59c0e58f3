-- moba/ctrl: the bundled battle script table. It grows with the battle; for now one round
-- with the default constants and no roles.
local lib = require "moba/lib"

return lib.ctrl {
    consts = lib.consts { sn = 20161, timeLimit = 90 },
}
