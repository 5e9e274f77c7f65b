using System.Numerics;

using Engine.Core;
using Engine.Physics;

namespace Samples;

/// <summary>
/// An item of the physics heap: a press lifts it out of the heap (gravity off, rotation frozen), drags
/// move it after the finger above the heap, a release drops it again.
/// </summary>
public sealed class HeapItem : Behaviour, IColliderPressHandler, IColliderDragHandler, IColliderReleaseHandler
{
    /// <summary>Height over the floor a held item is carried at.</summary>
    public const float CarryHeight = 3.5f;
    /// <summary>Share of the way to the finger covered each frame: the item follows smoothly, not in jumps.</summary>
    const float Follow = 0.35f;

    Rigidbody? m_body;
    Vector3 m_offset;
    float m_depth;

    public bool held { get; private set; }

    protected override void Awake() => m_body = GetComponent<Rigidbody>();

    public void OnColliderPress(in ColliderPointerEvent e)
    {
        if (m_body == null) return;
        held = true;
        m_body.useGravity = false;
        m_body.velocity = Vector3.Zero;
        m_body.angularVelocity = Vector3.Zero;
        m_body.constraints = RigidbodyConstraints.FreezeRotation;
        m_depth = e.camera.WorldToScreenPoint(m_body.position).Z;
        m_offset = m_body.position - e.camera.ScreenToWorldPoint(new Vector3(e.position, m_depth));
    }

    public void OnColliderDrag(in ColliderPointerEvent e)
    {
        if (m_body == null || !held) return;
        var target = e.camera.ScreenToWorldPoint(new Vector3(e.position, m_depth)) + m_offset;
        target.Y = CarryHeight;
        m_body.MovePosition(Vector3.Lerp(m_body.position, target, Follow));
    }

    public void OnColliderRelease(in ColliderPointerEvent e)
    {
        if (m_body == null || !held) return;
        held = false;
        m_body.constraints = RigidbodyConstraints.None;
        m_body.useGravity = true;
    }
}
