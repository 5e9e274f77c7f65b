-- The platform flow on the desktop: privacy consent, login and an advertisement, answered by the
-- desktop SDK back end, and a text fetched over HTTP from the local server (tumble-devserver --http-root).
local SdkDemo = {}

SdkDemo.url = "http://127.0.0.1:8090/hello.txt"

function SdkDemo.Start(url)
    local sdk = SDKManager.instance
    sdk:PrivacyListen(function(answer)
        print("SdkDemo: privacy answer " .. answer)
        sdk:Login("desktop", function(result)
            print("SdkDemo: login " .. result)
            sdk:RewardVideoAdShow("start", function(ad)
                print("SdkDemo: reward video " .. ad)
            end)
        end)
    end)
    -- On a phone the consent dialog answers; the desktop has none, so the script gives the answer itself.
    sdk:AgreePrivacy("true")

    LuaHelper.WWWGetText(url or SdkDemo.url, function(err, text)
        if err ~= nil and err ~= "" then
            print("SdkDemo: fetch failed: " .. err)
        else
            print("SdkDemo: fetched " .. text)
        end
    end)
end

return SdkDemo
