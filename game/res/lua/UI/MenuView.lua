-- The main menu: a full-screen window; the windows it opens come back to it through the history.
local Language = require('Game.Language')
local Store = require('Game.Store')
local Catalog = require('Game.Catalog')
local Updater = require('Game.Updater')

local MenuView = {}

function MenuView:OnLoad()
    local ui = self.ui
    ui.PlayBtnEx.onClick:AddListener(function() self:Open('Play') end)
    ui.ShopBtnEx.onClick:AddListener(function() self:Open('ShopView') end)
    ui.ChatBtnEx.onClick:AddListener(function() self:Open('ChatView') end)
    ui.SettingsBtnEx.onClick:AddListener(function() self:Open('SettingsView') end)
    ui.ShareBtnEx.onClick:AddListener(function() self:Open('Share') end)
    -- A tap beside the hint's hole puts the hint away; a tap in the hole reaches Play below it.
    ui.HintBtnEx.onClick:AddListener(function() self:HideHint() end)
end

function MenuView:Open(name)
    self:HideHint()
    print('Menu: ' .. name)
    if name == 'Play' then
        require('Game.Play').Start(true)
    elseif name == 'Share' then
        require('Game.Share').Start()
    else
        LuaHelper.ShowUI(name)
    end
end

function MenuView:OnShow()
    self:Refresh()
    print('Menu: shown, title ' .. Language.Pick(Catalog.title))
    GameTween.DOScale(self.ui.TitleTxtEx.transform, 0.6, 0.5):From(false):SetEase(XEase.OutBack)
    if not Store.HintShown() then
        -- The hint's hole is cut around Play when the hint first wakes.
        self.ui.HintBtnEx.sceneObject:SetActive(true)
    end
end

-- Shown again while shown (back from a full-screen window, or asked by a popup).
function MenuView:OnUpdate() self:Refresh() end

function MenuView:Refresh()
    local ui = self.ui
    ui.TitleTxtEx.text = Language.Pick(Catalog.title)
    ui.CoinsTxtEx.text = tostring(Store.Wallet())
    ui.VersionTxtEx.text = Language.Format('about', App.version, Updater.Current())
end

function MenuView:HideHint()
    local hint = self.ui.HintBtnEx.sceneObject
    if hint.activeSelf then
        hint:SetActive(false)
        Store.SetHintShown()
        print('Menu: hint put away')
    end
end

function MenuView:OnHide() end

function MenuView:OnAwake() end

function MenuView:OnUnload() end

return MenuView
