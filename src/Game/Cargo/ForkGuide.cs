using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;
using Task = DepotShift.Game.LevelPlay.Task;

namespace DepotShift.Game.Cargo;

/// <summary>
/// Shows the forklift driver when a lift will work: the forks glow while they are under the current box (the box's centre
/// over the forks, between the fork tips and the carriage, the pallet above the fork blades), and the box's minimap marker
/// comes back as a tick once the box is lifted clear of the lowest place it stood while current.
/// Scene object: the forklift's root. <see cref="lift"/> and <see cref="forks"/> default to the level controller's lift
/// part and the meshes of its children named "ForkL" and "ForkR".
/// </summary>
public sealed class ForkGuide : Behaviour
{
    public SceneObject? lift;
    public MeshRenderer?[] forks = Array.Empty<MeshRenderer?>();
    public SpriteAsset? tick_icon;
    public Rgba glow_color = Rgba.FromHex("#3CFF7A");

    /// <summary>Where the box's centre must be in the lift's own axes for the forks to count as under it.</summary>
    public float half_width = 0.35f;

    /// <summary>
    /// How far to the side of the forks' centre line a box still standing where it was put may be for the forks to count as
    /// under it, ready to lift. The fork blades stand 0.25 m either side of that line, 0.12 m wide, so their outer edges are
    /// 0.31 m out: a box whose centre is at or beyond an edge has its weight outside the forks and tips off them as they
    /// rise, so "lift now" waits for its centre to be well inside them. Once lifted, a box that slides a little on the forks
    /// still counts up to <see cref="half_width"/>.
    /// </summary>
    public float lift_half_width = 0.22f;
    public float near_z = -0.4f;
    public float far_z = -1.1f;
    public float low_y = 0.35f;
    public float high_y = 1.1f;

    /// <summary>How far above where it stood a box on the forks counts as lifted clear.</summary>
    public float clear_height = 0.12f;

    /// <summary>Size of the tick on the minimap.</summary>
    public float tick_size = 22f;

    private GameManager? _gm;
    private TaskManager? _tm;
    private Rgba[] _forkColors = Array.Empty<Rgba>();
    private float[] _forkGlows = Array.Empty<float>();
    private bool _glowing;
    private SceneObject? _box;
    private float _boxRestY;
    private MinimapMarker? _ticked;
    private SpriteAsset? _iconBefore;
    private float _sizeBefore;

    /// <summary>The forks glow now.</summary>
    public bool IsGlowing => _glowing;

    /// <summary>The current box is on the forks and lifted clear.</summary>
    public bool IsLiftedClear => _ticked != null;

    /// <summary>The current box stands higher than <see cref="clear_height"/> above the lowest place it stood, now.</summary>
    public bool IsRaised => _box != null && _box.Position.Y - _boxRestY > clear_height;

    /// <summary>The box a running forklift task wants lifted, if any (as of the last frame).</summary>
    public SceneObject? Box => _box;

    /// <summary>The forks are in front of the current box, at most <see cref="near_reach"/> short of it, but not under it.</summary>
    public bool IsShort => _short;

    /// <summary>How far in front of the fork-under window a box still counts as being reached for.</summary>
    public float near_reach = 1.2f;

    private bool _short;

    /// <summary>How near the lowest it has stood the lift must be for the forks to count as down: a pallet set on the
    /// floor still rests on blades stopped a few centimetres up, and backing off then drags it off its spot.</summary>
    public float down_within = 0.04f;

    private float _liftLowest = float.PositiveInfinity;

    /// <summary>The lift is at the bottom of its travel (as low as it has been), so the forks are clear of a box set down.</summary>
    public bool ForksDown => lift == null || lift.LocalPosition.Y <= _liftLowest + down_within;

    /// <summary>How far beyond the fork tips, and how many degrees either side of the forks, a box counts as being driven at.</summary>
    public float approach_reach = 4f;
    public float approach_cone = 30f;

    /// <summary>The forks are in front of the current box, driving at it but not under it (see <see cref="Approach"/>).</summary>
    public bool IsApproaching => _approach.InView;

    /// <summary>Where the current box stands off the forks' centre line, as of the last frame.</summary>
    public ForkApproach Approach => _approach;

    private ForkApproach _approach;

    /// <summary>
    /// Reads the box against the forks of a lift part whose forks point along its own −z: whether the box's centre stands
    /// ahead of the lift within <paramref name="cone"/> degrees of the forks' line and at most <paramref name="reach"/>
    /// beyond the fork tips (at <paramref name="tipZ"/>, in the lift's axes), the whole degrees to turn to square the forks
    /// with one of the box's sides (positive: turn right; a box is taken from any side, so −45..44), and how far the line
    /// the forks must come in on (through the box's centre, square to that side) passes beside the lift (positive: to the
    /// driver's right). Read across the box's line rather than the forks' own, the sideways distance is the one the driver
    /// still has to make up once squared: a box a little left of the forks, standing turned, may well need the forks moved
    /// to the right.
    /// </summary>
    public static ForkApproach ReadApproach(Vector3 liftPosition, Quaternion liftRotation, Vector3 boxPosition, float boxYaw,
        float tipZ, float reach, float cone)
    {
        Vector3 rel = boxPosition - liftPosition;
        Vector3 p = Vector3.Transform(rel, Quaternion.Conjugate(liftRotation));
        float ahead = -p.Z;
        bool inView = ahead > 0f && ahead <= reach - tipZ && MathF.Abs(MathF.Atan2(p.X, ahead)) * MathUtil.Rad2Deg <= cone;

        Vector3 f = Vector3.Transform(-Vector3.UnitZ, liftRotation);
        float forksYaw = MathUtil.YawOf(new Vector3(f.X, 0f, f.Z));
        int turn = ((int)MathF.Round(boxYaw - forksYaw) % 90 + 90) % 90;
        if (turn >= 45)
        {
            turn -= 90;
        }

        // the heading that squares the forks with the box, and the driver's right along it: the yaw ψ faces (sin ψ, cos ψ)
        // on the ground, its right is (cos ψ, −sin ψ)
        float off = ((boxYaw - forksYaw) % 90f + 90f) % 90f;
        if (off >= 45f)
        {
            off -= 90f;
        }

        float square = (forksYaw + off) * MathUtil.Deg2Rad;
        float right = (rel.X * MathF.Cos(square)) - (rel.Z * MathF.Sin(square));
        return new ForkApproach(inView, right, turn);
    }

    protected override void OnStart()
    {
        SceneObject? gmObject = Scene.FindWithTag("GameManager");
        _gm = gmObject?.GetComponent<GameManager>();
        _tm = gmObject?.GetComponent<TaskManager>();
        lift ??= _gm?.m_object;
        if (forks.Length == 0 && lift != null)
        {
            forks = new[] { ForkMesh("ForkL"), ForkMesh("ForkR") };
        }

        tick_icon ??= Engine.GetService<AssetRegistry>()?.GetSprite("tick");

        // the glow's saved looks and the forks' own materials are made now, not when a box first comes over the forks
        _forkColors = new Rgba[forks.Length];
        _forkGlows = new float[forks.Length];
        for (int i = 0; i < forks.Length; i++)
        {
            forks[i]?.OwnMaterial();
        }
    }

    private MeshRenderer? ForkMesh(string name)
    {
        SceneObject? fork = lift?.FindChild(name);
        return fork?.GetComponent<MeshRenderer>() ?? fork?.GetComponentInChildren<MeshRenderer>(true);
    }

    protected override void OnDisabled()
    {
        SetGlow(false);
        Untick();
    }

    protected override void OnLateUpdate()
    {
        if (lift != null)
        {
            _liftLowest = MathF.Min(_liftLowest, lift.LocalPosition.Y);
        }

        SceneObject? box = CurrentBox();
        if (!ReferenceEquals(box, _box))
        {
            Untick();
            _box = box;
            _boxRestY = box?.Position.Y ?? 0f;
        }
        else if (box != null)
        {
            // the lowest it has stood while current: the floor or rack it is lifted from
            _boxRestY = MathF.Min(_boxRestY, box.Position.Y);
        }

        bool carried = box != null && (_ticked != null || box.Position.Y - _boxRestY > clear_height);
        bool under = box != null && lift != null && IsUnder(lift, box, carried ? half_width : lift_half_width);
        _short = !under && box != null && lift != null && IsShortOf(lift, box);
        _approach = !under && box != null && lift != null
            ? ReadApproach(lift.Position, lift.Rotation, box.Position, box.Yaw, far_z, approach_reach, approach_cone)
            : default;
        SetGlow(under);
        if (under && box!.Position.Y - _boxRestY > clear_height)
        {
            Tick(box);
        }
        else if (!under)
        {
            Untick();
        }
    }

    /// <summary>The box a running forklift task wants lifted, while it is in play.</summary>
    private SceneObject? CurrentBox()
    {
        TaskManager? tm = _tm;
        if (tm == null || !tm.HasCurrentTask)
        {
            return null;
        }

        Task t = tm.currentTask;
        if (t.type != TaskType.Box || t.vehical_index != (int)CharacterState.fork)
        {
            return null;
        }

        SceneObject? box = tm.getCurrentBox();
        return box != null && box.ActiveInHierarchy ? box : null;
    }

    /// <summary>Whether the box's centre sits over the forks of <paramref name="liftPart"/>.</summary>
    public bool IsUnder(SceneObject liftPart, SceneObject box) => IsUnder(liftPart, box, half_width);

    /// <summary>Whether the box's centre sits over the forks, at most <paramref name="halfWidth"/> to the side of their line.</summary>
    public bool IsUnder(SceneObject liftPart, SceneObject box, float halfWidth)
    {
        Vector3 p = Vector3.Transform(box.Position - liftPart.Position, Quaternion.Conjugate(liftPart.Rotation));
        return MathF.Abs(p.X) <= halfWidth && p.Z <= near_z && p.Z >= far_z && p.Y >= low_y && p.Y <= high_y;
    }

    /// <summary>The box stands ahead of the forks of <paramref name="liftPart"/>, within reach but not yet over the forks.</summary>
    public bool IsShortOf(SceneObject liftPart, SceneObject box)
    {
        Vector3 p = Vector3.Transform(box.Position - liftPart.Position, Quaternion.Conjugate(liftPart.Rotation));
        return MathF.Abs(p.X) <= half_width * 3f && p.Z < far_z && p.Z >= far_z - near_reach && p.Y >= low_y - 0.5f && p.Y <= high_y;
    }

    private void SetGlow(bool on)
    {
        if (on == _glowing)
        {
            return;
        }

        if (_forkColors.Length != forks.Length)
        {
            _forkColors = new Rgba[forks.Length];
            _forkGlows = new float[forks.Length];
        }

        for (int i = 0; i < forks.Length; i++)
        {
            MeshRenderer? r = forks[i];
            if (r == null)
            {
                continue;
            }

            Material m = r.OwnMaterial();
            if (on)
            {
                _forkColors[i] = m.Color;
                _forkGlows[i] = m.Glow;
                m.Color = glow_color;
                m.Glow = 0.8f;
            }
            else
            {
                m.Color = _forkColors[i];
                m.Glow = _forkGlows[i];
            }
        }

        _glowing = on;
    }

    private void Tick(SceneObject box)
    {
        MinimapMarker? marker = box.GetComponent<MinimapMarker>();
        if (marker == null || ReferenceEquals(marker, _ticked))
        {
            return;
        }

        Untick();
        _ticked = marker;
        _iconBefore = marker.icon;
        _sizeBefore = marker.size;
        marker.icon = tick_icon;
        marker.size = tick_size;
        marker.onTop = true; // over the other markers; the forklift's own arrow is still drawn over it
        marker.Show();
    }

    // the box's marker goes back to its own look; it stays hidden, as the pick-up check left it
    private void Untick()
    {
        if (_ticked == null)
        {
            return;
        }

        _ticked.icon = _iconBefore;
        _ticked.size = _sizeBefore;
        _ticked.onTop = false;
        _ticked.Hide();
        _ticked = null;
    }
}
