/*
 * Checks the Lua host from start to destruction: module loading, per-frame calls, calls from C#
 * into script functions, error logging and the garbage tick. Boot packs the given sources into a
 * ScriptGame and reads Lua.instance, which creates the host and runs the body of Main.lua. Tests
 * then advance frames with Step and read what the scripts left in Lua globals. The main script is
 * mostly ScriptGame.RequiredFunctions with extra Lua appended, and its "calls" table records which
 * entry points ran and in what order.
 */
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.Script;

public sealed class LuaHostTests : EngineTest
{
    ScriptGame? m_game;

    public override void Dispose()
    {
        base.Dispose(); // destroys the host before the game folder goes
        m_game?.Dispose();
    }

    Lua Boot(string main, string defineSymbols = "", Dictionary<string, string>? more = null)
    {
        // Main.lua is set after the copy, so the main argument wins over an entry of that name in
        // more.
        var scripts = new Dictionary<string, string>(more ?? new()) { ["Main.lua"] = main };
        m_game = new ScriptGame(scripts, defineSymbols);
        // The game has to be packed and the paths set before this first read, because the host
        // loads Main while it is being created. Globals set by the main body are therefore
        // readable without a Step.
        return Lua.instance;
    }

    /// <summary>
    /// The path may be dotted: "rules.name" reads the field name of the global table rules.
    /// </summary>
    static object? Global(Lua lua, string path) => lua.Global[path];

    static List<object?> Calls(Lua lua)
    {
        var t = (LuaTable)Global(lua, "calls")!;
        // Lua does not promise an order for pairs, so the entries are sorted by their integer
        // keys, which arrive as long.
        return t.Pairs().OrderBy(p => (long)p.Key).Select(p => p.Value).ToList();
    }

    [Theory]
    [InlineData("DEBUG;CHEAT", "true,true")]
    [InlineData("DEBUG", "true,nil")]
    [InlineData("", "nil,nil")]
    public void DefineSymbolsAreTrueGlobalsBeforeTheMainModuleRuns(string symbols, string seen)
    {
        // The main body reads the symbols while it loads, so they must be set by then; an
        // undefined one is nil and prints as "nil".
        var lua = Boot(ScriptGame.RequiredFunctions + "seen = tostring(DEBUG) .. ',' .. tostring(CHEAT)", symbols);

        Assert.Equal(seen, Global(lua, "seen"));
    }

    [Fact]
    public void AMachinePreparedAheadHasTheHostTypesAndTheScriptLimits()
    {
        // The limits are the host's when it starts, not when the machine was prepared.
        Lua.PrepareMachine();
        // 16 MiB is far too little for the script's table of up to 1e8 entries, so the loop hits
        // the limit long before it ends. pcall turns that into false and a message, which lets
        // Main finish loading.
        Limits.scriptHeapBytes = 16 * 1024 * 1024;
        var lua = Boot(ScriptGame.RequiredFunctions + """
            types = tostring(App ~= nil) .. ',' .. tostring(Engine.Vector3 ~= nil)
            grew, err = pcall(function() local t = {} for i = 1, 1e8 do t[i] = i end end)
            """);

        Assert.Equal("true,true", Global(lua, "types"));
        Assert.Equal(false, Global(lua, "grew"));
        Assert.Contains("not enough memory", (string)Global(lua, "err")!);
    }

    [Fact]
    public void DottedRequireLoadsTheLowerCasedAssetFromAnotherBundle()
    {
        var lua = Boot(ScriptGame.RequiredFunctions + "rules = require('Game.Rules.Core')", more: new()
        {
            ["Game/Rules/Core.lua"] = "return { name = 'core', chunk = debug.getinfo(1, 'S').source }",
        });

        // The dotted name maps to a lower-cased asset path, and the bundle is named after the
        // asset's folder. The chunk name keeps the case of the require call, so error messages
        // show Game/Rules/Core.
        Assert.Equal("res/lua/game/rules.pakmo", App.manifestMapping.Get("res/lua/game/rules/core.bytes"));
        Assert.Equal("core", Global(lua, "rules.name"));
        Assert.Equal("@Game/Rules/Core", Global(lua, "rules.chunk"));
        Assert.Empty(Errors);
    }

    [Fact]
    public void AModuleNoBundleHoldsIsNotFoundFromLua()
    {
        // pcall keeps the failed require from ending Main, so the error text can be read from a
        // global.
        var lua = Boot(ScriptGame.RequiredFunctions + "ok, err = pcall(require, 'No.Such')");

        Assert.Equal(false, Global(lua, "ok"));
        Assert.Contains("module 'No.Such' not found", (string)Global(lua, "err")!);
    }

    [Fact]
    public void AModuleMissingFromAnOpenedBundleIsNotFoundRatherThanAnEmptyModule()
    {
        // The require sits inside a function because the mapping entry it depends on is added
        // after Main has run.
        var lua = Boot(ScriptGame.RequiredFunctions + """
            function TryGhost()
              local ok, err = pcall(require, 'Ghost')
              return tostring(ok) .. ' ' .. tostring(err)
            end
            """);
        // Ghost is mapped to the bundle that holds Main, so the bundle opens but has no such
        // asset. The failure thus comes from the asset lookup, not from a missing mapping as with
        // No.Such.
        App.manifestMapping.Add("res/lua/ghost.bytes", App.manifestMapping.Get("res/lua/main.bytes"));

        var result = (string)lua.Global.GetFunction("TryGhost")!.Call()[0]!;

        Assert.StartsWith("false ", result);
        Assert.Contains("module 'Ghost' not found", result);
    }

    [Fact]
    public void MainTableKeepsItsWritesAndReadsFallThroughToTheGlobals()
    {
        var lua = Boot(ScriptGame.RequiredFunctions);
        Step();

        Assert.Null(Global(lua, "self")); // "self" was written to the main table only
        Assert.Equal(new object?[] { "Start", "Update", "LateUpdate" }, Calls(lua).Take(3)); // globals found through it
        Assert.True(lua.initFinish);
    }

    [Fact]
    public void UpdateGetsRealTimeFrameCountAndBothDeltas()
    {
        var lua = Boot(ScriptGame.RequiredFunctions);
        // Two frames of 0.25 s give frame count 2 and a time of 2 × 0.25 = 0.5. The six entries
        // follow the order in which RequiredFunctions fills lastUpdate: two number types, frame,
        // both deltas, time.
        Step(2, 0.25f);

        var u = (LuaTable)Global(lua, "lastUpdate")!;
        // Lua integers arrive as long and floats as double, hence 2L beside 0.25.
        Assert.Equal(new object?[] { "float", "integer", 2L, 0.25, 0.25, 0.5 }, Enumerable.Range(1, 6).Select(i => u[i]).ToArray());
    }

    [Fact]
    public void LaunchCreatesTheHostBeforeItsFirstFrameAndStartRunsThatFrame()
    {
        // Boot is not used here because it would read Lua.instance and create the host before
        // Launch can.
        m_game = new ScriptGame(new Dictionary<string, string> { ["Main.lua"] = ScriptGame.RequiredFunctions });
        var boot = new SceneObject("Launch");
        boot.AddComponent<Launch>();
        // hasInstance asks without creating; reading Lua.instance here would defeat the check.
        Assert.False(Lua.hasInstance);

        Step();

        Assert.True(Lua.hasInstance);
        Assert.True(Lua.instance.initFinish);
        Assert.Equal("Lua", Lua.instance.sceneObject.name);
        Assert.Equal(new object?[] { "Start", "Update" }, Calls(Lua.instance).Take(2));
    }

    [Fact]
    public void GetScriptPassesTheDottedPathAndKeepsOnlyTables()
    {
        var lua = Boot(ScriptGame.RequiredFunctions + """
            function GetScript(path)
                asked = path
                if path == 'None' then return end
                if path == 'Text' then return 'text' end
                return { path = path }
            end
            """);

        // Slashes in the argument become dots before the script's GetScript sees it.
        Assert.Equal("MatchGame.MatchItem", lua.GetScript("MatchGame/MatchItem")!["path"]);
        Assert.Equal("MatchGame.MatchItem", Global(lua, "asked"));
        // A result that is not a table is turned into null.
        Assert.Null(lua.GetScript("Text"));
        // A bare return yields no values at all, so taking the first result fails; this differs
        // from returning a value of the wrong type.
        Assert.Throws<IndexOutOfRangeException>(() => lua.GetScript("None"));
    }

    [Fact]
    public void GetLanguageKeepsOnlyTexts()
    {
        var lua = Boot(ScriptGame.RequiredFunctions + "function GetLanguage(id) if id == 'n' then return 5 end return 'T:' .. id end");

        Assert.Equal("T:title", lua.GetLanguage("title"));
        // The script returns the number 5 for "n", which is dropped instead of being converted to
        // "5".
        Assert.Null(lua.GetLanguage("n"));
    }

    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("  \t", 0)]
    [InlineData("click", 1)]
    public void PlaySoundSkipsBlankNames(string? name, long calls)
    {
        // The counter starts at 0 in the main body, so it shows whether the call reached Lua. Lua
        // integers come back as long, which is why the expected count is a long.
        var lua = Boot(ScriptGame.RequiredFunctions + "sounds = 0 function PlaySound(name) sounds = sounds + 1 end");

        lua.PlaySound(name);

        Assert.Equal(calls, Global(lua, "sounds"));
    }

    [Fact]
    public void GarbageTicksAtMostOncePerSecondOfRealTime()
    {
        var lua = Boot(ScriptGame.RequiredFunctions);
        Step(1, 0.6f);
        // The last tick time starts at 0, and 0.6 s is not more than 1 s after it.
        Assert.Equal(0f, lua.lastTickTime);

        Step(1, 0.5f); // 1.1 s since start: the first tick
        Assert.Equal(1.1f, lua.lastTickTime, 4);

        Step(1, 0.5f);
        Step(1, 0.5f); // exactly 1 s after the tick is not more than 1 s
        Assert.Equal(1.1f, lua.lastTickTime, 4);

        // Now 2.11 - 1.1 = 1.01 s have passed, which is more than 1 s, so the second tick happens.
        Step(1, 0.01f);
        Assert.Equal(2.11f, lua.lastTickTime, 4);
    }

    [Fact]
    public void MissingRequiredFunctionFailsWhenCalledAndMissingOptionalOnesAreSkipped()
    {
        // This script leaves out LateUpdate, which is required, and the pause, quit and destroy
        // functions, which are optional.
        var lua = Boot("function Start() end function Update() end function FixedUpdate() end");

        // Three frames run, yet the log below holds a single error, so the missing function is not
        // reported again each frame.
        Step(3);
        EngineLoop.SetPaused(true);
        lua.sceneObject.SendMessage("OnApplicationQuit");

        var error = Assert.Single(Errors);
        Assert.Contains("The main script has no function 'LateUpdate'.", error);
        Assert.True(lua.initFinish);
    }

    [Fact]
    public void AScriptErrorIsLoggedOnceWithItsTracebackWhileFramesGoOn()
    {
        var lua = Boot(ScriptGame.RequiredFunctions.Replace("note('Update')", "note('Update') if frame > 1 then local t = nil; t.x = 1 end"));

        Step(5);

        var error = Assert.Single(Errors);
        Assert.Contains("Main:5: attempt to index a nil value (local 't')", error);
        Assert.Contains("stack traceback:", error);
        Assert.Equal(1, Log.errorCount);
        // Frames 2 to 5 fail, but all five calls are counted: the error is logged once and does
        // not stop later updates.
        Assert.Equal(5, Calls(lua).Count(c => (string?)c == "Update"));
    }

    [Fact]
    public void DestructionCallsDestroyAndStopsTheGarbageTick()
    {
        var lua = Boot(ScriptGame.RequiredFunctions + "function Destroy() destroyed = true end");
        // Fetched while the host is alive, so the flag that Destroy sets can still be read once
        // the host is gone.
        var globals = lua.Global;
        Step(1, 2f);

        lua.OnStopAndDestroy();

        Assert.False(Lua.hasInstance);
        Assert.Equal(true, globals["destroyed"]);
        // A last tick time this large keeps the elapsed time below the one-second threshold, so no
        // further tick comes due.
        Assert.True(lua.lastTickTime > 1e30f);
        // The machine is closed along with the host, so making a table on it is refused.
        Assert.Throws<InvalidOperationException>(() => lua.NewTable());
    }

    [Fact]
    public void PauseAndQuitReachTheOptionalFunctions()
    {
        var lua = Boot(ScriptGame.RequiredFunctions + "function OnApplicationPause(p) paused = p end function ApplicationQuit() quit = true end");
        Step();

        EngineLoop.SetPaused(true);
        Assert.Equal(true, Global(lua, "paused"));
        EngineLoop.SetPaused(false);
        Assert.Equal(false, Global(lua, "paused"));
        lua.OnApplicationQuit();
        Assert.Equal(true, Global(lua, "quit"));
    }
}
