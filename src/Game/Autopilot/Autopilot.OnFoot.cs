using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;
using Task = DepotShift.Game.LevelPlay.Task;

namespace DepotShift.Game.Autopilot;

/// <summary>The autopilot on foot and while the staff unload: the joystick walks the person into each marker in turn.</summary>
public sealed partial class Autopilot
{
    private readonly OnFootRoutine _walk = new();
    private readonly List<Vector2> _footRoute = new();
    private SceneObject? _walkTarget;
    private int _walkTask = -1;
    private Joystick? _stick;
    private BackInPark? _backIn;

    /// <summary>A task parking that has taken the truck: the staff unload it and move the level on; nothing to drive.</summary>
    private bool Unloading(SceneObject spot)
    {
        TruckParkingPointer? p = spot.GetComponent<TruckParkingPointer>();
        if (p == null || !p.is_trigger || p.parkType != ParkingType.TaskParking) return false;
        Status = "staff unloading";
        return true;
    }

    private void PlayOnFoot(GameManager gm, TaskManager tm, Task task)
    {
        SceneObject? person = gm.user_input_character.Length > 3 ? gm.user_input_character[3] : null;
        ThirdPersonUserControl? control = person?.GetComponent<ThirdPersonUserControl>();
        if (person == null || control == null || !control.Enabled)
        {
            Status = "on foot: held by a marker";
            return; // the stick is let go; the marker's action runs
        }

        SceneObject? target = OnFootTarget(task);
        if (target == null)
        {
            Status = "on foot: no marker showing";
            return;
        }

        Vector2 at = VehicleSense.Flat(person.Position);
        if (!ReferenceEquals(target, _walkTarget) || _walkTask != tm.currentTaskIndex || !_walk.Active)
        {
            _walkTarget = target;
            _walkTask = tm.currentTaskIndex;
            FootRouteTo(tm, target, _footRoute);
            _walk.Begin(at, _footRoute, VehicleSense.Flat(target.Position));
        }

        Vector3 camFwd = control.cameraTransform?.Forward ?? Vector3.UnitZ;
        Vector2 stick = _walk.Update(at, new Vector2(camFwd.X, camFwd.Z), Dt);
        Status = "on foot: walking";
        Joystick? j = _stick ??= FindStick(gm);
        if (j == null || stick == Vector2.Zero) return;
        UiRect r = j.ScreenRect;
        if (r.W < 1f || r.H < 1f) return; // not laid out yet (its panel has just been shown)
        float radius = MathF.Max(1f, MathF.Min(r.W, r.H) * 0.5f * j.handleRange) * 0.9f;
        _hands.Hold(UiHands.Stick, j, r.Center + new Vector2(stick.X, -stick.Y) * radius); // screen y runs down
    }

    /// <summary>The marker to walk into: the task's own while it shows, then the one its pick-up switched on.</summary>
    private static SceneObject? OnFootTarget(Task task)
    {
        SceneObject? m = task.finalDestination;
        if (m == null || m.IsDestroyed) return null;
        if (m.ActiveInHierarchy) return m;
        SceneObject? next = m.GetComponent<ThirdPersonTaskPointer>()?.next_pointer;
        return next != null && !next.IsDestroyed && next.ActiveInHierarchy ? next : null;
    }

    private static Joystick? FindStick(GameManager gm)
    {
        SceneObject? panel = gm.user_ui_control_panel.Length > 3 ? gm.user_ui_control_panel[3] : null;
        if (panel == null) return null;
        return (panel.ChildCount > 1 ? panel.GetChild(1).GetComponent<Joystick>() : null) ?? panel.GetComponentInChildren<Joystick>();
    }

    /// <summary>
    /// Route hints to a marker: "Route{k}" under the level's content root when the marker is task k's goal, "Route{k}Next"
    /// for the marker that task k's pick-up switches on, else the "Route" beside the marker.
    /// </summary>
    private static void FootRouteTo(TaskManager tm, SceneObject target, List<Vector2> into)
    {
        into.Clear();
        SceneObject? route = null;
        int level = tm.currentLevelIndex;
        Task[] tasks = tm.currentLevel.tasks;
        for (int k = 0; k < tasks.Length && route == null; k++)
        {
            if (ReferenceEquals(tasks[k].finalDestination, target) && level < tm.Object.ChildCount)
            {
                route = tm.Object.GetChild(level).FindChild("Route" + k);
            }
        }

        // the marker a pick-up switches on (a drop into a vehicle): "Route{task}Next" under the level's content root
        if ((route == null || route.ChildCount == 0) && level < tm.Object.ChildCount)
        {
            route = tm.Object.GetChild(level).FindChild("Route" + tm.currentTaskIndex + "Next");
        }

        if (route == null || route.ChildCount == 0) route = target.Parent?.FindChild("Route");
        if (route == null) return;
        for (int i = 0; i < route.ChildCount; i++) into.Add(VehicleSense.Flat(route.GetChild(i).Position));
    }

    /// <summary>A truck spot that the route reaches from ahead is backed into (the truck's back at a dock door).</summary>
    private bool BeginBackIn(DriveBrain brain, int actor, in VehicleSense v, Vector2 goal, float yaw)
    {
        if (actor != 1 || _via.Count == 0 || !BackInPark.FromAhead(_via[^1], goal, yaw)) return false;
        _backIn = new BackInPark(brain);
        _backIn.Begin(v.Position, _via, goal, yaw);
        _parker = _backIn.Parker;
        return true;
    }

    private DriveOutput UpdateBackIn(in VehicleSense v, float dt)
    {
        BackInPark b = _backIn!;
        DriveOutput o = b.Update(v, dt);
        if (b.Done || b.Failed)
        {
            // stopped on the pose but the spot has not taken the truck after a while: back in once more
            _parkedTime += dt;
            if (_parkedTime > 3f)
            {
                _parkedTime = 0f;
                b.Retry(v.Position);
            }
        }
        else
        {
            _parkedTime = 0f;
        }

        if (b.Staging) Status = "to the point it backs from";
        return o;
    }

    /// <summary>
    /// Whether the tank will not last the rest of the route (with a margin for parking): a truck that can make it does
    /// not turn back for the fuel spot just because the gauge fell below half on the way.
    /// </summary>
    private bool FuelShort(float fuel, Vector2 at)
    {
        if (_route.Count == 0) return true;
        int nearest = 0;
        float best = float.MaxValue;
        for (int i = 0; i < _route.Count; i++)
        {
            float d = Vector2.DistanceSquared(_route[i], at);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }

        float left = MathF.Sqrt(best);
        for (int i = nearest + 1; i < _route.Count; i++) left += Vector2.Distance(_route[i - 1], _route[i]);
        return fuel < left * 1.2f + 60f;
    }
}
