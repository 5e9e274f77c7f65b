/*
 * Drives whole frames through a headless back end and checks which draws come out, in what order
 * and with what state, for shaders with a second pass, stencil settings, meshes parented to
 * canvases and mask graphics. Scene tests build a camera and renderers with the base class
 * helpers, call Step to render, then read the recorded draws. The recorded list reflects the
 * latest frame, so Step must follow each change before it is inspected. The parser and mask tests
 * need no frame and look directly at the exception or the material.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.Rendering;

/// <summary>Shaders of several passes, stencil states, stencil masks and renderers placed inside camera canvases.</summary>
public class PassAndStencilTests : RenderTest
{
    const string TwoPasses = """
        #pragma shader Test/TwoPasses
        #pragma property _Color color 1 1 1 1
        #pragma property _Ref float 3
        #ifdef VERTEX
        void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
        #else
        void main() { fragColor = _Color; }
        #endif
        #pragma pass
        #pragma cull front
        #pragma stencil ref _Ref comp notequal pass replace writemask 15
        #ifdef VERTEX
        void main() { gl_Position = u_mvp * vec4(a_position * 1.1, 1.0); }
        #else
        void main() { fragColor = vec4(1.0); }
        #endif
        """;

    [Fact]
    public void Each_pass_draws_in_order_with_its_own_state_and_source()
    {
        var s = Shader.Parse(TwoPasses, "two.shader");
        Assert.Equal(2, s.passCount);
        Assert.Null(s.stencil);
        var m = new Material(s);
        MakeCamera("cam", new Vector3(0, 0, 10));
        MakeMesh("mesh", Vector3.Zero, m);
        MakeMesh("other", new Vector3(0, 0, -3), new Material(Shader.Find("Unlit/Color")));
        Step();

        // The camera is at z = 10, so "mesh" at z = 0 is nearer than "other" at z = -3 and goes
        // first. Both passes of "mesh" come out before the next renderer starts; passes are not
        // grouped across renderers.
        Assert.Equal(new[] { "mesh", "mesh", "other" }, DrawnNames());
        var (first, second) = (backend.draws[0].variant, backend.draws[1].variant);
        Assert.Equal((CullMode.Back, CullMode.Front), (first.shader.cull, second.shader.cull));
        // Settings the stencil line leaves out take defaults: keep for the two remaining
        // operations and 255 for the read mask. The literal reference is 0 because the value comes
        // from the _Ref property instead.
        Assert.Equal(new StencilState(0, Shader.PropertyToID("_Ref"), StencilCompare.NotEqual, StencilOp.Replace, StencilOp.Keep, StencilOp.Keep, 255, 15), second.shader.stencil);
        Assert.Contains("a_position * 1.1", second.vertexSource);
        Assert.DoesNotContain("a_position * 1.1", first.vertexSource);
        // GL errors of the second pass name lines of the file.
        Assert.Contains("#line 10\n", second.fragmentSource);

        // The reference comes from the draw's values: the shader's default, then the material's.
        Assert.Equal(3, backend.draws[1].StencilReference(second.shader.stencil!.Value));
        // Stencil references are limited to 255, so 300 resolves to 255 rather than wrapping to
        // 44.
        m.SetFloat("_Ref", 300f);
        Step();
        Assert.Equal(255, backend.draws[1].StencilReference(second.shader.stencil!.Value));
    }

    /// <summary>
    /// Each case breaks one part of the stencil line: an unknown comparison, an undeclared
    /// property, a missing value, a mask above 255 and an unknown setting name.
    /// </summary>
    [Theory]
    [InlineData("#pragma stencil ref 2 comp sometimes", "'sometimes' is not one of")]
    [InlineData("#pragma stencil ref _Missing", "names no float property")]
    [InlineData("#pragma stencil ref", "needs a value")]
    [InlineData("#pragma stencil writemask 300", "not a number from 0 to 255")]
    [InlineData("#pragma stencil colour red", "unknown stencil setting")]
    public void A_bad_stencil_line_is_refused_naming_the_file(string line, string fault)
    {
        var e = Assert.Throws<FormatException>(() => Shader.Parse(line + "\n", "res/shader/bad.shader"));
        Assert.Contains("'res/shader/bad.shader'", e.Message);
        Assert.Contains(fault, e.Message);
    }

    /// <summary>
    /// Makes a one-triangle canvas batch with neither material nor texture. The caller owns the
    /// batch and must dispose it, which the test does with using declarations.
    /// </summary>
    static CanvasBatch Window(string name, Camera cam, int order)
    {
        var c = new CanvasBatch(name) { camera = cam, sortingOrder = order };
        c.Add([new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)], [default, default, default], [default, default, default], [0, 1, 2], null, null);
        return c;
    }

    /// <summary>
    /// Order 2201 falls between the windows' 2200 and 2400, but it only places the cube there when
    /// the parent canvas has a camera. Under an overlay canvas the cube is sorted as an ordinary
    /// opaque object and comes before both windows.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "window 2200", "cube", "window 2400" })]
    [InlineData(false, new[] { "cube", "window 2200", "window 2400" })]
    public void An_opaque_renderer_inside_a_camera_canvas_draws_between_the_windows_by_its_order(bool cameraCanvas, string[] order)
    {
        var cam = MakeCamera("ui camera", new Vector3(0, 0, 10));
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        if (cameraCanvas) canvas.worldCamera = cam;
        else canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var cube = MakeMesh("cube", Vector3.Zero, new Material(Shader.Find("Mobile/Diffuse")));
        cube.transform.SetParent(canvas.transform, false);
        cube.sortingOrder = 2201;
        using var below = Window("window 2200", cam, 2200);
        using var above = Window("window 2400", cam, 2400);
        Step();
        Assert.Equal(order, DrawnNames());

        // Taken out of the canvas it draws with the opaque objects again.
        cube.transform.SetParent(null, true);
        Step();
        // Only the first name is checked: with no canvas parent, order 2201 no longer holds the
        // cube back behind window 2200.
        Assert.Equal("cube", DrawnNames()[0]);
    }

    [Fact]
    public void A_stencil_mask_gives_its_graphic_a_stencil_writing_material_while_enabled()
    {
        var so = new SceneObject("Mask");
        var image = so.AddComponent<Image>();
        var own = new Material(Shader.Find("UI/Default")) { color = new Color(0, 1, 0, 1) };
        image.material = own;
        var mask = so.AddComponent<StencilMask>();
        mask.stencilRef = 2;
        mask.showMaskGraphic = false;
        // The mask settings are made before this read, and the returned material has to reflect
        // them as well as the graphic's own colour.
        var drawn = image.materialForRendering;
        Assert.Equal("UI/StencilMask", drawn.shader!.name);
        Assert.Equal((2f, 0f), (drawn.GetFloat("_StencilRef"), drawn.GetFloat("_ShowMaskGraphic")));
        Assert.Equal(new Color(0, 1, 0, 1), drawn.color);
        Assert.Equal(StencilOp.Replace, drawn.shader.stencil!.Value.pass);

        mask.enabled = false;
        // Disabling the mask must give back the very same material object, not an equal copy.
        Assert.Same(own, image.materialForRendering);
    }
}
