/*
 * Turns a view-projection matrix into six unit-normal planes, then rejects a sphere once its
 * centre lies more than its radius behind one of them.
 */
using System.Numerics;

namespace DepotShift.Desktop.Rendering;

/// <summary>A view frustum as six inward-facing planes; tests spheres.</summary>
internal struct Frustum
{
    private Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    public static Frustum FromViewProjection(Matrix4x4 m)
    {
        // Row vectors make each clip coordinate a dot product with a column, so -w <= x becomes
        // dot(c4 + c1) >= 0.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _p0 = Norm(c4 + c1),
            _p1 = Norm(c4 - c1),
            _p2 = Norm(c4 + c2),
            _p3 = Norm(c4 - c2),
            _p4 = Norm(c3), // System.Numerics projections map the near plane to z = 0
            _p5 = Norm(c4 - c3),
        };
    }

    /// <summary>
    /// Conservative: a sphere outside near a corner can still pass. With r = 2, distance -1.5
    /// passes and -2.5 fails.
    /// </summary>
    public readonly bool Intersects(Vector3 c, float r) =>
        Dist(_p0, c) >= -r && Dist(_p1, c) >= -r && Dist(_p2, c) >= -r && Dist(_p3, c) >= -r && Dist(_p4, c) >= -r && Dist(_p5, c) >= -r;

    private static float Dist(Vector4 p, Vector3 c) => (p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W;

    private static Vector4 Norm(Vector4 p)
    {
        float l = MathF.Sqrt((p.X * p.X) + (p.Y * p.Y) + (p.Z * p.Z));
        // W is divided too, so Dist gives true distances comparable with a radius; a zero normal
        // stays undivided, avoiding NaN.
        return l > 0f ? p / l : p;
    }
}
