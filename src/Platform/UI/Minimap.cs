using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Platform.UI;

/// <summary>
/// The corner map: a top-down view of <see cref="viewSize"/> metres across, centred on <see cref="target"/>, north up (or
/// turning with the target when <see cref="rotateWithTarget"/>; see <see cref="MapRight"/> for which way east lies), drawn in a <see cref="size"/>-unit square (canvas units
/// of 1280 × 720) in <see cref="corner"/>. The markers of the scene (<see cref="MinimapMarker"/>) that are shown appear on it.
/// Hidden while the component is disabled or has no target.
/// </summary>
public sealed class Minimap : Component
{
    public SceneObject? target;

    /// <summary>Metres across the map.</summary>
    public float viewSize = 80f;

    public ScreenCorner corner = ScreenCorner.TopRight;

    /// <summary>Side of the map in canvas units.</summary>
    public float size = 220f;

    /// <summary>Gap to the window edges in canvas units.</summary>
    public float margin = 16f;

    /// <summary>Round (true) or rounded-square (false) mask.</summary>
    public bool round = true;

    public bool rotateWithTarget;

    /// <summary>Height of the camera above the target.</summary>
    public float height = 60f;

    public Rgba background = new(0.2f, 0.26f, 0.22f, 0.9f);
    public Rgba border = new(1f, 1f, 1f, 0.9f);

    /// <summary>The arrow drawn at the centre for the target.</summary>
    public Rgba playerColor = new(1f, 0.85f, 0.1f, 1f);

    /// <summary>
    /// The place the player is heading for. While it lies outside the map an arrow on the map's edge points to it with
    /// its distance. Hidden while empty or inactive.
    /// </summary>
    public SceneObject? goal;

    public Rgba goalColor = new(0.2f, 0.85f, 0.45f, 1f);

    /// <summary>
    /// The way the target faces on the ground (flattened, unit length): its forward, or against it when the target's
    /// vehicle has its driver facing backward (the forklift's forks lie behind its root's forward).
    /// </summary>
    public Vector3 TargetHeading
    {
        get
        {
            if (target == null)
            {
                return Vector3.UnitZ;
            }

            Vector3 f = target.Forward;
            VehicleController? vc = target.GetComponent<VehicleController>();
            if (vc != null && vc.driverFacesBackward)
            {
                f = -f;
            }

            var flat = new Vector3(f.X, 0f, f.Z);
            return flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : Vector3.UnitZ;
        }
    }

    /// <summary>The target's heading as a direction on the map (window pixels, y down, unit length).</summary>
    public Vector2 HeadingOnMap()
    {
        Vector3 f = TargetHeading;
        var d = new Vector2(Vector3.Dot(f, MapRight), -Vector3.Dot(f, MapUp));
        return d.LengthSquared() > 1e-6f ? Vector2.Normalize(d) : new Vector2(0f, -1f);
    }

    /// <summary>
    /// The outline of a map arrow at <paramref name="c"/> pointing along <paramref name="d"/> (unit, y down) for a size of
    /// <paramref name="s"/> pixels, into <paramref name="four"/>: tip, back left, notch, back right. The arrow is a slender
    /// dart twice as long as it is wide with a notch in its tail, so it reads one way only: a broad triangle turned 30°
    /// has a near-upright side that the eye takes for its back, and a player reads it as pointing the other way.
    /// </summary>
    public static void ArrowOutline(Vector2 c, Vector2 d, float s, Span<Vector2> four)
    {
        var side = new Vector2(-d.Y, d.X);
        Vector2 back = c - (d * s * 0.9f);
        four[0] = c + (d * s * 1.5f);
        four[1] = back + (side * s * 0.55f);
        four[2] = c - (d * s * 0.35f);
        four[3] = back - (side * s * 0.55f);
    }

    /// <summary>
    /// Where the edge arrow for <see cref="goal"/> goes: false while there is no active goal or the goal lies on the map.
    /// Otherwise <paramref name="at"/> is the point on the map's edge toward the goal (inset by <paramref name="inset"/>
    /// pixels), <paramref name="direction"/> the unit direction from the centre toward it (y down) and
    /// <paramref name="metres"/> the straight-line distance on the ground from the target.
    /// </summary>
    public bool GoalPointer(UiRect rect, float inset, out Vector2 at, out Vector2 direction, out float metres)
    {
        at = rect.Center;
        direction = new Vector2(0f, -1f);
        metres = 0f;
        if (goal == null || target == null || !goal.ActiveInHierarchy)
        {
            return false;
        }

        Vector2 p = WorldToMap(goal.Position, rect, out bool inside);
        if (inside)
        {
            return false;
        }

        Vector3 d = goal.Position - target.Position;
        metres = MathF.Sqrt((d.X * d.X) + (d.Z * d.Z));
        Vector2 o = p - rect.Center;
        if (o.LengthSquared() < 1e-6f)
        {
            return false;
        }

        direction = Vector2.Normalize(o);
        float half = (rect.W * 0.5f) - inset;
        if (round)
        {
            at = rect.Center + (direction * half);
        }
        else
        {
            float k = half / MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
            at = rect.Center + (direction * k);
        }

        return true;
    }

    /// <summary>The map's square on screen (window pixels).</summary>
    public UiRect ScreenRect(Vector2 screen)
    {
        float k = Canvas.ScaleFor(screen);
        float s = size * k;
        float m = margin * k;
        float x = corner is ScreenCorner.TopLeft or ScreenCorner.BottomLeft ? m : screen.X - m - s;
        float y = corner is ScreenCorner.TopLeft or ScreenCorner.TopRight ? m : screen.Y - m - s;
        return new UiRect(x, y, s, s);
    }

    /// <summary>
    /// The direction that points up on the map: north (+z), or the target's forward flattened when the map turns with it.
    /// </summary>
    public Vector3 MapUp
    {
        get
        {
            if (rotateWithTarget && target != null)
            {
                Vector3 f = target.Forward;
                var flat = new Vector3(f.X, 0f, f.Z);
                if (flat.LengthSquared() > 1e-6f)
                {
                    return Vector3.Normalize(flat);
                }
            }

            return Vector3.UnitZ;
        }
    }

    /// <summary>
    /// The direction that points right on the map: what a camera straight above the target sees with <see cref="MapUp"/>
    /// at the top, the same way round as the 3D view shows the world (with north up, east on the right).
    /// </summary>
    public Vector3 MapRight => EastOnRight ? -Vector3.Cross(MapUp, Vector3.UnitY) : Vector3.Cross(MapUp, Vector3.UnitY);

    /// <summary>
    /// True while the renderer shows the world the right way round (east on the right when facing north), as it does;
    /// the markers follow it.
    /// </summary>
    public static bool EastOnRight { get; set; } = true;

    /// <summary>
    /// Where a world point appears on the map (window pixels), and whether it lies inside the map's circle or square.
    /// </summary>
    public Vector2 WorldToMap(Vector3 world, UiRect rect, out bool inside)
    {
        Vector3 c = target?.Position ?? Vector3.Zero;
        Vector3 d = world - c;
        Vector3 up = MapUp;
        float x = Vector3.Dot(d, MapRight);
        float y = Vector3.Dot(d, up);
        float pxPerM = rect.W / MathF.Max(0.01f, viewSize);
        var p = new Vector2(rect.Center.X + (x * pxPerM), rect.Center.Y - (y * pxPerM));
        float half = rect.W * 0.5f;
        Vector2 o = p - rect.Center;
        inside = round ? o.LengthSquared() <= half * half : MathF.Abs(o.X) <= half && MathF.Abs(o.Y) <= half;
        return p;
    }

    protected override void OnEnabled()
    {
        List<Minimap> list = Scene.Registry<Minimap>();
        if (!list.Contains(this))
        {
            list.Add(this);
        }
    }

    protected override void OnDisabled() => Scene.RemoveSame(Scene.Registry<Minimap>(), this);
}
