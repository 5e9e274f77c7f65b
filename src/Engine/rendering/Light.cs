namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

public enum LightType { Directional, Point }

/// <summary>
/// A light. The lit shader uses the brightest enabled directional light (shining along the object's
/// forward axis) plus <see cref="RenderSettings.ambientLight"/>.
/// </summary>
public sealed class Light : Behaviour
{
    static readonly List<Light> g_lights = new();

    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;

    protected override void OnEnable() => g_lights.Add(this);
    protected override void OnDisable() => g_lights.Remove(this);

    /// <summary>The light the lit shader uses this frame, or null.</summary>
    internal static Light? main
    {
        get
        {
            Light? best = null;
            foreach (var l in g_lights)
                if (l.type == LightType.Directional && (best == null || l.intensity > best.intensity)) best = l;
            return best;
        }
    }
}

/// <summary>Scene-wide lighting settings.</summary>
public static class RenderSettings
{
    public static Color ambientLight { get; set; } = new(0.3f, 0.3f, 0.3f, 1f);
}
