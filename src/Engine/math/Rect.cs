/*
 * Two mutable value types for areas and volumes, which derive their edges from the stored fields
 * on each read. Rect keeps a corner and a signed size, and its edge getters sort the two ends, so
 * a negative size still gives ordered edges. Bounds keeps a centre and full size and does no such
 * sorting. Rect leaves out its maximum edges when testing a point, while Bounds includes all its
 * faces.
 */
using System.Globalization;
using System.Numerics;

namespace Engine.Maths;

/// <summary>An axis-aligned rectangle given by its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect zero => default;
    /// <summary>
    /// The corners are not sorted: an xmax below xmin is stored as a negative width.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// Setting this moves the rectangle and keeps its size, unlike the xMin and yMin setters, which
    /// resize it.
    /// </summary>
    public Vector2 position { readonly get => new(x, y); set { x = value.X; y = value.Y; } }
    public Vector2 size { readonly get => new(width, height); set { width = value.X; height = value.Y; } }
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 min => new(xMin, yMin);
    public readonly Vector2 max => new(xMax, yMax);
    /// <summary>
    /// The old right edge is read before x changes, so it stays put: with x 2 and width 3, setting
    /// 4 leaves width 1 and xMax 5.
    /// </summary>
    public float xMin { readonly get => Math.Min(x, x + width); set { var xm = xMax; x = value; width = xm - x; } }
    public float yMin { readonly get => Math.Min(y, y + height); set { var ym = yMax; y = value; height = ym - y; } }
    /// <summary>
    /// Measures from the stored x, which is the right edge while width is negative.
    /// </summary>
    public float xMax { readonly get => Math.Max(x, x + width); set => width = value - x; }
    public float yMax { readonly get => Math.Max(y, y + height); set => height = value - y; }

    /// <summary>
    /// Rectangles side by side never both claim a point on their shared edge, and one of zero width
    /// or height contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= xMin && p.X < xMax && p.Y >= yMin && p.Y < yMax;
    /// <summary>
    /// Strict comparisons: rectangles that only touch along an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    /// <summary>
    /// Compares stored fields exactly, so the same area described from opposite corners is not
    /// equal.
    /// </summary>
    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}

/// <summary>An axis-aligned box given by its centre and size.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 center, size;

    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }

    public Vector3 extents { readonly get => size / 2f; set => size = value * 2f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly bool Contains(Vector3 p)
    {
        var lo = min; var hi = max;
        return p.X >= lo.X && p.X <= hi.X && p.Y >= lo.Y && p.Y <= hi.Y && p.Z >= lo.Z && p.Z <= hi.Z;
    }

    public void Encapsulate(Vector3 p)
    {
        // Both corners are taken before center and size change, since min and max derive from
        // them. A default Bounds already holds the origin: adding (4, 0, 0) gives centre (2, 0, 0)
        // and size (4, 0, 0).
        var lo = Vector3.Min(min, p); var hi = Vector3.Max(max, p);
        center = (lo + hi) / 2f; size = hi - lo;
    }

    public readonly bool Equals(Bounds o) => center == o.center && size == o.size;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, size);
    public override readonly string ToString() => $"Center: {center}, Extents: {extents}";
}
