namespace Engine.Tweening;

using Engine.Core;

/// <summary>
/// The live top-level tweens of one update kind, advanced in list order. A killed tween leaves a hole, closed
/// after the next walk (or once holes make up half the list), so a kill costs the same at any list length;
/// tweens added during a walk wait for the next one.
/// </summary>
sealed class TweenList
{
    Tween?[] m_items = new Tween?[64];
    int m_count;
    int m_holes;
    int m_cursor;
    bool m_walking;

    public int count => m_count - m_holes;

    public void Add(Tween t)
    {
        if (m_count == m_items.Length && !m_walking) Compact();
        if (m_count == m_items.Length) Array.Resize(ref m_items, m_items.Length * 2);
        t.m_runnerIndex = m_count;
        m_items[m_count++] = t;
        TweenIndex.Listed(t);
    }

    public void Remove(Tween t)
    {
        var i = t.m_runnerIndex;
        t.m_runnerIndex = -1;
        if (i < 0 || i >= m_count || m_items[i] != t) return;
        TweenIndex.Unlisted(t);
        m_items[i] = null;
        m_holes++;
        if (!m_walking && m_holes > m_count / 2) Compact();
    }

    public void Walk(float scaledDt, float unscaledDt)
    {
        m_walking = true;
        var n = m_count;
        var i = 0;
        try
        {
            while (i < n)
            {
                // The step loop itself has no handler, so the compiler keeps its locals in registers.
                try { i = StepFrom(i, n, scaledDt, unscaledDt); }
                catch (Exception e)
                {
                    // A failing setter or callback would fail every frame: report it once and drop the tween.
                    Log.Exception(e);
                    i = m_cursor;
                    if (m_items[i] is { } failed) Tweens.KillTween(failed, false);
                    i++;
                }
            }
        }
        finally
        {
            m_walking = false;
            Compact();
        }
    }

    /// <summary>Steps tweens from <paramref name="i"/> to <paramref name="n"/>; returns n. When a tween throws, <see cref="m_cursor"/> is its place.</summary>
    int StepFrom(int i, int n, float scaledDt, float unscaledDt)
    {
        var items = m_items;
        for (; i < n; i++)
        {
            var t = items[i];
            // Paused tweens cost no call.
            if (t == null || !t.m_playing) continue;
            m_cursor = i;
            t.Advance(t.m_isIndependentUpdate ? unscaledDt : scaledDt);
        }
        return n;
    }

    public void CollectAll(List<Tween> into)
    {
        for (var i = 0; i < m_count; i++)
            if (m_items[i] is { } t) into.Add(t);
    }

    void Compact()
    {
        if (m_holes == 0) return;
        var w = 0;
        for (var r = 0; r < m_count; r++)
        {
            var t = m_items[r];
            if (t == null) continue;
            t.m_runnerIndex = w;
            m_items[w++] = t;
        }
        Array.Clear(m_items, w, m_count - w);
        m_count = w;
        m_holes = 0;
    }

    public void Clear()
    {
        Array.Clear(m_items, 0, m_count);
        m_count = 0;
        m_holes = 0;
    }
}

/// <summary>Killed recyclable tweens of one kind, kept for reuse.</summary>
static class TweenPool<T> where T : Tween, new()
{
    static readonly Stack<T> g_free = new();

    public static T Get()
    {
        var t = g_free.Count > 0 ? g_free.Pop() : new T();
        t.ResetForReuse();
        return t;
    }

    public static void Return(T t) => g_free.Push(t);
    public static void Clear() => g_free.Clear();
}
