/*
 * Supplies inline emoticons for text tests: sprites cut from one shared, generated texture and
 * wrapped in a new MarkImg by each call of Make.
 */
using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Framework.Tests.Widgets;

/// <summary>A small emoticon set in one texture: "_" (the underline), "smile" of four 16 × 16 frames and "tall", one 30 × 60 frame.</summary>
public static class EmoticonSet
{
    public static readonly Texture2D texture = MakeTexture();

    static Texture2D MakeTexture()
    {
        var t = new Texture2D(128, 64) { name = "emoticons" };
        // The colour encodes the position: pixel (64, 32) has red 0.5 and green 0.5.
        for (var x = 0; x < 128; x++)
            for (var y = 0; y < 64; y++)
                t.SetPixel(x, y, new Color(x / 128f, y / 64f, 1, 1));
        t.Apply();
        return t;
    }

    public static Sprite Frame(float x, float y, float w = 16, float h = 16) => Sprite.Create(texture, new Rect(x, y, w, h), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The smile frames lie side by side from x = 0, 16 pixels apart. Four end at x = 64, where
    /// "tall" begins; a fifth would overlap it.
    /// </summary>
    public static MarkImg Make(int smileFrames = 4, bool loop = true) => new(
        new MarkImg.Img("_", new[] { Frame(0, 60, 4, 4) }),
        new MarkImg.Img("smile", Enumerable.Range(0, smileFrames).Select(i => Frame(i * 16, 0)), 0.05f, loop, 0.5f),
        new MarkImg.Img("tall", new[] { Frame(64, 0, 30, 60) }))
    { name = "emoticons" };
}
