/*
 * Builds three render test scenes in code. A Behaviour wakes and calls one Build method of
 * RenderScenes, which puts together cameras, lights, meshes, sprites and canvas quads through
 * small Make helpers that create a scene object, place it and add its components. What has to
 * happen later is left to private behaviours placed in the scene, which count their own Update
 * calls: one logs draw calls, one destroys a texture and one times frames. Their counters are per
 * instance, so the scenes share no mutable state.
 */
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;

namespace Samples;

/// <summary>
/// The render check (sample render_check, scene "RenderCheck"), built when it wakes: a perspective camera over
/// lit meshes and keyword-variant quads; an orthographic camera over sprites sorted by order, a particle burst
/// and a sprite on the hidden layer; a screen canvas of quads and a clipped bar.
/// </summary>
public sealed class RenderCheck : Behaviour
{
    protected override void Awake() => RenderScenes.BuildCheck();
}

/// <summary>
/// The bad-input check (scene "RenderCheckBadInput"), left to right: a shader that does not compile, an
/// undecodable texture, a destroyed texture, a good texture.
/// </summary>
public sealed class RenderCheckBadInput : Behaviour
{
    protected override void Awake() => RenderScenes.BuildBadInput();
}

/// <summary>
/// The render benchmark (sample render_bench, scene "RenderBench"): 2,000 sprites of one atlas over 200 lit
/// meshes; logs the mean frame time when the run ends.
/// </summary>
public sealed class RenderBench : Behaviour
{
    protected override void Awake() => RenderScenes.BuildBench();
}

static class RenderScenes
{
    public static void BuildCheck()
    {
        // The mask 1 << Layers.Default keeps this camera to the default layer, and the sprite
        // camera below is kept to the UI layer. An object must be on the matching layer to appear
        // in one of the two views.
        var world = MakeCamera("World Camera", new Vector3(0, 0, 10), depth: 0, orthographic: false, mask: 1 << Layers.Default);
        world.backgroundColor = new Color(0.1f, 0.1f, 0.1f, 1f);
        MakeLight(new Vector3(-0.3f, 0.5f, 0.8f));

        var red = new Material(Shader.Find("Mobile/Diffuse")) { color = new Color(0.9f, 0.1f, 0.1f) };
        MakeMesh("Cube", PrimitiveMeshes.Cube(), red, new Vector3(-1.5f, 2.5f, 0), new Vector3(20, 30, 0), 1.5f);
        MakeMesh("Sphere", PrimitiveMeshes.Sphere(), new Material(Shader.Find("Mobile/Diffuse")), new Vector3(1.5f, 2.5f, 0), Vector3.Zero, 1.8f);

        var keywordShader = Shader.Parse(TwoKeywordShader, "RenderCheck/Keywords.shader");
        // Both materials share one parsed shader and differ in their enabled keywords alone. FIRST
        // gives the colour (1, 0, 0), red; FIRST with SECOND gives (1, 1, 0), yellow, so a wrong
        // variant shows as a wrong colour.
        var first = new Material(keywordShader);
        first.EnableKeyword("FIRST");
        var both = new Material(keywordShader);
        both.EnableKeyword("FIRST");
        both.EnableKeyword("SECOND");
        MakeMesh("First Keyword", PrimitiveMeshes.Quad(), first, new Vector3(-1.5f, -0.5f, 0), Vector3.Zero, 1.5f);
        MakeMesh("Both Keywords", PrimitiveMeshes.Quad(), both, new Vector3(1.5f, -0.5f, 0), Vector3.Zero, 1.5f);

        var overlay = MakeCamera("Sprite Camera", new Vector3(100, 0, 10), depth: 1, orthographic: true, mask: 1 << Layers.UI);
        // Clears depth but not colour, so that the world camera's picture, drawn at the lower
        // depth 0, stays visible behind the sprites.
        overlay.clearFlags = CameraClearFlags.Depth;
        overlay.orthographicSize = 3;
        var atlas = new Texture2D(32, 16) { name = "atlas", filterMode = FilterMode.Point };
        var left = Sprite.Create(atlas, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);
        var right = Sprite.Create(atlas, new Rect(16, 0, 16, 16), new Vector2(0.5f, 0.5f), 16);
        // Red is made first and lies further back, so only its sorting order can put it over blue.
        MakeSprite("Red Sprite", left, new Color(1, 0, 0), new Vector3(99.6f, -1.5f, -1), 1.2f, order: 2, Layers.UI);
        // At 1.2 units wide, red covers x from 99.0 to 100.2 and blue from 98.4 to 99.6, so they
        // overlap between 99.0 and 99.6. That strip is where the sorting order shows.
        MakeSprite("Blue Sprite", right, new Color(0, 0, 1), new Vector3(99.0f, -1.5f, 1), 1.2f, order: 1, Layers.UI);
        // Has the highest sorting order here, yet its layer is in neither camera's mask. Any green
        // sprite on screen therefore means that the layer mask was ignored.
        MakeSprite("Hidden Sprite", left, new Color(0, 1, 0), new Vector3(101.3f, -1.5f, 0), 1.2f, order: 5, Layers.Hide);

        var burst = new SceneObject("Burst") { layer = Layers.UI };
        burst.transform.position = new Vector3(101.3f, -2.6f, 0);
        // The object is switched off before the emitter is added and on again once its fields are
        // set, so that the emitter does not start with default values. Keep new emitter settings
        // between the two SetActive calls.
        burst.SetActive(false);
        var emitter = burst.AddComponent<ParticleEmitter>();
        // A fixed seed makes the burst repeatable from run to run.
        emitter.randomSeed = 7;
        emitter.burstCount = 40;
        (emitter.startSpeed, emitter.lifetime, emitter.startSize, emitter.endSize) = (0.2f, 100f, 0.5f, 0.5f);
        // Start and end colour are equal, as are the two sizes above, so a particle's look does
        // not depend on the frame at which it is examined.
        emitter.startColor = emitter.endColor = new Color(1, 0.5f, 0);
        burst.SetActive(true);

        var canvas = new CanvasBatch("RenderCheck Canvas");
        // The probe takes over the canvas: it reads its draw call count and disposes it when
        // destroyed, so the canvas must not be disposed elsewhere.
        new SceneObject("Probe").AddComponent<DrawCallProbe>().canvas = canvas;
        var cyan = new Color32(0, 255, 255, 255);
        // Quads are 30 wide at a step of 38, which leaves gaps of 8: the first starts at x = 10,
        // the last at 352.
        for (var i = 0; i < 10; i++) AddQuad(canvas, new Rect(10 + i * 38, Screen.height - 40, 30, 30), cyan, null);
        // The bar leaves 10 at either side, and its clip is the left half of the screen. On a
        // screen 400 wide it runs from 10 to 390 and should be cut at 200.
        AddQuad(canvas, new Rect(10, Screen.height - 80, Screen.width - 20, 30), new Color32(0, 255, 0, 255), new Rect(0, 0, Screen.width / 2f, Screen.height));
    }

    public static void BuildBadInput()
    {
        // A mask of -1 has all bits set, so no layer is left out.
        var cam = MakeCamera("Camera", new Vector3(0, 0, 10), depth: 0, orthographic: true, mask: -1);
        cam.orthographicSize = 2;
        cam.backgroundColor = Color.black;
        // The vertex part lacks the semicolon after its one statement, which is what makes
        // compilation fail. Keep it that way, or the quad no longer tests a broken shader.
        var broken = Shader.Parse("#ifdef VERTEX\nvoid main() { gl_Position = u_mvp * vec4(a_position, 1.0) }\n#else\nvoid main() { fragColor = vec4(1.0); }\n#endif\n", "Test/Broken.shader");
        MakeMesh("Broken Shader", PrimitiveMeshes.Quad(), new Material(broken), new Vector3(-0.9f, 0, 0), Vector3.Zero, 0.5f);
        // Five arbitrary bytes do not form an image. The result goes straight into the material,
        // so the quad shows how drawing copes with it.
        var unreadable = Texture2D.Decode(new byte[] { 1, 2, 3, 4, 5 }, "broken.png");
        MakeMesh("Unreadable Texture", PrimitiveMeshes.Quad(), new Material(Shader.Find("Unlit/Texture")) { mainTexture = unreadable }, new Vector3(-0.3f, 0, 0), Vector3.Zero, 0.5f);
        // Has the same green as the good texture, so its destruction is the one thing that sets
        // the two quads apart.
        var doomed = Solid(new Color32(0, 255, 0, 255), "doomed");
        MakeMesh("Destroyed Texture", PrimitiveMeshes.Quad(), new Material(Shader.Find("Unlit/Texture")) { mainTexture = doomed }, new Vector3(0.3f, 0, 0), Vector3.Zero, 0.5f);
        new SceneObject("Destroyer").AddComponent<DestroyLater>().target = doomed;
        MakeMesh("Good Texture", PrimitiveMeshes.Quad(), new Material(Shader.Find("Unlit/Texture")) { mainTexture = Solid(new Color32(0, 255, 0, 255), "good") }, new Vector3(0.9f, 0, 0), Vector3.Zero, 0.5f);
    }

    public static void BuildBench()
    {
        var cam = MakeCamera("Camera", new Vector3(0, 0, 20), depth: 0, orthographic: false, mask: -1);
        cam.backgroundColor = Color.black;
        MakeLight(new Vector3(-0.3f, 0.5f, 0.8f));
        var lit = new Material(Shader.Find("Mobile/Diffuse"));
        var cube = PrimitiveMeshes.Cube();
        // Twenty columns by ten rows, centred on the axis: i = 0 lands at (-9.5, -4.5) and i = 199
        // at (9.5, 4.5). The meshes share one cube and one material, while the rotation varies
        // with i.
        for (var i = 0; i < 200; i++)
            MakeMesh("Mesh " + i, cube, lit, new Vector3(i % 20 - 9.5f, i / 20 - 4.5f, -2), new Vector3(i * 7, i * 13, 0), 0.6f);
        var atlas = new Texture2D(64, 64) { name = "atlas" };
        // Cuts the atlas into four tiles of 32 by 32; k = 3, for example, gives the tile at (32,
        // 32).
        var sprites = Enumerable.Range(0, 4).Select(k => Sprite.Create(atlas, new Rect(k % 2 * 32, k / 2 * 32, 32, 32), new Vector2(0.5f, 0.5f), 64)).ToArray();
        // Fifty columns by forty rows at a step of 0.2, from (-4.9, -3.9) to (4.9, 3.9). A sprite
        // is 32 / 64 = 0.5 units wide, so neighbours overlap, and with an alpha of 0.8 they have
        // to be blended.
        for (var i = 0; i < 2000; i++)
            MakeSprite("Sprite " + i, sprites[i % 4], new Color(1, 1, 1, 0.8f), new Vector3(i % 50 * 0.2f - 4.9f, i / 50 * 0.2f - 3.9f, 0), 1f, order: 0, Layers.Default);
        new SceneObject("Frame Timer").AddComponent<FrameTimer>();
    }

    /// <summary>
    /// One source holds both stages, chosen by VERTEX. With neither keyword the fragment colour
    /// stays black, so a variant that lost its keywords can be told from the two used here.
    /// </summary>
    const string TwoKeywordShader = """
        #pragma keywords FIRST SECOND
        #pragma cull off
        #ifdef VERTEX
        void main() { gl_Position = u_mvp * vec4(a_position, 1.0); }
        #else
        void main() {
            vec3 c = vec3(0.0);
        #ifdef FIRST
            c.r = 1.0;
        #endif
        #ifdef SECOND
            c.g = 1.0;
        #endif
            fragColor = vec4(c, 1.0);
        }
        #endif
        """;

    static Camera MakeCamera(string name, Vector3 position, float depth, bool orthographic, int mask)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        var cam = so.AddComponent<Camera>();
        cam.depth = depth;
        cam.orthographic = orthographic;
        cam.cullingMask = mask;
        return cam;
    }

    /// <summary>
    /// Takes the direction towards the light. The object is left at the origin, so looking at the
    /// negated vector points it the way the light travels.
    /// </summary>
    static void MakeLight(Vector3 towardsLight)
    {
        var so = new SceneObject("Light");
        so.transform.LookAt(-towardsLight);
        so.AddComponent<Light>();
    }

    static void MakeMesh(string name, Mesh mesh, Material material, Vector3 position, Vector3 euler, float scale)
    {
        var so = new SceneObject(name);
        so.transform.position = position;
        so.transform.localEulerAngles = euler;
        so.transform.localScale = new Vector3(scale);
        so.AddComponent<MeshFilter>().sharedMesh = mesh;
        so.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    static void MakeSprite(string name, Sprite sprite, Color color, Vector3 position, float scale, int order, int layer)
    {
        var so = new SceneObject(name) { layer = layer };
        so.transform.position = position;
        so.transform.localScale = new Vector3(scale);
        var sr = so.AddComponent<SpriteRenderer>();
        (sr.sprite, sr.color, sr.sortingOrder) = (sprite, color, order);
    }

    static Texture2D Solid(Color32 colour, string name)
    {
        var t = new Texture2D(4, 4) { name = name };
        // The 16 colours must match the 4 by 4 size above; change both together.
        t.SetPixels32(Enumerable.Repeat(colour, 16).ToArray());
        t.Apply();
        return t;
    }

    static void AddQuad(CanvasBatch canvas, Rect r, Color32 colour, Rect? clip)
    {
        // The corners go round the rectangle from (xMin, yMin) by way of yMax. The uv list follows
        // the same order, and the two triangles share the diagonal from corner 0 to corner 2, so
        // reordering one list means reordering the others.
        ReadOnlySpan<Vector3> p = [new(r.xMin, r.yMin, 0), new(r.xMin, r.yMax, 0), new(r.xMax, r.yMax, 0), new(r.xMax, r.yMin, 0)];
        ReadOnlySpan<Color32> c = [colour, colour, colour, colour];
        ReadOnlySpan<Vector2> uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        ReadOnlySpan<int> tris = [0, 1, 2, 2, 3, 0];
        canvas.Add(p, c, uv, tris, null, Texture2D.whiteTexture, clip);
    }

    /// <summary>Reports the draw calls once the scene has settled.</summary>
    sealed class DrawCallProbe : Behaviour
    {
        public CanvasBatch? canvas;
        int m_frames;

        public override void Update()
        {
            // The test for equality makes this log once, on the fifth update.
            if (++m_frames == 5) Log.Info($"RenderCheck: {Graphics.drawCalls} draw calls, {canvas?.drawCallCount} for the canvas");
        }

        protected override void OnDestroy() => canvas?.Dispose();
    }

    /// <summary>Destroys a texture after a few frames, while a material still uses it.</summary>
    sealed class DestroyLater : Behaviour
    {
        public Texture2D? target;
        int m_frames;

        public override void Update()
        {
            // Runs once, on the third update, so the texture has been in use for some frames
            // before it goes.
            if (++m_frames == 3) DestroyImmediate(target);
        }
    }

    /// <summary>Measures whole frames (step, draw, present) after a warm-up and logs the mean at the end.</summary>
    sealed class FrameTimer : Behaviour
    {
        readonly System.Diagnostics.Stopwatch m_watch = new();
        int m_frames;

        public override void Update()
        {
            m_frames++;
            // The watch starts in the thirtieth update, which keeps start-up work such as first
            // uploads out of the mean.
            if (m_frames == 30) m_watch.Start();
        }

        public override void OnApplicationQuit()
        {
            // Updates up to the start of the watch are not counted: 130 updates give a divisor of
            // 100. This 30 must stay equal to the one in Update.
            var measured = m_frames - 30;
            // A run that ends during the warm-up logs nothing, and the divisor below stays above
            // zero.
            if (measured <= 0) return;
            Log.Info($"RenderBench: {measured} frames, {m_watch.Elapsed.TotalMilliseconds / measured:F3} ms per frame, {Graphics.drawCalls} draw calls per frame");
        }
    }
}
