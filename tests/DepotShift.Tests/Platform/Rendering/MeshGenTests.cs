/*
 * Checks the meshes built by MeshGen by reading their index lists three entries at a time and
 * testing the triangles against geometry worked out from their corners. Shapes and Boxes feed the
 * two theories, so one test body serves several shapes, and the label in each row only names the
 * shape in failure messages. The other tests pin vertex and triangle counts, UV tiling, the slope
 * direction, the joining of parts and the array checks of MeshData. VectorTolerance lets xUnit
 * compare vectors that differ by rounding.
 */
using System.Numerics;
using DepotShift.Platform.Rendering;

namespace DepotShift.Tests.Platform.Rendering;

public class MeshGenTests
{
    /// <summary>
    /// The vector is the expected full size, so the first argument of the round shapes acts as a
    /// diameter: Cylinder(1, 2, 12) must measure 1 by 2 by 1. Segment counts that are multiples of
    /// four let a ring touch its box on both horizontal axes; a ring of six would reach only about
    /// 0.87 of the diameter on one of them.
    /// </summary>
    public static TheoryData<string, MeshData, Vector3> Shapes() => new()
    {
        { "box", MeshGen.Box(2, 1, 3), new Vector3(2, 1, 3) },
        { "cylinder", MeshGen.Cylinder(1, 2, 12), new Vector3(1, 2, 1) },
        { "cone", MeshGen.Cone(1, 1.5f, 8), new Vector3(1, 1.5f, 1) },
        { "sphere", MeshGen.Sphere(2, 12, 8), new Vector3(2, 2, 2) },
        { "ramp", MeshGen.Ramp(new Vector3(2, 1, 4)), new Vector3(2, 1, 4) },
        { "rounded box", MeshGen.RoundedBox(new Vector3(1, 2, 3), 0.2f), new Vector3(1, 2, 3) },
        { "capsule", MeshGen.Capsule(1, 3, 12, 3), new Vector3(1, 3, 1) },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Closed_shapes_are_centred_have_unit_outward_normals_and_ccw_faces(string shape, MeshData m, Vector3 size)
    {
        // Bounds: the full size centred on the origin (round shapes touch their box at the axis extremes).
        Assert.True(Vector3.Distance(m.BoundsCenter, Vector3.Zero) < 1e-4f, shape + " centre " + m.BoundsCenter);
        Assert.True(Vector3.Distance(m.BoundsSize, size) < 1e-3f, shape + " size " + m.BoundsSize);
        // The loop below looks up positions and normals with the same index, so the two arrays
        // must run in parallel.
        Assert.Equal(m.VertexCount, m.Normals.Length);
        // The mean of the vertices serves as an inside point. For the ramp or the cone it need not
        // be the origin, but a mean of points of a convex shape cannot lie outside it.
        var centre = Vector3.Zero;
        foreach (var p in m.Positions)
        {
            centre += p;
        }

        centre /= m.VertexCount;

        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            var n = m.Normals[m.Indices[t]];
            Assert.InRange(n.Length(), 0.999f, 1.001f);
            // flat shading: all three corners carry the face normal
            Assert.Equal(n, m.Normals[m.Indices[t + 1]]);
            Assert.Equal(n, m.Normals[m.Indices[t + 2]]);
            // and it is the plane of the triangle
            Assert.True(Vector3.Dot(Vector3.Normalize(Vector3.Cross(b - a, c - a)), n) > 0.999f, shape + " normal off its face");
            // Only the sign matters here, so the length is left as it is. Corners (0,0,0),
            // (1,0,0), (0,1,0) give (0,0,1), which agrees with a +z normal; swapping the last two
            // indices gives (0,0,-1) and fails.
            var geometric = Vector3.Cross(b - a, c - a);
            // counter-clockwise seen from the side the normal points to
            Assert.True(Vector3.Dot(geometric, n) > 0f, shape + " triangle " + (t / 3) + " winds clockwise");
            // convex and centred: every face looks away from the centre
            Assert.True(Vector3.Dot(n, ((a + b + c) / 3f) - centre) > 0f, shape + " triangle " + (t / 3) + " faces inward");
        }
    }

    public static TheoryData<string, MeshData> Boxes() => new()
    {
        { "box", MeshGen.Box(1, 1, 1) },
        { "rounded box", MeshGen.RoundedBox(Vector3.One, 0.1f) },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Box_side_faces_show_the_texture_upright_and_unmirrored(string shape, MeshData m)
    {
        // On every side face, seen from outside: v runs from 1 at the bottom to 0 at the top (image rows top down)
        // and u grows to the viewer's right, so crate labels read the right way round.
        int sides = 0;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var n = m.Normals[m.Indices[t]];
            // Keeps normals that lie along X or Z. A normal such as (0.707, 0, 0.707) on a
            // vertical edge passes the Y check and is dropped by the second condition.
            if (MathF.Abs(n.Y) > 0.01f || (MathF.Abs(n.X) < 0.999f && MathF.Abs(n.Z) < 0.999f))
            {
                continue; // top, bottom and bevels
            }

            sides++;
            // For the face with n = (0,0,1) this gives (1,0,0), which is the right hand of a
            // viewer standing at +z and looking back at the box.
            var right = Vector3.Cross(Vector3.UnitY, n);
            // Compares the corners in both orders. A corner paired with itself, or with one at the
            // same height or the same side position, stays under the 1e-4 threshold and asserts
            // nothing.
            for (int k = 0; k < 3; k++)
            {
                for (int j = 0; j < 3; j++)
                {
                    var pa = m.Positions[m.Indices[t + k]];
                    var pb = m.Positions[m.Indices[t + j]];
                    var ua = m.Uvs[m.Indices[t + k]];
                    var ub = m.Uvs[m.Indices[t + j]];
                    if (pb.Y > pa.Y + 1e-4f)
                    {
                        Assert.True(ub.Y < ua.Y, shape + ": texture upside down on face " + n);
                    }

                    if (Vector3.Dot(pb - pa, right) > 1e-4f)
                    {
                        Assert.True(ub.X > ua.X, shape + ": texture mirrored on face " + n);
                    }
                }
            }
        }

        // Four sides of two triangles each. Without this count the test would also pass if the
        // filter above skipped every triangle.
        Assert.Equal(8, sides);
    }

    [Fact]
    public void Box_has_six_quads()
    {
        var m = MeshGen.Box(1, 1, 1);
        // Six faces with four corners of their own: a corner shared between faces could not carry
        // a separate flat normal for each.
        Assert.Equal(24, m.VertexCount);
        Assert.Equal(12, m.TriangleCount);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(12)]
    public void Cylinder_counts_follow_segments(int segments)
    {
        // With 3 segments that is 6 side triangles and 3 in each cap, 12 in all.
        var m = MeshGen.Cylinder(1, 1, segments);
        // each segment: a side quad (2 triangles) and one triangle in each cap
        Assert.Equal(segments * 4, m.TriangleCount);
    }

    [Fact]
    public void Plane_faces_up_with_tiled_uvs()
    {
        var m = MeshGen.Plane(4, 2, uvTiles: 3);
        Assert.All(m.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // A u above 1 makes the texture repeat, here three times across the plane.
        Assert.Equal(3f, m.Uvs.Max(u => u.X));
        Assert.Equal(new Vector3(4, 0, 2), m.BoundsSize);
    }

    [Fact]
    public void Ramp_slope_rises_toward_plus_z()
    {
        var m = MeshGen.Ramp(new Vector3(2, 1, 4));
        // the slope is the only face whose normal has both +y and -z parts
        var slope = m.Normals.Distinct().Single(n => n.Y > 0.1f && n.Z < -0.1f);
        // The ramp rises 1 over a run of 4, so the slope runs along (0,1,4). The normal (0,4,-1)
        // is perpendicular to it, since 4 - 4 = 0.
        Assert.Equal(Vector3.Normalize(new Vector3(0, 4, -1)), slope, new VectorTolerance(1e-4f));
    }

    [Fact]
    public void Combine_moves_parts_colours_them_and_keeps_mirrored_parts_ccw()
    {
        var box = MeshGen.Box(1, 1, 1);
        var red = new Rgba(1, 0, 0);
        var blue = new Rgba(0, 0, 1);
        // Matrices apply left to right, so the second box is mirrored about its own centre and
        // then moved to x = 2; the other order would put it at x = -2. The negative scale reverses
        // the winding, which Combine has to turn back.
        var m = MeshGen.Combine(new[]
        {
            new MeshPart(box, Matrix4x4.CreateTranslation(-2, 0, 0), red),
            new MeshPart(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(2, 0, 0), blue),
        });

        Assert.Equal(48, m.VertexCount);
        Assert.Equal(new Vector3(-2.5f, -0.5f, -0.5f), m.BoundsMin);
        Assert.Equal(new Vector3(2.5f, 0.5f, 0.5f), m.BoundsMax);
        Assert.Equal(red, m.Colors![0]);
        // The first box fills vertices 0 to 23, so 24 is the first vertex of the second part.
        Assert.Equal(blue, m.Colors[24]);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            var n = m.Normals[m.Indices[t]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) > 0f, "triangle " + (t / 3));
            // A box has 12 triangles, hence 36 indices, so smaller values of t belong to the part
            // at x = -2.
            var partCentre = new Vector3(t < 36 ? -2 : 2, 0, 0);
            Assert.True(Vector3.Dot(n, ((a + b + c) / 3f) - partCentre) > 0f, "triangle " + (t / 3) + " faces inward");
        }
    }

    [Fact]
    public void Mesh_data_rejects_mismatched_arrays()
    {
        // Two normals for three positions must be refused, and so must two indices, which do not
        // make a whole triangle.
        Assert.Throws<ArgumentException>(() => new MeshData(new Vector3[3], new Vector3[2], new Vector2[3], null, new ushort[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => new MeshData(new Vector3[3], new Vector3[3], new Vector2[3], null, new ushort[] { 0, 1 }));
    }

    private sealed class VectorTolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= eps;

        /// <summary>
        /// Vectors that count as equal must have equal hashes. Nearby values could hash
        /// differently, so one constant serves them all.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
