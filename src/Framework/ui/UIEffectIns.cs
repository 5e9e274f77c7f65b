using System.Runtime.CompilerServices;
using Framework.Pool;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Framework;

/// <summary>
/// Visual effects by material: grey, pixelation and blur on UI graphics through one effect shader, and outlines
/// around skeletal animations and 3D meshes by swapping in outline materials and back. Shaders come from the shader
/// pool, so registered bundle shaders win over the engine's built-ins.
/// </summary>
public static class UIEffectIns
{
    const string EffectShader = "UI/UIEffect";
    const string SkeletonShader = "Mordu/Skeleton";
    const string SkeletonOutlineShader = "Mordu/Outline/Skeleton";
    const string MeshOutlineShader = "Custom/CullFrontOutline";
    const string MeshShader = "Mobile/Diffuse";
    const string OutlineMark = "Outline";
    const string MeshOutlineMark = "CullFrontOutline";

    static readonly int g_outlineColor = Shader.PropertyToID("_OutlineColor");
    static readonly int g_outlineWidth = Shader.PropertyToID("_OutlineWidth");
    static readonly int g_thresholdEnd = Shader.PropertyToID("_ThresholdEnd");
    static readonly PropertyBlock g_block = new();

    // Materials made here, so that one an effect replaces is destroyed and a game's own material never is; each
    // with the graphic it was made for, because a copied widget (a list card made from a greyed one) arrives
    // holding the same material and must not grey or un-grey the original with it.
    static readonly ConditionalWeakTable<Material, WeakReference<Graphic>?> g_made = new();
    // Each mesh renderer's own material while the 3D outline stands in for it.
    static readonly ConditionalWeakTable<Renderer, Material> g_meshOriginal = new();

    /// <summary>A new material for the shader, or null (logged) when the shader is missing.</summary>
    public static Material? GetMaterial(string shaderPath)
    {
        var shader = Find(shaderPath);
        return shader == null ? null : Make(shader);
    }

    /// <summary>The graphic's material after making sure it uses the shader (its properties carried over), or null.</summary>
    public static Material? GetMaterial(string shaderPath, Graphic? graphic)
    {
        var shader = Find(shaderPath);
        if (shader == null || graphic == null) return null;
        var current = graphic.material;
        var another = MadeForAnother(current, graphic);
        if (!ReferenceEquals(current.shader, shader) || another)
        {
            var m = Make(shader, graphic);
            m.CopyPropertiesFrom(current);
            graphic.material = m;
            if (!another) Retire(current);
        }
        return graphic.material;
    }

    public static void SetGrayEffect(Graphic? graphic, bool enabled, float power = 1f)
    {
        var m = GetMaterial(EffectShader, graphic);
        if (m == null) return;
        if (!enabled) { m.DisableKeyword("TONE_GRAY"); return; }
        m.EnableKeyword("TONE_GRAY");
        m.SetFloat("_TonePower", power);
    }

    /// <summary>Pixelation on or off; on turns blur off, as the two share their strength.</summary>
    public static void SetPixelEffect(Graphic? graphic, bool enabled, float power = 1f) =>
        SetExclusive(graphic, enabled, power, "EFFECT_PIXEL", "EFFECT_BLUR");

    /// <summary>Blur on or off; on turns pixelation off.</summary>
    public static void SetBlurEffect(Graphic? graphic, bool enabled, float power = 1f) =>
        SetExclusive(graphic, enabled, power, "EFFECT_BLUR", "EFFECT_PIXEL");

    static void SetExclusive(Graphic? graphic, bool enabled, float power, string keyword, string other)
    {
        var m = GetMaterial(EffectShader, graphic);
        if (m == null) return;
        if (!enabled) { m.DisableKeyword(keyword); return; }
        m.DisableKeyword(other);
        m.EnableKeyword(keyword);
        m.SetFloat("_PixelPower", power);
    }

    /// <summary>
    /// Outline of a skeletal animation on or off: its primary material is replaced, in the override table, by the
    /// outline variant and later by the plain skeleton shader; colour and width go into a property block.
    /// </summary>
    public static void SetMorduOutline(SkeletonRenderer? renderer, bool outline, Color color, float outlineWidth = 6f)
    {
        if (renderer == null || renderer.IsDestroyed) return;
        var primary = renderer.primaryMaterial;
        if (primary == null) return;
        renderer.customMaterialOverride.TryGetValue(primary, out var replacement);
        // What draws is the override entry, so that is what tells whether the outline is on.
        var outlined = replacement != null && (replacement.shader?.name.Contains(OutlineMark) ?? false);
        if (outline)
        {
            if (!outlined) Replace(renderer, primary, replacement, SkeletonOutlineShader);
            g_block.Clear();
            g_block.SetColor(g_outlineColor, color);
            g_block.SetFloat(g_outlineWidth, outlineWidth);
            g_block.SetFloat(g_thresholdEnd, 0.25f);
            renderer.meshRenderer.SetPropertyBlock(g_block);
        }
        else if (outlined) Replace(renderer, primary, replacement, SkeletonShader);
    }

    static void Replace(SkeletonRenderer renderer, Material primary, Material? old, string shader)
    {
        var m = GetMaterial(shader);
        if (m == null) return;
        m.CopyPropertiesFrom(primary);
        renderer.customMaterialOverride[primary] = m;
        Retire(old);
        renderer.Refresh();
    }

    /// <summary>
    /// Outline of the mesh renderers of <paramref name="go"/> and its active children on or off. Off gives each
    /// renderer back the material it had before.
    /// </summary>
    public static void SetCutFontOutline(SceneObject? go, bool outline, Color color, float outlineWidth = 6f)
    {
        if (!EngineObject.Exists(go)) return;
        foreach (var r in go!.GetComponentsInChildren<MeshRenderer>(false))
        {
            var current = r.sharedMaterial;
            var has = current != null && current.name.Contains(MeshOutlineMark);
            if (outline && !has)
            {
                var m = GetMaterial(MeshOutlineShader);
                if (m == null) return;
                if (current != null) m.CopyPropertiesFrom(current);
                m.SetColor(g_outlineColor, color);
                m.SetFloat(g_outlineWidth, outlineWidth);
                g_meshOriginal.AddOrUpdate(r, current!);
                r.sharedMaterial = m;
            }
            else if (!outline && has)
            {
                if (g_meshOriginal.TryGetValue(r, out var own) && EngineObject.Exists(own))
                {
                    g_meshOriginal.Remove(r);
                    r.sharedMaterial = own;
                }
                else
                {
                    // An outline the renderer came with: the plain mesh shader takes over, keeping its properties.
                    var m = GetMaterial(MeshShader);
                    if (m == null) return;
                    m.CopyPropertiesFrom(current!);
                    r.sharedMaterial = m;
                }
                Retire(current);
            }
        }
    }

    static Shader? Find(string shaderPath)
    {
        var shader = ShaderPool.instance.GetShader(shaderPath);
        if (shader == null) Log.Error(string.Format("Not find shader:{0}", shaderPath));
        return shader;
    }

    static Material Make(Shader shader, Graphic? owner = null)
    {
        var m = new Material(shader) { hideFlags = HideFlags.DontSave };
        g_made.AddOrUpdate(m, owner == null ? null : new WeakReference<Graphic>(owner));
        return m;
    }

    static bool MadeForAnother(Material material, Graphic graphic) =>
        g_made.TryGetValue(material, out var owner) && owner != null
        && !(owner.TryGetTarget(out var g) && ReferenceEquals(g, graphic));

    /// <summary>Destroys a material this class made once an effect no longer uses it.</summary>
    static void Retire(Material? m)
    {
        if (m == null || !g_made.TryGetValue(m, out _)) return;
        g_made.Remove(m);
        EngineObject.DestroyImmediate(m);
    }
}
