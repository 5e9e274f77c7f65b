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

local function readText(path)
    local file = assert(io.open(path, 'rb'))
    local text = file:read('a')
    file:close()
    return text
end

-- Reads the bundle manifest and the asset-to-bundle mapping the packer wrote, so every module and
-- asset can be found. Until then only Main and Global are known.
function Global.LoadManifests()
    local root = PathUtil.streamingAssetsPath .. '/'
    App.manifest = ManifestConfig.FromJson(readText(root .. 'Manifest.json'))
    App.manifestMapping = ManifestMappingConfig.FromJson(readText(root .. 'ManifestMapping.json'))
end

return Global
