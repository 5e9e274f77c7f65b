using System.Numerics;

namespace Engine.UI;

using Engine.Maths;
using Engine.Rendering;

/// <summary>Conversions between screen points and rect transforms. A null camera means an overlay canvas (world = screen pixels).</summary>
public static class RectUtility
{
    /// <summary>The ray through a screen point: from the camera, or straight into the screen for an overlay.</summary>
    public static Ray ScreenPointToRay(Camera? cam, Vector2 screenPoint) =>
        cam != null ? cam.ScreenPointToRay(new Vector3(screenPoint, 0)) : new Ray(new Vector3(screenPoint, 100f), -Vector3.UnitZ);

    /// <summary>Where the screen point's ray meets the rectangle's plane, in world space.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        worldPoint = default;
        var ray = ScreenPointToRay(cam, screenPoint);
        var normal = Vector3.TransformNormal(Vector3.UnitZ, rect.localToWorldMatrix);
        var denom = Vector3.Dot(normal, ray.direction);
        if (MathF.Abs(denom) < 1e-8f) return false;
        var t = Vector3.Dot(rect.position - ray.origin, normal) / denom;
        worldPoint = ray.GetPoint(t);
        return true;
    }

    /// <summary>The screen point in the rectangle's local space (its pivot is the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        localPoint = default;
        if (!ScreenPointToWorldPointInRectangle(rect, screenPoint, cam, out var world)) return false;
        var local = rect.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null) =>
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local) && Contains(rect.rect, local);

    /// <summary>Inclusive on all edges, so a point on the border of a full-screen rectangle counts.</summary>
    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint)
    {
        if (cam == null) return new Vector2(worldPoint.X, worldPoint.Y);
        var s = cam.WorldToScreenPoint(worldPoint);
        return new Vector2(s.X, s.Y);
    }
}
