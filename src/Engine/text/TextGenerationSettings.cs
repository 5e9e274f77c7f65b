using System.Numerics;

namespace Engine.Text;

using Engine.Maths;

/// <summary>Where content sits inside a rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>What the text layout needs besides the string. Sizes are in canvas units; <see cref="scaleFactor"/> turns them into pixels.</summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font? font;
    public int fontSize;
    public FontStyle fontStyle;
    public float lineSpacing;
    public bool richText;
    public TextAnchor textAnchor;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>Size of the rectangle to lay out in.</summary>
    public Vector2 generationExtents;
    /// <summary>Pivot of that rectangle: the origin of the output.</summary>
    public Vector2 pivot;
    /// <summary>Pixels per canvas unit: glyphs are rasterised at size × scale so they stay crisp.</summary>
    public float scaleFactor;
    public Color color;

    public readonly bool Equals(TextGenerationSettings o) =>
        font == o.font && fontSize == o.fontSize && fontStyle == o.fontStyle && lineSpacing == o.lineSpacing && richText == o.richText &&
        textAnchor == o.textAnchor && horizontalOverflow == o.horizontalOverflow && verticalOverflow == o.verticalOverflow &&
        generationExtents == o.generationExtents && pivot == o.pivot && scaleFactor == o.scaleFactor && color == o.color;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings s && Equals(s);
    public override readonly int GetHashCode() => HashCode.Combine(font, fontSize, generationExtents, scaleFactor);
}

/// <summary>One laid-out line, in pixels: the index (in the source string) of its first character, its height, its top and the extra gap below it.</summary>
public struct UILineInfo
{
    public int startCharIdx;
    public int height;
    public float topY;
    public float leading;
}

/// <summary>Caret position (left of the character, line top) and advance of one source character, in pixels.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}
