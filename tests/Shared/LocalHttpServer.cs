/*
 * Answers HTTP requests on a loopback port through a delegate and records each one once its body
 * has been read. The constructor starts listening and then runs Serve in the background, which
 * hands each context to its own Respond task, so a delayed answer does not hold up other requests.
 * Those tasks and the test's thread share the request list, under a lock on the list itself.
 * Dispose stops the listener, which also ends the Serve loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tumble.Testing;

/// <summary>A real HTTP server on 127.0.0.1 whose answers a test scripts per request.</summary>
public sealed class LocalHttpServer : IDisposable
{
    public sealed record Request(string method, string path, string body, string? contentType);

    /// <summary>
    /// A delayMs of zero or less sends the answer at once, and null headers add none.
    /// </summary>
    public readonly record struct Answer(int status, byte[] body, int delayMs = 0, IReadOnlyDictionary<string, string>? headers = null);

    readonly HttpListener m_listener = new();
    readonly Func<Request, int, Task<Answer>> m_answer;
    readonly List<Request> m_requests = new();

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string baseUrl { get; }

    /// <summary>
    /// Copies under the lock, so a test can enumerate the result while Respond tasks go on adding.
    /// </summary>
    public IReadOnlyList<Request> requests { get { lock (m_requests) return m_requests.ToArray(); } }

    /// <summary>Serves with <paramref name="answer"/>(request, zero-based count of requests so far).</summary>
    public LocalHttpServer(Func<Request, int, Answer> answer) : this((r, n) => Task.FromResult(answer(r, n))) { }

    /// <summary>Serves with an answer that may wait (for a gate the test opens, say).</summary>
    public LocalHttpServer(Func<Request, int, Task<Answer>> answer)
    {
        m_answer = answer;
        baseUrl = $"http://127.0.0.1:{FreePort()}";
        m_listener.Prefixes.Add(baseUrl + "/");
        m_listener.Start();
        _ = Task.Run(Serve);
    }

    public static Answer Text(int status, string body, int delayMs = 0) => new(status, Encoding.UTF8.GetBytes(body), delayMs);

    static int FreePort()
    {
        // Port 0 lets the system pick an unused port, known only after Start; stopping the probe
        // frees it for the HttpListener.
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
            // Stopping or closing the listener makes the pending wait throw, which is the normal
            // way out of this loop.
            try { ctx = await m_listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            _ = Task.Run(() => Respond(ctx));
        }
    }

    async Task Respond(HttpListenerContext ctx)
    {
        try
        {
            using var reader = new StreamReader(ctx.Request.InputStream);
            var req = new Request(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, await reader.ReadToEndAsync(), ctx.Request.ContentType);
            int index;
            // Counting and adding under one lock gives concurrent requests distinct indexes: the
            // first gets 0, the next 1, in the order their bodies finished reading.
            lock (m_requests) { index = m_requests.Count; m_requests.Add(req); }
            var answer = await m_answer(req, index);
            if (answer.delayMs > 0) await Task.Delay(answer.delayMs);
            ctx.Response.StatusCode = answer.status;
            foreach (var (name, value) in answer.headers ?? new Dictionary<string, string>()) ctx.Response.AddHeader(name, value);
            ctx.Response.ContentLength64 = answer.body.Length;
            await ctx.Response.OutputStream.WriteAsync(answer.body);
            ctx.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        if (!m_listener.IsListening) return;
        m_listener.Stop();
        m_listener.Close();
    }
}
