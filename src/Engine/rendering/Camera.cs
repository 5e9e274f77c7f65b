using System.Numerics;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A camera: draws the layers of its culling mask into its viewport, in depth order with the other cameras.
/// Screen space is pixels, origin bottom-left, y up; view space looks down -Z.
/// </summary>
public class Camera : Behaviour
{
    static readonly List<Camera> g_cameras = new();

    public Color backgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 0f);
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;
    public float fieldOfView { get; set; } = 60f;
    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public int cullingMask { get; set; } = -1;
    /// <summary>Viewport in normalised screen coordinates.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    float? m_aspect;

    /// <summary>Width over height; follows the viewport unless set.</summary>
    public float aspect
    {
        get => m_aspect ?? (pixelHeight == 0 ? 1f : (float)pixelWidth / pixelHeight);
        set => m_aspect = value;
    }

    public void ResetAspect() => m_aspect = null;

    public int pixelWidth => Math.Max(1, (int)MathF.Round(rect.width * Screen.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(rect.height * Screen.height));
    public Rect pixelRect => new(rect.x * Screen.width, rect.y * Screen.height, pixelWidth, pixelHeight);

    /// <summary>The enabled camera tagged "MainCamera", else the first enabled camera.</summary>
    public static Camera? main
    {
        get
        {
            Camera? first = null;
            foreach (var c in g_cameras)
            {
                if (!c.isActiveAndEnabled) continue;
                if (c.sceneObject.tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>Enabled cameras, lowest depth first.</summary>
    public static IReadOnlyList<Camera> allCameras
    {
        get
        {
            var list = g_cameras.Where(c => c.isActiveAndEnabled).ToList();
            list.Sort((a, b) => a.depth.CompareTo(b.depth));
            return list;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the enabled cameras in drawing order (depth, then enabling order) without allocating.</summary>
    internal static void GetDrawOrder(List<Camera> into)
    {
        into.Clear();
        foreach (var c in g_cameras) if (c.isActiveAndEnabled) into.Add(c);
        // Insertion sort: stable, and the list is short.
        for (var i = 1; i < into.Count; i++)
        {
            var c = into[i];
            var j = i - 1;
            while (j >= 0 && into[j].depth > c.depth) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    /// <summary>Present, enabled and on an active object.</summary>
    internal static bool IsUsable(Camera? camera) => camera != null && camera.isActiveAndEnabled;

    protected override void OnEnable()
    {
        if (!g_cameras.Contains(this)) g_cameras.Add(this);
    }
    protected override void OnDisable() => g_cameras.Remove(this);

    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrix;

    public Matrix4x4 projectionMatrix =>
        orthographic
            ? Matrix4x4.CreateOrthographic(orthographicSize * 2f * aspect, orthographicSize * 2f, nearClipPlane, farClipPlane)
            : Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * Mathf.Deg2Rad, aspect, nearClipPlane, farClipPlane);

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    /// <summary>World point to screen pixels; z is the distance in front of the camera in world units.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        var pr = pixelRect;
        return new Vector3(pr.x + vp.X * pr.width, pr.y + vp.Y * pr.height, vp.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), projectionMatrix);
        var w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector3((clip.X / w + 1f) / 2f, (clip.Y / w + 1f) / 2f, -view.Z);
    }

    /// <summary>Screen pixels (z = distance in front of the camera) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var pr = pixelRect;
        return ViewportToWorldPoint(new Vector3((screen.X - pr.x) / pr.width, (screen.Y - pr.y) / pr.height, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 vp)
    {
        var ray = ViewportPointToRay(vp);
        if (orthographic) return ray.origin + ray.direction * (vp.Z - nearClipPlane);
        // The ray leaves the camera position; depth is measured along the view axis.
        var fwd = transform.forward;
        var cos = Vector3.Dot(ray.direction, fwd);
        return transform.position + ray.direction * (vp.Z / cos);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var pr = pixelRect;
        return new Vector3((screen.X - pr.x) / pr.width, (screen.Y - pr.y) / pr.height, screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 vp)
    {
        var pr = pixelRect;
        return new Vector3(pr.x + vp.X * pr.width, pr.y + vp.Y * pr.height, vp.Z);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The ray through a viewport point; for orthographic cameras it starts on the near plane.</summary>
    public Ray ViewportPointToRay(Vector3 vp)
    {
        var ndcX = vp.X * 2f - 1f;
        var ndcY = vp.Y * 2f - 1f;
        var camToWorld = transform.localToWorldMatrix;
        if (orthographic)
        {
            var h = orthographicSize;
            var local = new Vector3(ndcX * h * aspect, ndcY * h, -nearClipPlane);
            return new Ray(Vector3.Transform(local, camToWorld), transform.forward);
        }
        var tan = MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
        var dirLocal = new Vector3(ndcX * tan * aspect, ndcY * tan, -1f);
        var dir = Vector3.TransformNormal(dirLocal, camToWorld);
        return new Ray(transform.position, dir);
    }
}
