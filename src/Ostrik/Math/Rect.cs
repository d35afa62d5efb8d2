/*
 * Stores a corner and a size, and derives the other edges, corners and centre from those four
 * floats on each read. The edge getters sort the two ends, so a negative width or height still
 * reports its minimum below its maximum. Corner setters go through the edge setters, and the
 * containment and overlap tests read the sorted edges. Moving an edge resizes the rectangle, while
 * setting the position or centre moves it at constant size.
 */
using System;
using System.Globalization;

namespace Ostrik;

/// <summary>An axis-aligned 2D rectangle given by its minimum corner and size.</summary>
public struct Rect : IEquatable<Rect>
{
    private float _x;
    private float _y;
    private float _width;
    private float _height;

    public Rect(float x, float y, float width, float height)
    {
        _x = x;
        _y = y;
        _width = width;
        _height = height;
    }

    public Rect(Vector2 position, Vector2 size)
        : this(position.x, position.y, size.x, size.y)
    {
    }

    public static Rect zero => default;

    public float x { readonly get => _x; set => _x = value; }
    public float y { readonly get => _y; set => _y = value; }
    public float width { readonly get => _width; set => _width = value; }
    public float height { readonly get => _height; set => _height = value; }

    public Vector2 position
    {
        readonly get => new(_x, _y);
        set
        {
            _x = value.x;
            _y = value.y;
        }
    }

    public Vector2 size
    {
        readonly get => new(_width, _height);
        set
        {
            _width = value.x;
            _height = value.y;
        }
    }

    public Vector2 center
    {
        readonly get => new(_x + _width * 0.5f, _y + _height * 0.5f);
        set
        {
            // Uses the current size, so when changing both, set the size first; a later size
            // change keeps the corner and shifts the centre.
            _x = value.x - _width * 0.5f;
            _y = value.y - _height * 0.5f;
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

    public float xMin
    {
        readonly get => MathF.Min(_x, _x + _width);
        set
        {
            // The old maximum must be read before _x changes, because xMax is computed from _x.
            // With x 2 and width 4, setting xMin to 3 keeps xMax at 6 and leaves width 3.
            var oldMax = xMax;
            _x = value;
            _width = oldMax - _x;
        }
    }

    public float yMin
    {
        readonly get => MathF.Min(_y, _y + _height);
        set
        {
            var oldMax = yMax;
            _y = value;
            _height = oldMax - _y;
        }
    }

    public float xMax
    {
        readonly get => MathF.Max(_x, _x + _width);
        // Leaves _x alone and changes only the width: with x 2, setting xMax to 10 gives width 8.
        set => _width = value - _x;
    }

    public float yMax
    {
        readonly get => MathF.Max(_y, _y + _height);
        set => _height = value - _y;
    }

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>
    /// The minimum edges count as inside and the maximum edges do not, so a point on the border
    /// shared by two adjoining rectangles belongs to just one. A rectangle of zero width or height
    /// contains no point.
    /// </summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>
    /// Strict comparisons mean that rectangles which only touch along an edge do not overlap.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public static Vector2 NormalizedToPoint(Rect rectangle, Vector2 normalizedRectCoordinates) => new(
        Mathf.Lerp(rectangle.x, rectangle.xMax, normalizedRectCoordinates.x),
        Mathf.Lerp(rectangle.y, rectangle.yMax, normalizedRectCoordinates.y));

    public static Vector2 PointToNormalized(Rect rectangle, Vector2 point) => new(
        Mathf.InverseLerp(rectangle.x, rectangle.xMax, point.x),
        Mathf.InverseLerp(rectangle.y, rectangle.yMax, point.y));

    /// <summary>
    /// Compares the stored fields exactly, with no tolerance; float.Equals also treats NaN as equal
    /// to NaN, which keeps this consistent with GetHashCode.
    /// </summary>
    public readonly bool Equals(Rect other) =>
        _x.Equals(other._x) && _y.Equals(other._y) && _width.Equals(other._width) && _height.Equals(other._height);

    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(_x, _y, _width, _height);

    public static bool operator ==(Rect lhs, Rect rhs) => lhs.Equals(rhs);

    public static bool operator !=(Rect lhs, Rect rhs) => !lhs.Equals(rhs);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{_x:F2}, y:{_y:F2}, width:{_width:F2}, height:{_height:F2})");
}
