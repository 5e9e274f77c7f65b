using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using DevServer;
using Engine.Core;

namespace Framework.Tests.Net;

/// <summary>
/// Base of the network tests: a game folder whose settings hold the wire mask, connections that are closed after
/// the test, and bounded waits that step the frame loop while real sockets do their work.
/// </summary>
public abstract class NetTest : EngineTest
{
    protected static readonly (byte m0, byte m1) Mask = NetTestMask.value;
    protected const int WaitMs = 10_000;

    protected readonly string gameDir = Directory.CreateTempSubdirectory("tumble-net-").FullName;
    readonly string m_oldDataPath = Application.dataPath;
    readonly List<NetMessage> m_nets = new();
    readonly List<IDisposable> m_disposables = new();

    protected NetTest()
    {
        File.WriteAllText(Path.Combine(gameDir, GameSettings.FileName), $"{{ \"wireMask\": [{Mask.m0}, {Mask.m1}] }}");
        Application.dataPath = gameDir;
    }

    protected T Own<T>(T disposable) where T : IDisposable
    {
        m_disposables.Add(disposable);
        return disposable;
    }

    /// <summary>The scripts' connection component, or with a name a second one for a second client.</summary>
    protected NetMessage NewNet(string? name = null)
    {
        var net = name == null ? NetMessage.instance : new SceneObject(name).AddComponent<NetMessage>();
        m_nets.Add(net);
        return net;
    }

    /// <summary>Connects and steps until the connect callback has said yes.</summary>
    protected static void Connect(NetMessage net, int port)
    {
        bool? result = null;
        net.Connect("127.0.0.1", port, ok => result = ok);
        StepUntil(() => result != null, "the connect callback");
        Assert.True(result, "connect to 127.0.0.1:" + port);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a bounded wait.</summary>
    protected static void StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > WaitMs) throw new TimeoutException("waited in vain for " + what);
            Step();
        }
    }

    /// <summary>Waits, without stepping, until <paramref name="done"/> holds (bytes crossing the loopback).</summary>
    protected static void WaitUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!done())
        {
            if (clock.ElapsedMilliseconds > WaitMs) throw new TimeoutException("waited in vain for " + what);
            spin.SpinOnce();
        }
    }

    public override void Dispose()
    {
        foreach (var net in m_nets) net.DisConnect();
        foreach (var d in m_disposables) d.Dispose();
        Application.dataPath = m_oldDataPath;
        GameSettings.Reload();
        base.Dispose();
        try { Directory.Delete(gameDir, true); }
        catch (IOException) { }
    }
}

/// <summary>The wire mask of the test game's settings.</summary>
public static class NetTestMask
{
    public static readonly (byte m0, byte m1) value = (90, 165);
}

/// <summary>A peer on 127.0.0.1 that writes and reads raw bytes, to put exact streams in front of the client.</summary>
public sealed class RawPeer : IDisposable
{
    readonly TcpListener m_listener = new(IPAddress.Loopback, 0);
    Socket? m_socket;

    public RawPeer() => m_listener.Start();

    public int port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    Socket socket => m_socket ??= Accept();

    Socket Accept()
    {
        if (!m_listener.Server.Poll(AcceptWaitMicros, SelectMode.SelectRead)) throw new TimeoutException("no client connected");
        var s = m_listener.AcceptSocket();
        s.NoDelay = true;
        s.ReceiveTimeout = 10_000;
        return s;
    }

    const int AcceptWaitMicros = 10_000_000;

    public void Send(byte[] bytes) => socket.Send(bytes);

    public byte[] Read(int count)
    {
        var buffer = new byte[count];
        var read = 0;
        while (read < count)
        {
            var n = socket.Receive(buffer, read, count - read, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"the client closed after {read} of {count} bytes");
            read += n;
        }
        return buffer;
    }

    /// <summary>True when the client has sent nothing more and nothing is on its way.</summary>
    public bool NothingMore => socket.Available == 0;

    public void Close() => socket.Close();

    public void Dispose()
    {
        m_socket?.Dispose();
        m_listener.Stop();
    }
}

/// <summary>The local game server, run inside the test process on a free port, with its log kept.</summary>
public sealed class InProcessServer : IDisposable
{
    readonly GameServer m_server;
    readonly System.Collections.Concurrent.ConcurrentQueue<string> m_log = new();

    public InProcessServer(DevServer.ReplyScript? replies = null, short? loadCode = null)
    {
        m_server = new GameServer(new ServerOptions
        {
            mask = NetTestMask.value,
            replies = replies ?? DevServer.ReplyScript.Empty,
            loadCode = loadCode,
            log = m_log.Enqueue,
        });
        m_server.Start();
    }

    public int port => m_server.port;

    public int clientCount => m_server.clientCount;

    public IEnumerable<string> log => m_log;

    public void Dispose() => m_server.DisposeAsync().AsTask().GetAwaiter().GetResult();
}
