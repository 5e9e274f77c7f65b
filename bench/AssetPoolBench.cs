using BenchmarkDotNet.Attributes;
using Framework.IO;
using Framework.Pool;
using Packer;
using Engine.Core;

namespace Bench;

/// <summary>
/// Copies of a packed window template (a panel of twelve images) through the asset pool, against making and
/// destroying a copy each time.
/// </summary>
[Config(typeof(FastConfig))]
public class AssetPoolBench
{
    const string Template = "res/ui/prefab/panel.prefab";
    const int Cycles = 1_000;
    const int Idle = 1_000;

    readonly string m_root = Path.Combine(Path.GetTempPath(), "tumble-bench-" + Guid.NewGuid().ToString("N"));
    SceneObject m_template = null!;
    Transform m_holder = null!;
    SceneObject? m_taken;
    Action<SceneObject?> m_take = null!;
    internal AssetPool.AB crowded = null!;
    internal List<AssetPool.PoolObj> plain = new();

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(m_root, "content");
        Directory.CreateDirectory(Path.Combine(content, "res", "ui", "prefab"));
        var images = string.Join(",\n", Enumerable.Range(0, 12).Select(i =>
            $$"""{ "id": {{10 + i}}, "name": "Image{{i}}", "rectTransform": { "anchoredPosition": [{{i * 20}}, 0], "sizeDelta": [16, 16] }, "components": [ { "id": {{100 + i}}, "type": "Engine.Image" } ] }"""));
        File.WriteAllText(Path.Combine(content, "res", "ui", "prefab", "panel.prefab"), $$"""
            { "format": "tumble-template/1", "root": { "id": 1, "name": "Panel", "rectTransform": { "sizeDelta": [300, 40] },
              "components": [ { "id": 2, "type": "Engine.Image" } ], "children": [ {{images}} ] } }
            """);
        File.WriteAllText(Path.Combine(content, "res", "ui", "prefab", "crowd.prefab"),
            """{ "format": "tumble-template/1", "root": { "id": 1, "name": "Crowd" } }""");
        var output = Path.Combine(m_root, "game");
        var result = PackBuilder.Build(content, output);
        if (!result.ok) throw new InvalidOperationException(string.Join("\n", result.errors));

        EngineLoop.Reset(new ManualClock());
        Log.enabled = false;
        App.Init(new AppInfo());
        Application.streamingAssetsPath = Path.Combine(output, PackBuilder.StreamingAssets);
        App.manifest = ManifestConfig.FromJson(File.ReadAllText(Path.Combine(output, PackBuilder.ManifestFile)));
        App.manifestMapping = ManifestMappingConfig.FromJson(File.ReadAllText(Path.Combine(output, PackBuilder.MappingFile)));

        var pool = AssetPool.instance;
        m_take = o => m_taken = o;
        pool.LoadFromPool(Template, m_take, async: false);
        m_template = (SceneObject)pool.Find(Template)!.obj!;
        m_holder = new SceneObject("Window").transform;
        pool.UnloadToPool(m_taken);
        EngineLoop.Step(0.016f);

        const string Crowd = "res/ui/prefab/crowd.prefab";
        var copies = new List<SceneObject>();
        for (var i = 0; i < Idle; i++) pool.LoadFromPool(Crowd, o => copies.Add(o!), async: false);
        foreach (var c in copies) pool.UnloadToPool(c);
        crowded = pool.Find(Crowd)!;
        plain = copies.Select(c => new AssetPool.PoolObj(c, Time.time)).ToList();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset(new ManualClock());
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public void InstantiateAndDestroy()
    {
        for (var i = 0; i < Cycles; i++)
        {
            var copy = EngineObject.Instantiate(m_template, m_holder);
            EngineObject.DestroyImmediate(copy);
        }
        // A frame runs between bursts, as in a game: it tidies the behaviour lists enabling and disabling left.
        EngineLoop.Step(0.016f);
    }

    /// <summary>Take a copy, put it into the window, give it back: what a list cell or an effect does.</summary>
    [Benchmark]
    public void TakeAndReturnThroughThePool()
    {
        var pool = AssetPool.instance;
        for (var i = 0; i < Cycles; i++)
        {
            pool.LoadFromPool(Template, m_take);
            m_taken!.transform.SetParent(m_holder, false);
            pool.UnloadToPool(m_taken);
        }
        EngineLoop.Step(0.016f);
    }
}

/// <summary>A collection pass over 1,000 idle copies against a plain walk of as many records testing their age.</summary>
[Config(typeof(FastConfig))]
public class AssetPoolCollectBench
{
    readonly AssetPoolBench m_setup = new();

    [GlobalSetup]
    public void Setup() => m_setup.Setup();

    [GlobalCleanup]
    public void Cleanup() => m_setup.Cleanup();

    /// <summary>The yardstick of a collection: one pass over as many idle records, testing each one's age.</summary>
    [Benchmark(Baseline = true)]
    public int WalkIdleRecords()
    {
        var now = Time.time;
        var old = 0;
        foreach (var p in m_setup.plain)
            if (EngineObject.Exists(p.Obj) && p.Time + Const.Pool_GC_TIME < now) old++;
        return old;
    }

    /// <summary>A collection over 1,000 idle copies of which none is old enough.</summary>
    [Benchmark]
    public void CollectIdleCopies() => m_setup.crowded.GC();
}
