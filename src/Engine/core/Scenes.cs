namespace Engine.Core;

/// <summary>A set of root objects loaded together.</summary>
public sealed class Scene
{
    readonly List<SceneObject> m_roots = new();

    public string name { get; }
    public IReadOnlyList<SceneObject> roots => m_roots;

    internal Scene(string name) => this.name = name;

    internal void AddRoot(SceneObject so) { if (!m_roots.Contains(so)) m_roots.Add(so); }
    internal void RemoveRoot(SceneObject so) => m_roots.Remove(so);
    internal int RootIndex(SceneObject so) => m_roots.IndexOf(so);

    internal void SetRootIndex(SceneObject so, int index)
    {
        m_roots.Remove(so);
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), so);
    }

    public override string ToString() => name;
}

/// <summary>Builds a scene by name; the first source that knows the name wins.</summary>
public delegate bool SceneSource(string sceneName);

/// <summary>Scene loading: the active scene and the objects kept across scene changes.</summary>
public static class Scenes
{
    static readonly List<SceneSource> g_sources = new();
    static readonly Dictionary<string, Action> g_builders = new();

    /// <summary>Objects marked to survive scene changes live here.</summary>
    public static Scene survivors { get; private set; } = new("DontDestroy");
    public static Scene active { get; private set; } = new("Untitled");

    internal static IEnumerable<Scene> all { get { yield return active; yield return survivors; } }

    /// <summary>Raised after a scene was built by <see cref="Load"/>.</summary>
    public static event Action<Scene>? loaded;

    /// <summary>Registers a scene built in code.</summary>
    public static void Register(string name, Action build) => g_builders[name] = build;

    /// <summary>Adds a source of scenes (scene bundles, scene files of the game folder).</summary>
    public static void AddSource(SceneSource source) => g_sources.Add(source);

    public static bool CanLoad(string name) => g_builders.ContainsKey(name);

    /// <summary>Destroys every root object not marked to survive and builds the named scene.</summary>
    public static void Load(string name)
    {
        var old = active;
        foreach (var root in old.roots.ToArray()) root.DestroyNow();
        active = new Scene(name);
        if (g_builders.TryGetValue(name, out var build)) build();
        else
        {
            var found = false;
            foreach (var source in g_sources) if (source(name)) { found = true; break; }
            if (!found) Log.Error($"Scene '{name}' couldn't be loaded: no scene bundle or scene file has it.");
        }
        loaded?.Invoke(active);
    }

    /// <summary>Drops every scene and object; for the loop's reset.</summary>
    internal static void Reset()
    {
        foreach (var s in all.ToArray())
            foreach (var root in s.roots.ToArray()) root.DestroyNow();
        active = new Scene("Untitled");
        survivors = new Scene("DontDestroy");
        g_sources.Clear();
        g_builders.Clear();
        loaded = null;
    }
}
