using Framework;
using Engine.Core;
using Engine.Net;
using Engine.Rendering;

public static partial class LuaHelper
{
    static Behaviour ScriptHost => Lua.instance;

    /// <summary>GETs a text; <paramref name="complete"/>(error, text) runs once, after the last attempt.</summary>
    public static void WWWGetText(string url, Action<string?, string> complete, int timeout = 6, float interval = 0, int requestCount = 1) =>
        ScriptWebRequests.GetText(ScriptHost, url, complete, timeout, interval, requestCount);

    /// <summary>GETs bytes; <paramref name="complete"/>(error, bytes) runs once, after the last attempt.</summary>
    public static void WWWGetByte(string url, Action<string?, byte[]> complete, int timeout = 6, float interval = 0, int requestCount = 1) =>
        ScriptWebRequests.GetBytes(ScriptHost, url, complete, timeout, interval, requestCount);

    /// <summary>POSTs a form and takes the answer as text.</summary>
    public static void WWWPostText(string url, WebForm form, Action<string?, string> complete, int timeout = 6, float interval = 0, int requestCount = 1) =>
        ScriptWebRequests.PostText(ScriptHost, url, form, complete, timeout, interval, requestCount);

    /// <summary>POSTs a form and takes the answer as bytes.</summary>
    public static void WWWPostByte(string url, WebForm form, Action<string?, byte[]> complete, int timeout = 6, float interval = 0, int requestCount = 1) =>
        ScriptWebRequests.PostBytes(ScriptHost, url, form, complete, timeout, interval, requestCount);

    /// <summary>A new, empty form for <see cref="WWWPostText"/> and <see cref="WWWPostByte"/>.</summary>
    public static WebForm GetWWWForm() => new();

    /// <summary>Downloads an image as a sprite over the whole picture, pivot at its bottom-left corner.</summary>
    public static void GetUrlSprite(string url, Action<string?, Sprite?> complete, int timeout = 6, float interval = 1, int requestCount = 2) =>
        ScriptWebRequests.GetSprite(ScriptHost, url, complete, timeout, interval, requestCount);
}
