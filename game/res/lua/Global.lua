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

-- Loads the window template res/ui/prefab/NAME.prefab at once, places a copy and hands it to shown.
function Global.ShowWindow(name, shown)
    AssetExtensions.LoadUI(AssetManager.instance, name, function(ok, asset)
        if not ok then
            print(name .. ' could not be loaded')
            return
        end
        shown(asset:Instantiate())
    end, false)
end

return Global
