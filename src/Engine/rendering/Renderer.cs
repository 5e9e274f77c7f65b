using System.Numerics;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// Something renderers can lie inside that draws in one camera's sorted list (a camera canvas): a renderer inside it
/// joins that list by its sorting order, whatever its render queue, so it draws between the host's graphics below
/// and above its order.
/// </summary>
public interface ISortingHost
{
    /// <summary>The camera whose sorted list the host draws in; null while it draws in none.</summary>
    Camera? sortingCamera { get; }
}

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
    // The host this renderer lies inside, looked up again when its transform or an ancestor's changed.
    ISortingHost? m_host;
    int m_hostVersion = -1;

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

    /// <summary>Whether this renderer lies inside a sorting host that draws with <paramref name="camera"/>.</summary>
    internal bool DrawsSortedWith(Camera camera)
    {
        var version = transform.changeVersion;
        if (version != m_hostVersion)
        {
            m_hostVersion = version;
            m_host = FindHost();
        }
        return m_host != null && ReferenceEquals(m_host.sortingCamera, camera);
    }

    ISortingHost? FindHost()
    {
        for (var t = transform; t != null; t = t.parent)
        {
            var list = t.sceneObject.componentList;
            for (var i = 0; i < list.Count; i++)
                if (list[i] is ISortingHost host) return host;
        }
        return null;
    }

    /// <summary>World-space bounds, for sorting by distance.</summary>
    public abstract Bounds bounds { get; }

    protected override void OnEnable()
    {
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
