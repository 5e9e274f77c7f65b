using System.Text.RegularExpressions;
using static Player.Tests.Game.SampleGame;

namespace Player.Tests.Game;

/// <summary>The sample game played through its screens headless, by taps of an input script, against a game server the test runs.</summary>
public sealed class GameFlowTests : IDisposable
{
    readonly SampleGame m_game = new();
    readonly DevServer.GameServer m_server = ChatServer();

    public void Dispose()
    {
        m_server.DisposeAsync().AsTask().Wait();
        m_game.Dispose();
    }

    static IEnumerable<string> Taps(params (int frame, (float x, float y) at)[] taps) =>
        taps.SelectMany(t => Tap(t.frame, t.at.x, t.at.y));

    [Fact]
    public void A_first_run_consents_logs_in_buys_chats_switches_language_shares_and_plays_a_round_and_the_next_run_keeps_it_all()
    {
        m_game.Settings(("chatPort", m_server.port), ("updateUrl", null));
        // The simulated clock runs far ahead of the real one: what waits on the network gets thousands of frames.
        // The round lasts 60 s (3,600 frames): drags sweep the heap into the tray; the result popup's Again starts
        // a second round in a fresh box, whose Back returns to the menu.
        var r = m_game.Play(8450, Taps(
            (40, Spots.Accept), (70, Spots.BesideHint), (90, Spots.Shop), (120, Spots.SecondCard), (150, Spots.Buy),
            (180, Spots.CloseShop), (200, Spots.Chat), (2200, Spots.SayHello), (2230, Spots.SayNihao), (2260, Spots.AskBot),
            (4300, Spots.Back), (4330, Spots.Settings), (4360, Spots.Chinese), (4400, Spots.Back), (4430, Spots.Share),
            (4460, Spots.SaveShare), (4500, Spots.CloseShare), (4530, Spots.Play), (8300, Spots.ResultAgain), (8400, Spots.MatchBack))
            .Concat(SweepIntoTray(4730)));

        Assert.True(r.exitCode == 0, r.output);
        Assert.DoesNotContain("[error]", r.log);
        Assert.DoesNotContain("[exception]", r.log);
        string[] expected =
        [
            "Update: no update server is set; playing 1.0.0",
            "Boot: 15 assets loaded",
            "Game: privacy accepted",
            "Game: logged in as player ",
            "Menu: shown, title Tumble",
            "Menu: hint put away",
            "Shop: 1000 items, wallet 500",
            "Shop: bought Sky Diamond 1 for 245 coins, wallet 255",
            $"Chat: connected to 127.0.0.1:{m_server.port}",
            "Chat: echo Hello everyone! <img name=\"smile\"></img>",
            "Chat: echo 大家好，一起玩吧 <img name=\"heart\"></img>",
            "Chat: bot says 欢迎来到翻滚！",
            "Settings: language switched to zh",
            "Share: QR code of https://tumble.example/join?from=",
            "Share: card with its QR code saved to share.png",
            "Menu: Play",
            "Match: round 1 with 60 pieces; the tray wants Gold",
            "is not Gold; it goes back onto the heap",
            "Match: scored 100 with Gold ",
            "Match: time is up, score ",
            "Result: typed 放进托盘：<color=#E8890C>",
            "Match: round 2 with 60 pieces; the tray wants Gold",
            "Menu: shown, title 翻滚",
            "Match: left with score 0",
        ];
        AssertInOrder(r.log, expected);
        Assert.True(new FileInfo(Path.Combine(m_game.data, "persistent", "share.png")).Length > 0, "the share card's picture");
        var earned = int.Parse(Regex.Match(r.log, @"Match: time is up, score \d+, \d+ pieces, (\d+) coins earned").Groups[1].Value);
        Assert.True(earned > 0, "the round earned coins");

        // The next start: consent, wallet (with the round's coins), purchase, language and the hint's dismissal were
        // kept; the match's Back returns to the menu (shown before the match screen goes).
        var again = m_game.Play(300, Taps((40, Spots.Shop), (80, Spots.SecondCard), (120, Spots.CloseShop), (150, Spots.Play),
            (250, Spots.MatchBack)));
        Assert.True(again.exitCode == 0, again.output);
        AssertInOrder(again.log, ["Game: privacy accepted", "Menu: shown, title 翻滚", $"Shop: 1000 items, wallet {255 + earned}",
            "Shop: Sky Diamond 1 is owned already", "Match: round 1", "Menu: shown, title 翻滚", "Match: left with score 0"]);
        Assert.DoesNotContain("Menu: hint put away", again.log);
    }

    [Fact]
    public async Task Without_a_chat_server_the_chat_says_so_and_the_game_plays_on()
    {
        var closed = m_server.port;
        await m_server.DisposeAsync();
        m_game.Settings(("chatPort", closed), ("updateUrl", null));
        var r = m_game.Play(2300, Taps((40, Spots.Accept), (70, Spots.BesideHint), (90, Spots.Chat), (2100, Spots.SayHello),
            (2150, Spots.Back), (2200, Spots.Shop)));

        Assert.True(r.exitCode == 0, r.output);
        AssertInOrder(r.log, [$"Chat: no server answered at 127.0.0.1:{closed}; the game plays on", "Menu: ShopView", "Shop: 1000 items"]);
        Assert.DoesNotContain("Chat: echo", r.log);
    }

    /// <summary>Each text appears in the log after the one before it.</summary>
    internal static void AssertInOrder(string log, IEnumerable<string> texts)
    {
        var at = 0;
        foreach (var text in texts)
        {
            var found = log.IndexOf(text, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{text}\" does not follow in the log:\n{log}");
            at = found + text.Length;
        }
    }
}
