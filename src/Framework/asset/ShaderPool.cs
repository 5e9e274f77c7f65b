using Framework.Singleton;
using Engine.Core;
using Engine.Rendering;

namespace Framework.Pool;

/// <summary>Shaders by name, registered by the scripts from a loaded bundle; the engine's built-ins answer the rest.</summary>
public sealed class ShaderPool : Singleton<ShaderPool>
{
    readonly Dictionary<string, Shader> m_pool = new();

    /// <summary>
    /// Replaces the registered shaders with those of <paramref name="shaders"/>, in order; reading stops at the first
    /// entry that is not a shader or whose name is already taken.
    /// </summary>
    public void Init(EngineObject?[]? shaders) => Registration.Fill(m_pool, shaders, "Shader: ");

    /// <summary>In bundle mode a registered shader of that name, otherwise the engine's built-in one (null when none).</summary>
    public Shader? GetShader(string name)
    {
        if (App.abMode && m_pool.TryGetValue(name, out var s) && EngineObject.Exists(s))
        {
            Log.Info("GetShader: " + name);
            return s;
        }
        return Shader.Find(name);
    }
}
