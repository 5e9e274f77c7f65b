using System.Text;

namespace Engine.Tweening;

/// <summary>
/// Types a text in: at progress p the first p of its visible characters are written. The rest is left out,
/// or stands as random characters of the scramble set. With rich text, tags count as no characters and are
/// always written whole, so the mark-up stays balanced while typing.
/// </summary>
public sealed class TextTweener : Tweener<string>
{
    const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    const string Lower = "abcdefghijklmnopqrstuvwxyz";
    const string Digits = "0123456789";
    const string AllChars = Upper + Lower + Digits;

    internal bool m_richText = true;
    internal ScrambleMode m_scrambleMode;
    internal string? m_scrambleChars;
    readonly StringBuilder m_builder = new();
    // Per character of the end text: true where it belongs to a tag.
    bool[] m_isTag = Array.Empty<bool>();
    int m_visibleCount;
    int m_lastWritten = -1;
    string m_last = "";

    protected override void OnInitialized()
    {
        var text = endValue ?? "";
        endValue = text;
        m_isTag = new bool[text.Length];
        m_visibleCount = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (m_richText && text[i] == '<')
            {
                var close = TagEnd(text, i);
                if (close > i)
                {
                    for (var k = i; k <= close; k++) m_isTag[k] = true;
                    i = close;
                    continue;
                }
            }
            m_visibleCount++;
        }
        m_lastWritten = -1;
    }

    /// <summary>The index of the '>' closing a tag that opens at <paramref name="start"/>, or -1.</summary>
    static int TagEnd(string text, int start)
    {
        for (var k = start + 1; k < text.Length; k++)
        {
            var c = text[k];
            if (c == '>') return k > start + 1 ? k : -1;
            if (c == '<' || c == '\n') return -1;
        }
        return -1;
    }

    protected override string Evaluate(float eased, int increments)
    {
        var text = endValue ?? "";
        var written = eased >= 1f ? m_visibleCount : Math.Clamp((int)(m_visibleCount * eased), 0, m_visibleCount);
        var set = ScrambleSet();
        if (written == m_lastWritten && (set == null || written == m_visibleCount)) return m_last;
        m_lastWritten = written;
        var b = m_builder.Clear();
        var visible = 0;
        var random = Tweens.random;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (m_isTag[i]) { b.Append(c); continue; }
            if (visible++ < written) b.Append(c);
            else if (set != null) b.Append(char.IsWhiteSpace(c) ? c : set[random.Next(set.Length)]);
        }
        m_last = b.ToString();
        return m_last;
    }

    string? ScrambleSet() => m_scrambleMode switch
    {
        ScrambleMode.All => AllChars,
        ScrambleMode.Uppercase => Upper,
        ScrambleMode.Lowercase => Lower,
        ScrambleMode.Numerals => Digits,
        ScrambleMode.Custom => string.IsNullOrEmpty(m_scrambleChars) ? AllChars : m_scrambleChars,
        _ => null,
    };

    protected override string Zero => "";
    // Relative text is appended to what is already there.
    protected override string Add(string a, string b) => (a ?? "") + (b ?? "");
    protected override string Subtract(string a, string b) => a;
    protected override string Scale(string a, float k) => a;
    protected override float Distance(string change) => m_visibleCount;
    protected override string Snap(string value) => value;

    internal override void ResetForReuse()
    {
        base.ResetForReuse();
        m_richText = true; m_scrambleMode = ScrambleMode.None; m_scrambleChars = null;
        m_visibleCount = 0; m_lastWritten = -1; m_last = "";
    }
}
