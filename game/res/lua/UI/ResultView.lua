-- The end of a round: the score, the best, the coins earned, and a line typed out. Again starts another round,
-- Menu (or a tap beside the panel) leaves the match.
local Language = require('Game.Language')
local Play = require('Game.Play')

local ResultView = {}

function ResultView:OnLoad()
    local ui = self.ui
    ui.AgainBtnEx.onClick:AddListener(function() self:Close('again') end)
    ui.MenuBtnEx.onClick:AddListener(function() self:Close('menu') end)
    ui.LineTxtEx.writeIntervalTime = 0.03
    ui.LineTxtEx.onTypeWriterComplete:AddListener(function(final) print('Result: typed ' .. final) end)
end

function ResultView:OnShow(score, dropped, streak, coins, best, newBest)
    local ui = self.ui
    self.choice = nil
    ui.ScoreTxtEx.text = tostring(score)
    ui.BestTxtEx.text = newBest and Language.Get('result_new_best') or Language.Format('result_best', best)
    ui.CoinsTxtEx.text = '+' .. coins .. ' <img name="coin"></img>'
    ui.LineTxtEx.typewriterText = Language.Format('result_line', '<color=#E8890C>' .. dropped .. '</color>', streak)
    GameTween.DOScale(ui.ScoreTxtEx.transform, 0.4, 0.45):From(false):SetEase(XEase.OutBack)
end

function ResultView:Close(choice)
    self.choice = choice
    LuaHelper.HideUI('ResultView')
end

function ResultView:OnHide()
    if self.choice == 'again' then Play.Again() else Play.Leave() end
end

function ResultView:OnAwake() end
function ResultView:OnUpdate() end
function ResultView:OnUnload() end

return ResultView
