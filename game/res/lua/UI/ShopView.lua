-- The shop: a popup over the menu with a virtualised list of the catalogue's items; only the cards in
-- view exist, and each is bound to its item as it scrolls in.
local Language = require('Game.Language')
local Store = require('Game.Store')
local Items = require('Game.Items')

local ShopView = {}

local COIN = ' <img name="coin"></img>'

function ShopView:OnLoad()
    self.shown = {}
    self.list = self.ui.ListGo:GetComponent('ScrollPoolVertical')
    self.list:SetUpdateCallBack(function(index, card) self:Bind(index, card) end)
    self.ui.CloseBtnEx.onClick:AddListener(function() LuaHelper.HideUI('ShopView') end)
end

function ShopView:OnShow()
    self:Refresh()
    print(string.format('Shop: %d items, wallet %d', Items.Count(), Store.Wallet()))
end

function ShopView:OnUpdate() self:Refresh() end

-- The balance and every card in view, after a purchase or a language change; the scroll position stays.
function ShopView:Refresh()
    self.ui.BalanceTxtEx.text = tostring(Store.Wallet())
    self.list:InitPool(Items.Count(), 0)
end

function ShopView:Bind(index, card)
    local item = Items.Get(index)
    local t = card.transform
    t:Find('Icon'):GetComponent('ImageEx'):SetSprite(item.icon)
    t:Find('Name'):GetComponent('TextEx').text = Language.Pick(item.name)
    local owned = Store.Owned()[item.id]
    local affordable = item.price <= Store.Wallet()
    local tag = owned and 'owned' or affordable and 'tap_to_buy' or 'too_dear'
    local tagText = Language.Get(tag)
    if item.featured and not owned then tagText = '<color=#FFD54F>' .. Language.Get('new_item') .. '</color> ' .. tagText end
    t:Find('Tag'):GetComponent('TextEx').text = tagText
    t:Find('Price'):GetComponent('TextEx').text = owned and '' or tostring(item.price) .. COIN
    local button = card:GetComponent('ButtonEx')
    -- Items the player cannot afford stay tappable (to say why) but are shown grey.
    button:SetGrayInChildren(not owned and not affordable, true)
    -- A card is wired once and picks whichever item it shows, so scrolling makes no new listeners.
    if self.shown[card] == nil then button.onClick:AddListener(function() self:Pick(self.shown[card]) end) end
    self.shown[card] = index
end

function ShopView:Pick(index)
    local item = Items.Get(index)
    if Store.Owned()[item.id] then
        print('Shop: ' .. item.name.en .. ' is owned already')
    elseif item.price > Store.Wallet() then
        print(string.format('Shop: not enough coins for %s (%d, wallet %d)', item.name.en, item.price, Store.Wallet()))
        GameTween.DOPunchScale(self.ui.BalanceTxtEx.transform, Engine.Vector3(0.3, 0.3, 0), 0.4, 8, 0.5)
    else
        LuaHelper.ShowUI('ConfirmView', index)
    end
end

function ShopView.PriceText(item) return tostring(item.price) .. COIN end

function ShopView:OnHide() end

function ShopView:OnAwake() end

function ShopView:OnUnload() end

return ShopView
