namespace Player.Tests;

public class PlayerRunTests
{
    static string EmptyGame()
    {
        var dir = Directory.CreateTempSubdirectory("tumble-game-").FullName;
        File.WriteAllText(Path.Combine(dir, "player.json"), """{ "productName": "Probe", "version": "2.3.4", "width": 320, "height": 480, "frameRate": 60 }""");
        return dir;
    }

    [Fact]
    public void A_headless_run_stops_after_its_frames_and_writes_the_cleared_frame()
    {
        var game = EmptyGame();
        var shot = Path.Combine(game, "shot.png");
        var r = PlayerProcess.Run(game, headless: true, "--frames", "30", "--screenshot", shot);
        Assert.True(r.exitCode == 0, r.output);
        var img = PlayerProcess.ReadPng(shot);
        Assert.Equal((320, 480), (img.Width, img.Height));
        // The boot component brought the scheduler up, and the log file has what the console had.
        Assert.Contains("单例 Schedule 实例化", r.log);
        Assert.DoesNotContain("[error]", r.log);
    }

    [Theory]
    [InlineData("--size", "12")]
    [InlineData("--size", "0x10")]
    public void A_bad_size_is_a_usage_error(string opt, string value)
    {
        var r = PlayerProcess.Run(EmptyGame(), headless: true, "--frames", "1", opt, value);
        Assert.Equal(2, r.exitCode);
        Assert.Contains("WxH", r.output);
    }

    [WindowFact]
    public void A_window_opens_presents_frames_and_closes_cleanly()
    {
        var game = EmptyGame();
        var shot = Path.Combine(game, "shot.png");
        var r = PlayerProcess.Run(game, headless: false, "--frames", "60", "--size", "200x300", "--screenshot", shot);
        Assert.True(r.exitCode == 0, r.output);
        var img = PlayerProcess.ReadPng(shot);
        Assert.Equal((200, 300), (img.Width, img.Height));
        // The boot scene's camera clears to its default background colour.
        var (red, green, blue, _) = PlayerProcess.Pixel(img, 100, 150);
        Assert.Equal((49, 77, 121), ((int)red, (int)green, (int)blue));
    }
}
