using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace DevServer;

/// <summary>
/// A game server on 127.0.0.1: echoes every message to its sender unless the reply script has an entry for its
/// code, runs load runs on the load code, and closes a client whose stream cannot be parsed.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    sealed class Client(int id, TcpClient tcp)
    {
        readonly SemaphoreSlim m_writeLock = new(1, 1);
        public readonly int id = id;
        public readonly NetworkStream stream = tcp.GetStream();
        public LoadRun? load;

        public async Task SendAsync(byte[] bytes, CancellationToken ct)
        {
            await m_writeLock.WaitAsync(ct);
            try { await stream.WriteAsync(bytes, ct); }
            finally { m_writeLock.Release(); }
        }

        public void Close() => tcp.Close();
    }

    readonly ServerOptions m_options;
    readonly TcpListener m_listener;
    readonly ConcurrentDictionary<int, Client> m_clients = new();
    readonly CancellationTokenSource m_stop = new();
    Task? m_acceptLoop;
    int m_nextId;

    public GameServer(ServerOptions options)
    {
        m_options = options;
        m_listener = new TcpListener(IPAddress.Loopback, options.port);
    }

    /// <summary>The port listened on (the one the system chose when the options said 0).</summary>
    public int port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public int clientCount => m_clients.Count;

    public void Start()
    {
        m_listener.Start();
        m_options.log($"game server listening on 127.0.0.1:{port}");
        m_acceptLoop = AcceptLoop();
    }

    async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try { tcp = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            tcp.NoDelay = true;
            var client = new Client(Interlocked.Increment(ref m_nextId), tcp);
            m_clients[client.id] = client;
            m_options.log($"client {client.id} connected from {tcp.Client.RemoteEndPoint}");
            _ = Serve(client);
        }
    }

    async Task Serve(Client client)
    {
        var reader = new FrameReader(m_options.mask);
        try
        {
            while (true)
            {
                var n = await client.stream.ReadAsync(reader.FreeSpace, m_stop.Token);
                if (n == 0) break;
                reader.Advance(n);
                while (reader.TryRead(out var code, out var text)) await Handle(client, code, text);
            }
            m_options.log(reader.BufferedBytes > 0
                ? $"client {client.id} closed the connection inside a frame ({reader.BufferedBytes} bytes unread)"
                : $"client {client.id} closed the connection");
        }
        catch (InvalidDataException e)
        {
            m_options.log($"client {client.id}: {e.Message}; closing the connection");
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            if (!m_stop.IsCancellationRequested) m_options.log($"client {client.id}: {e.Message}");
        }
        finally
        {
            m_clients.TryRemove(client.id, out _);
            client.Close();
        }
    }

    async Task Handle(Client client, short code, string text)
    {
        if (m_options.verbose) m_options.log($"client {client.id}: {code} \"{text}\"");
        if (code == m_options.loadCode)
        {
            await HandleLoad(client, code, text);
            return;
        }
        if (!m_options.replies.TryGet(code, out var replies))
        {
            await client.SendAsync(WireFrame.Encode(code, text, m_options.mask), m_stop.Token);
            return;
        }
        foreach (var reply in replies)
        {
            var frame = WireFrame.Encode(reply.code ?? code, reply.text ?? text, m_options.mask);
            if (reply.delay == TimeSpan.Zero) await Deliver(client, reply.toAll, frame);
            else _ = DeliverLater(client, reply, frame);
        }
    }

    async Task DeliverLater(Client client, Reply reply, byte[] frame)
    {
        try
        {
            await Task.Delay(reply.delay, m_stop.Token);
            await Deliver(client, reply.toAll, frame);
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
    }

    async Task Deliver(Client sender, bool toAll, byte[] frame)
    {
        if (!toAll)
        {
            await sender.SendAsync(frame, m_stop.Token);
            return;
        }
        foreach (var client in m_clients.Values)
        {
            try { await client.SendAsync(frame, m_stop.Token); }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException) { }
        }
    }

    async Task HandleLoad(Client client, short code, string text)
    {
        if (text != LoadRun.NextBurst)
        {
            if (!int.TryParse(text, out var total) || total <= 0)
            {
                m_options.log($"client {client.id}: a load run needs a frame count, not \"{text}\"");
                return;
            }
            client.load = new LoadRun(total, seed: total);
            m_options.log($"client {client.id}: load run of {total} frames");
        }
        if (client.load is not { finished: false } run) return;
        await client.SendAsync(run.TakeBurst(code, m_options.mask), m_stop.Token);
    }

    public async ValueTask DisposeAsync()
    {
        m_stop.Cancel();
        m_listener.Stop();
        foreach (var client in m_clients.Values) client.Close();
        if (m_acceptLoop != null) await m_acceptLoop;
    }
}
