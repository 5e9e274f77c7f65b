using Engine.Content;
using Engine.Core;

namespace Framework.Asset;

/// <summary>
/// The loader of one bundle or file, shared by every handle that needs it. It knows the bundles it depends
/// on, the bundles that depend on it and the handles that hold it.
/// </summary>
public abstract class EngineAsyncAsset : Engine.Content.AsyncOperation
{
    public enum LoadState
    {
        None = 0,
        Wait = 1,
        Loading = 2,
        Complete = 3,
        FalseUnload = 4,
        TrueUnload = 5,
    }

    protected string m_url;
    protected LoadState m_loadState;
    protected float m_progress;
    protected readonly List<EngineAsyncAsset> m_dependent = new();
    protected readonly List<EngineAsyncAsset> m_reference = new();
    protected readonly List<object> m_refObj = new();

    protected EngineAsyncAsset(string url)
    {
        m_url = url;
        m_loadState = LoadState.Wait;
    }

    public string url => m_url;
    public LoadState loadState => m_loadState;

    /// <summary>How many bundles depend on this one.</summary>
    public int referenceCount => m_reference.Count;
    /// <summary>How many bundles this one depends on.</summary>
    public int dependentCount => m_dependent.Count;
    /// <summary>How many handles hold this loader.</summary>
    public int refObjCount => m_refObj.Count;

    public List<EngineAsyncAsset> GetDependentList() => m_dependent;
    public List<EngineAsyncAsset> GetReferenceList() => m_reference;
    public List<object> GetRefObjList() => m_refObj;

    public override bool isDone => false;
    public override float progress => 0f;
    public virtual string? error => "";
    public virtual string text => "";
    public virtual byte[] bytes => new byte[0];

    public virtual void AsyncLoad() => m_loadState = LoadState.Loading;
    public virtual void Complete() => m_loadState = LoadState.Complete;

    /// <summary>Starts loading a named asset; the engine's request, or null when there is nothing to load.</summary>
    public abstract AssetRequest? LoadAssetAsync(string name);
    public virtual void LoadAssetAsyncComplete(string name, AssetRequest? request) { }
    public virtual EngineObject[] LoadAllAssets() => new EngineObject[0];
    public abstract EngineObject? GetAsset(string name);

    public virtual void AddDependent(EngineAsyncAsset loader) => m_dependent.Add(loader);
    public virtual void AddReference(EngineAsyncAsset loader) => m_reference.Add(loader);
    public virtual void RemoveReference(EngineAsyncAsset loader) => m_reference.Remove(loader);
    public virtual void AddRefObj(object obj) => m_refObj.Add(obj);
    public virtual void RemoveRefObj(object obj) => m_refObj.Remove(obj);

    public virtual void Unload(bool unloadAllLoadedObjects = true) =>
        m_loadState = unloadAllLoadedObjects ? LoadState.TrueUnload : LoadState.FalseUnload;

    public bool isUnloaded => m_loadState is LoadState.FalseUnload or LoadState.TrueUnload;

    public override string ToString() => $"{GetType().Name}({m_url}, {m_loadState})";
}
