using System.Net;
using System.Net.Sockets;
using System.Text;

namespace DevServer;

/// <summary>
/// Serves the files of one folder over plain HTTP GET on 127.0.0.1, for update tests. Paths that would leave the
/// folder are refused; one request per connection.
/// </summary>
public sealed class FolderServer : IAsyncDisposable
{
    readonly string m_root;
    readonly TcpListener m_listener;
    readonly Action<string> m_log;
    readonly CancellationTokenSource m_stop = new();
    Task? m_acceptLoop;

    public FolderServer(string root, int port, Action<string> log)
    {
        m_root = Path.GetFullPath(root);
        m_listener = new TcpListener(IPAddress.Loopback, port);
        m_log = log;
    }

    public int port => ((IPEndPoint)m_listener.LocalEndpoint).Port;

    public void Start()
    {
        if (!Directory.Exists(m_root)) throw new DirectoryNotFoundException($"--http-root: {m_root} is not a folder");
        m_listener.Start();
        m_log($"serving {m_root} on http://127.0.0.1:{port}/");
        m_acceptLoop = AcceptLoop();
    }

    async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try { tcp = await m_listener.AcceptTcpClientAsync(m_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Serve(tcp);
        }
    }

    async Task Serve(TcpClient tcp)
    {
        using var _ = tcp;
        try
        {
            var stream = tcp.GetStream();
            using var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync(m_stop.Token) ?? "";
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(m_stop.Token))) { }
            var parts = requestLine.Split(' ');
            if (parts.Length != 3 || parts[0] is not ("GET" or "HEAD"))
            {
                await Respond(stream, 405, "Method Not Allowed", null, false);
                return;
            }
            var file = Resolve(parts[1]);
            if (file == null || !File.Exists(file))
            {
                m_log($"http: 404 {parts[1]}");
                await Respond(stream, 404, "Not Found", null, false);
                return;
            }
            await Respond(stream, 200, "OK", await File.ReadAllBytesAsync(file, m_stop.Token), parts[0] == "HEAD");
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException) { }
    }

    /// <summary>The file a request path names inside the root, or null when it would leave the root.</summary>
    string? Resolve(string target)
    {
        var path = Uri.UnescapeDataString(target.Split('?', 2)[0]).TrimStart('/');
        var full = Path.GetFullPath(Path.Combine(m_root, path));
        return full.StartsWith(m_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    static async Task Respond(NetworkStream stream, int status, string reason, byte[]? body, bool headOnly)
    {
        var head = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body?.Length ?? 0}\r\n" +
                   "Content-Type: application/octet-stream\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
        if (body != null && !headOnly) await stream.WriteAsync(body);
    }

    public async ValueTask DisposeAsync()
    {
        m_stop.Cancel();
        m_listener.Stop();
        if (m_acceptLoop != null) await m_acceptLoop;
    }
}
