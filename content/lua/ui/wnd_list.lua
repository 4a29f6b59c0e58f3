-- ui/wnd_list: the list window. Fifty rows made from the list's item template ("Ent"), shown only where the
-- scroll view's clip can show them; a hero picker whose arrows step the carousel and whose centred card
-- names its hero.
local E = require "libengine"
local W = require "libwidget"

local M = {}

local ROWS = 50
local PITCH = 60

local HEROES = { "剑士", "弓手", "法师", "牧师", "刺客" }

local function on_click(button, f)
    button.onClick:Clear()
    button.onClick:Add(f)
end

-- The window comes back from its pool with its rows: they are made once.
local function fill_rows(scroll)
    local content = scroll.GrpContent
    if M.rows then return end
    M.rows = {}
    for i = 1, ROWS do
        local row = E.AddChild(content.root, content.Ent.go)
        E.SetActive(row, true)
        W.SetPosition(row, 0, 130 - (i - 1) * PITCH)
        W.SetText(W.GenLuaTable(row).Label, string.format("%02d · %s", i, HEROES[(i - 1) % #HEROES + 1]))
        M.rows[i] = row
    end
end

function M.indexcenter()
    if not M.ui then return end
    local i = W.SetScrollViewcenter(M.ui.ElmHeroes)
    W.SetText(M.ui.HeroName, HEROES[i])
    E.LogI("[list] centred {0}", HEROES[i])
end

function M.start(go)
    local ui = W.GenLuaTable(go)
    M.ui = ui
    fill_rows(ui.SubScroll)
    W.SetScrollViewState(ui.ElmHeroes, 3)
    on_click(ui.BtnLeft, function() W.ctrlScrollViewadd(ui.ElmHeroes, false) end)
    on_click(ui.BtnRight, function() W.ctrlScrollViewadd(ui.ElmHeroes, true) end)
end

function M.on_recycle()
    M.ui = nil
end

return M
