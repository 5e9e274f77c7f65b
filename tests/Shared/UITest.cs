using System.Numerics;
using Engine.Core;
using InputApi = Engine.Input.Input;
using Engine.Input;
using Engine.UI;

namespace Tumble.Testing;

/// <summary>Feeds scripted touches, wheel steps, keys and typed text into the engine's input.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly List<Touch> m_touches = new();
    public Vector2 mouse;
    public Vector2 scroll;
    public string text = "";
    public readonly HashSet<KeyCode> keys = new();

    public void Touch(int finger, TouchPhase phase, float x, float y) =>
        m_touches.Add(new Touch { fingerId = finger, phase = phase, position = new Vector2(x, y) });

    public void Poll(InputFrame frame)
    {
        frame.touches.AddRange(m_touches);
        frame.mousePosition = mouse;
        frame.scrollDelta = scroll;
        frame.text = text;
        frame.keysDown.UnionWith(keys);
        m_touches.Clear();
        scroll = Vector2.Zero;
        text = "";
    }
}

/// <summary>A UI world: a 720 × 1280 screen, an overlay canvas at scale 1 with a raycaster, and an event system.</summary>
public abstract class UITest : EngineTest
{
    protected readonly ScriptedInput input = new();
    protected readonly Canvas canvas;
    protected readonly EventSystem eventSystem;

    protected UITest()
    {
        Screen.SetSize(720, 1280);
        InputApi.AddSource(input);
        var root = new SceneObject("Canvas");
        root.layer = 5;
        canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        root.AddComponent<GraphicRaycaster>();
        eventSystem = new SceneObject("EventSystem").AddComponent<EventSystem>();
        Canvas.ForceUpdateCanvases();
    }

    /// <summary>A child with fixed anchors at the parent's centre, placed by its centre in canvas units from the parent's centre.</summary>
    protected static RectTransform Rect(string name, Transform parent, float x, float y, float w, float h)
    {
        var so = new SceneObject(name);
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>A raycast-target image; screen position = canvas position + (360, 640) on the default screen.</summary>
    protected static Image Box(string name, Transform parent, float x, float y, float w, float h) =>
        Rect(name, parent, x, y, w, h).sceneObject.AddComponent<Image>();

    protected void Tap(float x, float y)
    {
        input.Touch(0, TouchPhase.Began, x, y); Step();
        input.Touch(0, TouchPhase.Ended, x, y); Step();
    }

    protected void Drag(float x0, float y0, float x1, float y1, int steps = 4)
    {
        input.Touch(0, TouchPhase.Began, x0, y0); Step();
        for (var i = 1; i <= steps; i++)
        {
            var t = i / (float)steps;
            input.Touch(0, TouchPhase.Moved, x0 + (x1 - x0) * t, y0 + (y1 - y0) * t); Step();
        }
        input.Touch(0, TouchPhase.Ended, x1, y1); Step();
    }
}
