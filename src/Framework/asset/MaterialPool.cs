using Framework.Singleton;
using Engine.Core;
using Engine.Rendering;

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
    public void Init(EngineObject?[]? materials) => Registration.Fill(m_pool, materials, "Material: ");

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
