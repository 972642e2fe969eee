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
