using System.Globalization;
using System.Text.Json;

namespace DevServer;

/// <summary>One scripted answer: what to send, to whom, after how long.</summary>
/// <param name="code">The reply's code; null answers with the request's code.</param>
/// <param name="text">The reply's text; null sends back the text received.</param>
public sealed record Reply(short? code, string? text, TimeSpan delay, bool toAll);

/// <summary>
/// Scripted replies read from a JSON object of message code to a reply text, a reply object
/// { "code", "text", "delay" (seconds), "to": "sender" | "all" } or a list of them. Codes without an entry are echoed.
/// </summary>
public sealed class ReplyScript
{
    public static readonly ReplyScript Empty = new(new Dictionary<short, Reply[]>());

    readonly Dictionary<short, Reply[]> m_replies;

    ReplyScript(Dictionary<short, Reply[]> replies) => m_replies = replies;

    public bool TryGet(short code, out Reply[] replies) => m_replies.TryGetValue(code, out replies!);

    public static ReplyScript Load(string file) => Parse(File.ReadAllText(file), file);

    /// <summary>Longest delay a reply may have; anything longer is a mistake in the file, not a plan.</summary>
    public const double MaxDelaySeconds = 86_400;

    public static ReplyScript Parse(string json, string source)
    {
        using var doc = SettingsFile.Parse(System.Text.Encoding.UTF8.GetBytes(json), source);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"{source}: the replies must be a JSON object of message code to reply");
        var replies = new Dictionary<short, Reply[]>();
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var where = $"{source}: \"{entry.Name}\"";
            if (!short.TryParse(entry.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var code))
                throw new InvalidDataException($"{where} is not a message code (-32768 to 32767)");
            replies[code] = entry.Value.ValueKind == JsonValueKind.Array
                ? entry.Value.EnumerateArray().Select(r => ParseReply(r, where)).ToArray()
                : [ParseReply(entry.Value, where)];
        }
        return new ReplyScript(replies);
    }

    static Reply ParseReply(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String) return new Reply(null, Fitting(e.GetString()!, where), TimeSpan.Zero, false);
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where}: a reply is a text or an object");
        short? code = null;
        string? text = null;
        var delay = 0.0;
        var toAll = false;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "code" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt16(out var c): code = c; break;
                case "text" when p.Value.ValueKind == JsonValueKind.String: text = Fitting(p.Value.GetString()!, where); break;
                case "delay" when p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var d) && d is >= 0 and <= MaxDelaySeconds: delay = d; break;
                case "to" when p.Value.ValueKind == JsonValueKind.String && p.Value.GetString() is "sender" or "all": toAll = p.Value.GetString() == "all"; break;
                default: throw new InvalidDataException($"{where}: \"{p.Name}\" is unknown or has a bad value");
            }
        }
        return new Reply(code, text, TimeSpan.FromSeconds(delay), toAll);
    }

    /// <summary>A reply text must fit one frame; found at start rather than as a dropped connection later.</summary>
    static string Fitting(string text, string where)
    {
        var bytes = System.Text.Encoding.UTF8.GetByteCount(text);
        if (bytes > WireFrame.MaxBodySize)
            throw new InvalidDataException($"{where}: a reply of {bytes} bytes does not fit a frame (at most {WireFrame.MaxBodySize})");
        return text;
    }
}
