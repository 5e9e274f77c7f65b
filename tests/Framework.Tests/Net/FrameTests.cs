/*
 * Pins the exact bytes that NetMessage.Send puts on the socket. Most tests connect the client to a
 * RawPeer, send text and compare the bytes read with a frame of two length bytes, two code bytes,
 * two key bytes and then the body. The code and body are scrambled with a key that travels XORed
 * with the wire mask. NothingMore then confirms that no stray bytes follow.
 */
namespace Framework.Tests.Net;

/// <summary>What the client puts on the wire, read back byte by byte by a raw peer.</summary>
public sealed class FrameTests : NetTest
{
    [Fact]
    public void TwoLetterTextMakesAnEightByteFrameScrambledWithItsKey()
    {
        using var peer = new RawPeer();
        var net = NewNet();
        Connect(net, peer.port);

        net.Send(1234, "hi");
        var frame = peer.Read(8);

        Assert.Equal(new byte[] { 8, 0 }, frame[..2]);
        // XOR undoes itself, so applying the mask to bytes 4 and 5 gives the key back. Byte k0
        // scrambles the low half of the code and k1 the high half, while each body byte takes
        // both.
        var k0 = (byte)(frame[4] ^ Mask.m0);
        var k1 = (byte)(frame[5] ^ Mask.m1);
        Assert.Equal(1234, (frame[2] ^ k0) | (frame[3] ^ k1) << 8);
        Assert.Equal((byte)('h' ^ k0 ^ k1), frame[6]);
        Assert.Equal((byte)('i' ^ k0 ^ k1), frame[7]);
        Assert.True(peer.NothingMore);
    }

    [Fact]
    public void EveryFrameDrawsAFreshKey()
    {
        using var peer = new RawPeer();
        var net = NewNet();
        Connect(net, peer.port);

        var keys = new HashSet<int>();
        for (var i = 0; i < 16; i++)
        {
            net.Send(1, "same text");
            var frame = peer.Read(15);
            // The pair is still masked, but the mask is constant, so distinct pairs here mean
            // distinct keys.
            keys.Add(frame[4] | frame[5] << 8);
        }
        // 16 draws out of 65535 values all colliding into a few would mean a fixed or badly drawn key.
        Assert.True(keys.Count > 8, $"only {keys.Count} distinct keys");
    }

    [Fact]
    public void CodeAboveTheSignedRangeComesBackAsItsSigned16BitValue()
    {
        var server = Own(new InProcessServer());
        var net = NewNet();
        Connect(net, server.port);
        var received = new List<(int code, string text)>();
        net.ListenRecieve((c, t) => received.Add((c, t)));

        net.Send(40000, "wrapped");
        StepUntil(() => received.Count == 1, "the echo");

        // The code travels in 16 bits and is read back signed: 40000 - 65536 = -25536.
        Assert.Equal((-25536, "wrapped"), received[0]);
    }

    [Theory]
    [InlineData(ProtobufMessage.MAX_BODY_LEN, true)]
    [InlineData(ProtobufMessage.MAX_BODY_LEN + 1, false)]
    public void BodyMustFitASigned16BitFrameLength(int bodyLength, bool sent)
    {
        using var peer = new RawPeer();
        var net = NewNet();
        Connect(net, peer.port);
        var body = new string('x', bodyLength);

        if (sent)
        {
            net.Send(5, body);
            var frame = peer.Read(bodyLength + 6);
            Assert.Equal(32767, frame[0] | frame[1] << 8);
        }
        else
        {
            var e = Assert.Throws<ArgumentException>(() => net.Send(5, body));
            Assert.Contains("32762", e.Message);
            // A send after the refusal shows that the connection still works and that no part of
            // the refused frame went out: 6 header bytes plus 5 for "after" make 11.
            net.Send(6, "after");
            Assert.Equal(11, peer.Read(11)[0]);
        }
        Assert.True(peer.NothingMore);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(" \t\n")]
    public void BlankTextSendsNothing(string? text)
    {
        using var peer = new RawPeer();
        var net = NewNet();
        Connect(net, peer.port);

        net.Send(1, text);
        // This marker frame must be the first thing the peer reads, 6 + 1 = 7 bytes long; anything
        // sent for the blank text would arrive ahead of it.
        net.Send(2, "x");

        var frame = peer.Read(7);
        Assert.Equal(7, frame[0]);
        Assert.True(peer.NothingMore);
        Assert.Empty(Errors);
    }
}
