-- What the pieces mean: the match's rules, called by every piece's MatchGameItem. Gold pieces are the task: they
-- glow as soon as they are picked, and a tap on one (lifted before it followed the finger) collects it.
local Hud = require('UI.MatchHud')

local MatchItem = { found = 0, gold = 0 }

local function isGold(go) return go.name:find('Gold', 1, true) == 1 end

function MatchItem.onInit(item, go)
    MatchItem.camera = MatchItem.camera or Engine.SceneObject.Find('MatchCamera'):GetComponent('Camera')
    if isGold(go) then
        MatchItem.gold = MatchItem.gold + 1
        Hud.SetScore(MatchItem.found, MatchItem.gold)
    end
    return MatchItem.camera
end

function MatchItem.onMouseDown(item)
    print('MatchItem down ' .. item.sceneObject.name)
end

function MatchItem.onMouseDrag(item, go) end

function MatchItem.onMouseUp(item, go, holds)
    print(string.format('MatchItem up %s after %d drag frames', go.name, holds))
    if holds < 6 and isGold(go) then
        MatchItem.found = MatchItem.found + 1
        Hud.SetScore(MatchItem.found, MatchItem.gold)
        go:SetActive(false)
    end
end

function MatchItem.IsTaskElement(item, go) return isGold(go) end

return MatchItem
