using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>An object in a scene: a name, a layer, a transform and a list of components.</summary>
public sealed class SceneObject : EngineObject
{
    readonly List<Component> m_components = new();
    Transform m_transform;
    bool m_activeSelf = true;
    bool m_activeInHierarchy;
    int m_layer;

    public string tag { get; set; } = "";
    public Scene scene { get; internal set; }

    public SceneObject() : this("New Object") { }

    public SceneObject(string name) : this(name, Type.EmptyTypes) { }

    [ScriptHidden]
    public SceneObject(string name, params Type[] components)
    {
        this.name = name;
        scene = Scenes.active;
        m_transform = new Transform();
        AttachTransform(m_transform);
        scene.AddRoot(this);
        m_activeInHierarchy = true;
        foreach (var t in components) AddComponent(t);
    }

    public Transform transform => m_transform;

    public int layer
    {
        get => m_layer;
        set { if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), "A layer is 0 to 31."); m_layer = value; }
    }

    public bool activeSelf => m_activeSelf;
    public bool activeInHierarchy => m_activeInHierarchy;

    /// <summary>Keeps this object (it must be a root) across scene changes.</summary>
    public void MarkSurvive()
    {
        var root = transform.root.sceneObject;
        if (root.scene == Scenes.survivors) return;
        root.MoveToScene(Scenes.survivors);
    }

    internal void MoveToScene(Scene target)
    {
        if (transform.parent == null) { scene.RemoveRoot(this); target.AddRoot(this); }
        SetSceneRecursive(target);
    }

    void SetSceneRecursive(Scene s)
    {
        scene = s;
        // By index: an enumerator through the read-only interface would be boxed on every move.
        var t = transform;
        for (var i = 0; i < t.childCount; i++) t.GetChild(i).sceneObject.SetSceneRecursive(s);
    }

    public void SetActive(bool value)
    {
        if (IsDestroyed || m_activeSelf == value) return;
        m_activeSelf = value;
        var parent = transform.parent;
        UpdateActiveInHierarchy(parent == null || parent.sceneObject.activeInHierarchy);
    }

    internal void UpdateActiveInHierarchy(bool parentActive)
    {
        var now = parentActive && m_activeSelf;
        if (now == m_activeInHierarchy) return;
        m_activeInHierarchy = now;
        // Children follow first when deactivating, last when activating, as a parent's OnEnable may look down.
        if (now)
        {
            NotifyActivation(true);
            UpdateChildren(true);
        }
        else
        {
            UpdateChildren(false);
            NotifyActivation(false);
        }
    }

    /// <summary>
    /// Passes the change to the children as they were when it began (a hook may move them); the snapshot is a
    /// rented array, so taking objects in and out of an inactive parent (pools) allocates nothing.
    /// </summary>
    void UpdateChildren(bool active)
    {
        var children = transform.children;
        var n = children.Count;
        if (n == 0) return;
        var snapshot = ArrayPool<Transform>.Shared.Rent(n);
        try
        {
            for (var i = 0; i < n; i++) snapshot[i] = children[i];
            for (var i = 0; i < n; i++) snapshot[i].sceneObject.UpdateActiveInHierarchy(active);
        }
        finally
        {
            Array.Clear(snapshot, 0, n);
            ArrayPool<Transform>.Shared.Return(snapshot);
        }
    }

    void NotifyActivation(bool active)
    {
        for (var i = 0; i < m_components.Count; i++)
        {
            var c = m_components[i];
            if (c.IsDestroyed) continue;
            if (active) c.OnObjectActivated();
            else c.OnObjectDeactivated();
        }
    }

    // ---- components ----

    void AttachTransform(Transform t)
    {
        t.Attach(this);
        m_components.Insert(0, t);
    }

    [ScriptHidden]
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    [ScriptHidden]
    public Component AddComponent(Type type)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add a component to the destroyed object {name}.");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (type == m_transform.GetType()) return m_transform;
            if (!m_transform.GetType().IsAssignableFrom(type))
                throw new InvalidOperationException($"{name} already has a {m_transform.GetType().Name}.");
            var replacement = (Transform)Activator.CreateInstance(type)!;
            ReplaceTransform(replacement);
            return replacement;
        }
        var component = (Component)Activator.CreateInstance(type)!;
        component.Attach(this);
        m_components.Add(component);
        component.OnAttached();
        return component;
    }

    void ReplaceTransform(Transform replacement)
    {
        var old = m_transform;
        m_components.Remove(old);
        m_transform = replacement;
        AttachTransform(replacement);
        replacement.TakeOver(old);
        old.MarkReplaced();
    }

    public Component AddComponent(string typeName) =>
        AddComponent(ComponentTypes.Find(typeName) ?? throw new ArgumentException($"No component type named {typeName}."));

    [ScriptHidden]
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < m_components.Count; i++)
            if (m_components[i] is T t && !m_components[i].IsDestroyed) return t;
        return null;
    }

    [ScriptHidden]
    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < m_components.Count; i++)
            if (type.IsInstanceOfType(m_components[i]) && !m_components[i].IsDestroyed) return m_components[i];
        return null;
    }

    public Component? GetComponent(string typeName)
    {
        var type = ComponentTypes.Find(typeName);
        return type == null ? null : GetComponent(type);
    }

    [ScriptHidden]
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in m_components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    [ScriptHidden]
    public Component[] GetComponents(Type type) =>
        m_components.Where(c => type.IsInstanceOfType(c) && !c.IsDestroyed).ToArray();

    /// <summary>Components of this object, including destroyed ones not yet removed; for the engine's own walks.</summary>
    internal List<Component> componentList => m_components;

    [ScriptHidden]
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent<T>();
            if (own != null) return own;
        }
        foreach (var child in transform.children)
        {
            var found = child.sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    [ScriptHidden]
    public Component? GetComponentInChildren(Type type, bool includeInactive = false)
    {
        if (includeInactive || activeInHierarchy)
        {
            var own = GetComponent(type);
            if (own != null) return own;
        }
        foreach (var child in transform.children)
        {
            var found = child.sceneObject.GetComponentInChildren(type, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    [ScriptHidden]
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.sceneObject.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    [ScriptHidden]
    public Component? GetComponentInParent(Type type)
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var found = t.sceneObject.GetComponent(type);
            if (found != null) return found;
        }
        return null;
    }

    [ScriptHidden]
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    [ScriptHidden]
    public Component[] GetComponentsInChildren(Type type, bool includeInactive = false) =>
        GetComponentsInChildren<Component>(includeInactive).Where(type.IsInstanceOfType).ToArray();

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        foreach (var c in m_components) if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in transform.children) child.sceneObject.CollectInChildren(list, includeInactive);
    }

    internal void RemoveComponent(Component c) => m_components.Remove(c);

    // ---- messages ----

    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> g_messageTargets = new();

    /// <summary>Calls the method of this name on every component of the object that has one.</summary>
    [ScriptHidden]
    public void SendMessage(string method, object? arg = null)
    {
        foreach (var c in m_components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var m = g_messageTargets.GetOrAdd((c.GetType(), method), static key => FindMessageTarget(key.Item1, key.Item2));
            if (m == null) continue;
            m.Invoke(c, m.GetParameters().Length == 0 ? null : new[] { arg });
        }
    }

    static MethodInfo? FindMessageTarget(Type type, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var t = type; t != null; t = t.BaseType)
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
                if (m.Name == method && m.GetParameters().Length <= 1) return m;
        return null;
    }

    // ---- lookup ----

    /// <summary>Finds an active object by name or by a path of names ("Canvas/Panel").</summary>
    public static SceneObject? Find(string nameOrPath)
    {
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        foreach (var scene in Scenes.all)
            foreach (var root in scene.roots)
            {
                if (parts.Length > 1)
                {
                    if (root.name != parts[0] || !root.activeInHierarchy) continue;
                    var t = root.transform.Find(string.Join('/', parts.Skip(1)));
                    if (t != null && t.sceneObject.activeInHierarchy) return t.sceneObject;
                }
                else
                {
                    var found = FindActiveByName(root.transform, parts[0]);
                    if (found != null) return found;
                }
            }
        return null;
    }

    static SceneObject? FindActiveByName(Transform t, string name)
    {
        if (!t.sceneObject.activeInHierarchy) return null;
        if (t.sceneObject.name == name) return t.sceneObject;
        foreach (var c in t.children)
        {
            var f = FindActiveByName(c, name);
            if (f != null) return f;
        }
        return null;
    }

    [ScriptHidden]
    public static T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in Scenes.all)
            foreach (var root in scene.roots)
            {
                var f = root.GetComponentInChildren<T>();
                if (f != null) return f;
            }
        return null;
    }

    // ---- destruction ----

    protected override void OnDestroying()
    {
        foreach (var child in transform.children.ToArray()) child.sceneObject.DestroyNow();
        if (m_activeInHierarchy)
        {
            m_activeInHierarchy = false;
            NotifyActivation(false);
        }
        for (var i = m_components.Count - 1; i >= 0; i--) m_components[i].DestroyFromObject();
        var parent = transform.parent;
        if (parent != null) parent.RemoveChild(transform);
        else scene.RemoveRoot(this);
    }
}

/// <summary>
/// Resolves component type names as scripts and templates give them: the full name, the simple name, or
/// for the engine's own types "Engine.NAME", the name stored files use whatever folder the type lives in.
/// </summary>
public static class ComponentTypes
{
    /// <summary>The name templates and scenes store for a type.</summary>
    public static string StoredName(Type type) =>
        IsEngineType(type) ? "Engine." + type.Name : type.FullName ?? type.Name;

    /// <summary>Whether <paramref name="name"/> names <paramref name="type"/> in one of the accepted forms.</summary>
    public static bool IsNamed(Type type, string name) =>
        type.FullName == name || type.Name == name || (IsEngineType(type) && name == "Engine." + type.Name);

    static bool IsEngineType(Type type) =>
        type.Assembly == typeof(Component).Assembly && type.Namespace?.StartsWith("Engine.", StringComparison.Ordinal) == true && !type.IsNested;

    static readonly ConcurrentDictionary<string, Type> g_cache = new();
    static readonly ConcurrentDictionary<Assembly, bool> g_added = new();
    // Assemblies whose components were listed when they were built: they are never scanned.
    static readonly ConcurrentDictionary<Assembly, Type[]> g_listed = new();

    // Names no assembly has, kept until the assemblies change, so a file full of one unknown type scans once.
    // Bounded, as the names come from downloaded files.
    static readonly ConcurrentDictionary<string, bool> g_misses = new();
    const int MaxMisses = 4096;

    static ComponentTypes() => AppDomain.CurrentDomain.AssemblyLoad += static (_, _) => g_misses.Clear();

    /// <summary>
    /// Makes the components of an assembly known even before anything in it has run, as a scene file may
    /// name them first (the program adds the layers it is built of). An assembly built with the component
    /// list registers its list here; others are scanned when a name is not found.
    /// </summary>
    public static void AddAssembly(Assembly assembly)
    {
        System.Runtime.CompilerServices.RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
        g_added[assembly] = true;
        g_misses.Clear();
    }

    /// <summary>The component types of an assembly, as its build listed them; called as the assembly is set up.</summary>
    public static void AddListed(Assembly assembly, Type[] components)
    {
        foreach (var t in components)
        {
            // Every stored form; the first type to claim a short name keeps it, as the scan's first hit did.
            g_cache.TryAdd(StoredName(t), t);
            if (t.FullName is { } full) g_cache.TryAdd(full, t);
            g_cache.TryAdd(t.Name, t);
        }
        g_listed[assembly] = components;
        g_added[assembly] = true;
        g_misses.Clear();
    }

    /// <summary>The components an assembly's build listed; empty for an assembly built without the list.</summary>
    internal static IReadOnlyList<Type> Listed(Assembly assembly) => g_listed.TryGetValue(assembly, out var t) ? t : Type.EmptyTypes;

    /// <summary>
    /// Whether an assembly can hold engine types: the engine itself or one built on it. A natively compiled
    /// program cannot list an assembly's references; there every assembly but the platform's is read.
    /// </summary>
    internal static bool MayHoldEngineTypes(Assembly asm)
    {
        if (asm.IsDynamic) return false;
        var engine = typeof(Component).Assembly;
        if (asm == engine) return true;
        if (RuntimeFeature.IsDynamicCodeSupported) return asm.GetReferencedAssemblies().Any(r => r.Name == engine.GetName().Name);
        var name = asm.GetName().Name ?? "";
        return !(name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal) || name is "netstandard" or "mscorlib");
    }

    public static Type? Find(string typeName)
    {
        if (g_cache.TryGetValue(typeName, out var known)) return known;
        if (g_misses.ContainsKey(typeName)) return null;
        var found = Scan(typeName);
        if (found != null) g_cache[typeName] = found;
        else
        {
            if (g_misses.Count >= MaxMisses) g_misses.Clear();
            g_misses[typeName] = true;
        }
        return found;
    }

    // Only assemblies that were not listed and can hold components at all: the engine's own or ones built on it.
    static Type? Scan(string name)
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies().Concat(g_added.Keys).Distinct())
        {
            if (g_listed.ContainsKey(asm) || !MayHoldEngineTypes(asm)) continue;
            Type?[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types; }
            foreach (var t in types)
                if (t != null && typeof(Component).IsAssignableFrom(t) && IsNamed(t, name)) return t;
        }
        return null;
    }
}
