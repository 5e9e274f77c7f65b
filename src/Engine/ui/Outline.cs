/*
 * Outlines a graphic by adding shifted, recoloured copies of its triangles to its mesh. Changing a
 * setting, enabling or disabling marks the Graphic on the same object dirty, and ModifyMesh then
 * edits the mesh it is handed. The two static lists are shared by all outlines, so calls must not
 * overlap.
 */
using System.Numerics;

namespace Engine.UI;

using Engine.Maths;
using Engine.Text;

/// <summary>Draws four copies of the graphic's mesh, shifted by ±<see cref="effectDistance"/>, in <see cref="effectColor"/> behind it.</summary>
public sealed class Outline : UIBehaviour, IMeshModifier
{
    static readonly List<UIVertex> g_stream = new();
    static readonly List<UIVertex> g_result = new();

    Color m_effectColor = new(0, 0, 0, 0.5f);
    Vector2 m_effectDistance = new(1, -1);
    bool m_useGraphicAlpha = true;

    public Color effectColor { get => m_effectColor; set { m_effectColor = value; Dirty(); } }
    public Vector2 effectDistance { get => m_effectDistance; set { m_effectDistance = value; Dirty(); } }
    /// <summary>Multiplies the outline's alpha by each vertex's own alpha.</summary>
    public bool useGraphicAlpha { get => m_useGraphicAlpha; set { m_useGraphicAlpha = value; Dirty(); } }

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();

    void Dirty() => GetComponent<Graphic>()?.SetVerticesDirty();

    public void ModifyMesh(VertexHelper vh)
    {
        // A disabled outline leaves the mesh untouched, which is why OnDisable asks for a rebuild.
        if (!isActiveAndEnabled) return;
        vh.GetUIVertexStream(g_stream);
        g_result.Clear();
        var d = m_effectDistance;
        Copy(d.X, d.Y); Copy(d.X, -d.Y); Copy(-d.X, d.Y); Copy(-d.X, -d.Y);
        // The original goes last so that it draws over the copies.
        g_result.AddRange(g_stream);
        vh.Clear();
        vh.AddUIVertexTriangleStream(g_result);
    }

    void Copy(float dx, float dy)
    {
        Color32 c = m_effectColor;
        foreach (var v in g_stream)
        {
            var o = v;
            o.position += new Vector3(dx, dy, 0);
            // Integer arithmetic within 0 to 255: 128 * 128 / 255 gives 64, so a fading graphic
            // fades its outline too.
            var a = m_useGraphicAlpha ? c.a * v.color.a / 255 : c.a;
            o.color = new Color32(c.r, c.g, c.b, (byte)a);
            g_result.Add(o);
        }
    }
}
