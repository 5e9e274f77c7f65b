using Engine;

namespace Framework.Asset;

/// <summary>The loader of one bundle and of the assets loaded out of it.</summary>
public sealed class BundleAsset : EngineAsyncAsset
{
    BundleCreateRequest? m_assetBundleCreateRequest;
    readonly Dictionary<string, EngineObject?> m_asset = new();
    // Set when the bundle was refused before opening (a name leaving the asset folders, a digest mismatch).
    bool m_refused;

    public BundleAsset(string url) : base(url) { }

    public override bool isDone => m_refused || (m_assetBundleCreateRequest != null && m_assetBundleCreateRequest.isDone);
    public override float progress => m_refused ? 1f : m_assetBundleCreateRequest?.progress ?? 0f;
    public override string? error => m_assetBundleCreateRequest?.bundle != null ? "" : "unknown error";

    Bundle? bundle => m_assetBundleCreateRequest?.bundle;

    /// <summary>Opens the bundle; the open finishes before this returns.</summary>
    public override void AsyncLoad()
    {
        m_loadState = LoadState.Loading;
        var file = AssetPaths.Resolve(m_url);
        if (file == null) { m_refused = true; return; }
        var expected = App.manifest.Get(m_url)?.MD5;
        if (!string.IsNullOrEmpty(expected) && AssetPaths.IsUnder(file, Application.persistentDataPath))
        {
            // A downloaded bundle is opened only from the very bytes whose digest was checked.
            byte[] data;
            try { data = File.ReadAllBytes(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Bundle {m_url} could not be read from {file}: {e.Message}");
                m_refused = true;
                return;
            }
            var actual = Util.GetMD5(data);
            if (!string.Equals(actual, expected, StringComparison.OrdinalIgnoreCase))
            {
                Log.Error($"Bundle {m_url}: {file} does not match its MD5 in the manifest (expected {expected}, found {actual}); not opened.");
                m_refused = true;
                return;
            }
            m_assetBundleCreateRequest = Bundle.LoadFromMemoryAsync(data, file);
        }
        else m_assetBundleCreateRequest = Bundle.LoadFromFileAsync(file);
        _ = m_assetBundleCreateRequest.bundle;
    }

    public override void Complete() => m_loadState = LoadState.Complete;

    public override AssetRequest? LoadAssetAsync(string name)
    {
        if (!string.IsNullOrEmpty(error) || m_asset.ContainsKey(name)) return null;
        var b = bundle!;
        if (b.isStreamedSceneBundle) return null;
        return b.LoadAssetAsync(BundleIndex.AssetPrefix + name);
    }

    public override void LoadAssetAsyncComplete(string name, AssetRequest? request)
    {
        if (request != null && !m_asset.ContainsKey(name)) m_asset[name] = request.asset;
    }

    public override EngineObject[] LoadAllAssets() => bundle?.LoadAllAssets() ?? new EngineObject[0];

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
        var b = m_assetBundleCreateRequest?.bundle;
        if (b != null && !b.isStreamedSceneBundle) b.Unload(unloadAllLoadedObjects);
        foreach (var dep in m_dependent)
        {
            if (free) dep.RemoveReference(this);
            dep.Unload(unloadAllLoadedObjects);
        }
    }
}
