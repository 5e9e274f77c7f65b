using System.Runtime.InteropServices;
using Framework.Singleton;
using Engine.Content;
using Engine.Core;

namespace Framework.Asset;

/// <summary>
/// Owns the loaders (a loading and a complete table) and the queue of handles, and advances them in its
/// frame step: at most <see cref="maxLoader"/> loader examinations and one handle completion per run,
/// handles completing in request order.
/// </summary>
public sealed class AssetManager : ComponentSingleton<AssetManager>
{
    readonly Dictionary<string, EngineAsyncAsset> m_complete = new(128);
    readonly Dictionary<string, EngineAsyncAsset> m_loading = new(16);
    readonly List<EngineAsyncAsset> m_temp = new();
    readonly List<AsyncAsset> m_asyncComplete = new(32);
    readonly List<AsyncAsset> m_asyncLoading = new(8);
    // The bundles whose dependencies are being resolved right now, innermost last, and their urls to catch
    // dependency circles. An explicit stack rather than recursion: a long chain must not overflow the thread's.
    readonly List<Resolving> m_resolving = new();
    readonly HashSet<string> m_resolvingUrls = new();

    // A struct: a synchronous chain makes one per bundle, and the list's slots are reused.
    struct Resolving(string url, BundleAsset loader, List<string> dependencies)
    {
        public readonly string url = url;
        public readonly BundleAsset loader = loader;
        public readonly List<string> dependencies = dependencies;
        public int next;
    }
    bool m_isAllowLoad = true;
    int m_maxLoader = 1;
    int m_currentMaxLoader;

    public bool isAllowload { get => m_isAllowLoad; set => m_isAllowLoad = value; }
    public int maxLoader { get => m_maxLoader; set => m_maxLoader = value; }

    public Dictionary<string, EngineAsyncAsset> GetAllComplete() => m_complete;
    public Dictionary<string, EngineAsyncAsset> GetAllLoading() => m_loading;

    // ---- built-in resources (no bookkeeping) ----

    public EngineObject? ResourceLoad(string path) => Resources.Load(path);
    [ScriptHidden]
    public T? ResourceLoad<T>(string path) where T : EngineObject => Resources.Load<T>(path);
    [ScriptHidden]
    public EngineObject? ResourceLoad(string path, Type type) => Resources.Load(path, type);

    // ---- loaders ----

    public List<string> GetDependencies(string path) => App.manifest.GetDependencies(path);
    public string GetBundlePath(string path) => App.manifestMapping.Get(path);

    /// <summary>The bundle loader for a path, opened after its dependencies.</summary>
    public EngineAsyncAsset LoadDependent(string path, bool asyncLoad = true)
    {
        var url = GetBundlePath(path);
        if (Shared(url, asyncLoad) is { } shared) return shared;
        // A load started from a completion callback resolves above the one that called back.
        var bottom = m_resolving.Count;
        Begin(url);
        try
        {
            while (true)
            {
                ref var slot = ref CollectionsMarshal.AsSpan(m_resolving)[^1];
                var top = slot;
                if (top.next < top.dependencies.Count)
                {
                    // The slot is not touched after Begin below, which may move the list's storage.
                    var name = top.dependencies[slot.next++];
                    // A dependency back onto a bundle being resolved closes a circle: that edge is skipped.
                    if (name == top.url || m_resolvingUrls.Contains(name)) Log.Error("LoadDependent Loop: " + top.url);
                    else if (Shared(name, asyncLoad) is { } dep) Link(dep, top.loader);
                    else Begin(name);
                    continue;
                }
                // Every dependency is under way: the bundle itself opens after them.
                m_resolving.RemoveAt(m_resolving.Count - 1);
                m_resolvingUrls.Remove(top.url);
                m_loading[top.url] = top.loader;
                top.loader.AsyncLoad();
                if (!asyncLoad) Finish(top.url, top.loader, fromLoading: true);
                if (m_resolving.Count == bottom) return top.loader;
                Link(top.loader, m_resolving[^1].loader);
            }
        }
        finally
        {
            // A failure leaves no half-resolved bundles behind to be taken for circles later.
            while (m_resolving.Count > bottom)
            {
                m_resolvingUrls.Remove(m_resolving[^1].url);
                m_resolving.RemoveAt(m_resolving.Count - 1);
            }
        }
    }

    void Begin(string url)
    {
        m_resolving.Add(new Resolving(url, new BundleAsset(url), GetDependencies(url)));
        m_resolvingUrls.Add(url);
    }

    /// <summary>The loader already made for a bundle (finished first for a synchronous load), or null.</summary>
    EngineAsyncAsset? Shared(string url, bool asyncLoad)
    {
        if (m_complete.TryGetValue(url, out var done))
        {
            // A dependency unloaded with its last dependent stays listed; its bundle and objects are gone,
            // so it must be opened again rather than handed out.
            if (!done.isUnloaded) return done;
            m_complete.Remove(url);
        }
        if (!m_loading.TryGetValue(url, out var loading)) return null;
        if (loading.isUnloaded)
        {
            m_loading.Remove(url);
            return null;
        }
        if (!asyncLoad) Finish(url, loading, fromLoading: true);
        return loading;
    }

    static void Link(EngineAsyncAsset dependency, EngineAsyncAsset loader)
    {
        dependency.AddReference(loader);
        loader.AddDependent(dependency);
    }

    /// <summary>The file loader for a path. Asynchronous loads are not shared; a synchronous one is remembered.</summary>
    public EngineAsyncAsset LoadFileAsset(string path, bool asyncLoad = true)
    {
        var url = GetBundlePath(path);
        if (m_complete.TryGetValue(url, out var done)) return done;
        if (!m_loading.TryGetValue(url, out var loader))
        {
            loader = new FileAsset(url, mapped: url != path);
            loader.AsyncLoad();
        }
        if (asyncLoad) return loader;
        Finish(url, loader, fromLoading: false);
        return loader;
    }

    void Finish(string url, EngineAsyncAsset loader, bool fromLoading)
    {
        // Synchronous loads have no time-out: they wait for the engine's request.
        var spin = new SpinWait();
        while (!loader.isDone) spin.SpinOnce();
        if (fromLoading) m_loading.Remove(url);
        m_complete[url] = loader;
        loader.Complete();
    }

    // ---- handles ----

    public AsyncAsset AssetBundleAsyncLoad(string path, Action<bool, AsyncAsset>? complete)
    {
        var handle = new AsyncAsset(path, LoadDependent(path, true), complete);
        m_asyncLoading.Add(handle);
        return handle;
    }

    public AsyncAsset AssetBundleLoad(string path)
    {
        var handle = new AsyncAsset(path, LoadDependent(path, false), null);
        var spin = new SpinWait();
        while (!handle.isDone) spin.SpinOnce();
        m_asyncComplete.Add(handle);
        handle.Complete();
        return handle;
    }

    public AsyncAsset FileAssetAsyncLoad(string path, Action<bool, AsyncAsset>? complete)
    {
        var handle = new AsyncAsset(path, LoadFileAsset(path, true), complete);
        m_asyncLoading.Add(handle);
        return handle;
    }

    public AsyncAsset FileAssetLoad(string path)
    {
        var handle = new AsyncAsset(path, LoadFileAsset(path, false), null);
        handle.Complete();
        m_asyncComplete.Add(handle);
        return handle;
    }

    /// <summary>The frame step: runs from the component's own frame hook and from the boot component's.</summary>
    public override void Update()
    {
        if (!m_isAllowLoad) return;
        m_currentMaxLoader = Math.Min(m_maxLoader, m_loading.Count);
        if (m_currentMaxLoader >= 1)
        {
            m_temp.Clear();
            m_temp.AddRange(m_loading.Values);
            foreach (var loader in m_temp)
            {
                switch (loader.loadState)
                {
                    case EngineAsyncAsset.LoadState.Wait:
                        loader.AsyncLoad();
                        break;
                    case EngineAsyncAsset.LoadState.Loading when loader.isDone:
                        loader.Complete();
                        m_complete[loader.url] = loader;
                        m_loading.Remove(loader.url);
                        break;
                }
                if (--m_currentMaxLoader == 0) break;
            }
            m_temp.Clear();
        }
        if (m_asyncLoading.Count > 0 && m_asyncLoading[0].isDone)
        {
            var handle = m_asyncLoading[0];
            m_asyncLoading.RemoveAt(0);
            m_asyncComplete.Add(handle);
            handle.Complete();
        }
    }

    // ---- unloading ----

    /// <summary>
    /// Unloads one handle and forgets its loader's url, so a later load makes a new loader. A handle still
    /// queued is dropped and never calls back.
    /// </summary>
    public void UnloadAsset(AsyncAsset? handle, bool unloadAllLoadedObjects)
    {
        if (handle == null) return;
        handle.Unload(unloadAllLoadedObjects);
        m_complete.Remove(handle.url);
        if (!m_asyncComplete.Remove(handle)) m_asyncLoading.Remove(handle);
    }

    /// <summary>Unloads every handle and forgets every loader.</summary>
    public void UnloadAsset(bool unloadAllLoadedObjects = true)
    {
        foreach (var h in m_asyncComplete.ToArray()) h.Unload(unloadAllLoadedObjects);
        foreach (var h in m_asyncLoading.ToArray()) h.Unload(unloadAllLoadedObjects);
        m_complete.Clear();
        m_loading.Clear();
        m_asyncComplete.Clear();
        m_asyncLoading.Clear();
    }
}
