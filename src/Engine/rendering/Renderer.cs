using System.Numerics;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// Base of everything a camera draws from the scene. Opaque materials (queue up to 2500) draw with the 3D
/// pass; the others join the camera's sorted list with the canvases, lowest <see cref="sortingOrder"/> first.
/// </summary>
public abstract class Renderer : Behaviour
{
    static readonly List<Renderer> g_active = new();
    internal static List<Renderer> active => g_active;

    Material?[] m_materials = Array.Empty<Material?>();
    bool[] m_owned = Array.Empty<bool>();
    PropertyBlock? m_block;

    public int sortingOrder { get; set; }

    /// <summary>The first shared material.</summary>
    public Material? sharedMaterial
    {
        get => m_materials.Length > 0 ? m_materials[0] : null;
        set
        {
            if (m_materials.Length == 0) { m_materials = new Material?[1]; m_owned = new bool[1]; }
            m_materials[0] = value;
            m_owned[0] = false;
        }
    }

    public Material?[] sharedMaterials
    {
        get => (Material?[])m_materials.Clone();
        set { m_materials = (Material?[])(value ?? Array.Empty<Material?>()).Clone(); m_owned = new bool[m_materials.Length]; }
    }

    /// <summary>This renderer's own copy of its first material, made on first use so changes stay with it.</summary>
    public Material? material
    {
        get => m_materials.Length == 0 ? null : Own(0);
        set => sharedMaterial = value;
    }

    public Material?[] materials
    {
        get { for (var i = 0; i < m_materials.Length; i++) Own(i); return (Material?[])m_materials.Clone(); }
        set => sharedMaterials = value;
    }

    Material? Own(int i)
    {
        var m = m_materials[i];
        if (m == null || m_owned[i]) return m;
        m_materials[i] = new Material(m) { name = m.name + " (Instance)" };
        m_owned[i] = true;
        return m_materials[i];
    }

    internal Material?[] materialSlots => m_materials;

    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block == null || block.isEmpty) { m_block = null; return; }
        m_block ??= new PropertyBlock();
        m_block.CopyFrom(block);
    }

    public void GetPropertyBlock(PropertyBlock destination) { if (m_block != null) destination.CopyFrom(m_block); else destination.Clear(); }

    public bool HasPropertyBlock() => m_block != null;

    internal PropertyBlock? propertyBlock => m_block;

    /// <summary>World-space bounds, for sorting by distance.</summary>
    public abstract Bounds bounds { get; }

    protected override void OnEnable()
    {
        Graphics.EnsureRegistered();
        g_active.Add(this);
    }

    protected override void OnDisable() => g_active.Remove(this);

    protected override void OnDestroy()
    {
        for (var i = 0; i < m_materials.Length; i++)
            if (m_owned[i]) DestroyImmediate(m_materials[i]);
    }

    /// <summary>Adds this renderer's draws for <paramref name="camera"/> to <paramref name="list"/>.</summary>
    internal abstract void Collect(Camera camera, RenderList list);

    protected static Bounds TransformBounds(Bounds local, Matrix4x4 m)
    {
        var centre = Vector3.Transform(local.center, m);
        var e = local.extents;
        var ax = Vector3.Abs(new Vector3(m.M11, m.M12, m.M13) * e.X) + Vector3.Abs(new Vector3(m.M21, m.M22, m.M23) * e.Y) + Vector3.Abs(new Vector3(m.M31, m.M32, m.M33) * e.Z);
        return new Bounds(centre, ax * 2f);
    }
}
