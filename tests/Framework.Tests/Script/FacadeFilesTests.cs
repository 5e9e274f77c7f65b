/*
 * Checks which paths LuaHelper's file members accept and that failed writes or parses leave the
 * earlier state in place. Each test gets a fresh ScriptGame and a sibling folder "outside" holding
 * keep.txt, the witness that nothing leaked out. The path tests call LuaHelper, expect
 * UnauthorizedAccessException, then read the disk directly. The manifest test compares the App
 * statics before and after each call, so its steps depend on their order.
 */
using Engine.Core;
using Framework.IO;

namespace Framework.Tests.Script;

/// <summary>
/// The file and manifest members: writes and deletes only inside the persistent folder, reads also from the
/// packed game, whole-file replacement, and manifests that do not parse changing nothing.
/// </summary>
public sealed class FacadeFilesTests : EngineTest
{
    readonly ScriptGame m_game = new(new Dictionary<string, string> { ["Main.lua"] = ScriptGame.RequiredFunctions });
    // Beside the persistent folder, inside the test's own temporary folder.
    readonly string m_outside;

    public FacadeFilesTests()
    {
        // A sibling of the persistent folder, so "../outside/..." taken from that folder lands
        // exactly here.
        m_outside = Path.Combine(Path.GetDirectoryName(m_game.persistent)!, "outside");
        Directory.CreateDirectory(m_outside);
        File.WriteAllText(Path.Combine(m_outside, "keep.txt"), "keep");
    }

    public override void Dispose()
    {
        base.Dispose();
        m_game.Dispose();
    }

    string InPersistent(params string[] parts) => Path.Combine([m_game.persistent, .. parts]);

    [Fact]
    public void Writes_make_their_folder_and_take_paths_relative_to_the_persistent_folder()
    {
        // One absolute and one relative path end in the same "saves" folder, which nothing has
        // created beforehand.
        LuaHelper.WriteAllBytes(InPersistent("saves", "a.bin"), new byte[] { 1, 2 });
        LuaHelper.WriteAllBytes("saves/b.bin", new byte[] { 3 });
        Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(InPersistent("saves", "a.bin")));
        Assert.Equal(new byte[] { 3 }, File.ReadAllBytes(InPersistent("saves", "b.bin")));
        Assert.Equal(Util.GetMD5(new byte[] { 3 }), LuaHelper.GetMD5("saves/b.bin"));
        // A missing file inside the folder gives an empty hash, whereas a forbidden path raises.
        Assert.Equal("", LuaHelper.GetMD5("saves/missing.bin"));
    }

    /// <summary>
    /// In the last case "saves/.." only returns to the persistent folder; the second ".." leaves
    /// it, giving outside/x.bin.
    /// </summary>
    public static TheoryData<string> Escapes => new()
    {
        "../outside/new.bin",
        "../outside/keep.txt",
        "/tmp/tumble-never-written.bin",
        "saves/../../outside/x.bin",
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Writes_and_deletes_outside_the_persistent_folder_are_refused(string path)
    {
        // The write comes first: had it gone through, keep.txt would no longer read "keep" or
        // new.bin would exist.
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.WriteAllBytes(path, new byte[] { 9 }));
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.DeleteFileOrDirectory(path));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(m_outside, "keep.txt")));
        Assert.False(File.Exists(Path.Combine(m_outside, "new.bin")));
        Assert.False(File.Exists("/tmp/tumble-never-written.bin"));
    }

    [Fact]
    public void A_link_inside_the_persistent_folder_does_not_carry_a_write_out_of_it()
    {
        var link = InPersistent("out");
        // By its text "out/keep.txt" lies inside the folder; only following the link shows that it
        // ends in m_outside.
        Directory.CreateSymbolicLink(link, m_outside);
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.WriteAllBytes("out/keep.txt", new byte[] { 9 }));
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.GetMD5(InPersistent("out", "keep.txt")));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(m_outside, "keep.txt")));
    }

    [Fact]
    public void Reads_may_come_from_the_packed_game_but_nowhere_else()
    {
        var manifest = Path.Combine(Application.streamingAssetsPath, "Manifest.json");
        Assert.Equal(Util.GetMD5(File.ReadAllBytes(manifest)), LuaHelper.GetMD5(manifest));
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.GetMD5(Path.Combine(m_outside, "keep.txt")));
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.GetMD5("/etc/hostname"));
        // Writing to an empty path is refused with the same exception as an escape.
        Assert.Throws<UnauthorizedAccessException>(() => LuaHelper.WriteAllBytes("", new byte[] { 1 }));
    }

    [Fact]
    public void A_write_that_dies_half_way_leaves_the_old_file_whole()
    {
        var file = InPersistent("save.json");
        File.WriteAllText(file, "old");
        // The hook is static, so the finally must clear it or later writes in this process would
        // fail too.
        AtomicFile.beforeReplace = _ => throw new IOException("power cut");
        try { Assert.Throws<IOException>(() => LuaHelper.WriteAllBytes(file, "new"u8.ToArray())); }
        finally { AtomicFile.beforeReplace = null; }
        Assert.Equal("old", File.ReadAllText(file));
    }

    [Fact]
    public void Manifests_are_installed_or_left_as_they_were_when_the_text_does_not_parse()
    {
        var before = App.manifest;
        var text = """{ "assetVersion": "7", "data": {} }""";
        // Parsing alone only returns a config; App.manifest must stay the same instance until
        // UpdateManifestConfig is called.
        var parsed = LuaHelper.StringToManifestConfig(text);
        Assert.Equal("7", parsed.assetVersion);
        Assert.Same(before, App.manifest);

        LuaHelper.UpdateManifestConfig(text);
        Assert.Equal(("7", "7"), (App.manifest.assetVersion, App.assetVersion));

        var installed = App.manifest;
        var mapping = App.manifestMapping;
        // ThrowsAny also accepts subclasses, which System.Text.Json uses for malformed text; plain
        // Throws demands the exact type.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => LuaHelper.UpdateManifestConfig("{ not json"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => LuaHelper.UpdateManifestMappingConfig("[1, 2"));
        Assert.Equal("7", App.assetVersion);
        Assert.Same(installed, App.manifest);
        Assert.Same(mapping, App.manifestMapping);
    }
}
