/*
 * Runs script snippets through a booted ScriptGame and checks that bad arguments, failing modules
 * and errors in callbacks end as values or log lines. Boot builds the game from a Main.lua and
 * returns the Lua host; after a Step, Call invokes a global function that Main.lua defined. Work
 * that finishes later, such as tweens and web requests, is stepped until its effect shows in a Lua
 * global or in the log.
 */
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.Script;

/// <summary>
/// Calls that once aborted the process or went wrong silently, as a game's scripts make them through the real
/// host: each must now log or raise a catchable error, and the host must go on.
/// </summary>
public sealed class BindingReproductionTests : EngineTest
{
    /// <summary>
    /// Stays null until Boot runs, so Dispose must cope with a test that failed earlier.
    /// </summary>
    ScriptGame? m_game;

    public override void Dispose()
    {
        base.Dispose();
        m_game?.Dispose();
    }

    Lua Boot(string main, Dictionary<string, string>? more = null)
    {
        // Copies the extra scripts, so the caller's dictionary stays unchanged, then sets
        // Main.lua, which would win over an entry of the same name. The functions the host
        // requires are put in front of the test's own code.
        var scripts = new Dictionary<string, string>(more ?? new()) { ["Main.lua"] = ScriptGame.RequiredFunctions + main };
        m_game = new ScriptGame(scripts);
        return Lua.instance;
    }

    /// <summary>
    /// Runs the function straight from C#, outside any pcall, so a snippet has to catch its own
    /// error and return the message as its result.
    /// </summary>
    static object?[] Call(Lua lua, string name) => ((LuaFunction)lua.Global[name]!).Call();

    // Each row ran in one callback and aborted the process (or misbehaved); now it returns what scripts expect.
    public static TheoryData<string, string> Reproductions => new()
    {
        { "local a = { pcall(Util.GetTextMD5, {}) } local b = { pcall(Util.GetTextMD5, {}) } return tostring(a[1]) .. tostring(b[1]) .. b[2]",
          "falsefalsebad argument #1 to 'Util.GetTextMD5' (string expected, got table)" },
        { "local a = pcall(require, 'Bad') local ok, e = pcall(require, 'Bad') collectgarbage() return tostring(a) .. tostring(ok) .. tostring(e:find('Bad:1:') ~= nil)",
          "falsefalsetrue" },
        { "local tr = Engine.SceneObject('t').transform GameTween.DOMove(tr, Engine.Vector3(1, 0, 0), 1, false) local ok, e = pcall(GameTween.DOMove, tr, 5, 1, false) return e",
          "bad argument #2 to 'GameTween.DOMove' (Vector3 expected, got number)" },
        { "local ok, e = pcall(NetMessage.instance.Send, NetMessage.instance, 'x', 'y') return e",
          "bad argument #1 to 'NetMessage:Send' (number expected, got string)" },
        { "local net = NetMessage.instance net:ListenRecieve(nil) net:ListenRecieve(function() end) net:ListenRecieve(nil) return 'ok'", "ok" },
        { "local seen = 0 SDKManager.InstanceSDK() local sdk = SDKManager.instance sdk:OnLogin('x', nil) sdk:OnLogin('x', function() seen = seen + 1 end) return 'ok'", "ok" },
        { "local h = AssetExtensions.LoadAsset(AssetManager.instance, 'res/none.bytes', nil, false) return tostring(h ~= nil)", "true" },
        { "return Util.GetStringBuilder({ '中', 'b', 'c' })", "中bc" },
        { "return Util['GetMD5(byte[])']('A') .. '|' .. Util.GetMD5('no such file')", Util.GetMD5("A"u8.ToArray()) + "|" },
        { "local b = Util['SimpleEncrypt(byte[])']('A') return string.byte(b) .. '|' .. Util.SimpleEncrypt('A')", "190|" + Util.SimpleEncrypt("A") },
        { "local ok, e = pcall(Util.WriteAllText, '/tmp/tumble-escape.txt', 'x') return e", "/tmp/tumble-escape.txt is outside the game's folders: scripts may not write to it" },
        { "local ok, e = pcall(function() Engine.Application.persistentDataPath = '/' end) return e", "Application has no settable static member 'persistentDataPath'" },
    };

    [Theory]
    [MemberData(nameof(Reproductions))]
    public void AReproductionLogsOrRaisesAndTheHostGoesOn(string body, string expected)
    {
        var lua = Boot($"function Case() {body} end", new() { ["Bad.lua"] = "return {" });
        Step();

        var result = (string)Call(lua, "Case")[0]!;

        // Only the end is compared, so an error message may carry a source position in front of
        // the expected text.
        Assert.EndsWith(expected, result);
        // Extra frames give work started by the snippet, such as the missing asset's load, time to
        // fail before the log is checked.
        Step(3);
        Assert.True(lua.initFinish);
        // A load of a missing asset logs its own error line; nothing escapes as an exception.
        Assert.DoesNotContain(logLines, l => l.type == LogType.Exception);
    }

    [Fact]
    public void ATweenWithoutACallbackCompletes()
    {
        var lua = Boot("function Case() done = false GameTween.To(nil, 0, 1, 0.1):OnComplete(function() done = true end) end");
        Step();
        Call(lua, "Case");

        // 20 steps of 0.02 s make 0.4 s, well past the tween's 0.1 s.
        Step(20, 0.02f);

        Assert.Equal(true, lua.Global["done"]);
    }

    [Fact]
    public void TheMainModuleReachesTheHostWhileItLoads()
    {
        // Both globals are set while the module is still loading: the host must already be
        // reachable with initFinish false. The counter would reach 2 if the module were loaded a
        // second time.
        var lua = Boot("mainLoads = (mainLoads or 0) + 1 sameHost = Lua.instance ~= nil and Lua.instance.initFinish == false");
        Step();

        Assert.Equal(true, lua.Global["sameHost"]);
        Assert.Equal(1L, lua.Global["mainLoads"]);
        Assert.Same(lua, Lua.instance);
    }

    [Fact]
    public void AScriptErrorInACallbackTheHostRunsIsLoggedWithItsMessageAndTraceback()
    {
        var lua = Boot("function Case() GameTween.Sequence():AppendInterval(0.01):AppendCallback(function() error('late boom') end) end");
        Step();
        Call(lua, "Case");

        // 5 steps of 0.02 s pass the 0.01 s interval, so the callback fails inside the host's
        // frame, where no script pcall surrounds it.
        Step(5, 0.02f);

        var error = Assert.Single(Errors);
        Assert.Contains("late boom", error);
        Assert.Contains("stack traceback:", error);
    }

    [Fact]
    public void AUtf8FileFetchedFromTheWebArrivesWhole()
    {
        // Characters of one, three and four bytes make a wrong charset or a cut sequence show up
        // in the text.
        using var server = new LocalHttpServer((_, _) => LocalHttpServer.Text(200, "中文 ok 🎉"));
        var lua = Boot($$"""
            function Case() LuaHelper.WWWGetText('{{server.baseUrl}}/t', function(err, text) fetched = text end) end
            """);
        Step();
        Call(lua, "Case");

        // The global stays nil until the callback runs. The loop gives up after 2000 rounds
        // without throwing, and the assertion below then reports the failure.
        for (var i = 0; i < 2000 && lua.Global["fetched"] == null; i++) { Step(); Thread.Sleep(1); }

        Assert.Equal("中文 ok 🎉", lua.Global["fetched"]);
    }
}
