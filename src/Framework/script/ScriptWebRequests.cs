using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Net;
using Engine.Rendering;

namespace Framework;

/// <summary>
/// The scripts' web requests as frame routines on a host component: each looks at its request once per
/// frame, retries a failed one after a pause of game time, and calls back exactly once after the last
/// attempt. Destroying the host stops every attempt, and then nothing is called back.
/// </summary>
internal static class ScriptWebRequests
{
    public static void GetText(Behaviour host, string url, Action<string?, string> complete, int timeout, float interval, int requestCount) =>
        Start(host, () => WebRequest.Get(url), r => complete(r.error, r.text), timeout, interval, requestCount);

    public static void GetBytes(Behaviour host, string url, Action<string?, byte[]> complete, int timeout, float interval, int requestCount) =>
        Start(host, () => WebRequest.Get(url), r => complete(r.error, r.data), timeout, interval, requestCount);

    public static void PostText(Behaviour host, string url, WebForm form, Action<string?, string> complete, int timeout, float interval, int requestCount) =>
        Start(host, () => WebRequest.Post(url, form), r => complete(r.error, r.text), timeout, interval, requestCount);

    public static void PostBytes(Behaviour host, string url, WebForm form, Action<string?, byte[]> complete, int timeout, float interval, int requestCount) =>
        Start(host, () => WebRequest.Post(url, form), r => complete(r.error, r.data), timeout, interval, requestCount);

    /// <summary>Downloads an image; the pause between attempts is never below one second.</summary>
    public static void GetSprite(Behaviour host, string url, Action<string?, Sprite?> complete, int timeout, float interval, int requestCount) =>
        host.StartRoutine(Attempt(host, () => WebRequest.GetTexture(url), r => complete(r.error, SpriteOf(r)), timeout, Math.Max(1f, interval), requestCount, waitForRetry: true));

    static void Start(Behaviour host, Func<WebRequest> make, Action<WebRequest> deliver, int timeout, float interval, int requestCount) =>
        host.StartRoutine(Attempt(host, make, deliver, timeout, interval, requestCount, waitForRetry: false));

    /// <summary>
    /// One attempt: send, look once per frame until done, then either deliver (the last attempt, or a success)
    /// or pause and start the next attempt — ending at once, or, for images, once the next attempt has ended.
    /// </summary>
    static IEnumerator Attempt(Behaviour host, Func<WebRequest> make, Action<WebRequest> deliver, int timeout, float interval, int requestCount, bool waitForRetry)
    {
        var request = make();
        try
        {
            request.timeout = timeout;
            request.Send();
            while (!request.isDone) yield return Wait.EndOfFrame;
            requestCount--;
            if (requestCount <= 0 || string.IsNullOrEmpty(request.error))
            {
                deliver(request);
                requestCount = 0;
            }
        }
        finally { request.Dispose(); }
        if (requestCount > 0)
        {
            yield return Wait.Seconds(interval);
            var next = host.StartRoutine(Attempt(host, make, deliver, timeout, interval, requestCount, waitForRetry));
            if (waitForRetry) yield return next;
        }
    }

    /// <summary>A sprite over the whole downloaded picture, pivot at its bottom-left corner; none after a failure.</summary>
    static Sprite? SpriteOf(WebRequest request) =>
        string.IsNullOrWhiteSpace(request.error) && request.texture is { } tex
            ? Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), Vector2.Zero)
            : null;
}
