-- ui/wnd_lobby: the lobby's window. Its back button loads the menu's level behind the loading window and
-- opens the main menu there again.
local E = require "libengine"
local W = require "libwidget"

local M = {}

M.HOME = "Scenes/Menu/home"
-- The start screen's texts on the UI root belong to the menu: the lobby hides them while it is open.
M.SCREEN = "UIROOT/Screen"

function M.start(go)
    local ui = W.GenLuaTable(go)
    E.SetActive(M.SCREEN, false)
    ui.BtnBack.onClick:Clear()
    ui.BtnBack.onClick:Add(function()
        E.LogI("[lobby] back")
        E.LoadLevel(M.HOME, "Single", function(name)
            E.LogI("[lobby] back at {0}", name)
            E.SetActive(M.SCREEN, true)
            W.Create("UI/WNDMain", 0)
        end)
    end)
end

return M
