using System.Net;
using System.Text.Json;
using Engine.Core;
using Engine.Net;

namespace Framework;

/// <summary>
/// The keyword-check web service: its address and signing key come from the game's settings
/// ("keywordService": { "address": "https://…", "signingKey": "32 lower-case hex digits" }), never from code.
/// The key only signs requests: it is never sent, logged or shown.
/// </summary>
public sealed class KeywordService
{
    public const string SettingsKey = "keywordService";
    public const string Path = "/test/matchService.do";
    public const string AppId = "rivoqa";

    readonly string m_signingKey;

    /// <summary>The full address requests are posted to.</summary>
    public string url { get; }

    KeywordService(string url, string signingKey) { this.url = url; m_signingKey = signingKey; }

    /// <summary>Checks the two settings; null with an error line naming what is wrong (never the key's value).</summary>
    public static KeywordService? Create(string address, string signingKey, string source)
    {
        if (signingKey.Length != 32 || !signingKey.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f'))
        {
            Log.Error($"{source}: the keyword service's signing key must be 32 lower-case hexadecimal digits.");
            return null;
        }
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !(uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)))
        {
            Log.Error($"{source}: the keyword service's address \"{address}\" must be an HTTPS address (plain HTTP only on 127.0.0.1).");
            return null;
        }
        return new KeywordService(address.TrimEnd('/') + Path, signingKey);
    }

    static bool IsLoopback(Uri uri) => IPAddress.TryParse(uri.Host, out var ip) && ip.Equals(IPAddress.Loopback);

    /// <summary>Reads the service from the game's settings file; null with an error line when absent or wrong.</summary>
    public static KeywordService? FromSettings()
    {
        if (!GameSettings.TryGet(SettingsKey, out var node, out var error))
        {
            Log.Error(error);
            return null;
        }
        if (node.ValueKind != JsonValueKind.Object ||
            !node.TryGetProperty("address", out var a) || a.ValueKind != JsonValueKind.String ||
            !node.TryGetProperty("signingKey", out var k) || k.ValueKind != JsonValueKind.String)
        {
            Log.Error($"{GameSettings.path}: \"{SettingsKey}\" needs the texts \"address\" and \"signingKey\".");
            return null;
        }
        return Create(a.GetString()!, k.GetString()!, GameSettings.path);
    }

    /// <summary>The form of one check: the text, the application, the pinyin switch and the signature, in that order.</summary>
    public WebForm BuildForm(string value)
    {
        var form = new WebForm();
        form.AddField("toCheck", value);
        form.AddField("app", AppId);
        form.AddField("byPinyin", "true");
        form.AddField("sig", Util.GetTextMD5(m_signingKey + value));
        return form;
    }

    /// <summary>
    /// Posts one check through the script host (one attempt, 6 seconds), as the scripts' own form posts go,
    /// and tells <paramref name="callback"/> whether the text is clean:
    /// only the answer's length decides, so a failed request counts as clean.
    /// </summary>
    public void Check(Behaviour host, string value, Action<bool> callback) =>
        ScriptWebRequests.PostText(host, url, BuildForm(value), (_, text) => callback((text ?? "").Length < 7), 6, 0, 1);
}
