/*
 * Times three ways of getting the text out of 200 packed bundles, and the frame step of an idle
 * asset manager. Setup writes one small text file per bundle, packs them, points the application's
 * paths and manifests at the result and adds dependencies to the manifest in memory. The three
 * loading benchmarks then walk the same bundles: plain unzipping as the baseline, the bundle class
 * alone, and the manager, which is given only asset paths. Each returns a byte total, which keeps
 * the work from being optimised away.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Framework.Asset;
using Framework.IO;
using Packer;
using Engine.Content;
using Engine.Core;

namespace Bench;

/// <summary>
/// Opening and loading 200 packed bundles synchronously, in chains of three (each chain head depends on
/// the next, which depends on the last), against reading and unzipping the same files directly.
/// </summary>
[Config(typeof(FastConfig))]
public class AssetLoadBench
{
    const int Bundles = 200;

    /// <summary>
    /// A fresh GUID keeps overlapping runs out of each other's directory; Cleanup deletes the whole
    /// tree.
    /// </summary>
    readonly string m_root = Path.Combine(Path.GetTempPath(), "tumble-bench-" + Guid.NewGuid().ToString("N"));
    string[] m_files = Array.Empty<string>();
    string[] m_assets = Array.Empty<string>();
    readonly byte[] m_buffer = new byte[1 << 16];

    [GlobalSetup]
    public void Setup()
    {
        var content = Path.Combine(m_root, "content");
        var text = string.Concat(Enumerable.Repeat("a line of game text for the benchmark; ", 40));
        for (var i = 0; i < Bundles; i++)
        {
            var dir = Path.Combine(content, "res", $"b{i:000}");
            Directory.CreateDirectory(dir);
            // The repeated line is 39 characters, so 40 of them plus the index give 1,561 bytes
            // for b000 and 1,563 for b199.
            File.WriteAllText(Path.Combine(dir, "data.txt"), text + i);
        }
        var output = Path.Combine(m_root, "game");
        var result = PackBuilder.Build(content, output);
        if (!result.ok) throw new InvalidOperationException(string.Join("\n", result.errors));

        EngineLoop.Reset(new ManualClock());
        App.Init(new AppInfo());
        Application.streamingAssetsPath = Path.Combine(output, PackBuilder.StreamingAssets);
        Application.persistentDataPath = Path.Combine(m_root, "persistent");
        Directory.CreateDirectory(Application.persistentDataPath);
        App.manifest = ManifestConfig.FromJson(File.ReadAllText(Path.Combine(output, PackBuilder.ManifestFile)));
        App.manifestMapping = ManifestMappingConfig.FromJson(File.ReadAllText(Path.Combine(output, PackBuilder.MappingFile)));
        for (var i = 0; i < Bundles; i++)
            if (i % 3 != 2) App.manifest.Get($"res/b{i:000}.pakmo")!.dependencies = new List<string> { $"res/b{i + 1:000}.pakmo" };
        m_files = Enumerable.Range(0, Bundles).Select(i => Path.Combine(Application.streamingAssetsPath, $"res/b{i:000}.pakmo")).ToArray();
        m_assets = Enumerable.Range(0, Bundles).Select(i => $"res/b{i:000}/data.txt").ToArray();
        Log.enabled = false;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A file still held open, or a directory Setup never got to create, raises an IOException
        // and is ignored; other exceptions still surface.
        try { Directory.Delete(m_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public long ReadAndUnzip()
    {
        long total = 0;
        foreach (var file in m_files)
        {
            using var zip = new ZipArchive(new MemoryStream(File.ReadAllBytes(file)), ZipArchiveMode.Read);
            foreach (var entry in zip.Entries)
            {
                using var s = entry.Open();
                // Read may return less than the buffer holds, so only zero ends an entry.
                int n;
                while ((n = s.Read(m_buffer, 0, m_buffer.Length)) > 0) total += n;
            }
        }
        return total;
    }

    /// <summary>The engine's part alone: open, load the one asset, close.</summary>
    [Benchmark]
    public int OpenBundlesDirectly()
    {
        var total = 0;
        for (var i = 0; i < m_files.Length; i++)
        {
            var b = Bundle.LoadFromFile(m_files[i])!;
            total += ((TextAsset)b.LoadAsset("assets/" + m_assets[i])!).bytes.Length;
            // Closed before the next one is opened, so the bundles never pile up within this loop.
            b.Unload(true);
        }
        return total;
    }

    [Benchmark]
    public int LoadThroughAssetManager()
    {
        var manager = AssetManager.instance;
        var total = 0;
        foreach (var path in m_assets) total += manager.AssetBundleLoad(path).bytes.Length;
        // Unloading is timed too: it drops what this invocation loaded, so the next one has to
        // load again.
        manager.UnloadAsset(true);
        return total;
    }
}

/// <summary>The frame step of an asset manager with nothing to do: it runs twice a frame, so it must not allocate.</summary>
[Config(typeof(FastConfig))]
public class AssetManagerIdleBench
{
    AssetManager m_manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineLoop.Reset(new ManualClock());
        // No asset is requested here, so Update has no loading to advance.
        m_manager = AssetManager.instance;
        m_manager.maxLoader = 2;
    }

    [Benchmark]
    public void IdleUpdate() => m_manager.Update();
}
