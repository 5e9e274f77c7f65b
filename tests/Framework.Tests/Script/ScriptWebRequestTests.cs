/*
 * Runs ScriptWebRequests against a loopback server and checks how often the callback runs, what it
 * receives and how retries are spaced. Each test starts a request on a host behaviour and then
 * alternates engine steps with short real sleeps, because responses arrive in real time while
 * retry pauses are counted in game time. Several tests keep stepping after the first callback, so
 * that a second one would show up in the recorded calls. The last two numbers passed to each
 * request are the pause between attempts in seconds and the number of attempts.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Net;
using Engine.Rendering;

namespace Framework.Tests;

/// <summary>Script web requests against a real server on 127.0.0.1, stepped on a manual clock.</summary>
public class ScriptWebRequestTests : EngineTest
{
    sealed class Host : Behaviour { }

    readonly Host host;

    /// <summary>
    /// Requests are tied to this component: destroying its scene object ends them, which the last
    /// test relies on.
    /// </summary>
    public ScriptWebRequestTests() => host = new SceneObject("Lua").AddComponent<Host>();

    /// <summary>Steps frames of <paramref name="dt"/> game seconds, giving the HTTP threads real time between them.</summary>
    static void StepUntil(Func<bool> done, float dt = 0.05f, int maxFrames = 2000)
    {
        // Running out of frames raises nothing here; the assertions after the call are what notice
        // a callback that never came.
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            Step(1, dt);
            Thread.Sleep(1);
        }
    }

    static void StepFor(int frames, float dt = 0.05f)
    {
        for (var i = 0; i < frames; i++) { Step(1, dt); Thread.Sleep(1); }
    }

    [Fact]
    public void An_unreachable_address_calls_back_once_with_an_error()
    {
        using var server = new LocalHttpServer((_, _) => LocalHttpServer.Text(200, "x"));
        var url = server.baseUrl + "/";
        // Closing the server before the request leaves nothing listening on its port. The using
        // statement disposes it again at the end, which returns early because the listener has
        // already stopped.
        server.Dispose();
        var calls = new List<(string? error, string body)>();
        ScriptWebRequests.GetText(host, url, (e, b) => calls.Add((e, b)), 6, 0, 1);
        StepUntil(() => calls.Count > 0);
        StepFor(20);
        var (error, _) = Assert.Single(calls);
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void Failing_twice_then_succeeding_calls_back_once_after_both_pauses()
    {
        // n counts from zero, so requests 0 and 1 are answered with 500 and request 2 with 200.
        using var server = new LocalHttpServer((_, n) => n < 2 ? LocalHttpServer.Text(500, "no") : LocalHttpServer.Text(200, "hello"));
        var calls = new List<(string? error, string body, float at)>();
        ScriptWebRequests.GetText(host, server.baseUrl + "/t", (e, b) => calls.Add((e, b, Time.time)), 6, 2f, 3);
        StepUntil(() => calls.Count > 0);
        StepFor(20);
        var (error, body, at) = Assert.Single(calls);
        Assert.True(string.IsNullOrEmpty(error), error);
        Assert.Equal("hello", body);
        // Three attempts leave two pauses of 2 s each, so success cannot be reported before 4 s on
        // the game clock.
        Assert.True(at >= 4f, $"called back at {at} s of game time");
        Assert.Equal(3, server.requests.Count);
    }

    [Fact]
    public void The_last_failed_attempt_delivers_its_error_with_its_body()
    {
        using var server = new LocalHttpServer((_, _) => LocalHttpServer.Text(404, "missing"));
        var calls = new List<(string? error, byte[] body)>();
        ScriptWebRequests.GetBytes(host, server.baseUrl + "/b", (e, b) => calls.Add((e, b)), 6, 0f, 2);
        StepUntil(() => calls.Count > 0);
        StepFor(10);
        var (error, body) = Assert.Single(calls);
        Assert.False(string.IsNullOrEmpty(error));
        // The first failure only leads to a retry; the second uses up the two attempts, and its
        // response body is handed over beside the error instead of being dropped.
        Assert.Equal("missing"u8.ToArray(), body);
        Assert.Equal(2, server.requests.Count);
    }

    [Fact]
    public void With_time_stopped_a_failed_request_never_retries()
    {
        using var server = new LocalHttpServer((_, _) => LocalHttpServer.Text(500, "no"));
        var calls = 0;
        ScriptWebRequests.GetText(host, server.baseUrl + "/t", (_, _) => calls++, 6, 1f, 2);
        // The HTTP exchange runs in real time and still completes, but the 1 s pause before the
        // second attempt is game time and never elapses.
        Time.timeScale = 0;
        StepUntil(() => server.requests.Count > 0);
        // At normal speed these 200 frames of 0.05 s would be 10 s, ten times the pause, so a
        // retry on any moving clock would have happened.
        StepFor(200);
        Assert.Equal(0, calls);
        Assert.Single(server.requests);
    }

    [Fact]
    public void A_post_sends_the_form_fields_in_order()
    {
        using var server = new LocalHttpServer((req, _) => LocalHttpServer.Text(200, "ok:" + req.method));
        var form = new WebForm();
        form.AddField("b", "2");
        form.AddField("a", "x y&z");
        string? body = null;
        ScriptWebRequests.PostText(host, server.baseUrl + "/p", form, (_, b) => body = b, 6, 0, 1);
        StepUntil(() => body != null);
        Assert.Equal("ok:POST", body);
        // Fields keep the order in which they were added, b before a. A space becomes + and the
        // ampersand %26, so the value cannot be taken for a field separator.
        Assert.Equal("b=2&a=x+y%26z", server.requests[0].body);
    }

    [Fact]
    public void An_image_becomes_a_sprite_over_the_whole_texture_with_its_pivot_at_the_corner()
    {
        var png = new Texture2D(3, 2);
        png.SetPixel(0, 0, Color.red);
        png.Apply();
        var bytes = png.EncodeToPNG();
        using var server = new LocalHttpServer((_, _) => new LocalHttpServer.Answer(200, bytes));
        Sprite? sprite = null;
        // The placeholder is neither null nor empty, so the wait below also ends when the callback
        // reports a failure without a sprite.
        string? error = "unset";
        ScriptWebRequests.GetSprite(host, server.baseUrl + "/i.png", (e, s) => { error = e; sprite = s; }, 6, 1f, 2);
        StepUntil(() => sprite != null || error != "unset");
        Assert.True(string.IsNullOrEmpty(error), error);
        Assert.NotNull(sprite);
        Assert.Equal(new Rect(0, 0, 3, 2), sprite!.rect);
        Assert.Equal(Vector2.Zero, sprite.pivot);
        Assert.Equal((Color32)Color.red, (Color32)sprite.texture.GetPixel(0, 0));
    }

    [Fact]
    public void An_image_retry_waits_at_least_one_second_even_with_no_interval()
    {
        var arrivals = new List<float>();
        using var server = new LocalHttpServer((_, _) => LocalHttpServer.Text(500, "no"));
        var calls = 0;
        ScriptWebRequests.GetSprite(host, server.baseUrl + "/i.png", (_, _) => calls++, 6, 0f, 2);
        var seen = 0;
        // Arrivals are noticed by polling on the test thread, so game time is read between frames
        // and not from a server task. The condition records a new request first and only then
        // reports whether the callback has run.
        StepUntil(() =>
        {
            if (server.requests.Count > seen) { seen = server.requests.Count; arrivals.Add(Time.time); }
            return calls > 0;
        });
        Assert.Equal(1, calls);
        Assert.Equal(2, arrivals.Count);
        // An interval of 0 was requested, so the gap of at least 1 s comes from a minimum that
        // sprite requests apply.
        Assert.True(arrivals[1] - arrivals[0] >= 1f, $"second attempt {arrivals[1] - arrivals[0]} s after the first");
    }

    [Fact]
    public void Destroying_the_host_stops_every_attempt_and_calls_nothing()
    {
        // The server records a request before it waits, so the test can destroy the host while the
        // first answer is still 200 ms away.
        using var server = new LocalHttpServer((_, _) => LocalHttpServer.Text(500, "slow", delayMs: 200));
        var calls = 0;
        ScriptWebRequests.GetText(host, server.baseUrl + "/s", (_, _) => calls++, 6, 0f, 3);
        StepUntil(() => server.requests.Count > 0);
        EngineObject.Destroy(host.sceneObject);
        Step();
        // Sleeping 400 ms outlasts the delayed answer; the 40 frames after it would reveal a
        // callback or an immediate retry that outlived the host.
        Thread.Sleep(400);
        StepFor(40);
        Assert.Equal(0, calls);
        Assert.Single(server.requests);
    }
}
