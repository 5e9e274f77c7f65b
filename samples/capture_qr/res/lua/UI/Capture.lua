local Capture = {}

Capture.text = 'https://example.com/join?room=42&name=名前'

function Capture:OnLoad()
    local t = self.ui.transform
    self.qr = t:Find('QR'):GetComponent('ImageEx')
    self.copy = t:Find('Copy'):GetComponent('ImageEx')
end

function Capture:OnAwake() end

function Capture:OnShow()
    LuaHelper.GenerateQRToImage(Capture.text, self.qr)
end

function Capture:Save()
    local rect = self.qr.rectTransform
    LuaHelper.SaveScreenCaptureToPNG('qr.png', rect, function() print('Capture saved: qr.png') end)
    LuaHelper.SaveFullScreenCaptureToJPG('screen.jpg', function() print('Capture saved: screen.jpg') end)
    LuaHelper.GenerateScreenCaptureToImage(rect, self.copy, function() print('Capture shown') end)
end

function Capture:OnUpdate() end
function Capture:OnHide() end
function Capture:OnUnload() end

return Capture
