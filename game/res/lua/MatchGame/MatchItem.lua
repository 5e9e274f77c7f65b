-- What the pieces mean, for every piece's MatchGameItem: the rules are the round's (Game.Play).
local Play = require('Game.Play')

local MatchItem = {}

function MatchItem.onInit(item, go) return Play.Camera() end

function MatchItem.onMouseDown(item)
    print('MatchItem down ' .. item.sceneObject.name)
end

function MatchItem.onMouseDrag(item, go) end

function MatchItem.onMouseUp(item, go, holds) Play.Released(go, holds) end

function MatchItem.IsTaskElement(item, go) return Play.IsTarget(go) end

return MatchItem
