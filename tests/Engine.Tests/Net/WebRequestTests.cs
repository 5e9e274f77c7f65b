/*
 * Exercises web requests against a small HTTP server on this machine, local files and an address
 * with no server. The constructor starts the server and maps its paths to fixed answers, with
 * /slow held back until the test is disposed. Most tests send a request and let Finish poll it to
 * the end; the routine test steps engine frames instead. Form and URL encoding are checked against
 * exact strings.
 */
using System.Collections;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using WebRequest = Engine.Net.WebRequest;
using WebUtility = Engine.Net.WebUtility;
using Engine.Core;
using Engine.Maths;
using Engine.Net;

namespace Engine.Tests.Net;

public sealed class WebRequestTests : EngineTest
{
    /// <summary>
    /// Holds back the answer to /slow. With asynchronous continuations, completing it in Dispose
    /// doesn't run the server's handler on the disposing thread.
    /// </summary>
    readonly TaskCompletionSource m_release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly LocalHttpServer m_server;
    readonly string m_prefix;

    /// <summary>
    /// xUnit creates the class anew for each test case, so the server's list of requests holds only
    /// those of the running test.
    /// </summary>
    public WebRequestTests()
    {
        m_server = new LocalHttpServer(async (req, _) => req.path switch
        {
            "/text" => LocalHttpServer.Text(200, "hello 世界"),
            "/echo" => LocalHttpServer.Text(200, "got " + req.body),
            "/png" => new LocalHttpServer.Answer(200, Content.TempContent.Png(3, 2, 10, 20, 30)),
            "/slow" => await Late(),
            _ => LocalHttpServer.Text(404, "no such page"),
        });
        m_prefix = m_server.baseUrl + "/";
    }

    async Task<LocalHttpServer.Answer> Late()
    {
        await m_release.Task;
        return LocalHttpServer.Text(200, "late");
    }
    /// <summary>
    /// Only a name at this point; the file test is the one that creates the folder.
    /// </summary>
    readonly string m_dir = Path.Combine(Path.GetTempPath(), "tumble-web-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        base.Dispose();
        // Releases a handler still waiting in Late before the server is taken down. The Try form
        // doesn't throw if the result was already set.
        m_release.TrySetResult();
        m_server.Dispose();
        // For tests that never created the folder this throws DirectoryNotFoundException, which is
        // an IOException and is swallowed.
        try { Directory.Delete(m_dir, true); } catch (IOException) { }
    }

    /// <summary>Polls from the test thread, as the main thread would, within a bound.</summary>
    static WebRequest Finish(WebRequest r, int seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        var spin = new SpinWait();
        while (!r.isDone)
        {
            // Turns a request that never ends into a test failure with a message instead of a
            // hanging run.
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"{r} did not finish");
            spin.SpinOnce();
        }
        return r;
    }

    [Fact]
    public void Get_gives_text_bytes_and_code_once_done()
    {
        var r = WebRequest.Get(m_prefix + "text");
        // A request does nothing until Send, and its text is then empty, not null.
        Assert.False(r.isDone);
        Assert.Equal("", r.text);
        Finish(r.Send());
        Assert.Null(r.error);
        Assert.Equal(200, r.responseCode);
        Assert.Equal("hello 世界", r.text);
        Assert.Equal(Encoding.UTF8.GetBytes("hello 世界"), r.data);
        Assert.Equal(1f, r.downloadProgress);
        Assert.Null(r.texture);
    }

    [Theory]
    [InlineData("missing", "HTTP/1.1 404 Not Found")]
    [InlineData(null, "Cannot connect to destination host")]
    public void Failures_report_their_error_text(string? path, string error)
    {
        // A null path selects port 1 on the local machine, where no server is expected to listen,
        // so the connection itself fails and there is no HTTP answer.
        var url = path == null ? "http://127.0.0.1:1/" : m_prefix + path;
        var r = Finish(WebRequest.Get(url).Send());
        Assert.Equal(error, r.error);
    }

    [Fact]
    public void Post_sends_the_form_encoded_in_field_order()
    {
        var form = new WebForm();
        form.AddField("name", "Zoë & co");
        form.AddField("n", 42);
        form.AddField("a", "1+1=2");
        var r = Finish(WebRequest.Post(m_prefix + "echo", form).Send());
        Assert.Null(r.error);
        var posted = Assert.Single(m_server.requests, q => q.path == "/echo");
        // The fields stay in the order they were added, not sorted. "Zoë & co" shows the encoding:
        // ë is the two UTF-8 bytes c3 ab, spaces become plus signs and the ampersand %26, with the
        // hex in lower case.
        Assert.Equal("name=Zo%c3%ab+%26+co&n=42&a=1%2b1%3d2", posted.body);
        Assert.Equal(WebForm.contentType, posted.contentType);
    }

    [Fact]
    public void Timeout_in_whole_seconds_ends_a_request_that_gets_no_answer()
    {
        var r = WebRequest.Get(m_prefix + "slow");
        // One second is well below the ten that Finish waits, so a timeout that didn't work would
        // show as a TimeoutException.
        r.timeout = 1;
        Finish(r.Send());
        Assert.Equal("Request timeout", r.error);
        Assert.Empty(r.data);
    }

    [Fact]
    public void Files_are_read_by_url_or_by_plain_path()
    {
        Directory.CreateDirectory(m_dir);
        // The space matters: the plain path carries it as it is, the URL as %20, and both must
        // open the same file.
        var file = Path.Combine(m_dir, "a b.txt");
        File.WriteAllText(file, "on disk");
        Assert.Equal("on disk", Finish(WebRequest.Get(file).Send()).text);
        Assert.Equal("on disk", Finish(WebRequest.Get(new Uri(file).AbsoluteUri).Send()).text);
        var missing = Finish(WebRequest.Get(Path.Combine(m_dir, "none.txt")).Send());
        Assert.StartsWith("Cannot open file: ", missing.error);
    }

    [Fact]
    public void Texture_request_decodes_the_image()
    {
        var r = Finish(WebRequest.GetTexture(m_prefix + "png").Send());
        var tex = r.texture!;
        Assert.Equal((3, 2), (tex.width, tex.height));
        Assert.Equal(new Color32(10, 20, 30, 255), (Color32)tex.GetPixel(0, 0));
        // The server answers this with code 200, so the error can only come from decoding the text
        // as an image.
        var bad = Finish(WebRequest.GetTexture(m_prefix + "text").Send());
        Assert.StartsWith("Cannot decode the image", bad.error);
        Assert.Null(bad.texture);
    }

    sealed class Fetcher : Behaviour
    {
        public string? result;

        public IEnumerator Fetch(string url)
        {
            using var r = WebRequest.Get(url);
            yield return r.Send();
            // The text is copied while the request is still open, because the using disposes it
            // when the routine ends.
            result = r.text;
        }
    }

    [Fact]
    public void A_routine_yielding_a_request_resumes_after_it_is_done_without_blocking_frames()
    {
        var f = new SceneObject("f").AddComponent<Fetcher>();
        f.StartRoutine(f.Fetch(m_prefix + "text"));
        var watch = Stopwatch.StartNew();
        var frames = 0;
        // Result turns non-null only when the routine has resumed, which makes it the signal to
        // stop. After ten seconds the loop gives up and the assert below fails on null.
        while (f.result == null && watch.Elapsed.TotalSeconds < 10) { Step(); frames++; }
        Assert.Equal("hello 世界", f.result);
        // Zero frames would mean that the routine ran to its end inside StartRoutine, without
        // waiting.
        Assert.True(frames >= 1);
    }

    [Fact]
    public void Dispose_ends_a_running_request()
    {
        var r = WebRequest.Get(m_prefix + "slow").Send();
        r.Dispose();
        // Shows that a disposed request still reaches isDone and that its error can be read
        // afterwards. The server hasn't answered by then, so the end comes from Dispose.
        Finish(r);
        Assert.Equal("Request aborted", r.error);
    }

    [Theory]
    [InlineData("", "")]
    [InlineData("abc-_.*XYZ09", "abc-_.*XYZ09")]
    [InlineData("a b", "a+b")]
    [InlineData("中", "%e4%b8%ad")]
    [InlineData("a/b?c=d&e", "a%2fb%3fc%3dd%26e")]
    [InlineData("~!'()", "%7e%21%27%28%29")]
    public void EscapeURL_is_form_encoding_of_utf8(string text, string escaped) =>
        Assert.Equal(escaped, WebUtility.EscapeURL(text));
}
