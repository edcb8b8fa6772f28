/*
 * Holds the value types that colours and layout are computed with. Color keeps four floats exactly
 * as given, so arithmetic may leave 0..1; range is enforced only when packing to bytes, the step
 * that ToHex and ToString go through. Hex text takes the opposite path, from characters to one
 * packed integer to floats. Rect stores a corner and a size and derives its far edges on demand,
 * and Axis picks one of its two directions.
 */
using System.Globalization;
using System.Numerics;

namespace Keyfall.Engine;

/// <summary>Linear RGBA colour, components 0..1.</summary>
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
    public static Color Cyan => new(0, 1, 1);
    public static Color Magenta => new(1, 0, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f);
    public static Color Grey => Gray;

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        if (!TryParseHex(hex, out var c)) throw new FormatException($"Not a colour: \"{hex}\"");
        return c;
    }

    /// <summary>
    /// Returns false instead of throwing; color is then White, so a caller that ignores the result
    /// still gets a visible colour.
    /// </summary>
    public static bool TryParseHex(ReadOnlySpan<char> hex, out Color color)
    {
        color = White;
        if (hex.Length > 0 && hex[0] == '#') hex = hex[1..];
        // Counting digits after the '#' is removed keeps the value within 32 bits and rejects
        // short forms such as "#FFF".
        if (hex.Length != 6 && hex.Length != 8) return false;
        if (!uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits carry no alpha, so they move up one byte and get 0xFF as opaque alpha:
        // "#FF8000" becomes 0xFF8000FF, which unpacks to R 1, G 128/255, B 0, A 1.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(a, b, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0.2 to 0.6 at t = 1.5 gives 0.8. Lerp clamps t first and
    /// then comes here.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    public readonly Color WithAlpha(float a) => new(R, G, B, a);

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);

    /// <summary>
    /// Exact float comparison with no tolerance, so two colours that print the same hex can still
    /// be unequal.
    /// </summary>
    public readonly bool Equals(Color o) => R == o.R && G == o.G && B == o.B && A == o.A;
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    /// <summary>Packed 0xRRGGBBAA, rounded and clamped.</summary>
    public readonly uint ToRgba32()
    {
        // Halves round to the even integer: 0.5 gives 127.5 and then 128. Clamping comes after
        // rounding, so 1.2 (306) becomes 255 and a negative component becomes 0, which keeps each
        // result inside its own byte when shifted.
        static uint B8(float f) => (uint)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
        return (B8(R) << 24) | (B8(G) << 16) | (B8(B) << 8) | B8(A);
    }

    /// <summary>
    /// X8 keeps leading zeros, so Clear gives "#00000000". TryParseHex accepts this form, but the
    /// components come back in steps of 1/255.
    /// </summary>
    public readonly string ToHex() => "#" + ToRgba32().ToString("X8", CultureInfo.InvariantCulture);
    public override readonly string ToString() => ToHex();
}

/// <summary>Axis-aligned rectangle; (X, Y) is the bottom-left corner, y grows upwards.</summary>
public struct Rect : IEquatable<Rect>
{
    public float X, Y, Width, Height;

    public Rect(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }

    /// <summary>
    /// The corners are not sorted: a max below min gives a negative size.
    /// </summary>
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public readonly Vector2 Min => new(X, Y);
    public readonly Vector2 Max => new(X + Width, Y + Height);
    public readonly Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public readonly Vector2 Size => new(Width, Height);
    public readonly float XMax => X + Width;
    public readonly float YMax => Y + Height;

    /// <summary>
    /// All four edges count as inside, so a point on the border shared by two adjacent rects is in
    /// both. Overlaps is strict, and those same rects do not overlap.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public readonly bool Overlaps(Rect o) => o.X < X + Width && o.X + o.Width > X && o.Y < Y + Height && o.Y + o.Height > Y;

    /// <summary>Intersection; empty (zero size) when they do not overlap.</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // (0, 0, 10 x 10) with (6, 4, 10 x 10) gives (6, 4, 4 x 6). Each axis is cut off at zero
        // separately, so rects apart only in x give zero width but may keep a positive height.
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public readonly bool Equals(Rect o) => X == o.X && Y == o.Y && Width == o.Width && Height == o.Height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(X, Y, Width, Height);
    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})");
}

/// <summary>
/// RectTransform casts this to int and treats 0 as horizontal, so the order matters.
/// </summary>
public enum Axis { Horizontal, Vertical }
