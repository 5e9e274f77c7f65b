-- The material effects in one window: a picture plain, grey, pixelated and blurred; a cube inside the window
-- with its outline, under a popup of a higher order; a figure clipped to a round stencil mask.
local EffectsDemo = {}

function EffectsDemo.Start()
    AssetExtensions.LoadUI(AssetManager.instance, 'EffectsDemo', function(ok, asset)
        if not ok then
            print('Effects demo could not be loaded')
            return
        end
        local screen = asset:Instantiate()
        -- A camera canvas: renderers inside it draw among its windows by sorting order.
        screen:GetComponent('Canvas').worldCamera = Engine.Camera.main
        local photos = screen.transform:Find('Photos')
        UIEffectIns.SetGrayEffect(photos:Find('Grey'):GetComponent('Image'), true, 1)
        UIEffectIns.SetPixelEffect(photos:Find('Pixel'):GetComponent('Image'), true, 1)
        UIEffectIns.SetBlurEffect(photos:Find('Blur'):GetComponent('Image'), true, 1)
        UIEffectIns.SetCutFontOutline(screen.transform:Find('Cube').sceneObject, true, Engine.Color(1, 0.85, 0.1, 1), 8)
        print('EffectsDemo: shown')
    end, false)
end

return EffectsDemo
