/*
 * Serves a fixed text over loopback HTTP but withholds each response until Open is called, so a
 * test can look at a download while it is still pending. The accept loop runs in the background
 * and gives each request its own task, and those tasks all wait on one shared gate. Once opened
 * the gate stays open, and disposing opens it too.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Framework.Tests.Asset;

/// <summary>An HTTP server on 127.0.0.1 that holds every answer until the test opens the gate.</summary>
sealed class GateServer : IDisposable
{
    readonly HttpListener m_listener = new();
    /// <summary>
    /// Continuations run asynchronously so that Open returns at once instead of running the waiting
    /// responses on the test's thread.
    /// </summary>
    readonly TaskCompletionSource m_gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public readonly string url;

    public GateServer()
    {
        // Port 0 makes the system pick a free port. The listener prefix needs a definite number,
        // so the probe reads it and lets it go first.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        url = $"http://127.0.0.1:{port}/";
        m_listener.Prefixes.Add(url);
        m_listener.Start();
        _ = Task.Run(Serve);
    }

    async Task Serve()
    {
        while (m_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes the pending wait throw, which is how the loop normally
            // ends.
            try { ctx = await m_listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Handled apart from the loop, so further requests are accepted while earlier ones are
            // held.
            _ = Task.Run(async () =>
            {
                try
                {
                    await m_gate.Task;
                    var body = Encoding.UTF8.GetBytes("through the gate");
                    ctx.Response.ContentLength64 = body.Length;
                    await ctx.Response.OutputStream.WriteAsync(body);
                    ctx.Response.Close();
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
            });
        }
    }

    /// <summary>
    /// TrySetResult tolerates repeated calls, which matters because Dispose opens the gate again.
    /// </summary>
    public void Open() => m_gate.TrySetResult();

    public void Dispose()
    {
        // Held requests are released before the listener stops, so no task is left waiting on the
        // gate.
        Open();
        m_listener.Stop();
        m_listener.Close();
    }
}
