/*
 * Drives Lua's require through a loader that serves modules from a dictionary, so a test decides
 * what exists by filling m_modules before it runs a script. The loader logs the requested name in
 * m_asked, then turns dots into slashes through its ref parameter, so dictionary keys use the
 * slashed form. xUnit builds a new instance for each test, so the Lua state, modules and log start
 * empty.
 */
using System.Text;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

public sealed class ModuleLoaderTests : IDisposable
{
    readonly LuaState m_lua = new();
    readonly Dictionary<string, string> m_modules = new();
    readonly List<string> m_asked = new();

    public ModuleLoaderTests() =>
        m_lua.AddModuleLoader((ref string name) =>
        {
            // Logged before the rewrite, so m_asked holds "Game.Util" and not "Game/Util".
            m_asked.Add(name);
            name = name.Replace('.', '/');
            // Null means no such module, which require then reports as not found.
            return m_modules.TryGetValue(name, out var text) ? Encoding.UTF8.GetBytes(text) : null;
        });

    public void Dispose() => m_lua.Dispose();

    [Fact]
    public void RequireFindsModulesThroughTheLoaderOnce()
    {
        m_modules["Game/Util"] = "loads = (loads or 0) + 1 return { name = ..., double = function(n) return n * 2 end }";

        var r = m_lua.Run("local a = require('Game.Util') local b = require('Game.Util') return a == b, a.double(4), a.name, loads", "main");

        // The module increments the global loads when its chunk runs, so 1 after two requires
        // shows the second came from Lua's cache.
        Assert.Equal(new object?[] { true, 8L, "Game.Util", 1L }, r);
        Assert.Equal(new[] { "Game.Util" }, m_asked);
    }

    [Fact]
    public void RewrittenNameBecomesTheChunkName()
    {
        m_modules["Game/Broken"] = "local x = nil\nreturn x.field";

        var e = Assert.Throws<LuaException>(() => m_lua.Run("require('Game.Broken')", "main"));

        Assert.Contains("Game/Broken:2: attempt to index a nil value", e.Message);
    }

    [Fact]
    public void MissingModuleIsReportedNotFoundWithTheLoadersAnswer()
    {
        var e = Assert.Throws<LuaException>(() => m_lua.Run("require('No.Such')", "main"));

        Assert.Contains("module 'No.Such' not found", e.Message);
        Assert.Contains("no module 'No.Such' in the bundles", e.Message);
    }

    [Fact]
    public void SyntaxErrorInAModuleNamesIt()
    {
        m_modules["Bad"] = "return {";

        var e = Assert.Throws<LuaException>(() => m_lua.Run("require('Bad')", "main"));

        // One line: the module and Lua's own position and text.
        Assert.StartsWith("error loading module 'Bad' from the bundles: Bad:1:", e.errorLine);
    }
}
