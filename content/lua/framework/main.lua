-- framework/main: the client's main script. The host runs it once, keeps the table it returns and
-- calls "awake", then "start" with the UI root; "OnLevelLoaded" follows the start-up preload.
ENV = ENV or {}
PKG = PKG or {}
ENV.limit_frame_rate = 60

local cfg = require "config/app"
PKG["framework/notify"] = require "framework/notify"
PKG["framework/sdk"] = require "framework/sdk"
PKG["ui/wnd_loading"] = require "ui/wnd_loading"

local UILabel
local M = { clicks = 0 }

local function set_text(path, text)
    local label = UILabel and UILabel.Find(M.root, path)
    if label then label.text = text end
end

function M.awake()
    print("[main] awake")
end

function M.start(root)
    print("[main] start")
    M.root = root
    UILabel = import "Kiln.Widgets.UILabel"
    set_text("Screen/Title", cfg.title)
    set_text("Screen/Hint", cfg.hint)
    set_text("Screen/Status", string.format(cfg.status, ENV.using_assetbundle))
end

function M.on_key(key)
    print("[main] on_key " .. key)
    set_text("Screen/Status", cfg.key_pressed .. key)
end

function M.on_ui_click(go)
    M.clicks = M.clicks + 1
    print("[main] on_ui_click " .. tostring(go))
    set_text("Screen/Status", string.format(cfg.clicked, M.clicks))
end

function OnLevelLoaded(sceneName, ok)
    print("[main] OnLevelLoaded " .. tostring(sceneName) .. " " .. tostring(ok))
end

return M
