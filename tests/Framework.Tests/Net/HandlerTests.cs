/*
 * Tests how a ProtobufMessage dispatches decoded frames, without opening a socket. Deliver encodes
 * a frame with the test mask, appends it to the receive buffer and runs Receive, which calls the
 * handlers before it returns. The tests therefore compare an ordered list of calls right after
 * each delivery.
 */
using DevServer;

namespace Framework.Tests.Net;

/// <summary>The handler map of one connection, fed frames straight into its receive buffer.</summary>
public sealed class HandlerTests : NetTest
{
    sealed class OtherEnvelope : IMessage { }

    /// <summary>An envelope that reads its body its own way.</summary>
    sealed class ReversedEnvelope : IMessage
    {
        /// <summary>
        /// Reversing the text makes it visible that this override did the decoding: "abc" must
        /// arrive as "cba".
        /// </summary>
        public override void MergeFrom(byte[] bytes) => data = new string(System.Text.Encoding.UTF8.GetString(bytes).Reverse().ToArray());
    }

    readonly ProtobufMessage m_connection = new(new WireMask(NetTestMask.value.m0, NetTestMask.value.m1));

    void Deliver(short code, string text)
    {
        m_connection.AppendReceived(WireFrame.Encode(code, text, NetTestMask.value));
        m_connection.Receive();
    }

    [Fact]
    public void UnRegisterRemovesOneRegistrationAndKeepsTheRest()
    {
        var calls = new List<string>();
        // Kept in a variable because UnRegister has to be given the same delegate that was
        // registered.
        Action<int, IMessage> a = (_, m) => calls.Add("a " + m.data);
        m_connection.Register(1, a);
        m_connection.Register<IMessage>(1, (_, m) => calls.Add("b " + m.data));
        m_connection.Register(1, a);

        // The list is a, b, a at this point. The first match goes, which leaves b, a and explains
        // why "b x" comes before "a x".
        m_connection.UnRegister(1, a);
        Deliver(1, "x");
        m_connection.UnRegister(1, a);
        // Nothing was ever registered for code 2, so this call must pass without effect.
        m_connection.UnRegister(2, a);
        Deliver(1, "y");

        Assert.Equal(["b x", "a x", "b y"], calls);
    }

    [Fact]
    public void CodeRegisteredForOneEnvelopeTypeRefusesAnother()
    {
        m_connection.Register<IMessage>(5, (_, _) => { });

        var e = Assert.Throws<InvalidOperationException>(() => m_connection.Register<OtherEnvelope>(5, (_, _) => { }));
        Assert.Contains("5", e.Message);
        // The envelope type is bound per code, so another code still accepts OtherEnvelope.
        m_connection.Register<OtherEnvelope>(6, (_, _) => { });
    }

    [Fact]
    public void UnRegisterAllEmptiesTheMapAndTheReceiveAllCallbackCanBeCleared()
    {
        var calls = new List<string>();
        m_connection.Register<IMessage>(1, (_, m) => calls.Add("handler " + m.data));
        // While this callback is set it takes the frame in place of the handler, so "x" shows up
        // only as "all x"; after it is cleared with null, "y" reaches the handler.
        m_connection.ListenRecieve((_, t) => calls.Add("all " + t));
        Deliver(1, "x");
        m_connection.ListenRecieve(null);
        Deliver(1, "y");
        m_connection.UnRegisterAll();
        Deliver(1, "z");

        Assert.Equal(["all x", "handler y"], calls);
    }

    [Fact]
    public void EachFrameIsDecodedWholeWhetherTheEnvelopeReadsItsOwnWayOrNot()
    {
        // A long frame then a short one through the same reused body buffer: nothing of the first may show in the second.
        var calls = new List<string>();
        m_connection.Register<IMessage>(1, (_, m) => calls.Add(m.data));
        m_connection.Register<ReversedEnvelope>(2, (_, m) => calls.Add(m.data));
        // The empty text is delivered too and must still reach its handler, as an empty string.
        foreach (var (code, text) in new (short, string)[] { (1, "长文本 long text"), (1, "短"), (2, "abc"), (1, ""), (2, "xy") }) Deliver(code, text);

        Assert.Equal(["长文本 long text", "短", "cba", "", "yx"], calls);
    }

    [Fact]
    public void MalformedUtf8BecomesTheReplacementCharacter()
    {
        var envelope = new IMessage();
        // The byte 0xFF can't occur in valid UTF-8, so it alone turns into U+FFFD and its
        // neighbours survive.
        envelope.MergeFrom([0x41, 0xFF, 0x42]);
        Assert.Equal("A\uFFFDB", envelope.data);
    }
}
