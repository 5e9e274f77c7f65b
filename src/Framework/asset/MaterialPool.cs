using Engine;
using Framework.Singleton;

namespace Framework.Pool;

/// <summary>Materials by name, registered by the scripts from a loaded bundle; every lookup hands out a new copy.</summary>
public sealed class MaterialPool : Singleton<MaterialPool>
{
    const string MaterialFolder = "res/material/";

    readonly Dictionary<string, Material> m_pool = new();

    /// <summary>
    /// Replaces the registered materials with those of <paramref name="materials"/>, in order; reading stops at the
    /// first entry that is not a material or whose name is already taken.
    /// </summary>
    public void Init(EngineObject?[]? materials)
    {
        m_pool.Clear();
        if (materials == null) return;
        foreach (var o in materials)
        {
            if (o is not Material m || m_pool.ContainsKey(m.name)) return;
            m_pool.Add(m.name, m);
            Log.Info("Material: " + m.name);
        }
    }

    /// <summary>A new copy of the named material, or null when there is none.</summary>
    public Material? GetMaterial(string name)
    {
        Material? found = null;
        if (App.abMode)
        {
            if (!m_pool.TryGetValue(name, out found)) return null;
            Log.Info("GetMaterial: " + name);
        }
        else
        {
            // Outside bundle mode the pool's loads load nothing, so this finds nothing; kept for the same call shape.
            AssetPool.instance.LoadObjectFromPool(MaterialFolder + name, o => found = o as Material, false);
        }
        return EngineObject.Exists(found) ? new Material(found!) : null;
    }
}
