/*
 * Checks how a root canvas fits its 720 × 1280 reference layout to the screen, both in overlay
 * mode and through an orthographic camera. The tests set the screen size and build the scene
 * first, then run an update step, and only then read scale factor, rects and corners, which are
 * results of that step. Corner arrays run bottom left, top left, top right, bottom right, so
 * indices 0 and 2 span a rectangle.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class CanvasTests : EngineTest
{
    // screen, match → scale factor and canvas size (reference 720 × 1280)
    [Theory]
    [InlineData(720, 1280, 0f, 1f, 720f, 1280f)]
    [InlineData(1080, 1920, 0f, 1.5f, 720f, 1280f)]
    [InlineData(540, 1280, 0f, 0.75f, 720f, 1706.6666f)]
    [InlineData(540, 1280, 1f, 1f, 540f, 1280f)]
    [InlineData(1440, 1280, 0.5f, 1.4142135f, 1018.2338f, 905.0967f)]
    public void Root_canvas_scales_the_reference_resolution_onto_the_screen(int w, int h, float match, float scale, float cw, float ch)
    {
        Screen.SetSize(w, h);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        // The match value blends the width and height ratios geometrically. For 1440 × 1280 at 0.5
        // the ratios are 2 and 1, which gives √2 ≈ 1.4142 and not the plain average 1.5; the
        // canvas width is then 1440 / 1.4142 ≈ 1018.23.
        canvas.matchWidthOrHeight = match;
        UIUpdate.Step();

        var rt = (RectTransform)canvas.transform;
        Assert.Equal(scale, canvas.scaleFactor, 4);
        Assert.Equal(cw, rt.rect.width, 2);
        Assert.Equal(ch, rt.rect.height, 2);
        Assert.Equal(new Vector3(w / 2f, h / 2f, 0), rt.position);
    }

    [Fact]
    public void A_window_resize_refits_the_canvas_and_its_stretched_children()
    {
        Screen.SetSize(720, 1280);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var panel = new SceneObject("Panel").AddComponent<RectTransform>();
        panel.SetParent(canvas.transform, false);
        panel.anchorMin = Vector2.Zero; panel.anchorMax = Vector2.One; panel.sizeDelta = Vector2.Zero;
        UIUpdate.Step();

        Screen.SetSize(360, 640);
        Step();

        var corners = new Vector3[4];
        panel.GetWorldCorners(corners);
        // The scale is 360 / 720 = 0.5. The panel still measures 720 canvas units; only its world
        // corners shrink.
        Assert.Equal(0.5f, canvas.scaleFactor);
        Assert.Equal(720f, panel.rect.width);
        Assert.Equal(new Vector3(360, 640, 0), corners[2]);
    }

    [Fact]
    public void Camera_mode_maps_the_canvas_corners_onto_the_screen_corners()
    {
        Screen.SetSize(540, 960);
        var cam = new SceneObject("UICamera").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5;
        cam.transform.position = new Vector3(0, 0, 10);
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        canvas.worldCamera = cam;
        var child = new SceneObject("Full").AddComponent<RectTransform>();
        child.SetParent(canvas.transform, false);
        child.anchorMin = Vector2.Zero; child.anchorMax = Vector2.One; child.sizeDelta = Vector2.Zero;
        UIUpdate.Step();

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        var bl = cam.WorldToScreenPoint(corners[0]);
        var tr = cam.WorldToScreenPoint(corners[2]);
        Assert.Equal(0f, bl.X, 2); Assert.Equal(0f, bl.Y, 2);
        Assert.Equal(540f, tr.X, 2); Assert.Equal(960f, tr.Y, 2);
        // The way back is checked too: the screen's top-right point must land on the maximum
        // corner of the child's own rect.
        Assert.True(RectUtility.ScreenPointToLocalPointInRectangle(child, new Vector2(540, 960), cam, out var local));
        Assert.Equal(child.rect.max.X, local.X, 1);
        Assert.Equal(child.rect.max.Y, local.Y, 1);
    }
}
