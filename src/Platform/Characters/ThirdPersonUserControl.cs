using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;

namespace DepotShift.Platform.Characters;

/// <summary>
/// Feeds the movement from a joystick (an <see cref="IAxisSource"/> on <see cref="joystick"/>, or set
/// <see cref="AxisSource"/> in code); with no joystick, WASD and the arrow keys. Vertical moves away from the camera
/// (<see cref="cameraTransform"/>, or world +z without one), horizontal to its right. Disabled, it reads nothing.
/// </summary>
public sealed class ThirdPersonUserControl : Component
{
    public SceneObject? joystick;
    public SceneObject? cameraTransform;

    private IAxisSource? _source;
    private ThirdPersonMovement? _movement;

    public IAxisSource? AxisSource
    {
        get
        {
            if (_source == null && joystick != null) _source = FindSource(joystick);
            return _source;
        }
        set => _source = value;
    }

    private static IAxisSource? FindSource(SceneObject o)
    {
        IReadOnlyList<Component> cs = o.Components;
        for (int i = 0; i < cs.Count; i++)
        {
            if (cs[i] is IAxisSource s) return s;
        }

        return null;
    }

    protected override void OnUpdate()
    {
        _movement ??= Object.GetComponent<ThirdPersonMovement>();
        if (_movement == null) return;
        float h = 0f, v = 0f;
        IAxisSource? src = AxisSource;
        if (src != null)
        {
            h = src.Horizontal;
            v = src.Vertical;
        }
        else
        {
            InputState input = Input;
            InputBindings table = InputBindings.For(Engine);
            if (table.KeyHeld(input, InputAction.Accelerator)) v += 1f;
            if (table.KeyHeld(input, InputAction.Brake)) v -= 1f;
            if (table.KeyHeld(input, InputAction.SteerRight)) h += 1f;
            if (table.KeyHeld(input, InputAction.SteerLeft)) h -= 1f;
        }

        h = float.IsFinite(h) ? Math.Clamp(h, -1f, 1f) : 0f;
        v = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        Vector3 fwd = Vector3.UnitZ, right = Vector3.UnitX;
        if (cameraTransform != null)
        {
            Vector3 f = cameraTransform.Forward;
            f.Y = 0f;
            if (f.LengthSquared() > 1e-6f)
            {
                fwd = Vector3.Normalize(f);
                right = new Vector3(fwd.Z, 0f, -fwd.X);
            }
        }

        _movement.Move(fwd * v + right * h);
    }

    protected override void OnDisabled()
    {
        (_movement ?? Object.GetComponent<ThirdPersonMovement>())?.Move(Vector3.Zero);
    }
}
