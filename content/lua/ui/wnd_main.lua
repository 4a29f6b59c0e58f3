-- ui/wnd_main: the main menu. Its buttons fade in one after another; "设置" opens the settings window,
-- "列表" the list window, "进入大厅" loads the lobby behind the loading window and "片头动画" plays the intro
-- full screen; "开始战斗" loads the battle's level and starts the bundled battle there. The corner shows both
-- versions and a clock.
local E = require "libengine"
local A = require "libasset"
local W = require "libwidget"

local M = {}

M.LOBBY = "Scenes/Menu/lobby"
M.INTRO = "AssetBundles/Movies/intro.mp4"
M.BATTLE = "Scenes/Arena/battle"
-- The battle's manager, asleep in its level until what its views and effects load from is open.
M.BATTLE_MGR = "Arena/Battle"
-- The start screen's texts on the UI root, hidden in the battle.
M.SCREEN = "UIROOT/Screen"

local BUTTONS = { "BtnSettings", "BtnList", "BtnBattle", "BtnLobby", "BtnIntro" }

-- A pooled window keeps its lists across opens: each start sets its handler afresh.
local function on_click(button, f)
    button.onClick:Clear()
    button.onClick:Add(f)
end

local function show_time(ui)
    ui.Clock.text = os.date("%H:%M:%S")
end

function M.start(go)
    local ui = W.GenLuaTable(go)
    M.ui = ui
    for i, name in ipairs(BUTTONS) do
        W.StartTween("Alpha", ui[name], 0, 1, 0.3, { delay = 0.1 * i })
    end
    local app, assets = A.GetVersion()
    ui.Version.text = "v" .. (app.version or "?") .. " / " .. (assets.version or "?")
    -- Every second of real time while the window is open: the timer ends with the window's object.
    show_time(ui)
    E.InvokeRepeating(go, function() show_time(ui) end, "1", "1")
    on_click(ui.BtnSettings, function()
        E.LogI("[menu] settings")
        W.Create("UI/WNDSettings", 0)
    end)
    on_click(ui.BtnList, function()
        E.LogI("[menu] list")
        W.Create("UI/WNDList", 0)
    end)
    on_click(ui.BtnLobby, function()
        E.LogI("[menu] lobby")
        E.LoadLevel(M.LOBBY, "Single", function(name)
            E.LogI("[menu] entered {0}", name)
            W.Create("UI/WNDLobby", 0)
        end)
    end)
    on_click(ui.BtnIntro, function()
        E.LogI("[menu] intro")
        -- The intro has its own sound: the music waits for its end.
        E.PauseBGM()
        E.PlayVideo(M.INTRO, function()
            E.LogI("[menu] intro ended")
            E.PlayBGM()
        end)
    end)
    on_click(ui.BtnBattle, function()
        E.LogI("[menu] battle")
        -- A fresh battle script table for every battle: it counts its rounds.
        package.loaded["moba/ctrl"] = nil
        PKG["moba/ctrl"] = require "moba/ctrl"
        E.LoadLevel(M.BATTLE, "Single", function(name)
            E.LogI("[menu] entered {0}", name)
            E.SetActive(M.SCREEN, false)
            A.Preload("MOBA/", "FX/", "FX/Common/", function()
                E.SetActive(M.BATTLE_MGR, true)
            end)
        end)
    end)
end

function M.on_recycle()
    M.ui = nil
end

return M
