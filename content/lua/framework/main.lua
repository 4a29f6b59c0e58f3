-- framework/main: the client's main script. The host runs it once, keeps the table it returns and
-- calls "awake", then "start" with the UI root; "OnLevelLoaded" follows the start-up preload.
ENV = ENV or {}
PKG = PKG or {}
ENV.limit_frame_rate = 60

local E = require "libengine"
local A = require "libasset"
local W = require "libwidget"
local cfg = require "config/app"
local Audio = import "AudioMgr"
-- The menu's music, loaded and played by the audio manager through the engine library.
local MUSIC = "menu"
PKG["framework/notify"] = require "framework/notify"
PKG["framework/sdk"] = require "framework/sdk"
PKG["ui/wnd_loading"] = require "ui/wnd_loading"
PKG["ui/wnd_main"] = require "ui/wnd_main"
PKG["ui/wnd_settings"] = require "ui/wnd_settings"
PKG["ui/wnd_list"] = require "ui/wnd_list"
PKG["ui/wnd_lobby"] = require "ui/wnd_lobby"
PKG["ui/wnd_battle"] = require "ui/wnd_battle"

local M = { clicks = 0 }

local function set_text(path, text)
    local label = E.FindComponent(M.root, path, "UILabel")
    if label then label.text = text end
end

function M.awake()
    E.LogI("[main] awake")
    -- The start-up preload opens the interface and its texts before the first window (this replaces the
    -- preload list, so it comes before anything else adds to it).
    A.PrepareAssets({ ["UI/"] = "Forever", ["Text/zh/"] = "Forever", ["Text/en/"] = "Forever" })
    -- Asked for before the start-up preload, so the menu music is loaded and playing by OnLevelLoaded.
    if Audio.Singleton then E.PlayBGM(MUSIC) end
end

function M.start(root)
    E.LogI("[main] start {0}", E.IsActive(root))
    M.root = root
    local screen = E.NeedChild(root, "Screen")
    E.SetLayer(screen, "UI")
    E.SetActive(screen, true)
    set_text("Screen/Title", cfg.title)
    set_text("Screen/Hint", cfg.hint)
    set_text("Screen/Status", string.format(cfg.status, ENV.using_assetbundle))
end

local key_sounds = { Space = "sounds/ui/click", Return = "sounds/voice/greet" }

function M.on_key(key)
    E.LogI("[main] on_key {0}", key)
    set_text("Screen/Status", cfg.key_pressed .. key)
    local audio = Audio.Singleton
    if audio and key == "Return" then
        audio:PlayVoice(key_sounds.Return)
    elseif audio and key_sounds[key] then
        audio:PlaySound(key_sounds[key], false)
    end
end

function M.on_ui_click(go)
    M.clicks = M.clicks + 1
    E.LogI("[main] on_ui_click {0}", go)
    set_text("Screen/Status", string.format(cfg.clicked, M.clicks))
end

function OnLevelLoaded(sceneName, ok)
    E.LogI("[main] OnLevelLoaded {0} {1}", sceneName, ok)
    local audio = Audio.Singleton
    E.LogI("[main] menu music playing: {0}", audio ~= nil and audio:IsPlayingAudio(MUSIC))
    W.FixBrokenWord()
    local settings = PKG["ui/wnd_settings"]
    settings.set_language(settings.load().language or "zh")
    M.menu = W.Create("UI/WNDMain", 0)
end

return M
