using System.Collections;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Core;

namespace Framework;

public partial class TextEx
{
    const string TypewriterRoutine = "StartTypewriter";

    [NonSerialized] readonly List<Typewriter> m_typewriterList = new();
    [NonSerialized] Wait? m_writeWait;
    [NonSerialized] float m_writeWaitSeconds;

    public TypeWriterChangeEvent onTypeWriterChange => m_onTypeWriterChange;
    public TypeWriterCompleteEvent onTypeWriterComplete => m_onTypeWriterComplete;

    /// <summary>Seconds between two typed characters; read afresh before every wait.</summary>
    public float writeIntervalTime { get => m_writeIntervalTime; set => m_writeIntervalTime = value; }

    /// <summary>Types the text out one visible character at a time, replacing a typewriter that is running.</summary>
    public string typewriterText
    {
        set
        {
            StopRoutine(TypewriterRoutine);
            StartRoutine(TypewriterRoutine, StartTypewriter(value ?? ""));
        }
    }

    IEnumerator StartTypewriter(string value)
    {
        var last = Typewriter.Find(value, m_typewriterList);
        var total = last.Length;
        text = "";
        for (var n = 1; ; n++)
        {
            if (n > total)
            {
                m_onTypeWriterComplete.Invoke(last);
                yield break;
            }
            yield return WriteWait();
            // The last step shows the text as given, which nested elements would otherwise split at their tags.
            last = n == total ? value : Typewriter.Typed(m_typewriterList, n);
            text = last;
            m_onTypeWriterChange.Invoke((float)n / total, last);
        }
    }

    /// <summary>The wait between two characters, made again only when the interval changed, so a step allocates only its text.</summary>
    Wait WriteWait()
    {
        if (m_writeWait == null || m_writeWaitSeconds != m_writeIntervalTime)
        {
            m_writeWaitSeconds = m_writeIntervalTime;
            m_writeWait = Wait.Seconds(m_writeIntervalTime);
        }
        return m_writeWait;
    }

    /// <summary>
    /// One segment of a text being typed: visible characters with the mark-up that surrounds them. A partly typed
    /// segment is written as its opening tags, the typed characters and its closing tags, so mark-up is never cut.
    /// </summary>
    public sealed class Typewriter
    {
        // One opening tag at a time: a greedy tag body would join two elements of a kind into one.
        internal const string Pattern = "(<u(?:\\s[^>]*)?(>[\\s\\S]*?<)/u>|<url(?:\\s[^>]*)?(>[\\s\\S]*?<)/url>|<img(?:\\s[^>]*)?(>[\\s\\S]*?<)/img>"
            + "|<color=[^>]*(>[\\s\\S]*?<)/color>|<size=[0-9]*(>[\\s\\S]*?<)/size>|<b(>[\\s\\S]*?<)/b>|<i(>[\\s\\S]*?<)/i>)";

        internal static readonly Regex g_regex = new(Pattern, RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

        /// <summary>Elements nested deeper than this are typed with their inner tags as plain characters.</summary>
        const int MaxDepth = 8;

        static readonly Queue<Typewriter> g_pool = new(32);
        static readonly StringBuilder g_plain = new();
        static readonly StringBuilder g_typed = new();

        int m_startIndex;
        int m_endIndex;
        string m_prefix = "";
        string m_suffix = "";
        string m_content = "";

        /// <summary>Position of the segment's first visible character in the plain text.</summary>
        public int startIndex => m_startIndex;
        public int endIndex => m_endIndex;
        public string content => m_content;
        /// <summary>The segment's mark-up with "{0}" where the content goes.</summary>
        public string format => m_prefix.Length == 0 && m_suffix.Length == 0 ? "{0}" : m_prefix + "{0}" + m_suffix;

        public static Typewriter GetFromPool() => g_pool.Count > 0 ? g_pool.Dequeue() : new Typewriter();

        public static void GetToPool(List<Typewriter> list)
        {
            foreach (var t in list)
            {
                t.m_prefix = t.m_suffix = t.m_content = "";
                g_pool.Enqueue(t);
            }
            list.Clear();
        }

        /// <summary>Splits <paramref name="value"/> into <paramref name="segments"/>; returns its visible characters.</summary>
        public static string Find(string value, List<Typewriter> segments)
        {
            GetToPool(segments);
            var plain = g_plain.Clear();
            var end = Math.Min(value.Length, Mark.MaxMarkupLength);
            Split(value, 0, end, "", "", 0, segments, plain);
            if (end < value.Length) Add(value, end, value.Length, "", "", segments, plain);
            return plain.ToString();
        }

        static void Split(string value, int from, int to, string prefix, string suffix, int depth, List<Typewriter> segments, StringBuilder plain)
        {
            var p = from;
            for (var m = g_regex.Match(value, from, to - from); m.Success; m = m.NextMatch())
            {
                if (p < m.Index) Add(value, p, m.Index, prefix, suffix, segments, plain);
                p = m.Index + m.Length;
                var content = ContentGroup(m);
                int first = content.Index + 1, last = content.Index + content.Length - 1;
                var open = prefix + value.Substring(m.Index, first - m.Index);
                var close = value.Substring(last, p - last) + suffix;
                // Elements inside an element are split too, so their tags are never typed as characters.
                if (depth < MaxDepth && value.IndexOf('<', first, last - first) >= 0) Split(value, first, last, open, close, depth + 1, segments, plain);
                else Add(value, first, last, open, close, segments, plain);
            }
            if (p < to) Add(value, p, to, prefix, suffix, segments, plain);
        }

        /// <summary>The group of an element's content, captured with the "&gt;" before it and the "&lt;" after it.</summary>
        static Group ContentGroup(Match m)
        {
            for (var g = 2; g < m.Groups.Count; g++)
            {
                var group = m.Groups[g];
                if (group.Success) return group;
            }
            throw new InvalidOperationException("A typewriter element matched without its content.");
        }

        static void Add(string value, int from, int to, string prefix, string suffix, List<Typewriter> segments, StringBuilder plain)
        {
            var t = GetFromPool();
            t.m_prefix = prefix;
            t.m_suffix = suffix;
            t.m_content = value.Substring(from, to - from);
            t.m_startIndex = plain.Length;
            plain.Append(t.m_content);
            t.m_endIndex = plain.Length;
            segments.Add(t);
        }

        /// <summary>The text with the first <paramref name="n"/> visible characters typed.</summary>
        public static string Typed(List<Typewriter> segments, int n)
        {
            var sb = g_typed.Clear();
            foreach (var t in segments)
            {
                var part = t.m_endIndex >= n;
                var k = part ? n - t.m_startIndex : t.m_content.Length;
                // Half a surrogate pair would show as a missing glyph: the pair comes whole with the next step.
                if (part && k > 0 && char.IsHighSurrogate(t.m_content[k - 1])) k--;
                sb.Append(t.m_prefix).Append(t.m_content, 0, k).Append(t.m_suffix);
                if (part) break;
            }
            return sb.ToString();
        }
    }
}
