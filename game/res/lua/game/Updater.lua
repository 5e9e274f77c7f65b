-- The hot update. At start the game asks the update server for the version document of its installed
-- package version; when it names content the game does not have, the bundles that differ from the
-- shipped ones are downloaded into the persistent folder "v<version>", each checked against the MD5 of
-- the new manifest before it is kept. Only when every bundle is in place are the new manifests written
-- and switched to, with one preference write; an interrupted or refused download leaves the version
-- that was playing, and the next start tries again (keeping the bundles that already passed).
local Json = require('Game.Json')

local Updater = {}

local INSTALLED = 'UpdateVersion'

local function readFile(path)
    local file = io.open(path, 'rb')
    if not file then return nil end
    local text = file:read('a')
    file:close()
    return text
end

local function failed(err) return err ~= nil and err ~= '' end

local function folder(version) return PathUtil.persistentDataPath .. '/v' .. version end

-- Names from the network become file names: refuse any that would leave the update's own folder.
local function safeName(name)
    return type(name) == 'string' and name ~= '' and not name:find('..', 1, true) and not name:find('\\', 1, true)
        and name:sub(1, 1) ~= '/' and not name:find(':', 1, true)
end

-- The version of the content that is playing: an installed update's, else the shipped manifest's.
function Updater.Current()
    local installed = Util.GetString(INSTALLED, '')
    if installed ~= '' then return installed end
    return App.manifest.version
end

-- Puts an update installed by an earlier run in force (the Player installed the shipped manifests).
function Updater.InstallSaved()
    local version = Util.GetString(INSTALLED, '')
    if version == '' then return end
    local dir = folder(version)
    local ok, manifest, mapping = pcall(function()
        local manifestText = assert(readFile(dir .. '/Manifest.json'), 'no Manifest.json')
        local mappingText = assert(readFile(dir .. '/ManifestMapping.json'), 'no ManifestMapping.json')
        return ManifestConfig.FromJson(manifestText), ManifestMappingConfig.FromJson(mappingText)
    end)
    if not ok then
        print(string.format('Update: the installed update %s cannot be read (%s); playing the shipped content', version, tostring(manifest)))
        Util.DeleteKey(INSTALLED)
        Util.Save()
        return
    end
    App.manifest, App.manifestMapping, App.assetVersion = manifest, mapping, version
    print('Update: playing installed update ' .. version)
end

-- The manifests of the update, rewritten so the changed bundles are read from the update's folder.
local function rewrite(manifest, mapping, renamed)
    local data = {}
    for name, entry in pairs(manifest.data or {}) do
        local deps = Json.Array()
        for _, d in ipairs(entry.dependencies or {}) do deps[#deps + 1] = renamed[d] or d end
        entry.dependencies = deps
        entry.name = renamed[name] or name
        data[entry.name] = entry
    end
    manifest.data = data
    for asset, bundle in pairs(mapping.data or {}) do mapping.data[asset] = renamed[bundle] or bundle end
    return Json.Encode(manifest), Json.Encode(mapping)
end

-- Runs the check; onProgress(done, total) while bundles download; onDone(installed) once, in every case.
function Updater.Check(onProgress, onDone)
    local current = Updater.Current()
    local base = LuaHelper.GetGameSetting('updateUrl')
    if not base or base == '' then
        print('Update: no update server is set; playing ' .. current)
        return onDone(false)
    end
    if base:sub(-1) ~= '/' then base = base .. '/' end
    local documentUrl = base .. string.format('version_V%s.json', App.version)

    local function stop(reason)
        print(string.format('Update: %s; playing %s, the update is tried again next start', reason, current))
        onDone(false)
    end

    LuaHelper.WWWGetText(documentUrl, function(err, text)
        if failed(err) then
            print(string.format('Update: no update server answered at %s (%s); playing %s', documentUrl, err, current))
            return onDone(false)
        end
        local ok, document = pcall(Json.Decode, text)
        if not ok or type(document) ~= 'table' or type(document.version) ~= 'string' then
            return stop('the version document ' .. documentUrl .. ' cannot be read')
        end
        App.Update(text)
        local target, dir = document.version, App.assetDir
        if target == current then
            print('Update: content ' .. current .. ' is up to date')
            return onDone(false)
        end
        if not safeName(dir) or not target:match('^[%w%.%-_]+$') then
            return stop('the version document names an unusable folder "' .. tostring(dir) .. '"')
        end
        local remote = base .. dir .. '/StreamingAssets/'
        LuaHelper.WWWGetText(remote .. 'Manifest.json', function(err1, manifestText)
            if failed(err1) then return stop('the manifest of ' .. target .. ' could not be fetched (' .. err1 .. ')') end
            LuaHelper.WWWGetText(remote .. 'ManifestMapping.json', function(err2, mappingText)
                if failed(err2) then return stop('the mapping of ' .. target .. ' could not be fetched (' .. err2 .. ')') end
                Updater.Download(target, remote, manifestText, mappingText, onProgress, onDone, stop)
            end, 10)
        end, 10)
    end, 5)
end

function Updater.Download(target, remote, manifestText, mappingText, onProgress, onDone, stop)
    local ok, manifest, mapping = pcall(function() return Json.Decode(manifestText), Json.Decode(mappingText) end)
    local shipped = ok and Json.Decode(readFile(PathUtil.streamingAssetsPath .. '/Manifest.json') or '{}') or nil
    if not ok or type(manifest.data) ~= 'table' or type(mapping.data) ~= 'table' then
        return stop('the manifests of ' .. target .. ' cannot be read')
    end
    -- Only bundles that differ from the shipped ones are fetched; the rest are read where they are.
    local needed, count = {}, 0
    for name, entry in pairs(manifest.data) do
        count = count + 1
        if not safeName(name) or type(entry.MD5) ~= 'string' then
            return stop('the manifest of ' .. target .. ' names an unusable bundle "' .. tostring(name) .. '"')
        end
        local old = shipped.data and shipped.data[name]
        if not (old and old.MD5 == entry.MD5) then needed[#needed + 1] = name end
    end
    table.sort(needed)

    local dir, bytes = folder(target), 0
    local function finish()
        local renamed = {}
        for _, name in ipairs(needed) do renamed[name] = 'v' .. target .. '/' .. name end
        local newManifest, newMapping = rewrite(manifest, mapping, renamed)
        -- Parsed before anything is switched: a document the host refuses leaves the old version playing.
        local parsed, m, mm = pcall(function() return ManifestConfig.FromJson(newManifest), ManifestMappingConfig.FromJson(newMapping) end)
        if not parsed then return stop('the manifests of ' .. target .. ' were refused (' .. tostring(m) .. ')') end
        Util.WriteAllText(dir .. '/Manifest.json', newManifest)
        Util.WriteAllText(dir .. '/ManifestMapping.json', newMapping)
        local previous = Util.GetString(INSTALLED, '')
        Util.SetString(INSTALLED, target)
        Util.Save()
        App.manifest, App.manifestMapping, App.assetVersion = m, mm, target
        print(string.format('Update: content %s installed, downloaded %d of %d bundles (%d bytes)', target, #needed, count, bytes))
        if previous ~= '' and previous ~= target then LuaHelper.DeleteFileOrDirectory(folder(previous)) end
        onDone(true)
    end

    local function fetch(i)
        onProgress(i - 1, #needed)
        if i > #needed then return finish() end
        local name = needed[i]
        local expected, path = manifest.data[name].MD5, dir .. '/' .. name
        -- A bundle that passed its check in an earlier, interrupted try is kept.
        if Util.GetMD5(path) == expected then return fetch(i + 1) end
        LuaHelper.WWWGetByte(remote .. name, function(err, data)
            if failed(err) then return stop('downloading ' .. name .. ' failed (' .. err .. ')') end
            Util.WriteAllBytes(path, data)
            local actual = Util.GetMD5(path)
            if actual ~= expected then
                LuaHelper.DeleteFileOrDirectory(path)
                return stop(string.format('%s does not match the MD5 of the new manifest (expected %s, got %s) and was refused',
                    name, expected, actual))
            end
            bytes = bytes + (type(data) == 'string' and #data or data.Length)
            fetch(i + 1)
        end, 30)
    end
    fetch(1)
end

return Updater
