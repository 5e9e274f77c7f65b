using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Framework.UI;
using InputApi = Engine.Input.Input;

// The input gate and conversions between screen, UI and world points (the UI camera is the window manager's).
public static partial class LuaHelper
{
    const string GateRoutine = nameof(SetEventSystem);
    const float GateSeconds = 0.6f;

    static EventSystem? g_current;
    static readonly List<RaycastResult> g_hits = new();
    static PointerEventData? g_probe;

    /// <summary>
    /// Switches pointer input to the UI on or off. Off is always temporary: input comes back after 0.6 s unless a
    /// later call changes it first.
    /// </summary>
    public static void SetEventEnabled(bool enabled)
    {
        // The remembered system may have gone with its scene; the current one takes its place.
        if (!EngineObject.Exists(g_current)) g_current = EventSystem.current;
        var host = Lua.instance;
        host.StopRoutine(GateRoutine);
        host.StartRoutine(GateRoutine, SetEventSystem(enabled));
    }

    /// <summary>
    /// The gate's routine. It waits in real time: a paused game (time scale 0) would otherwise keep the UI
    /// locked for ever.
    /// </summary>
    internal static IEnumerator SetEventSystem(bool enabled)
    {
        if (!EngineObject.Exists(g_current)) yield break;
        g_current!.sceneObject.SetActive(enabled);
        if (enabled) yield break;
        yield return Wait.RealSeconds(GateSeconds);
        if (EngineObject.Exists(g_current)) g_current!.sceneObject.SetActive(true);
    }

    public static bool GetEventEnabled() => EngineObject.Exists(g_current) && g_current!.sceneObject.activeInHierarchy;

    /// <summary>Whether a UI element lies under the pointer.</summary>
    public static bool CheckGuiRaycastObjects()
    {
        var es = EventSystem.current;
        if (es == null) return false;
        g_probe ??= new PointerEventData(es);
        g_probe.position = new Vector2(InputApi.mousePosition.X, InputApi.mousePosition.Y);
        es.RaycastAll(g_probe, g_hits);
        var hit = g_hits.Count > 0;
        g_hits.Clear();
        return hit;
    }

    /// <summary>A screen point in <paramref name="rect"/>'s local space as <paramref name="camera"/> sees it; (0, 0) when the conversion fails.</summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform rect, Camera? camera, Vector3 point) =>
        RectUtility.ScreenPointToLocalPointInRectangle(rect, new Vector2(point.X, point.Y), camera, out var local) ? local : Vector2.Zero;

    public static Vector2 ScreenPointToUIPoint(RectTransform rect, Vector2 point) =>
        ScreenPointToLocalPointInRectangle(rect, uiCamera, new Vector3(point, 0));

    /// <summary>Where the screen point's ray meets <paramref name="rect"/>'s plane, through the UI camera.</summary>
    public static Vector3 ScreenPointToWorldPoint(RectTransform rect, Vector2 point) => ScreenPointToWorldPointByCamera(rect, point, uiCamera);

    public static Vector3 ScreenPointToWorldPointByCamera(RectTransform rect, Vector2 point, Camera? camera) =>
        RectUtility.ScreenPointToWorldPointInRectangle(rect, point, camera, out var world) ? world : Vector3.Zero;

    public static Vector2 WorldToScreenPoint(Vector3 point) => RectUtility.WorldToScreenPoint(uiCamera, point);

    /// <summary>Places UI over the 3D scene: the world point through the scene camera, then into <paramref name="uiRectTransform"/>.</summary>
    public static Vector2 WorldPosToUiLocalPointIn3DScene(Camera camera3D, Vector3 worldPos3D, RectTransform uiRectTransform)
    {
        var screen = camera3D.WorldToScreenPoint(worldPos3D);
        return ScreenPointToUIPoint(uiRectTransform, new Vector2(screen.X, screen.Y));
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? camera = null) =>
        RectUtility.RectangleContainsScreenPoint(rect, screenPoint, camera);
}
