using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Core;

namespace DevServer;

/// <summary>
/// Serves the files of one folder over plain HTTP GET on 127.0.0.1, for update tests; one request per
/// connection. Only regular files whose resolved path lies inside the resolved folder are served (a link inside
/// may point anywhere; a FIFO or device would never end), and they are streamed, never read whole.
/// </summary>
public sealed class FolderServer : IAsyncDisposable
{
    const int ChunkBytes = 64 * 1024;

    readonly string m_root;
    readonly TcpListener m_listener;
    readonly ServerLimits m_limits;
    readonly Action<string> m_log;
    readonly Connections m_connections;
    readonly CancellationTokenSource m_stop = new();
    Task? m_acceptLoop;

    public FolderServer(string root, int port, Action<string> log) : this(root, port, ServerLimits.Default, log) { }

    public FolderServer(string root, int port, ServerLimits limits, Action<string> log)
    {
        m_root = SafePaths.Resolve(root);
        m_listener = new TcpListener(IPAddress.Loopback, port);
        m_limits = limits;
        m_log = log;
        m_connections = new Connections(m_listener, "http", limits.maxConnections, log, Serve);
    }

    public int port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    /// <summary>Connections being served now.</summary>
    public int openCount => m_connections.open;

    public void Start()
    {
        if (!Directory.Exists(m_root)) throw new DirectoryNotFoundException($"--http-root: {m_root} is not a folder");
        m_listener.Start();
        m_log($"serving {m_root} on http://127.0.0.1:{port}/");
        m_acceptLoop = m_connections.AcceptLoop(m_stop.Token);
    }

    async Task Serve(TcpClient tcp, CancellationToken stop)
    {
        using var idle = new IdleWatch(m_limits.idleTimeout, stop);
        var stream = tcp.GetStream();
        var head = await ReadHead(stream, idle);
        if (head == null)
        {
            m_log($"http: a request head longer than {m_limits.headerBytes} bytes; refused");
            await Respond(stream, 431, "Request Header Fields Too Large", idle);
            return;
        }
        var parts = head.Split("\r\n", 2)[0].Split(' ');
        if (parts.Length != 3 || parts[0] is not ("GET" or "HEAD"))
        {
            await Respond(stream, 405, "Method Not Allowed", idle);
            return;
        }
        if (!TryResolve(parts[1], out var file))
        {
            await Respond(stream, 400, "Bad Request", idle);
            return;
        }
        if (file == null)
        {
            m_log($"http: 404 {parts[1]}");
            await Respond(stream, 404, "Not Found", idle);
            return;
        }
        await using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        await Respond(stream, 200, "OK", idle, fs.Length);
        if (parts[0] == "HEAD") return;
        var chunk = new byte[ChunkBytes];
        int n;
        while ((n = await fs.ReadAsync(chunk, idle.token)) > 0)
        {
            await stream.WriteAsync(chunk.AsMemory(0, n), idle.token);
            idle.Touch();
        }
    }

    /// <summary>The request line and headers, up to the blank line; null when they pass the cap.</summary>
    async Task<string?> ReadHead(NetworkStream stream, IdleWatch idle)
    {
        var buffer = new byte[m_limits.headerBytes];
        var count = 0;
        while (count < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(count), idle.token);
            if (n == 0) break;
            idle.Touch();
            var from = Math.Max(0, count - 3);
            count += n;
            var end = buffer.AsSpan(from, count - from).IndexOf("\r\n\r\n"u8);
            if (end >= 0) return Encoding.ASCII.GetString(buffer, 0, from + end);
        }
        // A client that ended its stream early sent all it had: answer what there is.
        return count < buffer.Length ? Encoding.ASCII.GetString(buffer, 0, count) : null;
    }

    /// <summary>
    /// The regular file a request path names inside the root, or null when there is none or it lies outside.
    /// False for a path that cannot name any file (a NUL byte).
    /// </summary>
    bool TryResolve(string target, out string? file)
    {
        file = null;
        var path = Uri.UnescapeDataString(target.Split('?', 2)[0]).TrimStart('/');
        if (path.Contains('\0')) return false;
        var resolved = SafePaths.Resolve(Path.Join(m_root, path));
        if (SafePaths.IsInside(m_root, resolved) && SafePaths.IsRegularFile(resolved)) file = resolved;
        return true;
    }

    static async Task Respond(NetworkStream stream, int status, string reason, IdleWatch idle, long length = 0)
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {length}\r\n" +
                   "Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), idle.token);
    }

    public async ValueTask DisposeAsync()
    {
        m_stop.Cancel();
        m_listener.Stop();
        if (m_acceptLoop != null) await m_acceptLoop;
    }
}
