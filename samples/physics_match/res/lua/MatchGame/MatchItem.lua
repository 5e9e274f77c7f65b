-- What the pieces mean: every piece's MatchGameItem calls these. Red pieces are the task (outlined as soon as they
-- are picked); a lift before the sixth drag frame is a tap.
local MatchItem = { dropped = 0 }

-- The camera that maps the finger into the box.
function MatchItem.onInit(item, go) return Engine.Camera.main end

function MatchItem.onMouseDown(item) print('PhysicsMatch: picked ' .. item.sceneObject.name) end

function MatchItem.onMouseDrag(item, go) end

function MatchItem.onMouseUp(item, go, holds)
    if holds < 6 then
        print('PhysicsMatch: tapped ' .. go.name)
    else
        MatchItem.dropped = MatchItem.dropped + 1
        print(string.format('PhysicsMatch: dropped %s after %d drag frames (%d drops)', go.name, holds, MatchItem.dropped))
    end
end

function MatchItem.IsTaskElement(item, go) return go.name:find('Red', 1, true) == 1 end

return MatchItem
