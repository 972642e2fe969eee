using System.Numerics;
using DepotShift.Game.Cameras;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Cameras;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game.World;

/// <summary>
/// The box carrier who takes the truck's delivery into the building. It walks the children of the "MeatPointer" container
/// with the smallest <see cref="MeatPointerIndexing.index"/>, one waypoint at a time; at the last one it releases the truck
/// ("SM_Truck_02"), hands the main camera back from <see cref="TruckParkingCam"/> to the vehicle camera, stands idle, starts
/// the next task, and is removed together with its route so the next carrier takes the next route.
/// Template object ("ManWalkWithBoxes"): an <see cref="Animator"/> (bool "Idle") and the two carried models.
/// </summary>
public sealed class ManWalkWithBox : Behaviour
{
    private const float ArrivalDistance = 0.2f;

    /// <summary>How many waypoints the carrier may pass in a second (one a frame at 60 FPS).</summary>
    private const float WaypointsPerSecond = 60f;

    private float _advance;

    public SceneObject?[] waypoints = Array.Empty<SceneObject?>();
    public SceneObject? waypoint_container;
    public SceneObject? giftBox;
    public SceneObject? simpleBox;

    [SceneField]
    internal int index;

    private bool _done;
    private readonly List<SceneObject> _found = new();

    /// <summary>The waypoint walked to.</summary>
    public int Index => index;

    /// <summary>The route is over (removal is pending).</summary>
    public bool Done => _done;

    /// <summary>Shows the carried model: 0 the plain box, 1 the gift box; other values change nothing.</summary>
    public void activateBox(int index)
    {
        if (index == 0)
        {
            simpleBox?.SetActive(true);
            giftBox?.SetActive(false);
        }
        else if (index == 1)
        {
            giftBox?.SetActive(true);
            simpleBox?.SetActive(false);
        }
    }

    /// <summary>The route container with the smallest marker index; the first found wins a tie.</summary>
    public SceneObject? getContainer()
    {
        _found.Clear();
        Scene.FindAllWithTag("MeatPointer", _found);
        SceneObject? best = null;
        int bestIndex = 0;
        for (int i = 0; i < _found.Count; i++)
        {
            MeatPointerIndexing? m = _found[i].GetComponent<MeatPointerIndexing>();
            if (m == null)
            {
                continue;
            }

            if (best == null || m.index < bestIndex)
            {
                best = _found[i];
                bestIndex = m.index;
            }
        }

        _found.Clear();
        return best;
    }

    protected override void OnStart()
    {
        waypoint_container = getContainer();
        SceneObject? c = waypoint_container;
        waypoints = new SceneObject?[c?.ChildCount ?? 0];
        for (int i = 0; i < waypoints.Length; i++)
        {
            waypoints[i] = c!.GetChild(i);
        }

        // walking from the first frame; "Idle" stands it still at the end
        GetComponent<Animator>()?.SetFloat("Forward", 1f);

        if (waypoints.Length == 0)
        {
            // Without a route the carrier cannot walk; rather than hold the truck and the camera for ever, the delivery
            // counts as carried in and the level goes on.
            Log.Warn("ManWalkWithBox: no \"MeatPointer\" route with waypoints in the scene, the delivery ends here");
            EndRoute();
            return;
        }

        index = Math.Clamp(index, 0, waypoints.Length - 1);
    }

    protected override void OnUpdate()
    {
        if (waypoints.Length == 0)
        {
            return;
        }

        SceneObject me = Object;
        Vector3 p = me.Position;

        // it moves on by up to one waypoint a frame at 60 FPS: more in one long frame, fewer in many short ones
        _advance += WaypointsPerSecond * Time.DeltaTime;
        while (_advance >= 1f && Near(p, waypoints[index]))
        {
            _advance -= 1f;
            index++;
            if (index == waypoints.Length)
            {
                index = waypoints.Length - 1;
                break;
            }
        }

        // what was not used up carries over, but never more than one waypoint's worth
        _advance = MathF.Min(_advance, 1f);

        if (!_done && Near(p, waypoints[^1]))
        {
            EndRoute();
        }

        SceneObject? goal = waypoints[index];
        if (goal == null)
        {
            return;
        }

        Vector3 g = goal.Position;
        Vector3 np = MathUtil.EasePerAxis(p, g, Time.DeltaTime);
        me.Position = np;
        CloseUp.Face(me, g - np);
    }

    private static bool Near(Vector3 p, SceneObject? point) => point != null && Vector3.Distance(p, point.Position) < ArrivalDistance;

    private void EndRoute()
    {
        _done = true;
        VehicleController? truck = Scene.Find("SM_Truck_02")?.GetComponent<VehicleController>();
        if (truck != null)
        {
            truck.handbrakeInput = 0f;
        }

        SceneObject? gmObj = Scene.FindWithTag("GameManager");
        VehicleCamera? follow = gmObj?.GetComponent<GameManager>()?.vehicle_camera ?? Scene.FindComponent<VehicleCamera>();
        if (follow != null)
        {
            TruckParkingCam? park = follow.GetComponent<TruckParkingCam>();
            if (park != null)
            {
                park.Enabled = false;
            }

            follow.Enabled = true;
        }

        GetComponent<Animator>()?.SetBool("Idle", true);
        gmObj?.GetComponent<TaskManager>()?.nextTask();
        if (waypoint_container != null)
        {
            Destroy(waypoint_container);
        }

        Destroy(Object);
    }
}
