/*
 * Packs a small sample game into a temporary folder and checks what the packer leaves on disk,
 * reading it back as JSON, as raw bytes, through Bundle.LoadFromFile or through Inspect.Describe.
 * Each test starts from SampleContent, which writes the source files and returns the same
 * TempContent so that Write and Pack calls can be chained. Tests that pack twice keep or delete
 * the output folder between runs on purpose: keeping it leaves stale bundles to sweep, deleting it
 * forces a full rewrite. The damaged-content test calls PackBuilder.Build directly because it
 * needs the result object.
 */
using System.Text;
using System.Text.Json;
using Engine.Tests.Content;
using Packer;
using Engine.Content;

namespace Engine.Tests.Packer;

public sealed class PackerTests : EngineTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so the tests don't share this content
    /// and may damage or repack it freely.
    /// </summary>
    readonly TempContent m_content = new();

    public override void Dispose()
    {
        base.Dispose();
        m_content.Dispose();
    }

    /// <summary>
    /// Names such as Main.lua and Common.png are in mixed case so that the tests can see them come
    /// out in lower case. The prefab refers to a sprite in the atlas folder and to a text file in
    /// res/conf, which gives its bundle exactly two dependencies. Changing a file here shifts
    /// expected names, sizes or dependencies in several tests.
    /// </summary>
    TempContent SampleContent() => m_content
        .Write("game.json", """{ "productName": "Demo", "width": 720, "height": 1280, "frameRate": 30 }""")
        .Write("settings.json", """{ "wireMask": [1, 2] }""")
        .Write("Boot.scene", """{ "format": "tumble-scene/1", "name": "Boot", "roots": [] }""")
        .Write("res/lua/Main.lua", "print('main')")
        .Write("res/lua/Global.lua", "G = 1")
        .Write("res/lua/ui/Login.lua", "return {}")
        .Write("res/ui/atlas/Common.png", TempContent.Png(4, 4, 1, 2, 3))
        .Write("res/ui/atlas/Common.png.json", """{ "sprites": [ { "name": "panel", "rect": [0, 0, 4, 4] } ] }""")
        .Write("res/ui/prefab/Login.prefab", TempContent.Template("""
            { "id": 1, "name": "Login", "components": [ { "id": 2, "type": "Holder", "fields": {
                "m_icon": { "asset": "res/ui/atlas/common.png", "sub": "panel" }, "m_text": { "asset": "res/conf/note.txt" } } } ] }
            """))
        .Write("res/conf/note.txt", "n");

    static JsonElement Json(string file) => JsonDocument.Parse(File.ReadAllText(file)).RootElement;

    [Fact]
    public void Build_writes_bundles_manifests_scenes_and_player_settings()
    {
        // The version given here has to turn up in manifest.json's two version fields, in the
        // player settings, in the name version_V2.5.json and, with a small v, in that file's
        // assetDir.
        SampleContent().Pack("2.5");
        var mapping = Json(Path.Combine(m_content.streaming, PackBuilder.MappingFile)).GetProperty("data");
        // The comparison is ordered, so the mapping must also list its entries in this order.
        // Asset names are lower case and .lua becomes .bytes. An asset normally goes into a bundle
        // named after its folder, as res/conf/note.txt goes into res/conf.pakmo, but the scripts
        // directly in res/lua get one bundle each.
        Assert.Equal(new[]
        {
            ("res/conf/note.txt", "res/conf.pakmo"),
            ("res/lua/global.bytes", "res/lua/global.pakmo"),
            ("res/lua/main.bytes", "res/lua/main.pakmo"),
            ("res/lua/ui/login.bytes", "res/lua/ui.pakmo"),
            ("res/ui/atlas/common.png", "res/ui/atlas.pakmo"),
            ("res/ui/prefab/login.prefab", "res/ui/prefab.pakmo"),
        }, mapping.EnumerateObject().Select(p => (p.Name, p.Value.GetString()!)));

        var manifest = Json(Path.Combine(m_content.output, PackBuilder.ManifestFile));
        Assert.Equal(("2.5", "2.5"), (manifest.GetProperty("version").GetString(), manifest.GetProperty("assetVersion").GetString()));
        var prefab = manifest.GetProperty("data").GetProperty("res/ui/prefab.pakmo");
        // The note.txt reference in m_text brings in res/conf.pakmo and the sprite reference in
        // m_icon brings in res/ui/atlas.pakmo.
        Assert.Equal(new[] { "res/conf.pakmo", "res/ui/atlas.pakmo" }, prefab.GetProperty("dependencies").EnumerateArray().Select(d => d.GetString()));
        // Size and MD5 are worked out again from the finished file, so the manifest must describe
        // the bundle exactly as it lies on disk, with the hash in lower-case hex.
        var bytes = File.ReadAllBytes(m_content.Bundle("res/ui/prefab.pakmo"));
        Assert.Equal(bytes.Length, prefab.GetProperty("size").GetInt64());
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes)), prefab.GetProperty("MD5").GetString());
        Assert.Equal("", prefab.GetProperty("content").GetString());

        Assert.True(File.Exists(Path.Combine(m_content.output, "Boot.scene")));
        var player = Json(Path.Combine(m_content.output, PackBuilder.PlayerFile));
        Assert.Equal(("Demo", "2.5", 720, 1280, 30), (player.GetProperty("productName").GetString(), player.GetProperty("version").GetString(),
            player.GetProperty("width").GetInt32(), player.GetProperty("height").GetInt32(), player.GetProperty("frameRate").GetInt32()));
        Assert.Equal("v2.5", Json(Path.Combine(m_content.output, "version_V2.5.json")).GetProperty("assetDir").GetString());
        // The game's settings sit beside player.json, outside every bundle (the mapping above has no entry for them).
        Assert.Equal("""{ "wireMask": [1, 2] }""", File.ReadAllText(Path.Combine(m_content.output, "settings.json")));

        var b = Bundle.LoadFromFile(m_content.Bundle("res/ui/prefab.pakmo"))!;
        // The bundle carries the same dependency list as the manifest, once for the whole bundle
        // and once for its single asset, so it can be read without the manifest.
        Assert.Equal(new[] { "res/conf.pakmo", "res/ui/atlas.pakmo" }, b.index.dependencies);
        Assert.Equal(new[] { "res/conf.pakmo", "res/ui/atlas.pakmo" }, b.index.assets[0].dependencies);
    }

    [Fact]
    public void Lua_sources_are_stored_with_every_byte_complemented()
    {
        SampleContent().Pack();
        var b = Bundle.LoadFromFile(m_content.Bundle("res/lua/main.pakmo"))!;
        var stored = ((TextAsset)b.LoadAsset("assets/res/lua/main.bytes")!).bytes;
        // The ~ operator widens a byte to int, so the cast is needed to get back to eight bits.
        // For example 'p' is 0x70, is stored as 0x8F, and complementing that gives 0x70 again.
        Assert.Equal(Encoding.UTF8.GetBytes("print('main')"), stored.Select(x => (byte)~x).ToArray());
    }

    [Fact]
    public void Same_content_gives_byte_identical_output()
    {
        SampleContent().Pack("1");
        var first = Snapshot();
        // Different file times and a second run must not change a byte.
        foreach (var f in Directory.EnumerateFiles(m_content.content, "*", SearchOption.AllDirectories))
            File.SetLastWriteTimeUtc(f, DateTime.UtcNow.AddDays(-3));
        // With the old output gone, the second run has to write every file itself; otherwise a
        // file it failed to write would still be there from the first run and compare equal.
        Directory.Delete(m_content.output, true);
        m_content.Pack("1");
        Assert.Equal(first, Snapshot());
    }

    /// <summary>
    /// Maps each output file's relative path to its content in hex, so a comparison catches
    /// missing, extra and changed files alike, whatever order the folder is listed in.
    /// </summary>
    Dictionary<string, string> Snapshot() => Directory.EnumerateFiles(m_content.output, "*", SearchOption.AllDirectories)
        .ToDictionary(f => Path.GetRelativePath(m_content.output, f), f => Convert.ToHexString(File.ReadAllBytes(f)));

    [Fact]
    public void The_stale_bundle_sweep_never_follows_a_linked_folder_out_of_OUT()
    {
        SampleContent().Pack();
        var outside = Directory.CreateDirectory(Path.Combine(m_content.root, "elsewhere")).FullName;
        File.WriteAllText(Path.Combine(outside, "precious.pakmo"), "not the packer's");
        // The link sits inside the folder being swept while its target lies outside the output. A
        // sweep that walked into linked folders would find precious.pakmo there, which no build
        // produced, and delete it.
        Directory.CreateSymbolicLink(Path.Combine(m_content.streaming, "linked"), outside);
        // This stale bundle is the control: its removal proves that the sweep ran, so the survival
        // of precious.pakmo means something.
        var stale = Path.Combine(m_content.streaming, "res", "old.pakmo");
        File.WriteAllText(stale, "an earlier build's");

        m_content.Pack();

        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(Path.Combine(outside, "precious.pakmo")));
    }

    [Fact]
    public void Pack_rules_group_assets_and_stale_bundles_go()
    {
        SampleContent().Pack();
        Assert.True(File.Exists(m_content.Bundle("res/ui/atlas.pakmo")));
        // The output of the first pack is still in place, so the atlas bundle becomes stale once
        // the rule moves its asset elsewhere. The two patterns gather the prefab and both assets
        // it refers to into one bundle, which is why no dependencies are left.
        m_content.Write("pack.json", """{ "bundles": [ { "name": "res/ui/common.pakmo", "assets": ["res/ui/**", "res/conf/*.txt"] } ] }""").Pack();
        Assert.False(File.Exists(m_content.Bundle("res/ui/atlas.pakmo")));
        var b = Bundle.LoadFromFile(m_content.Bundle("res/ui/common.pakmo"))!;
        Assert.Equal(new[] { "res/conf/note.txt", "res/ui/atlas/common.png", "res/ui/prefab/login.prefab" }, b.index.assets.Select(a => a.name));
        Assert.Empty(b.index.dependencies);
    }

    /// <summary>
    /// Each row holds a file to write over the sample content, its text, and a part of the expected
    /// message. A row must cause one error only, because the test accepts no more. The dangling
    /// prefab therefore names a file that exists and gets just the case wrong, the sprite "big" is
    /// 5x5 on a 4x4 image, and login.prefab differs from the sample's Login.prefab by case alone.
    /// </summary>
    public static IEnumerable<object[]> Damaged() => new[]
    {
        new object[] { "res/ui/prefab/bad.prefab", "{ not json", "not valid JSON" },
        new object[] { "res/ui/prefab/old.prefab", """{ "format": "tumble-template/0", "root": {} }""", "format is 'tumble-template/0'" },
        new object[] { "res/ui/atlas/broken.png", "PNG? no", "not a PNG or JPEG image" },
        new object[] { "res/ui/prefab/dangling.prefab", TempContent.Template("""{ "name": "x", "components": [ { "type": "Holder", "fields": { "m_text": { "asset": "res/conf/Note.txt" } } } ] }"""), "asset paths are lower case: 'res/conf/note.txt'" },
        new object[] { "res/ui/atlas/Common.png.json", """{ "sprites": [ { "name": "big", "rect": [0, 0, 5, 5] } ] }""", "'big' lies outside the 4x4 texture" },
        new object[] { "res/ui/prefab/login.prefab", TempContent.Template("{}"), "the names clash" },
        new object[] { "pack.json", """{ "bundles": [ { "name": "../up.pakmo", "assets": ["*"] } ] }""", "must be a relative path ending in .pakmo" },
        new object[] { "game.json", """{ "width": -3 }""", "\"width\" must be a positive whole number" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_content_is_reported_with_its_file_and_nothing_is_written(string file, string text, string message)
    {
        var result = PackBuilder.Build(SampleContent().Write(file, text).content, m_content.output);
        Assert.False(result.ok);
        var error = Assert.Single(result.errors);
        Assert.Contains(Path.Combine(m_content.content, file), error);
        Assert.Contains(message, error);
        // The output folder must not even exist, so content has to be checked before anything is
        // created there.
        Assert.False(Directory.Exists(m_content.output));
    }

    [Fact]
    public void Inspect_shows_a_bundle_or_a_game_folder_as_a_tree_with_sizes_and_md5s()
    {
        SampleContent().Pack();
        var file = m_content.Bundle("res/ui/prefab.pakmo");
        var md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file)));
        var listing = Inspect.Describe(file);
        Assert.StartsWith($"bundle: res/ui/prefab.pakmo  {new FileInfo(file).Length:N0} bytes  md5 {md5}", listing);
        Assert.Contains("dependencies: res/conf.pakmo, res/ui/atlas.pakmo", listing);
        // The size and MD5 listed for an asset are compared with those of its source file, which
        // shows that the prefab's bytes are packed unchanged.
        var prefab = File.ReadAllBytes(Path.Combine(m_content.content, "res/ui/prefab/Login.prefab"));
        Assert.Contains($"res/\n  ui/\n    prefab/\n      login.prefab  template  {prefab.Length:N0} bytes  md5 {Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(prefab))}",
            listing.ReplaceLineEndings("\n"));
        Assert.Contains("sub-assets: panel", Inspect.Describe(m_content.Bundle("res/ui/atlas.pakmo")));

        // A game folder: bundles as a tree, each with its assets beneath.
        var game = Inspect.Describe(m_content.output).ReplaceLineEndings("\n");
        Assert.Contains("  lua/\n    global.pakmo  ", game);
        // Global.lua holds "G = 1", five characters; complementing the bytes on packing leaves
        // that length as it was.
        Assert.Contains("\n      res/lua/global.bytes  text  5 bytes  md5 ", game);

        // A plain text file is no bundle, and the exception has to name it so that the user knows
        // which input was refused.
        var error = Assert.Throws<InvalidDataException>(() => Inspect.Describe(Path.Combine(m_content.content, "res/conf/note.txt")));
        Assert.Contains("note.txt: cannot be read as a bundle", error.Message);
    }
}
