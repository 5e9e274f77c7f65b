using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Framework;

/// <summary>
/// A gesture recogniser on a scene object for scripts: it advances its <see cref="GestureProcessor"/> every frame,
/// decides by tags which UI elements block touches, and hands the events to one script listener per event.
/// A one-finger end reaches the script only after a one-finger begin did.
/// </summary>
public sealed class GestureProcessorMono : Behaviour
{
    public delegate void SingleTouch(Vector2 pos);
    public delegate void DoubleTouch(Vector2 pos, float dis);

    [NonSerialized] readonly GestureProcessor m_gestureProcessor = new();
    [NonSerialized] SingleTouch? m_SingleTouchBegin, m_SingleTouchMoving, m_SingleTouchEnd;
    [NonSerialized] DoubleTouch? m_DoubleTouchBegin, m_DoubleTouchMoving, m_DoubleTouchEnd;
    [NonSerialized] Action? m_update, m_lateUpdate;
    [NonSerialized] bool m_isSingleTouchBegin;
    string m_allowTag = "";
    string m_forbiddenTag = "";

    /// <summary>Tag of the UI elements that do not block touches; when set, every other element blocks.</summary>
    public string allowTag { get => m_allowTag; set => m_allowTag = value ?? ""; }

    /// <summary>Tag of the UI elements that block touches (used when <see cref="allowTag"/> is empty).</summary>
    public string forbiddenTag { get => m_forbiddenTag; set => m_forbiddenTag = value ?? ""; }

    public bool UIObstacle { get => m_gestureProcessor.UIObstacle; set => m_gestureProcessor.UIObstacle = value; }

    /// <summary>The UI element the event system holds as selected, or null.</summary>
    public SceneObject? currentSelectedGameObject => EventSystem.current?.currentSelectedObject;

    internal GestureProcessor gestureProcessor => m_gestureProcessor;

    protected override void Awake()
    {
        m_gestureProcessor.onSingleTouchBegin += OnSingleTouchBegin;
        m_gestureProcessor.onSingleMoving += OnSingleTouchMoving;
        m_gestureProcessor.onSingleTouchEnd += OnSingleTouchEnd;
        m_gestureProcessor.onDoubleTouchBegin += OnDoubleTouchBegin;
        m_gestureProcessor.onDoubleMoving += OnDoubleTouchMoving;
        m_gestureProcessor.onDoubleTouchEnd += OnDoubleTouchEnd;
        m_gestureProcessor.isObstacleUI = IsObstacleUI;
    }

    public override void Update()
    {
        m_gestureProcessor.Update();
        m_update?.Invoke();
    }

    public override void LateUpdate() => m_lateUpdate?.Invoke();

    // Script functions are let go with the component.
    protected override void OnDestroy()
    {
        m_SingleTouchBegin = m_SingleTouchMoving = m_SingleTouchEnd = null;
        m_DoubleTouchBegin = m_DoubleTouchMoving = m_DoubleTouchEnd = null;
        m_update = m_lateUpdate = null;
    }

    // Each event keeps one listener, the latest.
    public void AddSingleTouchBeginListener(SingleTouch? call) => m_SingleTouchBegin = call;
    public void AddSingleMovingListener(SingleTouch? call) => m_SingleTouchMoving = call;
    public void AddSingleTouchEndListener(SingleTouch? call) => m_SingleTouchEnd = call;
    public void AddDoubleTouchBeginListener(DoubleTouch? call) => m_DoubleTouchBegin = call;
    public void AddDoubleMovingListener(DoubleTouch? call) => m_DoubleTouchMoving = call;
    public void AddDoubleTouchEndListener(DoubleTouch? call) => m_DoubleTouchEnd = call;
    public void AddUpdateListener(Action? call) => m_update = call;
    public void AddLateUpdateListener(Action? call) => m_lateUpdate = call;

    public void OnSingleTouchBegin(Vector2 pos)
    {
        m_isSingleTouchBegin = true;
        m_SingleTouchBegin?.Invoke(pos);
    }

    public void OnSingleTouchMoving(Vector2 pos) => m_SingleTouchMoving?.Invoke(pos);

    /// <summary>An end whose begin was swallowed, or replaced by a two-finger gesture, is dropped.</summary>
    public void OnSingleTouchEnd(Vector2 pos)
    {
        if (!m_isSingleTouchBegin) return;
        m_isSingleTouchBegin = false;
        m_SingleTouchEnd?.Invoke(pos);
    }

    public void OnDoubleTouchBegin(Vector2 pos, float dis) => m_DoubleTouchBegin?.Invoke(pos, dis);
    public void OnDoubleTouchMoving(Vector2 pos, float dis) => m_DoubleTouchMoving?.Invoke(pos, dis);
    public void OnDoubleTouchEnd(Vector2 pos, float dis) => m_DoubleTouchEnd?.Invoke(pos, dis);

    /// <summary>Asked when a touch begins on a UI element: true swallows it.</summary>
    public bool IsObstacleUI()
    {
        var selected = currentSelectedGameObject;
        if (m_allowTag.Length > 0) return selected == null || selected.tag != m_allowTag;
        if (m_forbiddenTag.Length > 0) return selected != null && selected.tag == m_forbiddenTag;
        return m_gestureProcessor.UIObstacle;
    }
}
