-- Lists: a 10,000-row virtualised list, an extended scroll view whose items delete themselves when tapped,
-- a horizontal strip and a grid. Prints what each list shows at the frames a test asks about.
local screen, rows, deletable, strip, grid
local names = {}          -- the extended view's items by object, for their tap listeners
local data = {}           -- the extended view's data: item labels, deleted ones removed
local report = {}

local function Label(card, text)
    card.transform:Find('Label'):GetComponent('Text').text = text
end

local function Shade(card, even, a, b)
    card:GetComponent('Image').color = even and a or b
end

local light, dark = Engine.Color(0.92, 0.93, 0.97, 1), Engine.Color(0.7, 0.78, 0.95, 1)

function Start()
    Engine.SceneObject('EventSystem'):AddComponent('EventSystem')
    for i = 1, 40 do data[i] = 'Item ' .. i end
    AssetExtensions.LoadUI(AssetManager.instance, 'Lists', function(ok, asset)
        if not ok then print('Lists: template missing') return end
        screen = asset:Instantiate()
        local t = screen.transform

        rows = t:Find('Rows'):GetComponent('ScrollPoolVertical')
        rows:SetUpdateCallBack(function(index, card)
            Label(card, 'Row ' .. index)
            Shade(card, index % 2 == 0, light, dark)
        end)
        rows:InitPool(10000)

        strip = t:Find('Strip'):GetComponent('ScrollPoolHorizontal')
        strip:SetUpdateCallBack(function(index, card) Label(card, tostring(index)) end)
        strip:InitPool(50)

        grid = t:Find('Grid'):GetComponent('ScrollPoolGrid')
        grid:SetUpdateCallBack(function(index, card)
            Label(card, 'G' .. index)
            Shade(card, index % 2 == 0, Engine.Color(0.55, 0.68, 1, 1), Engine.Color(0.95, 0.75, 0.45, 1))
        end)
        grid:InitPool(200)

        deletable = t:Find('Deletable'):GetComponent('ScrollRectEx')
        deletable.onItemUpdate = function(item, index)
            Label(item, data[index + 1])
            Shade(item, index % 2 == 0, Engine.Color(1, 0.85, 0.5, 1), Engine.Color(1, 0.7, 0.55, 1))
            if names[item] == nil then
                item:GetComponent('ButtonEx').onClick:AddListener(function()
                    local i = names[item]
                    print('Lists: delete ' .. data[i + 1])
                    table.remove(data, i + 1)
                    deletable:Delete(i)
                end)
            end
            names[item] = index
        end
        deletable:Init(#data)
        print('Lists: ready')
    end, false)
end

-- The first item each list shows, from its current view.
local function First(list)
    local view = list:GetCurView()
    return view[1] or 0
end

function Update(time, frame, dt, unscaledDt)
    if rows ~= nil and (frame == 60 or frame == 240 or frame == 299) then
        print(string.format('Lists: frame %d rows from %d, strip from %d, grid from %d, %d items left',
            frame, rows.curStartIndex, strip.curStartIndex, grid.curStartIndex, deletable.Count))
    end
end

function LateUpdate() end
function FixedUpdate() end
function GetScript(path) return require(path) end
