-- ui/wnd_loading: the scene-loading window's package. The window itself drives the bar and the load;
-- the package only hears when it opens and when it goes back to its pool.
local M = {}

function M.start(go)
    print("[loading] open " .. tostring(go))
end

function M.on_recycle()
    print("[loading] closed")
end

return M
