-- The purchase confirmation; a purchase is saved in the preferences before the window closes.
local Language = require('Game.Language')
local Store = require('Game.Store')
local Items = require('Game.Items')

local ConfirmView = {}

function ConfirmView:OnLoad()
    self.ui.YesBtnEx.onClick:AddListener(function() self:Buy() end)
    self.ui.NoBtnEx.onClick:AddListener(function() LuaHelper.HideUI('ConfirmView') end)
end

function ConfirmView:OnShow(index)
    self.index = index
    local item = Items.Get(index)
    self.ui.IconGo:GetComponent('ImageEx'):SetSprite(item.icon)
    self.ui.MessageTxtEx.text = Language.Format('confirm_message', Language.Pick(item.name), require('UI.ShopView').PriceText(item))
end

function ConfirmView:Buy()
    local item = Items.Get(self.index)
    local wallet = Store.Wallet()
    LuaHelper.HideUI('ConfirmView')
    if item.price > wallet or Store.Owned()[item.id] then return end
    Store.AddOwned(item.id)
    Store.SetWallet(wallet - item.price)
    print(string.format('Shop: bought %s for %d coins, wallet %d', item.name.en, item.price, wallet - item.price))
    require('UI.ShopView'):Refresh()
    require('UI.MenuView'):Refresh()
end

function ConfirmView:OnHide() end

function ConfirmView:OnAwake() end

function ConfirmView:OnUpdate() end

function ConfirmView:OnUnload() end

return ConfirmView
