using System.Numerics;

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
    static readonly RenderList g_list = new();
    static readonly List<Camera> g_cameras = new();
    static readonly List<CanvasBatch> g_overlays = new();
    static Material? g_error, g_ui;

    public static IRenderBackend backend => g_backend;

    /// <summary>Draw calls of the last frame drawn.</summary>
    public static int drawCalls { get; private set; }

    /// <summary>Frames drawn since start.</summary>
    public static int framesDrawn { get; private set; }

    /// <summary>Picks the back end; the host sets the window's before the first frame.</summary>
    public static void SetBackend(IRenderBackend backend)
    {
        g_backend = backend ?? throw new ArgumentNullException(nameof(backend));
    }

    internal static void Reset() => drawCalls = 0;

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

    /// <summary>Draws one frame with the current scene; the Render phase calls it.</summary>
    public static void RenderFrame()
    {
        int width = Screen.width, height = Screen.height;
        g_backend.BeginFrame(width, height);
        var calls = 0;
        Camera.GetDrawOrder(g_cameras);
        var light = Light.main;
        var lightDir = light != null ? -light.transform.forward : Vector3.UnitY;
        var lightColor = light != null ? light.color * light.intensity : Color.black;
        foreach (var camera in g_cameras)
        {
            var setup = new CameraSetup
            {
                viewport = camera.pixelRect, view = camera.worldToCameraMatrix, projection = camera.projectionMatrix,
                clearFlags = camera.clearFlags, background = camera.backgroundColor,
                lightDirection = lightDir, lightColor = lightColor, ambient = RenderSettings.ambientLight,
            };
            g_backend.BeginCamera(setup);
            g_list.Begin(camera.transform.position, camera.transform.forward);
            var mask = camera.cullingMask;
            var renderers = Renderer.active;
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if ((mask & (1 << r.sceneObject.layer)) == 0) continue;
                g_list.sortAll = r.DrawsSortedWith(camera);
                r.Collect(camera, g_list);
            }
            g_list.sortAll = false;
            foreach (var canvas in CanvasBatch.all)
                if (canvas.enabled && canvas.camera == camera && (mask & (1 << canvas.layer)) != 0) canvas.Collect(g_list, canvas.localToWorld);
            calls += g_list.Draw(g_backend);
        }
        calls += DrawOverlays(width, height);
        g_backend.EndFrame();
        drawCalls = calls;
        framesDrawn++;
    }

    static int DrawOverlays(int width, int height)
    {
        g_overlays.Clear();
        foreach (var c in CanvasBatch.all) if (c.enabled && c.isOverlay) g_overlays.Add(c);
        if (g_overlays.Count == 0) return 0;
        g_backend.BeginCamera(new CameraSetup
        {
            viewport = new Rect(0, 0, width, height), view = Matrix4x4.Identity,
            projection = Matrix4x4.CreateOrthographicOffCenter(0, width, 0, height, -1000f, 1000f),
            clearFlags = CameraClearFlags.Nothing, lightColor = Color.black, ambient = Color.white,
        });
        g_list.Begin(new Vector3(0, 0, 1000f), -Vector3.UnitZ);
        foreach (var c in g_overlays) c.Collect(g_list, Matrix4x4.Identity);
        return g_list.Draw(g_backend);
    }
}
