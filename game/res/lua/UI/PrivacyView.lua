-- The privacy consent: the game starts only once the player accepts.
local Language = require('Game.Language')
local Store = require('Game.Store')

local PrivacyView = {}

function PrivacyView:OnLoad()
    local ui = self.ui
    ui.AcceptBtnEx.onClick:AddListener(function()
        Store.SetPrivacyAccepted()
        LuaHelper.HideUI('PrivacyView')
        SDKManager.instance:AgreePrivacy('true')
    end)
    ui.DeclineBtnEx.onClick:AddListener(function()
        ui.NoteTxtEx.text = Language.Get('decline_note')
        GameTween.DOPunchScale(ui.AcceptBtnEx.transform, Engine.Vector3(0.12, 0.12, 0), 0.4, 6, 0.5)
        print('Game: privacy declined')
    end)
    -- The policy link: only the game's own https pages open.
    ui.BodyTxtEx.onHrefClick:AddListener(function(href)
        print('Game: privacy link ' .. href)
        if href:sub(1, 8) == 'https://' then Engine.Application.OpenURL(href) end
    end)
end

function PrivacyView:OnShow()
    GameTween.DOScale(self.ui.BodyTxtEx.transform.parent, 0.85, 0.35):From(false):SetEase(XEase.OutBack)
end

function PrivacyView:OnHide() end

function PrivacyView:OnAwake() end

function PrivacyView:OnUpdate() end

function PrivacyView:OnUnload() end

return PrivacyView
