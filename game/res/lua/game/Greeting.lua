-- A module in a bundle of its own folder, loaded with a dotted require.
local Greeting = {}

function Greeting.Line(title)
    return Global.Join(title, Global.version)
end

return Greeting
