using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;

namespace Engine.Net;

using Engine.Content;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// A GET, form POST or texture GET. http(s) goes through one shared HttpClient; file:// URLs and plain paths
/// are read from disk. The work runs off the main thread and the main thread polls <see cref="isDone"/>,
/// so nothing blocks a frame; a routine can yield the request to wait for it.
/// </summary>
public sealed class WebRequest : IWaitCondition, IDisposable
{
    static readonly HttpClient g_client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }) { Timeout = Timeout.InfiniteTimeSpan };

    enum Kind { Get, Post, Texture }

    readonly Kind m_kind;
    readonly byte[]? m_body;
    readonly CancellationTokenSource m_cancel = new();
    volatile bool m_done;
    volatile float m_progress;
    bool m_sent;
    bool m_disposed;
    byte[]? m_data;
    string? m_error;
    long m_responseCode;
    string? m_text;
    TextureReader.Pixels? m_pixels;
    Texture2D? m_texture;

    WebRequest(string url, Kind kind, byte[]? body)
    {
        this.url = url;
        m_kind = kind;
        m_body = body;
    }

    public static WebRequest Get(string url) => new(url, Kind.Get, null);
    public static WebRequest Post(string url, WebForm form) => new(url, Kind.Post, form.data);
    /// <summary>A GET whose body is decoded (PNG or JPEG) into <see cref="texture"/>.</summary>
    public static WebRequest GetTexture(string url) => new(url, Kind.Texture, null);

    public string url { get; }
    public string method => m_kind == Kind.Post ? "POST" : "GET";

    /// <summary>Whole seconds the request may take from <see cref="Send"/> to its end; 0 for no limit.</summary>
    public int timeout { get; set; }

    /// <summary>True once the request ended, well or not (or was disposed).</summary>
    public bool isDone => m_done;
    bool IWaitCondition.keepWaiting => !m_done;

    /// <summary>Null on success; otherwise what went wrong ("HTTP/1.1 404 Not Found", "Request timeout", …).</summary>
    public string? error => m_done ? m_error : null;

    public long responseCode => m_done ? m_responseCode : 0;

    /// <summary>0 to 1; stays 0 while the length of the answer is unknown, 1 once done.</summary>
    public float downloadProgress => m_done ? 1f : m_progress;

    /// <summary>The downloaded bytes (empty until done or when nothing came).</summary>
    public byte[] data => m_done && m_data != null ? m_data : Array.Empty<byte>();

    /// <summary>The downloaded bytes read as UTF-8 text.</summary>
    public string text => m_done ? m_text ??= m_data == null ? "" : TextAsset.DecodeUtf8(m_data) : "";

    /// <summary>The decoded image of a texture request; null before the end, on failure and for other requests.</summary>
    public Texture2D? texture
    {
        get
        {
            if (!m_done || m_pixels == null) return m_texture;
            m_texture = TextureReader.Build(m_pixels, Path.GetFileNameWithoutExtension(url));
            m_pixels = null;
            return m_texture;
        }
    }

    /// <summary>Starts the request; later calls do nothing. Returns the request, so a routine can yield it.</summary>
    public WebRequest Send()
    {
        if (m_sent || m_disposed) return this;
        m_sent = true;
        if (timeout > 0) m_cancel.CancelAfter(TimeSpan.FromSeconds(timeout));
        var token = m_cancel.Token;
        _ = Task.Run(() => Run(token));
        return this;
    }

    async Task Run(CancellationToken token)
    {
        try
        {
            if (IsHttp(url)) await RunHttp(token).ConfigureAwait(false);
            else await RunFile(token).ConfigureAwait(false);
            if (m_kind == Kind.Texture && m_error == null && m_data != null)
            {
                try { m_pixels = TextureReader.DecodePixels(m_data); }
                catch (InvalidDataException e) { m_error = "Cannot decode the image: " + e.Message; }
            }
        }
        catch (OperationCanceledException)
        {
            m_error = m_disposed ? "Request aborted" : "Request timeout";
        }
        catch (HttpRequestException e)
        {
            m_error = e.InnerException is SocketException se && se.SocketErrorCode == SocketError.HostNotFound
                ? "Cannot resolve destination host" : "Cannot connect to destination host";
        }
        catch (Exception e)
        {
            // Whatever else went wrong is still a failed request: nothing would see a fault of this task,
            // and a request that ended without an error reads as a success with an empty body.
            m_error = e.Message;
        }
        finally { m_done = true; }
    }

    static bool IsHttp(string url) =>
        url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    async Task RunHttp(CancellationToken token)
    {
        using var message = new HttpRequestMessage(m_kind == Kind.Post ? HttpMethod.Post : HttpMethod.Get, url);
        if (m_body != null)
        {
            message.Content = new ByteArrayContent(m_body);
            message.Content.Headers.ContentType = new MediaTypeHeaderValue(WebForm.contentType);
        }
        using var response = await g_client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        m_responseCode = (long)response.StatusCode;
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        m_data = await ReadAll(stream, response.Content.Headers.ContentLength, token).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            m_error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}";
    }

    async Task RunFile(CancellationToken token)
    {
        if (m_kind == Kind.Post) throw new NotSupportedException($"A POST needs an http or https URL, not {url}.");
        var path = url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
        if (!File.Exists(path))
        {
            m_responseCode = 404;
            m_error = "Cannot open file: " + path;
            return;
        }
        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
        m_data = await ReadAll(stream, stream.Length, token).ConfigureAwait(false);
        m_responseCode = 200;
    }

    /// <summary>
    /// Reads the body, decompressed, up to <see cref="Limits.webBodyBytes"/>: a small gzip answer can inflate to
    /// gigabytes, and a declared length is only the server's word.
    /// </summary>
    async Task<byte[]> ReadAll(Stream stream, long? length, CancellationToken token)
    {
        var cap = Limits.webBodyBytes;
        if (length > cap) throw new InvalidDataException(TooLarge(cap));
        var buffer = new MemoryStream(length is > 0 ? (int)length.Value : 0);
        var chunk = new byte[1 << 16];
        long total = 0;
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            total += n;
            if (total > cap) throw new InvalidDataException(TooLarge(cap));
            buffer.Write(chunk, 0, n);
            if (length is > 0) m_progress = Math.Min(1f, (float)total / length.Value);
        }
        return buffer.ToArray();
    }

    static string TooLarge(long cap) => $"Response body too large: more than {cap} bytes";

    /// <summary>Stops a running request and releases what it holds; it counts as done afterwards.</summary>
    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        if (!m_sent) { m_error = "Request aborted"; m_done = true; }
        else m_cancel.Cancel();
        m_data = null;
        m_pixels = null;
        m_text = null;
    }

    public override string ToString() => $"{method} {url}";
}
