using System.Numerics;
using Engine;

namespace Framework.Tests.Widgets;

/// <summary>A UI world for the widgets: a 720 × 1280 overlay canvas at scale 1 with a raycaster, an event system and scripted input.</summary>
public abstract class WidgetTest : EngineTest
{
    protected readonly ScriptedInput input = new();
    protected readonly Canvas canvas;

    protected WidgetTest()
    {
        Screen.SetSize(720, 1280);
        Input.AddSource(input);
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
        input.Touch(0, TouchPhase.Began, screen.X, screen.Y); Step();
        input.Touch(0, TouchPhase.Ended, screen.X, screen.Y); Step();
    }
}
