-- framework/sdk: receives the channel SDK's messages. They may carry login data, so only their length is printed.
local S = {}

function S.on_sdk_message(msg)
    print("[sdk] on_sdk_message " .. #tostring(msg) .. " characters")
end

function S.start(go)
end

return S
