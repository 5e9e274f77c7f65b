-- The sample game's main script: the host calls the global functions defined here.
local Language = require('Game.Language')
local Play = require('Game.Play')

function Start()
    -- The match scene (--scene Match): rounds of the match straight away, without the menu.
    if Engine.Scenes.active.name == 'Match' then
        require('Game.Boot').FitCanvas()
        Language.current = require('Game.Store').Language()
        Play.Start(false)
        return
    end
    RegisterEffects()
    -- The Effects scene (--scene Effects) shows the material effects instead of the game.
    if Engine.Scenes.active.name == 'Effects' then
        require('EffectsDemo').Start()
        return
    end
    require('Game.Boot').Start()
end

-- The game's own effect shaders and materials, from their bundles, stand in for the engine's of the same names.
function RegisterEffects()
    local shaders = LuaHelper.LoadAsset('res/shader/uieffect.shader', nil, false)
    LuaHelper.InitShader(shaders:LoadAllAssets())
    local materials = LuaHelper.LoadAsset('res/material/hero.mat', nil, false)
    LuaHelper.InitMaterial(materials:LoadAllAssets())
end

function Update(time, frame, dt, unscaledDt)
    Play.Update(dt)
end

function LateUpdate() end

function FixedUpdate() end

function ApplicationQuit()
    print('Game: quit')
end

-- Windows and match items ask for their module tables by dotted path.
function GetScript(path)
    return require(path)
end

function GetLanguage(id)
    return Language.Get(id)
end

-- The game has no sound of its own yet; the switch in the settings is kept for when it has.
function PlaySound(name) end
