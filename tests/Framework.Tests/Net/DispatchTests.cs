/*
 * Checks the receive path of the client byte by byte: socket, then receive buffer, then at most
 * one frame handed to callbacks per step. The constructor connects a client to a RawPeer, which
 * sends hand-built frames. SendAndWaitArrival holds the test until the bytes are in the client's
 * socket, so the following Step calls have a fixed outcome. Most tests collect messages in
 * m_received and compare the whole list, which checks order as well as content.
 */
using DevServer;

namespace Framework.Tests.Net;

/// <summary>Cutting frames out of the stream and handing them to handlers, one frame per frame step.</summary>
public sealed class DispatchTests : NetTest
{
    readonly RawPeer m_peer;
    readonly NetMessage m_net;
    readonly List<(int code, string text)> m_received = new();

    public DispatchTests()
    {
        m_peer = Own(new RawPeer());
        m_net = NewNet();
        Connect(m_net, m_peer.port);
    }

    static byte[] Frame(short code, string text) => WireFrame.Encode(code, text, NetTestMask.value);

    /// <summary>
    /// Counts on from the bytes already waiting in the socket. No step may run during the wait,
    /// since a step reads the socket and the expected sum would not be reached.
    /// </summary>
    void SendAndWaitArrival(byte[] bytes)
    {
        var before = m_net.connection!.availableBytes;
        m_peer.Send(bytes);
        WaitUntil(() => m_net.connection!.availableBytes == before + bytes.Length, "the bytes to reach the client");
    }

    [Fact]
    public void TwoFramesOfOneReadAreDispatchedOnConsecutiveSteps()
    {
        m_net.Register(7, (c, t) => m_received.Add((c, t)));
        SendAndWaitArrival([.. Frame(7, "first"), .. Frame(7, "second")]);

        Step();
        Assert.Equal([(7, "first")], m_received);
        Step();
        Assert.Equal([(7, "first"), (7, "second")], m_received);
    }

    /// <summary>
    /// The frame is cut after 9 bytes. Three steps with only that part must deliver nothing and
    /// lose nothing, because the rest is joined to it later.
    /// </summary>
    [Fact]
    public void SplitFrameIsDispatchedOnTheFirstStepAfterItsLastByte()
    {
        m_net.Register(-3, (c, t) => m_received.Add((c, t)));
        var frame = Frame(-3, "split across two reads, with UTF-8: 方块");

        SendAndWaitArrival(frame[..9]);
        Step(3);
        Assert.Empty(m_received);

        SendAndWaitArrival(frame[9..]);
        Step();
        Assert.Equal([(-3, "split across two reads, with UTF-8: 方块")], m_received);
    }

    [Fact]
    public void ReceiveAllCallbackTakesEveryMessageAndHidesTheHandlers()
    {
        var handled = 0;
        m_net.Register(1, (_, _) => handled++);
        m_net.ListenRecieve((c, t) => m_received.Add((c, t)));

        SendAndWaitArrival([.. Frame(1, "a"), .. Frame(2, "b")]);
        Step(2);

        Assert.Equal([(1, "a"), (2, "b")], m_received);
        Assert.Equal(0, handled);
    }

    /// <summary>
    /// Registrations form a list, not a set: the same delegate added first and third is called in
    /// both places.
    /// </summary>
    [Fact]
    public void SameCallbackRegisteredTwiceIsCalledTwiceInOrderWithOthers()
    {
        var calls = new List<string>();
        Action<int, string> twice = (_, t) => calls.Add("twice " + t);
        m_net.Register(4, twice);
        m_net.Register(4, (_, t) => calls.Add("other " + t));
        m_net.Register(4, twice);

        SendAndWaitArrival(Frame(4, "m"));
        Step();

        Assert.Equal(["twice m", "other m", "twice m"], calls);
    }

    [Fact]
    public void CodeWithoutHandlerIsDroppedAndTheNextFrameStillArrives()
    {
        m_net.Register(2, (c, t) => m_received.Add((c, t)));

        SendAndWaitArrival([.. Frame(1, "nobody listens"), .. Frame(2, "heard")]);
        Step(2);

        Assert.Equal([(2, "heard")], m_received);
        Assert.Empty(Errors);
    }

    /// <summary>
    /// The failing frame has already been taken out of the stream, so it is not tried again, and
    /// the exception neither ends the step loop nor the connection.
    /// </summary>
    [Fact]
    public void CallbackThatThrowsIsLoggedAndLaterFramesStillArrive()
    {
        m_net.Register(9, (c, t) =>
        {
            if (t == "bad") throw new InvalidOperationException("script error in handler");
            m_received.Add((c, t));
        });

        SendAndWaitArrival([.. Frame(9, "bad"), .. Frame(9, "good")]);
        Step(2);

        Assert.Contains(Errors, e => e.Contains("script error in handler"));
        Assert.Equal([(9, "good")], m_received);
        Assert.True(m_net.connected);
    }

    [Fact]
    public void ConnectDropsTheCallbacksOfTheEarlierConnection()
    {
        m_net.ListenRecieve((c, t) => m_received.Add((c, t)));
        var handled = 0;
        m_net.Register(1, (_, _) => handled++);

        using var second = new RawPeer();
        Connect(m_net, second.port);
        // Sent by hand, since SendAndWaitArrival writes to the first peer.
        var frame = Frame(1, "to the new connection");
        second.Send(frame);
        WaitUntil(() => m_net.connection!.availableBytes == frame.Length, "the frame to reach the client");
        Step();

        // An empty buffer shows that the frame was taken out, so the silence below comes from the
        // dropped callbacks and not from a frame still waiting.
        Assert.Equal(0, m_net.connection!.receiveLength);
        Assert.Empty(m_received);
        Assert.Equal(0, handled);
    }

    /// <summary>
    /// The corrupt frame sits between two good ones. The first is delivered; the last has arrived
    /// too but must not be, because after a bad length nobody can tell where the next frame starts.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(-1)]
    [InlineData(short.MinValue)]
    public void LengthFieldThatCannotBeAFrameClosesTheConnectionAndCallsTheExceptionAction(short badLength)
    {
        var exceptions = 0;
        m_net.SetExceptionAction(() => exceptions++);
        m_net.ListenRecieve((c, t) => m_received.Add((c, t)));
        var corrupt = Frame(3, "xyz");
        // Overwrites the length field, low byte first: -1 becomes FF FF and short.MinValue becomes
        // 00 80.
        corrupt[0] = (byte)badLength;
        corrupt[1] = (byte)(badLength >> 8);

        SendAndWaitArrival([.. Frame(3, "before"), .. corrupt, .. Frame(3, "after")]);
        // More steps than there are frames, so a second call of the exception action would be
        // noticed.
        Step(5);

        Assert.Equal([(3, "before")], m_received);
        Assert.Equal(1, exceptions);
        Assert.False(m_net.connected);
        Assert.Contains(Errors, e => e.Contains($"length {badLength} "));
    }

    /// <summary>
    /// Complete frames received before the close still count, while the 10 leftover bytes are given
    /// up. The three extra steps check that the exception action runs once.
    /// </summary>
    [Fact]
    public void ServerClosingInsideAFrameEndsTheConnectionWithoutDispatchingThePart()
    {
        var exceptions = 0;
        m_net.SetExceptionAction(() => exceptions++);
        m_net.ListenRecieve((c, t) => m_received.Add((c, t)));
        var whole = Frame(8, "whole");
        var partial = Frame(8, "never completed")[..10];

        m_peer.Send([.. whole, .. partial]);
        m_peer.Close();
        StepUntil(() => exceptions > 0, "the exception action");
        Step(3);

        Assert.Equal([(8, "whole")], m_received);
        Assert.Equal(1, exceptions);
        Assert.False(m_net.connected);
        Assert.Contains(Errors, e => e.Contains("closed the connection"));
    }

    [Fact]
    public void MoreThanTheBufferHoldsStaysInTheSocketAndArrivesFrameByFrame()
    {
        var exceptions = 0;
        m_net.SetExceptionAction(() => exceptions++);
        m_net.ListenRecieve((c, t) => m_received.Add((c, t)));
        var connection = m_net.connection!;
        // 40960 bytes of 8-byte frames fill the buffer; the step reading them also takes one frame out.
        var fill = Enumerable.Range(0, MessageBase.SOCKET_RECV_BUFFER_LEN / 8).SelectMany(i => Frame((short)i, "ab")).ToArray();
        SendAndWaitArrival(fill);
        Step();
        // The step reads all 40960 bytes and then hands out one 8-byte frame, which leaves 40952.
        Assert.Equal(MessageBase.SOCKET_RECV_BUFFER_LEN - 8, connection.receiveLength);

        // A 9-byte frame meets 8 bytes of room: the step reads 8, leaves 1 in the socket and hands
        // out another frame, so the buffer is back at 40952.
        SendAndWaitArrival(Frame(-1, "abc"));
        Step();
        // Only the room the dispatched frame left is read; the rest waits in the socket.
        Assert.Equal(MessageBase.SOCKET_RECV_BUFFER_LEN - 8, connection.receiveLength);
        Assert.Equal(1, connection.availableBytes);
        StepUntil(() => m_received.Count == fill.Length / 8 + 1, "every frame");

        // The frame that was split between buffer and socket comes last and whole, after the 5120
        // small ones in their order.
        Assert.Equal((-1, "abc"), m_received[^1]);
        Assert.Equal(Enumerable.Range(0, fill.Length / 8).Select(i => ((int)(short)i, "ab")), m_received[..^1]);
        Assert.Equal(0, exceptions);
        Assert.Empty(Errors);
        Assert.True(m_net.connected);
    }
}
