using System.Numerics;

namespace DepotShift.Platform.Rendering;

/// <summary>
/// Procedural low-poly meshes. Every shape is centred on the origin with its full size given (a 1 x 1 x 1 box spans -0.5..0.5),
/// faces are flat shaded (each face has its own vertices and normal) and front faces wind counter-clockwise seen from outside.
/// Round shapes take a segment count; the defaults are deliberately coarse for the low-poly look.
/// </summary>
public static class MeshGen
{
    public static MeshData Box(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        // +X, -X, +Y, -Y, +Z, -Z: corners listed counter-clockwise seen from outside.
        b.Quad(new(h.X, -h.Y, h.Z), new(h.X, -h.Y, -h.Z), new(h.X, h.Y, -h.Z), new(h.X, h.Y, h.Z));
        b.Quad(new(-h.X, -h.Y, -h.Z), new(-h.X, -h.Y, h.Z), new(-h.X, h.Y, h.Z), new(-h.X, h.Y, -h.Z));
        b.Quad(new(-h.X, h.Y, h.Z), new(h.X, h.Y, h.Z), new(h.X, h.Y, -h.Z), new(-h.X, h.Y, -h.Z));
        b.Quad(new(-h.X, -h.Y, -h.Z), new(h.X, -h.Y, -h.Z), new(h.X, -h.Y, h.Z), new(-h.X, -h.Y, h.Z));
        b.Quad(new(-h.X, -h.Y, h.Z), new(h.X, -h.Y, h.Z), new(h.X, h.Y, h.Z), new(-h.X, h.Y, h.Z));
        b.Quad(new(h.X, -h.Y, -h.Z), new(-h.X, -h.Y, -h.Z), new(-h.X, h.Y, -h.Z), new(h.X, h.Y, -h.Z));
        return b.Build();
    }

    public static MeshData Box(float x = 1f, float y = 1f, float z = 1f) => Box(new Vector3(x, y, z));

    /// <summary>A flat rectangle in the XZ plane facing +Y. <paramref name="uvTiles"/> repeats the texture across it.</summary>
    public static MeshData Plane(float width = 1f, float depth = 1f, float uvTiles = 1f)
    {
        var b = new Builder();
        float hx = width * 0.5f, hz = depth * 0.5f;
        b.Quad(new(-hx, 0, hz), new(hx, 0, hz), new(hx, 0, -hz), new(-hx, 0, -hz), uvTiles);
        return b.Build();
    }

    /// <summary>An upright cylinder (axis y) of the given diameter and height.</summary>
    public static MeshData Cylinder(float diameter = 1f, float height = 1f, int segments = 12)
        => Frustum(diameter * 0.5f, diameter * 0.5f, height, segments);

    /// <summary>An upright cone: base of the given diameter at the bottom, apex at the top.</summary>
    public static MeshData Cone(float diameter = 1f, float height = 1f, int segments = 12)
        => Frustum(diameter * 0.5f, 0f, height, segments);

    /// <summary>A truncated cone (axis y): bottom radius, top radius (0 for a cone), height.</summary>
    public static MeshData Frustum(float bottomRadius, float topRadius, float height, int segments = 12)
    {
        segments = Math.Max(3, segments);
        var b = new Builder();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        for (int i = 0; i < segments; i++)
        {
            var (c0, s0) = Ring(i, segments);
            var (c1, s1) = Ring(i + 1, segments);
            float u0 = (float)i / segments, u1 = (float)(i + 1) / segments;
            var a = new Vector3(c0 * bottomRadius, y0, s0 * bottomRadius);
            var bb = new Vector3(c1 * bottomRadius, y0, s1 * bottomRadius);
            if (topRadius > 0f)
            {
                var c = new Vector3(c1 * topRadius, y1, s1 * topRadius);
                var d = new Vector3(c0 * topRadius, y1, s0 * topRadius);
                b.Quad(a, d, c, bb, new Vector2(u0, 1), new Vector2(u0, 0), new Vector2(u1, 0), new Vector2(u1, 1));
                b.Triangle(new(0, y1, 0), c, d, new(0.5f, 0.5f), Cap(c1, s1), Cap(c0, s0));
            }
            else
            {
                var apex = new Vector3(0, y1, 0);
                b.Triangle(a, apex, bb, new Vector2(u0, 1), new Vector2((u0 + u1) * 0.5f, 0), new Vector2(u1, 1));
            }

            if (bottomRadius > 0f)
            {
                b.Triangle(new(0, y0, 0), a, bb, new(0.5f, 0.5f), Cap(c0, s0), Cap(c1, s1));
            }
        }

        return b.FixWindingOutward().Build();
    }

    /// <summary>A faceted sphere of the given diameter.</summary>
    public static MeshData Sphere(float diameter = 1f, int segments = 12, int rings = 8)
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings);
        var b = new Builder();
        float r = diameter * 0.5f;
        for (int j = 0; j < rings; j++)
        {
            float t0 = MathF.PI * j / rings, t1 = MathF.PI * (j + 1) / rings;
            for (int i = 0; i < segments; i++)
            {
                var p00 = SpherePoint(r, t0, i, segments);
                var p01 = SpherePoint(r, t0, i + 1, segments);
                var p10 = SpherePoint(r, t1, i, segments);
                var p11 = SpherePoint(r, t1, i + 1, segments);
                var uv00 = new Vector2((float)i / segments, (float)j / rings);
                var uv01 = new Vector2((float)(i + 1) / segments, (float)j / rings);
                var uv10 = new Vector2((float)i / segments, (float)(j + 1) / rings);
                var uv11 = new Vector2((float)(i + 1) / segments, (float)(j + 1) / rings);
                if (j == 0)
                {
                    b.Triangle(p00, p11, p10, uv00, uv11, uv10);
                }
                else if (j == rings - 1)
                {
                    b.Triangle(p00, p01, p10, uv00, uv01, uv10);
                }
                else
                {
                    b.Quad(p00, p01, p11, p10, uv00, uv01, uv11, uv10);
                }
            }
        }

        return b.FixWindingOutward().Build();
    }

    /// <summary>
    /// A wedge: footprint <paramref name="size"/>.X by .Z, rising from nothing at -z to the full height at +z
    /// (drive up it travelling +z). Bounds are centred like a box of the same size.
    /// </summary>
    public static MeshData Ramp(Vector3 size)
    {
        var b = new Builder();
        var h = size * 0.5f;
        var bl = new Vector3(-h.X, -h.Y, -h.Z);
        var br = new Vector3(h.X, -h.Y, -h.Z);
        var fl = new Vector3(-h.X, -h.Y, h.Z);
        var fr = new Vector3(h.X, -h.Y, h.Z);
        var tl = new Vector3(-h.X, h.Y, h.Z);
        var tr = new Vector3(h.X, h.Y, h.Z);
        b.Quad(bl, fl, fr, br); // bottom (faces -y)
        b.Quad(fl, tl, tr, fr); // high end (faces +z) -- wound so the normal points +z
        b.Quad(bl, br, tr, tl); // slope
        b.Triangle(br, fr, tr); // +x side
        b.Triangle(bl, tl, fl); // -x side
        return b.FixWindingOutward().Build();
    }

    /// <summary>A box with its edges and corners cut at <paramref name="bevel"/> (a chamfer: low-poly "rounded").</summary>
    public static MeshData RoundedBox(Vector3 size, float bevel = 0.08f)
    {
        var h = size * 0.5f;
        bevel = Math.Clamp(bevel, 0f, Math.Min(h.X, Math.Min(h.Y, h.Z)) * 0.999f);
        if (bevel <= 0f)
        {
            return Box(size);
        }

        var b = new Builder();
        var i = h - new Vector3(bevel);
        // A chamfered box is the convex hull of three boxes each pushed out along one axis; walk the 26 directions of the
        // 3x3x3 grid: 6 faces, 12 edge strips, 8 corner triangles.
        Vector3 P(int sx, int sy, int sz, int ax) // corner of the face/edge geometry
        {
            var p = new Vector3(sx * i.X, sy * i.Y, sz * i.Z);
            if (ax == 0) { p.X = sx * h.X; }
            if (ax == 1) { p.Y = sy * h.Y; }
            if (ax == 2) { p.Z = sz * h.Z; }
            return p;
        }

        // faces: each is the inner rectangle pushed out to the full size, with the texture upright on the sides
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
            var right = Vector3.Cross(up, n);
            var centre = n * MathF.Abs(Vector3.Dot(n, h));
            float hr = MathF.Abs(Vector3.Dot(right, i)), hu = MathF.Abs(Vector3.Dot(up, i));
            b.Quad(centre - (right * hr) - (up * hu), centre + (right * hr) - (up * hu), centre + (right * hr) + (up * hu), centre - (right * hr) + (up * hu));
        }

        // edges: between faces of axis a and axis c, along the third axis
        for (int along = 0; along < 3; along++)
        {
            int a = (along + 1) % 3, c = (along + 2) % 3;
            for (int sa = -1; sa <= 1; sa += 2)
            {
                for (int sc = -1; sc <= 1; sc += 2)
                {
                    var q = new Vector3[4];
                    for (int k = 0; k < 4; k++)
                    {
                        int sAlong = k < 2 ? -1 : 1;
                        int onA = (k == 0 || k == 3) ? 1 : 0; // which face the vertex belongs to
                        var sv = new int[3];
                        sv[along] = sAlong;
                        sv[a] = sa;
                        sv[c] = sc;
                        q[k] = P(sv[0], sv[1], sv[2], onA == 1 ? a : c);
                    }

                    b.Quad(q[0], q[1], q[2], q[3], Rim, Rim, Rim, Rim);
                }
            }
        }

        // corners
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sy = -1; sy <= 1; sy += 2)
            {
                for (int sz = -1; sz <= 1; sz += 2)
                {
                    b.Triangle(P(sx, sy, sz, 0), P(sx, sy, sz, 1), P(sx, sy, sz, 2), Rim, Rim, Rim);
                }
            }
        }

        return b.FixWindingOutward().Build();
    }

    /// <summary>An upright capsule of the given diameter and total height (height at least the diameter).</summary>
    public static MeshData Capsule(float diameter = 1f, float height = 2f, int segments = 12, int capRings = 3)
    {
        segments = Math.Max(3, segments);
        capRings = Math.Max(1, capRings);
        float r = diameter * 0.5f;
        float half = Math.Max(0f, (height * 0.5f) - r);
        var b = new Builder();
        int rings = capRings * 2;
        // Latitude rings from top pole to bottom pole; the top half is lifted by +half, the bottom by -half,
        // and the band at the equator joins the two.
        Vector3 Pt(int ring, int seg, bool top)
        {
            float t = MathF.PI * ring / rings;
            var p = SpherePoint(r, t, seg, segments);
            p.Y += top ? half : -half;
            return p;
        }

        for (int j = 0; j < rings; j++)
        {
            bool top = j < capRings;
            for (int i = 0; i < segments; i++)
            {
                var p00 = Pt(j, i, top);
                var p01 = Pt(j, i + 1, top);
                var p10 = Pt(j + 1, i, top);
                var p11 = Pt(j + 1, i + 1, top);
                if (j == 0)
                {
                    b.Triangle(p00, p11, p10);
                }
                else if (j == rings - 1)
                {
                    b.Triangle(p00, p01, p10);
                }
                else
                {
                    b.Quad(p00, p01, p11, p10);
                }

                if (j == capRings && half > 0f)
                {
                    // the straight band between the two caps
                    b.Quad(Pt(j, i, true), Pt(j, i + 1, true), Pt(j, i + 1, false), Pt(j, i, false));
                }
            }
        }

        return b.FixWindingOutward().Build();
    }

    /// <summary>
    /// Bakes several parts into one mesh: each part's vertices go through its local matrix (System.Numerics order:
    /// scale * rotation * translation) and take its colour. A mirroring matrix keeps the faces counter-clockwise.
    /// </summary>
    public static MeshData Combine(IReadOnlyList<MeshPart> parts)
    {
        int vCount = 0, iCount = 0;
        foreach (var p in parts)
        {
            vCount += p.Mesh.VertexCount;
            iCount += p.Mesh.Indices.Length;
        }

        var pos = new Vector3[vCount];
        var nrm = new Vector3[vCount];
        var uvs = new Vector2[vCount];
        var col = new Rgba[vCount];
        var idx = new ushort[iCount];
        int vb = 0, ib = 0;
        foreach (var part in parts)
        {
            var m = part.Mesh;
            var local = part.Local;
            Matrix4x4.Invert(local, out var inv);
            var nMat = Matrix4x4.Transpose(inv);
            bool mirrored = local.GetDeterminant() < 0f;
            for (int k = 0; k < m.VertexCount; k++)
            {
                pos[vb + k] = Vector3.Transform(m.Positions[k], local);
                var n = Vector3.TransformNormal(m.Normals[k], nMat);
                float len = n.Length();
                nrm[vb + k] = len > 1e-12f ? n / len : Vector3.UnitY;
                uvs[vb + k] = m.Uvs[k];
                col[vb + k] = m.Colors == null ? part.Color : m.Colors[k] * part.Color;
            }

            for (int k = 0; k < m.Indices.Length; k += 3)
            {
                idx[ib + k] = (ushort)(m.Indices[k] + vb);
                idx[ib + k + 1] = (ushort)(m.Indices[mirrored ? k + 2 : k + 1] + vb);
                idx[ib + k + 2] = (ushort)(m.Indices[mirrored ? k + 1 : k + 2] + vb);
            }

            vb += m.VertexCount;
            ib += m.Indices.Length;
        }

        return new MeshData(pos, nrm, uvs, col, idx);
    }

    /// <summary>Where the bevels of a rounded box sample the texture: its outer rim (a crate's frame).</summary>
    private static readonly Vector2 Rim = new(0.03f, 0.03f);

    private static (float Cos, float Sin) Ring(int i, int segments)
    {
        // Angle measured so increasing i runs clockwise seen from above (+x toward -z), which keeps the side quads
        // listed counter-clockwise from outside with the order used in Frustum.
        float a = MathF.Tau * i / segments;
        return (MathF.Cos(a), -MathF.Sin(a));
    }

    private static Vector2 Cap(float c, float s) => new(0.5f + (c * 0.5f), 0.5f + (s * 0.5f));

    private static Vector3 SpherePoint(float r, float theta, int seg, int segments)
    {
        var (c, s) = Ring(seg, segments);
        float sinT = MathF.Sin(theta);
        return new Vector3(c * sinT * r, MathF.Cos(theta) * r, s * sinT * r);
    }

    /// <summary>Collects flat-shaded faces (a face is a triangle or a planar quad with its own vertices).</summary>
    private sealed class Builder
    {
        private readonly List<Vector3> _pos = new();
        private readonly List<Vector3> _nrm = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<ushort> _idx = new();
        private readonly List<(int FirstVertex, int VertexCount, int FirstIndex, int IndexCount)> _faces = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c) =>
            Triangle(a, b, c, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 0));

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            var n = Vector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f)
            {
                return; // degenerate (a pole or a zero-size part)
            }

            n /= len;
            int v = _pos.Count;
            _faces.Add((v, 3, _idx.Count, 3));
            _pos.Add(a); _pos.Add(b); _pos.Add(c);
            _nrm.Add(n); _nrm.Add(n); _nrm.Add(n);
            _uv.Add(ua); _uv.Add(ub); _uv.Add(uc);
            _idx.Add((ushort)v); _idx.Add((ushort)(v + 1)); _idx.Add((ushort)(v + 2));
        }

        /// <summary>A planar quad a-b-c-d counter-clockwise seen from its front; uv (0,1) at a, (1,1) at b, (1,0) at c.</summary>
        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, float tiles = 1f) =>
            Quad(a, b, c, d, new Vector2(0, tiles), new Vector2(tiles, tiles), new Vector2(tiles, 0), new Vector2(0, 0));

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            // Newell normal: robust when one corner pair coincides
            var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
            float len = n.Length();
            if (len < 1e-12f)
            {
                return;
            }

            n /= len;
            int v = _pos.Count;
            _faces.Add((v, 4, _idx.Count, 6));
            _pos.Add(a); _pos.Add(b); _pos.Add(c); _pos.Add(d);
            for (int k = 0; k < 4; k++)
            {
                _nrm.Add(n);
            }

            _uv.Add(ua); _uv.Add(ub); _uv.Add(uc); _uv.Add(ud);
            _idx.Add((ushort)v); _idx.Add((ushort)(v + 1)); _idx.Add((ushort)(v + 2));
            _idx.Add((ushort)v); _idx.Add((ushort)(v + 2)); _idx.Add((ushort)(v + 3));
        }

        /// <summary>
        /// For convex shapes built from computed corners: turns every face that looks toward the centre so it faces
        /// outward (winding and normal together).
        /// </summary>
        public Builder FixWindingOutward()
        {
            var centre = Vector3.Zero;
            foreach (var p in _pos)
            {
                centre += p;
            }

            centre /= Math.Max(1, _pos.Count);
            foreach (var (fv, vc, fi, ic) in _faces)
            {
                var faceCentre = Vector3.Zero;
                for (int k = 0; k < vc; k++)
                {
                    faceCentre += _pos[fv + k];
                }

                faceCentre /= vc;
                if (Vector3.Dot(_nrm[fv], faceCentre - centre) >= 0f)
                {
                    continue;
                }

                var n = -_nrm[fv];
                for (int k = 0; k < vc; k++)
                {
                    _nrm[fv + k] = n;
                }

                for (int t = fi; t < fi + ic; t += 3)
                {
                    (_idx[t + 1], _idx[t + 2]) = (_idx[t + 2], _idx[t + 1]);
                }
            }

            return this;
        }

        public MeshData Build() => new(_pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), null, _idx.ToArray());
    }
}
