using static Player.Tests.Game.SampleGame;
using static Player.Tests.UI.WindowRun;

namespace Player.Tests.Game;

/// <summary>Each screen of the sample game in a real window, reached by taps, pictured at the end and checked by its pixels.</summary>
public sealed class GameScreensWindowTests : IDisposable
{
    readonly SampleGame m_game = new();

    public void Dispose() => m_game.Dispose();

    static bool Orange((byte r, byte g, byte b, byte a) p) => p.r > 220 && p.g is > 110 and < 170 && p.b < 90;
    static bool Gold((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.g > 150 && p.b < 110;
    static bool Light((byte r, byte g, byte b, byte a) p) => p.r > 200 && p.g > 200 && p.b > 200;
    static bool Green((byte r, byte g, byte b, byte a) p) => p.g > 150 && p.r < 90 && p.b is > 70 and < 140;
    static bool Grey((byte r, byte g, byte b, byte a) p) => Math.Abs(p.r - p.g) < 8 && Math.Abs(p.g - p.b) < 8 && p.r is > 40 and < 200;

    (PlayerProcess.Result run, StbImageSharp.ImageResult shot) Show(int frames, string size, params (int frame, (float x, float y) at)[] taps)
    {
        var (w, h) = (int.Parse(size.Split('x')[0]), int.Parse(size.Split('x')[1]));
        return Show(frames, size, taps.SelectMany(t => Tap(t.frame, t.at.x, t.at.y, w, h)));
    }

    (PlayerProcess.Result run, StbImageSharp.ImageResult shot) Show(int frames, string size, IEnumerable<string> input, params string[] more)
    {
        var (w, h) = (int.Parse(size.Split('x')[0]), int.Parse(size.Split('x')[1]));
        var shot = Path.Combine(m_game.root, "shot.png");
        var log = Path.Combine(m_game.root, "run.log");
        File.Delete(log);
        // The user folder stays from run to run, as a player's does: consent and the hint's dismissal are kept.
        var (exit, output) = ProgramProcess.Run("tumble-player", [m_game.game, "--frames", frames.ToString(), "--size", size,
            "--data", m_game.data, "--log", log, "--screenshot", shot, "--input", Script(m_game.root, input), ..more], window: true);
        var r = new PlayerProcess.Result(exit, output, File.ReadAllText(log));
        Assert.True(r.exitCode == 0, r.output);
        Assert.DoesNotContain("[error]", r.log);
        Assert.DoesNotContain("[exception]", r.log);
        var img = PlayerProcess.ReadPng(shot);
        Assert.Equal((w, h), (img.Width, img.Height));
        return (r, img);
    }

    [WindowFact]
    public void The_privacy_dialog_then_the_menu_with_its_hint_the_shop_and_the_share_card()
    {
        m_game.Settings(("updateUrl", null));
        // Privacy: the light panel, its green Accept button (canvas scale 0.75; Accept at 375, 660 from the top).
        var (_, privacy) = Show(60, "540x960");
        Assert.True(Light(PlayerProcess.Pixel(privacy, 270, 300)), "panel face");
        Assert.True(Count(privacy, 300, 640, 450, 680, Green) > 2000, "Accept button");

        // Menu on the first run: the hint darkens everything but Play, which stays bright orange.
        var (_, menu) = Show(100, "540x960", (40, Spots.Accept));
        Assert.True(Count(menu, 120, 400, 420, 470, Orange) > 10000, "Play under the hint's hole");
        Assert.True(Count(menu, 120, 530, 420, 580, p => p.b > 150) == 0, "Shop dimmed by the hint");

        // The shop: sprite cards from the sprite manager, prices with coins, unaffordable ones grey.
        var (_, shop) = Show(110, "540x960", (20, Spots.BesideHint), (40, Spots.Shop));
        Assert.True(Count(shop, 440, 220, 490, 880, Gold) > 800, "coins beside the prices");
        Assert.True(Count(shop, 60, 220, 130, 280, Grey) > 800, "the first generated item, too dear, is grey");
        Assert.True(Count(shop, 60, 320, 130, 380, p => p.b > 180 && p.r < 150) > 300, "the second, affordable, keeps its blue");

        // The share card: its QR code reads back from the saved capture as the link the game logged.
        var (share, _) = Show(90, "540x960", (40, Spots.Share), (60, Spots.SaveShare));
        var link = share.log.Split('\n').Single(l => l.Contains("Share: QR code of ")).Split("Share: QR code of ")[1].Trim();
        var card = UI.FacadeWindowTests.Read(Path.Combine(m_game.data, "persistent", "share.png"));
        Assert.Equal(link, UI.FacadeWindowTests.Decode(card));
    }

    [WindowFact]
    public void Chat_settings_in_Chinese_and_the_menu_in_a_landscape_window()
    {
        var server = ChatServer();
        try
        {
            m_game.Settings(("updateUrl", null), ("chatPort", server.port));
            // First run in a landscape window: the frame keeps its size, centred, the background on both sides.
            var (_, landscape) = Show(100, "1280x720", (40, Spots.Accept), (70, Spots.BesideHint));
            Assert.True(Count(landscape, 0, 0, 300, 720, p => p.b > p.r && p.b < 140) > 150000, "background beside the frame");
            Assert.True(Count(landscape, 520, 295, 760, 360, Orange) > 8000, "Play at the centre");
            Assert.True(Count(landscape, 480, 160, 800, 210, Light) > 1500, "the title, whole");

            var (chat, chatShot) = Show(150, "540x960", (20, Spots.Chat), (80, Spots.SayNihao), (100, Spots.AskBot));
            Assert.Contains("Chat: bot says", chat.log);
            // The log's lines sit at its bottom: the speakers' yellow and green names.
            Assert.True(Count(chatShot, 20, 600, 120, 790, p => p.r > 220 && p.g > 180 && p.b < 110) > 100, "yellow name");
            Assert.True(Count(chatShot, 20, 600, 120, 790, p => p.g > 160 && p.r < 170 && p.b < 170 && p.g > p.r + 30) > 40, "green name");

            var (_, settings) = Show(80, "540x960", (20, Spots.Settings), (40, Spots.Chinese));
            // The language buttons at 244..364 and 375..495 across, 168..222 down.
            Assert.True(Count(settings, 380, 175, 490, 215, Orange) > 2000, "中文 chosen");
            Assert.True(Count(settings, 250, 175, 360, 215, p => p.b > p.r + 20 && p.r is > 90 and < 140) > 2000, "English not chosen");
        }
        finally { server.DisposeAsync().AsTask().Wait(); }
    }

    [WindowFact]
    public void A_round_from_the_menu_scores_a_drop_into_the_tray_with_a_rising_pop_and_ends_in_the_result_popup()
    {
        m_game.Settings(("updateUrl", null), ("chatPort", 1));
        // On the simulated clock the heap settles the same way every run: at frame 300 a gold ball lies at (216, 273)
        // of the frame; it is dragged into the tray and pictured while its score rises (pixels from the top-left).
        var taps = Taps((40, Spots.Accept), (70, Spots.BesideHint), (100, Spots.Play));
        var (play, hud) = Show(345, "540x960", taps.Concat(Drag(300, (216, 273), Spots.Tray)), "--fixed-dt", "0.0166667");
        GameFlowTests.AssertInOrder(play.log, ["Match: round 1 with 60 pieces; the tray wants Gold", "Match: scored 100 with Gold Ball"]);
        Assert.True(Count(hud, 0, 0, 540, 90, p => p.r < 40 && p.g < 45 && p.b < 70) > 25000, "the HUD's dark bar");
        Assert.True(Count(hud, 235, 28, 305, 70, Gold) > 250, "the score's number, gold");
        Assert.True(Count(hud, 215, 752, 325, 798, Gold) > 250, "the pop rising from the tray");
        Assert.True(Count(hud, 10, 800, 24, 930, p => p.r > 170 && p.g > 130 && p.b < 110) > 150, "the tray's rim in the wanted colour");

        // A whole round (60 s) later: the result popup, its score and Again, the line typed out.
        var (end, result) = Show(3800, "540x960", Taps((40, Spots.Play)), "--fixed-dt", "0.0166667");
        GameFlowTests.AssertInOrder(end.log, ["Match: time is up, score 0", "Result: typed Pieces in the tray: <color=#E8890C>0</color>, best run 0."]);
        Assert.True(Light(PlayerProcess.Pixel(result, 270, 230)), "panel face");
        Assert.True(Count(result, 200, 300, 340, 375, Orange) > 600, "the score in orange");
        Assert.True(Count(result, 300, 610, 450, 665, Green) > 2000, "Again");
    }

    static IEnumerable<string> Taps(params (int frame, (float x, float y) at)[] taps) => taps.SelectMany(t => Tap(t.frame, t.at.x, t.at.y));
}
