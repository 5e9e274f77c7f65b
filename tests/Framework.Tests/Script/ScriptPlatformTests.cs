
/*
 * Checks web requests, the desktop SDK and the keyword check as a running game uses them. Boot
 * starts a host whose main script is the required functions plus the test's Lua. Web answers come
 * from a LocalHttpServer and arrive over later frames, so those tests wait with StepUntil; the SDK
 * callbacks are checked without a step. SDKManager.InstanceSDK has to run before
 * SDKManager.instance is used.
 */
namespace Framework.Tests.Script;

/// <summary>Scripts reaching the web and the platform through the facades, as a game's Lua does.</summary>
public sealed class ScriptPlatformTests : EngineTest
{
    ScriptGame? m_game;

    public override void Dispose()
    {
        base.Dispose();
        m_game?.Dispose();
    }

    Lua Boot(string main)
    {
        m_game = new ScriptGame(new Dictionary<string, string> { ["Main.lua"] = ScriptGame.RequiredFunctions + main });
        return Lua.instance;
    }

    /// <summary>
    /// Stepping lets the host deliver finished requests, and the sleep gives the server time to
    /// answer. After 2000 rounds it returns without an error, so a lost answer shows up in the
    /// caller's asserts.
    /// </summary>
    static void StepUntil(Func<bool> done)
    {
        for (var i = 0; i < 2000 && !done(); i++) { Step(); Thread.Sleep(1); }
    }

    [Fact]
    public void A_script_fetches_text_and_posts_a_form_with_lua_callbacks()
    {
        using var server = new LocalHttpServer((req, _) => LocalHttpServer.Text(200, req.method == "POST" ? "got " + req.body : "hello"));
        var lua = Boot($$"""
            function Fetch()
                LuaHelper.WWWGetText('{{server.baseUrl}}/t', function(err, text) fetched = text; fetchError = err end)
                local form = LuaHelper.GetWWWForm()
                form:AddField('name', 'Ann')
                LuaHelper.WWWPostText('{{server.baseUrl}}/p', form, function(err, text) posted = text end)
            end
            """);
        ((Engine.Scripting.LuaFunction)lua.Global["Fetch"]!).Call();
        // The two requests may finish in either order, so both globals are awaited.
        StepUntil(() => lua.Global["fetched"] != null && lua.Global["posted"] != null);
        Assert.Equal("hello", lua.Global["fetched"]);
        Assert.Null(lua.Global["fetchError"]);
        Assert.Equal("got name=Ann", lua.Global["posted"]);
    }

    [Fact]
    public void The_desktop_sdk_answers_a_script_privacy_and_login_flow()
    {
        SDKManager.InstanceSDK();
        // Set before the flow runs, because the login answer carries this identifier as its
        // unionid.
        App.deviceUniqueIdentifier = "00112233445566778899aabbccddeeff";
        var lua = Boot("""
            function Flow()
                local sdk = SDKManager.instance
                sdk:PrivacyListen(function(answer) privacy = answer end)
                sdk:AgreePrivacy('yes')
                sdk:Login('m', function(result) login = result end)
                sdk:RewardVideoAdShow('s', function(result) ad = result end)
            end
            """);
        ((Engine.Scripting.LuaFunction)lua.Global["Flow"]!).Call();
        // No frame is stepped between the call and these checks, so the callbacks must already
        // have run inside Flow.
        Assert.Equal("yes", lua.Global["privacy"]);
        Assert.Equal("""{"result":true,"unionid":"00112233445566778899aabbccddeeff"}""", lua.Global["login"]);
        Assert.Equal("""{"status":true,"adInfo":"{}"}""", lua.Global["ad"]);
    }

    [Fact]
    public void The_keyword_check_posts_through_the_script_host_with_the_configured_service()
    {
        using var server = new LocalHttpServer((_, _) => LocalHttpServer.Text(200, "bad word"));
        var lua = Boot("");
        // Written after Boot, which points Application.dataPath at the packed game, and followed
        // by Reload so that the new file is read.
        File.WriteAllText(GameSettings.path, $$"""{ "keywordService": { "address": "{{server.baseUrl}}", "signingKey": "0123456789abcdef0123456789abcdef" } }""");
        GameSettings.Reload();
        SDKManager.InstanceSDK();
        bool? clean = null;
        SDKManager.instance!.Keyword_Vendel("x", r => clean = r);
        StepUntil(() => clean != null);
        // The server's "bad word" reply makes the check report false; a missing answer would leave
        // null and fail here too.
        Assert.False(clean);
        Assert.Equal(KeywordService.Path, Assert.Single(server.requests).path);
        // The signing key must not show up in any log line.
        Assert.DoesNotContain(logLines, l => l.text.Contains("0123456789abcdef0123456789abcdef"));
        Assert.NotNull(lua);
    }

    [Fact]
    public void Without_a_keyword_service_setting_the_check_reports_it_and_counts_the_text_clean()
    {
        Boot("");
        File.WriteAllText(GameSettings.path, "{}");
        GameSettings.Reload();
        SDKManager.InstanceSDK();
        bool? clean = null;
        SDKManager.instance!.Keyword_Vendel("x", r => clean = r);
        // With no service to ask, the callback has run by the time the call returns, so no
        // stepping is needed.
        Assert.True(clean);
        Assert.Contains(Errors, e => e.Contains("keywordService"));
    }
}
