using System.Diagnostics;

namespace Player.Tests;

/// <summary>tumble-player --watch: edits under the content folder reach the running game without a restart.</summary>
public sealed class WatchModeTests : IDisposable
{
    readonly string m_root = Directory.CreateTempSubdirectory("tumble-watch-").FullName;
    string content => Path.Combine(m_root, "content");
    string log => Path.Combine(m_root, "run.log");

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    void CopySample()
    {
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Tumble.slnx"))) repo = repo.Parent;
        var sample = Path.Combine(repo!.FullName, "game");
        foreach (var file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(content, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    void Edit(string relative, Func<string, string> change)
    {
        var file = Path.Combine(content, relative);
        var before = File.ReadAllText(file);
        var after = change(before);
        Assert.NotEqual(before, after);
        File.WriteAllText(file, after);
    }

    /// <summary>Waits for the log to hold <paramref name="text"/> after its first <paramref name="from"/> characters; gives where it was found.</summary>
    int WaitFor(Process player, string text, int from)
    {
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            var now = Read();
            var at = now.IndexOf(text, from, StringComparison.Ordinal);
            if (at >= 0) return at + text.Length;
            Assert.False(player.HasExited, $"the Player ended (exit {(player.HasExited ? player.ExitCode : 0)}) before logging \"{text}\":\n{now}");
            Thread.Sleep(50); // waiting on another process, not stepping the engine
        }
        throw new TimeoutException($"The log never showed \"{text}\":\n{Read()}");
    }

    string Read()
    {
        if (!File.Exists(log)) return "";
        using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void Edited_modules_and_templates_reload_in_the_running_game_and_a_broken_edit_is_an_error_not_a_crash()
    {
        CopySample();
        var game = Path.Combine(m_root, "game");
        var packed = Packer.PackBuilder.Build(content, game);
        Assert.True(packed.ok, string.Join("\n", packed.errors));

        var psi = ProgramProcess.StartInfo("tumble-player");
        foreach (var a in new[] { game, "--headless", "--frames", "100000",
                     "--watch", content, "--data", Path.Combine(m_root, "data"), "--log", log })
            psi.ArgumentList.Add(a);
        using var player = Process.Start(psi)!;
        player.OutputDataReceived += (_, _) => { };
        player.ErrorDataReceived += (_, _) => { };
        player.BeginOutputReadLine();
        player.BeginErrorReadLine();
        try
        {
            var at = WaitFor(player, "Boot phases: ", 0);

            // A Lua module: its new top level runs and the window's module takes a new OnShow. The first run of
            // the game waits on its privacy window.
            Edit("res/lua/game/Store.lua", s => "print('store v2')\n" + s);
            at = WaitFor(player, "store v2", at);
            at = WaitFor(player, "Reloaded after a change to res/lua/game/Store.lua in ", at);
            at = WaitFor(player, "modules re-required: Game.Store; windows re-opened: none", at);
            Edit("res/lua/UI/PrivacyView.lua", s => s.Replace("function PrivacyView:OnShow()\n", "function PrivacyView:OnShow()\n    print('shown: ' .. self.ui.BodyTxtEx.text)\n"));
            at = WaitFor(player, "modules re-required: UI.PrivacyView;", at);

            // The open window of a changed template is opened again from the new template.
            Edit("res/ui/prefab/PrivacyView.prefab", s => s.Replace("\"m_languageId\": \"privacy_body\"", "\"m_languageId\": \"decline_note\""));
            at = WaitFor(player, "Reloaded after a change to res/ui/prefab/PrivacyView.prefab in ", at);
            at = WaitFor(player, "windows re-opened: PrivacyView", at);
            at = WaitFor(player, "shown: Tumble needs your consent to start.", at);

            // Changes that do not load: a line each, and the game runs on with what it had.
            Edit("res/lua/game/Store.lua", s => s + "\nthis is not Lua (\n");
            at = WaitFor(player, "[error] Reload of module Game.Store failed, the old one stays: ", at);
            Edit("res/ui/prefab/PrivacyView.prefab", s => "{ broken" + s);
            at = WaitFor(player, "[error] Reload after a change to res/ui/prefab/PrivacyView.prefab failed, the game runs on unchanged: ", at);
            Assert.Contains("PrivacyView.prefab: not valid JSON", Read()[at..]);

            // Mended (the whole content packs again), it loads again.
            Edit("res/ui/prefab/PrivacyView.prefab", s => s["{ broken".Length..]);
            Edit("res/lua/game/Store.lua", s => s.Replace("\nthis is not Lua (\n", "").Replace("store v2", "store v3"));
            WaitFor(player, "store v3", at);
            Assert.False(player.HasExited);
        }
        finally
        {
            if (!player.HasExited) player.Kill(entireProcessTree: true);
            player.WaitForExit();
        }
    }
}
