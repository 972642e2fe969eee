using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Physics;
using DepotShift.Platform.Vehicles;
using PhysicsApi = DepotShift.Platform.Physics.Physics;

namespace DepotShift.Platform.Cameras;

/// <summary>
/// The main camera's vehicle controller, stepped in the late update (after everything has moved this frame).
/// <see cref="cameraMode"/> 0: the camera takes the pose of <see cref="fixedPointTarget"/>. 1: smooth follow, behind
/// and above <see cref="followTarget"/>, eased toward that place with <see cref="followDamping"/>; then, unless
/// <see cref="isThirdPerson"/>, a line is cast from the point looked at to the camera against <see cref="myLayerMask"/>
/// and on a hit the camera moves toward the hit point by at most frame time × 50000 units (it ends up in front of the
/// obstacle, but no nearer than <see cref="minPullIn"/>). 2: orbit around the follow target, turned by dragging a pointer or by the right stick. 3: close view, fixed
/// to the follow target at <see cref="closeOffset"/> (its own axes) and looking at <see cref="closeViewTarget"/> (or the
/// target) moved by <see cref="closeLookOffset"/> along the target's axes: the forklift's view of its forks from beside.
/// In modes 0 (with a fixed point), 1 and 3 the meshes on <see cref="fadeLayerMask"/> that stand between the camera and
/// the target, or the ground ahead of it, are drawn see-through.
/// While disabled it does not touch the camera; fields written meanwhile apply once it is enabled again.
/// "Behind" is against the target's forward, or along it when the target's vehicle has its driver facing backward.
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

    // room for a loaded vehicle's boxes, so following a new target grows nothing
    private readonly List<BoxCollider> _boxes = new(32);
    private SceneObject? _reachOf;
    private float _backReach;

    // the next follow step puts the camera at its place at once instead of easing there
    private bool _jump;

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
        Object.Position = target.TransformPoint(closeOffset);
        Object.LookAt(CloseLookPoint(target));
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
        Vector3 desired = tp - ViewForward(target) * back + Vector3.UnitY * up;
        float t = _jump ? 1f : dt > 0f ? 1f - MathF.Exp(-followDamping * dt) : 0f;
        _jump = false;
        Vector3 pos = Vector3.Lerp(Object.Position, desired, t);
        Object.Position = pos;
        Object.LookAt(tp + Vector3.UnitY * lookHeight);

        // Obstruction pull-in: keep the view of the vehicle clear of walls and racks. The line starts at the point looked
        // at, not at the target's origin on the ground (from there it meets the ground at once and the camera would drop
        // onto the vehicle), and the camera comes no nearer than minPullIn: an obstacle closer than that is faded instead.
        Vector3 eye = tp + (Vector3.UnitY * lookHeight);
        if (!isThirdPerson && PhysicsApi.LineCast(Engine, eye, Object.Position, myLayerMask, out RaycastHit hit))
        {
            Vector3 along = Object.Position - eye;
            float len = along.Length();
            if (len > 1e-4f)
            {
                // never nearer than the vehicle's own back end: an obstacle between it and the camera is faded instead,
                // else reversing towards a wall pulls the camera into the truck's body
                float flat = MathF.Sqrt((along.X * along.X) + (along.Z * along.Z));
                float nearest = minPullIn;
                if (flat > 1e-4f)
                {
                    nearest = MathF.Max(nearest, (BackReach(target) + behindVehicleMargin) * len / flat);
                }

                float keep = MathF.Max(hit.distance - pullInMargin, MathF.Min(nearest, len));
                Vector3 pulled = eye + (along * (keep / len));
                if (keep < comfortDistance)
                {
                    // pulled in close (a wall right behind): rise to look over the vehicle, below any ceiling
                    Vector3 raised = pulled + (Vector3.UnitY * (comfortDistance - keep));
                    Vector3 rise = raised - eye;
                    if (PhysicsApi.LineCast(Engine, eye, raised, myLayerMask, out RaycastHit roof))
                    {
                        raised = eye + (rise * (MathF.Max(0f, roof.distance - pullInMargin) / rise.Length()));
                    }

                    pulled = raised;
                }

                Object.Position = MathUtil.MoveTowards(Object.Position, pulled, dt * 50000f);
                Object.LookAt(eye);
            }
        }
    }

    /// <summary>
    /// How far the followed vehicle reaches behind its origin, away from the way the view faces (from its box colliders,
    /// found once per target).
    /// </summary>
    private float BackReach(SceneObject target)
    {
        if (_reachOf == target)
        {
            return _backReach;
        }

        _reachOf = target;
        _backReach = 0f;
        _boxes.Clear();
        target.GetComponentsInChildren(_boxes);
        VehicleController? vc = target.GetComponent<VehicleController>();
        float sign = vc != null && vc.driverFacesBackward ? 1f : -1f;
        for (int i = 0; i < _boxes.Count; i++)
        {
            BoxCollider b = _boxes[i];
            if (b.isTrigger)
            {
                continue;
            }

            float along = Vector3.Dot(b.Object.TransformPoint(b.center) - target.Position, target.Forward);
            float half = MathF.Abs(b.size.Z * b.Object.LossyScale.Z) * 0.5f;
            _backReach = MathF.Max(_backReach, (sign * along) + half);
        }

        _boxes.Clear();
        return _backReach;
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
