/*
 * Packs the sample game's content, changes a copy in known ways, packs that too and checks what
 * the comparison of the two builds reports. Copy and Pack put their results in named folders below
 * one temporary root, so the real content is only read. The tests cover the lists of differences,
 * the size of a hot update, two builds of equal content, and a manifest with a bundle name that
 * climbs out of its folder.
 */
using Engine.Tests.Content;
using Packer;

namespace Engine.Tests.Packer;

/// <summary>Two packed versions of the sample game's content, compared.</summary>
public sealed class PackerDiffTests : IDisposable
{
    readonly string m_root = Directory.CreateTempSubdirectory("tumble-diff-").FullName;

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    static string SampleContent()
    {
        // Climbs from the test binaries until a folder holds the solution file. If none does, repo
        // ends as null and the return line throws.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Tumble.slnx"))) repo = repo.Parent;
        return Path.Combine(repo!.FullName, "game");
    }

    /// <summary>
    /// Only files are listed, so empty folders are not carried over. File.Copy doesn't overwrite,
    /// so a name can be used only once per test.
    /// </summary>
    string Copy(string from, string name)
    {
        var to = Path.Combine(m_root, name);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    string Pack(string content, string name, string version)
    {
        var output = Path.Combine(m_root, name);
        var result = PackBuilder.Build(content, output, version);
        // Checked here so that a failed build shows its own errors, and not as a puzzling
        // difference later on.
        Assert.True(result.ok, string.Join("\n", result.errors));
        return output;
    }

    [Fact]
    public void Diff_names_what_changed_and_what_a_hot_update_downloads()
    {
        var v1 = Copy(SampleContent(), "content1");
        var old = Pack(v1, "v1", "1.0");
        // Copied from the first version before any edit, so the four edits below are the only
        // differences: one file changed, one added, one removed, and one changed inside a bundle
        // it shares with another asset.
        var v2 = Copy(v1, "content2");
        File.AppendAllText(Path.Combine(v2, "res/lua/Main.lua"), "\n-- changed\n");
        File.WriteAllText(Path.Combine(v2, "res/lua/Shop.lua"), "return {}");
        File.Delete(Path.Combine(v2, "res/lua/EffectsDemo.lua"));
        File.AppendAllText(Path.Combine(v2, "res/lua/game/Catalog.lua"), "\n-- changed\n");
        var now = Pack(v2, "v2", "1.1");

        // The old build goes first; the order decides what counts as added and what as removed.
        var r = Diff.Compare(PackedContent.ReadGame(old), PackedContent.ReadGame(now));
        Assert.Equal(new[] { "res/lua/shop.pakmo" }, r.addedBundles.Select(b => b.name));
        Assert.Equal(new[] { "res/lua/effectsdemo.pakmo" }, r.removedBundles.Select(b => b.name));
        Assert.Equal(new[] { "res/lua/game.pakmo", "res/lua/main.pakmo" }, r.changedBundles.Select(c => c.now.name));
        Assert.Equal(new[] { "res/lua/shop.bytes" }, r.addedAssets.Select(a => a.asset.name));
        Assert.Equal(new[] { "res/lua/effectsdemo.bytes" }, r.removedAssets.Select(a => a.asset.name));
        // The other asset of the changed game bundle is the same and is not listed.
        Assert.Equal(new[] { "res/lua/game/catalog.bytes", "res/lua/main.bytes" }, r.changedAssets.Select(a => a.now.name));

        // A hot update downloads exactly the new and changed bundle files, and the two manifests.
        long Size(string relative) => new FileInfo(Path.Combine(now, PackBuilder.StreamingAssets, relative)).Length;
        // Sizes are read from the new build's files. A changed bundle counts in full, even if one
        // asset in it differs, and the removed bundle adds nothing.
        Assert.Equal(Size("res/lua/shop.pakmo") + Size("res/lua/game.pakmo") + Size("res/lua/main.pakmo"), r.updateBundleBytes);
        Assert.Equal(r.updateBundleBytes + Size(PackBuilder.ManifestFile) + Size(PackBuilder.MappingFile), r.updateBytes);

        var report = Diff.Describe(PackedContent.ReadGame(old), PackedContent.ReadGame(now));
        Assert.Contains("(version 1.0) → ", report);
        Assert.Contains($"  + res/lua/shop.pakmo  {Size("res/lua/shop.pakmo"):N0} bytes  md5 ", report);
        Assert.Contains($"hot update: 3 bundles ({r.updateBundleBytes:N0} bytes)", report);
    }

    [Fact]
    public void The_same_content_packed_twice_has_nothing_to_download_but_the_manifests()
    {
        // The same folder is packed twice under one version, so a bundle that took in the output
        // path or the time of the build would show up as changed.
        var content = Copy(SampleContent(), "content");
        var r = Diff.Compare(PackedContent.ReadGame(Pack(content, "a", "1.0")), PackedContent.ReadGame(Pack(content, "b", "1.0")));
        Assert.Empty(r.addedBundles.Concat(r.removedBundles));
        Assert.Empty(r.changedBundles);
        Assert.Empty(r.changedAssets);
        Assert.Equal(0, r.updateBundleBytes);
    }

    [Fact]
    public void A_manifest_naming_a_bundle_outside_the_folder_is_refused()
    {
        // Starts from a complete build and replaces only its manifest, so that the refusal is
        // about the bundle name and is raised while reading.
        var game = Pack(Copy(SampleContent(), "content"), "g", "1.0");
        File.WriteAllText(Path.Combine(game, PackBuilder.StreamingAssets, PackBuilder.ManifestFile),
            """{ "version": "1", "data": { "../../x.pakmo": { "MD5": "", "size": 1 } } }""");
        var e = Assert.Throws<InvalidDataException>(() => PackedContent.ReadGame(game));
        Assert.Contains("bundle name '../../x.pakmo' is not a relative path", e.Message);
    }
}
