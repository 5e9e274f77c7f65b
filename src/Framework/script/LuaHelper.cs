using System.Diagnostics;
using System.Net;
using Framework;
using Engine.Core;
using Engine.UI;

/// <summary>
/// The static facade through which scripts reach host services that have no class of their own. Its members
/// are spread over partial files by subject: system and preferences here, then files, windows, assets,
/// scene objects, input, text, tweens, web requests and captures.
/// </summary>
public static partial class LuaHelper
{
    // Links the platform may open for a script: web pages and mail. Anything else (files, programs,
    // custom schemes) would let a downloaded script start what it likes on the player's machine.
    static readonly string[] g_openableSchemes = { "http", "https", "mailto" };

    /// <summary>What starts the desktop opener; tests take the call instead.</summary>
    internal static Action<ProcessStartInfo> g_startOpener = static psi => Process.Start(psi)?.Dispose();

    public static bool isEditor => false;

    public static string persistentDataPath => PathUtil.persistentDataPath;

    public static int targetFrameRate
    {
        get => Application.targetFrameRate;
        set => Application.targetFrameRate = value;
    }

    public static string GetAppPlatform() => "en";

    public static bool GetDebugModeStatus() => true;

    public static void SetQualityLevel(int qualityLevel) => Quality.SetLevel(qualityLevel, true);

    public static void SetShadowResolution(int shadow) => Quality.shadowResolution = shadow;

    /// <summary>Opens the in-game log viewer, even when the player closed it before.</summary>
    public static void ShowReporter() => LogViewer.Show();

    public static void Quit() => Application.Quit();

    public static void ReStartGame() => RestartAndroid();

    /// <summary>Starts the game again: on the desktop the Player quits and runs itself with the same command line.</summary>
    internal static void RestartAndroid()
    {
        if (isEditor) return;
        Application.Restart();
    }

    /// <summary>Opens a mail to <paramref name="email"/> with <paramref name="title"/> as its subject.</summary>
    public static void SendMail(string email, string title) => OpenURL(MailLink(email, title));

    /// <summary>
    /// The mail link for <see cref="SendMail"/>. The address is escaped like the subject, so that "?" or "&amp;"
    /// in it cannot add recipients or fields ("a@b?bcc=c" stays one odd address); "@" stays readable.
    /// </summary>
    internal static string MailLink(string email, string title) =>
        "mailto:" + MyEscapeURL(email ?? "").Replace("%40", "@") + "?subject=" + MyEscapeURL(title ?? "") + "&body=" + MyEscapeURL("Content...");

    /// <summary>Form-escapes the UTF-8 bytes of <paramref name="url"/>, then writes spaces as "%20" instead of "+".</summary>
    internal static string MyEscapeURL(string url) => Engine.Net.WebUtility.EscapeURL(url).Replace("+", "%20");

    /// <summary>
    /// Asks the platform to open a web or mail link. Other schemes are refused with a log line; the opener is
    /// started directly, never through a shell, so the text cannot become a command.
    /// </summary>
    public static void OpenURL(string url)
    {
        if (!IsOpenable(url))
        {
            Log.Error($"OpenURL: '{url}' is refused: only http, https and mailto links are opened.");
            return;
        }
        Application.OpenURL(url);
        if (Application.platform == "Linux" && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
            StartOpener("xdg-open", url);
        else if (Application.platform == "OSX") StartOpener("open", url);
        else if (Application.platform == "Windows") StartOpener("explorer.exe", url);
    }

    static bool IsOpenable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        var colon = url.IndexOf(':');
        if (colon <= 0 || !g_openableSchemes.Contains(url[..colon], StringComparer.OrdinalIgnoreCase)) return false;
        // A mail link only composes a mail; a web link must name a host ("https:///etc" is no page).
        if (string.Equals(url[..colon], "mailto", StringComparison.OrdinalIgnoreCase)) return true;
        return Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Host.Length > 0;
    }

    static void StartOpener(string program, string url)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // One argument: the link is never split or read by a shell.
        psi.ArgumentList.Add(url);
        try { g_startOpener(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"OpenURL: no program opens '{url}': {e.Message}");
        }
    }

    public static void AtlasRequested() { }

    // ---- preferences (keys hashed by Util) ----

    public static string GetString(string key, string defaultValue) => Util.GetString(key, defaultValue);
    public static int GetInt(string key, int defaultValue) => Util.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue) => Util.GetFloat(key, defaultValue);
    public static bool GetBool(string key, bool defaultValue) => Util.GetBool(key, defaultValue);
    public static void SetString(string key, string value) => Util.SetString(key, value);
    public static void SetInt(string key, int value) => Util.SetInt(key, value);
    public static void SetFloat(string key, float value) => Util.SetFloat(key, value);
    public static void SetBool(string key, bool value) => Util.SetBool(key, value);
    public static void DeleteKey(string key) => Util.DeleteKey(key);
    public static void DeleteAll() => Util.DeleteAll();
    public static void Save() => Util.Save();
}
