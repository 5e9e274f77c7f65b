-- The match scene's HUD: a bar with the score over the box and a hint under it. Both bars are UI, so the pieces
-- under them cannot be picked, while taps on them still sparkle.
local MatchHud = { found = 0, total = 0 }

local function show()
    if MatchHud.score then MatchHud.score.text = string.format('Gold found  %d / %d', MatchHud.found, MatchHud.total) end
end

function MatchHud.SetScore(found, total)
    MatchHud.found, MatchHud.total = found, total
    show()
end

function MatchHud:OnLoad()
    self.score = self.ui.transform:Find('Top/Score'):GetComponent('Text')
    show()
end

function MatchHud:OnAwake() end
function MatchHud:OnShow() end
function MatchHud:OnUpdate() end
function MatchHud:OnHide() end
function MatchHud:OnUnload() self.score = nil end

return MatchHud
