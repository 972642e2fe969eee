using System.Numerics;

namespace DepotShift.Desktop.Rendering;

/// <summary>Where the 3D view looks from. <see cref="FovY"/> is in degrees (or the view height in metres when orthographic).</summary>
public readonly struct ViewCamera
{
    public ViewCamera(Vector3 position, Vector3 target, Vector3 up, float fovY = 60f, float near = 0.1f, float far = 600f, bool orthographic = false, float aspect = 0f)
    {
        Position = position;
        Target = target;
        Up = up;
        FovY = fovY;
        Near = near;
        Far = far;
        Orthographic = orthographic;
        Aspect = aspect;
    }

    /// <summary>The view of a camera component: from its object's position along its forward (+z), its up as up.</summary>
    public static ViewCamera FromCamera(DepotShift.Platform.Rendering.Camera camera, float aspect = 0f)
    {
        var o = camera.Object;
        var p = o.Position;
        return new ViewCamera(p, p + o.Forward, o.Up, camera.fieldOfView, camera.near, camera.far, false, aspect);
    }

    public Vector3 Position { get; }
    public Vector3 Target { get; }
    public Vector3 Up { get; }
    public float FovY { get; }
    public float Near { get; }
    public float Far { get; }
    public bool Orthographic { get; }

    /// <summary>Width over height of the target; 0 takes the window's.</summary>
    public float Aspect { get; }

    public Vector3 Forward
    {
        get
        {
            var f = Target - Position;
            return f.LengthSquared() > 1e-12f ? Vector3.Normalize(f) : Vector3.UnitZ;
        }
    }

    public Matrix4x4 View => Matrix4x4.CreateLookAt(Position, Target, Up);

    /// <summary>
    /// Where a world point shows in a <paramref name="width"/> × <paramref name="height"/> picture (pixels, y down) through
    /// this camera, flipped across x as the renderer flips it when <paramref name="mirrorX"/>; false when it lies behind
    /// the camera.
    /// </summary>
    public bool WorldToScreen(Vector3 world, float width, float height, bool mirrorX, out Vector2 screen)
    {
        float aspect = Aspect > 0f ? Aspect : width / MathF.Max(1f, height);
        Matrix4x4 proj = Matrix4x4.Transpose(Projection(aspect));
        if (mirrorX)
        {
            Renderer.MirrorClipX(ref proj);
        }

        Vector4 clip = Vector4.Transform(new Vector4(world, 1f), View * Matrix4x4.Transpose(proj));
        screen = Vector2.Zero;
        if (clip.W <= 1e-6f)
        {
            return false;
        }

        screen = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * width, (0.5f - (clip.Y / clip.W * 0.5f)) * height);
        return true;
    }

    public Matrix4x4 Projection(float aspect) => Orthographic
        ? Matrix4x4.CreateOrthographic(FovY * aspect, FovY, Near, Far)
        : Matrix4x4.CreatePerspectiveFieldOfView(FovY * MathF.PI / 180f, aspect, Near, Far);
}

/// <summary>One mesh to draw: its material and its world matrix (System.Numerics order, scale * rotation * translation).</summary>
public readonly record struct DrawItem(DepotShift.Platform.Rendering.MeshAsset Mesh, DepotShift.Platform.Rendering.Material Material, Matrix4x4 World, bool CastShadows = true);

/// <summary>What the last frame cost in GPU submissions.</summary>
public struct RenderStats
{
    public int Items;
    public int Visible;
    public int Culled;
    public int ShadowCasters;
    public int DrawCalls;
    public int InstancedDraws;
    public int ShadowDrawCalls;

    /// <summary>The shadow map was drawn this frame (not reused from an earlier one).</summary>
    public bool ShadowRedrawn;
}

/// <summary>A view frustum as six inward-facing planes; tests spheres.</summary>
internal struct Frustum
{
    private Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    public static Frustum FromViewProjection(Matrix4x4 m)
    {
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

    public readonly bool Intersects(Vector3 c, float r) =>
        Dist(_p0, c) >= -r && Dist(_p1, c) >= -r && Dist(_p2, c) >= -r && Dist(_p3, c) >= -r && Dist(_p4, c) >= -r && Dist(_p5, c) >= -r;

    private static float Dist(Vector4 p, Vector3 c) => (p.X * c.X) + (p.Y * c.Y) + (p.Z * c.Z) + p.W;

    private static Vector4 Norm(Vector4 p)
    {
        float l = MathF.Sqrt((p.X * p.X) + (p.Y * p.Y) + (p.Z * p.Z));
        return l > 0f ? p / l : p;
    }
}
