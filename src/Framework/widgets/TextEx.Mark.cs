using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Engine.Maths;

namespace Framework;

public partial class TextEx
{
    public enum MarkType { U = 0, Url = 1, Img = 2 }

    /// <summary>
    /// One marked span of a text: an underline, a link or an inline image, with one box per text line it covers
    /// (widget-local units, full line height).
    /// </summary>
    public sealed class Mark
    {
        internal const string Pattern = "(<u[\\s]*(color=#[A-Za-z0-9]+)*[\\s]*(>[\\s\\S]*?<)/u>"
            + "|<url[\\s]*(color=#[A-Za-z0-9]+)*[\\s]*(href=\"[^>]*\")*[\\s]*(>[\\s\\S]*?<)/url>"
            + "|<img[\\s]*(width=[0-9]+)*[\\s]*(name=\"[^>]*\")+[\\s]*(>[\\s\\S]?<)/img>)";

        // Mark-up arrives in user text (chat); the backtracking engine needs seconds for some short inputs.
        internal static readonly Regex g_regex = new(Pattern, RegexOptions.NonBacktracking | RegexOptions.CultureInvariant);

        /// <summary>Only this many leading characters of a text are searched for mark-up, which bounds a rebuild.</summary>
        public const int MaxMarkupLength = 8192;

        /// <summary>Largest placeholder font size of an image, whatever its width or the widget setting asks.</summary>
        public const int MaxImgSize = 512;

        /// <summary>The glyph laid out where an image is drawn.</summary>
        internal const char Placeholder = '\u3000';
        internal const string PlaceholderText = "\u3000";

        static readonly StringBuilder g_builder = new();

        internal int m_startIndex;
        internal int m_endIndex;
        internal Color m_color = Color.white;
        internal readonly List<Bounds> m_bounds = new();
        /// <summary>Where the span's replacement lies in the rewritten text; the mesh build turns it into glyph positions.</summary>
        internal int m_textStart, m_textEnd;

        public int startIndex { get => m_startIndex; set => m_startIndex = value; }
        public int endIndex { get => m_endIndex; set => m_endIndex = value; }
        public Color color { get => m_color; set => m_color = value; }
        public List<Bounds> bounds => m_bounds;
        public MarkType markType { get; set; }
        public string? colorString { get; set; }
        public string? href { get; set; }
        public int imgSize { get; set; }
        public string? imgName { get; set; }
        public int imgIndex { get; set; }
        public float imgPlayTime { get; set; }
        public MarkImg.Img? img { get; set; }

        public void SetMarkType(ReadOnlySpan<char> tag) => markType =
            tag.StartsWith("<url", StringComparison.Ordinal) ? MarkType.Url
            : tag.StartsWith("<img", StringComparison.Ordinal) ? MarkType.Img
            : MarkType.U;

        /// <summary>
        /// Rewrites <paramref name="value"/> so the engine lays out only visible content (an image becomes a sized
        /// placeholder glyph) and refills <paramref name="marks"/>, in text order, from <paramref name="pool"/>. A mark's
        /// start and end count the characters before it, each earlier image counting one. Elements of another kind
        /// inside an underline or link are marks of their own.
        /// </summary>
        public static string FindMark(string value, List<Mark> marks, Pool pool, int fontSize, float preferredWidth, int imgSize = 0)
        {
            pool.GetToPool(marks);
            var end = Math.Min(value.Length, MaxMarkupLength);
            if (!g_regex.IsMatch(value.AsSpan(0, end))) return value;
            var scan = new Scan { sb = g_builder.Clear(), marks = marks, pool = pool, fontSize = fontSize, preferredWidth = preferredWidth, imgSize = imgSize };
            Rewrite(value, 0, end, 0, ref scan);
            scan.sb.Append(value, end, value.Length - end);
            return scan.sb.ToString();
        }

        /// <summary>Depth of elements inside elements that are still read as mark-up.</summary>
        const int MaxDepth = 8;

        ref struct Scan
        {
            public StringBuilder sb;
            public List<Mark> marks;
            public Pool pool;
            public int fontSize, imgSize;
            public float preferredWidth;
            /// <summary>Characters of image replacements beyond their one placeholder glyph.</summary>
            public int collapsed;
        }

        static void Rewrite(string value, int from, int to, int depth, ref Scan s)
        {
            var sb = s.sb;
            var copied = from;
            for (var m = g_regex.Match(value, from, to - from); m.Success; m = m.NextMatch())
            {
                var mark = s.pool.GetFromPool();
                s.marks.Add(mark);
                mark.SetMarkType(m.ValueSpan);
                mark.imgSize = 0;
                sb.Append(value, copied, m.Index - copied);
                copied = m.Index + m.Length;
                var groups = m.Groups;
                for (var g = 2; g < groups.Count; g++)
                {
                    var group = groups[g];
                    if (!group.Success) continue;
                    var t = group.ValueSpan;
                    if (t.StartsWith("color=#")) mark.colorString = t[6..].ToString();
                    else if (t.StartsWith("href=")) mark.href = t[6..^1].ToString();
                    else if (t.StartsWith("name=")) mark.imgName = t[6..^1].ToString();
                    else if (t.StartsWith("width=")) mark.imgSize = ImgSizeOf(t[6..], s.fontSize, s.preferredWidth);
                    else if (t.Length >= 2 && t[0] == '>' && t[^1] == '<')
                    {
                        var start = sb.Length;
                        mark.m_startIndex = start - s.collapsed;
                        mark.m_textStart = start;
                        if (mark.markType == MarkType.Img)
                        {
                            var n = s.imgSize > 0 ? s.imgSize : mark.imgSize != 0 ? mark.imgSize : s.fontSize;
                            mark.imgSize = n = Math.Min(n, MaxImgSize);
                            sb.Append("<size=").Append(n).Append('>').Append(Placeholder).Append("</size>");
                            s.collapsed += sb.Length - start - 1;
                        }
                        else if (depth < MaxDepth && t[1..^1].Contains('<'))
                            Rewrite(value, group.Index + 1, group.Index + group.Length - 1, depth + 1, ref s);
                        else sb.Append(t[1..^1]);
                        mark.m_endIndex = sb.Length - s.collapsed;
                        mark.m_textEnd = sb.Length;
                    }
                }
            }
            sb.Append(value, copied, to - copied);
        }

        /// <summary>
        /// The placeholder size that makes an image <paramref name="digits"/> units wide; 0 (the fallback) when the
        /// digits overflow or the placeholder has no width, and never above <see cref="MaxImgSize"/>.
        /// </summary>
        static int ImgSizeOf(ReadOnlySpan<char> digits, int fontSize, float preferredWidth)
        {
            if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var w)) return 0;
            if (!(preferredWidth > 0f)) return 0;
            var size = MathF.Ceiling(w / preferredWidth * fontSize);
            return size >= MaxImgSize ? MaxImgSize : size > 0 ? (int)size : 0;
        }

        /// <summary>Mark records of one widget, reused from build to build (a record another widget animates is never handed out).</summary>
        public sealed class Pool
        {
            readonly Queue<Mark> m_queue = new();

            public Mark GetFromPool() => m_queue.Count > 0 ? m_queue.Dequeue() : new Mark();

            /// <summary>Queues every record of <paramref name="list"/> in order and empties it.</summary>
            public void GetToPool(List<Mark> list)
            {
                foreach (var m in list)
                {
                    m.colorString = null;
                    m.href = null;
                    // A reused record must not draw the image of its previous life.
                    m.img = null;
                    m.imgIndex = 0;
                    m_queue.Enqueue(m);
                }
                list.Clear();
            }
        }
    }
}
