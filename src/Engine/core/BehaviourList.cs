using System.Collections.Concurrent;
using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>Which frame-loop list a behaviour sits in.</summary>
internal enum LoopList
{
    All,
    FixedUpdate,
    Update,
    LateUpdate,
}

/// <summary>A behaviour's place in each loop list, stored as index + 1 so that 0 means "not in it".</summary>
[InlineArray(4)]
internal struct LoopSlots
{
    int m_first;
}

/// <summary>
/// Behaviours receiving one kind of frame call, in registration order. Removal leaves an empty slot
/// that <see cref="Compact"/> closes after the frame, so a walk never sees the list shift under it.
/// </summary>
internal sealed class BehaviourList
{
    readonly List<Behaviour?> m_items = new();
    readonly int m_kind;
    int m_removed;

    public BehaviourList(LoopList kind) => m_kind = (int)kind;

    public List<Behaviour?> items => m_items;
    public int count => m_items.Count - m_removed;

    public void Add(Behaviour b)
    {
        m_items.Add(b);
        b.slots[m_kind] = m_items.Count;
    }

    public void Remove(Behaviour b)
    {
        var index = b.slots[m_kind] - 1;
        if (index < 0) return;
        b.slots[m_kind] = 0;
        if (index < m_items.Count && m_items[index] == b)
        {
            m_items[index] = null;
            m_removed++;
        }
    }

    public void Compact()
    {
        if (m_removed == 0) return;
        var w = 0;
        for (var r = 0; r < m_items.Count; r++)
        {
            var b = m_items[r];
            if (b == null) continue;
            m_items[w++] = b;
            b.slots[m_kind] = w;
        }
        m_items.RemoveRange(w, m_items.Count - w);
        m_removed = 0;
    }

    public void Clear()
    {
        m_items.Clear();
        m_removed = 0;
    }

    static readonly ConcurrentDictionary<(Type, string), bool> g_overrides = new();

    /// <summary>Whether the behaviour type overrides the named hook; behaviours that do not are never called for it.</summary>
    public static bool Overrides(Type type, string hook) =>
        g_overrides.GetOrAdd((type, hook), static key =>
            key.Item1.GetMethod(key.Item2, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Behaviour));
}
