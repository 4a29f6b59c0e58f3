-- ui/wnd_settings: the settings window. Its toggle switches the interface between Chinese and English;
-- the close button takes one click and sends the window back to its pool.
local E = require "libengine"
local W = require "libwidget"
local F = require "libfileio"
local T = require "libtool"
local UIToggle = import "Kiln.Widgets.UIToggle"

local M = { language = "zh" }

-- The player's choices, kept in the writable data folder between runs.
M.FILE = "settings.json"

-- The languages with text tables; a file naming another one (edited, or from another version) names none.
M.LANGUAGES = { zh = true, en = true }

function M.load()
    if not F.ExistsFile(M.FILE) then return {} end
    local ok, t = pcall(T.JSONToTable, F.ReadAllText(M.FILE) or "")
    if not (ok and type(t) == "table") then return {} end
    if not M.LANGUAGES[t.language] then t.language = nil end
    return t
end

function M.save()
    F.WriteAllText(M.FILE, T.TableToJSON({ language = M.language }))
end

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
            M.save()
        end
    end)
    ui.BtnClose.onClick:Clear()
    ui.BtnClose.onClick:Add(function()
        E.LogI("[settings] close")
        E.Destroy(go)
    end)
end

return M
