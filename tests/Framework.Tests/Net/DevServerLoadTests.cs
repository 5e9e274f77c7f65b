/*
 * Puts the local server under load and hostile clients, first as objects inside the test process
 * and then as a separate program. DevServerLoadTests starts a GameServer or FolderServer on a free
 * port and talks to it over plain sockets, with Echo and Request as the two client sides.
 * DevServerProcessTests launches the server through bash with a descriptor limit, collects its
 * output in a locked list and finds the chosen ports in that output. Both classes work in a
 * temporary folder that Dispose deletes, and the process tests must kill their servers before
 * that.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using DevServer;
using Xunit.Abstractions;

namespace Framework.Tests.Net;

/// <summary>The local game server under load and against clients that misbehave; loopback only, bounded in time.</summary>
public sealed class DevServerLoadTests : IDisposable
{
    static readonly (byte, byte) Mask = NetTestMask.value;
    readonly ITestOutputHelper m_output;
    /// <summary>
    /// The test runner builds a new instance for each test, so tests do not see each other's files.
    /// </summary>
    readonly string m_dir = Directory.CreateTempSubdirectory("tumble-devserver-").FullName;

    public DevServerLoadTests(ITestOutputHelper output) => m_output = output;

    public void Dispose() => Directory.Delete(m_dir, true);

    /// <summary>
    /// Without arguments the server has the default limits and an empty reply script, which makes
    /// it echo. The log is discarded.
    /// </summary>
    static GameServer StartServer(ServerLimits? limits = null, ReplyScript? replies = null)
    {
        var server = new GameServer(new ServerOptions { mask = Mask, limits = limits ?? ServerLimits.Default, replies = replies ?? ReplyScript.Empty, log = _ => { } });
        server.Start();
        return server;
    }

    /// <summary>Sends one frame and reads the echo; false when the server closed the connection instead.</summary>
    static async Task<bool> Echo(NetworkStream stream, FrameReader reader, short code, string text, CancellationToken ct)
    {
        // The reader is asked for a complete frame before the socket is read, since one read may
        // bring part of a frame or several. A wrong echo throws, so callers can take false to mean
        // a closed connection and nothing else.
        try
        {
            await stream.WriteAsync(WireFrame.Encode(code, text, Mask), ct);
            while (true)
            {
                if (reader.TryRead(out var c, out var t)) return c == code && t == text ? true : throw new InvalidDataException($"echo {c} {t}");
                var n = await stream.ReadAsync(reader.FreeSpace, ct);
                if (n == 0) return false;
                reader.Advance(n);
            }
        }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Clients beyond the cap are turned away and retry, so all 1000 are served in the end although
    /// they start together. The test proves both halves: the served count reaches 1000, and the
    /// largest client count seen stays within maxConnections.
    /// </summary>
    [Fact]
    public async Task ThousandConcurrentEchoClientsAreServedAtMostTheCapAtATime()
    {
        const int clients = 1000;
        await using var server = StartServer();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        var served = 0;
        var retries = 0;
        var mostHeld = 0;
        var clock = Stopwatch.StartNew();

        // Each attempt uses a fresh TcpClient, because a refused socket cannot be connected again.
        // The time-out token is passed to each wait, so a server that stops serving fails the test
        // after 60 seconds instead of hanging it.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            // A refused client hears the end of the stream at once, and comes back a little later.
            for (var attempt = 0; ; attempt++)
            {
                using var tcp = new TcpClient();
                var ok = true;
                try
                {
                    await tcp.ConnectAsync(IPAddress.Loopback, server.port, timeout.Token);
                    var stream = tcp.GetStream();
                    var reader = new FrameReader(Mask);
                    for (var k = 0; k < 5 && ok; k++) ok = await Echo(stream, reader, (short)i, $"client {i} message {k}", timeout.Token);
                }
                catch (SocketException) { ok = false; }
                // Sampled before this attempt's socket is disposed, so a client that was just
                // served can still be counted.
                InterlockedMax(ref mostHeld, server.clientCount);
                if (ok) { Interlocked.Increment(ref served); return; }
                Interlocked.Increment(ref retries);
                // Waits 10 to 29 ms depending on the attempt number, so that refused clients do
                // not retry in a tight loop.
                await Task.Delay(10 + attempt % 20, timeout.Token);
            }
        })));

        Assert.Equal(clients, served);
        Assert.InRange(mostHeld, 1, ServerLimits.Default.maxConnections);
        m_output.WriteLine($"{clients} clients served in {clock.Elapsed.TotalSeconds:F2} s; at most {mostHeld} held at once; {server.refusedCount} refusals, {retries} retries");
    }

    /// <summary>
    /// Raises target to value without a lock. With target 3 and value 5 the exchange succeeds if
    /// target is still 3; if another task wrote 4 meanwhile, it returns 4, which differs from seen,
    /// and the loop reads again. A value not above the current one writes nothing.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    /// <summary>
    /// Code 20 is scripted to go to everyone with the text it came with, so the sender gets its own
    /// broadcast back and Echo can check it. The idle client gets the same frames but reads none,
    /// until its 64 KB send queue overflows and the server drops it.
    /// </summary>
    [Fact]
    public async Task ClientThatNeverReadsIsDroppedAndTheBroadcastsReachTheOthers()
    {
        const int frames = 200;
        var replies = ReplyScript.Parse("""{ "20": { "to": "all" } }""", "replies.json");
        await using var server = StartServer(ServerLimits.Default with { sendQueueBytes = 64 * 1024 }, replies);
        // The small receive buffer makes the idle client's side fill early, so that data piles up
        // in the server's queue.
        using var idle = new TcpClient { ReceiveBufferSize = 4096 };
        await idle.ConnectAsync(IPAddress.Loopback, server.port);
        using var sender = new TcpClient();
        await sender.ConnectAsync(IPAddress.Loopback, server.port);
        var stream = sender.GetStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        var body = new string('b', WireFrame.MaxBodySize - 8);
        var reader = new FrameReader(Mask);
        var clock = Stopwatch.StartNew();

        // The six-digit number replaces the first six letters, so the frames keep one size but
        // differ in text. Waiting for each echo keeps the sender itself from falling behind.
        for (var i = 0; i < frames; i++) Assert.True(await Echo(stream, reader, 20, $"{i:D6}" + body[6..], timeout.Token), $"broadcast {i}");

        // Only the sender is left, which shows that the idle client was dropped.
        Assert.Equal(1, server.clientCount);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), $"{frames} broadcasts took {clock.Elapsed.TotalSeconds:F1} s");
    }

    /// <summary>
    /// Builds a folder with a plain file, a link that stays inside, two links that lead out, a
    /// subfolder and a named pipe, then asks for each with a raw request line. A null body in a
    /// case means that only the status is checked.
    /// </summary>
    [Fact]
    public async Task FolderServerAnswersEveryRequestAndServesOnlyRegularFilesInsideItsFolder()
    {
        var root = Directory.CreateDirectory(Path.Combine(m_dir, "web")).FullName;
        File.WriteAllText(Path.Combine(root, "inside.txt"), "inside");
        File.WriteAllText(Path.Combine(m_dir, "secret.txt"), "outside");
        Directory.CreateDirectory(Path.Combine(root, "sub"));
        File.CreateSymbolicLink(Path.Combine(root, "out.txt"), Path.Combine(m_dir, "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(root, "outdir"), m_dir);
        File.CreateSymbolicLink(Path.Combine(root, "alias.txt"), "inside.txt");
        // Opening a named pipe for reading normally blocks until a writer appears, so a server
        // that opened it like a file would hang on this request. The command mkfifo must exist on
        // the machine.
        Process.Start("mkfifo", Path.Combine(root, "pipe")).WaitForExit();
        await using var http = new FolderServer(root, 0, _ => { });
        http.Start();

        var cases = new (string request, int status, string? body)[]
        {
            ("GET /inside.txt HTTP/1.1", 200, "inside"),
            ("GET /alias.txt HTTP/1.1", 200, "inside"),
            ("GET /out.txt HTTP/1.1", 404, null),
            ("GET /outdir/secret.txt HTTP/1.1", 404, null),
            ("GET /pipe HTTP/1.1", 404, null),
            ("GET /sub HTTP/1.1", 404, null),
            ("GET /../secret.txt HTTP/1.1", 404, null),
            ("GET /inside.txt%00.png HTTP/1.1", 400, null),
            ("GET /" + new string('a', 9000) + " HTTP/1.1", 431, null),
            ("POST /inside.txt HTTP/1.1", 405, null),
        };
        foreach (var (request, status, body) in cases)
        {
            var (gotStatus, gotBody) = await Request(http.port, request);
            Assert.True(status == gotStatus, $"{request[..Math.Min(40, request.Length)]}: {gotStatus}, expected {status}");
            if (body != null) Assert.Equal(body, gotBody);
        }
    }

    /// <summary>
    /// Sends the line as it stands, since an HTTP client library could normalise a path such as
    /// /../secret.txt before sending it. Reading goes on to the end of the stream, so the server
    /// has to close the connection after its answer; otherwise the 10-second limit ends the test.
    /// </summary>
    static async Task<(int status, string body)> Request(int port, string requestLine)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try { await stream.WriteAsync(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: x\r\n\r\n"), timeout.Token); }
        catch (IOException) { } // an over-long head is answered before all of it was sent
        var answer = new MemoryStream();
        // A reset after the answer is tolerated: what had arrived is already in the memory stream
        // and is parsed below.
        try { await stream.CopyToAsync(answer, timeout.Token); }
        catch (IOException) { }
        var text = Encoding.ASCII.GetString(answer.ToArray());
        Assert.StartsWith("HTTP/1.1 ", text);
        // "HTTP/1.1 " is 9 characters long, so characters 9 to 11 are the status, such as 404. The
        // body starts 4 characters after the start of the blank-line mark.
        return (int.Parse(text[9..12]), text[(text.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }

    /// <summary>
    /// Forty clients ask for a 50 MB file and stop after 1024 bytes. Whole copies would need about
    /// 2000 MB, while the test allows 32 MB of growth in the managed heap. Server and clients share
    /// this process, so the figure includes the clients' objects too.
    /// </summary>
    [Fact]
    public async Task SlowReadersOfALargeFileAreStreamedNotBufferedWhole()
    {
        const int readers = 40;
        var root = Directory.CreateDirectory(Path.Combine(m_dir, "big")).FullName;
        // Setting the length makes the file large without writing its content from the test.
        using (var f = File.Create(Path.Combine(root, "big.bin"))) f.SetLength(50L << 20);
        await using var http = new FolderServer(root, 0, _ => { });
        http.Start();
        var before = GC.GetTotalMemory(forceFullCollection: true);

        var clients = new List<TcpClient>();
        try
        {
            for (var i = 0; i < readers; i++)
            {
                var tcp = new TcpClient { ReceiveBufferSize = 8192 };
                clients.Add(tcp);
                await tcp.ConnectAsync(IPAddress.Loopback, http.port);
                await tcp.GetStream().WriteAsync("GET /big.bin HTTP/1.1\r\n\r\n"u8.ToArray());
                await tcp.GetStream().ReadExactlyAsync(new byte[1024]); // the answer has started; then nothing is read
            }
            var held = GC.GetTotalMemory(forceFullCollection: true) - before;

            // All answers must still be open at this point; finished ones would hold nothing and
            // make the memory check meaningless.
            Assert.Equal(readers, http.openCount);
            Assert.True(held < 32 << 20, $"{readers} slow readers hold {held >> 20} MB");
            m_output.WriteLine($"{readers} stalled readers of a 50 MB file: {held / 1024} KB held by the server");
        }
        finally { foreach (var c in clients) c.Dispose(); }
    }
}

/// <summary>The server as a program: its start-up checks and its descriptors under a low limit.</summary>
public sealed class DevServerProcessTests : IDisposable
{
    static readonly string g_dll = Path.Combine(AppContext.BaseDirectory, "tumble-devserver.dll");
    readonly ITestOutputHelper m_output;
    readonly string m_dir = Directory.CreateTempSubdirectory("tumble-devserver-").FullName;
    readonly List<Process> m_started = new();

    public DevServerProcessTests(ITestOutputHelper output) => m_output = output;

    /// <summary>
    /// Processes are stopped before the folder is deleted, because they may still be using files in
    /// it.
    /// </summary>
    public void Dispose()
    {
        foreach (var p in m_started)
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
            p.Dispose();
        }
        Directory.Delete(m_dir, true);
    }

    /// <summary>Starts the server under a descriptor limit; stdout lines are collected as they come.</summary>
    Process Start(int fileLimit, List<string> lines, params string[] args)
    {
        // Bash sets the limit and then exec replaces it with dotnet, so the Process object, its
        // exit code and Kill refer to the server itself. The word devserver fills $0 of the
        // script; g_dll and the later arguments become "$@".
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-c", $"ulimit -n {fileLimit} && exec dotnet \"$@\"", "devserver", g_dll }) psi.ArgumentList.Add(a);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        m_started.Add(p);
        // Both output streams arrive on other threads and share one list, hence the lock. A null
        // line only marks the end of a stream.
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    static int PortFrom(List<string> lines, string prefix)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            lock (lines)
                foreach (var l in lines)
                    if (l.Contains(prefix)) return int.Parse(new string(l[(l.IndexOf(prefix, StringComparison.Ordinal) + prefix.Length)..].TakeWhile(char.IsDigit).ToArray()));
            Thread.Sleep(20);
        }
        throw new TimeoutException($"no \"{prefix}\" line; output: {string.Join(" | ", lines)}");
    }

    /// <summary>
    /// Opens 1100 idle connections to each of the two ports, 2200 in all, against a process limited
    /// to 1024 descriptors. The caps must hold the process below that limit, so it neither exits
    /// nor stops accepting.
    /// </summary>
    [Fact]
    public async Task IdleConnectionsPastTheCapAreRefusedUnderALowDescriptorLimitAndServingGoesOn()
    {
        const int idle = 1100;
        var settings = Path.Combine(m_dir, "settings.json");
        File.WriteAllText(settings, """{ "wireMask": [90, 165], "devServer": { "idleSeconds": 2 } }""");
        var web = Directory.CreateDirectory(Path.Combine(m_dir, "web")).FullName;
        File.WriteAllText(Path.Combine(web, "v.json"), "{}");
        var lines = new List<string>();
        var server = Start(1024, lines, "--settings", settings, "--port", "0", "--http-root", web, "--http-port", "0");
        var gamePort = PortFrom(lines, "listening on 127.0.0.1:");
        var httpPort = PortFrom(lines, "http://127.0.0.1:");
        var sockets = new List<Socket>();
        try
        {
            foreach (var port in new[] { gamePort, httpPort })
                for (var i = 0; i < idle; i++)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                    // Added before connecting, so a failed connect still takes its place in the
                    // list and the index keeps telling which port a socket belongs to.
                    sockets.Add(s);
                    try { await s.ConnectAsync(IPAddress.Loopback, port); } catch (SocketException) { }
                }
            // Refused ones end at once; held ones stay quiet until their idle time runs out.
            await Task.Delay(500);
            // A socket that polls readable with no bytes available has reached its end, so it
            // counts as refused. The first 1100 indexes are game connections. The game sockets
            // have been quiet since before the HTTP ones opened, so connecting plus this wait must
            // stay under the 2 idle seconds for the counts to match the caps.
            var held = sockets.Select((s, i) => (port: i < idle ? gamePort : httpPort, open: s.Connected && !(s.Poll(0, SelectMode.SelectRead) && Available(s) == 0))).ToArray();
            var heldGame = held.Count(h => h.port == gamePort && h.open);
            var heldHttp = held.Count(h => h.port == httpPort && h.open);
            Assert.False(server.HasExited, string.Join(" | ", lines));
            Assert.Equal(ServerLimits.Default.maxConnections, heldGame);
            Assert.Equal(ServerLimits.Default.maxConnections, heldHttp);

            // A held client is still served; once the idle ones are closed, new clients are served too.
            var first = sockets[Array.FindIndex(held, h => h.open)];
            Assert.True(await EchoOn(new NetworkStream(first), "held"));
            // Longer than the 2 idle seconds, counted from the echo just made, so that connection
            // runs out as well.
            await Task.Delay(2500);
            foreach (var s in sockets) s.Dispose();
            sockets.Clear();
            using var late = new TcpClient();
            await late.ConnectAsync(IPAddress.Loopback, gamePort);
            Assert.True(await EchoOn(late.GetStream(), "after the idle ones"));
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            Assert.Equal("{}", await http.GetStringAsync($"http://127.0.0.1:{httpPort}/v.json"));
            Assert.False(server.HasExited);
            m_output.WriteLine($"under ulimit -n 1024: {heldGame} game and {heldHttp} HTTP connections held of {idle} each; the rest refused");
        }
        finally { foreach (var s in sockets) s.Dispose(); }
    }

    /// <summary>
    /// A socket in an error state reports 0 bytes, which the caller then takes as closed.
    /// </summary>
    static int Available(Socket s)
    {
        try { return s.Available; }
        catch (SocketException) { return 0; }
    }

    /// <summary>
    /// Gives false when the stream ends before a whole frame or when the text differs. The code of
    /// the answer is not compared.
    /// </summary>
    static async Task<bool> EchoOn(NetworkStream stream, string text)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await stream.WriteAsync(WireFrame.Encode(5, text, NetTestMask.value), timeout.Token);
        var reader = new FrameReader(NetTestMask.value);
        while (!reader.TryRead(out _, out var got))
        {
            var n = await stream.ReadAsync(reader.FreeSpace, timeout.Token);
            if (n == 0) return false;
            reader.Advance(n);
            if (reader.TryRead(out _, out got)) return got == text;
        }
        return true;
    }

    /// <summary>
    /// Each case breaks the settings file in one way: a wrong type, a number beyond any integer, an
    /// unknown name or a missing closing brace. Start-up has to stop with exit code 2 and a single
    /// line that begins with the file's path.
    /// </summary>
    [Theory]
    [InlineData("""{ "wireMask": ["a", "b"] }""", "\"wireMask\" must be an array of two byte values")]
    [InlineData("""{ "wireMask": [1, 2], "devServer": { "maxConnections": "many" } }""", "\"devServer.maxConnections\" must be a whole number")]
    [InlineData("""{ "wireMask": [1, 2], "devServer": { "idleSeconds": 1e300 } }""", "\"devServer.idleSeconds\" must be a whole number")]
    [InlineData("""{ "wireMask": [1, 2], "devServer": { "backlog": 5 } }""", "\"devServer.backlog\" is not a known setting")]
    [InlineData("""{ "wireMask": [1, 2] """, "not valid JSON")]
    public void BadSettingsAreOneLineNamingTheFileAndTheEntryAndExitTwo(string json, string expected)
    {
        var settings = Path.Combine(m_dir, "settings.json");
        File.WriteAllText(settings, json);
        var lines = new List<string>();

        var p = Start(1024, lines, "--settings", settings, "--port", "0");

        Assert.True(p.WaitForExit(30_000));
        // The call with a time limit can return before the last output lines are delivered; the
        // one without waits for both streams to end. Without it, lines could still be empty here.
        p.WaitForExit();
        Assert.Equal(2, p.ExitCode);
        var line = Assert.Single(lines);
        Assert.StartsWith("tumble-devserver: " + settings, line);
        Assert.Contains(expected, line);
    }
}
