/*
 * Checks when a frame is drawn and when the previous one is shown again, by watching the counters
 * Graphics.framesDrawn and Graphics.framesRepeated. The main test lets a scene settle until frames
 * repeat, applies one change from a table, and sees which counter moves on the next frame. The
 * others cover cases where repeating would give a wrong result: reading pixels back, a shader that
 * uses the clock, and the last frame of a host run. The counters are compared with values saved
 * beforehand, so a snapshot has to be taken right before the action under test.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Platform;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

/// <summary>
/// A frame that would draw the same as the last one is shown again instead of drawn; anything that changes what
/// is drawn draws.
/// </summary>
public class FrameRepeatTests : RenderTest
{
    /// <summary>A scene of every kind of draw: a lit cube, a sprite, a canvas quad, under a light.</summary>
    public sealed class Scene
    {
        public readonly Camera camera = MakeCamera("cam", new Vector3(0, 0, 10));
        public readonly Material material = new(Shader.Find("Mobile/Diffuse"));
        public readonly MeshRenderer cube;
        /// <summary>
        /// Shared by the sprite and the canvas quad, so changing its pixels or destroying it
        /// touches both kinds of draw.
        /// </summary>
        public readonly Texture2D texture = new(8, 8);
        public readonly SpriteRenderer sprite;
        public readonly CanvasBatch canvas = new("canvas");
        public readonly Light light = new SceneObject("light").AddComponent<Light>();

        public Scene()
        {
            material.color = Color.white;
            cube = MakeMesh("cube", Vector3.Zero, material);
            cube.sceneObject.GetComponent<MeshFilter>()!.sharedMesh = PrimitiveMeshes.Cube();
            sprite = MakeSprite("sprite", MakeSpriteAsset(texture), 0, new Vector3(2, 0, 0));
            FillCanvas(10);
        }

        /// <summary>
        /// Refills the same batch with one quad, 10 high and as wide as asked. The constructor uses
        /// 10, so a call with 20 changes the geometry while the texture and the number of entries
        /// stay the same.
        /// </summary>
        public void FillCanvas(float right)
        {
            canvas.Clear();
            canvas.Add([new(0, 0, 0), new(right, 0, 0), new(right, 10, 0), new(0, 10, 0)], new Color32[4], new Vector2[4], [0, 1, 2, 2, 3, 0], null, texture);
        }
    }

    /// <summary>
    /// A row holds a label, a change and whether the next frame must draw. Setting a material
    /// colour to the value it already has must not draw, whereas assigning a mesh's vertices must,
    /// even though the new ones equal the old: there the write itself counts, not a comparison of
    /// contents.
    /// </summary>
    public static TheoryData<string, Action<Scene>, bool> Changes => new()
    {
        { "nothing", _ => { }, false },
        { "a transform moved", s => s.cube.transform.position = new Vector3(0.5f, 0, 0), true },
        { "a sprite's tint", s => s.sprite.color = Color.red, true },
        { "a material colour", s => s.material.color = Color.red, true },
        { "a material colour set to the one it has", s => s.material.color = s.material.color, false },
        { "a material texture", s => s.material.mainTexture = new Texture2D(2, 2), true },
        { "a texture's pixels", s => { s.texture.SetPixel(0, 0, Color.red); s.texture.Apply(); }, true },
        { "a texture destroyed", s => EngineObject.DestroyImmediate(s.texture), true },
        { "a mesh's vertices", s => s.cube.sceneObject.GetComponent<MeshFilter>()!.sharedMesh!.vertices = PrimitiveMeshes.Cube().vertices, true },
        { "a property block", s => { var b = new PropertyBlock(); b.SetColor("_Color", Color.green); s.cube.SetPropertyBlock(b); }, true },
        { "a shader swapped", s => s.material.shader = Shader.Find("Unlit/Color"), true },
        { "a render queue", s => s.material.renderQueue = 3000, true },
        { "a renderer disabled", s => s.sprite.enabled = false, true },
        { "a canvas refilled differently", s => s.FillCanvas(20), true },
        { "a camera moved", s => s.camera.transform.position = new Vector3(0, 1, 10), true },
        { "a clear colour", s => s.camera.backgroundColor = Color.blue, true },
        { "a light's colour", s => s.light.color = Color.red, true },
        { "a second camera", _ => MakeCamera("other", new Vector3(0, 0, 5), depth: 1), true },
        { "the window resized", _ => Screen.SetSize(300, 100), true },
        { "a draw requested", _ => Graphics.RequestDraw(), true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_idle_frame_is_shown_again_and_a_change_to_what_is_drawn_draws(string change, Action<Scene> act, bool draws)
    {
        var scene = new Scene();
        // The first frame has nothing before it to repeat, so a few frames run until the unchanged
        // scene is being shown again.
        Step(3);
        var (drawn, repeated) = (Graphics.framesDrawn, Graphics.framesRepeated);
        Assert.True(repeated > 0, "an unchanged scene was drawn again");

        act(scene);
        Step();
        Assert.True(draws == (Graphics.framesDrawn == drawn + 1), $"{change}: {(draws ? "not drawn" : "drawn")}");
        // A frame moves exactly one of the two counters: if it was drawn, the repeat count stays,
        // otherwise it grows by one.
        Assert.Equal(draws ? repeated : repeated + 1, Graphics.framesRepeated);
        // Whatever changed is drawn once; the frame after is the same again.
        Step();
        Assert.Equal(draws ? drawn + 1 : drawn, Graphics.framesDrawn);
        scene.canvas.Dispose();
    }

    [Fact]
    public void A_frame_shown_again_is_drawn_before_it_is_read_back()
    {
        var scene = new Scene();
        scene.camera.backgroundColor = new Color(0, 1, 0, 1);
        Step(3);
        var drawn = Graphics.framesDrawn;
        var read = new Texture2D(1, 1);
        // The last frame was a repeat, so the read has to force a draw, which the drawn counter
        // shows without another Step. The expected pixel is the clear colour: (0, 1, 0, 1) becomes
        // (0, 255, 0, 255).
        read.ReadPixels(new Rect(5, 5, 1, 1), 0, 0);
        Assert.Equal(drawn + 1, Graphics.framesDrawn);
        Assert.Equal(new Color32(0, 255, 0, 255), read.GetPixel32(0, 0));
        // Drawn for the read, that frame is the one shown: the next unchanged frame is shown again.
        Step();
        Assert.Equal(drawn + 1, Graphics.framesDrawn);
        scene.canvas.Dispose();
    }

    [Fact]
    public void A_shader_that_reads_the_clock_draws_every_frame()
    {
        MakeCamera("cam", new Vector3(0, 0, 10));
        // The fragment colour depends on u_time, so the picture can change although no object,
        // material or camera does. A frame using such a shader can therefore not be repeated.
        var clock = Shader.Parse("""
            #pragma shader Test/Clock
            #ifdef VERTEX
            void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
            #else
            void main() { fragColor = vec4(fract(u_time.y), 0.0, 0.0, 1.0); }
            #endif
            """, "clock.shader");
        MakeMesh("cube", Vector3.Zero, new Material(clock));
        Step(2);
        var drawn = Graphics.framesDrawn;
        Step(5);
        Assert.Equal(drawn + 5, Graphics.framesDrawn);
    }

    [Fact]
    public void The_frame_a_run_reads_back_before_it_is_shown_is_drawn_not_shown_again()
    {
        MakeCamera("cam", new Vector3(0, 0, 10));
        // The repeat count is saved as a baseline because the check below is on the difference
        // over the run.
        int drawnBefore = 0, drawnAtRead = 0, repeated = Graphics.framesRepeated;
        HostLoop.Run(new HeadlessWindow(), new HostLoopOptions
        {
            frames = 10, fixedDeltaTime = 1f / 60f,
            afterPresent = n => { if (n == 9) drawnBefore = Graphics.framesDrawn; },
            beforeLastPresent = () => drawnAtRead = Graphics.framesDrawn,
        });
        // Of the ten frames, the first is drawn as there is nothing to repeat, frames 2 to 9 are
        // repeats, and the tenth is drawn for the read: 10 - 2 = 8.
        Assert.Equal(8, Graphics.framesRepeated - repeated);
        // The first count is taken after the ninth frame is presented and the second just before
        // the tenth is, so the one extra draw belongs to the last frame and is done by the time
        // the callback can read it.
        Assert.Equal(drawnBefore + 1, drawnAtRead);
    }
}
