namespace Engine.Tweening;

/// <summary>
/// The live top-level tweens by target (the same object) and by id (an equal value), so finding the tweens of
/// one target costs what it finds, not a walk over every tween. A tween is indexed while it is in a frame
/// list; its slots are kept on the tween, so leaving costs one store. Buckets close their holes once half of
/// them are holes, and empty buckets are kept for reuse, so steady use allocates nothing.
/// </summary>
static class TweenIndex
{
    sealed class Bucket
    {
        public Tween?[] items = new Tween?[4];
        public int count, holes;
    }

    static readonly Dictionary<object, Bucket> g_byTarget = new(ReferenceEqualityComparer.Instance);
    static readonly Dictionary<object, Bucket> g_byId = new();
    static readonly Stack<Bucket> g_spare = new();
    // Searches run callbacks that may search again, so each one takes a list of its own from here.
    static readonly Stack<List<Tween>> g_lists = new();
    static readonly Comparison<Tween> g_frameOrder = static (a, b) =>
        a.m_updateType != b.m_updateType ? a.m_updateType.CompareTo(b.m_updateType) : a.m_runnerIndex.CompareTo(b.m_runnerIndex);

    /// <summary>The tween joined a frame list, or its target or id changed while it is in one.</summary>
    public static void Listed(Tween t)
    {
        if (t.target is { } target) t.m_targetSlot = Add(g_byTarget, target, t);
        if (t.id is { } id) t.m_idSlot = Add(g_byId, id, t);
    }

    /// <summary>The tween left its frame list, or is about to change its target or id.</summary>
    public static void Unlisted(Tween t)
    {
        if (t.m_targetSlot >= 0) Remove(g_byTarget, t.target!, t, t.m_targetSlot, byTarget: true);
        if (t.m_idSlot >= 0) Remove(g_byId, t.id!, t, t.m_idSlot, byTarget: false);
        t.m_targetSlot = t.m_idSlot = -1;
    }

    /// <summary>
    /// A list of the live top-level tweens whose target is <paramref name="key"/> or whose id equals it, in the
    /// order the frame steps them; give it back through <see cref="Return"/>.
    /// </summary>
    public static List<Tween> Find(object key)
    {
        var found = g_lists.Count > 0 ? g_lists.Pop() : new List<Tween>();
        Collect(g_byTarget, key, found, null);
        // A tween whose target is the key and whose id equals it is listed once.
        Collect(g_byId, key, found, key);
        if (found.Count > 1) found.Sort(g_frameOrder);
        return found;
    }

    public static void Return(List<Tween> list)
    {
        list.Clear();
        g_lists.Push(list);
    }

    public static void Clear()
    {
        g_byTarget.Clear();
        g_byId.Clear();
    }

    static void Collect(Dictionary<object, Bucket> index, object key, List<Tween> into, object? skipTarget)
    {
        if (!index.TryGetValue(key, out var b)) return;
        for (var i = 0; i < b.count; i++)
            if (b.items[i] is { } t && (skipTarget == null || !ReferenceEquals(t.target, skipTarget))) into.Add(t);
    }

    static int Add(Dictionary<object, Bucket> index, object key, Tween t)
    {
        if (!index.TryGetValue(key, out var b))
        {
            b = g_spare.Count > 0 ? g_spare.Pop() : new Bucket();
            index.Add(key, b);
        }
        if (b.count == b.items.Length) Array.Resize(ref b.items, b.items.Length * 2);
        b.items[b.count] = t;
        return b.count++;
    }

    static void Remove(Dictionary<object, Bucket> index, object key, Tween t, int slot, bool byTarget)
    {
        if (!index.TryGetValue(key, out var b) || slot >= b.count || !ReferenceEquals(b.items[slot], t)) return;
        b.items[slot] = null;
        b.holes++;
        if (b.holes == b.count)
        {
            index.Remove(key);
            Array.Clear(b.items, 0, b.count);
            b.count = b.holes = 0;
            g_spare.Push(b);
        }
        else if (b.holes > b.count / 2) Compact(b, byTarget);
    }

    static void Compact(Bucket b, bool byTarget)
    {
        var w = 0;
        for (var r = 0; r < b.count; r++)
        {
            var t = b.items[r];
            if (t == null) continue;
            if (byTarget) t.m_targetSlot = w; else t.m_idSlot = w;
            b.items[w++] = t;
        }
        Array.Clear(b.items, w, b.count - w);
        b.count = w;
        b.holes = 0;
    }
}
