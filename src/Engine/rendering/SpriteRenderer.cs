using System.Numerics;

namespace Engine.Rendering;

using Engine.Maths;

/// <summary>
/// Draws a sprite as a quad around its pivot, tinted by <see cref="color"/>. Sprites of one texture and
/// material that are neighbours in the sorted list are drawn in one call.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    static Material? g_default;

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    /// <summary>The shared "Sprites/Default" material new sprite renderers start with.</summary>
    internal static Material defaultMaterial => Exists(g_default) ? g_default! : g_default = new Material(Shader.Find("Sprites/Default")) { hideFlags = HideFlags.DontSave };

    protected override void Awake()
    {
        if (sharedMaterial == null) sharedMaterial = defaultMaterial;
    }

    public override Bounds bounds => Exists(sprite) ? TransformBounds(sprite!.bounds, Model()) : new Bounds(transform.position, default);

    Matrix4x4 Model()
    {
        var m = transform.localToWorldMatrix;
        return flipX || flipY ? Matrix4x4.CreateScale(flipX ? -1 : 1, flipY ? -1 : 1, 1) * m : m;
    }

    internal override void Collect(Camera camera, RenderList list)
    {
        var s = sprite;
        var mat = sharedMaterial;
        if (!Exists(s) || mat == null) return;
        var mesh = s!.mesh;
        list.Add(new RenderItem
        {
            source = this, mesh = mesh, indexCount = mesh.indexCount, material = mat, model = Model(), block = propertyBlock,
            mainTexture = s.texture, sortingOrder = sortingOrder, center = mesh.bounds.center, batchable = true, tint = color,
        });
    }
}
