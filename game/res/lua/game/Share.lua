-- Sharing a result: waits for the host's captures and QR codes.
local Share = {}
function Share.Start() print('Share: captures are not in this host yet') end
return Share
