using Framework.Pool;
using Engine.Core;
using Engine.Rendering;

namespace Framework.UI;

/// <summary>
/// Prepares the skeletal-animation renderers on its object and below for a stencil mask: each renderer's own material
/// tests the stencil against <see cref="stencilRef"/> and draws with the transparent queue, after the mask's graphic.
/// </summary>
public sealed class UIMorduMask : Behaviour
{
    const string SkeletonShader = "Mordu/Skeleton";
    const int TransparentQueue = 3000;

    // Shared by every mask once one has found the skeleton shader.
    static Material? g_material;
    static readonly int g_stencilRef = Shader.PropertyToID("_StencilRef");

    float m_stencilRef = 1f;

    public float stencilRef { get => m_stencilRef; set => m_stencilRef = value; }

    protected override void Start()
    {
        if (!EngineObject.Exists(g_material))
        {
            var shader = ShaderPool.instance.GetShader(SkeletonShader);
            if (shader == null)
            {
                Log.Error("UIMorduMask 没有shader:Mordu/Skeleton");
                return;
            }
            g_material = new Material(shader) { hideFlags = HideFlags.DontSave };
            if (g_material.HasProperty(g_stencilRef)) g_material.SetFloat(g_stencilRef, m_stencilRef);
        }
        foreach (var r in GetComponentsInChildren<MeshRenderer>(true))
        {
            var m = r.material;
            if (m == null) continue;
            if (m.HasProperty(g_stencilRef)) m.SetFloat(g_stencilRef, m_stencilRef);
            m.hideFlags = HideFlags.DontSave;
            m.renderQueue = TransparentQueue;
        }
    }
}
