/*
 * Parse is given the position of a '<' and compares the text up to the next '>' with a fixed,
 * case-sensitive set of tags. It keeps no state: TextGenerator holds the stacks and counters that
 * pair opening with closing tags, and it lays the '<' out as an ordinary character when the answer
 * is None.
 */
namespace Engine.Text;

using Engine.Maths;

/// <summary>Recognises the rich-text tags color, size, b and i.</summary>
internal static class RichText
{
    public enum TagKind { None, Color, ColorEnd, Size, SizeEnd, Bold, BoldEnd, Italic, ItalicEnd }

    /// <summary>The tag starting at <paramref name="i"/> (a '&lt;'), its length and value; None when it is no tag.</summary>
    public static TagKind Parse(string s, int i, out int length, out Color color, out int size)
    {
        length = 0; color = default; size = 0;
        var close = s.IndexOf('>', i);
        if (close < 0) return TagKind.None;
        // Counts both brackets, so "<b>" gives 3. It is also set when the result is None, so
        // callers must look at the kind first.
        length = close - i + 1;
        var body = s.AsSpan(i + 1, close - i - 1);
        switch (body)
        {
            case "b": return TagKind.Bold;
            case "/b": return TagKind.BoldEnd;
            case "i": return TagKind.Italic;
            case "/i": return TagKind.ItalicEnd;
            case "/color": return TagKind.ColorEnd;
            case "/size": return TagKind.SizeEnd;
        }
        // The digit check shuts out signs and spaces that TryParse would accept. A number too
        // large for an int fails to parse and the text is no tag.
        if (body.StartsWith("size=") && body.Length > 5 && IsDigits(body[5..]) && int.TryParse(body[5..], out size)) return TagKind.Size;
        if (body.StartsWith("color=") && body.Length > 6)
        {
            var value = body[6..];
            var hash = value[0] == '#';
            if (!IsAlnum(hash ? value[1..] : value) || (hash && value.Length == 1)) return TagKind.None;
            // A well-formed but unknown color such as "color=foo" is still a tag and turns the
            // text white, while a bare "#" is None above.
            if (!TryColor(value, out color)) color = Color.white;
            return TagKind.Color;
        }
        return TagKind.None;
    }

    static bool IsDigits(ReadOnlySpan<char> s)
    {
        foreach (var c in s) if (c is < '0' or > '9') return false;
        return true;
    }

    static bool IsAlnum(ReadOnlySpan<char> s)
    {
        if (s.Length == 0) return false;
        foreach (var c in s) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Needs at least one character, which Parse ensures by its length check. Color names ignore
    /// case, unlike tag names.
    /// </summary>
    static bool TryColor(ReadOnlySpan<char> v, out Color c)
    {
        c = Color.white;
        if (v[0] == '#') return Color.TryParseHtml(v.ToString(), out c);
        switch (v.ToString().ToLowerInvariant())
        {
            case "red": c = Color.red; return true;
            case "green": c = new Color(0, 0.5f, 0); return true;
            case "lime": c = Color.green; return true;
            case "blue": c = Color.blue; return true;
            case "white": c = Color.white; return true;
            case "black": c = Color.black; return true;
            case "yellow": c = new Color(1, 1, 0); return true;
            case "cyan": case "aqua": c = Color.cyan; return true;
            case "magenta": case "fuchsia": c = Color.magenta; return true;
            case "grey": case "gray": c = new Color(0.5f, 0.5f, 0.5f); return true;
            case "orange": c = new Color(1, 0.647f, 0); return true;
            case "purple": c = new Color(0.5f, 0, 0.5f); return true;
            case "brown": c = new Color(0.647f, 0.165f, 0.165f); return true;
            default: return false;
        }
    }
}
