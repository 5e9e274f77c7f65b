/*
 * Starts the Player as a child process, sends it a Unix signal and judges the shutdown by its log,
 * exit code, saved preferences and duration. Both tests go through RunAndSignal, which builds a
 * small game whose quit hook ends with the Lua text passed in, waits for the game's first print,
 * then signals. AllowInterruptInChildren has to run before the launch, because a child inherits
 * ignored signals at that moment. Game, data and log live under m_dir, which Dispose removes.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Player.Tests;

/// <summary>Ending a running Player from outside: the quit is the game's own, in order and bounded in time.</summary>
public sealed class QuitRunTests : IDisposable
{
    readonly string m_dir = Directory.CreateTempSubdirectory("tumble-quit-").FullName;

    public void Dispose() => Directory.Delete(m_dir, true);

    /// <summary>Runs the Player headless without a frame budget, signals it once the game has started, and waits for it.</summary>
    (int exitCode, string log, string prefs, TimeSpan took) RunAndSignal(string quitHook, string signal)
    {
        AllowInterruptInChildren();
        // The hook sets its preference and prints before the passed-in code, so both have happened
        // even if that code loops forever.
        var main = PackedGame.MainScript("print('started')") + $$"""

            function ApplicationQuit()
              Util.SetString('quitKey', 'saved at quit')
              print('quit hook')
              {{quitHook}}
            end
            function Destroy() print('destroy hook') end
            """;
        var game = PackedGame.Build(main, root: Path.Combine(m_dir, "g"));
        var data = Path.Combine(m_dir, "data");
        var log = Path.Combine(m_dir, "run.log");
        var psi = ProgramProcess.StartInfo("tumble-player");
        foreach (var a in new[] { game, "--headless", "--data", data, "--log", log })
            psi.ArgumentList.Add(a);
        using var player = Process.Start(psi)!;
        // Both pipes are drained from the start, since a full one would block the Player and stall
        // its quit.
        var output = player.StandardOutput.ReadToEndAsync();
        var errors = player.StandardError.ReadToEndAsync();
        try
        {
            var clock = Stopwatch.StartNew();
            // The log may not exist yet, and ReadShared throws on a missing file, so existence is
            // checked first.
            while (!(File.Exists(log) && ReadShared(log).Contains("started")))
            {
                Assert.False(player.HasExited, "the Player ended before the game started");
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the game did not start");
                Thread.Sleep(20);
            }
            // Startup time is dropped here: the returned duration covers only the signal and the
            // quit.
            clock.Restart();
            Process.Start("kill", ["-s", signal, player.Id.ToString()])!.WaitForExit();
            Assert.True(player.WaitForExit(TimeSpan.FromSeconds(30)), "the Player did not quit");
            var took = clock.Elapsed;
            var prefs = Path.Combine(data, "preferences.json");
            return (player.ExitCode, ReadShared(log) + output.Result + errors.Result, File.Exists(prefs) ? File.ReadAllText(prefs) : "", took);
        }
        finally
        {
            // Reached with a live process when an assertion above fails, for example on a timeout.
            if (!player.HasExited) player.Kill(entireProcessTree: true);
        }
    }

    const int SigInt = 2;

    [DllImport("libc", EntryPoint = "signal")]
    static extern IntPtr SetSignalHandler(int signal, IntPtr handler);

    /// <summary>
    /// A shell starts background jobs with SIGINT ignored, and children inherit that, so a Player started from
    /// tests run in the background would never see the signal. Only an ignored signal is reset: a handler the
    /// runtime installed stays.
    /// </summary>
    static void AllowInterruptInChildren()
    {
        if (!OperatingSystem.IsLinux()) return;
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        if (line == null) return;
        var ignored = ulong.Parse(line["SigIgn:".Length..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        // Signal n is bit n - 1 of the mask: SIGINT is 2, so a mask ending in 2 (binary 10) has it
        // ignored. A zero handler is SIG_DFL, the default action.
        if ((ignored & (1UL << (SigInt - 1))) != 0) SetSignalHandler(SigInt, IntPtr.Zero);
    }

    static string ReadShared(string file)
    {
        // Sharing write access lets the log be opened while the Player still writes to it.
        using var s = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(s).ReadToEnd();
    }

    [Theory]
    [InlineData("INT", "SIGINT")]
    [InlineData("TERM", "SIGTERM")]
    public void A_signal_runs_the_games_quit_destroy_hooks_and_the_preferences_save(string signal, string name)
    {
        var (exitCode, log, prefs, _) = RunAndSignal("", signal);

        Assert.True(exitCode == 0, log);
        Assert.Contains($"{name} received; quitting", log);
        var quit = log.IndexOf("quit hook", StringComparison.Ordinal);
        // The search for the destroy hook begins at the quit hook, which proves their order; the
        // first test keeps a -1 from being used as a start index.
        Assert.True(quit >= 0 && log.IndexOf("destroy hook", quit, StringComparison.Ordinal) > quit, log);
        Assert.Contains("saved at quit", prefs);
    }

    [Fact]
    public void A_quit_hook_that_never_returns_is_cut_short_and_the_preferences_are_still_saved()
    {
        var (_, log, prefs, took) = RunAndSignal("while true do end", "TERM");

        Assert.Contains("quit hook", log);
        Assert.True(took < TimeSpan.FromSeconds(20), $"the quit took {took.TotalSeconds:F1} s");
        Assert.Contains("saved at quit", prefs);
    }
}
