-- framework/notify: receives the application notifications (memory warnings, native alert buttons,
-- pause and focus changes).
local N = {}

function N.on_mem_warning(msg)
    print("[notify] on_mem_warning " .. tostring(msg))
end

function N.on_alert_click(msg)
    print("[notify] on_alert_click " .. tostring(msg))
end

function N.on_app_pause(paused)
    print("[notify] on_app_pause " .. tostring(paused))
end

function N.on_app_focus(focused)
    print("[notify] on_app_focus " .. tostring(focused))
end

function N.start(go)
end

return N
