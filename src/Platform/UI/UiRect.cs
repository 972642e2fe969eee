/*
 * Holds an immutable rectangle as origin and size, deriving edges, centre and overlap from those
 * four floats on demand. Layout uses Scaled to turn canvas units into window pixels. Nested clips
 * combine through Intersect, and hit tests ask Contains.
 */
using System.Numerics;

namespace DepotShift.Platform.UI;

/// <summary>An axis-aligned rectangle with its origin at the top-left and y growing downwards (screen or canvas units).</summary>
public readonly struct UiRect : IEquatable<UiRect>
{
    public readonly float X;
    public readonly float Y;
    public readonly float W;
    public readonly float H;

    public UiRect(float x, float y, float w, float h)
    {
        X = x;
        Y = y;
        W = w;
        H = h;
    }

    public float Right => X + W;

    public float Bottom => Y + H;

    public Vector2 Center => new(X + (W * 0.5f), Y + (H * 0.5f));

    public Vector2 Min => new(X, Y);

    public Vector2 Size => new(W, H);

    /// <summary>
    /// The right and bottom edges are excluded, so neighbours sharing an edge do not both catch a
    /// point on it, and zero width or height contains nothing.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + W && p.Y >= Y && p.Y < Y + H;

    public UiRect Scaled(float k) => new(X * k, Y * k, W * k, H * k);

    public UiRect Intersect(UiRect o)
    {
        float x0 = MathF.Max(X, o.X);
        float y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(Right, o.Right);
        float y1 = MathF.Min(Bottom, o.Bottom);
        // Disjoint inputs give a negative span, clamped to 0: X spans 0–10 and 20–30 yield X 20, W
        // 0.
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    public bool Equals(UiRect other) => X == other.X && Y == other.Y && W == other.W && H == other.H;

    public override bool Equals(object? obj) => obj is UiRect r && Equals(r);

    public override int GetHashCode() => HashCode.Combine(X, Y, W, H);

    public static bool operator ==(UiRect a, UiRect b) => a.Equals(b);

    public static bool operator !=(UiRect a, UiRect b) => !a.Equals(b);

    public override string ToString() => FormattableString.Invariant($"({X:0.##}, {Y:0.##}, {W:0.##} x {H:0.##})");
}
