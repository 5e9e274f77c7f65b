using Engine.Content;
using Engine.Core;

namespace Framework.Asset;

/// <summary>The loader of one bundle and of the assets loaded out of it.</summary>
public sealed class BundleAsset : EngineAsyncAsset
{
    Bundle? m_bundle;
    readonly Dictionary<string, EngineObject?> m_asset = new();
    // Set once the open was tried: refused before opening (a name leaving the asset folders, a digest
    // mismatch) or opened, successfully or not.
    bool m_tried;

    public BundleAsset(string url) : base(url) { }

    public override bool isDone => m_tried;
    public override float progress => m_tried ? 1f : 0f;
    public override string? error => m_bundle != null ? "" : "unknown error";

    /// <summary>Opens the bundle; the open finishes before this returns.</summary>
    public override void AsyncLoad()
    {
        m_loadState = LoadState.Loading;
        var file = AssetPaths.Resolve(m_url, out var downloaded);
        m_tried = true;
        if (file == null) return;
        var expected = downloaded ? App.manifest.Get(m_url)?.MD5 : null;
        if (!string.IsNullOrEmpty(expected))
        {
            // A downloaded bundle is opened only from the very bytes whose digest was checked.
            byte[] data;
            try
            {
                var length = new FileInfo(file).Length;
                if (length > Limits.bundleBytes) throw new IOException($"it is {length} bytes, more than the {Limits.bundleBytes} a bundle may have");
                data = File.ReadAllBytes(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Bundle {m_url} could not be read from {file}: {e.Message}");
                return;
            }
            var actual = Util.GetMD5(data);
            if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
            {
                Log.Error($"Bundle {m_url}: {file} does not match its MD5 in the manifest (expected {expected}, found {actual}); not opened.");
                return;
            }
            m_bundle = Bundle.LoadFromMemory(data, file);
        }
        // Opened here rather than through a request: the open has to finish before this returns anyway.
        else m_bundle = Bundle.LoadFromFile(file);
    }

    public override void Complete() => m_loadState = LoadState.Complete;

    public override AssetRequest? LoadAssetAsync(string name)
    {
        if (!string.IsNullOrEmpty(error) || m_asset.ContainsKey(name)) return null;
        var b = m_bundle!;
        if (b.isStreamedSceneBundle) return null;
        return b.LoadAssetAsync(BundleIndex.AssetPrefix + name);
    }

    public override void LoadAssetAsyncComplete(string name, AssetRequest? request)
    {
        // A failed unpack is not remembered, so a later load of the name tries again.
        if (request != null && !m_asset.ContainsKey(name) && request.error == null) m_asset[name] = request.asset;
    }

    public override EngineObject[] LoadAllAssets() => m_bundle?.LoadAllAssets() ?? new EngineObject[0];

    public override EngineObject? GetAsset(string name) => m_asset.TryGetValue(name, out var a) ? a : null;

    /// <summary>
    /// With true, goes only when no handle and no dependent holds it, and takes its dependencies along as
    /// their last dependent goes. With false, unloads at once with every dependency, keeping loaded objects.
    /// </summary>
    public override void Unload(bool unloadAllLoadedObjects = true)
    {
        if (isUnloaded) return;
        if (unloadAllLoadedObjects && (refObjCount > 0 || referenceCount > 0)) return;
        var free = refObjCount == 0 && referenceCount == 0;
        m_loadState = unloadAllLoadedObjects ? LoadState.TrueUnload : LoadState.FalseUnload;
        var b = m_bundle;
        if (b != null && !b.isStreamedSceneBundle) b.Unload(unloadAllLoadedObjects);
        foreach (var dep in m_dependent)
        {
            if (free) dep.RemoveReference(this);
            dep.Unload(unloadAllLoadedObjects);
        }
    }
}
