using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Physics;
using Engine.Rendering;
using Engine.Scripting;

namespace Framework;

/// <summary>
/// An item of the match scene's heap. A press on its collider lifts it (gravity off), drags from the sixth frame on
/// carry it after the finger with its rotation frozen, a release drops it again; each is reported to the script table
/// "MatchGame.MatchItem". The item is outlined in green while it is handled, and every five seconds an item that
/// has left the box is put back inside.
/// </summary>
public sealed class MatchGameItem : Behaviour, IColliderPressHandler, IColliderDragHandler, IColliderReleaseHandler
{
    public const string TableName = "MatchGame.MatchItem";
    public const float OutlineWidth = 0.008f;
    public static readonly Color OutlineColor = new(0f, 1f, 0f, 1f);
    const float CheckSeconds = 5f;
    const float OutlineSeconds = 1f;
    /// <summary>Where escaped items come back, in the box's space; successive ones are spread around it.</summary>
    static readonly Vector3 g_putBackPoint = new(0f, 2f, 0f);
    const int PutBackSlots = 12;
    const float PutBackSpacing = 1.1f;
    const float PutBackMargin = 0.6f;

    static readonly Wait g_checkWait = Wait.Seconds(CheckSeconds);
    static readonly Wait g_outlineWait = Wait.RealSeconds(OutlineSeconds);
    static int g_putBackCount;

    /// <summary>Camera that maps the pointer to the world; the script's "onInit" gives it.</summary>
    public Camera? MatchCamera;
    public Rigidbody? Rigidbody;
    /// <summary>The item's screen point (pixels, depth) at the press.</summary>
    public Vector3 SceenPoint;
    /// <summary>Item position minus the world point under the pointer at the press.</summary>
    public Vector3 OffSet;
    /// <summary>Drag frames before the item starts to follow the finger.</summary>
    public int TIME_INTERVAL = 6;
    /// <summary>Drag frames counted since the press.</summary>
    public int HoldTimes;

    [NonSerialized] LuaFunction? m_onMouseDown, m_onMouseDrag, m_onMouseUp, m_isTaskElement;
    [NonSerialized] bool m_showOutline;
    [NonSerialized] float m_showOutlineTime;
    [NonSerialized] bool m_held;
    [NonSerialized] bool m_noCameraReported;
    [NonSerialized] Routine? m_check, m_outlineTimer;

    /// <summary>Whether drags move the item; true from the item's start.</summary>
    public bool canDrag { get; set; }

    /// <summary>Whether the green outline is shown.</summary>
    public bool showOutline => m_showOutline;

    protected override void Start()
    {
        canDrag = true;
        Rigidbody = GetComponent<Rigidbody>();
        var table = ScriptTable();
        m_onMouseDown = Function(table, "onMouseDown");
        m_onMouseDrag = Function(table, "onMouseDrag");
        m_onMouseUp = Function(table, "onMouseUp");
        m_isTaskElement = Function(table, "IsTaskElement");
        var onInit = Function(table, "onInit");
        MatchCamera = Ask(onInit) as Camera;
        StopRoutine(m_check);
        m_check = StartRoutine(CheckPosition());
    }

    protected override void OnDestroy()
    {
        m_onMouseDown = m_onMouseDrag = m_onMouseUp = m_isTaskElement = null;
    }

    // ---- pointer ----

    public void OnColliderPress(in ColliderPointerEvent e)
    {
        if (!CanHandle() || LuaHelper.CheckGuiRaycastObjects()) return;
        m_held = true;
        Tell(m_onMouseDown, withObject: false);
        Rigidbody!.useGravity = false;
        SceenPoint = MatchCamera!.WorldToScreenPoint(transform.position);
        OffSet = transform.position - MatchCamera.ScreenToWorldPoint(new Vector3(e.position, SceenPoint.Z));
        HoldTimes = 0;
        if (IsTaskElement())
        {
            SetOutline(true);
            m_showOutlineTime = Time.realtimeSinceStartup;
            StartOutlineTimer();
        }
    }

    public void OnColliderDrag(in ColliderPointerEvent e)
    {
        if (!m_held || !canDrag || LuaHelper.CheckGuiRaycastObjects()) return;
        if (++HoldTimes < TIME_INTERVAL) return;
        Tell(m_onMouseDrag, withObject: true);
        var body = Rigidbody!;
        body.position = MatchCamera!.ScreenToWorldPoint(new Vector3(e.position, SceenPoint.Z)) + OffSet;
        body.MovePosition(body.position);
        // Set once: setting it wakes the body and its neighbours each time.
        if (body.constraints != RigidbodyConstraints.FreezeRotation) body.constraints = RigidbodyConstraints.FreezeRotation;
        m_showOutlineTime = Time.realtimeSinceStartup;
        if (!m_showOutline)
        {
            SetOutline(true);
            StartOutlineTimer();
        }
    }

    /// <summary>Always lets the item go, over the UI too: an item kept weightless and frozen would hang in the air.</summary>
    public void OnColliderRelease(in ColliderPointerEvent e)
    {
        if (!m_held) return;
        m_held = false;
        var body = Rigidbody!;
        body.constraints = RigidbodyConstraints.None;
        TellRelease(HoldTimes);
        HoldTimes = 0;
        body.useGravity = true;
        if (m_showOutline) SetOutline(false);
    }

    /// <summary>An item without a camera or a rigid body cannot follow the finger: its pointer calls are ignored (said once).</summary>
    bool CanHandle()
    {
        if (Exists(MatchCamera) && Exists(Rigidbody)) return true;
        if (!m_noCameraReported)
        {
            m_noCameraReported = true;
            Log.Error(Exists(Rigidbody)
                ? $"MatchGameItem {name}: \"onInit\" gave no camera; its presses are ignored"
                : $"MatchGameItem {name}: no Rigidbody; its presses are ignored");
        }
        return false;
    }

    /// <summary>The script's answer; anything but true (no function, nil, a number) counts as false.</summary>
    bool IsTaskElement() => Ask(m_isTaskElement) is true;

    // ---- outline ----

    void SetOutline(bool on)
    {
        m_showOutline = on;
        LuaHelper.SetCutFontOutline(sceneObject, on, OutlineColor, OutlineWidth);
    }

    void StartOutlineTimer()
    {
        StopRoutine(m_outlineTimer);
        m_outlineTimer = m_showOutline ? StartRoutine(OutlineTimer()) : null;
    }

    IEnumerator OutlineTimer()
    {
        while (m_showOutline)
        {
            if (Time.realtimeSinceStartup - m_showOutlineTime > OutlineSeconds)
            {
                SetOutline(false);
                yield break;
            }
            yield return g_outlineWait;
        }
    }

    // ---- the box ----

    IEnumerator CheckPosition()
    {
        while (enabled)
        {
            yield return g_checkWait;
            if (!enabled || !Exists(Rigidbody) || !IsOutside()) continue;
            Rigidbody!.isKinematic = true;
            PutBack();
            yield return Wait.EndOfFrame;
            if (Exists(Rigidbody)) Rigidbody!.isKinematic = false;
        }
    }

    /// <summary>
    /// Outside the inner faces of the box's walls, or below the floor, in the walls' parent's space. Without a box,
    /// outside the match camera's view, centred on the item's parent.
    /// </summary>
    internal bool IsOutside()
    {
        var box = MatchGame.active;
        if (box != null && box.TryGetField(out var space, out var min, out var max))
        {
            var p = space != null ? space.InverseTransformPoint(transform.position) : transform.position;
            return p.X < min.X || p.X > max.X || p.Z < min.Y || p.Y < -1f || p.Z > max.Y;
        }
        var local = transform.localPosition;
        if (local.Y < -1f) return true;
        if (!Exists(MatchCamera)) return false;
        var halfHeight = MatchCamera!.orthographicSize;
        var halfWidth = MatchCamera.aspect * halfHeight;
        return MathF.Abs(local.X) > halfWidth || MathF.Abs(local.Z) > halfHeight;
    }

    /// <summary>
    /// Back above the middle of the box. Successive items take the next place on a spiral around it, so several
    /// escaped items do not land in one another and burst apart.
    /// </summary>
    void PutBack()
    {
        var slot = g_putBackCount++ % PutBackSlots;
        var angle = slot * 2.39996f; // the golden angle spreads the slots evenly
        var radius = PutBackSpacing * MathF.Sqrt(slot);
        var point = g_putBackPoint + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
        var box = MatchGame.active;
        if (box != null && box.TryGetField(out var space, out var min, out var max))
        {
            point.X = ClampInside(point.X, min.X, max.X);
            point.Z = ClampInside(point.Z, min.Y, max.Y);
            transform.position = space != null ? space.TransformPoint(point) : point;
        }
        else transform.localPosition = point;
    }

    static float ClampInside(float value, float low, float high) =>
        high - low > 2f * PutBackMargin ? Math.Clamp(value, low + PutBackMargin, high - PutBackMargin) : (low + high) * 0.5f;

    // ---- the script ----

    static LuaTable? ScriptTable()
    {
        if (!Lua.hasInstance) return null;
        var host = Lua.instance;
        if (host.m_matchLuaTable != null) return host.m_matchLuaTable;
        try { host.m_matchLuaTable = host.GetScript(TableName); }
        catch (Exception e) { Log.Exception(e); }
        if (host.m_matchLuaTable == null) Reported.Once(null, $"MatchGameItem: the script gives no table \"{TableName}\"; items run without it");
        return host.m_matchLuaTable;
    }

    static LuaFunction? Function(LuaTable? table, string name)
    {
        if (table == null) return null;
        LuaFunction? f = null;
        try { f = table.GetFunction(name); }
        catch (Exception e) { Log.Exception(e); }
        if (f == null) Reported.Once(table, $"MatchGameItem: \"{TableName}\" has no function \"{name}\"; the call is skipped");
        return f;
    }

    // A script error is logged and the item carries on, so its body is never left half changed.
    void Tell(LuaFunction? f, bool withObject)
    {
        if (f == null) return;
        try
        {
            var call = f.Begin().PushValue(this);
            if (withObject) call = call.PushValue(sceneObject);
            call.Invoke();
        }
        catch (Exception e) { Log.Exception(e); }
    }

    void TellRelease(int holdTimes)
    {
        if (m_onMouseUp == null) return;
        try { m_onMouseUp.Begin().PushValue(this).PushValue(sceneObject).Push((long)holdTimes).Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The first result of a call with the item and its object; null without a function or after an error.</summary>
    object? Ask(LuaFunction? f)
    {
        if (f == null) return null;
        try { return f.Begin().PushValue(this).PushValue(sceneObject).InvokeFirst(); }
        catch (Exception e) { Log.Exception(e); return null; }
    }

    /// <summary>Lines said once per script table, however many items find the same gap.</summary>
    static class Reported
    {
        static LuaTable? g_table;
        static readonly HashSet<string> g_said = new();

        public static void Once(LuaTable? table, string line)
        {
            if (!ReferenceEquals(table, g_table)) { g_table = table; g_said.Clear(); }
            if (g_said.Add(line)) Log.Error(line);
        }
    }
}
