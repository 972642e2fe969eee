using System.Numerics;
using DepotShift.Platform.Input;

namespace DepotShift.Platform.UI;

/// <summary>
/// An on-screen steering wheel. Dragging a pointer around its centre turns it (up to ±<see cref="maxAngle"/> degrees,
/// clockwise positive); released, it springs back to straight at <see cref="returnSpeed"/> degrees per second. While it is
/// shown, A/D and ←/→ turn it at <see cref="keySpeed"/> and the gamepad's left stick sets it directly.
/// <see cref="Value"/> is the turn as −1 (full left) … 1 (full right). The painter draws the object's image rotated by <see cref="Angle"/>.
/// </summary>
public sealed class SteeringWheel : UiWidget
{
    private int _pointer = -1;
    private float _lastPointerAngle;

    public float maxAngle = 200f;
    public float returnSpeed = 400f;
    public float keySpeed = 360f;
    public Key leftKey = Key.A;
    public Key leftKey2 = Key.Left;
    public Key rightKey = Key.D;
    public Key rightKey2 = Key.Right;
    public bool useGamepad = true;
    public bool showShortcut = true;

    /// <summary>The wheel's turn in degrees, clockwise positive.</summary>
    public float Angle { get; private set; }

    /// <summary>The turn in −1..1.</summary>
    public float Value => maxAngle > 0f ? Math.Clamp(Angle / maxAngle, -1f, 1f) : 0f;

    public bool IsHeld => _pointer >= 0;

    public string KeyCapLabel => "A/D";

    internal override bool KeepsDrag => true;

    internal override bool IsBusy => IsHeld;

    /// <summary>Turns the wheel to an angle (clamped), as a drag would.</summary>
    public void SetAngle(float degrees) => Angle = Math.Clamp(degrees, -maxAngle, maxAngle);

    internal override void PointerDown(in PointerEvent e)
    {
        if (_pointer >= 0)
        {
            return;
        }

        _pointer = e.PointerId;
        _lastPointerAngle = AngleOf(e.Position);
    }

    internal override void PointerDrag(in PointerEvent e)
    {
        if (e.PointerId != _pointer)
        {
            return;
        }

        Vector2 c = ScreenRect.Center;
        if (Vector2.DistanceSquared(e.Position, c) < 16f)
        {
            return; // too close to the centre to tell a direction
        }

        float a = AngleOf(e.Position);
        SetAngle(Angle + UiMath.DeltaAngle(_lastPointerAngle, a));
        _lastPointerAngle = a;
    }

    internal override void PointerUp(in PointerEvent e, bool inside) => PointerCancel(e.PointerId);

    internal override void PointerCancel(int pointerId)
    {
        if (pointerId == _pointer)
        {
            _pointer = -1;
        }
    }

    internal override void ReleaseAll() => _pointer = -1;

    // keys set on the wheel itself win; left at their defaults, the wheel follows the steerLeft / steerRight bindings
    private bool LeftHeld(InputState input) => leftKey == Key.A && leftKey2 == Key.Left
        ? InputBindings.For(Engine).KeyHeld(input, InputAction.SteerLeft)
        : input.KeyHeld(leftKey) || input.KeyHeld(leftKey2);

    private bool RightHeld(InputState input) => rightKey == Key.D && rightKey2 == Key.Right
        ? InputBindings.For(Engine).KeyHeld(input, InputAction.SteerRight)
        : input.KeyHeld(rightKey) || input.KeyHeld(rightKey2);

    internal override void Tick(UiSystem ui, float dt)
    {
        if (_pointer >= 0)
        {
            return;
        }

        InputState input = ui.Input;
        float dir = (RightHeld(input) ? 1f : 0f) - (LeftHeld(input) ? 1f : 0f);
        float stick = useGamepad && input.GamepadConnected ? input.Axis(PadAxis.LeftX) : 0f;
        if (dir != 0f)
        {
            SetAngle(UiMath.MoveTowards(Angle, dir * maxAngle, keySpeed * dt));
        }
        else if (MathF.Abs(stick) > 0.01f)
        {
            SetAngle(stick * maxAngle);
        }
        else
        {
            Angle = UiMath.MoveTowards(Angle, 0f, returnSpeed * dt);
        }
    }

    private float AngleOf(Vector2 p)
    {
        Vector2 d = p - ScreenRect.Center;

        // screen y grows downwards, so atan2 grows clockwise
        return MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
    }
}
