using System.Numerics;

namespace Engine.Physics;

using Engine.Rendering;

/// <summary>What a collider pointer handler is told: the finger, where it is and what it pressed on.</summary>
public readonly struct ColliderPointerEvent
{
    public readonly int fingerId;
    /// <summary>Finger position in screen pixels (origin bottom-left).</summary>
    public readonly Vector2 position;
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public readonly Vector2 delta;
    public readonly Vector2 pressPosition;
    /// <summary>Where the press ray met the collider.</summary>
    public readonly RaycastHit pressHit;
    public readonly Camera camera;

    public ColliderPointerEvent(int fingerId, Vector2 position, Vector2 delta, Vector2 pressPosition, RaycastHit pressHit, Camera camera)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.delta = delta;
        this.pressPosition = pressPosition;
        this.pressHit = pressHit;
        this.camera = camera;
    }
}

/// <summary>A finger went down on a collider of this component's object (the nearest collider under it).</summary>
public interface IColliderPressHandler
{
    void OnColliderPress(in ColliderPointerEvent e);
}

/// <summary>
/// Every frame after the press while that finger stays down, moving or not, wherever it is now.
/// The press frame itself brings only the press, the frame the finger lifts only the release.
/// </summary>
public interface IColliderDragHandler
{
    void OnColliderDrag(in ColliderPointerEvent e);
}

/// <summary>The finger that pressed on this object lifted (or its touch was lost), wherever it is now.</summary>
public interface IColliderReleaseHandler
{
    void OnColliderRelease(in ColliderPointerEvent e);
}

/// <summary>
/// Put on a component whose object should be pressed even where a UI element lies under the finger
/// (its handlers then decide for themselves); other objects are not pressed through UI.
/// </summary>
public interface IPressThroughUI { }
