-- Screen captures and QR codes through the script facade: a window shows a QR code, then the game saves a
-- capture of it and of the whole screen into the persistent folder and shows the capture in a second image.
local Capture

function Start()
    Capture = require('UI.Capture')
    LuaHelper.ShowUIImmediate('Capture')
end

function Update(time, frame)
    -- The window has been drawn for a while: its QR code is on the screen.
    if frame == 30 then Capture:Save() end
end

function LateUpdate() end
function FixedUpdate() end
function GetScript(path) return require(path) end
function GetLanguage(id) return id end
function PlaySound(name) end
