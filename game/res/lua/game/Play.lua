-- The match: waits for the host's match scene.
local Play = {}
function Play.Start() print('Play: the match is not in this host yet') end
return Play
