using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.Vehicles;
using PhysicsApi = DepotShift.Platform.Physics.Physics;

namespace DepotShift.Platform.Cameras;

/// <summary>
/// The main camera's vehicle controller, stepped in the late update (after everything has moved this frame).
/// <see cref="cameraMode"/> 0: the camera takes the pose of <see cref="fixedPointTarget"/>. 1: smooth follow, behind
/// and above <see cref="followTarget"/>, eased toward that place with <see cref="followDamping"/>. With a
/// <see cref="myLayerMask"/> (and not <see cref="isThirdPerson"/>) the follow keeps out of walls: its boom swings round
/// beside the vehicle, and rises a little, when there is no room straight behind (it slides along a wall the vehicle
/// backs up to), it stays inside the room from <see cref="roomMin"/> to <see cref="roomMax"/> while the vehicle is in it,
/// and then a line is cast from the point looked at to the camera against the mask: on a hit the camera moves toward the
/// hit point by at most frame time × 50000 units, so it ends up in front of the obstacle (over the vehicle's roof if
/// that is too close to clear the vehicle, and in front of a rack rather than between its beams); last, it is held out of
/// the box of any mesh on <see cref="fadeLayerMask"/> it would sit in (a tree's crown, a sign's board), and let go of
/// again eased as the vehicle drives on. 2: orbit around the
/// follow target, turned by dragging a pointer or by the right stick. 3: close view, fixed to the follow target at
/// <see cref="closeOffset"/> (its own axes, on the side away from a wall near it: mirrored across the target, or pulled
/// in when both sides are walled) and looking at <see cref="closeViewTarget"/> (or the target) moved by
/// <see cref="closeLookOffset"/> along the target's axes: the forklift's view of its forks from beside.
/// In modes 0 (with a fixed point), 1 and 3 the meshes on <see cref="fadeLayerMask"/> that stand between the camera and
/// the target, or the ground ahead of it, are drawn see-through.
/// While disabled it does not touch the camera; fields written meanwhile apply once it is enabled again.
/// "Behind" is against the target's forward, or along it when the target's vehicle has its driver facing backward.
/// Every rate is scaled by the frame time, and a frame casts a handful of lines and allocates nothing.
/// </summary>
public sealed class VehicleCamera : Component
{
    public int cameraMode = 1;
    public SceneObject? followTarget;
    public SceneObject? fixedPointTarget;
    public bool isThirdPerson;
    public int myLayerMask;

    /// <summary>Follow distance behind the target and height above it (vehicles).</summary>
    public float distance = 7f;
    public float height = 3f;
    /// <summary>Follow distance and height while following the on-foot character.</summary>
    public float thirdPersonDistance = 4f;
    public float thirdPersonHeight = 2.2f;
    /// <summary>Height above the target's origin that the camera looks at.</summary>
    public float lookHeight = 1.2f;
    /// <summary>Pull-in: the gap kept in front of an obstacle, and the nearest the camera comes to the point looked at.</summary>
    public float pullInMargin = 0.2f;
    public float minPullIn = 1.5f;

    /// <summary>Pulled in nearer than this to the point looked at, the camera rises by the difference to look over the vehicle.</summary>
    public float comfortDistance = 4f;
    /// <summary>Ease rate of the follow (1/s): larger follows more tightly.</summary>
    public float followDamping = 5f;
    /// <summary>Orbit: degrees per pixel of drag, degrees per second at full stick, and distance.</summary>
    public float orbitDragSpeed = 0.3f;
    public float orbitStickSpeed = 120f;
    public float orbitDistance = 8f;

    /// <summary>Close view (mode 3): the camera's place in the follow target's own axes, and what it looks at.</summary>
    public Vector3 closeOffset = new(3.4f, 2.6f, -1.6f);
    public SceneObject? closeViewTarget;
    public Vector3 closeLookOffset = new(0f, 0.2f, -1.4f);

    /// <summary>Layers whose meshes fade while they hide the followed target or the way ahead of it (0: none).</summary>
    public int fadeLayerMask = (1 << Layers.IndexOf("Walls")) | (1 << Layers.IndexOf("Props"));

    /// <summary>How far ahead of the target the view is kept clear (metres along its heading).</summary>
    public float clearAhead = 10f;

    /// <summary>The fade of what stands in the view.</summary>
    public OccluderFade Fade { get; } = new();

    /// <summary>The fade looks for what stands in the view every this many frames (it keeps its state between).</summary>
    public int fadeEvery = 2;

    /// <summary>Gap kept between a pulled-in camera and the back end of the vehicle it follows.</summary>
    public float behindVehicleMargin = 0.8f;

    /// <summary>Rate (1/s) at which the boom swings round and rises toward the place it picked.</summary>
    public float swingRate = 2.5f;

    /// <summary>How much better another swing must score before the boom moves there (keeps it from hunting).</summary>
    public float swingHysteresis = 0.15f;

    /// <summary>Score a full 90° swing costs against staying straight behind.</summary>
    public float swingCost = 0.25f;

    /// <summary>The highest the boom is raised when cramped (degrees of pitch down at the point looked at).</summary>
    public float maxRaisedPitch = 50f;

    /// <summary>How far ahead (metres along the heading) the view must see past pillars and racks.</summary>
    public float aheadCheck = 3f;

    /// <summary>Gap kept above the vehicle's top when the camera must look over it.</summary>
    public float roofClearance = 1.2f;

    /// <summary>
    /// The inside of a building with open doorways (the warehouse hall), as a box from <see cref="roomMin"/> to
    /// <see cref="roomMax"/> (none while they are equal): while the point looked at is inside it the follow camera stays
    /// inside it too, as if its doorways were walls, so it never looks in from the yard through a door or over a wall.
    /// </summary>
    public Vector3 roomMin;
    public Vector3 roomMax;

    // room for a loaded vehicle's boxes, so following a new target grows nothing
    private readonly List<BoxCollider> _boxes = new(32);
    private SceneObject? _reachOf;

    // the next follow step puts the camera at its place at once instead of easing there
    private bool _jump, _jumped;

    /// <summary>
    /// The next follow step (mode 1) puts the camera straight at its place behind the target instead of easing there
    /// over the frames: a new target far away is in view at once.
    /// </summary>
    public void JumpToTarget() => _jump = true;

    private float _orbitYaw, _orbitPitch = 20f;
    private bool _orbitInit;
    private int _lastMode = -1;

    protected override void OnLateUpdate()
    {
        float dt = Time.DeltaTime;
        if (cameraMode != _lastMode)
        {
            _orbitInit = false;
            _lastMode = cameraMode;
        }

        switch (cameraMode)
        {
            case 0:
                if (fixedPointTarget != null) Object.SetPositionAndRotation(fixedPointTarget.Position, fixedPointTarget.Rotation);
                break;
            case 2:
                Orbit(dt);
                break;
            case 3:
                Close();
                break;
            default:
                Follow(dt);
                break;
        }

        FadeWhatHidesTheView();
    }

    protected override void OnDisabled() => Fade.Clear();

    // the meshes the view may fade get their own materials while the level loads, not one by one as they come in view
    protected override void OnStart() => Fade.Prepare(Scene, fadeLayerMask);

    private void Close()
    {
        SceneObject? target = followTarget;
        if (target == null) return;

        // the view from beside the forks, on the side with room: a wall on the camera's side would put the camera outside
        // the hall looking in through it, so the view takes the other side, or, walled in on both, pulls in on the roomier
        Vector3 mid = target.TransformPoint(new Vector3(0f, closeOffset.Y, closeOffset.Z));
        float here = CloseRoom(target, mid, _closeSide, out Vector3 at);
        if (here < 1f && myLayerMask != 0)
        {
            float there = CloseRoom(target, mid, -_closeSide, out Vector3 other);
            if (there > here + 0.05f)
            {
                _closeSide = -_closeSide;
                at = other;
            }
        }

        Object.Position = at;
        Object.LookAt(CloseLookPoint(target));
    }

    /// <summary>Which side of the target the close view is on: 1 its right (as <see cref="closeOffset"/> says), -1 its left.</summary>
    public float CloseSide => _closeSide;

    private float _closeSide = 1f;

    // the close view's place on one side and the share of its way out there that is clear (1: all of it)
    private float CloseRoom(SceneObject target, Vector3 mid, float side, out Vector3 at)
    {
        at = target.TransformPoint(new Vector3(closeOffset.X * side, closeOffset.Y, closeOffset.Z));
        if (myLayerMask == 0 || !PhysicsApi.LineCast(Engine, mid, at, myLayerMask, out RaycastHit hit))
        {
            return 1f;
        }

        Vector3 d = at - mid;
        float len = d.Length();
        float keep = MathF.Max(0f, hit.distance - pullInMargin);
        at = mid + (d * (keep / len));
        return keep / len;
    }

    private Vector3 CloseLookPoint(SceneObject target) =>
        (closeViewTarget ?? target).Position + Vector3.Transform(closeLookOffset, target.Rotation);

    private void FadeWhatHidesTheView()
    {
        if (fadeEvery > 1 && Time.FrameCount % fadeEvery != 0)
        {
            return;
        }

        SceneObject? target = followTarget;
        Fade.BeginLines();
        // the fixed view too (the truck's high view looks down over roofs and canopies), once it has a point to sit at
        bool fixedView = cameraMode == 0 && fixedPointTarget != null;
        if (target != null && (fixedView || (cameraMode != 0 && cameraMode != 2)))
        {
            Vector3 cam = Object.Position;
            Vector3 look = cameraMode == 3 ? CloseLookPoint(target) : target.Position + (Vector3.UnitY * lookHeight);
            Fade.AddLine(cam, look);
            Fade.AddLine(cam, target.Position + (Vector3.UnitY * 0.5f));
            if (cameraMode != 3 && !isThirdPerson && clearAhead > 0f)
            {
                // through the vehicle's own path: what it could run into there stays in sight
                Fade.AddLine(cam, target.Position + (ViewForward(target) * clearAhead) + (Vector3.UnitY * lookHeight), passesSolid: true);
            }
        }

        Fade.Apply(Scene, fadeLayerMask);
    }

    private Vector3 ViewForward(SceneObject target)
    {
        Vector3 fwd = target.Forward;
        VehicleController? vc = target.GetComponent<VehicleController>();
        if (vc != null && vc.driverFacesBackward) fwd = -fwd;
        fwd.Y = 0f;
        return fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
    }

    private void Follow(float dt)
    {
        SceneObject? target = followTarget;
        if (target == null) return;
        Vector3 tp = target.Position;
        float back = isThirdPerson ? thirdPersonDistance : distance;
        float up = isThirdPerson ? thirdPersonHeight : height;
        Vector3 fwd = ViewForward(target);
        Vector3 eye = tp + (Vector3.UnitY * lookHeight);
        float t = _jump ? 1f : dt > 0f ? 1f - MathF.Exp(-followDamping * dt) : 0f;
        bool jump = _jump;
        _jump = false;
        _jumped = jump;

        Vector3 desired;
        if (isThirdPerson || myLayerMask == 0)
        {
            _swing = 0f;
            _cramp = 0f;
            desired = tp - (fwd * back) + (Vector3.UnitY * up);
        }
        else
        {
            // where the boom goes: straight behind, or swung round beside the vehicle when a wall, a pillar or a rack
            // leaves no room behind it (backing up to a wall the camera slides along the wall instead of climbing
            // over the vehicle), and raised the more the nearest way out is cramped
            ChooseSwing(target, eye, fwd, back, up);
            float k = jump ? 1f : dt > 0f ? 1f - MathF.Exp(-swingRate * dt) : 0f;
            _swing += (_swingGoal - _swing) * k;
            _cramp += (_crampGoal - _cramp) * k;
            desired = eye + (BoomDirection(fwd, _swing, back, up, _cramp) * BoomLength(back, up));
        }

        // the follow eases on from where it would be without the hold out of a mesh (below), so a camera kept in front of a
        // sign or a crown can still pass it as the vehicle drives away; a pose written from outside starts it afresh
        bool holding = _held && Object.Position == _shown;
        Vector3 from = holding ? _free : Object.Position;
        _held = false;
        if (!holding)
        {
            _meshPull = 0f;
        }

        Vector3 pos = Vector3.Lerp(from, desired, t);
        Object.Position = pos;
        Object.LookAt(eye);

        // Obstruction pull-in: keep the view of the vehicle clear of walls and racks. The line starts at the point looked
        // at, not at the target's origin on the ground (from there it meets the ground at once and the camera would drop
        // onto the vehicle). The camera always ends in front of what the line hits, never behind a wall; if that is so
        // close that it would sit inside the vehicle, it rises over the vehicle's roof instead (the boom's swing and
        // raise take it somewhere roomier over the next frames).
        if (isThirdPerson)
        {
            return;
        }

        Vector3 along = Object.Position - eye;
        float len = along.Length();
        float stop = len;
        if (len > 1e-4f)
        {
            stop = RoomExit(eye, along / len, len);
            if (PhysicsApi.LineCast(Engine, eye, Object.Position, myLayerMask, out RaycastHit hit))
            {
                stop = MathF.Min(stop, MathF.Max(0f, hit.distance - pullInMargin));
            }
        }

        if (len > 1e-4f && Over(eye + (along * (stop / len)), target))
        {
            // a rack's bays are open: a boom through one ends between its beams; step in until the camera is clear of it
            for (int i = 0; i < 3 && stop > 0f; i++)
            {
                stop = MathF.Max(0f, stop - overStep);
                if (!Over(eye + (along * (stop / len)), target))
                {
                    break;
                }
            }
        }

        if (stop < len)
        {
            PullIn(target, eye, along, len, stop, dt);
        }

        HoldOutOfMeshes(target, eye, dt);
    }

    // where the follow camera would be without the hold out of meshes, and where it was shown
    private Vector3 _free, _shown;
    private bool _held;
    private float _meshPull;

    /// <summary>How far (metres along the boom) the camera is held in toward the point looked at, out of a mesh it would sit in.</summary>
    public float MeshPull => _meshPull;

    // a tree's crown, a sign's board or a lamp's post has no wall to stop the boom: the camera must not end inside it. It is
    // held in front of it at once, and let go of again over a moment (eased like the follow), not in one jump
    private void HoldOutOfMeshes(SceneObject target, Vector3 eye, float dt)
    {
        Vector3 free = Object.Position;
        Vector3 boom = free - eye;
        float len = boom.Length();
        Vector3 at = KeepOutOfMeshes(target, eye, free, out bool climbed);
        float decay = _jumped ? 0f : dt > 0f ? MathF.Exp(-followDamping * dt) : 1f;
        if (climbed || len < 1e-4f)
        {
            _meshPull = 0f;
        }
        else
        {
            _meshPull = MathF.Min(len, MathF.Max(Vector3.Distance(free, at), _meshPull * decay));
            at = _meshPull > 1e-3f ? eye + (boom * ((len - _meshPull) / len)) : free;
        }

        if (at == free)
        {
            return;
        }

        Object.Position = at;
        Object.LookAt(eye);
        _free = free;
        _shown = Object.Position;
        _held = true;
    }

    // the camera comes in to stop (of len) along the boom from the point looked at, and over the vehicle's roof if that is
    // too close to clear the vehicle
    private void PullIn(SceneObject target, Vector3 eye, Vector3 along, float len, float stop, float dt)
    {
        Vector3 pulled = eye + (along * (stop / len));
        float flat = MathF.Sqrt((along.X * along.X) + (along.Z * along.Z));
        if (flat > 1e-4f)
        {
            Vector3 flatDir = new(along.X / flat, 0f, along.Z / flat);
            if (stop * flat / len < Reach(target, flatDir) + behindVehicleMargin || stop < minPullIn)
            {
                // too close to clear the vehicle's end: over its roof, below anything above
                Footprint(target);
                float top = target.Position.Y + _top + roofClearance;
                if (pulled.Y < top)
                {
                    Vector3 raised = new(pulled.X, top, pulled.Z);
                    if (InRoom(eye))
                    {
                        raised.Y = MathF.Min(raised.Y, roomMax.Y - pullInMargin);
                    }

                    if (PhysicsApi.LineCast(Engine, pulled, raised, myLayerMask, out RaycastHit roof))
                    {
                        raised = pulled + (Vector3.UnitY * MathF.Max(0f, roof.distance - pullInMargin));
                    }

                    pulled = raised;
                }
            }
        }

        Object.Position = MathUtil.MoveTowards(Object.Position, pulled, dt * 50000f);
        Object.LookAt(eye);
    }

    /// <summary>
    /// Gap kept between the follow camera and the box of a mesh on the faded layers that it would otherwise sit in (less
    /// than <see cref="pullInMargin"/>, so a wall that has stopped the boom does not move it again).
    /// </summary>
    public float meshMargin = 0.15f;

    /// <summary>The most the camera climbs to get over a mesh's box when coming in front of it would put it in the vehicle.</summary>
    public float meshClimb = 2.5f;

    /// <summary>
    /// Moves the follow camera out of the box of any mesh on <see cref="fadeLayerMask"/> that it sits in (a tree's crown, a
    /// price board, a lamp post, a parked car): in along the boom to just in front of it, or, when that would put it in
    /// the vehicle, up over the box's top (<paramref name="climbed"/>). Thin things between the camera and the vehicle are
    /// faded instead; walls have already stopped the boom. Returns where the camera may be.
    /// </summary>
    private Vector3 KeepOutOfMeshes(SceneObject target, Vector3 eye, Vector3 cam, out bool climbed)
    {
        climbed = false;
        if (fadeLayerMask == 0)
        {
            return cam;
        }

        GatherNear(eye, Vector3.Distance(eye, cam));
        List<MeshRenderer> all = _near;
        // moved out of one box the camera may land in another (a trunk under a crown): a few passes settle it
        for (int pass = 0; pass < 3; pass++)
        {
            bool moved = false;
            for (int i = 0; i < all.Count; i++)
            {
                MeshRenderer r = all[i];
                if (r.mesh == null || !r.IsActiveAndEnabled)
                {
                    continue;
                }

                SceneObject o = r.Object;
                MeshData data = r.mesh.Data;
                float reach = MeshReach(o, data, out Vector3 centre, out Vector3 a);
                float ax = a.X, ay = a.Y, az = a.Z;
                if (Vector3.DistanceSquared(centre, cam) > reach * reach
                    || ax < 1e-6f || ay < 1e-6f || az < 1e-6f || IsPartOf(o, target))
                {
                    continue;
                }

                // the mesh's box in its own axes, grown by the margin
                var grow = new Vector3(meshMargin / ax, meshMargin / ay, meshMargin / az);
                Vector3 min = data.BoundsMin - grow, max = data.BoundsMax + grow;
                Vector3 lc = o.InverseTransformPoint(cam);
                if (!InBox(lc, min, max))
                {
                    continue;
                }

                Vector3 le = o.InverseTransformPoint(eye);
                if (InBox(le, min, max) || !OccluderFade.SegmentEntersBox(le, lc, min, max, out float t))
                {
                    continue; // the vehicle stands in it (under a roof): coming in gains nothing
                }

                Vector3 pulled = eye + ((cam - eye) * t);
                Vector3 flat = new(pulled.X - target.Position.X, 0f, pulled.Z - target.Position.Z);
                float flatLen = flat.Length();
                if (flatLen < 1e-4f || flatLen < Reach(target, flat / flatLen) + behindVehicleMargin)
                {
                    // in front of it is in the vehicle: over the box's top instead, or, when that is far up (a post), left
                    // where it is, in a thing the fade draws see-through
                    float top = o.TransformPoint(new Vector3(lc.X, max.Y, lc.Z)).Y;
                    if (top - cam.Y > meshClimb)
                    {
                        continue;
                    }

                    pulled = new Vector3(cam.X, top, cam.Z);
                    climbed = true;
                }

                cam = pulled;
                moved = true;
            }

            if (!moved)
            {
                break;
            }
        }

        return cam;
    }

    // the meshes on the faded layers within reach of the boom, gathered again once the point looked at has moved a few
    // metres, the boom has grown, or a moment has passed (a cone knocked over), so a frame looks at a handful, not all
    private readonly List<MeshRenderer> _near = new(256);
    private Vector3 _nearAt;
    private float _nearReach = -1f;
    private long _nearFrame = long.MinValue / 2;
    private Scene? _nearScene;

    /// <summary>Slack (metres) the list of meshes near the boom keeps beyond its length.</summary>
    public float nearSlack = 6f;

    /// <summary>A mesh's bounding sphere in the world, grown by <see cref="meshMargin"/>: its radius, its centre and the
    /// object's scale along each axis (unsigned).</summary>
    private float MeshReach(SceneObject o, MeshData data, out Vector3 centre, out Vector3 absScale)
    {
        Vector3 s = o.LossyScale;
        absScale = new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
        centre = o.TransformPoint(data.BoundsCenter);
        return (data.BoundingRadius * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z))) + meshMargin;
    }

    private void GatherNear(Vector3 eye, float boom)
    {
        long frame = Time.FrameCount;
        if (_nearScene == Scene && boom <= _nearReach - nearSlack && frame - _nearFrame < 30
            && Vector3.DistanceSquared(eye, _nearAt) < nearSlack * nearSlack * 0.25f)
        {
            return;
        }

        _nearScene = Scene;
        _nearAt = eye;
        _nearFrame = frame;
        _nearReach = boom + nearSlack;
        _near.Clear();
        List<MeshRenderer> all = Scene.Registry<MeshRenderer>();
        for (int i = 0; i < all.Count; i++)
        {
            MeshRenderer r = all[i];
            if (r.mesh == null || !r.IsActiveAndEnabled)
            {
                continue;
            }

            SceneObject o = r.Object;
            float reach = MeshReach(o, r.mesh.Data, out Vector3 centre, out _) + _nearReach;
            if (Vector3.DistanceSquared(centre, eye) <= reach * reach && (fadeLayerMask & (1 << OccluderFade.LayerOf(o))) != 0)
            {
                _near.Add(r);
            }
        }
    }

    private static bool InBox(Vector3 p, Vector3 min, Vector3 max) =>
        p.X > min.X && p.X < max.X && p.Y > min.Y && p.Y < max.Y && p.Z > min.Z && p.Z < max.Z;

    private static bool IsPartOf(SceneObject o, SceneObject root)
    {
        for (SceneObject? p = o; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Swing of the boom (degrees round from straight behind, positive to the target's right) and how far it is raised (0..1).</summary>
    public float Swing => _swing;

    public float Raise => _cramp;

    // the boom's swings tried when the way straight behind is blocked, best first when the scores tie
    // (past 90° the camera looks back at the vehicle from beside its front: only a corner with no room elsewhere picks that)
    private static readonly float[] Swings = { 0f, 45f, -45f, 90f, -90f, 135f, -135f };
    private readonly float[] _scores = new float[7];
    private int _goal, _probe = 1;
    private SceneObject? _swingOf;
    private float _swing, _swingGoal, _cramp, _crampGoal;

    private float BoomLength(float back, float up) => MathF.Sqrt((back * back) + ((up - lookHeight) * (up - lookHeight)));

    private float BaseElevation(float back, float up)
    {
        float rise = up - lookHeight;
        return MathF.Atan2(rise, MathF.Max(0.01f, back));
    }

    private Vector3 BoomDirection(Vector3 fwd, float swingDeg, float back, float up, float raise)
    {
        float a = swingDeg * (MathF.PI / 180f);
        // behind is -fwd; a positive swing turns it toward the target's right (clockwise seen from above)
        Vector3 behind = -fwd;
        Vector3 side = new(fwd.Z, 0f, -fwd.X); // right of the view's forward
        Vector3 flat = (behind * MathF.Cos(a)) + (side * MathF.Sin(a));
        float e0 = BaseElevation(back, up);
        float e = e0 + ((MathF.Max(e0, maxRaisedPitch * (MathF.PI / 180f)) - e0) * raise);
        return (flat * MathF.Cos(e)) + (Vector3.UnitY * MathF.Sin(e));
    }

    /// <summary>
    /// Scores the boom's current swing and one other each frame (a few line casts), and picks the best: the most room,
    /// the least swing, and a view of the way ahead (forks and box) from there.
    /// </summary>
    private void ChooseSwing(SceneObject target, Vector3 eye, Vector3 fwd, float back, float up)
    {
        if (_swingOf != target)
        {
            // a new target: what was learnt about the last one's surroundings says nothing here
            _swingOf = target;
            _goal = 0;
            for (int i = 0; i < _scores.Length; i++)
            {
                _scores[i] = float.MinValue;
            }
        }

        _scores[_goal] = Score(target, eye, fwd, _goal, back, up);
        if (_probe == _goal)
        {
            _probe = (_probe + 1) % Swings.Length;
        }

        // a clear way straight behind needs no search: the other scores are only looked at once it is blocked
        if (_goal != 0 || _scores[0] < 1f)
        {
            _scores[_probe] = Score(target, eye, fwd, _probe, back, up);
            _probe = (_probe + 1) % Swings.Length;
        }
        else
        {
            for (int i = 1; i < _scores.Length; i++)
            {
                _scores[i] = float.MinValue;
            }
        }

        int best = _goal;
        for (int i = 0; i < _scores.Length; i++)
        {
            if (_scores[i] > _scores[best] + (best == _goal ? swingHysteresis : 0f))
            {
                best = i;
            }
        }

        _goal = best;
        _swingGoal = Swings[best];
        float room = _room[best];
        // raised as the room runs out toward what the vehicle needs behind it
        float need = _need[best];
        float comfort = MathF.Max(comfortDistance, need + 0.01f);
        _crampGoal = MathUtil.Clamp01((comfort - room) / (comfort - need));
    }

    private readonly float[] _room = new float[7];
    private readonly float[] _need = new float[7];

    private float Score(SceneObject target, Vector3 eye, Vector3 fwd, int i, float back, float up)
    {
        float swingDeg = Swings[i];
        float len = BoomLength(back, up);
        Vector3 dir = BoomDirection(fwd, swingDeg, back, up, 0f);
        Vector3 flatDir = Vector3.Normalize(new Vector3(dir.X, 0f, dir.Z));
        float flatPerLen = MathF.Sqrt((dir.X * dir.X) + (dir.Z * dir.Z));
        float need = MathF.Max(minPullIn, (Reach(target, flatDir) + behindVehicleMargin) / MathF.Max(0.1f, flatPerLen));
        float room = len;
        if (PhysicsApi.LineCast(Engine, eye, eye + (dir * len), myLayerMask, out RaycastHit hit))
        {
            room = MathF.Max(0f, hit.distance - pullInMargin);
        }

        room = MathF.Min(room, RoomExit(eye, dir, len));
        bool over = Over(eye + (dir * room), target);
        _room[i] = room;
        _need[i] = need;
        float score = MathF.Min(room, len) / len;
        if (room < need)
        {
            score -= 1f; // the camera would sit in the vehicle or have to climb over it
        }

        if (over)
        {
            score -= 0.6f; // the camera would end in or over a rack
        }

        score -= MathF.Abs(swingDeg) / 90f * swingCost;

        // the way ahead seen from there: a pillar or a rack between the camera and the forks costs
        Vector3 cam = eye + (dir * MathF.Min(room, len));
        Vector3 ahead = eye + (fwd * aheadCheck);
        if (aheadCheck > 0f && PhysicsApi.LineCast(Engine, cam, ahead, myLayerMask, out _))
        {
            score -= 0.5f;
        }

        return score;
    }

    /// <summary>
    /// How far the followed vehicle reaches from its origin along a flat world direction (from its solid box colliders,
    /// found once per target).
    /// </summary>
    private float Reach(SceneObject target, Vector3 flatDir)
    {
        Footprint(target);
        Vector3 local = Vector3.Transform(flatDir, Quaternion.Conjugate(target.Rotation));
        float best = float.MaxValue;
        // where the ray from the origin leaves the footprint's rectangle
        if (local.X > 1e-5f) best = MathF.Min(best, _maxX / local.X);
        else if (local.X < -1e-5f) best = MathF.Min(best, _minX / local.X);
        if (local.Z > 1e-5f) best = MathF.Min(best, _maxZ / local.Z);
        else if (local.Z < -1e-5f) best = MathF.Min(best, _minZ / local.Z);
        return best == float.MaxValue ? 0f : MathF.Max(0f, best);
    }

    // the vehicle's footprint in its own axes and the top of its body, from its solid box colliders (once per target)
    private float _minX, _maxX, _minZ, _maxZ, _top;

    private void Footprint(SceneObject target)
    {
        if (_reachOf == target)
        {
            return;
        }

        _reachOf = target;
        _boxes.Clear();
        target.GetComponentsInChildren(_boxes);
        float minX = 0f, maxX = 0f, minZ = 0f, maxZ = 0f, top = 0f;
        for (int i = 0; i < _boxes.Count; i++)
        {
            BoxCollider b = _boxes[i];
            if (b.isTrigger)
            {
                continue;
            }

            Vector3 half = b.size * 0.5f;
            for (int c = 0; c < 8; c++)
            {
                Vector3 corner = b.center + new Vector3((c & 1) == 0 ? -half.X : half.X, (c & 2) == 0 ? -half.Y : half.Y, (c & 4) == 0 ? -half.Z : half.Z);
                Vector3 p = target.InverseTransformPoint(b.Object.TransformPoint(corner));
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minZ = MathF.Min(minZ, p.Z);
                maxZ = MathF.Max(maxZ, p.Z);
                top = MathF.Max(top, p.Y);
            }
        }

        _boxes.Clear();
        (_minX, _maxX, _minZ, _maxZ, _top) = (minX, maxX, minZ, maxZ, top);
    }

    private static readonly int GroundBit = 1 << Layers.IndexOf("Ground");

    /// <summary>Step the camera comes in by while it is over or inside a rack.</summary>
    public float overStep = 1.2f;

    // whether a look straight down from p meets something on the blocking layers (a rack's beam, a wall's top) before
    // the floor the target stands on
    private bool Over(Vector3 p, SceneObject target)
    {
        int mask = myLayerMask & ~GroundBit;
        float floor = target.Position.Y + 0.1f;
        return mask != 0 && p.Y > floor && PhysicsApi.LineCast(Engine, p, new Vector3(p.X, floor, p.Z), mask, out _);
    }

    private bool InRoom(Vector3 p) =>
        roomMax.X > roomMin.X && p.X > roomMin.X && p.X < roomMax.X && p.Y > roomMin.Y && p.Y < roomMax.Y && p.Z > roomMin.Z && p.Z < roomMax.Z;

    /// <summary>How far along <paramref name="dir"/> (unit) from <paramref name="from"/> the camera may go before it leaves the
    /// room, less the margin kept from a wall (<paramref name="len"/> when the point is in no room).</summary>
    private float RoomExit(Vector3 from, Vector3 dir, float len)
    {
        if (!InRoom(from))
        {
            return len;
        }

        float t = len;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = axis == 0 ? from.X : axis == 1 ? from.Y : from.Z;
            float d = axis == 0 ? dir.X : axis == 1 ? dir.Y : dir.Z;
            float lo = axis == 0 ? roomMin.X : axis == 1 ? roomMin.Y : roomMin.Z;
            float hi = axis == 0 ? roomMax.X : axis == 1 ? roomMax.Y : roomMax.Z;
            if (d > 1e-6f) t = MathF.Min(t, (hi - o) / d);
            else if (d < -1e-6f) t = MathF.Min(t, (lo - o) / d);
        }

        return t < len ? MathF.Max(0f, t - pullInMargin) : len;
    }

    private void Orbit(float dt)
    {
        SceneObject? target = followTarget;
        if (target == null) return;
        Vector3 center = target.Position + Vector3.UnitY * lookHeight;
        if (!_orbitInit)
        {
            Vector3 off = Object.Position - center;
            if (off.LengthSquared() < 1e-4f) off = -ViewForward(target) * orbitDistance + Vector3.UnitY * 2f;
            _orbitYaw = MathF.Atan2(off.X, off.Z) * (180f / MathF.PI);
            float flat = MathF.Sqrt(off.X * off.X + off.Z * off.Z);
            _orbitPitch = Math.Clamp(MathF.Atan2(off.Y, flat) * (180f / MathF.PI), 5f, 80f);
            _orbitInit = true;
        }

        InputState input = Input;
        for (int i = 0; i < input.PointerCount; i++)
        {
            ref readonly Pointer p = ref input.GetPointer(i);
            if (p.Held && !p.Down)
            {
                _orbitYaw += p.Delta.X * orbitDragSpeed;
                _orbitPitch += p.Delta.Y * orbitDragSpeed;
                break;
            }
        }

        _orbitYaw += input.Axis(PadAxis.RightX) * orbitStickSpeed * dt;
        _orbitPitch += input.Axis(PadAxis.RightY) * orbitStickSpeed * dt;
        _orbitPitch = Math.Clamp(_orbitPitch, 5f, 80f);
        float yaw = _orbitYaw * (MathF.PI / 180f), pitch = _orbitPitch * (MathF.PI / 180f);
        Vector3 dir = new(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        Object.Position = center + dir * orbitDistance;
        Object.LookAt(center);
    }
}
