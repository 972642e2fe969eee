using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game;

/// <summary>
/// Stop-and-go of a traffic car: a vehicle or the person on foot entering the car's trigger volume stops it until further
/// notice; one leaving lets it drive on 3 s later. Obstacles are not counted.
/// Scene object: a trigger collider ahead of the car on this object (or under its body) and a <see cref="WaypointMover"/> beside this.
/// </summary>
public sealed class TrafficAi : Behaviour
{
    private WaypointMover? _mover;
    private int _vehiclesLayer = -2;
    private int _thirdPersonLayer = -2;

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
        if (IsObstacle(other))
        {
            Mover()?.Pause(0f);
        }
    }

    protected override void OnTriggerLeave(Collider other)
    {
        if (IsObstacle(other))
        {
            Mover()?.Pause(3f);
        }
    }

    private WaypointMover? Mover() => _mover ??= GetComponent<WaypointMover>();
}
