-- The platform SDK on the desktop: privacy consent, login and a rewarded video, each answered by the
-- desktop back end; and a text fetched over HTTP from the address in the settings.
local SdkDemo = require('SdkDemo')

function Start()
    SdkDemo.Start(LuaHelper.GetGameSetting('helloUrl'))
end

function Update(time, frame, dt, unscaledDt) end
function LateUpdate() end
function FixedUpdate() end
function GetScript(path) return require(path) end
function GetLanguage(id) return id end
