-- The start of the game: the sandbox version, the layout, the loading screen with the update check and
-- the bundle loads, then the privacy consent and the login, and the main menu.
local Language = require('Game.Language')
local Store = require('Game.Store')
local Updater = require('Game.Updater')
local Json = require('Game.Json')

local Boot = {}

-- What the loading screen loads before the menu opens: the windows and the pictures they use.
Boot.preload = {
    'res/ui/atlas/game.png', 'res/ui/atlas/background.png', 'res/ui/price.asset', 'res/ui/emoticon.asset',
    'res/ui/prefab/privacyview.prefab', 'res/ui/prefab/menuview.prefab', 'res/ui/prefab/shopview.prefab',
    'res/ui/prefab/confirmview.prefab', 'res/ui/prefab/chatview.prefab', 'res/ui/prefab/settingsview.prefab',
    'res/ui/prefab/shareview.prefab', 'res/ui/prefab/matchview.prefab', 'res/ui/prefab/resultview.prefab',
    'res/ui/prefab/scorepop.prefab', 'res/match/prefab/arena.prefab',
}

-- Loaded assets stay referenced, so the windows open from bundles that are already open.
Boot.loaded = {}

-- The host empties the persistent folder while the stored sandbox version differs from the package's;
-- storing it keeps the downloaded content and the saves from the next start on.
local function keepSandbox()
    if Util.GetString('SandboxVersion', '') ~= App.innerVersion then
        Util.SetString('SandboxVersion', App.innerVersion)
        Util.Save()
    end
end

-- Portrait windows fit the 720-unit width; wider ones fit the 1280-unit height, so the windows' centred
-- frame keeps its size and the background fills the sides. The touch effects' canvas fits the same way, so a
-- sparkle lands where the finger is.
function Boot.FitCanvas()
    if Engine.Screen.width * 1280 <= Engine.Screen.height * 720 then return end
    UIManager.instance.uiRoot:GetComponent('Canvas').matchWidthOrHeight = 1
    local effects = Engine.SceneObject.Find('MouseClick')
    if effects then effects:GetComponent('Canvas').matchWidthOrHeight = 1 end
end

function Boot.Start()
    keepSandbox()
    Boot.FitCanvas()
    Language.current = Store.Language()
    Updater.InstallSaved()
    LuaHelper.ShowUIImmediate('LoadingView')
    local loading = require('UI.LoadingView')
    loading:Show(0, Language.Get('loading_check'))
    Updater.Check(function(done, total)
        loading:Show(0.1 + 0.5 * done / math.max(total, 1), Language.Format('loading_download', done, total))
    end, function()
        Boot.Preload(loading)
    end)
end

function Boot.Preload(loading)
    local total, done = #Boot.preload, 0
    for _, path in ipairs(Boot.preload) do
        AssetExtensions.LoadAsset(AssetManager.instance, path, function(ok, handle)
            if not ok then print('Boot: ' .. path .. ' could not be loaded') end
            Boot.loaded[path] = handle
            done = done + 1
            loading:Show(0.6 + 0.4 * done / total, Language.Format('loading_assets', done, total))
            if done == total then
                print(string.format('Boot: %d assets loaded', total))
                loading:Show(1, Language.Get('loading_ready'))
                LuaHelper.HideUI('LoadingView')
                Boot.Consent()
            end
        end, true)
    end
end

-- The platform's consent, then its login; the desktop back end answers at once.
function Boot.Consent()
    local sdk = SDKManager.instance
    sdk:PrivacyListen(function(answer)
        if answer ~= 'true' then return end
        print('Game: privacy accepted')
        sdk:Login('desktop', function(result)
            local ok, info = pcall(Json.Decode, result)
            local id = ok and type(info) == 'table' and tostring(info.unionid or '') or ''
            Boot.player = id
            print('Game: logged in as player ' .. id:sub(1, 8))
            LuaHelper.ShowUI('MenuView')
        end)
    end)
    if Store.PrivacyAccepted() then sdk:AgreePrivacy('true') else LuaHelper.ShowUI('PrivacyView') end
end

return Boot
