using System.Numerics;

namespace Derby.Engine;

/// <summary>A colour with float channels 0..1 (HDR values above 1 are allowed).</summary>
public struct Color : IEquatable<Color>
{
    public float R, G, B, A;

    public Color(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Color White => new(1, 1, 1);
    public static Color Black => new(0, 0, 0);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0);
    public static Color Green => new(0, 1, 0);
    public static Color Blue => new(0, 0, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f);
    public static Color Grey => new(0.5f, 0.5f, 0.5f);
    public static Color Orange => new(1f, 0.55f, 0.1f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>From a hex text such as "#ff8800" or "ff8800cc".</summary>
    public static Color FromHex(string hex)
    {
        hex = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(hex.Substring(i, 2), 16);
        return hex.Length >= 8 ? FromBytes(P(0), P(2), P(4), P(6)) : FromBytes(P(0), P(2), P(4));
    }

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A * f);
    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public readonly Vector4 ToVector4() => new(R, G, B, A);

    public readonly byte R8 => (byte)Math.Clamp((int)MathF.Round(R * 255f), 0, 255);
    public readonly byte G8 => (byte)Math.Clamp((int)MathF.Round(G * 255f), 0, 255);
    public readonly byte B8 => (byte)Math.Clamp((int)MathF.Round(B * 255f), 0, 255);
    public readonly byte A8 => (byte)Math.Clamp((int)MathF.Round(A * 255f), 0, 255);

    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public override readonly string ToString() => $"RGBA({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
