using System.Numerics;

namespace Engine.UI;

using Engine.Core;
using Engine.Rendering;

/// <summary>Makes the graphics of its canvas hittable by pointers: raycast targets under a point, front first.</summary>
public sealed class GraphicRaycaster : UIBehaviour
{
    static readonly List<GraphicRaycaster> g_all = new();

    /// <summary>When on, graphics turned away from the viewer are not hit.</summary>
    public bool ignoreReversedGraphics { get; set; } = true;

    internal static IReadOnlyList<GraphicRaycaster> all => g_all;

    public Canvas? canvas => GetComponent<Canvas>();

    public Camera? eventCamera => canvas?.eventCamera;

    protected override void OnEnable() { if (!g_all.Contains(this)) g_all.Add(this); }
    protected override void OnDisable() => g_all.Remove(this);

    /// <summary>Adds the hits at <paramref name="eventData"/>'s position, each with its drawing depth.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var own = canvas;
        if (own == null || !own.isActiveAndEnabled) return;
        var root = own.rootCanvas;
        var cam = eventCamera;
        var point = eventData.position;
        var order = UIUpdate.drawOrder;
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var g = order[i];
            if (!g.raycastTarget || g.canvas == null || g.canvas.rootCanvas != root || !g.IsActive()) continue;
            if (cam != null && !Draws(cam, g)) continue;
            if (!IsUnder(g.transform, own.transform)) continue;
            if (g.rectTransform is not { } rt || !RectUtility.RectangleContainsScreenPoint(rt, point, cam)) continue;
            if (ignoreReversedGraphics && IsReversed(g.transform, cam)) continue;
            if (!g.Raycast(point, cam)) continue;
            RectUtility.ScreenPointToWorldPointInRectangle(rt, point, cam, out var world);
            results.Add(new RaycastResult
            {
                sceneObject = g.sceneObject, module = this, graphic = g, depth = g.depth,
                sortingOrder = g.sortCanvas?.sortingOrder ?? 0, screenPosition = point, worldPosition = world,
                distance = cam == null ? 0 : Vector3.Distance(cam.transform.position, world),
            });
        }
    }

    static bool IsUnder(Transform t, Transform ancestor) => t.IsChildOf(ancestor);

    // What the camera does not draw cannot be tapped: a graphic draws on the layer of the canvas that sorts it.
    static bool Draws(Camera cam, Graphic g)
    {
        var sorter = g.sortCanvas ?? g.canvas;
        return sorter == null || (cam.cullingMask & (1 << sorter.sceneObject.layer)) != 0;
    }

    /// <summary>A graphic turned away from the viewer cannot be hit.</summary>
    static bool IsReversed(Transform t, Camera? cam)
    {
        // The front of a UI quad faces +Z; the viewer looks along its forward (-Z for an overlay).
        var front = Vector3.TransformNormal(Vector3.UnitZ, t.localToWorldMatrix);
        var viewDirection = cam == null ? -Vector3.UnitZ : cam.transform.forward;
        return Vector3.Dot(front, viewDirection) > 0f;
    }
}
