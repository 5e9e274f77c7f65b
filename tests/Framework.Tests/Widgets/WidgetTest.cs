using System.Numerics;
using Engine.Core;
using Engine.UI;

namespace Framework.Tests.Widgets;

/// <summary>The UI world of <see cref="UITest"/> with text widgets that have the mark-up on.</summary>
public abstract class WidgetTest : UITest
{
    /// <summary>A text widget centred on the canvas: local (x, y) is screen (360 + x, 640 + y).</summary>
    protected TextEx MakeText(string text, float width = 400, float height = 300, int fontSize = 20, MarkImg? markImg = null)
    {
        var t = Rect("Text", canvas.transform, 0, 0, width, height).sceneObject.AddComponent<TextEx>();
        t.useEx = true;
        t.fontSize = fontSize;
        t.markImg = markImg;
        t.text = text;
        return t;
    }

    /// <summary>The text's child graphic, after the frame that hands it the marks.</summary>
    protected static TextMark? MarkGraphic(TextEx t) => t.transform.Find("TextMark")?.sceneObject.GetComponent<TextMark>();

    protected void Tap(Vector2 local) => Tap(360 + local.X, 640 + local.Y);
}
