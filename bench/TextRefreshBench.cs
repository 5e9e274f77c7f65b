using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using Engine.Core;
using Framework;
using Framework.UI;

namespace Bench;

/// <summary>
/// A language change over a window of 500 localised texts: the frames of the window manager's text refresh
/// (the first, which also gathers the texts, and a later one of five) against a frame that refreshes and
/// rebuilds six texts directly. Each measured operation is one engine frame.
/// </summary>
[Config(typeof(OneFrameConfig))]
public class TextRefreshBench
{
    const int Texts = 500;
    readonly string m_root = Path.Combine(Path.GetTempPath(), "tumble-bench-" + Guid.NewGuid().ToString("N"));
    TextEx[] m_texts = Array.Empty<TextEx>();
    int m_language;

    /// <summary>One frame per iteration, set up anew each time.</summary>
    sealed class OneFrameConfig : ManualConfig
    {
        public OneFrameConfig()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(5).WithIterationCount(40));
            AddDiagnoser(MemoryDiagnoser.Default);
            WithOptions(ConfigOptions.DisableOptimizationsValidator);
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var children = string.Join(",", Enumerable.Range(0, Texts).Select(i => $$"""
            { "id": {{100 + i}}, "name": "T{{i}}", "layer": 5,
              "rectTransform": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "pivot": [0.5, 0.5], "anchoredPosition": [0, {{i % 40 * 30 - 600}}], "sizeDelta": [300, 30] },
              "components": [ { "id": {{1000 + i}}, "type": "Framework.TextEx", "fields": { "m_languageId": "k{{i}}", "fontSize": 20 } } ] }
            """));
        var window = WindowShowHideBench.BootWindows(m_root, "Texts",
            "local w = {} function w:OnLoad() end function w:OnAwake() end function w:OnShow() end function w:OnUpdate() end " +
            "function w:OnHide() end function w:OnUnload() end return w", children,
            "lang = 0 function GetLanguage(id) return (lang == 0 and '得分 Score ' or '分数 Points ') .. id end");
        m_texts = window.GetComponentsInChildren<TextEx>(true);
        // Both languages' glyphs are in the atlas before anything is measured.
        for (var i = 0; i < 2; i++)
        {
            Switch();
            foreach (var t in m_texts) t.RefreshText();
            EngineLoop.Step(1f / 60f);
        }
    }

    void Switch()
    {
        m_language ^= 1;
        Lua.instance.Global["lang"] = m_language;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset(new ManualClock());
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(SixTextsFrame))]
    public void BeforeSix() => Switch();

    [Benchmark(Baseline = true)]
    public void SixTextsFrame()
    {
        for (var i = 0; i < 6; i++) m_texts[i].RefreshText();
        EngineLoop.Step(1f / 60f);
    }

    // The refresh waits 0.2 s before its first batch: the set-up stops just short of it.
    [IterationSetup(Target = nameof(RefreshFirstFrame))]
    public void BeforeFirst()
    {
        Switch();
        UIManager.instance.RefreshAllText();
        EngineLoop.Step(0.15f);
    }

    [Benchmark]
    public void RefreshFirstFrame() => EngineLoop.Step(0.1f);

    [IterationSetup(Target = nameof(RefreshLaterFrame))]
    public void BeforeLater()
    {
        BeforeFirst();
        EngineLoop.Step(0.1f);
    }

    [Benchmark]
    public void RefreshLaterFrame() => EngineLoop.Step(1f / 60f);
}
