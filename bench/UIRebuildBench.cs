using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.UI;

namespace Bench;

/// <summary>
/// The UI layout step of a screen with 500 images and 50 texts: a full rebuild of every graphic (baseline)
/// against the step after one text changed (only that text rebuilds), and an idle step (nothing changed).
/// </summary>
[Config(typeof(FastConfig))]
public class UIRebuildBench
{
    readonly List<Graphic> m_all = new();
    Text m_changing = null!;
    bool m_flip;

    [GlobalSetup]
    public void Setup()
    {
        Log.enabled = false;
        EngineLoop.Reset(new ManualClock());
        Screen.SetSize(720, 1280);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        for (var row = 0; row < 50; row++)
        {
            var panel = Make<Image>("Row" + row, canvas.transform, new Vector2(0, 600 - row * 24), new Vector2(700, 22));
            for (var i = 0; i < 9; i++) Make<Image>("Icon", panel.transform, new Vector2(-320 + i * 40, 0), new Vector2(20, 20));
            var text = Make<Text>("Label", panel.transform, new Vector2(200, 0), new Vector2(300, 22));
            text.text = $"Row {row}: <color=#FFCC00>score</color> 第{row}行";
            text.fontSize = 16;
        }
        m_changing = (Text)m_all.First(g => g is Text);
        UIUpdate.Step();
        // Both texts of the changing label are laid out once, so the glyphs are in the atlas.
        m_changing.text = "Row 0: changed"; UIUpdate.Step();
        m_changing.text = "Row 0: chanGed"; UIUpdate.Step();
    }

    T Make<T>(string name, Transform parent, Vector2 position, Vector2 size) where T : Graphic, new()
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        var g = so.AddComponent<T>();
        m_all.Add(g);
        return g;
    }

    [Benchmark(Baseline = true)]
    public void FullRebuild()
    {
        foreach (var g in m_all)
        {
            if (g is Text t) t.cachedTextGenerator.Invalidate();
            g.SetVerticesDirty();
        }
        UIUpdate.MarkBatchesDirty();
        UIUpdate.Step();
    }

    [Benchmark]
    public void OneTextChanged()
    {
        m_flip = !m_flip;
        m_changing.text = m_flip ? "Row 0: changed" : "Row 0: chanGed";
        UIUpdate.Step();
    }

    [Benchmark]
    public void IdleStep() => UIUpdate.Step();
}
