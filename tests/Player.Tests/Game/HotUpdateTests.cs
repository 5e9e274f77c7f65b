using DevServer;
using static Player.Tests.Game.GameFlowTests;
using static Player.Tests.Game.SampleGame;

namespace Player.Tests.Game;

/// <summary>
/// The hot update end to end: the sample game with the changes of samples/hot_update packed as content 1.0.1 by
/// the real packer, served by the DevServer's folder server, fetched by the game at start.
/// </summary>
public sealed class HotUpdateTests : IAsyncDisposable
{
    const string ChangedBundle = "res/lua/game.pakmo";

    readonly SampleGame m_game = new();
    readonly string m_served;
    readonly FolderServer m_http;

    public HotUpdateTests()
    {
        // What samples/hot_update/pack lays out: the packed update and the document for games of package 1.0.0.
        var content = Path.Combine(m_game.root, "update-content");
        Copy(SampleGame.content, content);
        Copy(Path.Combine(Repository.root, "samples", "hot_update", "changes"), content);
        m_served = Path.Combine(m_game.root, "served");
        var packed = Packer.PackBuilder.Build(content, Path.Combine(m_served, "v1.0.1"), "1.0.1");
        Assert.True(packed.ok, string.Join("\n", packed.errors));
        File.Copy(Path.Combine(m_served, "v1.0.1", "version_V1.0.1.json"), Path.Combine(m_served, "version_V1.0.0.json"));
        m_http = new FolderServer(m_served, 0, _ => { });
        m_http.Start();
        m_game.Settings(("updateUrl", $"http://127.0.0.1:{m_http.port}/"), ("chatPort", 1));
    }

    static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target, overwrite: true);
        }
    }

    string Served(string bundle) => Path.Combine(m_served, "v1.0.1", "StreamingAssets", bundle);

    // The loading screen waits for the update over real HTTP while the simulated clock races ahead, so the taps
    // come late: consent on the first run only, then the shop, whose first item is the update's crown.
    PlayerProcess.Result Start(bool first) =>
        m_game.Play(8200, first
            ? Tap(8000, Spots.Accept.x, Spots.Accept.y).Concat(Tap(8050, Spots.BesideHint.x, Spots.BesideHint.y)).Concat(Tap(8100, Spots.Shop.x, Spots.Shop.y))
            : Tap(8100, Spots.Shop.x, Spots.Shop.y));

    [Fact]
    public void A_corrupt_or_missing_bundle_is_refused_with_the_old_version_playing_and_the_next_start_installs_only_the_changed_bundle()
    {
        var good = File.ReadAllBytes(Served(ChangedBundle));
        var bundles = Directory.EnumerateFiles(Path.Combine(m_served, "v1.0.1", "StreamingAssets"), "*.pakmo", SearchOption.AllDirectories).Count();

        // Interrupted: the changed bundle cannot be fetched.
        File.Delete(Served(ChangedBundle));
        var missing = Start(first: true);
        AssertInOrder(missing.log, ["Update: downloading res/lua/game.pakmo failed (HTTP/1.1 404 Not Found); playing 1.0.0, the update is tried again next start",
            "Menu: shown, title Tumble\n"]);

        // Corrupt: the same size, one byte changed, so only the digest can tell.
        var bad = (byte[])good.Clone();
        bad[bad.Length / 2] ^= 0x5a;
        File.WriteAllBytes(Served(ChangedBundle), bad);
        var corrupt = Start(first: false);
        AssertInOrder(corrupt.log, ["Update: res/lua/game.pakmo does not match the MD5 of the new manifest", "and was refused; playing 1.0.0",
            "Menu: shown, title Tumble\n", "Shop: 1000 items"]);
        Assert.False(File.Exists(Path.Combine(m_game.data, "persistent", "v1.0.1", ChangedBundle)), "the refused bundle is not kept");

        File.WriteAllBytes(Served(ChangedBundle), good);
        var updated = Start(first: false);
        Assert.True(updated.exitCode == 0, updated.output);
        Assert.DoesNotContain("[error]", updated.log);
        AssertInOrder(updated.log, [$"Update: content 1.0.1 installed, downloaded 1 of {bundles} bundles ({good.Length} bytes)",
            "Menu: shown, title Tumble Royale", "Shop: 1001 items"]);

        // The next start plays the installed update without downloading anything; the server no longer needs the bundle.
        File.Delete(Served(ChangedBundle));
        var later = Start(first: false);
        AssertInOrder(later.log, ["Update: playing installed update 1.0.1", "Update: content 1.0.1 is up to date",
            "Menu: shown, title Tumble Royale", "Shop: 1001 items"]);
    }

    [Fact]
    public void An_installed_bundle_damaged_on_disk_is_refused_by_the_loader_and_the_game_says_which()
    {
        Assert.Contains("Update: content 1.0.1 installed", Start(first: true).log);
        var installed = Path.Combine(m_game.data, "persistent", "v1.0.1", ChangedBundle);
        var bytes = File.ReadAllBytes(installed);
        bytes[bytes.Length / 2] ^= 0x5a;
        File.WriteAllBytes(installed, bytes);

        var r = Start(first: false);
        Assert.Contains("does not match its MD5 in the manifest", r.log);
    }

    public async ValueTask DisposeAsync()
    {
        await m_http.DisposeAsync();
        m_game.Dispose();
    }
}
