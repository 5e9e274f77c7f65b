/*
 * Checks Lua.ReloadModule on a host that is already running. Boot packs a main script and a
 * Game.Rules module, creates the host and runs one frame. Each test then repacks a changed source
 * with Rewrite, which does not touch the running scripts, and calls ReloadModule to bring the
 * change in. The outcome is read by calling Main's global functions or by looking at its "calls"
 * table.
 */
using Engine.Core;
using Engine.Scripting;

namespace Framework.Tests.Script;

/// <summary>Modules re-required in a running host, as the Player's watch mode does after a repack.</summary>
public sealed class LuaReloadTests : EngineTest
{
    ScriptGame? m_game;

    public override void Dispose()
    {
        base.Dispose();
        m_game?.Dispose();
    }

    // Main keeps the module in a local, as games do, and answers through it.
    const string Main = ScriptGame.RequiredFunctions + """
        local Rules = require('Game.Rules')
        function Score() return Rules.Points() end
        function Old() return Rules.Old end
        function Version() return 'main 1' end
        """;

    Lua Boot()
    {
        m_game = new ScriptGame(new Dictionary<string, string>
        {
            ["Main.lua"] = Main,
            ["Game/Rules.lua"] = "return { Points = function() return 1 end, Old = 'kept until reloaded' }",
        });
        var lua = Lua.instance;
        EngineLoop.Step(1f / 60f);
        return lua;
    }

    /// <summary>
    /// Takes the first result, so the called function has to return at least one value, even if it
    /// is nil.
    /// </summary>
    static object? Call(Lua lua, string function) => lua.Global.GetFunction(function)!.Call()[0];

    [Fact]
    public void A_reloaded_module_keeps_its_table_so_every_holder_sees_the_new_functions()
    {
        var lua = Boot();
        // LoadedModules goes from a packed asset path back to the module names required from it.
        Assert.Equal(new[] { "Game.Rules" }, lua.LoadedModules("res/lua/game/rules.bytes"));
        m_game!.Rewrite("Game/Rules.lua", "return { Points = function() return 2 end }");

        lua.ReloadModule("Game.Rules");
        Assert.Equal(2L, Call(lua, "Score"));
        // A field the new version no longer has is gone from the old table too.
        Assert.Null(Call(lua, "Old"));
    }

    [Fact]
    public void A_module_that_does_not_load_raises_its_error_and_the_old_one_stays()
    {
        var lua = Boot();
        m_game!.Rewrite("Game/Rules.lua", "return { Points = function() return 2 end");

        var e = Assert.Throws<LuaException>(() => lua.ReloadModule("Game.Rules"));
        Assert.Contains("Game/Rules:1:", e.Message);
        Assert.Equal(1L, Call(lua, "Score"));
        Assert.Equal(new[] { "Game.Rules" }, lua.LoadedModules("res/lua/game/rules.bytes"));
    }

    [Fact]
    public void Reloading_main_gives_the_host_the_new_entry_points()
    {
        var lua = Boot();
        m_game!.Rewrite("Main.lua", Main.Replace("note('Update')", "note('Update v2')"));

        // Running Main again also resets calls to an empty table, so the list read below starts at
        // the reload.
        lua.ReloadModule("Main");
        EngineLoop.Step(1f / 60f);
        var calls = ((LuaTable)lua.Global["calls"]!).Pairs().Select(p => p.Value).ToList();
        Assert.Contains("Update v2", calls);
    }
}
