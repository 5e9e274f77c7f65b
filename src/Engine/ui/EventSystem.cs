using System.Numerics;

namespace Engine.UI;

using Engine.Core;
using Engine.Input;

/// <summary>
/// Turns touches, the mouse and the wheel into UI events every frame: raycasts through every graphic
/// raycaster, sends enter/exit, down/up/click, drag and scroll events (bubbling to the nearest handler),
/// keeps the selected object and sends it the per-frame selected update. Deactivating its object or
/// disabling it stops all UI input; <see cref="current"/> still names it, so it can be switched back on.
/// </summary>
public sealed class EventSystem : UIBehaviour
{
    /// <summary>Pointer id of the mouse hovering without a button (the pressed mouse is finger 0).</summary>
    public const int MousePointerId = -1;
    const float DoubleClickTime = 0.3f;

    static EventSystem? g_current;

    readonly Dictionary<int, PointerEventData> m_pointers = new();
    readonly List<int> m_ended = new();
    readonly List<RaycastResult> m_results = new();
    readonly List<GraphicRaycaster> m_raycasters = new();
    readonly HashSet<int> m_seen = new();
    SceneObject? m_selected;
    bool m_selecting;
    BaseEventData? m_baseData;
    PointerEventData? m_probe;

    /// <summary>The event system of the running scene: the one enabled last that still exists.</summary>
    public static EventSystem? current
    {
        get => Exists(g_current) ? g_current : null;
        set => g_current = value;
    }

    /// <summary>Distance in pixels a pointer moves before a press turns into a drag.</summary>
    public int pixelDragThreshold { get; set; } = 10;

    public SceneObject? currentSelectedObject => Exists(m_selected) ? m_selected : null;

    /// <summary>True while a pointer has an object selected through a press (mouse or finger).</summary>
    public bool alreadySelecting => m_selecting;

    protected override void OnEnable()
    {
        g_current = this;
        // World pointers (physics) ask the UI before pressing what lies behind it.
        PointerBlockers.isPointerOverUI = IsFingerOverUI;
    }

    protected override void OnDisable()
    {
        // Pointers in flight get their exits so hover states do not stick.
        foreach (var data in m_pointers.Values) ExitAll(data);
        m_pointers.Clear();
    }

    /// <summary>Selects an object (or nothing): the old one gets deselect, the new one select.</summary>
    public void SetSelectedObject(SceneObject? selected, BaseEventData? data = null)
    {
        if (m_selecting) return;
        if (selected == m_selected) return;
        m_selecting = true;
        data ??= BaseData();
        try
        {
            ExecuteEvents.Execute(m_selected, data, ExecuteEvents.deselectHandler);
            m_selected = selected;
            ExecuteEvents.Execute(m_selected, data, ExecuteEvents.selectHandler);
        }
        finally { m_selecting = false; }
    }

    BaseEventData BaseData()
    {
        m_baseData ??= new BaseEventData(this);
        m_baseData.Reset();
        return m_baseData;
    }

    /// <summary>Every hit at the event's position over all enabled raycasters, front first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        m_raycasters.Clear();
        m_raycasters.AddRange(GraphicRaycaster.all);
        foreach (var r in m_raycasters)
            if (r.isActiveAndEnabled) r.Raycast(eventData, results);
        results.Sort(static (a, b) => b.depth.CompareTo(a.depth));
    }

    /// <summary>Whether the pointer (a finger id, or <see cref="MousePointerId"/>) is over a UI object at its current position.</summary>
    public bool IsPointerOverObject(int pointerId)
    {
        if (!isActiveAndEnabled) return false;
        Vector2? at = null;
        for (var i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).fingerId == pointerId) at = Input.GetTouch(i).position;
        if (at == null && pointerId == MousePointerId) at = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (at == null) return false;
        m_probe ??= new PointerEventData(this);
        m_probe.pointerId = pointerId;
        m_probe.position = at.Value;
        RaycastAll(m_probe, m_results);
        return m_results.Count > 0;
    }

    /// <summary>Whether a finger is over a UI object; the hook other input users (gestures, world pointers) ask.</summary>
    public static bool IsFingerOverUI(int fingerId) => current is { } es && es.IsPointerOverObject(fingerId);

    public override void Update()
    {
        m_seen.Clear();
        for (var i = 0; i < Input.touchCount; i++)
        {
            var touch = Input.GetTouch(i);
            if (!m_seen.Add(touch.fingerId)) continue;
            ProcessTouch(touch);
        }
        // Pointers whose touch vanished without an end are released.
        m_ended.Clear();
        foreach (var id in m_pointers.Keys) if (id != MousePointerId && !m_seen.Contains(id)) m_ended.Add(id);
        foreach (var id in m_ended) Release(m_pointers[id], true);

        if (Input.touchCount == 0) ProcessMouseHover();
        if (Exists(m_selected)) ExecuteEvents.Execute(m_selected, BaseData(), ExecuteEvents.updateSelectedHandler);
    }

    PointerEventData Pointer(int id, Vector2 position, out bool created)
    {
        created = !m_pointers.TryGetValue(id, out var data);
        if (created)
        {
            data = new PointerEventData(this) { pointerId = id, position = position };
            m_pointers[id] = data;
        }
        return data!;
    }

    void Raycast(PointerEventData data)
    {
        RaycastAll(data, m_results);
        data.pointerCurrentRaycast = m_results.Count > 0 ? m_results[0] : default;
    }

    void ProcessTouch(Touch touch)
    {
        var data = Pointer(touch.fingerId, touch.position, out var created);
        data.Reset();
        data.delta = created || touch.phase == TouchPhase.Began ? Vector2.Zero : touch.position - data.position;
        data.position = touch.position;
        data.scrollDelta = Vector2.Zero;
        Raycast(data);
        var over = data.pointerCurrentRaycast.sceneObject;

        if (touch.phase == TouchPhase.Began)
        {
            // A finger that was hovering (the mouse) starts clean.
            data.eligibleForClick = false;
            EnterExit(data, over);
            Press(data, over);
        }
        else if (touch.phase is TouchPhase.Ended or TouchPhase.Canceled)
        {
            Release(data, touch.phase == TouchPhase.Canceled);
            return;
        }
        else EnterExit(data, over);
        Drag(data);
    }

    void ProcessMouseHover()
    {
        var pos = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        var data = Pointer(MousePointerId, pos, out var created);
        data.Reset();
        data.delta = created ? Vector2.Zero : pos - data.position;
        data.position = pos;
        data.scrollDelta = Input.mouseScrollDelta;
        Raycast(data);
        var over = data.pointerCurrentRaycast.sceneObject;
        EnterExit(data, over);
        if (data.IsScrolling()) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.scrollHandler);
        m_seen.Add(MousePointerId);
    }

    void Press(PointerEventData data, SceneObject? over)
    {
        data.eligibleForClick = true;
        data.delta = Vector2.Zero;
        data.dragging = false;
        data.useDragThreshold = true;
        data.pressPosition = data.position;
        data.pointerPressRaycast = data.pointerCurrentRaycast;

        // Pressing somewhere else drops the selection.
        var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        if (selectable != m_selected) SetSelectedObject(null, data);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler)
                      ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = Time.unscaledTime;
        if (pressed != null && pressed == data.lastPress && now - data.clickTime < DoubleClickTime) data.clickCount++;
        else data.clickCount = 1;
        data.clickTime = now;
        data.pointerPress = pressed;
        data.rawPointerPress = over;
        data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
    }

    void Release(PointerEventData data, bool canceled)
    {
        var over = data.pointerCurrentRaycast.sceneObject;
        ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (!canceled && data.pointerPress != null && data.pointerPress == clickHandler && data.eligibleForClick)
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerClickHandler);
        else if (!canceled && data.pointerDrag != null && data.dragging)
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);

        data.eligibleForClick = false;
        data.lastPress = data.pointerPress;
        data.pointerPress = null;
        data.rawPointerPress = null;
        if (data.pointerDrag != null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
        data.dragging = false;
        data.pointerDrag = null;
        ExitAll(data);
        m_pointers.Remove(data.pointerId);
    }

    void Drag(PointerEventData data)
    {
        if (data.pointerDrag == null) return;
        if (!data.dragging)
        {
            var moved = (data.pressPosition - data.position).LengthSquared() >= pixelDragThreshold * pixelDragThreshold;
            if (!data.useDragThreshold || moved)
            {
                ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
                data.dragging = true;
            }
        }
        if (!data.dragging) return;
        // A press that turned into a drag is no longer a click.
        if (data.pointerPress != data.pointerDrag)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
        }
        if (data.IsPointerMoving()) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }

    /// <summary>Sends exit to the objects the pointer left and enter to the ones it reached, up to their common ancestor.</summary>
    void EnterExit(PointerEventData data, SceneObject? target)
    {
        if (target == null || data.pointerEnter == null)
        {
            ExitAll(data);
            if (target == null) return;
        }
        if (data.pointerEnter == target) return;
        var common = CommonRoot(data.pointerEnter, target);
        if (data.pointerEnter != null)
        {
            for (var t = data.pointerEnter.transform; t != null; t = t.parent)
            {
                if (common != null && t == common.transform) break;
                ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerExitHandler);
                data.hovered.Remove(t.sceneObject);
            }
        }
        data.pointerEnter = target;
        for (var t = target.transform; t != null; t = t.parent)
        {
            if (common != null && t == common.transform) break;
            ExecuteEvents.Execute(t.sceneObject, data, ExecuteEvents.pointerEnterHandler);
            data.hovered.Add(t.sceneObject);
        }
    }

    static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.sceneObject;
        return null;
    }

    void ExitAll(PointerEventData data)
    {
        for (var i = 0; i < data.hovered.Count; i++)
            ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
        data.hovered.Clear();
        data.pointerEnter = null;
    }
}
