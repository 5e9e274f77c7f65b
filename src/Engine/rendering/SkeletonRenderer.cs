using System.Numerics;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// A minimal skeletal-animation renderer: it draws its atlas region as a quad through the
/// <see cref="MeshRenderer"/> it keeps beside it. The mesh renderer's material is the primary material,
/// or the replacement entered for it in <see cref="customMaterialOverride"/>.
/// </summary>
public sealed class SkeletonRenderer : Behaviour
{
    MeshRenderer? m_meshRenderer;
    MeshFilter? m_filter;
    readonly Mesh m_mesh = new() { name = "Skeleton" };
    Material? m_applied;
    Sprite? m_builtFor;
    Color m_builtColor;

    /// <summary>The material of the skeleton's first atlas page.</summary>
    public Material? primaryMaterial { get; set; }

    /// <summary>Replacements of the skeleton's materials: original → the one to draw with.</summary>
    public Dictionary<Material, Material> customMaterialOverride { get; } = new();

    /// <summary>The atlas region drawn; null draws the whole atlas texture as a unit quad.</summary>
    public Sprite? region { get; set; }
    public Color color { get; set; } = Color.white;

    public MeshRenderer meshRenderer => m_meshRenderer ?? throw new InvalidOperationException("The skeleton renderer is not awake yet.");

    /// <summary>
    /// The mesh renderer's sorting order. Before this wakes (a template being read or copied) it is that of the mesh
    /// renderer beside it, or kept until one is made.
    /// </summary>
    public int sortingOrder
    {
        get => Beside()?.sortingOrder ?? m_sortingOrder;
        set
        {
            m_sortingOrder = value;
            var r = Beside();
            if (r != null) r.sortingOrder = value;
        }
    }

    int m_sortingOrder;

    MeshRenderer? Beside() => m_meshRenderer ?? GetComponent<MeshRenderer>();

    protected override void Awake()
    {
        m_filter = GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        m_meshRenderer = GetComponent<MeshRenderer>();
        if (m_meshRenderer == null)
        {
            m_meshRenderer = sceneObject.AddComponent<MeshRenderer>();
            m_meshRenderer.sortingOrder = m_sortingOrder;
        }
        m_filter.sharedMesh = m_mesh;
        Refresh();
    }

    public override void LateUpdate() => Refresh();

    /// <summary>Applies the material choice and rebuilds the quad when the region or colour changed.</summary>
    public void Refresh()
    {
        if (m_meshRenderer == null || m_meshRenderer.IsDestroyed) return;
        var wanted = primaryMaterial != null && customMaterialOverride.TryGetValue(primaryMaterial, out var o) ? o : primaryMaterial;
        // Only a change of choice reassigns, so an instance made on the mesh renderer stays in place.
        if (!ReferenceEquals(wanted, m_applied)) { m_meshRenderer.sharedMaterial = wanted; m_applied = wanted; }
        if (m_mesh.vertexCount > 0 && ReferenceEquals(region, m_builtFor) && color == m_builtColor) return;
        BuildQuad();
    }

    void BuildQuad()
    {
        m_builtFor = region;
        m_builtColor = color;
        Vector2 min = new(-0.5f, -0.5f), max = new(0.5f, 0.5f);
        Vector4 uv = new(0, 0, 1, 1);
        if (Exists(region))
        {
            var b = region!.bounds;
            min = new Vector2(b.min.X, b.min.Y);
            max = new Vector2(b.max.X, b.max.Y);
            uv = region.outerUV;
        }
        m_mesh.vertices = new[] { new Vector3(min.X, min.Y, 0), new Vector3(min.X, max.Y, 0), new Vector3(max.X, max.Y, 0), new Vector3(max.X, min.Y, 0) };
        m_mesh.uv = new[] { new Vector2(uv.X, uv.Y), new Vector2(uv.X, uv.W), new Vector2(uv.Z, uv.W), new Vector2(uv.Z, uv.Y) };
        m_mesh.normals = new[] { Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ };
        Color32 c = color;
        m_mesh.colors32 = new[] { c, c, c, c };
        m_mesh.triangles = new[] { 0, 2, 1, 0, 3, 2 };
    }

    protected override void OnDestroy() => DestroyImmediate(m_mesh);
}
