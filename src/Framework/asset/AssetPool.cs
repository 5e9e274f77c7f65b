using System.Runtime.InteropServices;
using Framework.Asset;
using Framework.Event;
using Framework.Singleton;
using Engine.Core;

namespace Framework.Pool;

/// <summary>
/// Loads a template once per asset path and hands out copies of it, taking copies back and destroying those idle
/// for longer than <see cref="Const.Pool_GC_TIME"/> seconds; it also hands out the load handle or the loaded object.
/// One load answers every request of every kind made for its path before it called back.
/// </summary>
public sealed class AssetPool : ComponentSingleton<AssetPool>
{
    const float GcInterval = 10f;

    readonly Dictionary<string, AB> m_pool = new();
    ScheduleEvent? m_gc;

    /// <summary>The entry of an asset path, or null before the first request for it.</summary>
    public AB? Find(string name) => m_pool.GetValueOrDefault(name);

    AB Entry(string name)
    {
        if (!m_pool.TryGetValue(name, out var ab)) m_pool[name] = ab = new AB(name);
        return ab;
    }

    protected override void Start()
    {
        // Idle copies live under this object: inactive with it.
        sceneObject.SetActive(false);
        m_gc = Schedule.instance.ScheduleUpdate(GC, GcInterval, -1f);
    }

    protected override void OnDestroy()
    {
        Schedule.instance.UnSchedule(m_gc);
        m_gc = null;
    }

    /// <summary>Hands a copy of the template at <paramref name="name"/> to <paramref name="complete"/>: an idle one, else a new one.</summary>
    public void LoadFromPool(string name, Action<SceneObject?>? complete, bool async = true)
    {
        var ab = Entry(name);
        if (!ab.loadComplete)
        {
            ab.goAction.Add(complete);
            ab.StartLoad(RequestKind.Copy, async);
            return;
        }
        var copy = ab.Dequeue();
        complete?.Invoke(copy);
    }

    /// <summary>Takes a copy back under <paramref name="name"/> (its own name when empty); a copy of no known path is left alone.</summary>
    public void UnloadToPool(SceneObject? go, string? name = null)
    {
        if (!EngineObject.Exists(go)) return;
        var key = string.IsNullOrEmpty(name) ? go!.name : name;
        if (!m_pool.TryGetValue(key, out var ab)) return;
        go!.name = key;
        ab.Enqueue(go);
    }

    /// <summary>Hands out the load handle of <paramref name="name"/>; returns it, or null while a load has not returned one.</summary>
    public AsyncAsset? LoadAssetFromPool(string name, Action<bool, AsyncAsset?>? complete, bool async = true)
    {
        var ab = Entry(name);
        if (!ab.loadComplete)
        {
            if (complete != null) ab.aaAction += complete;
            ab.StartLoad(RequestKind.Handle, async);
            return ab.asyncAsset;
        }
        complete?.Invoke(ab.asyncAsset != null && string.IsNullOrWhiteSpace(ab.asyncAsset.error), ab.asyncAsset);
        return ab.asyncAsset;
    }

    /// <summary>Hands out the loaded asset object of <paramref name="name"/> (null when the load failed).</summary>
    public void LoadObjectFromPool(string name, Action<EngineObject?>? complete, bool async = true)
    {
        var ab = Entry(name);
        if (!ab.loadComplete)
        {
            if (complete != null) ab.objAction += complete;
            ab.StartLoad(RequestKind.Object, async);
            return;
        }
        complete?.Invoke(ab.obj);
    }

    /// <summary>
    /// Drops the entry of a path whose load failed and unloads its handle, so that the next request loads it again
    /// (a bundle that has been downloaded since). Entries that loaded, or are still loading, stay.
    /// </summary>
    public bool ForgetFailed(string name)
    {
        if (!m_pool.TryGetValue(name, out var ab) || !ab.loadComplete || ab.loaded) return false;
        m_pool.Remove(name);
        if (ab.asyncAsset != null) AssetManager.instance.UnloadAsset(ab.asyncAsset, true);
        return true;
    }

    /// <summary>Destroys, in every entry, the copies idle for longer than <see cref="Const.Pool_GC_TIME"/> seconds.</summary>
    public void GC()
    {
        foreach (var ab in m_pool.Values) ab.GC();
    }

    internal enum RequestKind { Copy, Handle, Object }

    /// <summary>One idle copy and the game time at which it came back.</summary>
    public readonly record struct PoolObj(SceneObject Obj, float Time);

    /// <summary>One asset path: its single load, the requests waiting for it and its idle copies.</summary>
    public sealed class AB
    {
        readonly string m_name;
        bool m_loadComplete;
        bool m_loaded;
        AsyncAsset? m_asyncAsset;
        Action<bool, AsyncAsset?>? m_aaAction;
        readonly List<Action<SceneObject?>?> m_goAction = new(16);
        readonly List<PoolObj> m_pool = new(16);
        Action<EngineObject?>? m_objAction;
        EngineObject? m_obj;
        RequestKind m_startedBy;

        public AB(string name) => m_name = name;

        public string name => m_name;
        /// <summary>Set once the load called back, whether it succeeded or not.</summary>
        public bool loadComplete => m_loadComplete;
        /// <summary>Set once the load called back successfully.</summary>
        public bool loaded => m_loaded;
        public AsyncAsset? asyncAsset => m_asyncAsset;
        public Action<bool, AsyncAsset?>? aaAction { get => m_aaAction; set => m_aaAction = value; }
        public List<Action<SceneObject?>?> goAction => m_goAction;
        public Action<EngineObject?>? objAction { get => m_objAction; set => m_objAction = value; }
        public EngineObject? obj => m_obj;
        /// <summary>Idle copies, most recently returned last.</summary>
        public int idleCount => m_pool.Count;

        internal void StartLoad(RequestKind kind, bool async)
        {
            if (m_asyncAsset != null || m_loadComplete) return;
            m_startedBy = kind;
            var handle = AssetManager.instance.LoadAsset(m_name, OnLoaded, async, App.abMode);
            // A synchronous load has called back already and kept its handle.
            m_asyncAsset ??= handle;
        }

        /// <summary>The one callback of the load: every waiting request of every kind is answered from it, once.</summary>
        void OnLoaded(bool success, AsyncAsset handle)
        {
            m_loadComplete = true;
            m_loaded = success;
            m_asyncAsset = handle;
            m_obj = success ? handle.mainAsset : null;

            // Taken out first: callbacks may ask for this path again and are answered at once.
            var copies = m_goAction.Count == 0 ? Array.Empty<Action<SceneObject?>?>() : m_goAction.ToArray();
            m_goAction.Clear();
            var handles = m_aaAction;
            var objects = m_objAction;
            m_aaAction = null;
            m_objAction = null;

            if (!success)
            {
                if (copies.Length > 0 || m_startedBy == RequestKind.Copy) Log.Error("LoadFromPool Error: " + m_name);
                if (handles != null || m_startedBy == RequestKind.Handle) Log.Error("LoadAssetFromPool Error: " + m_name);
                if (objects != null || m_startedBy == RequestKind.Object) Log.Error("LoadObjectFromPool Error: " + m_name);
            }
            foreach (var c in copies)
            {
                if (c == null) continue;
                c(success ? Dequeue() : null);
            }
            handles?.Invoke(success, success ? handle : null);
            objects?.Invoke(m_obj);
        }

        /// <summary>
        /// The most recently returned idle copy (still under the pool's object), else a new copy named after the path.
        /// Null, logged, when the path gave no template.
        /// </summary>
        public SceneObject? Dequeue()
        {
            // Copies destroyed while idle are passed over.
            for (var i = m_pool.Count - 1; i >= 0; i--)
            {
                var o = m_pool[i].Obj;
                m_pool.RemoveAt(i);
                if (EngineObject.Exists(o)) return o;
            }
            var copy = m_loaded ? m_asyncAsset?.Instantiate(m_name) : null;
            if (copy == null) Log.Error("LoadFromPool Error: " + m_name);
            return copy;
        }

        /// <summary>Puts a copy among the idle ones, under the pool's object; a copy already idle is only warned about.</summary>
        public void Enqueue(SceneObject item)
        {
            item.transform.SetParent(AssetPool.instance.transform, true);
            var idle = CollectionsMarshal.AsSpan(m_pool);
            for (var i = 0; i < idle.Length; i++)
            {
                if (!ReferenceEquals(idle[i].Obj, item)) continue;
                Log.Warning(string.Format("Repeat unload {0}", item.name));
                return;
            }
            m_pool.Add(new PoolObj(item, Engine.Core.Time.time));
        }

        /// <summary>Destroys the copies idle for longer than the collection time; drops those destroyed meanwhile.</summary>
        public void GC()
        {
            var now = Engine.Core.Time.time;
            var idle = CollectionsMarshal.AsSpan(m_pool);
            var kept = 0;
            for (var i = 0; i < idle.Length; i++)
            {
                ref readonly var p = ref idle[i];
                if (!EngineObject.Exists(p.Obj)) continue;
                if (p.Time + Const.Pool_GC_TIME < now)
                {
                    EngineObject.Destroy(p.Obj);
                    continue;
                }
                // Survivors close up over the gaps; nothing moves while nothing went.
                if (kept != i) idle[kept] = p;
                kept++;
            }
            if (kept < idle.Length) m_pool.RemoveRange(kept, idle.Length - kept);
        }
    }
}
