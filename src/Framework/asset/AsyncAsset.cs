using Engine.Content;
using Engine.Core;

namespace Framework.Asset;

/// <summary>
/// The handle of one asset or file load: progress, completion, error, the asset and its text or bytes.
/// Its owner unloads it through <see cref="AssetManager.UnloadAsset(AsyncAsset, bool)"/>.
/// </summary>
public sealed class AsyncAsset
{
    readonly string m_assetName;
    readonly EngineAsyncAsset m_engineAsyncAsset;
    readonly Action<bool, AsyncAsset>? m_action;
    bool m_needLoad;
    AssetRequest? m_assetBundleRequest;
    bool m_unloadComplete;

    public AsyncAsset(string assetName, EngineAsyncAsset engineAsyncAsset, Action<bool, AsyncAsset>? action)
    {
        m_assetName = assetName;
        m_engineAsyncAsset = engineAsyncAsset;
        m_action = action;
        m_needLoad = engineAsyncAsset is BundleAsset;
        m_assetBundleRequest = null;
        engineAsyncAsset.AddRefObj(this);
    }

    /// <summary>The caller's free slot.</summary>
    public object? userData { get; set; }

    /// <summary>The loader's url: the bundle name or file path after mapping.</summary>
    public string url => m_engineAsyncAsset.url;
    public string assetName => m_assetName;
    public EngineAsyncAsset engineAsyncAsset => m_engineAsyncAsset;

    /// <summary>
    /// Null or empty means success: the loader's error, else the asset's own (an entry that could not be
    /// unpacked is a failed load, not an asset that is missing).
    /// </summary>
    public string? error
    {
        get
        {
            var e = m_engineAsyncAsset.error;
            return string.IsNullOrEmpty(e) ? m_assetBundleRequest?.error : e;
        }
    }

    public bool isDone
    {
        get
        {
            if (m_needLoad && m_engineAsyncAsset.isDone)
            {
                m_needLoad = false;
                if (string.IsNullOrEmpty(m_engineAsyncAsset.error))
                {
                    m_assetBundleRequest = m_engineAsyncAsset.LoadAssetAsync(m_assetName);
                    // Asking for the asset finishes its load at once.
                    if (m_assetBundleRequest != null) _ = m_assetBundleRequest.asset;
                }
            }
            return m_assetBundleRequest?.isDone ?? m_engineAsyncAsset.isDone;
        }
    }

    public float progress => m_assetBundleRequest != null
        ? (m_engineAsyncAsset.progress + m_assetBundleRequest.progress) * 0.5f
        : m_engineAsyncAsset.progress * (m_needLoad ? 0.5f : 1f);

    public string text =>
        m_engineAsyncAsset.text.Length == 0 && mainAsset is TextAsset t ? t.text : m_engineAsyncAsset.text;

    // The test is on the loader's text in both members.
    public byte[] bytes =>
        m_engineAsyncAsset.text.Length == 0 && mainAsset is TextAsset t ? t.bytes : m_engineAsyncAsset.bytes;

    public EngineObject? mainAsset => m_engineAsyncAsset.GetAsset(m_assetName);

    /// <summary>
    /// A copy of the asset. Without a name the copy is returned when it is a scene object and null otherwise;
    /// with a name the copy, a scene object, takes that name.
    /// </summary>
    public SceneObject? Instantiate(string? name = null)
    {
        var main = mainAsset;
        if (!EngineObject.Exists(main)) return null;
        var copy = EngineObject.Instantiate(main!);
        var so = copy as SceneObject;
        if (so != null && !string.IsNullOrWhiteSpace(name)) so.name = name;
        return so;
    }

    public void Destroy(SceneObject go) => EngineObject.Destroy(go);

    public EngineObject[] LoadAllAssets() => m_engineAsyncAsset.LoadAllAssets();

    /// <summary>Releases the loader once; later calls do nothing.</summary>
    public void Unload(bool unloadAllLoadedObjects = true)
    {
        if (m_unloadComplete) return;
        m_unloadComplete = true;
        m_engineAsyncAsset.RemoveRefObj(this);
        m_engineAsyncAsset.Unload(unloadAllLoadedObjects);
    }

    /// <summary>Stores the loaded asset in the loader and calls back; run by the manager.</summary>
    public void Complete()
    {
        m_engineAsyncAsset.LoadAssetAsyncComplete(m_assetName, m_assetBundleRequest);
        m_action?.Invoke(string.IsNullOrEmpty(error), this);
    }

    public override string ToString() => $"AsyncAsset({m_assetName} in {url})";
}
