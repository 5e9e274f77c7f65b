using BenchmarkDotNet.Attributes;
using Framework;

namespace Bench;

/// <summary>
/// Taking one 1 KB frame out of the receive buffer (unscramble, envelope, dispatch to an empty handler) against
/// copying 1 KB with Buffer.BlockCopy. The frame is placed in the buffer directly, so no socket time is counted.
/// </summary>
[Config(typeof(FastConfig))]
public class NetReceiveBench
{
    const int BodySize = 1024;
    const int Code = 1001;

    static readonly WireMask Mask = new(90, 165);

    readonly byte[] m_source = new byte[BodySize];
    readonly byte[] m_target = new byte[BodySize];
    ProtobufMessage m_handlerConnection = null!;
    ProtobufMessage m_receiveAllConnection = null!;
    byte[] m_frame = Array.Empty<byte>();

    [GlobalSetup]
    public void Setup()
    {
        m_frame = BuildFrame();
        m_handlerConnection = new ProtobufMessage(Mask);
        m_handlerConnection.Register<IMessage>(Code, static (_, _) => { });
        m_receiveAllConnection = new ProtobufMessage(Mask);
        m_receiveAllConnection.ListenRecieve(static (_, _) => { });
    }

    // The same layout the client writes, with a fixed key: length, code ^ key, key ^ mask, body ^ k0 ^ k1.
    static byte[] BuildFrame()
    {
        const int k0 = 0x3C, k1 = 0xC3;
        var frame = new byte[ProtobufMessage.HEADER_LEN + BodySize];
        frame[0] = (byte)frame.Length;
        frame[1] = (byte)(frame.Length >> 8);
        frame[2] = unchecked((byte)(Code ^ k0));
        frame[3] = (byte)((Code >> 8) ^ k1);
        frame[4] = (byte)(k0 ^ Mask.m0);
        frame[5] = (byte)(k1 ^ Mask.m1);
        for (var i = 0; i < BodySize; i++) frame[ProtobufMessage.HEADER_LEN + i] = (byte)(('a' + i % 26) ^ k0 ^ k1);
        return frame;
    }

    [Benchmark(Baseline = true)]
    public void BlockCopy1KB() => Buffer.BlockCopy(m_source, 0, m_target, 0, BodySize);

    [Benchmark]
    public void ReceiveToHandler()
    {
        m_handlerConnection.AppendReceived(m_frame);
        m_handlerConnection.Receive();
    }

    [Benchmark]
    public void ReceiveToReceiveAll()
    {
        m_receiveAllConnection.AppendReceived(m_frame);
        m_receiveAllConnection.Receive();
    }
}
