/*
 * Follows asset bundles from packing through opening, loading and unloading, and checks that
 * damaged ones are refused. Good bundles are packed from files written to a temporary content
 * folder, mostly through PackAndOpen; bad ones are put together by hand with Zip and Index. A
 * refused bundle shows as a null result plus a line in Errors, so the failure tests look at both.
 * Tests of the asynchronous calls read the result at once, without stepping frames.
 */
using System.IO.Compression;
using System.Text;
using Engine.Content;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Content;

public sealed class BundleTests : EngineTest
{
    readonly TempContent m_content = new();

    public override void Dispose()
    {
        // The base class cleans up first, while the packed files still exist.
        base.Dispose();
        m_content.Dispose();
    }

    /// <summary>
    /// Packs a text, a binary file and a 4 by 2 red picture from res/conf into res/conf.pakmo and
    /// opens it. A failed open would surface in the caller as a null reference.
    /// </summary>
    Bundle PackAndOpen()
    {
        m_content
            .Write("res/conf/a.txt", "alpha")
            .Write("res/conf/b.bytes", new byte[] { 0, 1, 2, 250 })
            .Write("res/conf/pic.png", TempContent.Png(4, 2, 255, 0, 0))
            .Pack();
        return Bundle.LoadFromFile(m_content.Bundle("res/conf.pakmo"))!;
    }

    [Fact]
    public void Opened_bundle_lists_and_loads_its_assets_once()
    {
        var b = PackAndOpen();
        Assert.Equal(new[] { "assets/res/conf/a.txt", "assets/res/conf/b.bytes", "assets/res/conf/pic.png" }, b.GetAllAssetNames());
        Assert.False(b.isStreamedSceneBundle);

        var a = Assert.IsType<TextAsset>(b.LoadAsset("assets/res/conf/a.txt"));
        Assert.Equal("alpha", a.text);
        // The name works with or without the "assets/" prefix, and a second load returns the
        // object the first one made.
        Assert.Same(a, b.LoadAsset("res/conf/a.txt"));
        Assert.Equal(new byte[] { 0, 1, 2, 250 }, Assert.IsType<TextAsset>(b.LoadAsset("assets/res/conf/b.bytes")).bytes);
        Assert.Null(b.LoadAsset("assets/res/conf/missing.txt"));

        var tex = Assert.IsType<Texture2D>(b.LoadAsset("assets/res/conf/pic.png"));
        Assert.Equal((4, 2), (tex.width, tex.height));
        // (3, 1) is the last column and row of the 4 by 2 picture; its red of 255 reads as 1.
        Assert.Equal(new Color(1, 0, 0, 1), tex.GetPixel(3, 1));
        // Without a sprite sheet the whole texture is one sprite named after the file.
        var sprite = b.LoadAsset<Sprite>("assets/res/conf/pic.png")!;
        Assert.Equal("pic", sprite.name);
        Assert.Same(tex, sprite.texture);

        var all = b.LoadAllAssets();
        // Three packed files give four objects, because the picture counts as a texture and as a
        // sprite.
        Assert.Equal(4, all.Length);
        Assert.Contains(sprite, all);
    }

    [Fact]
    public void Asynchronous_open_and_load_finish_when_asked_for()
    {
        // Only the packed file is wanted here; the bundle is unloaded so that the request below
        // opens it anew.
        PackAndOpen().Unload(true);
        var request = Bundle.LoadFromFileAsync(m_content.Bundle("res/conf.pakmo"));
        // Nothing waits for the request first, so reading the bundle has to complete the open
        // itself; isDone is therefore checked afterwards. The asset request below is tested the
        // same way.
        var b = request.bundle!;
        Assert.True(request.isDone);
        Assert.Equal(1f, request.progress);
        Assert.Equal("res/conf.pakmo", b.name);

        var load = b.LoadAssetAsync("assets/res/conf/a.txt");
        Assert.Equal("alpha", ((TextAsset)load.asset!).text);
        Assert.True(load.isDone);
        // Both ways of loading hand out the same object.
        Assert.Same(load.asset, b.LoadAsset("assets/res/conf/a.txt"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unload_destroys_loaded_objects_only_when_asked(bool unloadAll)
    {
        var b = PackAndOpen();
        var a = b.LoadAsset("assets/res/conf/a.txt")!;
        var sprite = b.LoadAsset<Sprite>("assets/res/conf/pic.png")!;
        b.Unload(unloadAll);
        // The C# reference stays non-null after its object is destroyed, so Exists is asked
        // instead. With unloadAll true both objects must be gone, with false both must live on.
        Assert.Equal(!unloadAll, EngineObject.Exists(a));
        Assert.Equal(!unloadAll, EngineObject.Exists(sprite));
        // In both cases the bundle itself is closed: it is no longer found by asset path and loads
        // nothing, not even the text that may still be alive.
        Assert.Null(OpenBundles.Find("res/conf/a.txt"));
        Assert.Null(b.LoadAsset("assets/res/conf/a.txt"));
    }

    /// <summary>
    /// Each row is a label, which also becomes the file name, and the file's bytes, where null
    /// means that no file is written. The rows go from no zip at all, through a missing or foreign
    /// index and names that leave the bundle's folder, to index fields of the wrong JSON type.
    /// Those last rows keep the accepted format string, so that the format check is not what
    /// refuses them.
    /// </summary>
    public static IEnumerable<object[]> BadFiles() => new[]
    {
        new object[] { "missing", null! },
        new object[] { "garbage", Encoding.ASCII.GetBytes("this is not a zip archive at all") },
        new object[] { "no index", Zip(("assets/x.txt", "x")) },
        new object[] { "bad index", Zip(("bundle.json", "{ \"format\": \"something-else\" }")) },
        new object[] { "escaping entry", Zip(("bundle.json", Index("x.txt")), ("assets/../../evil.txt", "x")) },
        new object[] { "rooted entry", Zip(("bundle.json", Index("x.txt")), ("/etc/evil", "x")) },
        new object[] { "escaping asset name", Zip(("bundle.json", Index("../outside.txt"))) },
        new object[] { "index list of numbers", Zip(("bundle.json", """{ "format": "tumble-bundle/1", "dependencies": [ 1 ] }""")) },
        new object[] { "assets as a text", Zip(("bundle.json", """{ "format": "tumble-bundle/1", "assets": "res/a.txt" }""")) },
        new object[] { "asset as a text", Zip(("bundle.json", """{ "format": "tumble-bundle/1", "assets": [ "res/a.txt" ] }""")) },
        new object[] { "name as a number", Zip(("bundle.json", """{ "format": "tumble-bundle/1", "name": 5 }""")) },
        new object[] { "scenes as a text", Zip(("bundle.json", """{ "format": "tumble-bundle/1", "scenes": "yes" }""")) },
        new object[] { "dependency null", Zip(("bundle.json", """{ "format": "tumble-bundle/1", "dependencies": [ null ] }""")) },
        new object[] { "sub-assets as an object", Zip(("bundle.json", """{ "format": "tumble-bundle/1", "assets": [ { "name": "a.txt", "subAssets": { } } ] }""")) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_missing_damaged_or_escaping_file_gives_no_bundle_and_names_the_file(string what, byte[]? bytes)
    {
        var file = Path.Combine(m_content.root, what.Replace(' ', '_') + ".pakmo");
        if (bytes != null)
        {
            // Nothing has been packed in this test, so the folder may not exist yet.
            Directory.CreateDirectory(m_content.root);
            File.WriteAllBytes(file, bytes);
        }
        Assert.Null(Bundle.LoadFromFile(file));
        Assert.Null(Bundle.LoadFromFileAsync(file).bundle);
        Assert.Contains(Errors, e => e.Contains(file));
        // A missing file has its own exact message; for the other rows it is enough that an error
        // names the path.
        if (bytes == null) Assert.Contains($"Bundle {file} could not be opened: there is no such file.", Errors);
        Assert.Empty(OpenBundles.all);
    }

    [Fact]
    public void Truncated_bundle_in_memory_is_refused()
    {
        PackAndOpen().Unload(true);
        var bytes = File.ReadAllBytes(m_content.Bundle("res/conf.pakmo"));
        // A zip keeps its central directory at the end, so the first half of the file has lost it.
        Assert.Null(Bundle.LoadFromMemory(bytes[..(bytes.Length / 2)]));
        // A bundle loaded from bytes has no path to name, so the error says "memory" instead.
        Assert.Contains(Errors, e => e.Contains("memory"));
    }

    /// <summary>
    /// A minimal index that lists one text asset. The name goes into the JSON unescaped, so it must
    /// not contain quotes or backslashes.
    /// </summary>
    static string Index(string asset) =>
        $$"""{ "format": "tumble-bundle/1", "name": "x.pakmo", "assets": [ { "name": "{{asset}}", "kind": "text" } ] }""";

    /// <summary>
    /// Builds an archive in memory with the entry names exactly as given, which lets a test use
    /// "../" or a leading slash.
    /// </summary>
    static byte[] Zip(params (string name, string text)[] entries)
    {
        using var ms = new MemoryStream();
        // The archive writes its central directory when disposed, so this block has to end before
        // ToArray is called.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
            foreach (var (name, text) in entries)
            {
                using var s = zip.CreateEntry(name).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        return ms.ToArray();
    }

    [Fact]
    public void Named_sprites_come_from_the_sprite_sheet()
    {
        // The sheet sits beside the picture under the same name plus ".json"; its two sprites
        // replace the single one named after the file.
        m_content
            .Write("res/ui/atlas/common.png", TempContent.Png(8, 8, 0, 0, 255))
            .Write("res/ui/atlas/common.png.json", """{ "sprites": [ { "name": "panel", "rect": [0, 0, 4, 8], "border": [1, 1, 1, 1] }, { "name": "dot", "rect": [4, 4, 2, 2], "pivot": [0, 1] } ] }""")
            .Pack();
        var b = Bundle.LoadFromFile(m_content.Bundle("res/ui/atlas.pakmo"))!;
        Assert.Equal(new[] { "panel", "dot" }, b.index.assets[0].subAssets);
        // LoadAllAssets is not limited to sprites, so they are filtered out here; they keep the
        // sheet's order, which the indexes below rely on.
        var sprites = b.LoadAllAssets().OfType<Sprite>().ToArray();
        Assert.Equal(new[] { "panel", "dot" }, sprites.Select(s => s.name));
        // This is "dot", 2 by 2 pixels, so its sheet pivot of [0, 1] becomes (0 × 2, 1 × 2) = (0,
        // 2).
        Assert.Equal(new Rect(4, 4, 2, 2), sprites[1].rect);
        // The sheet gives the pivot as a fraction of the rectangle; the sprite reports it in pixels.
        Assert.Equal(new System.Numerics.Vector2(0, 2), sprites[1].pivot);
        // Unlike the pivot, the border comes through with the sheet's own numbers.
        Assert.Equal(new System.Numerics.Vector4(1, 1, 1, 1), sprites[0].border);
    }
}
