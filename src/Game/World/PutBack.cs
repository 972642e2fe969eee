using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Game;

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

    private readonly List<SceneObject> _points = new();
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
    /// Sets <paramref name="vehicle"/> down at the nearest safe point (nearest to where it is, on the ground plane),
    /// facing along the road, with no speed. False (and the vehicle left where it is) when the scene has no safe point.
    /// </summary>
    public bool PutBackVehicle(SceneObject vehicle)
    {
        _points.Clear();
        Scene.FindAllWithTag(SafePointTag, _points);
        SceneObject? best = null;
        float bestD = float.MaxValue;
        Vector3 at = vehicle.Position;
        var flat = new Vector2(float.IsFinite(at.X) ? at.X : 0f, float.IsFinite(at.Z) ? at.Z : 0f);
        for (int i = 0; i < _points.Count; i++)
        {
            Vector3 q = _points[i].Position;
            float d = Vector2.DistanceSquared(flat, new Vector2(q.X, q.Z));
            if (d < bestD)
            {
                bestD = d;
                best = _points[i];
            }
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
