-- ui/wnd_battle: the battle's window, which the battle script opens in the client: its button orders the
-- hero's ultimate ("libmoba" CastSkill with -1, the unit's ultimate skill); the hero casts it in its own next
-- frame, once the skill is ready.
local E = require "libengine"
local W = require "libwidget"
local moba = require "libmoba"

local M = {}

-- The player's hero: camp 1's warrior.
M.HERO = 1

function M.start(go)
    local ui = W.GenLuaTable(go)
    ui.BtnUltimate.onClick:Clear()
    ui.BtnUltimate.onClick:Add(function()
        E.LogI("[battle] ultimate {0}", moba.CastSkill(M.HERO, -1))
    end)
end

return M
