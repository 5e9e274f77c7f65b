/*
 * Starts the Player as a child process on small packed games and judges it from outside, by exit
 * code, log text and screenshot. PackedGame wraps a Lua body for Start into a game, and
 * PlayerProcess.Run returns the log as text, read before its work folder is deleted. The exit
 * codes told apart are 0 for a good run, 1 for an unwritten screenshot, 2 for bad usage and 3 for
 * a script error.
 */
namespace Player.Tests;

public class PlayerRunTests
{
    /// <summary>
    /// The colour is in fractions of 255: 0.2, 0.6 and 0.4 become the 51, 153 and 102 that the
    /// window test expects. The printed line is what the headless test looks for.
    /// </summary>
    const string Teal = "Engine.Camera.main.backgroundColor = Engine.Color(0.2, 0.6, 0.4, 1)\nprint('probe started')";

    [Fact]
    public void A_headless_run_boots_the_packed_game_and_stops_after_its_frames()
    {
        var game = PackedGame.Build(PackedGame.MainScript(Teal));
        var r = PlayerProcess.Run(game, headless: true, "--frames", "30");
        Assert.True(r.exitCode == 0, r.output);
        // The boot component brought the services up and the script started; the log file has what the console had.
        Assert.Contains("单例 Schedule 实例化", r.log);
        Assert.Contains("probe started", r.log);
        Assert.DoesNotContain("[error]", r.log);
    }

    [Fact]
    public void A_script_error_is_logged_with_its_traceback_and_fails_a_scripted_run()
    {
        // Valid Lua that fails only when run, on indexing nil, so the error comes from inside
        // Start.
        var game = PackedGame.Build(PackedGame.MainScript("local t = nil\nprint(t.field)"));
        var r = PlayerProcess.Run(game, headless: true, "--frames", "10");
        Assert.Equal(3, r.exitCode);
        Assert.Contains("stack traceback", r.log);
    }

    [Fact]
    public void A_game_written_from_scratch_finds_its_own_modules_and_the_log_shows_its_boot_phases()
    {
        // No manifest reading in the script: the Player installs the game folder's own before Main runs.
        var game = PackedGame.Build(PackedGame.MainScript("print('rules: ' .. require('Game.Rules').name)"),
            files: new Dictionary<string, string> { ["res/lua/game/Rules.lua"] = "return { name = 'from its own bundle' }" });
        var r = PlayerProcess.Run(game, headless: true, "--frames", "3");
        Assert.True(r.exitCode == 0, r.output);
        // The script requires Game.Rules while the file lies under res/lua/game, so this also
        // covers the difference in case.
        Assert.Contains("rules: from its own bundle", r.log);
        // Every file line carries the time since start and the frame; the boot phases are one line after the first frame.
        var lines = r.log.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Stack frame lines of an exception continue an entry and carry no prefix, so they are
        // left out.
        Assert.All(lines.Where(l => !l.StartsWith("   at ")), l => Assert.Matches(@"^\[ *\d+ ms, frame \d+\] ", l));
        var boot = Assert.Single(lines, l => l.Contains("Boot phases: "));
        // TrimEnd drops a carriage return that the split on \n would leave, which would keep $
        // from matching.
        Assert.Matches(@"frame 1\] Boot phases: runtime start \d+ ms, engine \d+ ms, binding \d+ ms, first bundle \d+ ms, first frame \d+ ms \(\d+ ms in all\)$", boot.TrimEnd());
    }

    // Screenshots need a window: --headless refuses them.
    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_an_error_line_and_a_failed_run()
    {
        var game = PackedGame.Build(PackedGame.MainScript(Teal));
        // The screenshot path runs through player.json as if it were a folder, so the write has to
        // fail.
        var notAFolder = Path.Combine(game, "player.json");
        var r = PlayerProcess.Run(game, headless: false, "--frames", "2", "--screenshot", Path.Combine(notAFolder, "shot.png"));
        Assert.Equal(1, r.exitCode);
        Assert.Contains($"[error] --screenshot: {Path.Combine(notAFolder, "shot.png")} could not be written: ", r.log);
        Assert.DoesNotContain("[exception]", r.log);
    }

    [Fact]
    public void A_folder_without_a_boot_scene_is_reported()
    {
        var empty = TempFolders.Make("tumble-empty-");
        var r = PlayerProcess.Run(empty, headless: true, "--frames", "5");
        Assert.NotEqual(0, r.exitCode);
        Assert.Contains("Boot", r.log);
    }

    [Theory]
    [InlineData("--size", "12")]
    [InlineData("--size", "0x10")]
    public void A_bad_size_is_a_usage_error(string opt, string value)
    {
        var r = PlayerProcess.Run(TempFolders.Make("tumble-empty-"), headless: true, "--frames", "1", opt, value);
        Assert.Equal(2, r.exitCode);
        // The folder has no boot scene either; the WxH text shows that the size was what the
        // Player refused.
        Assert.Contains("WxH", r.output);
    }

    [WindowFact]
    public void A_window_shows_the_colour_the_script_chose_and_closes_cleanly()
    {
        var game = PackedGame.Build(PackedGame.MainScript(Teal));
        // Kept in the game folder because the work folder of the run is gone once Run returns.
        var shot = Path.Combine(game, "shot.png");
        var r = PlayerProcess.Run(game, headless: false, "--frames", "60", "--size", "200x300", "--screenshot", shot);
        Assert.True(r.exitCode == 0, r.output);
        var img = PlayerProcess.ReadPng(shot);
        Assert.Equal((200, 300), (img.Width, img.Height));
        Assert.Equal((51, 153, 102), Rgb(PlayerProcess.Pixel(img, 100, 150)));
    }

    static (int, int, int) Rgb((byte r, byte g, byte b, byte a) p) => (p.r, p.g, p.b);
}
