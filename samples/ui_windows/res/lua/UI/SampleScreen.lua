-- The sample screen, shown as a window: the window manager calls these with the table first.
local SampleScreen = {}

function SampleScreen:OnLoad()
    local panel = self.ui.transform:Find('Panel')
    local button = panel:Find('Button'):GetComponent('Button')
    button.onClick:AddListener(function() print('Sample button clicked') end)
    self.panel = panel
    self.title = panel:Find('Title'):GetComponent('Text')
end

function SampleScreen:OnAwake() end

function SampleScreen:OnShow()
    print('Windows: SampleScreen shown')
    -- The panel rises into place from below the screen and the title fades in after it.
    GameTween.DOAnchorPosY(self.panel, self.panel.anchoredPosition.Y - 1400, 0.8, false):From(false):SetEase(XEase.OutBack)
    GameTween.DOFade(self.title, 0, 0.6):From(false):SetDelay(0.5)
end

function SampleScreen:OnUpdate() end

function SampleScreen:OnHide() end

function SampleScreen:OnUnload() end

return SampleScreen
