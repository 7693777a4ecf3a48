using System.Globalization;

namespace Lumaron.Engine.Maths;

/// <summary>
/// Axis-aligned 2D rectangle from a corner (x, y) and a size. With the lower-left screen origin, (x, y) is
/// the bottom-left corner. A negative width or height is allowed but such a rect contains nothing.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y)
    {
    }

    public static Rect Zero => default;

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) =>
        new(xmin, ymin, xmax - xmin, ymax - ymin);

    // Setting one edge keeps the opposite edge where it was.
    public float xMin
    {
        readonly get => x;
        set
        {
            float right = x + width;
            x = value;
            width = right - value;
        }
    }

    public float yMin
    {
        readonly get => y;
        set
        {
            float top = y + height;
            y = value;
            height = top - value;
        }
    }

    public float xMax
    {
        readonly get => x + width;
        set => width = value - x;
    }

    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    public Vector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    /// <summary>Setting the centre moves the rect and keeps its size.</summary>
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set
        {
            x = value.x - width * 0.5f;
            y = value.y - height * 0.5f;
        }
    }

    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            xMin = value.x;
            yMin = value.y;
        }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    /// <summary>Half-open: the min edges are inside, the max edges are not, so tiled rects never share a point.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= x && point.x < x + width && point.y >= y && point.y < y + height;

    /// <summary>True when the interiors intersect; rects that only touch along an edge do not overlap.</summary>
    public readonly bool Overlaps(Rect other) =>
        other.x < x + width && other.x + other.width > x &&
        other.y < y + height && other.y + other.height > y;

    /// <summary>Exact comparison; rects are usually built from whole pixels.</summary>
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        return $"(x:{x.ToString("F2", c)}, y:{y.ToString("F2", c)}, width:{width.ToString("F2", c)}, height:{height.ToString("F2", c)})";
    }
}
