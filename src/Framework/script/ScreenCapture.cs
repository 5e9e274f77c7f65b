using System.Collections;
using System.Numerics;
using Engine.Core;
using Engine.Maths;
using Engine.Rendering;
using Engine.UI;
using Framework.UI;

namespace Framework;

/// <summary>
/// Reads rectangles of the drawn frame into textures, for the script facade's capture members. The screen
/// rectangle is the UI rectangle's size in pixels, one less each way, centred on the rectangle's world centre.
/// </summary>
static class ScreenCapture
{
    /// <summary>The largest side of a texture made for a script (captures, QR codes, scaled textures).</summary>
    public const int MaxSide = 4096;

    /// <summary>The screen rectangle read for <paramref name="target"/>; the UI root gives the whole screen less a pixel each way.</summary>
    public static Rect Area(RectTransform target, RectTransform uiRoot, Camera? uiCamera)
    {
        var local = target.rect;
        // The rectangle's own centre, not its pivot: a panel pivoted at a corner is still read where it is drawn.
        var centre = RectUtility.WorldToScreenPoint(uiCamera, target.TransformPoint(new Vector3(local.center, 0)));
        var root = uiRoot.rect;
        var width = Screen.width / root.width * local.width - 1;
        var height = Screen.height / root.height * local.height - 1;
        return new Rect(centre.X - width * 0.5f + 0.5f, centre.Y - height * 0.5f + 0.5f, width, height);
    }

    /// <summary>Waits for the end of the frame, then reads <paramref name="target"/> (the UI root when absent) into a new RGB texture.</summary>
    public static IEnumerator Capture(RectTransform? target, Action<Texture2D> done)
    {
        Graphics.RequestDraw();
        yield return Wait.EndOfFrame;
        var root = UIManager.instance.uiRoot ?? throw new InvalidOperationException("Screen capture: the window manager has no UI root.");
        target = EngineObject.Exists(target) ? target : root;
        var area = Area(target!, root, UIManager.instance.uiCamera);
        var w = (int)area.width;
        var h = (int)area.height;
        CheckSize(w, h, $"Screen capture of {target!.name}");
        var texture = new Texture2D(w, h, TextureFormat.RGB24, false) { name = "ScreenCapture" };
        texture.ReadPixels(area, 0, 0);
        texture.Apply();
        done(texture);
    }

    /// <summary>Refuses a size that is not positive or passes <see cref="MaxSide"/>.</summary>
    public static void CheckSize(int width, int height, string what)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            throw new ArgumentOutOfRangeException(nameof(width), $"{what}: {width} × {height} pixels is not a size from 1 to {MaxSide} a side.");
    }
}
