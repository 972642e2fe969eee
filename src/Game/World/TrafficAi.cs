using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game.World;

/// <summary>
/// Stop-and-go of a traffic car: a vehicle or the person on foot in the car's trigger volume stops it; it drives on
/// 3 s after the last of them has left. A vehicle is many colliders (cab, chassis, trailer) that enter and leave one by
/// one, so the car keeps every part that is inside and holds while any part of any body is still there. A part that
/// is destroyed or switched off while inside no longer holds it. Obstacles are not counted.
/// Scene object: a trigger collider ahead of the car on this object (or under its body) and a <see cref="WaypointMover"/> beside this.
/// </summary>
public sealed class TrafficAi : Behaviour
{
    /// <summary>Seconds the car waits after the last part has left before it drives on.</summary>
    public const float ResumeDelay = 3f;

    // sized for a truck with its trailer at once, so the first vehicle in the volume grows nothing
    private readonly List<Part> _inside = new(16);
    private WaypointMover? _mover;
    private int _vehiclesLayer = -2;
    private int _thirdPersonLayer = -2;

    private readonly struct Part(Collider collider, SceneObject body)
    {
        public readonly Collider Collider = collider;
        public readonly SceneObject Body = body;
    }

    /// <summary>True while some part of a vehicle or person is in the stop volume.</summary>
    public bool Holding => _inside.Count > 0;

    /// <summary>How many bodies (a whole truck counts once) are in the stop volume.</summary>
    public int BodiesInside
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _inside.Count; i++)
            {
                bool seen = false;
                for (int j = 0; j < i && !seen; j++) seen = _inside[j].Body == _inside[i].Body;
                if (!seen) n++;
            }

            return n;
        }
    }

    protected override void OnCreated() => Cache();

    private void Cache()
    {
        _vehiclesLayer = Layers.IndexOf("Vehicles");
        _thirdPersonLayer = Layers.IndexOf("ThirdPerson");
        _mover = GetComponent<WaypointMover>();
    }

    private bool IsObstacle(Collider other) => other.Layer == _vehiclesLayer || other.Layer == _thirdPersonLayer;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsObstacle(other) || IndexOf(other) >= 0)
        {
            return;
        }

        _inside.Add(new Part(other, BodyOf(other)));
        Mover()?.Pause(0f);
    }

    protected override void OnTriggerLeave(Collider other)
    {
        // matched by the collider itself, whatever its layer or body is by now: a part that changed layer or lost its
        // body on the way out must still be let go, or the count never gets back to zero
        int i = IndexOf(other);
        if (i < 0)
        {
            return;
        }

        _inside.RemoveAt(i);
        if (_inside.Count == 0)
        {
            Mover()?.Pause(ResumeDelay);
        }
    }

    protected override void OnUpdate()
    {
        if (_inside.Count == 0)
        {
            return;
        }

        // a part destroyed or switched off inside the volume may never send its leave
        for (int i = _inside.Count - 1; i >= 0; i--)
        {
            Part p = _inside[i];
            if (!p.Collider.IsActiveAndEnabled || p.Body.IsDestroyed || !p.Body.ActiveInHierarchy)
            {
                _inside.RemoveAt(i);
            }
        }

        if (_inside.Count == 0)
        {
            Mover()?.Pause(ResumeDelay);
        }
    }

    protected override void OnDisabled()
    {
        // the leaves of what is inside are not delivered while this car is switched off: it starts afresh, and what
        // is still there when it comes back enters again
        if (_inside.Count == 0)
        {
            return;
        }

        _inside.Clear();
        Mover()?.Pause(ResumeDelay);
    }

    private int IndexOf(Collider c)
    {
        for (int i = 0; i < _inside.Count; i++)
        {
            if (_inside[i].Collider == c) return i;
        }

        return -1;
    }

    private static SceneObject BodyOf(Collider c) => c.attachedRigidbody?.Object ?? c.Object;

    private WaypointMover? Mover() => _mover ??= GetComponent<WaypointMover>();
}
