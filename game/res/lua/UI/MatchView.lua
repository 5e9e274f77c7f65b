-- The match screen: the HUD over the box (score, clock, the tray and what it wants) and the score pops. The
-- round itself is Game.Play's; this window starts it when shown and ends it when it goes.
local Language = require('Game.Language')
local Play = require('Game.Play')
local MatchScene = require('MatchGame.MatchScene')

local MatchView = {}

local POP = 'res/ui/prefab/scorepop.prefab'
local GOOD, WRONG = Engine.Color(1, 0.85, 0.3, 1), Engine.Color(1, 0.45, 0.4, 1)
local WHITE, RED = Engine.Color(0.96, 0.97, 1, 1), Engine.Color(1, 0.42, 0.42, 1)

function MatchView:OnLoad()
    self.ui.BackBtnEx.onClick:AddListener(function() LuaHelper.HideUI('MatchView') end)
    self.pops = self.ui.PopsGo:GetComponent('RectTransform')
    self.score = self.ui.ScoreTxtEx
    local clock = self.ui.ClockGo.transform
    local function image(name) return clock:Find(name):GetComponent('ImageEx') end
    self.clock = { minutes = image('Minutes'), tens = image('Tens'), ones = image('Ones'), digits = {} }
    self.clock.images = { self.clock.minutes, image('Colon'), self.clock.tens, self.clock.ones }
    for _, asset in ipairs(LuaHelper.LoadAsset('res/ui/atlas/game.png', nil, false):LoadAllAssets()) do
        local n = asset.name:match('^d(%d)$')
        if n then self.clock.digits[tonumber(n)] = asset end
    end
end

function MatchView:OnShow()
    self.ui.BackBtnEx.sceneObject:SetActive(Play.home)
    Play.Begin(self)
end

function MatchView:OnUpdate() end

function MatchView:OnHide() Play.Stop() end

function MatchView:ShowScore(score, punch)
    self.score.text = Language.Format('match_score', '<color=#FFD75A>' .. score .. '</color>')
    if punch then
        GameTween.Kill(self.score.transform, true)
        GameTween.DOPunchScale(self.score.transform, Engine.Vector3(0.25, 0.25, 0), 0.35, 6, 0.5)
    end
end

-- The clock's digits are the atlas's sprites d0 to d9, swapped as the seconds pass; the last ten are red.
function MatchView:ShowTime(seconds)
    local c = self.clock
    local tint = seconds <= 10 and RED or WHITE
    c.minutes.sprite, c.tens.sprite, c.ones.sprite = c.digits[seconds // 60], c.digits[seconds % 60 // 10], c.digits[seconds % 10]
    for _, image in ipairs(c.images) do image.color = tint end
end

function MatchView:ShowTarget(colour, left)
    local tint = MatchScene.Tint(colour)
    self.ui.DotGo:GetComponent('ImageEx').color = tint
    self.ui.RimGo:GetComponent('ImageEx').color = tint
    self.ui.WantsTxtEx.text = Language.Format('tray_wants', Language.Get(colour), left)
    local dot = self.ui.DotGo.transform
    GameTween.Kill(dot, true)
    GameTween.DOPunchScale(dot, Engine.Vector3(0.5, 0.5, 0), 0.4, 6, 0.5)
end

-- A text that rises from a point of the box and fades, from the pool and back to it.
function MatchView:Pop(worldPoint, text, good)
    LuaHelper.LoadFromPool(POP, function(pop)
        if pop == nil then return end
        LuaHelper.EntityIdentity(pop, nil, self.pops, false)
        pop:SetActive(true)
        local rt = pop:GetComponent('RectTransform')
        local at = LuaHelper.WorldPosToUiLocalPointIn3DScene(MatchScene.camera, worldPoint, self.pops)
        rt.anchoredPosition = at
        local label = pop:GetComponent('TextEx')
        label.text = text
        label.color = good and GOOD or WRONG
        GameTween.DOAnchorPosY(rt, at.y + 140, 0.9, false):SetEase(XEase.OutCubic)
        GameTween.DOFade(label, 0, 0.5):SetDelay(0.4):OnComplete(function() LuaHelper.UnloadToPool(pop) end)
    end, false)
end

function MatchView:OnAwake() end
function MatchView:OnUnload() end

return MatchView
