using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Framework;

/// <summary>
/// The match scene's box: fits its four invisible walls and the central drag-force object to the match camera's
/// view, so the inner faces of the walls lie on the edges of the view moved inwards by the insets. Positions are in
/// the walls' parent's space, whose origin the camera's view is centred on.
/// </summary>
public sealed class MatchGame : Behaviour
{
    // Set in the scene.
    Camera? m_matchCamera;
    SceneObject? m_airWall1, m_airWall2, m_airWall3, m_airWall4;
    SceneObject? m_dragForce;
    Vector2 m_v, m_h;

    /// <summary>The orthographic camera that looks down on the box.</summary>
    public Camera? MatchCamera { get => m_matchCamera; set => m_matchCamera = value; }
    /// <summary>Wall at the near (low z) side; each wall is thick along its own local z.</summary>
    public SceneObject? AirWall1 { get => m_airWall1; set => m_airWall1 = value; }
    /// <summary>Wall at the far (high z) side.</summary>
    public SceneObject? AirWall2 { get => m_airWall2; set => m_airWall2 = value; }
    /// <summary>Wall at the right (high x) side.</summary>
    public SceneObject? AirWall3 { get => m_airWall3; set => m_airWall3 = value; }
    /// <summary>Wall at the left (low x) side.</summary>
    public SceneObject? AirWall4 { get => m_airWall4; set => m_airWall4 = value; }
    /// <summary>Placed at height 1 over the middle of the field.</summary>
    public SceneObject? DragForce { get => m_dragForce; set => m_dragForce = value; }
    /// <summary>Insets of the far (x) and near (y) walls, in the walls' parent's units.</summary>
    public Vector2 V { get => m_v; set => m_v = value; }
    /// <summary>Insets of the right (x) and left (y) walls.</summary>
    public Vector2 H { get => m_h; set => m_h = value; }

    /// <summary>The box the match items test themselves against: the last one that woke.</summary>
    internal static MatchGame? active { get; private set; }

    protected override void Awake()
    {
        active = this;
        UpdateAdp();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(active, this)) active = null;
    }

    /// <summary>Places the walls and the drag-force object for the camera's current size and shape.</summary>
    public void UpdateAdp()
    {
        if (!Exists(MatchCamera))
        {
            Log.Error($"MatchGame {name}: no MatchCamera; the box is not fitted");
            return;
        }
        var o = MatchCamera!.orthographicSize;
        var a = MatchCamera.aspect;
        if (Exists(AirWall1)) SetZ(AirWall1!, V.Y - (HalfThickness(AirWall1!) + o));
        if (Exists(AirWall2)) SetZ(AirWall2!, HalfThickness(AirWall2!) + o - V.X);
        if (Exists(AirWall3)) SetX(AirWall3!, HalfThickness(AirWall3!) + a * o - H.X);
        if (Exists(AirWall4)) SetX(AirWall4!, H.Y - (HalfThickness(AirWall4!) + a * o));
        if (Exists(DragForce)) DragForce!.transform.localPosition = new Vector3(0f, 1f, (V.Y - V.X) * 0.5f);
    }

    /// <summary>Fits again, after the camera or the insets changed.</summary>
    public void Exe() => UpdateAdp();

    static float HalfThickness(SceneObject wall) => wall.transform.localScale.Z * 0.5f;

    // Each wall keeps its other two coordinates.
    static void SetX(SceneObject wall, float x)
    {
        var p = wall.transform.localPosition;
        wall.transform.localPosition = new Vector3(x, p.Y, p.Z);
    }

    static void SetZ(SceneObject wall, float z)
    {
        var p = wall.transform.localPosition;
        wall.transform.localPosition = new Vector3(p.X, p.Y, z);
    }

    /// <summary>
    /// The inner faces of the walls as they stand, in the walls' parent's space: x from left to right, z from near to
    /// far. False when a wall is missing.
    /// </summary>
    internal bool TryGetField(out Transform? space, out Vector2 min, out Vector2 max)
    {
        space = null;
        min = max = default;
        if (!Exists(AirWall1) || !Exists(AirWall2) || !Exists(AirWall3) || !Exists(AirWall4)) return false;
        space = AirWall1!.transform.parent;
        min = new Vector2(AirWall4!.transform.localPosition.X + HalfThickness(AirWall4), AirWall1.transform.localPosition.Z + HalfThickness(AirWall1));
        max = new Vector2(AirWall3!.transform.localPosition.X - HalfThickness(AirWall3), AirWall2!.transform.localPosition.Z - HalfThickness(AirWall2));
        return true;
    }
}
