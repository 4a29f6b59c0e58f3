-- ui/wnd_settings: the settings window. Its toggle switches the interface between Chinese and English;
-- the close button takes one click and sends the window back to its pool.
local E = require "libengine"
local W = require "libwidget"
local F = require "libfileio"
local T = require "libtool"
local UIToggle = import "Kiln.Widgets.UIToggle"

local M = { language = "zh", file = "settings.json" }

-- Loads the language's table and makes it the current one: every localised label follows.
function M.set_language(lang)
    M.language = lang
    W.LoadLocalize("Text/" .. lang .. "/" .. lang)
    W.SetLocalize(lang)
    E.LogI("[settings] language {0}", lang)
end

function M.start(go)
    local ui = W.GenLuaTable(go)
    ui.TglEnglish.value = M.language == "en"
    ui.TglEnglish.onChange:Clear()
    ui.TglEnglish.onChange:Add(function()
        local lang = UIToggle.current.value and "en" or "zh"
        if lang ~= M.language then
            M.set_language(lang)
            -- Kept in the writable data folder, so the next start opens in this language.
            F.WriteAllText(M.file, T.TableToJSON({ language = lang }))
        end
    end)
    ui.BtnClose.onClick:Clear()
    ui.BtnClose.onClick:Add(function()
        E.LogI("[settings] close")
        E.Destroy(go)
    end)
end

return M
