using System.Numerics;
using DepotShift.Game.Cameras;
using DepotShift.Game.LevelPlay;
using DepotShift.Game.World;
using DepotShift.Platform.Cameras;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game.Cargo;

/// <summary>
/// A parking spot for the truck. It acts once the truck stands on it: slower than 3 units/s either way, heading within
/// <see cref="angleValue"/> whole degrees of the spot's (no wrap at north), its root at most 1.5 units from the spot's origin.
/// Then it holds the truck with the handbrake and, by <see cref="parkType"/>, refuels it, finishes the parking task, or
/// hands the truck to the unloading staff. It acts once per loaded scene.
/// Scene object: a mesh, a box trigger collider and a <see cref="MinimapMarker"/>; a task spot has four children:
/// 0 truck door point, 1 driver point, 2 initial door point, 3 the parking camera's point.
/// The truck's root is named "SM_Truck_02" and its colliders are its direct children.
/// </summary>
public sealed class TruckParkingPointer : Behaviour
{
    public SceneObject? truck;
    public ParkingType parkType;
    public bool is_trigger;
    public int angleValue = 5;

    private SceneObject? game_manager;

    public SceneObject? driver_point;
    public SceneObject? truck_door_point;
    public SceneObject? initial_door_point;
    public SceneObject? gate;

    private SceneObject? simpleSalesMan;

    // the spot's outline and what is painted on it, gathered when it hides into a list made with the spot
    private readonly List<MeshRenderer> _spotMeshes = new(8);

    /// <summary>The spot takes the truck only slower than this, either way.</summary>
    internal const float SpeedLimit = 3f;
    private const float ParkDistance = 1.5f;

    /// <summary>The salesman created by a task parking, if any.</summary>
    public SceneObject? SalesMan => simpleSalesMan;

    protected override void OnStart()
    {
        Marker()?.Show();
        game_manager = Scene.FindWithTag("GameManager");
        is_trigger = false;
        if (parkType == ParkingType.TaskParking)
        {
            truck_door_point = Object.ChildCount > 0 ? Object.GetChild(0) : null;
            driver_point = Object.ChildCount > 1 ? Object.GetChild(1) : null;
            initial_door_point = Object.ChildCount > 2 ? Object.GetChild(2) : null;
            gate = Scene.FindWithTag("TruckGate");
        }
    }

    protected override void OnEnabled() => Marker()?.Show();

    protected override void OnDisabled() => Marker()?.Hide();

    private MinimapMarker? Marker() => GetComponent<MinimapMarker>();

    private GameManager? Gm => (game_manager ??= Scene.FindWithTag("GameManager"))?.GetComponent<GameManager>();

    protected override void OnTriggerStay(Collider other)
    {
        SceneObject? root = other.Object.Parent;
        if (root == null || root.Name != "SM_Truck_02" || is_trigger)
        {
            return;
        }

        GameManager? gm = Gm;
        VehicleController? vc = TruckController(gm);
        if (vc == null)
        {
            return;
        }

        float speed = vc.Speed;
        if (!(speed > -SpeedLimit && speed < SpeedLimit))
        {
            return;
        }

        int t = WholeDegrees(root.Yaw);
        int s = WholeDegrees(Object.Yaw);
        if (!(s - angleValue < t && t < s + angleValue))
        {
            return;
        }

        if (Vector3.Distance(root.Position, Object.Position) > ParkDistance)
        {
            return;
        }

        switch (parkType)
        {
            case ParkingType.TaskParking:
                vc.handbrakeInput = 1f;
                HideSpot();
                SendSalesMan();
                ShowParkingCamera(gm);
                OpenGate();
                break;
            case ParkingType.CasualParking:
                HideSpot();
                vc.handbrakeInput = 1f;
                gm?.task_manager.nextTask();
                OpenGate();
                break;
            default:
                vc.handbrakeInput = 1f;
                gm?.fuelTriggering();
                break;
        }

        Marker()?.Hide();
        is_trigger = true;
    }

    /// <summary>Yaw truncated toward zero to whole degrees; a hair of float noise below a whole degree counts as that degree.</summary>
    internal static int WholeDegrees(float yaw) => (int)MathF.Round(yaw, 3);

    private static VehicleController? TruckController(GameManager? gm)
    {
        if (gm == null || gm.user_input_character.Length <= (int)CharacterState.truck)
        {
            return null;
        }

        return gm.user_input_character[(int)CharacterState.truck]?.GetComponent<VehicleController>();
    }

    private void HideSpot()
    {
        // the spot's outline and what is painted on it (its heading arrow) go together
        _spotMeshes.Clear();
        Object.GetComponentsInChildren(_spotMeshes, includeInactive: true);
        for (int i = 0; i < _spotMeshes.Count; i++)
        {
            _spotMeshes[i].Enabled = false;
        }

        _spotMeshes.Clear();

        Collider? volume = GetComponent<Collider>();
        if (volume != null)
        {
            volume.Enabled = false;
        }
    }

    private void OpenGate()
    {
        CompanyGateOpenClose? g = gate?.GetComponent<CompanyGateOpenClose>();
        if (g != null)
        {
            g.gateOpen = true;
        }
        else
        {
            Log.Warn("TruckParkingPointer on " + Object.Path + ": no gate to open");
        }
    }

    private void SendSalesMan()
    {
        if (!Engine.Templates.Exists(SimpleSalesMan.SalesManTemplate))
        {
            Log.Warn("TruckParkingPointer: no \"SimpleSalesMan\" template, nobody comes to unload the truck");
            return;
        }

        Vector3 pos = driver_point?.Position ?? Object.Position;
        Quaternion rot = driver_point?.Rotation ?? Object.Rotation;
        simpleSalesMan = Engine.Templates.Instantiate(SimpleSalesMan.SalesManTemplate, pos, rot);
        SimpleSalesMan? man = simpleSalesMan.GetComponent<SimpleSalesMan>();
        if (man == null)
        {
            Log.Warn("TruckParkingPointer: the \"SimpleSalesMan\" template carries no SimpleSalesMan");
            return;
        }

        man.destination_point = truck_door_point;
        man.destination_point2 = initial_door_point;
        man.Enabled = true;
    }

    private void ShowParkingCamera(GameManager? gm)
    {
        VehicleCamera? follow = gm?.vehicle_camera ?? Scene.FindComponent<VehicleCamera>();
        if (follow == null)
        {
            Log.Warn("TruckParkingPointer: no vehicle camera in the scene");
            return;
        }

        TruckParkingCam? parkCam = follow.GetComponent<TruckParkingCam>();
        if (parkCam == null)
        {
            Log.Warn("TruckParkingPointer: the main camera has no TruckParkingCam, the view stays with the vehicle camera");
            return;
        }

        follow.Enabled = false;
        parkCam.Enabled = true;
        parkCam.look_target = truck;
        parkCam.destinationPoint = Object.ChildCount > 3 ? Object.GetChild(3) : null;
    }
}
