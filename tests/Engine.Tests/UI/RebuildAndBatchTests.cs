/*
 * Checks how much work a UI frame causes: which graphics rebuild their meshes, when a canvas batch
 * is refilled, and how graphics are split into batches and draw calls. The tests run one step to
 * settle the scene, note the global counters, make a change, step again and compare the
 * difference. Absolute counter values mean nothing here, because they include the work of building
 * the scene.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;

namespace Engine.Tests.UI;

public class RebuildAndBatchTests : UITest
{
    [Fact]
    public void Only_dirty_graphics_rebuild_and_an_idle_frame_refills_nothing()
    {
        for (var i = 0; i < 10; i++) Box("Box" + i, canvas.transform, 0, i * 20, 10, 10);
        var texts = Enumerable.Range(0, 3).Select(i =>
        {
            var t = Rect("Text" + i, canvas.transform, 0, -100 - i * 40, 300, 40).sceneObject.AddComponent<Engine.UI.Text>();
            t.text = "Label " + i;
            return t;
        }).ToArray();
        Step();
        var builds = UIUpdate.meshBuildCount;
        var refills = CanvasRendering.refillCount;

        // Three frames without a change must leave both counters where they were.
        Step(3);
        Assert.Equal(builds, UIUpdate.meshBuildCount);
        Assert.Equal(refills, CanvasRendering.refillCount);

        // Glyphs already in the atlas: nothing but this text is dirty, and its quads are rewritten in place.
        var batch = CanvasBatch.all.Single(b => b.enabled);
        var vertices = batch.vertexCount;
        // The digit 0 is already used by the first text, and the length stays the same, so the
        // vertex count does too and the text fits the space it has in the batch.
        texts[1].text = "Label 0";
        Step();
        Assert.Equal(builds + 1, UIUpdate.meshBuildCount);
        Assert.Equal(refills, CanvasRendering.refillCount);
        Assert.Equal(vertices, batch.vertexCount);

        // A longer text no longer fits its entry: the batch refills.
        texts[1].text = "Label 00";
        Step();
        Assert.Equal(refills + 1, CanvasRendering.refillCount);
        // One more visible character adds one quad, which is four vertices.
        Assert.Equal(vertices + 4, batch.vertexCount);
    }

    [Fact]
    public void Texts_rebuild_when_another_text_brings_new_glyphs_into_their_font_atlas()
    {
        var a = Rect("A", canvas.transform, 0, 0, 300, 40).sceneObject.AddComponent<Engine.UI.Text>();
        // Both texts share a font loaded just for this test, so its atlas starts without glyphs
        // from elsewhere. The font file has to exist on the machine, otherwise reading it throws.
        a.font = Font.FromBytes(File.ReadAllBytes("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"), "Own");
        a.text = "abc";
        var b = Rect("B", canvas.transform, 0, 50, 300, 40).sceneObject.AddComponent<Engine.UI.Text>();
        b.font = a.font;
        b.text = "abc";
        Step();
        var builds = UIUpdate.meshBuildCount;

        // None of these letters occur in "abc", so the atlas has to take in new glyphs.
        b.text = "xyz";
        Step();

        // b rebuilt for its text, a because the atlas changed under it.
        Assert.Equal(builds + 2, UIUpdate.meshBuildCount);
    }

    [Fact]
    public void Canvases_hand_their_graphics_to_batches_by_sorting_order_with_mask_clipping()
    {
        var tex = new Texture2D(4, 4);
        Box("A", canvas.transform, 0, 0, 10, 10);
        Box("B", canvas.transform, 0, 0, 10, 10);
        var withTexture = new SceneObject("Raw").AddComponent<RawImage>();
        withTexture.rectTransform!.SetParent(canvas.transform, false);
        withTexture.texture = tex;
        var mask = Rect("Mask", canvas.transform, 100, 0, 40, 40).sceneObject.AddComponent<RectMask>();
        Box("Clipped", mask.transform, 0, 0, 100, 100);
        var popup = Box("Popup", canvas.transform, 0, 0, 10, 10);
        var own = popup.sceneObject.AddComponent<Canvas>();
        own.overrideSorting = true;
        // The popup sorts on its own and so needs a separate batch, although it is a child of the
        // main canvas.
        own.sortingOrder = 5;
        Step();

        var batches = CanvasBatch.all.Where(b => b.enabled).ToList();
        Assert.Equal(2, batches.Count);
        var main = batches.Single(b => b.sortingOrder == 0);
        // The four entries are A, B, Raw and Clipped. The mask object carries no graphic, and
        // Popup is counted in its own batch.
        Assert.Equal(4, main.entryCount);
        // Two plain images in one call, the texture in another, the clipped one in a third.
        Assert.Equal(3, main.drawCallCount);
        Assert.Null(main.camera);
        Assert.Equal(1, batches.Single(b => b.sortingOrder == 5).entryCount);
    }

    [Fact]
    public void Canvas_group_alpha_and_colour_tints_reach_the_batch_without_a_mesh_rebuild()
    {
        var group = Rect("Group", canvas.transform, 0, 0, 10, 10).sceneObject.AddComponent<CanvasGroup>();
        var img = Box("Img", group.transform, 0, 0, 10, 10);
        Step();
        var builds = UIUpdate.meshBuildCount;

        group.alpha = 0.5f;
        // A duration of 0 applies the tint without a fade, so a single step is enough to see it.
        img.CrossFadeColor(new Color(1, 0, 0, 1), 0f, true, true);
        Step();

        // Alpha and tint are kept beside the mesh and not in its vertex colours, so fading a whole
        // group costs no rebuild. Baking them into the vertices would break this count.
        Assert.Equal(builds, UIUpdate.meshBuildCount);
        Assert.Equal(0.5f, img.groupAlpha);
        Assert.Equal(new Color(1, 0, 0, 1), img.canvasTint);
    }
}
