-- The match scene: a heap of pieces in a box seen from above. The host's MatchGame fits the box to the camera,
-- each piece's MatchGameItem turns the finger into motion and asks MatchGame.MatchItem what it means.
local MatchScene = {}

local SHAPES = {
    -- template, scale of a piece of size s
    { 'res/match/prefab/cube.prefab', function(s) return Engine.Vector3(s, s * 0.8, s * 1.1) end },
    { 'res/match/prefab/ball.prefab', function(s) return Engine.Vector3(s, s, s) end },
    { 'res/match/prefab/pill.prefab', function(s) return Engine.Vector3(s * 0.6, s * 0.6, s * 0.6) end },
    { 'res/match/prefab/gem.prefab', function(s) return Engine.Vector3(s * 1.1, s * 1.1, s * 1.1) end },
    { 'res/match/prefab/octa.prefab', function(s) return Engine.Vector3(s * 1.2, s * 1.2, s * 1.2) end },
}
local COLOURS = { 'Red', 'Gold', 'Green', 'Blue', 'Purple', 'Orange' }
MatchScene.COUNT = 60
-- The bars of the HUD cover the top and the bottom of the view: the far and near walls stand in front of them.
local FAR_INSET, NEAR_INSET = 0.9, 1.2

local function load(path) return AssetExtensions.LoadAsset(AssetManager.instance, path, nil, false) end

function MatchScene.Start()
    -- The pieces' outline is the match's own: an even rim on the screen (res/match/shader).
    ShaderPool.instance:Init(load('res/match/shader/matchoutline.shader'):LoadAllAssets())
    local materials = {}
    for i, colour in ipairs(COLOURS) do materials[i] = load('res/match/material/' .. colour:lower() .. '.mat').mainAsset end

    local camera = Engine.SceneObject.Find('MatchCamera'):GetComponent('Camera')
    local box = Engine.SceneObject.Find('Box')
    MatchScene.game = box:GetComponent('MatchGame')
    MatchScene.game.V = Engine.Vector2(FAR_INSET, NEAR_INSET)
    MatchScene.game:Exe()
    MatchScene.width, MatchScene.height = Engine.Screen.width, Engine.Screen.height
    -- The floor's look, over the floor the scene's box stands on.
    local floor = load('res/match/prefab/floor.prefab'):Instantiate()
    LuaHelper.EntityIdentity(floor, 'FloorLook', Engine.SceneObject.Find('Box/Floor').transform, false)

    -- Layers of a loose grid over the field, each piece a little off its cell and turned, so they tumble into a heap.
    local halfWidth = camera.aspect * camera.orthographicSize - 0.5
    local near, far = -camera.orthographicSize + NEAR_INSET + 0.5, camera.orthographicSize - FAR_INSET - 0.5
    local columns = math.max(1, math.floor(2 * halfWidth / 1.1))
    local rows = math.max(1, math.floor((far - near) / 1.1))
    math.randomseed(20)
    for i = 0, MatchScene.COUNT - 1 do
        local layer, cell = i // (columns * rows), i % (columns * rows)
        local x = -halfWidth + (cell % columns + 0.5) * (2 * halfWidth / columns) + (math.random() - 0.5) * 0.3
        local z = near + (cell // columns + 0.5) * ((far - near) / rows) + (math.random() - 0.5) * 0.3
        local shape = SHAPES[i % #SHAPES + 1]
        local colour = math.random(#COLOURS)
        LuaHelper.LoadFromPool(shape[1], function(piece)
            if piece == nil then return end
            LuaHelper.EntityIdentity(piece, string.format('%s %s %d', COLOURS[colour], piece.name:match('([%w]+)%.prefab$'), i), box.transform, false)
            local t = piece.transform
            t.localPosition = Engine.Vector3(x, 0.7 + layer * 1.1, z)
            t.localEulerAngles = Engine.Vector3(math.random(0, 359), math.random(0, 359), math.random(0, 359))
            t.localScale = shape[2](0.62 + math.random() * 0.28)
            piece:GetComponent('MeshRenderer').sharedMaterial = materials[colour]
        end, false)
    end
    LuaHelper.ShowUI('MatchHud')
end

-- A window of another shape moves the view's edges: the box follows them.
function MatchScene.Update()
    if Engine.Screen.width ~= MatchScene.width or Engine.Screen.height ~= MatchScene.height then
        MatchScene.width, MatchScene.height = Engine.Screen.width, Engine.Screen.height
        MatchScene.game:Exe()
    end
end

return MatchScene
