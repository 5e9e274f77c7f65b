namespace Engine.UI;

using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Writes the shape of the graphic beside it into the stencil buffer (its texture's alpha over its rectangle), so
/// that renderers drawn after it whose pass tests the stencil against <see cref="stencilRef"/> show only inside it.
/// The graphic itself is drawn as usual, or only into the stencil when <see cref="showMaskGraphic"/> is off.
/// </summary>
public sealed class StencilMask : UIBehaviour, IMaterialModifier
{
    const string ShaderName = "UI/StencilMask";
    static readonly int g_stencilRef = Shader.PropertyToID("_StencilRef");
    static readonly int g_show = Shader.PropertyToID("_ShowMaskGraphic");

    int m_stencilRef = 1;
    bool m_showMaskGraphic = true;
    Material? m_material;

    /// <summary>The value written, 1 to 255.</summary>
    public int stencilRef { get => m_stencilRef; set { m_stencilRef = Math.Clamp(value, 1, 255); Changed(); } }

    public bool showMaskGraphic { get => m_showMaskGraphic; set { m_showMaskGraphic = value; Changed(); } }

    public Material GetModifiedMaterial(Material baseMaterial)
    {
        if (!Exists(m_material)) m_material = new Material(Shader.Find(ShaderName)) { hideFlags = HideFlags.DontSave };
        var m = m_material!;
        m.CopyPropertiesFrom(baseMaterial);
        m.SetFloat(g_stencilRef, m_stencilRef);
        m.SetFloat(g_show, m_showMaskGraphic ? 1f : 0f);
        return m;
    }

    void Changed() => GetComponent<Graphic>()?.SetMaterialDirty();

    protected override void OnEnable() => Changed();
    protected override void OnDisable() => Changed();
    protected override void OnDestroy() => DestroyImmediate(m_material);
}
