-- The sample game's main script. The host calls the global functions defined here.
require('Global')
Global.LoadManifests()
local Language = require('Game.Language')
local Greeting = require('Game.Greeting')

local firstUpdate = true
local match

function Start()
    -- The match scene (--scene Match): a heap of pieces to pick up, drag and drop.
    if Engine.Scenes.active.name == 'Match' then
        match = require('MatchGame.MatchScene')
        match.Start()
        return
    end
    -- The background eases in from near black to the game's green over the first second and a half.
    local camera = Engine.Camera.main
    camera.backgroundColor = Engine.Color(0.02, 0.05, 0.04, 1)
    GameTween.DOColor(camera, Engine.Color(0.12, 0.45, 0.36, 1), 1.5):SetEase(XEase.OutQuad)
    print('Lua Start: ' .. Greeting.Line(GetLanguage('title')))
    PlaySound('start')
    RegisterEffects()
    -- The Effects scene (--scene Effects) shows the material effects instead of the sample screen.
    if Engine.Scenes.active.name == 'Effects' then
        require('EffectsDemo').Start()
        return
    end
    ShowSampleScreen()
    require('SdkDemo').Start()
    -- Says hello to a local game server (tumble-devserver) when one is running.
    require('NetDemo').Start()
end

-- The game's own effect shaders and materials, from their bundles, stand in for the engine's of the same names.
function RegisterEffects()
    local shaders = LuaHelper.LoadAsset('res/shader/uieffect.shader', nil, false)
    LuaHelper.InitShader(shaders:LoadAllAssets())
    local materials = LuaHelper.LoadAsset('res/material/hero.mat', nil, false)
    LuaHelper.InitMaterial(materials:LoadAllAssets())
end

-- The sample screen is a window: the manager loads it, binds it to UI/SampleScreen and shows it.
function ShowSampleScreen()
    LuaHelper.ShowUI('SampleScreen')
end

function Update(time, frame, dt, unscaledDt)
    if match then match.Update() end
    if firstUpdate then
        firstUpdate = false
        print(string.format('Lua Update: frame %d, dt %.3f', frame, dt))
    end
end

function LateUpdate() end

function FixedUpdate() end

function OnApplicationPause(paused)
    print('Lua OnApplicationPause: ' .. tostring(paused))
end

function ApplicationQuit()
    print('Lua ApplicationQuit')
end

function Destroy()
    print('Lua Destroy')
end

-- Windows and match items ask for their module tables by dotted path.
function GetScript(path)
    return require(path)
end

function GetLanguage(id)
    return Language.Get(id)
end

function PlaySound(name)
    print('PlaySound ' .. name)
end
