using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.UI;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game.Cargo;

/// <summary>
/// The van's parking spot. It acts once the van body stands on it: slower than 2 units/s either way, heading within
/// <see cref="angleValue"/> degrees of the spot's (whole degrees, no wrap at north), less than 1.5 units from the spot's
/// child 0. Then it holds the van, puts the person on foot at child 1, hides the driver figure, finishes the task and
/// removes itself.
/// Scene object: a trigger collider and a <see cref="MinimapMarker"/>; child 0 the parking point, child 1 the on-foot point.
/// The van is a holder whose child 0 is the body with the vehicle controller; its driver figure is tagged "HingeDriver".
/// </summary>
public sealed class HingeVehicleParking : Behaviour
{
    public SceneObject? game_manager;
    public SceneObject? hinge;
    public SceneObject? parking_point;
    public bool is_trigger;

    [SceneField]
    internal float angleValue = 5.0f;

    public SceneObject? hinge_driver;
    public SceneObject? thirdPerson;
    public SceneObject? third_person_parkPoint;

    /// <summary>The spot takes the van only slower than this, either way.</summary>
    internal const float SpeedLimit = 2f;
    private const float ParkDistance = 1.5f;

    protected override void OnStart()
    {
        parking_point = Object.ChildCount > 0 ? Object.GetChild(0) : null;
        game_manager = Scene.FindWithTag("GameManager");
        GameManager? gm = game_manager?.GetComponent<GameManager>();
        SceneObject?[] actors = gm?.user_input_character ?? Array.Empty<SceneObject?>();
        SceneObject? holder = actors.Length > (int)CharacterState.hinge ? actors[(int)CharacterState.hinge] : null;
        hinge = holder != null && holder.ChildCount > 0 ? holder.GetChild(0) : null;
        thirdPerson = actors.Length > (int)CharacterState.character ? actors[(int)CharacterState.character] : null;
        hinge_driver = Scene.FindWithTag("HingeDriver");
        third_person_parkPoint = Object.ChildCount > 1 ? Object.GetChild(1) : null;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (is_trigger || hinge == null)
        {
            return;
        }

        SceneObject root = other.Root;
        if (root.ChildCount == 0 || root.GetChild(0).Name != hinge.Name)
        {
            return;
        }

        VehicleController? vc = hinge.GetComponent<VehicleController>();
        float speed = vc?.Speed ?? 0f;
        if (!(speed < SpeedLimit && speed > -SpeedLimit))
        {
            return;
        }

        float h = TruckParkingPointer.WholeDegrees(hinge.Yaw);
        float s = TruckParkingPointer.WholeDegrees(Object.Yaw);
        if (!(s - angleValue < h && h < s + angleValue))
        {
            return;
        }

        if (parking_point == null || Vector3.Distance(hinge.Position, parking_point.Position) >= ParkDistance)
        {
            return;
        }

        if (vc != null)
        {
            vc.handbrakeInput = 1f;
        }

        if (thirdPerson != null && third_person_parkPoint != null)
        {
            thirdPerson.Position = third_person_parkPoint.Position;
        }

        hinge_driver?.SetActive(false);
        game_manager?.GetComponent<TaskManager>()?.nextTask();
        GetComponent<MinimapMarker>()?.Hide();
        Destroy(Object);
        is_trigger = true;
    }
}
