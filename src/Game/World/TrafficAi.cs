using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game.World;

/// <summary>
/// Stop-and-go of a traffic car: a vehicle or the person on foot in the car's trigger volume stops it; it drives on
/// 3 s after the last of them has left. A vehicle is many colliders (cab, chassis, trailer) that enter and leave one by
/// one, so the car keeps every part that is inside and holds while any part of any body is still there. A part that
/// is destroyed or switched off while inside no longer holds it. Another traffic car holds it as a vehicle does; other
/// obstacles are not counted.
/// A car held for <see cref="GiveWayAfter"/> seconds gives way: the player's van cannot push a kinematic car, and one
/// that stopped nose to nose with it boxed it in for as long as the van stayed. It backs up <see cref="GiveWayDistance"/>
/// metres (stopping short of anything behind it), and once nothing is in its volume it stays back until those it gave
/// way to have gone past it or away (<see cref="ClearDistance"/>), then drives on 3 s later. It backs up again if they
/// follow it and keep it held.
/// Scene object: a trigger collider ahead of the car on this object (or under its body) and a <see cref="WaypointMover"/> beside this.
/// </summary>
public sealed class TrafficAi : Behaviour
{
    /// <summary>Seconds the car waits after the last part has left before it drives on.</summary>
    public const float ResumeDelay = 3f;

    /// <summary>Seconds held before the car backs up to give way.</summary>
    public const float GiveWayAfter = 2.5f;

    /// <summary>How far it backs up each time it gives way, metres, and how fast (m/s).</summary>
    public const float GiveWayDistance = 6f;

    public const float GiveWaySpeed = 2.5f;

    /// <summary>Those it gave way to are out of its way this far from it, metres, or once they are behind it.</summary>
    public const float ClearDistance = 16f;

    /// <summary>Room kept behind the car's centre while backing up: half its length and a metre and a half.</summary>
    public const float BackClearance = 3.7f;

    // sized for a truck with its trailer at once, so the first vehicle in the volume grows nothing
    private readonly List<Part> _inside = new(16);
    private readonly List<SceneObject> _gaveWayTo = new(16);
    private WaypointMover? _mover;
    private int _vehiclesLayer = -2;
    private int _thirdPersonLayer = -2;
    private int _trafficLayer = -2;
    private int _behindMask;
    private double _heldSince;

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

    /// <summary>True from the moment it gives way until those it gave way to are clear of it.</summary>
    public bool GivingWay => _gaveWayTo.Count > 0;

    private void Cache()
    {
        _vehiclesLayer = Layers.IndexOf("Vehicles");
        _thirdPersonLayer = Layers.IndexOf("ThirdPerson");
        _trafficLayer = Layers.IndexOf("Traffic");
        _behindMask = Layers.Mask("Vehicles", "ThirdPerson", "Traffic", "Walls", "Props");
        _mover = GetComponent<WaypointMover>();
    }

    // another traffic car counts too, so cars queue instead of driving through one that stands, and one that has to back
    // off to give way finds the car behind it backing off as well
    private bool IsObstacle(Collider other) =>
        other.Layer == _vehiclesLayer || other.Layer == _thirdPersonLayer || (other.Layer == _trafficLayer && BodyOf(other) != Object);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsObstacle(other) || IndexOf(other) >= 0)
        {
            return;
        }

        if (_inside.Count == 0)
        {
            _heldSince = Time.Time;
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
            AllLeft();
        }
    }

    // the last part has gone from the volume: drive on soon, unless it has given way and waits for them to pass
    private void AllLeft()
    {
        if (_gaveWayTo.Count == 0)
        {
            Mover()?.Pause(ResumeDelay);
        }
    }

    protected override void OnUpdate()
    {
        WaypointMover? mover = Mover();
        if (mover != null && mover.IsBackingUp && SomethingBehind())
        {
            mover.StopBackingUp();
        }

        if (_inside.Count == 0)
        {
            if (_gaveWayTo.Count > 0 && (mover == null || !mover.IsBackingUp) && AllClear())
            {
                _gaveWayTo.Clear();
                mover?.Pause(ResumeDelay);
            }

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
            AllLeft();
            return;
        }

        if (mover != null && !mover.IsBackingUp && Time.Time - _heldSince >= GiveWayAfter)
        {
            GiveWay(mover);
        }
    }

    private void GiveWay(WaypointMover mover)
    {
        for (int i = 0; i < _inside.Count; i++)
        {
            SceneObject body = _inside[i].Body;
            if (!_gaveWayTo.Contains(body))
            {
                _gaveWayTo.Add(body);
            }
        }

        mover.BackUp(GiveWayDistance, GiveWaySpeed);
        // held still after the back-up (they followed it): give way again as long after it as after the first stop
        _heldSince = Time.Time + (GiveWayDistance / GiveWaySpeed);
    }

    private bool SomethingBehind()
    {
        Vector3 back = -Object.Forward;
        back.Y = 0f;
        if (back.LengthSquared() < 1e-6f)
        {
            return false;
        }

        Vector3 from = Object.Position + new Vector3(0f, 0.7f, 0f);
        return Physics.LineCast(this, from, from + (Vector3.Normalize(back) * BackClearance), _behindMask, out _);
    }

    // every one it gave way to has gone: switched off, far off, or past its tail
    private bool AllClear()
    {
        Vector3 at = Object.Position;
        Vector3 fwd = Object.Forward;
        fwd.Y = 0f;
        for (int i = 0; i < _gaveWayTo.Count; i++)
        {
            SceneObject b = _gaveWayTo[i];
            if (b.IsDestroyed || !b.ActiveInHierarchy)
            {
                continue;
            }

            Vector3 rel = b.Position - at;
            rel.Y = 0f;
            if (rel.Length() < ClearDistance && Vector3.Dot(rel, fwd) > -BackClearance)
            {
                return false;
            }
        }

        return true;
    }

    protected override void OnDisabled()
    {
        // the leaves of what is inside are not delivered while this car is switched off: it starts afresh, and what
        // is still there when it comes back enters again
        if (_inside.Count == 0 && _gaveWayTo.Count == 0)
        {
            return;
        }

        _inside.Clear();
        _gaveWayTo.Clear();
        Mover()?.StopBackingUp();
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
