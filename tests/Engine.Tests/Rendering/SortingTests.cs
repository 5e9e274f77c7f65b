/*
 * Checks the order in which cameras, meshes, sprites and canvases are drawn, and when neighbouring
 * items merge into one draw call. Each frame test places named objects at chosen depths, layers or
 * sorting orders, steps, and compares the recorded names or batch sizes. Order decides batching
 * too, since only items that end up next to each other can be merged. Canvas batches are created
 * outside the scene and disposed by each test, and the last test checks the input rules of
 * CanvasBatch.Add.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class SortingTests : RenderTest
{
    /// <summary>
    /// Adds as many separate one-triangle entries as quads says, side by side along x. All share
    /// one material and texture, so they can merge. A null camera makes it a screen canvas, drawn
    /// after the cameras.
    /// </summary>
    static CanvasBatch Canvas(string name, Camera? camera, int order, int quads = 1, Texture? texture = null, Material? material = null)
    {
        var c = new CanvasBatch(name) { camera = camera, sortingOrder = order };
        for (var i = 0; i < quads; i++)
            c.Add([new(i, 0, 0), new(i, 1, 0), new(i + 1, 1, 0)], [default, default, default], [default, default, default], [0, 1, 2], material, texture);
        return c;
    }

    [Fact]
    public void A_camera_draws_opaque_front_to_back_then_transparent_and_canvases_by_sorting_order()
    {
        // Seen from z = 10, objects at z = 5 are 5 units away and those at z = -5 are 15 away,
        // which gives "near" and "far" their meaning below.
        var cam = MakeCamera("cam", new Vector3(0, 0, 10));
        var opaque = new Material(Shader.Find("Unlit/Color"));
        var transparent = new Material(Shader.Find("Unlit/Transparent"));
        var sprite = MakeSpriteAsset();
        MakeMesh("far opaque", new Vector3(0, 0, -5), opaque);
        MakeMesh("near opaque", new Vector3(0, 0, 5), opaque);
        MakeMesh("near glass", new Vector3(0, 0, 5), transparent);
        MakeMesh("far glass", new Vector3(0, 0, -5), transparent);
        var late = new Material(transparent) { renderQueue = 3100 };
        MakeMesh("late glass", new Vector3(0, 0, 8), late);
        MakeSprite("sprite 3", sprite, 3);
        MakeSprite("sprite -1", sprite, -1);
        using var window = Canvas("window 2", cam, 2);
        using var popup = Canvas("popup 4", cam, 4);
        // The order of -100 would come first among the camera's items, but a canvas without a
        // camera is still drawn last.
        using var overlay = Canvas("overlay", null, -100);

        Step();
        Assert.Equal(new[]
        {
            "near opaque", "far opaque",                    // opaque: front to back
            "sprite -1",                                     // then by sorting order…
            "far glass", "near glass", "late glass",         // …order 0: queue, then back to front
            "window 2", "sprite 3", "popup 4",               // canvases take their place by order
            "overlay",                                       // screen canvases after every camera
        }, DrawnNames());
    }

    [Fact]
    public void Cameras_draw_in_depth_order_only_the_layers_of_their_mask()
    {
        // The camera with depth 5 is created first on purpose: depth, not creation order, must put
        // "world" ahead of it.
        var ui = MakeCamera("ui", new Vector3(0, 0, 10), mask: 1 << Layers.UI, depth: 5);
        // The inverted mask shows this camera everything except the Hide layer, UI included.
        MakeCamera("world", new Vector3(0, 0, 10), mask: ~(1 << Layers.Hide), depth: -1);
        var m = new Material(Shader.Find("Unlit/Color"));
        MakeMesh("default", Vector3.Zero, m);
        MakeMesh("ui mesh", Vector3.Zero, m, Layers.UI);
        MakeMesh("hidden", Vector3.Zero, m, Layers.Hide);
        using var canvas = Canvas("ui canvas", ui, 0);
        using var hiddenCanvas = Canvas("hidden canvas", ui, 0);
        hiddenCanvas.layer = Layers.Hide;

        Step();
        // "ui mesh" appears twice because its layer is in both cameras' masks. "ui canvas" is
        // drawn only by the camera it is assigned to, and the items on the Hide layer are drawn by
        // neither.
        Assert.Equal(new[] { "default", "ui mesh", "ui mesh", "ui canvas" }, DrawnNames());
        Assert.Equal(4, Graphics.drawCalls);
    }

    [Fact]
    public void Neighbouring_sprites_of_one_texture_draw_in_one_call_and_a_different_texture_splits_them()
    {
        MakeCamera("cam", new Vector3(0, 0, 10));
        var atlas = new Texture2D(16, 16);
        var a = Sprite.Create(atlas, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), 8);
        var b = Sprite.Create(atlas, new Rect(8, 8, 8, 8), new Vector2(0.5f, 0.5f), 8);
        var other = MakeSpriteAsset();
        // The sprites alternate between two areas of the same atlas, so the batch depends on the
        // texture and not on the sprite.
        for (var i = 0; i < 50; i++) MakeSprite("atlas " + i, i % 2 == 0 ? a : b, order: 0, new Vector3(i, 0, 0));
        MakeSprite("other", other, order: 1);
        // It uses the atlas again, but "other" lies between it and the first fifty in sorting
        // order. Merging it into the first batch would draw it too early, hence the sizes 50, 1,
        // 1.
        MakeSprite("atlas again", a, order: 2).color = new Color(1, 0, 0, 0.5f);

        Step();
        Assert.Equal(new[] { 50, 1, 1 }, backend.draws.Select(d => d.batchedItems));
        var batch = backend.draws[0].mesh;
        // Fifty sprites with 4 vertices and 6 indices each.
        Assert.Equal((200, 300), (batch.vertexCount, batch.indexCount));
        // Vertices are in world space: the last sprite's quad sits around x = 49.
        Assert.Equal(49.5f, batch.vertices[199].X, 3);
        // The sprite's colour is written into the vertices, with alpha 0.5 rounded up from 127.5
        // to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), backend.draws[2].mesh.colors32[0]);
    }

    [Fact]
    public void A_canvas_batch_merges_entries_of_one_material_texture_and_clip_and_keeps_its_contents_until_cleared()
    {
        MakeCamera("cam", new Vector3(0, 0, 10));
        var texture = new Texture2D(2, 2);
        using var canvas = Canvas("canvas", null, 0, quads: 10, texture: texture);
        // Ten entries with the same material, texture and no clip count as one draw call, before
        // any frame is rendered.
        Assert.Equal(1, canvas.drawCallCount);
        // The same texture with a clip rectangle cannot join the run before it, and the next
        // entry, with no texture and no clip, starts a third.
        canvas.Add([default, default, default], [default, default, default], [default, default, default], [0, 1, 2], null, texture, new Rect(0, 0, 5, 5));
        canvas.Add([default, default, default], [default, default, default], [default, default, default], [0, 1, 2], null, null);
        Assert.Equal(3, canvas.drawCallCount);

        Step();
        // The second frame shows that drawing does not use up the batch: the contents are added
        // once and drawn until cleared.
        Step();
        Assert.Equal(new[] { 10, 1, 1 }, backend.draws.Select(d => d.batchedItems));
        Assert.Equal((true, new Vector4(0, 0, 5, 5)), (backend.draws[1].clip, backend.draws[1].clipRect));
        // Ten triangles fill the first 30 indices of the mesh, and the draw covers just that
        // range.
        Assert.Equal((0, 30), (backend.draws[0].indexStart, backend.draws[0].indexCount));
        // Entries added without a material are drawn with the default UI one.
        Assert.Equal("UI/Default", backend.draws[0].material.name);

        canvas.Clear();
        Step();
        Assert.Empty(backend.draws);
    }

    /// <summary>
    /// Each case breaks one rule: two colours for three positions, four indices where triangles
    /// need a multiple of three, and an index of 2 where only vertices 0 and 1 exist.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3, 3, "as many colours")]
    [InlineData(3, 3, 3, 4, "in threes")]
    [InlineData(2, 2, 2, 3, "outside the 2 vertices")]
    public void Canvas_entries_with_mismatched_streams_are_refused(int positions, int colours, int uvs, int indices, string fault)
    {
        using var canvas = new CanvasBatch("bad canvas");
        // Indices repeat 0, 1, 2, so four of them are 0, 1, 2, 0. They stay within three vertices,
        // and the wrong count is the only fault in that case.
        var e = Assert.Throws<ArgumentException>(() => canvas.Add(new Vector3[positions], new Color32[colours], new Vector2[uvs],
            Enumerable.Range(0, indices).Select(i => i % 3).ToArray(), null, null));
        Assert.Contains("'bad canvas'", e.Message);
        Assert.Contains(fault, e.Message);
    }
}
