-- datamgr/channelcfg: the channel's addresses, by name. The sample has no report server, so exception
-- reports are not sent; a channel build returns its report address for "report".
local M = { inter = { report = "" } }

function M.get_inter(name)
    return M.inter[name] or ""
end

return M
