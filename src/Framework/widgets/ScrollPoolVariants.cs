using System.Numerics;
using Engine.Core;
using Engine.UI;

// Card positions are anchored positions in the content with the card's anchors and pivot at its top-left
// corner: x grows to the right, y is negative downwards. Item indices are 1-based.

/// <summary>One column of cards, top to bottom, scrolled vertically.</summary>
public class ScrollPoolVertical : ScrollPool
{
    float m_spacing;

    /// <summary>Gap between two cards.</summary>
    public float spacing { get => m_spacing; set => m_spacing = value; }

    protected override Vector2 gaps => new(0, m_spacing);

    public override void SetListPivot()
    {
        if (content is { } c) c.pivot = new Vector2(c.pivot.X, 1);
    }

    public override int GetMaxPoolSize() => ScrollPoolGeometry.LinesInView(viewHeight, cardSize.Y, m_spacing);

    public override void InitListSize(int num)
    {
        if (content is not { } c) return;
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical,
            ScrollPoolGeometry.Length(num, cardSize.Y, m_spacing, padding.top + padding.bottom));
    }

    public override int GetStartIndex()
    {
        if (content is not { } c) return 1;
        return ScrollPoolGeometry.LinesPassed(MathF.Max(c.anchoredPosition.Y, 0), cardSize.Y, m_spacing, padding.top) + 1;
    }

    public override void InitCardPosAndName(int index, SceneObject card)
    {
        card.name = $"obj[{index}]";
        if (card.transform is RectTransform rt)
            rt.anchoredPosition = new Vector2(padding.left, -((cardSize.Y + m_spacing) * (index - 1) + padding.top));
    }

    public override Vector2 GetTargetPos(int index)
    {
        if (content is not { } c) return Vector2.Zero;
        var line = (cardSize.Y + m_spacing) * (index - 1) + padding.top;
        return new Vector2(c.anchoredPosition.X, ScrollPoolGeometry.Offset(index, line + locationOffset, c.rect.height, viewHeight));
    }
}

/// <summary>One row of cards, left to right, scrolled horizontally.</summary>
public class ScrollPoolHorizontal : ScrollPool
{
    float m_spacing;

    /// <summary>Gap between two cards.</summary>
    public float spacing { get => m_spacing; set => m_spacing = value; }

    protected override Vector2 gaps => new(m_spacing, 0);

    public override void SetListPivot()
    {
        if (content is { } c) c.pivot = new Vector2(0, c.pivot.Y);
    }

    public override int GetMaxPoolSize() => ScrollPoolGeometry.LinesInView(viewWidth, cardSize.X, m_spacing);

    public override void InitListSize(int num)
    {
        if (content is not { } c) return;
        c.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal,
            ScrollPoolGeometry.Length(num, cardSize.X, m_spacing, padding.left + padding.right));
    }

    public override int GetStartIndex()
    {
        if (content is not { } c) return 1;
        return ScrollPoolGeometry.LinesPassed(MathF.Abs(MathF.Min(c.anchoredPosition.X, 0)), cardSize.X, m_spacing, padding.left) + 1;
    }

    public override void InitCardPosAndName(int index, SceneObject card)
    {
        card.name = $"obj[{index}]";
        if (card.transform is RectTransform rt)
            rt.anchoredPosition = new Vector2((cardSize.X + m_spacing) * (index - 1) + padding.left, -padding.top);
    }

    public override Vector2 GetTargetPos(int index)
    {
        if (content is not { } c) return Vector2.Zero;
        var line = (cardSize.X + m_spacing) * (index - 1) + padding.left;
        return new Vector2(-ScrollPoolGeometry.Offset(index, line + locationOffset, c.rect.width, viewWidth), c.anchoredPosition.Y);
    }
}

/// <summary>
/// Cards in a grid. <see cref="Axis.Horizontal"/>: rows filled left to right, rows added downwards, scrolled
/// vertically. <see cref="Axis.Vertical"/>: columns filled top to bottom, columns added to the right, scrolled
/// horizontally. A card's name gives the line along the scroll direction first, then its place in the line.
/// </summary>
public class ScrollPoolGrid : ScrollPool
{
    Vector2 m_spacing;
    Axis m_startAxis = Axis.Horizontal;
    [NonSerialized] int m_column = 1;
    [NonSerialized] int m_row = 1;

    /// <summary>x: gap between columns, y: gap between rows.</summary>
    public Vector2 spacing { get => m_spacing; set => m_spacing = value; }
    public Axis startAxis { get => m_startAxis; set => m_startAxis = value; }
    public int column => m_column;
    public int row => m_row;

    protected override Vector2 gaps => m_spacing;

    public override void SetListPivot()
    {
        if (content is not { } c) return;
        if (m_startAxis == Axis.Horizontal) c.pivot = new Vector2(c.pivot.X, 1);
        else if (m_startAxis == Axis.Vertical) c.pivot = new Vector2(0, c.pivot.Y);
    }

    public override int GetMaxPoolSize()
    {
        var s = cardSize; var p = padding;
        switch (m_startAxis)
        {
            case Axis.Horizontal:
                m_column = FitsAcross(viewWidth - p.left - p.right - s.X, s.X + m_spacing.X);
                return m_column * ScrollPoolGeometry.LinesInView(viewHeight, s.Y, m_spacing.Y);
            case Axis.Vertical:
                m_row = FitsAcross(viewHeight - p.top - p.bottom - s.Y, s.Y + m_spacing.Y);
                return m_row * ScrollPoolGeometry.LinesInView(viewWidth, s.X, m_spacing.X);
            default:
                return 0;
        }
    }

    // A viewport narrower than one card still shows one line of one card, not zero (a division by zero later).
    static int FitsAcross(float room, float pitch) => Math.Max(1, (int)MathF.Floor(room / pitch) + 1);

    public override void InitListSize(int num)
    {
        if (content is not { } c) return;
        var s = cardSize; var p = padding;
        switch (m_startAxis)
        {
            case Axis.Horizontal:
                m_row = Lines(num, m_column);
                c.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical,
                    ScrollPoolGeometry.Length(num <= 0 ? 0 : m_row, s.Y, m_spacing.Y, p.top + p.bottom));
                break;
            case Axis.Vertical:
                m_column = Lines(num, m_row);
                c.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal,
                    ScrollPoolGeometry.Length(num <= 0 ? 0 : m_column, s.X, m_spacing.X, p.left + p.right));
                break;
        }
    }

    static int Lines(int num, int perLine) => Math.Max(1, (int)MathF.Ceiling(num / (float)perLine));

    public override int GetStartIndex()
    {
        if (content is not { } c) return 1;
        var s = cardSize; var p = padding;
        switch (m_startAxis)
        {
            case Axis.Horizontal:
                return m_column * ScrollPoolGeometry.LinesPassed(MathF.Max(c.anchoredPosition.Y, 0), s.Y, m_spacing.Y, p.top) + 1;
            case Axis.Vertical:
                return m_row * ScrollPoolGeometry.LinesPassed(MathF.Abs(MathF.Min(c.anchoredPosition.X, 0)), s.X, m_spacing.X, p.left) + 1;
            default:
                return 1;
        }
    }

    public override void InitCardPosAndName(int index, SceneObject card)
    {
        int rowNumber, columnNumber;
        switch (m_startAxis)
        {
            case Axis.Horizontal:
                rowNumber = (int)MathF.Ceiling(index / (float)m_column);
                columnNumber = index - m_column * (rowNumber - 1);
                card.name = $"obj[{rowNumber}][{columnNumber}]";
                break;
            case Axis.Vertical:
                columnNumber = (int)MathF.Ceiling(index / (float)m_row);
                rowNumber = index - m_row * (columnNumber - 1);
                card.name = $"obj[{columnNumber}][{rowNumber}]";
                break;
            default:
                rowNumber = columnNumber = 1;
                break;
        }
        if (card.transform is RectTransform rt)
            rt.anchoredPosition = new Vector2((m_spacing.X + cardSize.X) * (columnNumber - 1) + padding.left,
                -((m_spacing.Y + cardSize.Y) * (rowNumber - 1) + padding.top));
    }

    public override Vector2 GetTargetPos(int index)
    {
        if (content is not { } c) return Vector2.Zero;
        var s = cardSize; var p = padding;
        switch (m_startAxis)
        {
            case Axis.Horizontal:
            {
                var line = (m_spacing.Y + s.Y) * (MathF.Ceiling(index / (float)m_column) - 1) + p.top;
                return new Vector2(c.anchoredPosition.X, ScrollPoolGeometry.Offset(index, line + locationOffset, c.rect.height, viewHeight));
            }
            case Axis.Vertical:
            {
                var line = (m_spacing.X + s.X) * (MathF.Ceiling(index / (float)m_row) - 1) + p.left;
                return new Vector2(-ScrollPoolGeometry.Offset(index, line + locationOffset, c.rect.width, viewWidth), c.anchoredPosition.Y);
            }
            default:
                return Vector2.Zero;
        }
    }
}

/// <summary>Sums the variants share.</summary>
static class ScrollPoolGeometry
{
    /// <summary>Lines of cards at least partly visible at once: the whole lines, one more, and one more when a second part-line shows.</summary>
    public static int LinesInView(float view, float card, float gap)
    {
        var pitch = card + gap;
        var whole = (int)MathF.Truncate(view / pitch);
        return whole + (view % pitch > gap ? 2 : 1);
    }

    /// <summary>Length of the content for <paramref name="lines"/> lines of cards with gaps between them and the padding at both ends; none for no lines.</summary>
    public static float Length(int lines, float card, float gap, float padding) =>
        lines <= 0 ? 0 : card * lines + gap * (lines - 1) + padding;

    /// <summary>Whole lines scrolled out past the start, <paramref name="scrolled"/> from it, with <paramref name="lead"/> padding before the first.</summary>
    public static int LinesPassed(float scrolled, float card, float gap, float lead) =>
        scrolled < card + lead ? 0 : (int)MathF.Floor((scrolled - lead - card) / (card + gap)) + 1;

    /// <summary>Scroll distance that brings the line at <paramref name="line"/> to the start, kept inside the content.</summary>
    public static float Offset(int index, float line, float contentLength, float viewLength)
    {
        if (index < 2 || contentLength <= viewLength) return 0;
        return Math.Clamp(line, 0, contentLength - viewLength);
    }
}
