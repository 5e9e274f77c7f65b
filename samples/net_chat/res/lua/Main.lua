-- The game-server connection: connects to the server the settings name (tumble-devserver --settings
-- samples/net_chat/settings.json), sends one message in both scripts and logs the echo. Without a server it
-- says so and runs on.
local NetDemo = require('NetDemo')

function Start()
    local host = LuaHelper.GetGameSetting('chatHost') or '127.0.0.1'
    local port = tonumber(LuaHelper.GetGameSetting('chatPort') or '7777')
    NetDemo.Start(host, port, 'hello from Lua 你好 <img name="smile"></img>')
end

function Update(time, frame, dt, unscaledDt) end
function LateUpdate() end
function FixedUpdate() end
function GetScript(path) return require(path) end
function GetLanguage(id) return id end
