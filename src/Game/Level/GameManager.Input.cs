using DepotShift.Game.Cargo;
using DepotShift.Platform.Core;
using DepotShift.Platform.UI;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The level controller's input hook: it runs in the first step of every frame, right after the frame's input has been
/// delivered to the on-screen controls and before the physics steps, so wheel and tilt steering reach the vehicle in the
/// same frame. It also eases the keyboard: a steering or accelerator button held by its key moves the vehicle's input
/// from 0 to full in <see cref="KeyRampUpSeconds"/> and back in <see cref="KeyRampDownSeconds"/> when the key is let
/// go (a key is all or nothing, where a thumb on a touch screen is not); buttons pressed by a pointer act at once.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds a held key takes to bring its input from 0 to full.</summary>
    public const float KeyRampUpSeconds = 0.4f;

    /// <summary>Seconds its input takes to fall back from full to 0 once the key is let go.</summary>
    public const float KeyRampDownSeconds = 0.2f;

    private enum Source
    {
        None,
        Pointer,
        Key,
    }

    private sealed class InputHook : IFrameSystem
    {
        private readonly GameManager _gm;

        public InputHook(GameManager gm) => _gm = gm;

        public bool Attached;

        public void EarlyUpdate() => _gm.EarlyInput();
    }

    private InputHook? _inputHook;
    private int _activeActor = -1;

    /// <summary>The actor the player drives or walks now (<see cref="CharacterState"/>), −1 before play.</summary>
    public int ActiveActor => _activeActor;
    private float _steerWanted, _throttleWanted;
    private float _steerKeyed, _throttleKeyed;
    private Source _steerSource, _throttleSource;

    // per vehicle panel (actor order): its steering buttons and its accelerator
    private readonly List<Button>[] _steerButtons = { new(), new(), new() };
    private readonly List<Button>[] _accelButtons = { new(), new(), new() };
    private readonly List<Button> _scratchButtons = new();

    private void AttachInputHook()
    {
        _inputHook ??= new InputHook(this);
        if (_inputHook.Attached)
        {
            return;
        }

        // after the UI system, which delivers the frame's presses and turns the wheel
        UiSystem.For(Engine);
        Engine.AddFrameSystem(_inputHook);
        _inputHook.Attached = true;
    }

    private void DetachInputHook()
    {
        if (_inputHook is { Attached: true })
        {
            Engine.RemoveFrameSystem(_inputHook);
            _inputHook.Attached = false;
        }
    }

    private void FindKeyButtons()
    {
        for (int i = 0; i < 3; i++)
        {
            _steerButtons[i].Clear();
            _accelButtons[i].Clear();
            SceneObject? panel = i < user_ui_control_panel.Length ? user_ui_control_panel[i] : null;
            if (panel == null)
            {
                continue;
            }

            _scratchButtons.Clear();
            panel.GetComponentsInChildren(_scratchButtons, includeInactive: true);
            foreach (Button b in _scratchButtons)
            {
                if (b.binding is "steerLeft" or "steerRight")
                {
                    _steerButtons[i].Add(b);
                }
                else if (b.binding == "accelerator")
                {
                    _accelButtons[i].Add(b);
                }
            }
        }

        _scratchButtons.Clear();
    }

    private void EarlyInput()
    {
        if (IsDestroyed || !Object.ActiveInHierarchy || !check_steer)
        {
            return;
        }

        ManageSteerInputs();
        if (vc == null || _activeActor < 0 || _activeActor > 2)
        {
            return;
        }

        float dt = Time.DeltaTime;
        if (ControlMode == 0)
        {
            vc.steerInput = Eased(_steerButtons[_activeActor], _steerWanted, ref _steerKeyed, ref _steerSource, dt, vc.steerInput);
        }

        vc.throttleInput = Eased(_accelButtons[_activeActor], _throttleWanted, ref _throttleKeyed, ref _throttleSource, dt, vc.throttleInput);
        CapForkApproach(vc);
    }

    /// <summary>
    /// How fast, units/s, the forklift may drive its forks at the box it is to lift while the box stands within the fork
    /// guide's reach ahead of the tips, short of them or over the forks still on the floor. At a run the tips shove a
    /// 40 kg pallet along or knock its box over before a driver can stop; at this pace a touch only nudges it, and the
    /// last metre is driven at a creep a person can stop to the centimetre. Backing off is never held back.
    /// </summary>
    public float fork_approach_speed = 1.2f;

    /// <summary>The creep, units/s, once the fork tips are at the pallet's edge (the guide's "Forks not under yet"): a
    /// blade tip that meets a pallet's block at walking pace spins the 40 kg pallet on the spot.</summary>
    public float fork_edge_speed = 0.6f;

    private ForkGuide? _forkGuide;
    private bool _forkGuideLooked;

    private void CapForkApproach(VehicleController c)
    {
        if (_activeActor != (int)CharacterState.fork)
        {
            return;
        }

        if (!_forkGuideLooked)
        {
            _forkGuideLooked = true;
            _forkGuide = Scene.FindComponent<ForkGuide>();
        }

        // the forks lead on negative throttle
        ForkGuide? g = _forkGuide;
        bool atTheBox = c.throttleInput < 0f && g != null && g.Box != null && !g.IsRaised && (g.IsApproaching || g.IsShort || g.IsGlowing);
        c.speedLimit = !atTheBox ? float.PositiveInfinity : g!.IsShort ? fork_edge_speed : fork_approach_speed;
    }

    /// <summary>
    /// The input to give the vehicle: as the buttons' listeners set it (<paramref name="current"/>) while a pointer holds
    /// one, eased toward <paramref name="wanted"/> while a key holds one or after a key let go.
    /// </summary>
    private static float Eased(List<Button> buttons, float wanted, ref float keyed, ref Source source, float dt, float current)
    {
        Source now = Source.None;
        for (int i = 0; i < buttons.Count; i++)
        {
            Button b = buttons[i];
            if (b.IsShortcutHeld)
            {
                now = Source.Key;
            }
            else if (b.IsPressed)
            {
                now = Source.Pointer;
                break;
            }
        }

        if (now != Source.None)
        {
            source = now;
        }

        if (source != Source.Key)
        {
            keyed = current;
            return current;
        }

        keyed = KeyRamp(keyed, wanted, dt);
        if (now == Source.None && keyed == 0f)
        {
            source = Source.None;
        }

        return keyed;
    }

    /// <summary>Moves a key-driven input toward <paramref name="target"/>: away from 0 at the ramp-up rate, toward 0 at the ramp-down rate.</summary>
    public static float KeyRamp(float value, float target, float dt)
    {
        if (dt <= 0f)
        {
            return value;
        }

        float up = dt / KeyRampUpSeconds;
        float down = dt / KeyRampDownSeconds;
        if (value != 0f && (target == 0f || MathF.Sign(target) != MathF.Sign(value) || MathF.Abs(target) < MathF.Abs(value)))
        {
            // back toward 0 (or toward a smaller value of the same sign) first
            float floor = MathF.Sign(target) == MathF.Sign(value) ? MathF.Abs(target) : 0f;
            float mag = MathF.Max(floor, MathF.Abs(value) - down);
            return MathF.Sign(value) * mag;
        }

        float next = MathF.Abs(value) + up;
        return MathF.Sign(target) * MathF.Min(MathF.Abs(target), next);
    }
}
