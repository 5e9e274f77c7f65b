/*
 * Accepts game clients on the loopback address and answers their frames, with reading and writing
 * split so that neither waits for the other. Start opens the listener and hands it to Connections,
 * which runs Serve for each accepted connection. Serve registers the client in m_clients, starts
 * its WriteLoop and passes each parsed frame to Handle, which only queues answers; WriteLoop alone
 * writes to the socket. Membership in m_clients decides who can be sent to, so both dropping a
 * client and ending Serve begin by removing it there. DisposeAsync cancels the token that the
 * accept loop, the connections and the delayed replies share.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;

namespace DevServer;

/// <summary>
/// A game server on 127.0.0.1: echoes every message to its sender unless the reply script has an entry for its
/// code, runs load runs on the load code, and closes a client whose stream cannot be parsed. Each client has
/// its own bounded queue of frames to send, so a client that stops reading is dropped and never holds up others.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    sealed class Client(int id, TcpClient tcp, int queueCap)
    {
        /// <summary>
        /// The channel itself has no bound; the limit is in bytes and is kept by m_queued.
        /// </summary>
        readonly Channel<byte[]> m_queue = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        long m_queued;
        public readonly int id = id;
        public readonly NetworkStream stream = tcp.GetStream();
        /// <summary>
        /// Touched only from this client's own read loop, so it needs no lock.
        /// </summary>
        public LoadRun? load;

        /// <summary>Queues a frame; false when the client has let more than its queue holds pile up.</summary>
        public bool TryQueue(byte[] frame)
        {
            // The size is added before the test, so two threads queueing at once cannot both slip
            // under the cap. With a cap of 100 and 80 bytes waiting, a frame of 20 passes and one
            // of 21 fails. A refused frame stays counted, which is why the caller drops the client
            // on false.
            if (Interlocked.Add(ref m_queued, frame.Length) > queueCap) return false;
            return m_queue.Writer.TryWrite(frame);
        }

        public long queued => Interlocked.Read(ref m_queued);

        public async Task WriteLoop(IdleWatch idle)
        {
            await foreach (var frame in m_queue.Reader.ReadAllAsync(idle.token))
            {
                await stream.WriteAsync(frame, idle.token);
                // Subtracted only after the write completes, so a frame stuck in a blocked write
                // still counts against the cap.
                Interlocked.Add(ref m_queued, -frame.Length);
                // Sending counts as activity too: a client that only listens stays connected while
                // frames flow to it.
                idle.Touch();
            }
        }

        public void Close()
        {
            // Ends WriteLoop once the queue is drained and makes later TryWrite calls return
            // false. TryComplete does not throw when repeated, and Close can run twice: from Queue
            // and then from Serve.
            m_queue.Writer.TryComplete();
            tcp.Close();
        }
    }

    readonly ServerOptions m_options;
    readonly TcpListener m_listener;
    readonly Connections m_connections;
    readonly ConcurrentDictionary<int, Client> m_clients = new();
    readonly CancellationTokenSource m_stop = new();
    Task? m_acceptLoop;
    int m_nextId;

    public GameServer(ServerOptions options)
    {
        m_options = options;
        m_listener = new TcpListener(IPAddress.Loopback, options.port);
        m_connections = new Connections(m_listener, "game server", options.limits.maxConnections, options.log, Serve);
    }

    /// <summary>The port listened on (the one the system chose when the options said 0).</summary>
    public int port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public int clientCount => m_clients.Count;

    /// <summary>Connections closed at once because the cap was reached.</summary>
    public int refusedCount => m_connections.refused;

    public void Start()
    {
        // Must come before port is read: with port 0 the system picks the number here.
        m_listener.Start();
        m_options.log($"game server listening on 127.0.0.1:{port}");
        m_acceptLoop = m_connections.AcceptLoop(m_stop.Token);
    }

    async Task Serve(TcpClient tcp, CancellationToken stop)
    {
        tcp.NoDelay = true;
        var client = new Client(Interlocked.Increment(ref m_nextId), tcp, m_options.limits.sendQueueBytes);
        m_clients[client.id] = client;
        m_options.log($"client {client.id} connected from {tcp.Client.RemoteEndPoint}");
        using var idle = new IdleWatch(m_options.limits.idleTimeout, stop);
        // Not awaited here, so it runs beside the read loop; the finally block collects its
        // result.
        var writing = client.WriteLoop(idle);
        var reader = new FrameReader(m_options.mask);
        try
        {
            while (true)
            {
                var n = await client.stream.ReadAsync(reader.FreeSpace, idle.token);
                if (n == 0) break;
                idle.Touch();
                // One read may bring several frames or part of one, so all complete frames are
                // taken before reading again and the rest stays in the reader.
                reader.Advance(n);
                while (reader.TryRead(out var code, out var text)) Handle(client, code, text);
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
            if (idle.HasExpired(stop)) m_options.log($"client {client.id}: nothing for {m_options.limits.idleTimeout.TotalSeconds:0.#} s; closing the connection");
            else if (!stop.IsCancellationRequested) m_options.log($"client {client.id}: {e.Message}");
        }
        finally
        {
            // The order matters: removal stops new deliveries, Close ends the queue and the
            // socket, and only then can the write loop be awaited without waiting on an open
            // queue. Awaiting it also keeps idle undisposed while it is in use.
            m_clients.TryRemove(client.id, out _);
            client.Close();
            try { await writing; }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or ChannelClosedException) { }
        }
    }

    void Handle(Client client, short code, string text)
    {
        if (m_options.verbose) m_options.log($"client {client.id}: {code} \"{text}\"");
        // Tested before the script, so a scripted reply for the load code is not used. A null
        // loadCode matches no message.
        if (code == m_options.loadCode)
        {
            HandleLoad(client, code, text);
            return;
        }
        if (!m_options.replies.TryGet(code, out var replies))
        {
            Queue(client, WireFrame.Encode(code, text, m_options.mask));
            return;
        }
        foreach (var reply in replies)
        {
            // A reply without a code or text takes that of the message: to code 5 "hi", a reply
            // with only the text "yo" goes out as 5 "yo".
            var frame = WireFrame.Encode(reply.code ?? code, reply.text ?? text, m_options.mask);
            // Replies without delay are queued in script order; a delayed one is not awaited, so
            // later messages may be answered before it.
            if (reply.delay == TimeSpan.Zero) Deliver(client, reply.toAll, frame);
            else _ = DeliverLater(client, reply, frame);
        }
    }

    async Task DeliverLater(Client client, Reply reply, byte[] frame)
    {
        try
        {
            await Task.Delay(reply.delay, m_stop.Token);
            Deliver(client, reply.toAll, frame);
        }
        catch (OperationCanceledException) { }
    }

    void Deliver(Client sender, bool toAll, byte[] frame)
    {
        if (!toAll)
        {
            // A sender that has gone meanwhile gets nothing.
            if (m_clients.ContainsKey(sender.id)) Queue(sender, frame);
            return;
        }
        // Includes the sender if it is still registered. Queue may remove clients during this
        // loop, which ConcurrentDictionary enumeration allows.
        foreach (var client in m_clients.Values) Queue(client, frame);
    }

    /// <summary>Queues a frame for one client; a client whose queue is full is not reading and is dropped.</summary>
    void Queue(Client client, byte[] frame)
    {
        if (client.TryQueue(frame)) return;
        // Several threads can find the same queue full; the one whose removal succeeds logs and
        // closes.
        if (!m_clients.TryRemove(client.id, out _)) return;
        m_options.log($"client {client.id}: {client.queued} bytes wait unread, more than the {m_options.limits.sendQueueBytes} it may hold; dropping it");
        client.Close();
    }

    void HandleLoad(Client client, short code, string text)
    {
        if (text != LoadRun.NextBurst)
        {
            if (!int.TryParse(text, out var total) || total <= 0)
            {
                m_options.log($"client {client.id}: a load run needs a frame count, not \"{text}\"");
                return;
            }
            // A new count replaces a run in progress. The seed is the count, so equal counts give
            // the same bursts.
            client.load = new LoadRun(total, seed: total);
            m_options.log($"client {client.id}: load run of {total} frames");
        }
        // A count falls through to here and gets its first burst at once. After a run of 1 frame
        // the run is finished, so "next" is ignored, as it is when no run was started.
        if (client.load is not { finished: false } run) return;
        Queue(client, run.TakeBurst(code, m_options.mask));
    }

    public async ValueTask DisposeAsync()
    {
        m_stop.Cancel();
        m_listener.Stop();
        foreach (var client in m_clients.Values) client.Close();
        if (m_acceptLoop != null) await m_acceptLoop;
    }
}
