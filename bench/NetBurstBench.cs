using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Framework;

namespace Bench;

/// <summary>
/// A burst from a peer that never pauses, taken one frame per frame step over a real loopback socket (read what
/// fits, unscramble, dispatch), against reading the same number of bytes from a plain socket fed the same way.
/// </summary>
[Config(typeof(FastConfig))]
public class NetBurstBench
{
    const int BodySize = 300;
    static readonly WireMask Mask = new(90, 165);

    TcpListener m_listener = null!;
    Socket m_rawReader = null!;
    readonly List<Socket> m_sockets = new();
    ProtobufMessage m_connection = null!;
    CancellationTokenSource m_stop = null!;
    readonly List<Thread> m_writers = new();
    readonly byte[] m_rawBuffer = new byte[ProtobufMessage.HEADER_LEN + BodySize];

    [GlobalSetup]
    public void Setup()
    {
        m_stop = new CancellationTokenSource();
        m_listener = new TcpListener(IPAddress.Loopback, 0);
        m_listener.Start();
        var port = ((IPEndPoint)m_listener.LocalEndpoint).Port;

        m_connection = new ProtobufMessage(Mask);
        m_connection.ListenRecieve(static (_, _) => { });
        m_connection.ConnectAsync("127.0.0.1", port, null);
        Feed(m_listener.AcceptSocket());
        while (!m_connection.connected) Thread.Sleep(1);

        m_rawReader = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        m_rawReader.Connect(IPAddress.Loopback, port);
        Feed(m_listener.AcceptSocket());
        m_sockets.Add(m_rawReader);
    }

    /// <summary>Writes frames to <paramref name="peer"/> until the run ends; the kernel keeps the reader's side full.</summary>
    void Feed(Socket peer)
    {
        m_sockets.Add(peer);
        var frame = new byte[ProtobufMessage.HEADER_LEN + BodySize];
        frame[0] = (byte)frame.Length;
        frame[1] = (byte)(frame.Length >> 8);
        frame[4] = Mask.m0;
        frame[5] = Mask.m1;
        var burst = Enumerable.Repeat(frame, 200).SelectMany(f => f).ToArray();
        var writer = new Thread(() =>
        {
            try { while (!m_stop.IsCancellationRequested) peer.Send(burst); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        }) { IsBackground = true };
        writer.Start();
        m_writers.Add(writer);
    }

    [Benchmark(Baseline = true)]
    public int PlainSocketRead()
    {
        var read = 0;
        while (read < m_rawBuffer.Length) read += m_rawReader.Receive(m_rawBuffer, read, m_rawBuffer.Length - read, SocketFlags.None);
        return read;
    }

    [Benchmark]
    public void FrameStep() => m_connection.Receive();

    [GlobalCleanup]
    public void Cleanup()
    {
        m_stop.Cancel();
        m_connection.Close();
        foreach (var s in m_sockets) s.Close();
        m_listener.Stop();
        foreach (var w in m_writers) w.Join();
    }
}
