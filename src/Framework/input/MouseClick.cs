using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Touch feedback over the UI: a click effect where the player taps and a trail effect that follows a dragging
/// finger, both pooled templates shown above the UI canvas and handed back when done. Its own recogniser never
/// treats UI elements as obstacles, so taps on buttons get their effect too.
/// </summary>
public sealed class MouseClick : Behaviour
{
    const float ReturnDelay = 2f;

    /// <summary>The last instance that woke.</summary>
    public static MouseClick? Instance { get; private set; }

    RectTransform? m_canvasRoot;
    Camera? m_camera;
    string m_clickName = "";
    bool m_openDrag = true;
    string m_dragName = "";
    float m_dragStartDistance = 12f;
    float m_dragDeltaDistance = 6f;

    [NonSerialized] Canvas? m_canvas;
    [NonSerialized] GestureProcessor? m_gestureProcessor;
    [NonSerialized] bool m_move;
    [NonSerialized] Vector2 m_startPos;
    [NonSerialized] Vector2 m_movePos;
    [NonSerialized] SceneObject? m_dragGo;

    /// <summary>The UI root: touch points are taken into its space and tested against its rectangle.</summary>
    public RectTransform? canvasRoot { get => m_canvasRoot; set => m_canvasRoot = value; }
    /// <summary>The UI camera of that conversion.</summary>
    public Camera? camera { get => m_camera; set => m_camera = value; }
    /// <summary>Pool names (asset paths) of the click and the trail effect's templates.</summary>
    public string clickName { get => m_clickName; set => m_clickName = value ?? ""; }
    public string dragName { get => m_dragName; set => m_dragName = value ?? ""; }
    /// <summary>Whether dragging fingers get a trail at all.</summary>
    public bool openDrag { get => m_openDrag; set => m_openDrag = value; }
    /// <summary>Pixels a finger must move from where it went down before a drag starts.</summary>
    public float dragStartDistance { get => m_dragStartDistance; set => m_dragStartDistance = value; }
    /// <summary>Pixels between two successive moves of the trail.</summary>
    public float dragDeltaDistance { get => m_dragDeltaDistance; set => m_dragDeltaDistance = value; }

    /// <summary>The trail effect shown now, or null.</summary>
    public SceneObject? dragGo => Exists(m_dragGo) ? m_dragGo : null;

    internal GestureProcessor? gestureProcessor => m_gestureProcessor;

    protected override void Awake()
    {
        Instance = this;
        // Local points of the UI root can then be used as local positions under this object.
        if (Exists(m_canvasRoot)) transform.localScale = m_canvasRoot!.localScale;
        m_canvas = sceneObject.GetComponentInChildren<Canvas>(true);
    }

    protected override void Start() => StartRoutine(CreateRecogniser());

    IEnumerator CreateRecogniser()
    {
        yield return Wait.EndOfFrame;
        m_gestureProcessor = new GestureProcessor();
        m_gestureProcessor.onSingleTouchBegin += SingleTouchBegin;
        m_gestureProcessor.onSingleMoving += SingleMoving;
        m_gestureProcessor.onSingleTouchEnd += SingleTouchEnd;
        m_gestureProcessor.isObstacleUI = IsObstacleUI;
    }

    public override void Update() => m_gestureProcessor?.Update();

    protected override void OnDestroy()
    {
        if (m_gestureProcessor != null)
        {
            m_gestureProcessor.onSingleTouchBegin -= SingleTouchBegin;
            m_gestureProcessor.onSingleMoving -= SingleMoving;
            m_gestureProcessor.onSingleTouchEnd -= SingleTouchEnd;
        }
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public bool IsObstacleUI() => false;

    public void SingleTouchBegin(Vector2 pos)
    {
        m_move = false;
        m_startPos = pos;
        ReleaseTrail();
    }

    public void SingleMoving(Vector2 pos)
    {
        if (!m_openDrag) return;
        if (!m_move)
        {
            if (Vector2.Distance(pos, m_startPos) < m_dragStartDistance) return;
            m_move = true;
            // The trail's steps are measured from where this drag starts, not from where the last one ended.
            m_movePos = pos;
            if (TryGetLocalPoint(pos, out var start)) CreateMoveEffect(start);
            return;
        }
        if (Vector2.Distance(pos, m_movePos) < m_dragDeltaDistance) return;
        m_movePos = pos;
        if (Exists(m_dragGo) && TryGetLocalPoint(pos, out var local))
            m_dragGo!.transform.localPosition = new Vector3(local, 0f);
    }

    public void SingleTouchEnd(Vector2 pos)
    {
        if (m_move)
        {
            m_move = false;
            ReleaseTrail();
        }
        else if (TryGetLocalPoint(pos, out var local)) CreateClickEffect(local);
    }

    /// <summary>The screen point in the UI root's space; true when it lies strictly inside the root's rectangle.</summary>
    public bool TryGetLocalPoint(Vector2 pos, out Vector2 localPos)
    {
        localPos = default;
        if (!Exists(m_canvasRoot) || !RectUtility.ScreenPointToLocalPointInRectangle(m_canvasRoot!, pos, m_camera, out localPos)) return false;
        var size = m_canvasRoot!.rect.size;
        return MathF.Abs(localPos.X) < size.X * 0.5f && MathF.Abs(localPos.Y) < size.Y * 0.5f;
    }

    public void CreateClickEffect(Vector2 localPos) => LuaHelper.LoadFromPool(m_clickName, go =>
    {
        // A failed load answers null: no effect to show.
        if (go == null) return;
        if (!isActiveAndEnabled) { LuaHelper.UnloadToPool(go); return; }
        Show(go, localPos, 0);
        StartRoutine(UnloadToPool(go));
    });

    public void CreateMoveEffect(Vector2 localPos) => LuaHelper.LoadFromPool(m_dragName, go =>
    {
        if (go == null) return;
        if (Exists(m_dragGo))
        {
            LuaHelper.UnloadToPool(m_dragGo);
            m_dragGo = null;
        }
        if (!m_move || !isActiveAndEnabled) { LuaHelper.UnloadToPool(go); return; }
        m_dragGo = go;
        Show(go, localPos, 1);
    });

    void Show(SceneObject go, Vector2 localPos, int order)
    {
        // Placed while inactive, so it wakes (a burst plays, a trail starts) where it is shown.
        go.SetActive(false);
        LuaHelper.ChangeLayer(go, "UI");
        LuaHelper.EntityIdentity(go, null, transform, true);
        go.transform.localPosition = new Vector3(localPos, 0f);
        go.SetActive(true);
        SetSortingOrder(go, order);
    }

    void ReleaseTrail()
    {
        if (!Exists(m_dragGo)) { m_dragGo = null; return; }
        var go = m_dragGo!;
        m_dragGo = null;
        go.SetActive(false);
        StartRoutine(UnloadToPool(go));
    }

    public IEnumerator UnloadToPool(SceneObject go, float time = ReturnDelay)
    {
        yield return Wait.Seconds(time);
        LuaHelper.UnloadToPool(go);
    }

    /// <summary>Every renderer under <paramref name="go"/>, inactive ones too, draws at <paramref name="order"/> above the canvas.</summary>
    public void SetSortingOrder(SceneObject go, int order)
    {
        var baseOrder = Exists(m_canvas) ? m_canvas!.sortingOrder : 0;
        foreach (var r in go.GetComponentsInChildren<Renderer>(true)) r.sortingOrder = order + baseOrder;
    }
}
