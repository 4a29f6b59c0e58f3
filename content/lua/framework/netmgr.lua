-- framework/netmgr: the network manager's script. The host runs it once, keeps the table it returns and
-- calls on_init with the manager; HTTP results come to on_http_res, download progress to on_http_download.
-- the channel's addresses (the exception reporter asks it for "report")
PKG = PKG or {}
PKG["datamgr/channelcfg"] = PKG["datamgr/channelcfg"] or require "datamgr/channelcfg"

local M = {}

function M.on_init(mgr)
    M.mgr = mgr
    print("[net] manager ready")
end

function M.on_http_res(tag, req, is_done, err)
    -- the request is readable only during this call
    local status = req and req.responseCode or 0
    print(string.format("[net] %s: done %s, status %s, error %s, %d bytes",
        tostring(tag), tostring(is_done), tostring(status), tostring(err), req and #req.text or 0))
    if M.on_result then M.on_result(tag, is_done, err, status, req and req.text) end
end

function M.on_http_download(url, current, total, err)
    print(string.format("[net] download %s: %s / %s, error %s", tostring(url), tostring(current), tostring(total), tostring(err)))
    if M.on_download then M.on_download(url, current, total, err) end
end

return M
