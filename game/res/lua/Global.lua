-- Shared helpers every script may use.
Global = {
    version = App.version,
}

-- Joins the arguments' texts with spaces.
function Global.Join(...)
    local parts = {}
    for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
    return table.concat(parts, ' ')
end

return Global
