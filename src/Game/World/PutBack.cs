using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Game.World;

/// <summary>
/// Puts a vehicle that got off the playable ground back on it: when one falls below <see cref="fallHeight"/> or leaves
/// the box from <see cref="boundsMin"/> to <see cref="boundsMax"/> (x and z), it is set down at the nearest object
/// tagged "SafePoint", facing along the road there (the point's forward or its reverse, whichever is nearer the way the
/// vehicle was heading), standing still. <see cref="PutBackVehicle"/> is the operation itself, for a reset key too.
/// Scene object: on the level controller's object; the vehicles watched are the level controller's drivable actors,
/// or <see cref="vehicles"/> when set.
/// </summary>
public sealed class PutBack : Behaviour
{
    /// <summary>The tag of the places a vehicle may be put back at (along roads and yards, in the open).</summary>
    public const string SafePointTag = "SafePoint";

    /// <summary>The vehicles watched (their objects with the rigid body); empty: the level controller's vehicles.</summary>
    public SceneObject?[] vehicles = Array.Empty<SceneObject?>();

    /// <summary>A vehicle below this height has fallen off the ground.</summary>
    public float fallHeight = -5f;

    /// <summary>Corners of the playable area (x and z; y is not used).</summary>
    public Vector3 boundsMin = new(-10000f, 0f, -10000f);

    public Vector3 boundsMax = new(10000f, 0f, 10000f);

    /// <summary>Height above the safe point at which the vehicle is set down.</summary>
    public float dropHeight = 0.3f;

    /// <summary>Height above a safe point's ground of the line of sight from the vehicle to it.</summary>
    public float sightHeight = 1f;

    /// <summary>Bodies a line of sight may pass through on its way before it counts as blocked.</summary>
    private const int MaxBodiesOnSight = 16;

    private readonly List<SceneObject> _points = new();
    private float[] _dist = Array.Empty<float>();
    private bool _warned;

    /// <summary>Vehicles put back so far.</summary>
    public int PutBackCount { get; private set; }

    /// <summary>Whether <paramref name="vehicle"/> is off the playable ground.</summary>
    public bool IsOff(SceneObject vehicle)
    {
        Vector3 p = vehicle.Position;
        return p.Y < fallHeight || p.X < boundsMin.X || p.X > boundsMax.X || p.Z < boundsMin.Z || p.Z > boundsMax.Z
            || !float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z);
    }

    /// <summary>
    /// Sets <paramref name="vehicle"/> down at the nearest safe point it could see (a line about
    /// <see cref="sightHeight"/> above the point's ground, from the vehicle to the point, that crosses no static
    /// collider; other bodies and triggers do not block it), facing along the road, with no speed. When no point is in
    /// sight it is the nearest by distance, and the log says so. False (and the vehicle left where it is) when the scene
    /// has no safe point.
    /// </summary>
    public bool PutBackVehicle(SceneObject vehicle)
    {
        _points.Clear();
        Scene.FindAllWithTag(SafePointTag, _points);
        Vector3 at = vehicle.Position;
        var flat = new Vector2(float.IsFinite(at.X) ? at.X : 0f, float.IsFinite(at.Z) ? at.Z : 0f);
        int n = _points.Count;
        if (_dist.Length < n)
        {
            _dist = new float[Math.Max(n, _dist.Length * 2)];
        }

        int nearest = -1;
        for (int i = 0; i < n; i++)
        {
            Vector3 q = _points[i].Position;
            _dist[i] = Vector2.DistanceSquared(flat, new Vector2(q.X, q.Z));
            if (nearest < 0 || _dist[i] < _dist[nearest])
            {
                nearest = i;
            }
        }

        // nearest first, until one is in sight; a point looked at is struck off with an infinite distance
        SceneObject? best = null;
        for (int tries = 0; tries < n; tries++)
        {
            int k = -1;
            for (int i = 0; i < n; i++)
            {
                if (_dist[i] != float.PositiveInfinity && (k < 0 || _dist[i] < _dist[k]))
                {
                    k = i;
                }
            }

            if (k < 0)
            {
                break;
            }

            if (InSight(flat, _points[k].Position))
            {
                best = _points[k];
                break;
            }

            _dist[k] = float.PositiveInfinity;
        }

        if (best == null && nearest >= 0)
        {
            best = _points[nearest];
            Log.Info("PutBack: no safe point in sight of " + vehicle.Name + ", the nearest is " + best.Name);
        }

        _points.Clear();
        if (best == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warn("PutBack: no \"" + SafePointTag + "\" object in the scene, " + vehicle.Name + " cannot be put back");
            }

            return false;
        }

        // along the road: the point's forward, or its reverse when the vehicle was heading the other way
        Vector3 f = best.Forward;
        Vector3 heading = vehicle.Forward;
        var along = Vector3.Normalize(new Vector3(f.X, 0f, f.Z) == Vector3.Zero ? Vector3.UnitZ : new Vector3(f.X, 0f, f.Z));
        if ((along.X * heading.X) + (along.Z * heading.Z) < 0f)
        {
            along = -along;
        }

        float yaw = MathF.Atan2(along.X, along.Z) * (180f / MathF.PI);
        vehicle.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
        vehicle.Position = best.Position + new Vector3(0f, dropHeight, 0f); // a teleport: the body stops
        RigidBody? rb = vehicle.GetComponent<RigidBody>();
        if (rb != null)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }

        PutBackCount++;
        Log.Info("PutBack: " + vehicle.Name + " put back at " + best.Name);
        return true;
    }

    /// <summary>
    /// Whether the line from above <paramref name="flat"/> to above <paramref name="point"/> crosses no static collider.
    /// A body's collider (the vehicle itself, a box, a person) is stepped through: the cast goes on from just inside it,
    /// where a collider the line starts in does not count.
    /// </summary>
    private bool InSight(Vector2 flat, Vector3 point)
    {
        float y = point.Y + sightHeight;
        var from = new Vector3(flat.X, y, flat.Y);
        var to = new Vector3(point.X, y, point.Z);
        Vector3 d = to - from;
        float len = d.Length();
        if (len < 1e-4f)
        {
            return true;
        }

        Vector3 step = d * (0.02f / len);
        for (int i = 0; i < MaxBodiesOnSight; i++)
        {
            if (!Physics.LineCast(this, from, to, Physics.AllLayers, out RaycastHit hit))
            {
                return true;
            }

            if (hit.collider.attachedRigidbody == null)
            {
                return false; // a wall, a rack, a fence
            }

            from = hit.point + step;
            if (Vector3.Dot(to - from, d) <= 0f)
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnUpdate()
    {
        if (vehicles.Length > 0)
        {
            for (int i = 0; i < vehicles.Length; i++)
            {
                Check(vehicles[i]);
            }

            return;
        }

        GameManager? gm = GetComponent<GameManager>();
        if (gm == null)
        {
            return;
        }

        for (int i = 0; i < 3 && i < gm.user_input_character.Length; i++)
        {
            SceneObject? o = gm.user_input_character[i];
            // the van's holder: its drivable body is child 0
            Check(i == (int)CharacterState.hinge && o != null && o.ChildCount > 0 ? o.GetChild(0) : o);
        }
    }

    private void Check(SceneObject? vehicle)
    {
        if (vehicle != null && vehicle.ActiveInHierarchy && IsOff(vehicle))
        {
            PutBackVehicle(vehicle);
        }
    }
}
