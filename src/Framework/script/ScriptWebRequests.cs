using System.Collections;
using System.Numerics;
using Engine;

namespace Framework;

/// <summary>
/// The scripts' web requests as frame routines on a host component: each looks at its request once per
/// frame, retries a failed one after a pause of game time, and calls back exactly once after the last
/// attempt. Destroying the host stops every attempt, and then nothing is called back.
/// </summary>
internal static class ScriptWebRequests
{
    public static void GetText(Behaviour host, string url, Action<string?, string> complete, int timeout, float interval, int requestCount) =>
        host.StartRoutine(GetRequest(host, url, null, (e, r) => complete(e, r.text), timeout, interval, requestCount));

    public static void GetBytes(Behaviour host, string url, Action<string?, byte[]> complete, int timeout, float interval, int requestCount) =>
        host.StartRoutine(GetRequest(host, url, null, (e, r) => complete(e, r.data), timeout, interval, requestCount));

    public static void PostText(Behaviour host, string url, WebForm form, Action<string?, string> complete, int timeout, float interval, int requestCount) =>
        host.StartRoutine(GetRequest(host, url, form, (e, r) => complete(e, r.text), timeout, interval, requestCount));

    public static void PostBytes(Behaviour host, string url, WebForm form, Action<string?, byte[]> complete, int timeout, float interval, int requestCount) =>
        host.StartRoutine(GetRequest(host, url, form, (e, r) => complete(e, r.data), timeout, interval, requestCount));

    /// <summary>Downloads an image; the pause between attempts is never below one second.</summary>
    public static void GetSprite(Behaviour host, string url, Action<string?, Sprite?> complete, int timeout, float interval, int requestCount) =>
        host.StartRoutine(DownloadImage(host, url, complete, timeout, Math.Max(1f, interval), requestCount));

    /// <summary>A GET (or, with a form, a POST) with retries; <paramref name="deliver"/> reads the body as the caller wants it.</summary>
    static IEnumerator GetRequest(Behaviour host, string url, WebForm? form, Action<string?, WebRequest> deliver, int timeout, float interval, int requestCount)
    {
        var request = form == null ? WebRequest.Get(url) : WebRequest.Post(url, form);
        try
        {
            request.timeout = timeout;
            request.Send();
            while (!request.isDone) yield return Wait.EndOfFrame;
            requestCount--;
            if (requestCount <= 0 || string.IsNullOrEmpty(request.error))
            {
                deliver(request.error, request);
                requestCount = 0;
            }
        }
        finally { request.Dispose(); }
        if (requestCount > 0)
        {
            yield return Wait.Seconds(interval);
            host.StartRoutine(GetRequest(host, url, form, deliver, timeout, interval, requestCount));
        }
    }

    static IEnumerator DownloadImage(Behaviour host, string url, Action<string?, Sprite?> complete, int timeout, float interval, int requestCount)
    {
        var request = WebRequest.GetTexture(url);
        try
        {
            request.timeout = timeout;
            request.Send();
            while (!request.isDone) yield return Wait.EndOfFrame;
            requestCount--;
            if (requestCount <= 0 || string.IsNullOrEmpty(request.error))
            {
                Sprite? sprite = null;
                if (string.IsNullOrWhiteSpace(request.error) && request.texture is { } tex)
                    sprite = Sprite.Create(tex, new Rect(0, 0, tex.width, tex.height), Vector2.Zero);
                complete(request.error, sprite);
                requestCount = 0;
            }
        }
        finally { request.Dispose(); }
        if (requestCount > 0)
        {
            yield return Wait.Seconds(interval);
            yield return host.StartRoutine(DownloadImage(host, url, complete, timeout, interval, requestCount));
        }
    }
}
