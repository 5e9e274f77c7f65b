using System.Diagnostics;

namespace Player.Tests;

/// <summary>A game that asks to restart: the Player quits in order and a new one runs with the same command line.</summary>
public sealed class RestartRunTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("tumble-restart-").FullName;

    public void Dispose() => Directory.Delete(m_dir, true);

    [Fact]
    public void Restarting_runs_the_Player_again_with_the_same_arguments()
    {
        // The first run counts itself in the preferences (kept beside the persistent folder) and restarts.
        var main = PackedGame.MainScript("""
              local runs = LuaHelper.GetInt('runs', 0) + 1
              LuaHelper.SetInt('runs', runs)
              print('run ' .. runs)
              if runs == 1 then LuaHelper.ReStartGame() else LuaHelper.Quit() end
            """) + """

            function ApplicationQuit() print('quit done') end
            """;
        var game = PackedGame.Build(main, root: Path.Combine(m_dir, "g"));
        var log = Path.Combine(m_dir, "run.log");
        var (exit, output) = ProgramProcess.Run("tumble-player", [game, "--headless", "--frames", "300", "--data", Path.Combine(m_dir, "data"), "--log", log]);
        Assert.True(exit == 0, output);
        Assert.Contains("run 1", output);
        Assert.Contains("Restart: a new Player was started.", output);

        // The second Player writes the same log file afresh: the command line came through whole.
        var clock = Stopwatch.StartNew();
        string text;
        while (!(text = ReadShared(log)).Contains("quit done") || !text.Contains("run 2"))
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the restarted Player did not run: " + text);
            Thread.Sleep(50);
        }
        Assert.DoesNotContain("run 1", text);
        // It ends there; the restart is asked for only once.
        Thread.Sleep(500);
        Assert.DoesNotContain("run 3", ReadShared(log));
    }

    static string ReadShared(string file)
    {
        if (!File.Exists(file)) return "";
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(s).ReadToEnd();
    }
}
