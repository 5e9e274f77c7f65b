using System.Numerics;

namespace Engine.Text;

using Engine.Maths;

/// <summary>One vertex of a UI mesh.</summary>
public struct UIVertex
{
    public Vector3 position;
    public Vector3 normal;
    public Vector4 tangent;
    public Color32 color;
    public Vector4 uv0;
    public Vector4 uv1;

    /// <summary>The default vertex: white, facing the viewer, texture coordinates zero.</summary>
    public static readonly UIVertex simpleVert = new()
    {
        position = Vector3.Zero,
        normal = -Vector3.UnitZ,
        tangent = new Vector4(1, 0, 0, -1),
        color = new Color32(255, 255, 255, 255),
    };
}
