-- Match items: a box of cubes seen from above, to pick up, drag and drop with the mouse or a finger. The box
-- (the scene's MatchGame) fits its walls to the camera; each cube's MatchGameItem lifts it on a press, carries it
-- after the finger and asks the table MatchGame.MatchItem what each touch means.
local COUNT = 24

local function load(path) return LuaHelper.LoadAsset(path, nil, false) end

function Start()
    local colours = { Red = load('res/match/red.mat').mainAsset, Blue = load('res/match/blue.mat').mainAsset }
    local box = Engine.SceneObject.Find('Box').transform
    math.randomseed(7)
    for i = 1, COUNT do
        -- Copies of the template come from the pool; the loose layers tumble into a heap.
        LuaHelper.LoadFromPool('res/match/piece.prefab', function(piece)
            local colour = i % 3 == 0 and 'Red' or 'Blue'
            LuaHelper.EntityIdentity(piece, colour .. ' ' .. i, box, false)
            piece.transform.localPosition = Engine.Vector3(math.random() * 4 - 2, 1 + (i // 8) * 1.2, math.random() * 7 - 3.5)
            piece.transform.localEulerAngles = Engine.Vector3(math.random(0, 359), math.random(0, 359), 0)
            piece:GetComponent('MeshRenderer').sharedMaterial = colours[colour]
        end, false)
    end
    print('PhysicsMatch: ' .. COUNT .. ' pieces dropped into the box')
end

function Update(time, frame, dt, unscaledDt) end
function LateUpdate() end
function FixedUpdate() end

-- Every piece asks for its table by name: the module of that name.
function GetScript(path) return require(path) end
function GetLanguage(id) return id end
