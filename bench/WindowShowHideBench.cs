/*
 * Times showing and hiding a loaded window through the window manager against the bare sibling
 * move and canvas sorting writes. BootWindows writes a tiny game to a temporary folder, packs it,
 * points the engine at the output, loads the boot scene and shows the window. Setup then leaves
 * that window hidden, which is the state each timed cycle starts from and returns to.
 * TextRefreshBench boots its window through the same helper.
 */
using BenchmarkDotNet.Attributes;
using Engine.Core;
using Engine.UI;
using Framework;
using Framework.IO;
using Framework.UI;
using Packer;

namespace Bench;

/// <summary>
/// Showing and hiding a loaded full-screen window through the window manager (records from the pools,
/// the window's Lua OnShow and OnHide called, its layer switched) against the two things a show must do
/// at least: put the window last among its siblings and set its canvas's sorting order.
/// </summary>
[Config(typeof(FastConfig))]
public class WindowShowHideBench
{
    /// <summary>
    /// Both benchmarks loop this often per invocation and declare it as OperationsPerInvoke, so the
    /// reported figures are per cycle.
    /// </summary>
    const int Cycles = 1000;
    readonly string m_root = Path.Combine(Path.GetTempPath(), "tumble-bench-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// One array serves each show, so the timed loop allocates no argument array of its own.
    /// </summary>
    readonly object?[] m_args = { 1 };
    UIBase m_window = null!;
    Canvas m_canvas = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_window = BootWindows(m_root, "Shop", "local w = {} function w:OnLoad() end function w:OnAwake() end function w:OnShow(n) end " +
            "function w:OnUpdate() end function w:OnHide() end function w:OnUnload() end return w");
        m_canvas = m_window.GetComponent<Canvas>()!;
        // Warm: the window's pooled records exist after one cycle.
        UIManager.instance.HideUI("Shop");
        UIManager.instance.ShowUI("Shop", m_args);
        UIManager.instance.HideUI("Shop");
    }

    /// <summary>Packs a game of one window (module UI/NAME) with the repository's boot scene, boots it and shows the window.</summary>
    internal static UIBase BootWindows(string root, string name, string script, string children = "", string mainExtra = "")
    {
        // Climbs from the binaries' folder to the one holding Tumble.slnx, so the benchmark has to
        // run from somewhere inside the repository.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        while (repo != null && !File.Exists(Path.Combine(repo.FullName, "Tumble.slnx"))) repo = repo.Parent;
        var content = Path.Combine(root, "content");
        // The extra script text comes last in Main.lua, so a global function defined there
        // replaces the stub of the same name, as TextRefreshBench does with GetLanguage.
        var files = new Dictionary<string, string>
        {
            ["Boot.scene"] = File.ReadAllText(Path.Combine(repo!.FullName, "game", "Boot.scene")),
            ["res/lua/Main.lua"] = "function Start() end function Update() end function LateUpdate() end function FixedUpdate() end " +
                "function GetScript(path) return require(path) end function GetLanguage(id) return id end function PlaySound() end " + mainExtra,
            [$"res/lua/UI/{name}.lua"] = script,
            [$"res/ui/prefab/{name}.prefab"] = $$"""
                { "format": "tumble-template/1", "root": { "id": 1, "name": "{{name}}", "active": true, "layer": 5,
                  "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5], "anchoredPosition": [0, 0], "sizeDelta": [0, 0] },
                  "components": [ { "id": 2, "type": "Framework.UI.UIBase", "fields": { "m_uiType": "Window", "m_destroyMode": "Never", "m_path": "UI/" } } ],
                  "children": [ {{children}} ] } }
                """,
        };
        foreach (var (path, text) in files)
        {
            var file = Path.Combine(content, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        var output = Path.Combine(root, "game");
        var result = PackBuilder.Build(content, output);
        // A failed pack stops here with its errors, before any engine state is touched.
        if (!result.ok) throw new InvalidOperationException(string.Join("\n", result.errors));

        EngineLoop.Reset(new ManualClock());
        // Paths and manifests come from the fresh pack output and are set before the boot scene
        // loads.
        Application.dataPath = output;
        Application.streamingAssetsPath = Path.Combine(output, PackBuilder.StreamingAssets);
        Application.persistentDataPath = Path.Combine(root, "persistent");
        Directory.CreateDirectory(Application.persistentDataPath);
        Preferences.Open(null);
        App.manifest = ManifestConfig.FromJson(File.ReadAllText(Path.Combine(output, PackBuilder.ManifestFile)));
        App.manifestMapping = ManifestMappingConfig.FromJson(File.ReadAllText(Path.Combine(output, PackBuilder.MappingFile)));
        Scenes.Load("Boot");
        EngineLoop.Step(1f / 60f);
        // Logging goes off only after the boot frame, so it is silent for the measurements but not
        // silenced here during start-up.
        Log.enabled = false;
        UIManager.instance.ShowUIImmediate(name);
        return UIManager.instance.GetUIBase(name) ?? throw new InvalidOperationException($"The window {name} did not load.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        EngineLoop.Reset(new ManualClock());
        // An IOException, such as a file still in use, leaves the folder behind rather than
        // failing the run; other exceptions still surface.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Cycles)]
    public void SiblingIndexAndSortingOrder()
    {
        var t = m_window.transform;
        for (var i = 0; i < Cycles; i++)
        {
            t.SetAsLastSibling();
            m_canvas.overrideSorting = true;
            // Alternates 2000 and 2001 so each write changes the value; Cycles is even, so this
            // also holds from one invocation to the next.
            m_canvas.sortingOrder = 2000 + (i & 1);
        }
    }

    [Benchmark(OperationsPerInvoke = Cycles)]
    public void ShowAndHide()
    {
        var manager = UIManager.instance;
        for (var i = 0; i < Cycles; i++)
        {
            // No engine frame is stepped between the two calls, so only the work done inside them
            // is timed.
            manager.ShowUI("Shop", m_args);
            manager.HideUI("Shop");
        }
    }
}
