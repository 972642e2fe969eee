using System.Numerics;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Input;

namespace DepotShift.Platform.UI;

/// <summary>
/// The on-foot joystick. Dragging moves the knob within the base; <see cref="Horizontal"/> (right +) and
/// <see cref="Vertical"/> (up +) are its offset as −1..1. While shown, WASD, the arrows and the gamepad's left stick move
/// it too. <see cref="ResetOutput"/> zeroes the outputs and leaves the knob where it is; they stay 0 until the pointer
/// moves or the keys or stick change. The knob graphic is the <see cref="handle"/> child (centre-anchored).
/// </summary>
public sealed class Joystick : UiWidget, IAxisSource
{
    private int _pointer = -1;
    private int _lastKeys = -1;
    private Vector2 _lastStick;

    public RectTransform? handle;

    /// <summary>How far the knob travels, as a fraction of the base's radius.</summary>
    public float handleRange = 1f;

    /// <summary>Offsets below this (fraction of the radius) give 0.</summary>
    public float deadZone;

    public bool useKeys = true;
    public bool useGamepad = true;
    public bool showShortcut = true;

    public float Horizontal { get; private set; }

    public float Vertical { get; private set; }

    /// <summary>The knob's offset from the centre in fractions of the radius (screen directions: y down).</summary>
    public Vector2 HandleOffset { get; private set; }

    public bool IsHeld => _pointer >= 0;

    public string KeyCapLabel => "WASD";

    internal override bool KeepsDrag => true;

    internal override bool IsBusy => IsHeld;

    /// <summary>Outputs to 0; the knob graphic stays where it is.</summary>
    public void ResetOutput()
    {
        Horizontal = 0f;
        Vertical = 0f;
    }

    internal override void PointerDown(in PointerEvent e)
    {
        if (_pointer < 0)
        {
            _pointer = e.PointerId;
            MoveTo(e.Position);
        }
    }

    internal override void PointerDrag(in PointerEvent e)
    {
        if (e.PointerId == _pointer)
        {
            MoveTo(e.Position);
        }
    }

    internal override void PointerUp(in PointerEvent e, bool inside) => PointerCancel(e.PointerId);

    internal override void PointerCancel(int pointerId)
    {
        if (pointerId != _pointer)
        {
            return;
        }

        _pointer = -1;
        SetOffset(Vector2.Zero);
    }

    internal override void ReleaseAll()
    {
        if (_pointer >= 0)
        {
            _pointer = -1;
            SetOffset(Vector2.Zero);
        }

        _lastKeys = -1;
    }

    internal override void Tick(UiSystem ui, float dt)
    {
        if (_pointer < 0)
        {
            InputState input = ui.Input;
            int keys = 0;
            if (useKeys)
            {
                // walking keys are the driving ones: accelerator forward, brake back, steering left and right
                InputBindings table = InputBindings.For(Engine);
                keys |= table.KeyHeld(input, InputAction.Accelerator) ? 1 : 0;
                keys |= table.KeyHeld(input, InputAction.Brake) ? 2 : 0;
                keys |= table.KeyHeld(input, InputAction.SteerLeft) ? 4 : 0;
                keys |= table.KeyHeld(input, InputAction.SteerRight) ? 8 : 0;
            }

            Vector2 stick = useGamepad && input.GamepadConnected ? new Vector2(input.Axis(PadAxis.LeftX), input.Axis(PadAxis.LeftY)) : Vector2.Zero;
            bool keysChanged = keys != _lastKeys && _lastKeys != -1;
            bool stickChanged = Vector2.DistanceSquared(stick, _lastStick) > 1e-4f;
            if (_lastKeys == -1 && keys != 0)
            {
                keysChanged = true;
            }

            if (keysChanged || stickChanged)
            {
                Vector2 d;
                if (keys != 0)
                {
                    d = new Vector2(((keys & 8) != 0 ? 1f : 0f) - ((keys & 4) != 0 ? 1f : 0f), ((keys & 2) != 0 ? 1f : 0f) - ((keys & 1) != 0 ? 1f : 0f));
                    if (d != Vector2.Zero)
                    {
                        d = Vector2.Normalize(d);
                    }
                }
                else
                {
                    d = stick;
                }

                SetOffset(d);
            }

            _lastKeys = keys;
            _lastStick = stick;
        }

        PlaceHandle();
    }

    private void MoveTo(Vector2 p)
    {
        UiRect r = ScreenRect;
        float radius = MathF.Max(1f, MathF.Min(r.W, r.H) * 0.5f * handleRange);
        SetOffset((p - r.Center) / radius);
    }

    private void SetOffset(Vector2 d)
    {
        float len = d.Length();
        if (len > 1f)
        {
            d /= len;
            len = 1f;
        }

        HandleOffset = d;
        if (len < deadZone)
        {
            Horizontal = 0f;
            Vertical = 0f;
        }
        else
        {
            Horizontal = d.X;
            Vertical = -d.Y;
        }

        PlaceHandle();
    }

    private void PlaceHandle()
    {
        RectTransform? own = Object.GetComponent<RectTransform>();
        if (handle == null || own == null)
        {
            return;
        }

        Vector2 size = own.Size;
        float radius = MathF.Min(size.X, size.Y) * 0.5f * handleRange;
        handle.anchoredPosition = new Vector2(HandleOffset.X * radius, -HandleOffset.Y * radius); // anchored y counts up
    }
}
