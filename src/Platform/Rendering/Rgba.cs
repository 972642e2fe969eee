/*
 * Holds an immutable colour and converts it to and from hex text, packed integers, bytes and
 * vectors. Text enters through TryFromHex, which FromHex wraps to throw on failure, and continues
 * through FromRgba32; the way back runs from ToRgba32, with ToByte for each channel, to ToHex.
 * Construction and arithmetic do not clamp, so Scaled or the product operator can hold values
 * outside 0..1 until ToByte limits them.
 */
using System.Globalization;
using System.Numerics;

namespace DepotShift.Platform.Rendering;

/// <summary>A colour with float channels 0..1 (straight alpha). The renderer converts it to its own byte colour.</summary>
public readonly struct Rgba : IEquatable<Rgba>
{
    public readonly float R;
    public readonly float G;
    public readonly float B;
    public readonly float A;

    public Rgba(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Rgba White => new(1f, 1f, 1f, 1f);
    public static Rgba Black => new(0f, 0f, 0f, 1f);
    public static Rgba Clear => new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the '#' is optional).</summary>
    public static Rgba FromHex(string hex)
    {
        if (!TryFromHex(hex, out var c))
        {
            throw new FormatException("not a colour: \"" + hex + "\" (expected #RRGGBB or #RRGGBBAA)");
        }

        return c;
    }

    public static bool TryFromHex(string? hex, out Rgba colour)
    {
        colour = default;
        if (hex == null)
        {
            return false;
        }

        var s = hex.AsSpan().Trim();
        if (s.Length > 0 && s[0] == '#')
        {
            s = s[1..];
        }

        if (s.Length != 6 && s.Length != 8)
        {
            return false;
        }

        // AllowHexSpecifier on its own refuses signs, inner spaces and a 0x prefix, so all six or
        // eight characters must be hex digits.
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        // Six digits carry no alpha, so they move up one byte and get full opacity: F2C12E becomes
        // 0xF2C12EFF.
        if (s.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        colour = FromRgba32(v);
        return true;
    }

    /// <summary>From 0xRRGGBBAA.</summary>
    public static Rgba FromRgba32(uint rrggbbaa) => new(
        ((rrggbbaa >> 24) & 0xFF) / 255f,
        ((rrggbbaa >> 16) & 0xFF) / 255f,
        ((rrggbbaa >> 8) & 0xFF) / 255f,
        (rrggbbaa & 0xFF) / 255f);

    public static Rgba FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>
    /// t is not clamped: 0 gives a, 1 gives b, and values outside that range extrapolate.
    /// </summary>
    public static Rgba Lerp(Rgba a, Rgba b, float t) => new(
        a.R + ((b.R - a.R) * t),
        a.G + ((b.G - a.G) * t),
        a.B + ((b.B - a.B) * t),
        a.A + ((b.A - a.A) * t));

    public Rgba WithAlpha(float a) => new(R, G, B, a);

    /// <summary>Multiplies the colour channels (not alpha) by <paramref name="k"/>.</summary>
    public Rgba Scaled(float k) => new(R * k, G * k, B * k, A);

    public Vector4 ToVector4() => new(R, G, B, A);

    public Vector3 ToVector3() => new(R, G, B);

    /// <summary>
    /// Adding 0.5 before the truncating cast rounds to the nearest step: 0.5 gives 127.5 + 0.5 =
    /// 128, while 1 gives 255.5 and so 255.
    /// </summary>
    public static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>Packed as 0xRRGGBBAA.</summary>
    public uint ToRgba32() => ((uint)ToByte(R) << 24) | ((uint)ToByte(G) << 16) | ((uint)ToByte(B) << 8) | ToByte(A);

    public string ToHex() => "#" + ToRgba32().ToString("X8", CultureInfo.InvariantCulture);

    /// <summary>
    /// Compares the floats exactly, so two colours that print the same hex can still differ.
    /// </summary>
    public bool Equals(Rgba other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override bool Equals(object? obj) => obj is Rgba o && Equals(o);

    public override int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Rgba a, Rgba b) => a.Equals(b);

    public static bool operator !=(Rgba a, Rgba b) => !a.Equals(b);

    public static Rgba operator *(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public override string ToString() => ToHex();
}
