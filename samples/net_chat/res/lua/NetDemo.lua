-- Talks to the local game server (tumble-devserver): connects, sends one message and logs the echo.
local NetDemo = {}

NetDemo.code = 1001

function NetDemo.Start(host, port, text)
    host = host or "127.0.0.1"
    port = port or 7777
    local net = NetMessage.instance
    net:Connect(host, port, function(ok)
        if not ok then
            print("NetDemo: no game server at " .. host .. ":" .. port)
            return
        end
        net:ListenRecieve(function(code, reply)
            print("NetDemo: echo " .. code .. " " .. reply)
        end)
        net:SetExceptionAction(function()
            print("NetDemo: connection lost")
        end)
        net:Send(NetDemo.code, text or "hello from Lua")
    end)
end

return NetDemo
