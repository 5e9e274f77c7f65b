using System.Numerics;

using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

namespace Samples;

/// <summary>
/// The physics heap's box: a floor and four invisible walls whose inner faces lie on the edges of the
/// camera's view, refitted when the view's shape changes (the window was resized).
/// </summary>
public sealed class HeapBox : Behaviour
{
    public const float WallHeight = 12f;
    const float Thickness = 1f;

    Camera? m_camera;
    BoxCollider m_floor = null!, m_near = null!, m_far = null!, m_right = null!, m_left = null!;
    float m_fittedAspect;

    /// <summary>Inner half extents on x and z; the floor's top is at y = 0.</summary>
    public Vector2 halfSize { get; private set; }

    /// <summary>The object that shows the floor (its scale is the floor's size).</summary>
    public SceneObject floorLook { get; private set; } = null!;

    protected override void Awake()
    {
        m_floor = Part("Floor");
        m_near = Part("AirWall1");
        m_far = Part("AirWall2");
        m_right = Part("AirWall3");
        m_left = Part("AirWall4");
        floorLook = new SceneObject("FloorLook");
        floorLook.transform.SetParent(transform, false);
    }

    BoxCollider Part(string partName)
    {
        var so = new SceneObject(partName);
        so.transform.SetParent(transform, false);
        return so.AddComponent<BoxCollider>();
    }

    /// <summary>Fits the box to the camera's view now, and keeps it fitted.</summary>
    public void Fit(Camera camera)
    {
        m_camera = camera;
        m_fittedAspect = camera.aspect;
        var half = new Vector2(m_fittedAspect * camera.orthographicSize, camera.orthographicSize);
        halfSize = half;
        var wallY = WallHeight / 2f;
        Place(m_floor, new Vector3(0f, -Thickness / 2f, 0f), new Vector3(2f * (half.X + Thickness), Thickness, 2f * (half.Y + Thickness)));
        Place(m_near, new Vector3(0f, wallY, -(half.Y + Thickness / 2f)), new Vector3(2f * half.X, WallHeight, Thickness));
        Place(m_far, new Vector3(0f, wallY, half.Y + Thickness / 2f), new Vector3(2f * half.X, WallHeight, Thickness));
        Place(m_right, new Vector3(half.X + Thickness / 2f, wallY, 0f), new Vector3(Thickness, WallHeight, 2f * half.Y));
        Place(m_left, new Vector3(-(half.X + Thickness / 2f), wallY, 0f), new Vector3(Thickness, WallHeight, 2f * half.Y));
        floorLook.transform.localPosition = new Vector3(0f, -Thickness / 2f, 0f);
        floorLook.transform.localScale = new Vector3(2f * half.X, Thickness, 2f * half.Y);
    }

    static void Place(BoxCollider part, Vector3 position, Vector3 size)
    {
        part.transform.localPosition = position;
        part.size = size;
    }

    public override void LateUpdate()
    {
        if (Exists(m_camera) && MathF.Abs(m_camera!.aspect - m_fittedAspect) > 1e-4f) Fit(m_camera);
    }
}
