-- The sample game's main script: the host calls the global functions defined here.
local Language = require('Game.Language')

function Start()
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
    AssetExtensions.LoadAsset(AssetManager.instance, 'res/shader/uieffect.shader', function(ok, shaders)
        ShaderPool.instance:Init(shaders:LoadAllAssets())
    end, false)
    AssetExtensions.LoadAsset(AssetManager.instance, 'res/material/hero.mat', function(ok, materials)
        MaterialPool.instance:Init(materials:LoadAllAssets())
    end, false)
end

function Update(time, frame, dt, unscaledDt) end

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
