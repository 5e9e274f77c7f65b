using Engine.Core;

namespace Framework.Pool;

/// <summary>How the shader and material pools take in what the scripts hand them.</summary>
internal static class Registration
{
    /// <summary>
    /// Replaces the content of <paramref name="pool"/> with the <typeparamref name="T"/> objects of <paramref name="items"/>
    /// by name, in order, logging each; reading stops at the first entry of another kind or with a name already taken.
    /// </summary>
    public static void Fill<T>(Dictionary<string, T> pool, EngineObject?[]? items, string logPrefix) where T : EngineObject
    {
        pool.Clear();
        if (items == null) return;
        foreach (var o in items)
        {
            if (o is not T t || pool.ContainsKey(t.name)) return;
            pool.Add(t.name, t);
            Log.Info(logPrefix + t.name);
        }
    }
}
