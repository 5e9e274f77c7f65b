-- The match's world: the box seen from above (res/match/prefab/arena.prefab) and a heap of pieces in it. The
-- host's MatchGame fits the box to the camera; each piece's MatchGameItem turns the finger into motion and asks
-- MatchGame.MatchItem what it means.
local MatchScene = { COUNT = 60 }

MatchScene.COLOURS = { 'Red', 'Gold', 'Green', 'Blue', 'Purple', 'Orange' }

local SHAPES = {
    -- template, scale of a piece of size s
    { 'res/match/prefab/cube.prefab', function(s) return Engine.Vector3(s, s * 0.8, s * 1.1) end },
    { 'res/match/prefab/ball.prefab', function(s) return Engine.Vector3(s, s, s) end },
    { 'res/match/prefab/pill.prefab', function(s) return Engine.Vector3(s * 0.6, s * 0.6, s * 0.6) end },
    { 'res/match/prefab/gem.prefab', function(s) return Engine.Vector3(s * 1.1, s * 1.1, s * 1.1) end },
    { 'res/match/prefab/octa.prefab', function(s) return Engine.Vector3(s * 1.2, s * 1.2, s * 1.2) end },
}

local function load(path) return AssetExtensions.LoadAsset(AssetManager.instance, path, nil, false) end

-- Loaded once and kept: the arena's template, the colours' materials and the match's outline shader.
local looks
local function prepare()
    if looks then return end
    -- The pieces' outline is the match's own: an even rim on the screen (res/match/shader).
    ShaderPool.instance:Init(load('res/match/shader/matchoutline.shader'):LoadAllAssets())
    looks = { arena = load('res/match/prefab/arena.prefab'), materials = {} }
    for i, colour in ipairs(MatchScene.COLOURS) do
        looks.materials[i] = load('res/match/material/' .. colour:lower() .. '.mat').mainAsset
    end
end

-- The box's walls stand on the edges of the game's 720 x 1280 frame, moved in by the layout's margins (frame
-- units: top, bottom, side), so the HUD's bar stays clear and a landscape window gets a centred box. The near
-- wall stands on the tray's far edge: the heap stays out of the tray, and only a dragged piece goes in. The
-- field and the tray come back in the box's space.
function MatchScene.Fit(layout)
    local camera, o = MatchScene.camera, MatchScene.camera.orthographicSize
    local w, h = Engine.Screen.width, Engine.Screen.height
    local s = (w * 1280 <= h * 720) and w / 720 or h / 1280
    local k = 2 * o / h
    local function inset(screenHalf, frameHalf, margin) return math.max(0, (screenHalf - (frameHalf - margin) * s) * k) end
    local top, side = inset(h / 2, 640, layout.top), inset(w / 2, 360, layout.side)
    local bottom, near = inset(h / 2, 640, layout.bottom), inset(h / 2, 640, layout.bottom + layout.tray)
    MatchScene.game.V = Engine.Vector2(top, near)
    MatchScene.game.H = Engine.Vector2(side, side)
    MatchScene.game:Exe()
    local a = camera.aspect
    MatchScene.field = { left = -a * o + side, right = a * o - side, near = -o + near, far = o - top, bottom = -o + bottom }
    MatchScene.width, MatchScene.height = w, h
end

-- Builds the box and drops the heap into it, above the tray; the camera looks down instead of the game's own.
function MatchScene.Open(layout, seed)
    prepare()
    MatchScene.layout = layout
    -- The game's own main camera (the match scene alone has none) is put aside while the match's looks down.
    local main = Engine.Camera.main
    MatchScene.aside = main and main.sceneObject.tag == 'MainCamera' and main or nil
    if MatchScene.aside then MatchScene.aside.enabled = false end
    MatchScene.arena = looks.arena:Instantiate()
    local t = MatchScene.arena.transform
    MatchScene.camera = t:Find('MatchCamera'):GetComponent('Camera')
    MatchScene.box = t:Find('Box')
    MatchScene.game = MatchScene.box:GetComponent('MatchGame')
    MatchScene.Fit(layout)

    -- Layers of a loose grid over the field, each piece a little off its cell and turned, so they tumble into a heap.
    local f = MatchScene.field
    local left, right, near, far = f.left + 0.5, f.right - 0.5, f.near + 0.5, f.far - 0.5
    local columns = math.max(1, math.floor((right - left) / 1.1))
    local rows = math.max(1, math.floor((far - near) / 1.1))
    math.randomseed(seed or 20)
    for i = 0, MatchScene.COUNT - 1 do
        local layer, cell = i // (columns * rows), i % (columns * rows)
        local x = left + (cell % columns + 0.5) * ((right - left) / columns) + (math.random() - 0.5) * 0.3
        local z = near + (cell // columns + 0.5) * ((far - near) / rows) + (math.random() - 0.5) * 0.3
        local shape = SHAPES[i % #SHAPES + 1]
        local colour = math.random(#MatchScene.COLOURS)
        LuaHelper.LoadFromPool(shape[1], function(piece)
            if piece == nil then return end
            local name = piece.name:match('([%w]+)%.prefab$')
            LuaHelper.EntityIdentity(piece, string.format('%s %s%s %d', MatchScene.COLOURS[colour], name:sub(1, 1):upper(), name:sub(2), i),
                MatchScene.box.transform, false)
            local pt = piece.transform
            pt.localPosition = Engine.Vector3(x, 0.7 + layer * 1.1, z)
            pt.localEulerAngles = Engine.Vector3(math.random(0, 359), math.random(0, 359), math.random(0, 359))
            pt.localScale = shape[2](0.62 + math.random() * 0.28)
            piece:GetComponent('MeshRenderer').sharedMaterial = looks.materials[colour]
        end, false)
    end
end

-- The colour of a colour's pieces, for the HUD.
function MatchScene.Tint(colour)
    prepare()
    for i, c in ipairs(MatchScene.COLOURS) do
        if c == colour then return looks.materials[i]:GetColor('_Color') end
    end
    return Engine.Color(1, 1, 1, 1)
end

-- The colour a piece was given, from its name.
function MatchScene.ColourOf(go) return go.name:match('^(%a+) ') end

-- Whether a piece lies over the tray, in the box's space.
function MatchScene.InTray(go)
    local p = MatchScene.box:InverseTransformPoint(go.transform.position)
    local f = MatchScene.field
    return p.z < f.near and p.z > f.bottom - 0.5 and p.x > f.left and p.x < f.right
end

-- Tosses a piece back onto the middle of the heap.
function MatchScene.ToHeap(go)
    local f = MatchScene.field
    local body = go:GetComponent('Rigidbody')
    body.position = MatchScene.box:TransformPoint(Engine.Vector3((f.left + f.right) / 2, 2.5, (f.near + f.far) / 2))
    body.velocity = Engine.Vector3(0, 0, 0)
end

-- A window of another shape moves the frame: the box follows it.
function MatchScene.Update()
    if Engine.Screen.width ~= MatchScene.width or Engine.Screen.height ~= MatchScene.height then
        MatchScene.Fit(MatchScene.layout)
    end
end

-- The box and its pieces go; the game's own camera looks again.
function MatchScene.Close()
    if MatchScene.arena == nil then return end
    LuaHelper.Destroy(MatchScene.arena)
    MatchScene.arena, MatchScene.camera, MatchScene.box, MatchScene.game = nil, nil, nil, nil
    if MatchScene.aside and LuaHelper.IsNotNull(MatchScene.aside) then MatchScene.aside.enabled = true end
    MatchScene.aside = nil
end

return MatchScene
