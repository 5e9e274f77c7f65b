/*
 * Runs the real client against the game server in one process and checks what players' messages
 * turn into. Tests start an InProcessServer, connect one or two NetMessage clients, collect
 * messages through Listen or Register, and step until the expected count has arrived. Others feed
 * broken reply files, settings or raw bytes and check that the error names its source. The last
 * test fetches files from FolderServer over HTTP.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using DevServer;
using Xunit.Abstractions;

namespace Framework.Tests.Net;

/// <summary>The client against the local game server: echo, broadcast, scripted replies, bad streams, load.</summary>
public sealed class DevServerTests : NetTest
{
    readonly ITestOutputHelper m_output;

    public DevServerTests(ITestOutputHelper output) => m_output = output;

    /// <summary>
    /// The returned list keeps growing while the net is stepped, so callers wait on its Count. Call
    /// it after Connect, which clears callbacks, and note that it takes messages away from handlers
    /// added with Register.
    /// </summary>
    List<(int code, string text)> Listen(NetMessage net)
    {
        var received = new List<(int, string)>();
        net.ListenRecieve((c, t) => received.Add((c, t)));
        return received;
    }

    /// <summary>
    /// The second text has characters that take several bytes in UTF-8, so byte length and
    /// character length differ on the way out and back.
    /// </summary>
    [Fact]
    public void EchoesEveryMessageToItsSender()
    {
        var server = Own(new InProcessServer());
        var net = NewNet();
        Connect(net, server.port);
        var received = Listen(net);

        net.Send(100, "hello");
        net.Send(101, "世界 and more");
        StepUntil(() => received.Count == 2, "two echoes");

        Assert.Equal([(100, "hello"), (101, "世界 and more")], received);
    }

    /// <summary>
    /// Parts left out of a reply come from the message: code 11's second reply has no code and goes
    /// out as 11, and code 20 has no text and passes on "news for all". Code 11 yields two replies,
    /// the later one after 0.05 seconds.
    /// </summary>
    [Fact]
    public void ScriptedRepliesReplaceTheEchoAndMayGoToEveryClient()
    {
        var replies = ReplyScript.Parse("""
            {
              "10": "plain reply",
              "11": [ { "code": 12, "text": "first" }, { "text": "later", "delay": 0.05 } ],
              "20": { "to": "all" }
            }
            """, "replies.json");
        var server = Own(new InProcessServer(replies));
        var one = NewNet();
        var two = NewNet("two");
        Connect(one, server.port);
        Connect(two, server.port);
        // The broadcast reaches only clients the server already knows, so both must be registered
        // there first.
        StepUntil(() => server.clientCount == 2, "both clients on the server");
        var toOne = Listen(one);
        var toTwo = Listen(two);

        one.Send(10, "ignored");
        one.Send(11, "ask");
        // Waiting for the delayed reply before sending code 20 fixes the order; otherwise the
        // broadcast could arrive before "later".
        StepUntil(() => toOne.Count == 3, "the scripted replies");
        one.Send(20, "news for all");
        StepUntil(() => toOne.Count == 4 && toTwo.Count == 1, "the broadcast");

        Assert.Equal([(10, "plain reply"), (12, "first"), (11, "later"), (20, "news for all")], toOne);
        Assert.Equal([(20, "news for all")], toTwo);
    }

    /// <summary>
    /// Codes must fit a short, so 40000 is rejected (the largest is 32767). Numbers given as
    /// strings are refused, as are a negative delay and one as large as 1e300.
    /// </summary>
    [Theory]
    [InlineData("""{ "x": "a" }""", "\"x\" is not a message code")]
    [InlineData("""{ "40000": "a" }""", "\"40000\" is not a message code")]
    [InlineData("""{ "1": { "delay": -1 } }""", "\"delay\" is unknown or has a bad value")]
    [InlineData("""{ "1": { "to": "everyone" } }""", "\"to\" is unknown or has a bad value")]
    [InlineData("""{ "1": 5 }""", "a reply is a text or an object")]
    [InlineData("""[ ]""", "must be a JSON object")]
    [InlineData("""{ "1": { "delay": 1e300 } }""", "\"delay\" is unknown or has a bad value")]
    [InlineData("""{ "1": { "delay": "5" } }""", "\"delay\" is unknown or has a bad value")]
    [InlineData("""{ "1": { "code": "5" } }""", "\"code\" is unknown or has a bad value")]
    [InlineData("""{ "1": """, "not valid JSON")]
    [InlineData("""{ "1": [ "ok", { "text": "LONG" } ] }""", "does not fit a frame")]
    public void ReplyFileErrorsNameTheFileAndTheEntry(string json, string expected)
    {
        // Attribute arguments must be constants, so the long text is put in here. It is one
        // character over the largest body, and the valid "ok" before it shows that later entries
        // of a list are checked too.
        if (json.Contains("LONG")) json = json.Replace("LONG", new string('x', WireFrame.MaxBodySize + 1));
        var e = Assert.Throws<InvalidDataException>(() => ReplyScript.Parse(json, "replies.json"));
        Assert.StartsWith("replies.json", e.Message);
        Assert.Contains(expected, e.Message);
    }

    /// <summary>
    /// A raw socket sends a length no frame can have, while a normal client stays connected. The
    /// server must log the length, close only the raw one and go on echoing to the other.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-2)]
    public void ServerLogsAStreamItCannotParseAndClosesThatClient(short badLength)
    {
        var server = Own(new InProcessServer());
        var net = NewNet();
        Connect(net, server.port);
        using var raw = new TcpClient("127.0.0.1", server.port);
        var stream = raw.GetStream();
        stream.ReadTimeout = WaitMs;

        // The length goes low byte first: 3 becomes 03 00 and -2 becomes FE FF. The other six
        // bytes are zero.
        stream.Write([(byte)badLength, (byte)(badLength >> 8), 0, 0, 0, 0, 0, 0]);

        // Closed: the end of the stream, or a reset when the server dropped bytes it had not read.
        try { Assert.Equal(0, stream.Read(new byte[1])); }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset }) { }
        WaitUntil(() => server.log.Any(l => l.Contains($"frame length {badLength} ")), "the server's log line");
        var received = Listen(net);
        net.Send(1, "still served");
        StepUntil(() => received.Count == 1, "the echo to the other client");
    }

    [Fact]
    public void SettingsWithANameThatIsNotUtf8AreRefusedNamingTheFile()
    {
        var file = Path.Combine(gameDir, "server.json");
        // 0xF5 occurs in no valid UTF-8 text. The file is written as bytes because a string could
        // not carry that value to disk.
        File.WriteAllBytes(file, [.. "{\"wireMask\": [1, 2], \"devServer\": {\""u8, 0xF5, .. "\": 1}}"u8]);

        var e = Assert.Throws<InvalidDataException>(() => ServerLimits.FromSettingsFile(file));

        Assert.StartsWith(file, e.Message);
        Assert.Contains("not valid Unicode", e.Message);
    }

    /// <summary>
    /// Client and server read the mask with separate code, and both must get 7 and 200 from one
    /// file. The unrelated entry "other" must not disturb either of them.
    /// </summary>
    [Fact]
    public void WireMaskComesFromTheSameSettingsFileOnBothSides()
    {
        var file = Path.Combine(gameDir, GameSettings.FileName);
        File.WriteAllText(file, """{ "wireMask": [7, 200], "other": true }""");
        // Makes the client's settings take up the file just written before the mask is read from
        // them.
        GameSettings.Reload();

        Assert.Equal(((byte)7, (byte)200), MaskSetting.FromSettingsFile(file));
        Assert.Equal(new WireMask(7, 200), WireMask.FromSettings(out _));
    }

    /// <summary>
    /// The client starts the run by sending the frame count, and the server answers with frames of
    /// the form number, mark, filler. Mark "!" asks the client for a go-ahead, which it sends as
    /// NextBurst; mark "." ends the run.
    /// </summary>
    [Fact]
    public void LoadRunDeliversEveryFrameInOrderOnePerStep()
    {
        const short loadCode = 9000;
        const int total = 10_000;
        var server = Own(new InProcessServer(loadCode: loadCode));
        var net = NewNet();
        Connect(net, server.port);
        var next = 0;
        var done = false;
        var bytes = 0L;
        var problems = new List<string>();
        var steps = 0;
        net.Register(loadCode, (_, text) =>
        {
            bytes += text.Length;
            // Limited to three parts so that the filler stays in one piece, even when it is empty.
            var parts = text.Split(' ', 3);
            var seq = int.Parse(parts[0]);
            var filler = parts[2];
            // Length and letter of the filler follow from the sequence number, so damage is found
            // without keeping the sent texts.
            if (seq != next || filler.Length != LoadRun.FillerLength(seq) || filler.Any(c => c != LoadRun.FillerLetter(seq)))
                problems.Add($"frame {next}: got \"{text[..Math.Min(40, text.Length)]}\"");
            // Counts on from the frame received, so one gap is reported once: if 5 was expected
            // and 7 came, the next expected is 8.
            next = seq + 1;
            if (parts[1] == "!") net.Send(loadCode, LoadRun.NextBurst);
            if (parts[1] == ".") done = true;
        });
        var clock = Stopwatch.StartNew();

        net.Send(loadCode, total.ToString());
        StepUntil(() => { steps++; return done || problems.Count > 0 || !net.connected; }, "the end of the load run");

        var seconds = clock.Elapsed.TotalSeconds;
        Assert.Empty(problems);
        Assert.Equal(total, next);
        Assert.Empty(Errors);
        m_output.WriteLine($"{total} frames ({bytes / 1024} KB) in {steps} steps, {seconds:F2} s: {total / seconds:F0} frames/s");
    }

    /// <summary>
    /// secret.txt really exists one level above the served folder, so "..%2Fsecret.txt", where %2F
    /// is an escaped slash, would find it if the server just decoded and joined the path.
    /// </summary>
    [Fact]
    public async Task FolderServerServesFilesAndRefusesPathsOutsideItsFolder()
    {
        var root = Directory.CreateDirectory(Path.Combine(gameDir, "web")).FullName;
        File.WriteAllText(Path.Combine(root, "version_V2.json"), """{ "v": 2 }""");
        File.WriteAllText(Path.Combine(gameDir, "secret.txt"), "outside");
        await using var http = new FolderServer(root, 0, _ => { });
        http.Start();
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{http.port}/") };

        Assert.Equal("""{ "v": 2 }""", await client.GetStringAsync("version_V2.json"));
        foreach (var path in new[] { "missing.json", "..%2Fsecret.txt", "%2E%2E/secret.txt" })
        {
            using var response = await client.GetAsync(path);
            Assert.Equal(System.Net.HttpStatusCode.NotFound, response.StatusCode);
        }
    }
}
