/*
 * Each update passes the current touches, or else the left mouse button, to Handle, which starts,
 * continues or ends one Press record per finger. A raycast picks the target only when the finger
 * goes down; later drag and release calls go to that same object, even after the finger slides off
 * its collider. Records still in use are stamped with the frame number, and Update ends those left
 * with an older stamp. Ended records go to a spare stack for reuse.
 */
using System.Numerics;

namespace Engine.Physics;

using Engine.Core;
using Engine.Input;
using Engine.Rendering;

/// <summary>
/// Put beside a <see cref="Camera"/>: turns fingers (the mouse as finger 0 when no touches are reported)
/// into press, drag and release calls on the components of the collider each finger went down on
/// (<see cref="IColliderPressHandler"/>, <see cref="IColliderDragHandler"/>, <see cref="IColliderReleaseHandler"/>).
/// A press where <see cref="PointerBlockers"/> reports UI under the finger is dropped unless the object
/// has an <see cref="IPressThroughUI"/> component. Disabled behaviours get no calls.
/// </summary>
public sealed class PhysicsRaycaster : Behaviour
{
    sealed class Press
    {
        public SceneObject target = null!;
        public int fingerId;
        public Vector2 pressPosition, lastPosition;
        public RaycastHit hit;
        /// <summary>
        /// Frame in which the finger was last reported; Update compares it with the current frame
        /// to find vanished fingers.
        /// </summary>
        public int seenFrame;
    }

    enum Call { Press, Drag, Release }

    readonly List<Press> m_presses = new();
    readonly Stack<Press> m_spare = new();

    /// <summary>Layers that take presses; the camera's culling mask narrows it further.</summary>
    public int eventMask { get; set; } = Physics.DefaultRaycastLayers;

    public override void Update()
    {
        var cam = GetComponent<Camera>();
        if (cam == null || !cam.isActiveAndEnabled) { ReleaseAll(); return; }
        var frame = Time.frameCount;
        if (Input.touchCount > 0)
        {
            for (var i = 0; i < Input.touchCount; i++)
            {
                var t = Input.GetTouch(i);
                Handle(cam, t.fingerId, t.phase, t.position, frame);
            }
        }
        else
        {
            var mouse = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
            // The held state is passed as Stationary even when the mouse moved, since Handle works
            // out the movement from positions, not from the phase.
            if (Input.GetMouseButtonDown(0)) Handle(cam, 0, TouchPhase.Began, mouse, frame);
            else if (Input.GetMouseButton(0)) Handle(cam, 0, TouchPhase.Stationary, mouse, frame);
            else if (Input.GetMouseButtonUp(0)) Handle(cam, 0, TouchPhase.Ended, mouse, frame);
        }
        // A finger that vanished without lifting still lets go of what it held.
        for (var i = m_presses.Count - 1; i >= 0; i--)
            if (m_presses[i].seenFrame != frame) End(m_presses[i], m_presses[i].lastPosition, cam);
    }

    protected override void OnDisable() => ReleaseAll();

    /// <summary>
    /// Walks backwards because ending a press removes it from the list. With no camera an event
    /// can't be built, so the presses are dropped without a release call.
    /// </summary>
    void ReleaseAll()
    {
        var cam = GetComponent<Camera>();
        for (var i = m_presses.Count - 1; i >= 0; i--)
        {
            if (cam != null) End(m_presses[i], m_presses[i].lastPosition, cam);
            else Forget(m_presses[i]);
        }
    }

    void Handle(Camera cam, int finger, TouchPhase phase, Vector2 position, int frame)
    {
        var press = Find(finger);
        switch (phase)
        {
            case TouchPhase.Began:
                // A second Began without a lift ends the old press first, so a finger has at most
                // one record and Find is unambiguous.
                if (press != null) End(press, position, cam);
                TryPress(cam, finger, position, frame);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (press == null) break;
                press.seenFrame = frame;
                // A destroyed target gets no release call; the finger then does nothing until it
                // goes down again.
                if (!EngineObject.Exists(press.target)) { Forget(press); break; }
                // From (100, 50) to (104, 47) the delta is (4, -3); a resting finger still sends a
                // drag, with zero delta.
                var delta = position - press.lastPosition;
                press.lastPosition = position;
                Dispatch(press, Call.Drag, position, delta, cam);
                break;
            default:
                if (press != null) End(press, position, cam);
                break;
        }
    }

    void TryPress(Camera cam, int finger, Vector2 position, int frame)
    {
        var ray = cam.ScreenPointToRay(new Vector3(position, 0f));
        // A layer needs its bit in both masks: 0110 and 0011 leave 0010. A miss records nothing,
        // so later moves of this finger are ignored.
        if (!Physics.Raycast(ray, out var hit, cam.farClipPlane, eventMask & cam.cullingMask)) return;
        var target = hit.collider.sceneObject;
        if (PointerBlockers.IsPointerOverUI(finger) && target.GetComponent<IPressThroughUI>() == null) return;
        var press = m_spare.Count > 0 ? m_spare.Pop() : new Press();
        press.target = target;
        press.fingerId = finger;
        press.pressPosition = press.lastPosition = position;
        press.hit = hit;
        press.seenFrame = frame;
        // Listed before handlers run, so a ReleaseAll triggered by one finds this press too.
        m_presses.Add(press);
        Dispatch(press, Call.Press, position, Vector2.Zero, cam);
    }

    void End(Press press, Vector2 position, Camera cam)
    {
        if (EngineObject.Exists(press.target))
            Dispatch(press, Call.Release, position, position - press.lastPosition, cam);
        Forget(press);
    }

    /// <summary>
    /// Clears the references so a spare record doesn't keep scene objects alive. Callers must not
    /// use the press afterwards.
    /// </summary>
    void Forget(Press press)
    {
        m_presses.Remove(press);
        press.target = null!;
        press.hit = default;
        m_spare.Push(press);
    }

    Press? Find(int finger)
    {
        foreach (var p in m_presses) if (p.fingerId == finger) return p;
        return null;
    }

    static void Dispatch(Press press, Call call, Vector2 position, Vector2 delta, Camera cam)
    {
        // The hit is the one from press time, not what lies under the finger now.
        var e = new ColliderPointerEvent(press.fingerId, position, delta, press.pressPosition, press.hit, cam);
        var components = press.target.componentList;
        // Handlers may add components; those wait for the next call.
        var count = components.Count;
        // The second bound covers handlers that remove components.
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            // Checked just before each call, as an earlier handler may have destroyed or disabled
            // this component.
            if (c.IsDestroyed || !c.sceneObject.activeInHierarchy || c is Behaviour { enabled: false }) continue;
            // Caught per component, so one failing handler doesn't keep the rest from being
            // called.
            try
            {
                switch (call)
                {
                    case Call.Press when c is IColliderPressHandler h: h.OnColliderPress(in e); break;
                    case Call.Drag when c is IColliderDragHandler h: h.OnColliderDrag(in e); break;
                    case Call.Release when c is IColliderReleaseHandler h: h.OnColliderRelease(in e); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }
}
