-- Sharing: the share card (title, best score, coins and a QR code of an invitation link).
local Share = {}

function Share.Start() LuaHelper.ShowUI('ShareView') end

return Share
