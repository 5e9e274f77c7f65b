using System.Numerics;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// A rectangle of a texture drawn as an image: pivot in pixels from the rectangle's bottom-left corner,
/// <see cref="pixelsPerUnit"/> texture pixels per world unit, an optional nine-slice border
/// (left, bottom, right, top in pixels) and an optional alpha texture for atlases that keep alpha apart.
/// </summary>
public sealed class Sprite : EngineObject
{
    Mesh? m_mesh;

    public Texture2D texture { get; }
    public Rect rect { get; }
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }
    public Vector4 border { get; }
    public Texture2D? alphaTexture { get; set; }

    Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    /// <summary>Makes a sprite; <paramref name="normalizedPivot"/> is (0, 0) at the bottom-left, (1, 1) at the top-right.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 normalizedPivot, float pixelsPerUnit = 100f, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
            throw new ArgumentException($"Sprite rectangle {rect} is not inside texture '{texture.name}' ({texture.width}x{texture.height}).");
        if (pixelsPerUnit <= 0) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), "Pixels per unit must be positive.");
        return new Sprite(texture, rect, new Vector2(normalizedPivot.X * rect.width, normalizedPivot.Y * rect.height), pixelsPerUnit, border);
    }

    /// <summary>The sprite's rectangle in texture coordinates: (xMin, yMin, xMax, yMax).</summary>
    public Vector4 outerUV => new(rect.xMin / texture.width, rect.yMin / texture.height, rect.xMax / texture.width, rect.yMax / texture.height);

    /// <summary>The rectangle inside the border in texture coordinates: (xMin, yMin, xMax, yMax).</summary>
    public Vector4 innerUV => new((rect.xMin + border.X) / texture.width, (rect.yMin + border.Y) / texture.height,
        (rect.xMax - border.Z) / texture.width, (rect.yMax - border.W) / texture.height);

    /// <summary>Size in world units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    public Bounds bounds
    {
        get
        {
            var min = -pivot / pixelsPerUnit;
            var s = size;
            return new Bounds(new Vector3(min + s / 2f, 0), new Vector3(s, 0));
        }
    }

    /// <summary>The quad a sprite renderer draws, in local units around the pivot (corners bottom-left, top-left, top-right, bottom-right).</summary>
    internal Mesh mesh => m_mesh ??= BuildMesh();

    Mesh BuildMesh()
    {
        var min = -pivot / pixelsPerUnit;
        var max = min + size;
        var uv = outerUV;
        var m = new Mesh { name = name };
        m.vertices = new[] { new Vector3(min.X, min.Y, 0), new Vector3(min.X, max.Y, 0), new Vector3(max.X, max.Y, 0), new Vector3(max.X, min.Y, 0) };
        m.uv = new[] { new Vector2(uv.X, uv.Y), new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.W), new Vector2(uv.Z, uv.Y) };
        m.normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        m.triangles = new[] { 0, 2, 1, 0, 3, 2 };
        return m;
    }

    protected override void OnDestroyed()
    {
        if (m_mesh != null) DestroyImmediate(m_mesh);
    }
}
