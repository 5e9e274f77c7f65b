/*
 * Floods the client connection with real sockets and checks what each frame step does with the
 * traffic. RawPeer plays the other end, NewNet gives the client, and Step or StepUntil moves it
 * forward. One test sends a huge burst in and counts deliveries per step, one sends out to a peer
 * that does not read until the send bound closes the connection, and one counts repeated log
 * lines. Callbacks are registered after Connect, because Connect drops earlier ones.
 */
using System.Diagnostics;
using DevServer;
using Xunit.Abstractions;
using Engine.Core;

namespace Framework.Tests.Net;

/// <summary>The connection against peers that send too much or read nothing: the frame never waits for the socket.</summary>
public sealed class ConnectionLoadTests : NetTest
{
    readonly ITestOutputHelper m_output;

    public ConnectionLoadTests(ITestOutputHelper output) => m_output = output;

    /// <summary>
    /// Sender and checker both derive the text from the sequence number, so a lost, swapped or
    /// damaged frame shows as a mismatch. For example 1 gives "1 " and 119 letters b (7919 % 600),
    /// and 100 gives "100 " and 30,000 letters w.
    /// </summary>
    static string Text(int seq) =>
        $"{seq} " + new string((char)('a' + seq % 26), seq % 100 == 0 ? 30_000 : seq * 7919 % 600);

    [Fact]
    public async Task BurstOfTenThousandMixedFramesIsDeliveredInOrderOnePerStep()
    {
        const int total = 10_000;
        using var peer = new RawPeer();
        var net = NewNet();
        Connect(net, peer.port);
        var frames = Enumerable.Range(0, total).Select(i => WireFrame.Encode(1, Text(i), Mask)).ToArray();
        var burst = frames.SelectMany(f => f).ToArray();
        Assert.True(burst.Length > 2 << 20, $"the burst is {burst.Length} bytes");
        var next = 0;
        var wrong = new List<string>();
        net.ListenRecieve((_, text) =>
        {
            if (text != Text(next)) wrong.Add($"frame {next}: {text[..Math.Min(20, text.Length)]}");
            next++;
        });
        // The peer writes everything at once; the kernel takes what it can and the rest waits on the peer's side.
        var writing = Task.Run(() => peer.Send(burst));
        var clock = Stopwatch.StartNew();
        var steps = 0;
        var before = 0;
        var mostInOneStep = 0;

        // The condition doubles as a probe: next - before is the number of frames delivered since
        // the last check. It also ends on a mismatch or a lost connection, so the asserts below
        // report the cause instead of a time-out.
        StepUntil(() =>
        {
            steps++;
            mostInOneStep = Math.Max(mostInOneStep, next - before);
            before = next;
            return next == total || wrong.Count > 0 || !net.connected;
        }, "the whole burst");

        var seconds = clock.Elapsed.TotalSeconds;
        // Rethrows a failed send from the background task and bounds the wait for it.
        await writing.WaitAsync(TimeSpan.FromMilliseconds(WaitMs));
        Assert.Empty(wrong);
        Assert.Equal(total, next);
        Assert.Empty(Errors);
        Assert.Equal(1, mostInOneStep);
        m_output.WriteLine($"{total} frames, {burst.Length / 1024} KB, in {steps} steps and {seconds:F2} s: {total / seconds:F0} frames/s");
    }

    [Fact]
    public void ServerThatStopsReadingClosesTheConnectionAtTheBoundWithoutStallingAFrame()
    {
        using var peer = new RawPeer();
        var net = NewNet();
        Connect(net, peer.port);
        peer.Read(0); // accepted, and never read from again
        var exceptions = 0;
        net.SetExceptionAction(() => exceptions++);
        var body = new string('x', ProtobufMessage.MAX_BODY_LEN);
        var longest = TimeSpan.Zero;
        var sends = 0;
        var clock = Stopwatch.StartNew();

        // One full-size send and one step are timed together, so a write that waited for the
        // socket would show in longest.
        while (net.connected && clock.ElapsedMilliseconds < WaitMs)
        {
            var frame = Stopwatch.StartNew();
            net.Send(1, body);
            Step();
            sends++;
            if (frame.Elapsed > longest) longest = frame.Elapsed;
        }

        Assert.False(net.connected);
        Assert.Equal(1, exceptions);
        Assert.Contains(Errors, e => e.Contains("outgoing buffer") && e.Contains($"{Limits.netSendBufferBytes}"));
        // The socket and the peer's kernel take some; everything past them is the outgoing buffer's bound.
        Assert.InRange(sends, Limits.netSendBufferBytes / ProtobufMessage.MAX_FRAME_LEN, 4 * Limits.netSendBufferBytes / ProtobufMessage.MAX_FRAME_LEN);
        Assert.True(longest < TimeSpan.FromMilliseconds(500), $"a frame took {longest.TotalMilliseconds:F0} ms");
        m_output.WriteLine($"closed after {sends} frames of {ProtobufMessage.MAX_FRAME_LEN} bytes; longest frame {longest.TotalMilliseconds:F1} ms");
    }

    [Fact]
    public void RepeatedErrorLineIsWrittenOnceAndThenCounted()
    {
        using var peer = new RawPeer();
        var net = NewNet();
        Connect(net, peer.port);
        var connection = net.connection!;
        connection.Close();

        // The first send writes the line and the other 49 are only counted; the send after the
        // step below makes the count 50.
        for (var i = 0; i < 50; i++) connection.Send(1, new IMessage { data = "late" });
        Assert.Equal(["net connected state == False"], Errors);

        // The count goes out once a second while the repeats go on, and when another line comes.
        Step(1, 1.5f);
        connection.Send(1, new IMessage { data = "late" });
        connection.RefuseConnect("another line", null);
        Assert.Equal([
            "net connected state == False",
            "net connected state == False (repeated 50 more times)",
            "another line",
        ], Errors);
    }
}
