using System.Net;
using System.Net.Sockets;

namespace DevServer;

/// <summary>
/// The accept loop both ports share: it survives socket errors (out of descriptors, say), holds at most
/// <see cref="ServerLimits.maxConnections"/> connections and closes the excess at once, and serves every
/// connection off the loop, so no client can hold the next one up.
/// </summary>
public sealed class Connections
{
    readonly TcpListener m_listener;
    readonly string m_name;
    readonly int m_cap;
    readonly Action<string> m_log;
    readonly Func<TcpClient, CancellationToken, Task> m_serve;
    int m_open;
    int m_refused;
    long m_refusedReportedAt;

    public Connections(TcpListener listener, string name, int cap, Action<string> log, Func<TcpClient, CancellationToken, Task> serve)
    {
        m_listener = listener;
        m_name = name;
        m_cap = cap;
        m_log = log;
        m_serve = serve;
    }

    public int open => Volatile.Read(ref m_open);

    /// <summary>Connections closed at once because the cap was reached, since the start.</summary>
    public int refused => Volatile.Read(ref m_refused);

    public async Task AcceptLoop(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try { tcp = await m_listener.AcceptTcpClientAsync(stop); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException) { return; }
            catch (SocketException e)
            {
                // Out of descriptors or a connection reset before it was taken: the listener itself is fine.
                m_log($"{m_name}: accept failed ({e.SocketErrorCode}: {e.Message}); going on");
                try { await Task.Delay(50, stop); } catch (OperationCanceledException) { return; }
                continue;
            }
            if (Interlocked.Increment(ref m_open) > m_cap)
            {
                Interlocked.Decrement(ref m_open);
                Refuse(tcp);
                continue;
            }
            _ = Task.Run(() => Serve(tcp, stop), CancellationToken.None);
        }
    }

    async Task Serve(TcpClient tcp, CancellationToken stop)
    {
        try { await m_serve(tcp, stop); }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        catch (Exception e) { m_log($"{m_name}: {e.GetType().Name}: {e.Message}"); }
        finally
        {
            tcp.Close();
            Interlocked.Decrement(ref m_open);
        }
    }

    void Refuse(TcpClient tcp)
    {
        // Closed without a word: the client sees the end of the stream and may come back later.
        try { tcp.Client.LingerState = new LingerOption(true, 0); } catch (SocketException) { }
        tcp.Close();
        var count = Interlocked.Increment(ref m_refused);
        // One line a second at most: a flood of connections must not become a flood of lines.
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref m_refusedReportedAt);
        if (now - last >= 1000 && Interlocked.CompareExchange(ref m_refusedReportedAt, now, last) == last)
            m_log($"{m_name}: {m_cap} connections are open, the most allowed; {count} refused so far");
    }
}

/// <summary>
/// Closes a connection that has been quiet too long: <see cref="token"/> is cancelled once nothing was read or
/// written for the idle time, or when the server stops.
/// </summary>
public sealed class IdleWatch : IDisposable
{
    readonly CancellationTokenSource m_source;
    readonly TimeSpan m_idle;

    public IdleWatch(TimeSpan idle, CancellationToken stop)
    {
        m_idle = idle;
        m_source = CancellationTokenSource.CreateLinkedTokenSource(stop);
        m_source.CancelAfter(idle);
    }

    public CancellationToken token => m_source.Token;

    /// <summary>Something moved: the idle time starts again.</summary>
    public void Touch()
    {
        try { m_source.CancelAfter(m_idle); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>True when the connection ended for being idle, rather than because the server stopped.</summary>
    public bool HasExpired(CancellationToken stop) => m_source.IsCancellationRequested && !stop.IsCancellationRequested;

    public void Dispose() => m_source.Dispose();
}
