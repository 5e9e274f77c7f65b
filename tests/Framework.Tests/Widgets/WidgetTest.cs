using System.Numerics;
using Engine.Core;
using Engine.UI;
using Engine.Input;
using InputApi = Engine.Input.Input;

namespace Framework.Tests.Widgets;

/// <summary>A UI world for the widgets: a 720 × 1280 overlay canvas at scale 1 with a raycaster, an event system and scripted input.</summary>
public abstract class WidgetTest : EngineTest
{
    protected readonly Taps input = new();
    protected readonly Canvas canvas;

    protected WidgetTest()
    {
        Screen.SetSize(720, 1280);
        InputApi.AddSource(input);
        var root = new SceneObject("Canvas") { layer = Layers.UI };
        canvas = root.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        root.AddComponent<GraphicRaycaster>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        UIUpdate.Step();
    }

    /// <summary>A text widget with the mark-up on, centred on the canvas; its top-left corner is at screen (360 − w/2, 640 + h/2).</summary>
    protected TextEx MakeText(string text, float width = 400, float height = 300, int fontSize = 20, MarkImg? markImg = null)
    {
        var so = new SceneObject("Text") { layer = Layers.UI };
        var rt = so.AddComponent<RectTransform>();
        rt.SetParent(canvas.transform, false);
        rt.sizeDelta = new Vector2(width, height);
        var t = so.AddComponent<TextEx>();
        t.useEx = true;
        t.fontSize = fontSize;
        t.markImg = markImg;
        t.text = text;
        return t;
    }

    /// <summary>The text's child graphic, after the frame that hands it the marks.</summary>
    protected static TextMark? MarkGraphic(TextEx t) => t.transform.Find("TextMark")?.sceneObject.GetComponent<TextMark>();

    protected void Tap(Vector2 screen)
    {
        input.Next(TouchPhase.Began, screen); Step();
        input.Next(TouchPhase.Ended, screen); Step();
    }

    /// <summary>Finger 0 in the phase given for the next frame.</summary>
    protected sealed class Taps : IInputSource
    {
        Touch? m_next;

        public void Next(TouchPhase phase, Vector2 at) => m_next = new Touch { fingerId = 0, phase = phase, position = at };

        public void Poll(InputFrame frame)
        {
            if (m_next is { } t) frame.touches.Add(t);
            m_next = null;
        }
    }
}
