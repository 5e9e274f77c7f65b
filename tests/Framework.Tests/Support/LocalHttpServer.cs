/*
 * Runs an HttpListener on a free loopback port so that tests can make real HTTP requests and
 * script the answers. The constructor starts listening and launches an accept loop; each request
 * is then handled on its own task, which records it, asks the test's function for an answer and
 * sends that after an optional delay. Disposing stops the listener, which also ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Framework.Tests;

/// <summary>A real HTTP server on 127.0.0.1 whose answers a test scripts per request.</summary>
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Request(string method, string path, string body);

    readonly HttpListener m_listener = new();
    readonly Func<Request, int, (int status, byte[] body, int delayMs)> m_answer;
    readonly List<Request> m_requests = new();
    readonly Task m_loop;

    public string baseUrl { get; }

    /// <summary>
    /// Returns a copy taken under the lock, because handler tasks may add requests while a test
    /// reads; a copy already taken does not grow.
    /// </summary>
    public IReadOnlyList<Request> requests { get { lock (m_requests) return m_requests.ToArray(); } }

    /// <summary>Serves with <paramref name="answer"/>(request, zero-based count of requests so far).</summary>
    public LocalHttpServer(Func<Request, int, (int status, byte[] body, int delayMs)> answer)
    {
        m_answer = answer;
        var port = FreePort();
        baseUrl = $"http://127.0.0.1:{port}";
        m_listener.Prefixes.Add(baseUrl + "/");
        m_listener.Start();
        m_loop = Task.Run(Serve);
    }

    public static (int, byte[], int) Text(int status, string body, int delayMs = 0) => (status, System.Text.Encoding.UTF8.GetBytes(body), delayMs);

    static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The probe has to stop before the real
        // listener can bind that number.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, so these exceptions are the
            // normal way out of the loop.
            try { ctx = await m_listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Not awaited, so a delayed answer does not hold up the next request.
            _ = Task.Run(() => Answer(ctx));
        }
    }

    async Task Answer(HttpListenerContext ctx)
    {
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream);
            var req = new Request(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, await reader.ReadToEndAsync());
            int index;
            // Counting and adding under one lock gives parallel requests distinct indexes, the
            // first being 0. Recording before the delay lets a test see a request that is still
            // unanswered.
            lock (m_requests) { index = m_requests.Count; m_requests.Add(req); }
            var (status, body, delay) = m_answer(req, index);
            if (delay > 0) await Task.Delay(delay);
            ctx.Response.StatusCode = status;
            ctx.Response.ContentLength64 = body.Length;
            await ctx.Response.OutputStream.WriteAsync(body);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        // A repeated call returns here, so a test may close the server early inside a using
        // statement.
        if (!m_listener.IsListening) return;
        m_listener.Stop();
        m_listener.Close();
    }
}
