using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.Tests.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A window hidden by moving its own canvas to a layer the UI camera does not draw: its batch leaves the
/// camera's list and its graphics stop taking taps, while the rest of the root canvas carries on.
/// </summary>
public class CanvasLayerTests : RenderTest
{
    [Fact]
    public void A_nested_canvas_on_a_layer_its_camera_leaves_out_is_neither_drawn_nor_hit_until_it_comes_back()
    {
        var cam = MakeCamera("UICamera", new Vector3(0, 0, 10), mask: 1 << Layers.UI);
        cam.orthographic = true;
        var root = new SceneObject("UIRoot") { layer = Layers.UI };
        var canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        var eventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var a = Window("A", root.transform, 10);
        var b = Window("B", root.transform, 20);

        List<int> DrawnOrders()
        {
            Step();
            return backend.draws.Select(d => d.source).OfType<CanvasBatch>().Select(c => c.sortingOrder).ToList();
        }
        List<string> HitsAtCentre()
        {
            var results = new List<RaycastResult>();
            eventSystem.RaycastAll(new PointerEventData(eventSystem) { position = new Vector2(100, 50) }, results);
            return results.Select(r => r.sceneObject!.name).ToList();
        }

        Assert.Equal(new[] { 10, 20 }, DrawnOrders());
        Assert.Equal(new[] { "B face", "A face" }, HitsAtCentre());

        b.layer = Layers.Hide;
        Assert.Equal(new[] { 10 }, DrawnOrders());
        Assert.Equal(new[] { "A face" }, HitsAtCentre());

        // Two windows at one order on different layers keep separate batches.
        b.layer = Layers.UI;
        b.GetComponent<Canvas>()!.sortingOrder = 10;
        a.layer = Layers.Hide;
        Assert.Equal(new[] { 10 }, DrawnOrders());
        Assert.Equal(new[] { "B face" }, HitsAtCentre());
        Assert.Single(backend.draws.Select(d => d.source).OfType<CanvasBatch>(), c => c.layer == Layers.UI);
    }

    /// <summary>A full-size window with its own sorting canvas and raycaster and one image face.</summary>
    static SceneObject Window(string name, Transform parent, int order)
    {
        var so = new SceneObject(name) { layer = Layers.UI };
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.sizeDelta = Vector2.Zero;
        var c = so.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingOrder = order;
        so.AddComponent<GraphicRaycaster>();
        var face = new SceneObject(name + " face") { layer = Layers.UI };
        var frt = face.AddComponent<RectTransform>();
        frt.SetParent(rt, false);
        frt.sizeDelta = new Vector2(100, 100);
        face.AddComponent<Image>();
        return so;
    }
}
