-- What the game keeps between runs, in the host's preferences (keys are hashed by the host).
local Store = {}

local WALLET, OWNED, LANGUAGE, SOUND, QUALITY = 'Wallet', 'Owned', 'Language', 'Sound', 'Quality'
local HINT, PRIVACY, BEST = 'HintShown', 'PrivacyAccepted', 'BestScore'

Store.startingCoins = 500

function Store.Wallet() return Util.GetInt(WALLET, Store.startingCoins) end

-- Saved at once: a purchase must survive the game being closed right after it.
function Store.SetWallet(coins)
    Util.SetInt(WALLET, coins)
    Util.Save()
end

local owned
function Store.Owned()
    if owned == nil then
        owned = {}
        for id in Util.GetString(OWNED, ''):gmatch('[^,]+') do owned[id] = true end
    end
    return owned
end

function Store.AddOwned(id)
    local set = Store.Owned()
    set[id] = true
    local ids = {}
    for k in pairs(set) do ids[#ids + 1] = k end
    table.sort(ids)
    Util.SetString(OWNED, table.concat(ids, ','))
end

function Store.Language() return Util.GetString(LANGUAGE, 'en') end
function Store.SetLanguage(code) Util.SetString(LANGUAGE, code); Util.Save() end

function Store.Sound() return Util.GetBool(SOUND, true) end
function Store.SetSound(on) Util.SetBool(SOUND, on); Util.Save() end

function Store.Quality() return Util.GetString(QUALITY, 'high') end
function Store.SetQuality(level) Util.SetString(QUALITY, level); Util.Save() end

function Store.HintShown() return Util.GetBool(HINT, false) end
function Store.SetHintShown() Util.SetBool(HINT, true); Util.Save() end

function Store.PrivacyAccepted() return Util.GetBool(PRIVACY, false) end
function Store.SetPrivacyAccepted() Util.SetBool(PRIVACY, true); Util.Save() end

function Store.Best() return Util.GetInt(BEST, 0) end
function Store.SetBest(score) Util.SetInt(BEST, score); Util.Save() end

return Store
