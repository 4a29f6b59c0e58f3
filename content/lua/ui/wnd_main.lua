-- ui/wnd_main: the main menu. Its buttons fade in one after another; "设置" opens the settings window,
-- "列表" the list window, and the battle button waits for the battle library.
local E = require "libengine"
local W = require "libwidget"

local M = {}

local BUTTONS = { "BtnSettings", "BtnList", "BtnBattle" }

-- A pooled window keeps its lists across opens: each start sets its handler afresh.
local function on_click(button, f)
    button.onClick:Clear()
    button.onClick:Add(f)
end

function M.start(go)
    local ui = W.GenLuaTable(go)
    M.ui = ui
    for i, name in ipairs(BUTTONS) do
        W.StartTween("Alpha", ui[name], 0, 1, 0.3, { delay = 0.1 * i })
    end
    on_click(ui.BtnSettings, function()
        E.LogI("[menu] settings")
        W.Create("UI/WNDSettings", 0)
    end)
    on_click(ui.BtnList, function()
        E.LogI("[menu] list")
        W.Create("UI/WNDList", 0)
    end)
    ui.BtnBattle.isEnabled = false
end

function M.on_recycle()
    M.ui = nil
end

return M
