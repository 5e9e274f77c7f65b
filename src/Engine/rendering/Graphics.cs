using System.Numerics;
using System.Runtime.InteropServices;

namespace Engine.Rendering;

using Engine.Core;
using Engine.Maths;

/// <summary>
/// The frame renderer: in the Render phase each enabled camera, lowest depth first, clears its viewport and
/// draws the renderers and canvases its culling mask takes; canvases without a camera draw last over the
/// whole screen. Everything here is the same for every back end.
/// </summary>
public static class Graphics
{
    static IRenderBackend g_backend = new HeadlessBackend();
    // One list and setup per camera in draw order, then the overlay canvases'.
    static readonly List<RenderList> g_lists = new();
    static readonly List<CameraSetup> g_setups = new();
    static readonly List<Camera> g_cameras = new();
    static readonly FrameRecord g_record = new();
    static bool g_drawRequested, g_lastRepeated;
    static Material? g_error, g_ui;

    public static IRenderBackend backend => g_backend;

    /// <summary>Draw calls of the last frame drawn.</summary>
    public static int drawCalls { get; private set; }

    /// <summary>Frames drawn since start.</summary>
    public static int framesDrawn { get; private set; }

    /// <summary>Frames shown again since start, because they would have drawn the same as the one before.</summary>
    public static int framesRepeated { get; private set; }

    /// <summary>The next frame is drawn even when it would be the same as the last (a frame about to be read back).</summary>
    public static void RequestDraw() => g_drawRequested = true;

    /// <summary>
    /// Draws the frame now when the last one was shown again rather than drawn: what a back end shows again
    /// may not be readable (a window's back buffer after it was swapped in).
    /// </summary>
    internal static void EnsureDrawn()
    {
        if (!g_lastRepeated) return;
        RequestDraw();
        RenderFrame();
    }

    /// <summary>Picks the back end; the host sets the window's before the first frame.</summary>
    public static void SetBackend(IRenderBackend backend)
    {
        g_backend = backend ?? throw new ArgumentNullException(nameof(backend));
        g_record.Forget();
        g_lastRepeated = false;
    }

    internal static void Reset()
    {
        drawCalls = 0;
        g_record.Forget();
        g_drawRequested = g_lastRepeated = false;
    }

    internal static Material errorMaterial => Keep(ref g_error, () => new Material(Shader.error) { hideFlags = HideFlags.DontSave });
    internal static Material defaultUIMaterial => Keep(ref g_ui, () => new Material(Shader.Find("UI/Default")) { hideFlags = HideFlags.DontSave });

    static Material Keep(ref Material? slot, Func<Material> make) => EngineObject.Exists(slot) ? slot! : slot = make();

    /// <summary>
    /// The texture a draw samples: a destroyed one gives the magenta placeholder, an unset one the
    /// shader's default ("white" or "black").
    /// </summary>
    internal static Texture ResolveTexture(Texture? texture, string defaultName, bool wasSet)
    {
        if (texture != null) return texture.IsDestroyed ? Texture2D.placeholder : texture;
        if (wasSet) return Texture2D.whiteTexture;
        return defaultName == "black" ? Texture2D.blackTexture : Texture2D.whiteTexture;
    }

    /// <summary>Hands what the back end made for a destroyed resource back to it, and empties the slot.</summary>
    internal static void Release(ref BackendResource? slot)
    {
        if (slot != null) g_backend.Release(slot);
        slot = null;
    }

    /// <summary>
    /// Draws one frame with the current scene; the Render phase calls it. Every camera's draws are collected
    /// first: when they are the same as the last frame's, the back end shows that frame again instead.
    /// </summary>
    public static void RenderFrame()
    {
        int width = Screen.width, height = Screen.height;
        var lists = Collect(width, height);
        var same = g_record.Record(width, height, CollectionsMarshal.AsSpan(g_setups), CollectionsMarshal.AsSpan(g_lists)[..lists]);
        if (same && !g_drawRequested && g_backend.RepeatFrame(width, height))
        {
            framesRepeated++;
            g_lastRepeated = true;
            return;
        }
        g_drawRequested = false;
        g_lastRepeated = false;
        g_backend.BeginFrame(width, height);
        var calls = 0;
        for (var i = 0; i < lists; i++)
        {
            g_backend.BeginCamera(g_setups[i]);
            var list = g_lists[i];
            if (list.stale) CollectCamera(i < g_cameras.Count ? g_cameras[i] : null, list);
            calls += list.Draw(g_backend);
        }
        g_backend.EndFrame();
        drawCalls = calls;
        framesDrawn++;
    }

    /// <summary>Fills a setup and a list per camera, lowest depth first, then one for the overlay canvases; returns how many.</summary>
    static int Collect(int width, int height)
    {
        Camera.GetDrawOrder(g_cameras);
        g_setups.Clear();
        var light = Light.main;
        var lightDir = light != null ? -light.transform.forward : Vector3.UnitY;
        var lightColor = light != null ? light.color * light.intensity : Color.black;
        for (var i = 0; i < g_cameras.Count; i++)
        {
            var camera = g_cameras[i];
            g_setups.Add(new CameraSetup
            {
                viewport = camera.pixelRect, view = camera.worldToCameraMatrix, projection = camera.projectionMatrix,
                clearFlags = camera.clearFlags, background = camera.backgroundColor,
                lightDirection = lightDir, lightColor = lightColor, ambient = RenderSettings.ambientLight,
            });
            CollectCamera(camera, ListAt(i));
        }
        var overlays = false;
        foreach (var c in CanvasBatch.all) overlays |= c.enabled && c.isOverlay;
        if (!overlays) return g_cameras.Count;
        g_setups.Add(new CameraSetup
        {
            viewport = new Rect(0, 0, width, height), view = Matrix4x4.Identity,
            projection = Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1000f, 1000f),
            clearFlags = CameraClearFlags.Nothing, lightColor = Color.black, ambient = Color.white,
        });
        CollectCamera(null, ListAt(g_cameras.Count));
        return g_cameras.Count + 1;
    }

    static RenderList ListAt(int index)
    {
        while (g_lists.Count <= index) g_lists.Add(new RenderList());
        return g_lists[index];
    }

    /// <summary>What <paramref name="camera"/> draws, or with null the canvases drawn over the whole screen.</summary>
    static void CollectCamera(Camera? camera, RenderList list)
    {
        if (camera == null)
        {
            list.Begin(new Vector3(0, 0, 1000f), -Vector3.UnitZ);
            foreach (var c in CanvasBatch.all) if (c.enabled && c.isOverlay) c.Collect(list, Matrix4x4.Identity);
            return;
        }
        list.Begin(camera.transform.position, camera.transform.forward);
        var mask = camera.cullingMask;
        var renderers = Renderer.active;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if ((mask & (1 << r.sceneObject.layer)) == 0) continue;
            list.sortAll = r.DrawsSortedWith(camera);
            r.Collect(camera, list);
        }
        list.sortAll = false;
        foreach (var canvas in CanvasBatch.all)
            if (canvas.enabled && canvas.camera == camera && (mask & (1 << canvas.layer)) != 0) canvas.Collect(list, canvas.localToWorld);
    }
}
