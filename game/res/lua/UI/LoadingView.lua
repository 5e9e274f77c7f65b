-- The loading screen: a bar filled by the update download and the bundle loads.
local LoadingView = {}

function LoadingView:OnLoad()
    self.bar = self.ui.BarImgEx.transform
    self.ui.VersionTxtEx.text = 'v' .. App.version
end

function LoadingView:OnShow() end

function LoadingView:OnHide() end

-- fraction 0..1 of the whole loading; the bar never shrinks.
function LoadingView:Show(fraction, status)
    self.shown = math.max(self.shown or 0, math.min(fraction, 1))
    self.bar.anchorMax = Engine.Vector2(math.max(self.shown, 0.06), 1)
    self.ui.PercentTxtEx.text = string.format('%d%%', math.floor(self.shown * 100 + 0.5))
    self.ui.StatusTxtEx.text = status
end

function LoadingView:OnAwake() end

function LoadingView:OnUpdate() end

function LoadingView:OnUnload() end

return LoadingView
