-- Windows: the window manager loads a template, binds it to its script table (UI/SampleScreen) and shows it.
-- The boot scene carries the window rig: the UI camera, the root canvas with its layers and the manager.
function Start()
    -- Shown from a later frame, once its bundle is open: the window's OnShow says so.
    LuaHelper.ShowUI('SampleScreen')
end

function Update(time, frame, dt, unscaledDt) end
function LateUpdate() end
function FixedUpdate() end

-- The window base asks for its table by the template's path, "UI/SampleScreen".
function GetScript(path) return require(path) end
function GetLanguage(id) return id end
