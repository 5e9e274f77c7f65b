using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using Framework;

namespace Bench;

/// <summary>A canvas of rich texts with a small emoticon set, shared by the rich-text suites.</summary>
static class RichTextWorld
{
    /// <summary>About 200 visible characters with 10 marks: four underlines, three links, three images.</summary>
    public const string Marked =
        "<color=#FFD54F>Mia</color>: the <u>harbour</u> festival starts at <url href=\"https://example.org/a\">eight</url> tonight, "
        + "<img name=\"smile\"></img> so bring <u color=#FF5252>lanterns</u>, warm coats and all your <url href=\"b\">friends</url> along "
        + "<img name=\"smile\"></img> 今天<u>晚上</u>见，别迟到了！The boats leave from the north pier; see the <url href=\"c\">map</url> "
        + "and come <u>now</u> if you want a good seat by the water <img name=\"smile\"></img>";

    public static Canvas canvas = null!;
    public static MarkImg emoticons = null!;

    public static void Start(bool animated = true)
    {
        Log.enabled = false;
        EngineLoop.Reset(new ManualClock());
        Screen.SetSize(720, 1280);
        canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var texture = new Texture2D(128, 32) { name = "emoticons" };
        Sprite Frame(int i) => Sprite.Create(texture, new Rect(i * 16, 0, 16, 16), new Vector2(0.5f, 0.5f));
        emoticons = new MarkImg(
            new MarkImg.Img("_", new[] { Frame(7) }),
            new MarkImg.Img("smile", Enumerable.Range(0, 4).Select(Frame), 0.05f, animated, 0.1f)) { name = "emoticons" };
    }

    public static TextEx Text(string text, bool ex, Vector2 position, Vector2 size)
    {
        var so = new SceneObject("Text");
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var t = so.AddComponent<TextEx>();
        t.useEx = ex;
        t.markImg = emoticons;
        t.fontSize = 20;
        t.text = text;
        return t;
    }
}

/// <summary>
/// The mesh build of a 200-character text with 10 marks (underlines, links, images), the hand-over to its mark
/// graphic and that graphic's mesh, against the build of the same visible text as plain text (baseline).
/// </summary>
[Config(typeof(FastConfig))]
public class TextExMeshBench
{
    TextEx m_plain = null!, m_marked = null!;
    Graphic m_marks = null!;

    [GlobalSetup]
    public void Setup()
    {
        RichTextWorld.Start();
        m_marked = RichTextWorld.Text(RichTextWorld.Marked, true, new Vector2(0, 200), new Vector2(600, 300));
        EngineLoop.Step(1f / 60f);
        EngineLoop.Step(1f / 60f);
        var glyphs = m_marked.cachedTextGenerator.vertexCount / 4;
        if (m_marked.markList.Count != 10 || glyphs < 160) throw new InvalidOperationException($"The marked text has {m_marked.markList.Count} marks and {glyphs} glyphs.");
        Console.WriteLine($"// {glyphs} glyphs (spaces give none), {m_marked.markList.Count} marks");
        m_plain = RichTextWorld.Text(m_marked.cacheText, false, new Vector2(0, -200), new Vector2(600, 300));
        m_marks = m_marked.transform.Find("TextMark")!.sceneObject.GetComponent<TextMark>()!;
        EngineLoop.Step(1f / 60f);
    }

    static void Build(TextEx t)
    {
        t.cachedTextGenerator.Invalidate();
        t.SetVerticesDirty();
        t.Rebuild();
    }

    [Benchmark(Baseline = true)]
    public void Plain() => Build(m_plain);

    [Benchmark]
    public void Marked()
    {
        Build(m_marked);
        m_marked.LateUpdate();
        m_marks.Rebuild();
    }
}

/// <summary>Hostile mark-up against ordinary chat text of the same length, through the mark-up search and the typewriter split.</summary>
[Config(typeof(FastConfig))]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class MarkupAttackBench
{
    readonly List<TextEx.Mark> m_marks = new();
    readonly TextEx.Mark.Pool m_pool = new();
    readonly List<TextEx.Typewriter> m_segments = new();
    string m_attributes = "", m_attributesBenign = "", m_underlines = "", m_underlinesBenign = "";

    static string Benign(int length)
    {
        var s = "";
        while (s.Length < length) s += "Hi <color=#ff0000>Bob</color>, <u>look</u> at <url href=\"a\">this</url> 中文 text <img name=\"s\"></img> ok. ";
        return s[..length];
    }

    [GlobalSetup]
    public void Setup()
    {
        m_attributes = "<img" + string.Concat(Enumerable.Repeat(" name=\"a\"", 22)) + ">x";
        m_underlines = string.Concat(Enumerable.Repeat("<u>", 1000));
        m_attributesBenign = Benign(m_attributes.Length);
        m_underlinesBenign = Benign(m_underlines.Length);
    }

    void Both(string s)
    {
        TextEx.Mark.FindMark(s, m_marks, m_pool, 20, 20f);
        TextEx.Typewriter.Find(s, m_segments);
    }

    [Benchmark(Baseline = true), BenchmarkCategory("190 characters")]
    public void ChatText190() => Both(m_attributesBenign);

    [Benchmark, BenchmarkCategory("190 characters")]
    public void ImageWith22Attributes() => Both(m_attributes);

    [Benchmark(Baseline = true), BenchmarkCategory("3000 characters")]
    public void ChatText3000() => Both(m_underlinesBenign);

    [Benchmark, BenchmarkCategory("3000 characters")]
    public void OpenUnderlines3000() => Both(m_underlines);
}

/// <summary>
/// One typewriter step over a 200-character marked text (the text with one more character, set on the widget and
/// reported) against allocating one string of the same length: the step allocates that string and nothing else.
/// </summary>
[Config(typeof(FastConfig))]
public class TypewriterStepBench
{
    readonly List<TextEx.Typewriter> m_segments = new();
    TextEx m_text = null!;
    int[] m_lengths = Array.Empty<int>();
    int m_total, m_n;

    [GlobalSetup]
    public void Setup()
    {
        RichTextWorld.Start();
        m_text = RichTextWorld.Text("", true, Vector2.Zero, new Vector2(600, 300));
        m_text.onTypeWriterChange.AddListener(static (_, _) => { });
        m_total = TextEx.Typewriter.Find(RichTextWorld.Marked, m_segments).Length;
        m_lengths = Enumerable.Range(0, m_total + 1).Select(n => TextEx.Typewriter.Typed(m_segments, n).Length).ToArray();
    }

    int Next() => m_n = m_n % m_total + 1;

    [Benchmark(Baseline = true)]
    public string OneString() => new('x', m_lengths[Next()]);

    [Benchmark]
    public string Step()
    {
        var n = Next();
        var shown = TextEx.Typewriter.Typed(m_segments, n);
        m_text.text = shown;
        m_text.onTypeWriterChange.Invoke((float)n / m_total, shown);
        return shown;
    }
}

/// <summary>
/// A frame of 100 texts with 5 animated emoticons each, and of the same texts whose emoticons stand still. Setup
/// prints the draw calls and how often the texts and their mark graphics rebuilt over 120 frames.
/// </summary>
[Config(typeof(FastConfig))]
public class EmoticonFrameBench
{
    const int Texts = 100;
    const float Dt = 1f / 60f;
    readonly List<TextEx> m_texts = new();

    [Params(true, false)]
    public bool animated;

    [GlobalSetup]
    public void Setup()
    {
        RichTextWorld.Start(animated);
        var line = "Line {0}: " + string.Concat(Enumerable.Repeat("<img name=\"smile\"></img> ok ", 5));
        for (var i = 0; i < Texts; i++)
            m_texts.Add(RichTextWorld.Text(string.Format(line, i), true, new Vector2(0, 600 - i * 12), new Vector2(700, 30)));
        // Still emoticons play their four frames once and stop.
        for (var f = 0; f < (animated ? 3 : 60); f++) EngineLoop.Step(Dt);
        var marks = m_texts.Select(t => t.transform.Find("TextMark")!.sceneObject.GetComponent<TextMark>()!).ToList();

        var builds = UIUpdate.meshBuildCount;
        var meshVersions = marks.Sum(m => m.mesh.version);
        var textVersions = m_texts.Sum(t => t.mesh.version);
        const int frames = 120;
        for (var f = 0; f < frames; f++) EngineLoop.Step(Dt);
        var drawCalls = CanvasBatch.all.Sum(b => b.drawCallCount);
        Console.WriteLine($"// {Texts} texts × 5 emoticons, {(animated ? "animated" : "still")}: {drawCalls} draw calls ({drawCalls / (float)Texts:F1} per text: glyphs and marks); "
            + $"over {frames} frames {UIUpdate.meshBuildCount - builds} mesh builds, {marks.Sum(m => m.mesh.version) - meshVersions} of the mark graphics "
            + $"({(marks.Sum(m => m.mesh.version) - meshVersions) / (float)Texts:F1} per text, at 0.05 s a frame and 0.15 s on the last), {m_texts.Sum(t => t.mesh.version) - textVersions} of the texts");
    }

    [Benchmark]
    public void Frame() => EngineLoop.Step(Dt);
}
