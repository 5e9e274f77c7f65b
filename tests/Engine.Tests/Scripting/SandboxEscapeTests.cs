/*
 * Runs Lua snippets against a temporary directory tree and checks which calls are refused and
 * which file access still works. The constructor points the static Application paths at two
 * folders inside the tree, puts outside.txt beside them, and hands the paths to scripts as the
 * globals outside, persistent and game. Escapes pairs a snippet with the error text it must give;
 * the remaining tests cover permitted files, symbolic links and metatables. Dispose must put the
 * static paths back, or later tests would see folders that no longer exist.
 */
using Engine.Core;
using Engine.Scripting;

namespace Engine.Tests.Scripting;

/// <summary>
/// Scripts come from downloaded bundles: every way out that a script once had must fail with a clear error,
/// and the host's own objects, states and files stay out of reach.
/// </summary>
public sealed class SandboxEscapeTests : EngineTest
{
    readonly LuaState m_lua = new();
    readonly string m_root = Directory.CreateTempSubdirectory("tumble-sandbox-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the paths before they
    /// are redirected.
    /// </summary>
    readonly (string data, string persistent) m_saved = (Application.dataPath, Application.persistentDataPath);

    public SandboxEscapeTests()
    {
        Application.dataPath = Path.Combine(m_root, "game");
        Application.persistentDataPath = Path.Combine(m_root, "persistent");
        Directory.CreateDirectory(Application.dataPath);
        Directory.CreateDirectory(Application.persistentDataPath);
        // Sits in the root, one level above both game folders, so a path like persistent ..
        // '/../outside.txt' reaches it.
        File.WriteAllText(Path.Combine(m_root, "outside.txt"), "secret");
        File.WriteAllText(Path.Combine(Application.dataPath, "shipped.txt"), "shipped");
        m_lua.Register("Probe", typeof(Probe));
        m_lua.globals["outside"] = Path.Combine(m_root, "outside.txt");
        m_lua.globals["persistent"] = Application.persistentDataPath;
        m_lua.globals["game"] = Application.dataPath;
    }

    public override void Dispose()
    {
        // The Lua state goes first, then the paths are restored, and the tree is deleted once
        // nothing static points into it.
        m_lua.Dispose();
        (Application.dataPath, Application.persistentDataPath) = m_saved;
        Directory.Delete(m_root, true);
        base.Dispose();
    }

    // Each escape a script had, and what stops it now.
    public static TheoryData<string, string> Escapes => new()
    {
        { "luanet.load_assembly('System')", "attempt to index a nil value (global 'luanet')" },
        { "debug.getregistry()", "attempt to call a nil value (field 'getregistry')" },
        { "debug.getupvalue(print, 1)", "attempt to call a nil value (field 'getupvalue')" },
        { "debug.sethook()", "attempt to call a nil value (field 'sethook')" },
        { "Probe.Add:GetType()", "attempt to index a function value" },
        { "local t = Probe.GetType", "" },
        { "package.loadlib('libc.so.6', 'system')", "attempt to call a nil value (field 'loadlib')" },
        { "assert(load(string.dump(function() end)))", "attempt to load a binary chunk" },
        { "loadfile(outside)", "attempt to call a nil value (global 'loadfile')" },
        { "dofile(outside)", "attempt to call a nil value (global 'dofile')" },
        { "io.popen('id')", "attempt to call a nil value (field 'popen')" },
        { "os.execute('id')", "attempt to call a nil value (field 'execute')" },
        { "os.remove(outside)", "attempt to call a nil value (field 'remove')" },
        { "os.rename(outside, outside .. '2')", "attempt to call a nil value (field 'rename')" },
        { "os.getenv('HOME')", "attempt to call a nil value (field 'getenv')" },
        { "io.open(outside)", "outside.txt is outside the game's folders: scripts may not read it" },
        { "io.open(game .. '/shipped.txt', 'w')", "shipped.txt is outside the game's folders: scripts may not write to it" },
        { "io.open(persistent .. '/../outside.txt')", "outside the game's folders" },
        { "require('os')", "" },
        { "package.path = outside; require('outside')", "module 'outside' not found" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void AnEscapeFailsWithAClearError(string chunk, string error)
    {
        // The snippet runs inside a function under pcall, so a runtime error comes back as false
        // plus a message instead of an exception from Run.
        var r = m_lua.Run($"return pcall(function() {chunk} end)", "escape");

        // An empty expected text marks a snippet that must run without error. The return below
        // keeps it from reaching the assertions meant for failures.
        if (error.Length == 0)
        {
            // Allowed, but what it gives is harmless.
            Assert.Equal(true, r[0]);
            // Reading a missing member gives nil, so Probe.GetType is nil, and the os table that
            // require returns has no execute.
            Assert.Equal(new object?[] { "nil", "nil" }, m_lua.Run("return type(Probe.GetType), type(require('os').execute)", "check"));
            return;
        }
        Assert.Equal(false, r[0]);
        // A substring match, because the full message can also carry a chunk position or a
        // temporary path that differs from run to run.
        Assert.Contains(error, (string)r[1]!);
        // Confirms that the refused call also left the file in place with its text unchanged,
        // which matters for the remove and rename rows.
        Assert.Equal("secret", File.ReadAllText(Path.Combine(m_root, "outside.txt")));
    }

    [Fact]
    public void FilesInsideTheGameFoldersStillWork()
    {
        // The file is written by its full path and read back by its bare name, so a relative name
        // must resolve to the persistent folder. The last result counts package.searchers, where
        // exactly one entry is expected.
        var r = m_lua.Run("""
            local f = assert(io.open(persistent .. '/save.txt', 'w'))
            f:write('存档 ok') f:close()
            local back = io.open('save.txt'):read('a')
            local shipped = io.open(game .. '/shipped.txt'):read('a')
            return back, shipped, os.time() > 0, #package.searchers
            """, "files");

        Assert.Equal(new object?[] { "存档 ok", "shipped", true, 1L }, r);
    }

    [Fact]
    public void AFileLinkLeadingOutIsOut()
    {
        // The link's own path lies inside the persistent folder while its target does not, so
        // comparing path prefixes alone would let it through. Reading is tried from a script and
        // writing through ScriptFiles directly.
        File.CreateSymbolicLink(Path.Combine(Application.persistentDataPath, "link.txt"), Path.Combine(m_root, "outside.txt"));

        var e = Assert.Throws<LuaException>(() => m_lua.Run("io.open(persistent .. '/link.txt')", "link"));

        Assert.Contains("scripts may not read it", e.Message);
        Assert.Throws<UnauthorizedAccessException>(() => ScriptFiles.ForWrite(Path.Combine(Application.persistentDataPath, "link.txt")));
    }

    [Fact]
    public void ScriptsCannotChangeTheMetatablesOfHostValues()
    {
        // Run returns three values here: what getmetatable gives, then pcall's false and its
        // message. getmetatable yields the text "Probe" rather than a table, so a script gets
        // nothing it could modify.
        var r = m_lua.Run("return getmetatable(Probe), pcall(setmetatable, Probe, {})", "meta");

        Assert.Equal("Probe", r[0]);
        Assert.Equal(false, r[1]);
        Assert.Contains("cannot change a protected metatable", (string)r[2]!);
    }
}
