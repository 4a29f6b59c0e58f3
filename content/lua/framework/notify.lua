-- framework/notify: receives the application notifications (memory warnings, native alert buttons).
local N = {}

function N.on_mem_warning(msg)
    print("[notify] on_mem_warning " .. tostring(msg))
end

function N.on_alert_click(msg)
    print("[notify] on_alert_click " .. tostring(msg))
end

function N.start(go)
end

return N
