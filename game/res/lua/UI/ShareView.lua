-- The share card: a QR code of an invitation link drawn into an image, and a capture of the card saved
-- to the persistent folder as a picture to send.
local Language = require('Game.Language')
local Store = require('Game.Store')
local Catalog = require('Game.Catalog')

local ShareView = {}

ShareView.file = 'share.png'

function ShareView:OnLoad()
    local ui = self.ui
    ui.CloseBtnEx.onClick:AddListener(function() LuaHelper.HideUI('ShareView') end)
    ui.SaveBtnEx.onClick:AddListener(function() self:Save() end)
end

function ShareView:OnAwake() end

function ShareView:OnShow()
    local ui = self.ui
    local player = require('Game.Boot').player or ''
    self.link = 'https://tumble.example/join?from=' .. player:sub(1, 8) .. '&best=' .. Store.Best()
    ui.TitleTxtEx.text = Language.Pick(Catalog.title)
    ui.LineTxtEx.text = Language.Format('share_line', Store.Best(), Store.Wallet() .. ' <img name="coin"></img>')
    ui.SavedTxtEx.text = ''
    LuaHelper.GenerateQRToImage(self.link, ui.QRImgEx)
    print('Share: QR code of ' .. self.link)
end

-- The capture is read at the end of the frame, once the card has been drawn.
function ShareView:Save()
    local path = ShareView.file
    LuaHelper.SaveScreenCaptureToPNG(path, self.ui.CardGo.transform, function()
        self.ui.SavedTxtEx.text = Language.Format('share_saved', path)
        print('Share: card with its QR code saved to ' .. path)
    end)
end

function ShareView:OnUpdate() end
function ShareView:OnHide() end
function ShareView:OnUnload() end

return ShareView
