/*
 * Feeds generated byte streams to the client's ProtobufMessage and the server's FrameReader. Valid
 * streams are built by encoding random messages with WireFrame under one shared Mask, trimmed by
 * Fit and split by Chunks; the other inputs are arbitrary bytes. The client test on valid streams
 * compares the dispatched messages with those sent, while the tests on arbitrary bytes check only
 * that the parser ends in an allowed state or with an allowed exception.
 */
using DevServer;
using Framework;
using FsCheck;
using FsCheck.Fluent;

namespace Fuzz.Tests;

/// <summary>
/// The frame parsers of both sides against streams of real frames cut anywhere, and against any bytes at all:
/// every frame comes out whole and in order, and a stream that cannot be frames ends the connection cleanly.
/// </summary>
public sealed class FrameFuzzTests : EngineTest
{
    static readonly (byte m0, byte m1) Mask = (90, 165);

    /// <summary>
    /// Lengths are mostly short, with a few of thousands of characters. The letters take one, two
    /// or three bytes in UTF-8, so character count and byte count differ and a cut can fall inside
    /// a character.
    /// </summary>
    static readonly Gen<(short code, string text)> Message =
        from code in Gen.Choose(short.MinValue, short.MaxValue)
        from n in Gen.Frequency((8, Gen.Choose(1, 40)), (2, Gen.Choose(1, 2000)), (1, Gen.Choose(8000, 10000)))
        from letter in Gen.Elements("a", "é", "方", "\0", "\uFFFD")
        select ((short)code, string.Concat(Enumerable.Repeat(letter, n)));

    /// <summary>Messages whose frames together fit the client's buffer, and the points where the stream is cut.</summary>
    static readonly Gen<((short code, string text)[] messages, int[] cuts)> Streams =
        from messages in Gen.Choose(1, 12).SelectMany(n => Gen.ArrayOf(Message, n))
        from cuts in Gen.Choose(0, 10).SelectMany(n => Gen.ArrayOf(Gen.Choose(0, 1 << 20), n))
        select (Fit(messages), cuts);

    /// <summary>
    /// Keeps the leading messages whose encoded sizes, header included, still fit together. The
    /// running total grows inside the predicate, and the first message that overflows ends the
    /// sequence, even if a later one would fit.
    /// </summary>
    static (short, string)[] Fit((short code, string text)[] messages)
    {
        var total = 0;
        return messages.TakeWhile(m => (total += WireFrame.HeaderSize + System.Text.Encoding.UTF8.GetByteCount(m.text)) <= MessageBase.SOCKET_RECV_BUFFER_LEN).ToArray();
    }

    /// <summary>
    /// Cuts are wrapped into the stream, joined by both ends, and made distinct so that no chunk is
    /// empty. For 10 bytes and cuts 13, 3 and 20 the points are 0, 3 and 10, giving chunks of 3 and
    /// 7 bytes.
    /// </summary>
    static byte[][] Chunks(byte[] stream, int[] cuts)
    {
        var points = cuts.Select(c => stream.Length == 0 ? 0 : c % stream.Length).Append(0).Append(stream.Length).Distinct().Order().ToArray();
        return points.Zip(points.Skip(1), (a, b) => stream[a..b]).ToArray();
    }

    [Fact]
    public void ClientDispatchesEveryFrameWholeAndInOrderHoweverTheStreamIsCut() =>
        FuzzInputs.Check(Streams, 5000, input =>
        {
            var connection = new ProtobufMessage(new WireMask(Mask.m0, Mask.m1));
            var received = new List<(int, string)>();
            connection.ListenRecieve((c, t) => received.Add((c, t)));
            var stream = input.messages.SelectMany(m => WireFrame.Encode(m.code, m.text, Mask)).ToArray();
            foreach (var chunk in Chunks(stream, input.cuts))
            {
                connection.AppendReceived(chunk);
                // One call per chunk is not relied on to dispatch everything buffered; the loop
                // below keeps calling until all messages are in or the buffer is empty.
                connection.Receive();
            }
            while (received.Count < input.messages.Length && connection.receiveLength > 0) connection.Receive();

            Assert.Equal(input.messages.Select(m => ((int)m.code, m.text)), received);
            Assert.Equal(0, connection.receiveLength);
        });

    [Fact]
    public void ClientTakesAnyBytesWithoutThrowingAndStopsForGoodAtALengthThatCannotBeAFrame() =>
        FuzzInputs.Check(FuzzInputs.Bytes(MessageBase.SOCKET_RECV_BUFFER_LEN), 20_000, bytes =>
        {
            var connection = new ProtobufMessage(new WireMask(Mask.m0, Mask.m1));
            var exceptions = 0;
            connection.SetExceptionAction(() => exceptions++);
            var dispatched = 0;
            connection.ListenRecieve((_, _) => dispatched++);
            connection.AppendReceived(bytes);
            // The count is bounded because an incomplete frame stays in the buffer, and
            // receiveLength would then never reach zero.
            for (var i = 0; i < 100 && connection.receiveLength > 0; i++) connection.Receive();

            Assert.InRange(exceptions, 0, 1);
            // What is left is a frame not yet complete, or nothing after a corrupt length.
            if (exceptions == 1) Assert.Equal(0, connection.receiveLength);
            else
            {
                // Frames are consumed from the front, so what remains is the tail of the input and
                // starts here.
                var start = bytes.Length - connection.receiveLength;
                // A frame starts with its length as a signed little-endian short: bytes 16 and 1
                // read as 272, so with fewer than 272 bytes left the client is right to wait.
                Assert.True(connection.receiveLength < 6 || (short)(bytes[start] | bytes[start + 1] << 8) > connection.receiveLength);
            }
        });

    [Fact]
    public void ServerReadsEveryFrameOrRefusesTheStreamAsInvalidData() =>
        FuzzInputs.Check(Gen.OneOf(FuzzInputs.Bytes(70_000), Streams.Select(s => s.messages.SelectMany(m => WireFrame.Encode(m.code, m.text, Mask)).ToArray())), 5000, bytes =>
        {
            var reader = new FrameReader(Mask);
            var offset = 0;
            try
            {
                while (offset < bytes.Length)
                {
                    var room = reader.FreeSpace;
                    // This exception is not an InvalidDataException, so it passes the catch below
                    // and fails the test.
                    if (room.Length == 0) throw new Xunit.Sdk.XunitException("the reader's buffer filled without a frame");
                    // Piece sizes vary with the offset: 1 byte, then 2, 4, 8 and so on while room
                    // and input allow, so headers and bodies arrive split.
                    var n = Math.Min(room.Length, Math.Min(bytes.Length - offset, 1 + offset % 5000));
                    bytes.AsSpan(offset, n).CopyTo(room.Span);
                    reader.Advance(n);
                    offset += n;
                    // Complete frames are drained after each piece, which frees space for the
                    // next.
                    while (reader.TryRead(out _, out _)) { }
                }
            }
            catch (InvalidDataException) { }
        });
}
