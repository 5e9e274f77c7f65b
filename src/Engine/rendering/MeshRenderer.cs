/*
 * Submits a mesh held by a sibling component for drawing. Both bounds and Collect reach it through
 * the cached filter lookup, and Collect adds one RenderItem per filled material slot, all sharing
 * mesh, matrix and property block.
 */
namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>Holds the mesh that the <see cref="MeshRenderer"/> beside it draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh once with each of its materials.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? m_filter;

    /// <summary>
    /// GetComponent runs again only while nothing live is cached, so a destroyed filter gives way
    /// to its replacement.
    /// </summary>
    MeshFilter? filter => m_filter != null && !m_filter.IsDestroyed ? m_filter : m_filter = GetComponent<MeshFilter>();

    public override Bounds bounds
    {
        get
        {
            var mesh = filter?.sharedMesh;
            // Without a live mesh the box shrinks to zero size at the object's position.
            return Exists(mesh) ? TransformBounds(mesh!.bounds, transform.localToWorldMatrix) : new Bounds(transform.position, default);
        }
    }

    internal override void Collect(Camera camera, RenderList list)
    {
        var mesh = filter?.sharedMesh;
        if (!Exists(mesh) || mesh!.indexCount == 0) return;
        var model = transform.localToWorldMatrix;
        var slots = materialSlots;
        for (var i = 0; i < slots.Length; i++)
        {
            // An empty slot drops only its own draw.
            if (slots[i] == null) continue;
            list.Add(new RenderItem
            {
                source = this, mesh = mesh, indexCount = mesh.indexCount, material = slots[i]!, model = model,
                block = propertyBlock, sortingOrder = sortingOrder, center = mesh.bounds.center,
            });
        }
    }
}
