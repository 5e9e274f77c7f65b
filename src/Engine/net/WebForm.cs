using System.Text;

namespace Engine.Net;

/// <summary>Form fields for a POST, kept in the order they were added and sent form-encoded.</summary>
public sealed class WebForm
{
    readonly List<KeyValuePair<string, string>> m_fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> fields => m_fields;

    public void AddField(string fieldName, string value) => m_fields.Add(new(fieldName, value ?? ""));

    public void AddField(string fieldName, int value) => AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The body: "name=value" pairs joined by "&amp;", each part form-encoded.</summary>
    public byte[] data
    {
        get
        {
            var sb = new StringBuilder();
            foreach (var (k, v) in m_fields)
            {
                if (sb.Length > 0) sb.Append('&');
                sb.Append(WebUtility.EscapeURL(k)).Append('=').Append(WebUtility.EscapeURL(v));
            }
            return Encoding.ASCII.GetBytes(sb.ToString());
        }
    }

    public const string contentType = "application/x-www-form-urlencoded";
}

/// <summary>Text helpers for URLs.</summary>
public static class WebUtility
{
    /// <summary>
    /// Form encoding of the text's UTF-8 bytes: letters, digits and "-_.*" stay, a space becomes "+",
    /// every other byte "%XX" with lower-case hexadecimal digits.
    /// </summary>
    public static string EscapeURL(string text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes)
        {
            var c = (char)b;
            if (c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or '-' or '_' or '.' or '*') sb.Append(c);
            else if (c == ' ') sb.Append('+');
            else sb.Append('%').Append("0123456789abcdef"[b >> 4]).Append("0123456789abcdef"[b & 15]);
        }
        return sb.ToString();
    }
}
