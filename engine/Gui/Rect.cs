using System.Globalization;
using System.Numerics;

namespace Derby.Engine;

/// <summary>An axis-aligned rectangle, origin top-left, y down (GUI canvas units unless said otherwise).</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float width, float height) { X = x; Y = y; Width = width; Height = height; }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMaxRect(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public static Rect Zero => default;

    public readonly float XMin => X;
    public readonly float YMin => Y;
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;
    public readonly Vector2 Position => new(X, Y);
    public readonly Vector2 Size => new(Width, Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(XMax, YMax);

    /// <summary>True when the point lies inside; the right and bottom edges are outside.</summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    public readonly bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    /// <summary>The common part of two rectangles (zero size when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public readonly Rect Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);
    public readonly Rect Offset(Vector2 d) => new(X + d.X, Y + d.Y, Width, Height);

    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public override readonly string ToString()
        => string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.##}, y:{Y:0.##}, width:{Width:0.##}, height:{Height:0.##})");
}

/// <summary>Four edge insets (padding, margins, nine-slice borders).</summary>
public sealed class RectOffset
{
    public float Left, Right, Top, Bottom;

    public RectOffset() { }

    public RectOffset(float left, float right, float top, float bottom) { Left = left; Right = right; Top = top; Bottom = bottom; }

    public RectOffset(RectOffset other) : this(other.Left, other.Right, other.Top, other.Bottom) { }

    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;

    /// <summary>The rectangle grown by the insets.</summary>
    public Rect Add(Rect r) => new(r.X - Left, r.Y - Top, r.Width + Horizontal, r.Height + Vertical);

    /// <summary>The rectangle shrunk by the insets.</summary>
    public Rect Remove(Rect r) => new(r.X + Left, r.Y + Top, r.Width - Horizontal, r.Height - Vertical);

    public override string ToString() => $"RectOffset(l:{Left}, r:{Right}, t:{Top}, b:{Bottom})";
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>What a style does with text that does not fit its rectangle.</summary>
public enum TextClipping { Overflow, Clip }

/// <summary>How <see cref="Gui.DrawTexture(Rect, Texture2D, ScaleMode)"/> fits an image into its rectangle.</summary>
public enum ScaleMode { StretchToFill, ScaleAndCrop, ScaleToFit }
