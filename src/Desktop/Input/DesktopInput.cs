using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace DepotShift.Desktop.Input;

/// <summary>
/// Feeds the engine's <see cref="InputState"/> from raylib once per frame, before <c>engine.Step</c>: the window size;
/// the mouse as pointer 0 while its left button is held (it acts as touch), or the real touch points (ids from 100) when
/// raylib reports any; hover position and wheel; the game's keys; gamepad 0's sticks (dead zone applied), triggers
/// (as 0..1) and buttons; and the device acceleration for tilt steering (x from the left stick with a gamepad, else
/// from the mouse's offset from the window centre).
/// </summary>
public sealed class DesktopInput
{
    public const int MousePointerId = 0;
    public const int TouchPointerBase = 100;

    private static readonly (Key Key, KeyboardKey Rl, KeyboardKey Alt)[] KeyMap =
    [
        (Key.W, KeyboardKey.W, KeyboardKey.Null),
        (Key.A, KeyboardKey.A, KeyboardKey.Null),
        (Key.S, KeyboardKey.S, KeyboardKey.Null),
        (Key.D, KeyboardKey.D, KeyboardKey.Null),
        (Key.Up, KeyboardKey.Up, KeyboardKey.Null),
        (Key.Down, KeyboardKey.Down, KeyboardKey.Null),
        (Key.Left, KeyboardKey.Left, KeyboardKey.Null),
        (Key.Right, KeyboardKey.Right, KeyboardKey.Null),
        (Key.G, KeyboardKey.G, KeyboardKey.Null),
        (Key.C, KeyboardKey.C, KeyboardKey.Null),
        (Key.R, KeyboardKey.R, KeyboardKey.Null),
        (Key.F, KeyboardKey.F, KeyboardKey.Null),
        (Key.E, KeyboardKey.E, KeyboardKey.Null),
        (Key.Q, KeyboardKey.Q, KeyboardKey.Null),
        (Key.M, KeyboardKey.M, KeyboardKey.Null),
        (Key.P, KeyboardKey.P, KeyboardKey.Null),
        (Key.Space, KeyboardKey.Space, KeyboardKey.Null),
        (Key.Enter, KeyboardKey.Enter, KeyboardKey.KpEnter),
        (Key.Escape, KeyboardKey.Escape, KeyboardKey.Null),
        (Key.Backspace, KeyboardKey.Backspace, KeyboardKey.Null),
        (Key.Tab, KeyboardKey.Tab, KeyboardKey.Null),
        (Key.F1, KeyboardKey.F1, KeyboardKey.Null),
        (Key.F11, KeyboardKey.F11, KeyboardKey.Null),
        (Key.F12, KeyboardKey.F12, KeyboardKey.Null),
        (Key.LeftShift, KeyboardKey.LeftShift, KeyboardKey.RightShift),
        (Key.D1, KeyboardKey.One, KeyboardKey.Kp1),
        (Key.D2, KeyboardKey.Two, KeyboardKey.Kp2),
        (Key.D3, KeyboardKey.Three, KeyboardKey.Kp3),
    ];

    private static readonly GamepadButton[] PadMap =
    [
        GamepadButton.RightFaceDown, // A
        GamepadButton.RightFaceRight, // B
        GamepadButton.RightFaceLeft, // X
        GamepadButton.RightFaceUp, // Y
        GamepadButton.MiddleRight, // Start
        GamepadButton.MiddleLeft, // Back
        GamepadButton.LeftTrigger1, // left bumper
        GamepadButton.RightTrigger1, // right bumper
        GamepadButton.LeftFaceUp,
        GamepadButton.LeftFaceDown,
        GamepadButton.LeftFaceLeft,
        GamepadButton.LeftFaceRight,
    ];

    private static readonly GamepadAxis[] AxisMap =
    [
        GamepadAxis.LeftX, GamepadAxis.LeftY, GamepadAxis.RightX, GamepadAxis.RightY, GamepadAxis.LeftTrigger, GamepadAxis.RightTrigger,
    ];

    private readonly RawInput _raw = new();

    /// <summary>Gamepad slot read (0 = the first pad).</summary>
    public int Gamepad { get; set; }

    /// <summary>Set false to ignore gamepads (the tilt then follows the mouse).</summary>
    public bool UseGamepad { get; set; } = true;

    /// <summary>The last frame's raw reading.</summary>
    public RawInput Last => _raw;

    /// <summary>
    /// Reads raylib (needs the window) and feeds the engine. Call once per frame before <c>engine.Step</c>; it starts the
    /// input frame itself unless <paramref name="beginFrame"/> is false (the host already called <c>Input.BeginFrame()</c>).
    /// An autopilot that presses keys goes after this call, since this sets every key from the keyboard.
    /// </summary>
    public void Feed(Engine engine, bool beginFrame = true)
    {
        Sample(_raw);
        Apply(engine, _raw, beginFrame);
    }

    /// <summary>Reads this frame's raw input from raylib.</summary>
    public void Sample(RawInput raw)
    {
        raw.ScreenSize = new Vector2(GetScreenWidth(), GetScreenHeight());
        raw.Focused = IsWindowFocused();
        raw.Mouse = GetMousePosition();
        // a click or key tap that starts and ends between two frames still counts as held for this one frame
        raw.MouseLeftHeld = IsMouseButtonDown(MouseButton.Left) || IsMouseButtonPressed(MouseButton.Left) || MouseClickCounter.TakeLeftPresses() > 0;
        raw.Wheel = GetMouseWheelMove();
        int touches = Math.Min(GetTouchPointCount(), RawInput.MaxTouches);
        raw.TouchCount = touches;
        for (int i = 0; i < touches; i++)
        {
            raw.TouchIds[i] = GetTouchPointId(i);
            raw.TouchPositions[i] = GetTouchPosition(i);
        }

        for (int i = 0; i < KeyMap.Length; i++)
        {
            var (k, rl, alt) = KeyMap[i];
            raw.Keys[(int)k] = IsKeyDown(rl) || (alt != KeyboardKey.Null && IsKeyDown(alt));
        }

        // a key tapped and let go between two frames is held for this one frame, so the tap is not lost; every
        // press is counted, so two taps between two frames are two
        Array.Clear(raw.KeyPresses);
        for (int guard = 0; guard < 32; guard++)
        {
            int pressed = GetKeyPressed();
            if (pressed == 0)
            {
                break;
            }

            for (int i = 0; i < KeyMap.Length; i++)
            {
                var (k, rl, alt) = KeyMap[i];
                if ((int)rl == pressed || (alt != KeyboardKey.Null && (int)alt == pressed))
                {
                    raw.Keys[(int)k] = true;
                    raw.KeyPresses[(int)k]++;
                }
            }
        }

        raw.GamepadConnected = UseGamepad && IsGamepadAvailable(Gamepad);
        for (int a = 0; a < AxisMap.Length; a++)
        {
            raw.Axes[a] = raw.GamepadConnected ? GetGamepadAxisMovement(Gamepad, AxisMap[a]) : (a >= (int)PadAxis.LeftTrigger ? -1f : 0f);
        }

        for (int b = 0; b < PadMap.Length; b++)
        {
            raw.Buttons[b] = raw.GamepadConnected && IsGamepadButtonDown(Gamepad, PadMap[b]);
        }
    }

    /// <summary>Turns a raw reading into the engine's input for this frame (no raylib calls; tests use it directly).</summary>
    public static void Apply(Engine engine, RawInput raw, bool beginFrame = true)
    {
        InputState input = engine.Input;
        if (beginFrame)
        {
            input.BeginFrame();
        }

        if (raw.ScreenSize.X > 0f && raw.ScreenSize.Y > 0f)
        {
            engine.ScreenSize = raw.ScreenSize;
        }

        input.WindowFocused = raw.Focused;

        for (int k = 0; k < (int)Key.Count; k++)
        {
            input.SetKey((Key)k, raw.Keys[k]);
            input.SetKeyPresses((Key)k, raw.KeyPresses[k]);
        }

        // the mouse is a touch; real touch points take over while there are any
        if (raw.TouchCount > 0)
        {
            for (int i = 0; i < raw.TouchCount; i++)
            {
                input.SetPointer(TouchPointerBase + raw.TouchIds[i], raw.TouchPositions[i], true);
            }
        }
        else
        {
            input.SetPointer(MousePointerId, raw.Mouse, raw.MouseLeftHeld);
        }

        // only the mouse and the touch points: virtual hands (the autopilot) set their pointers after this
        input.ReleaseUnseenPointers(InputState.VirtualPointerBase);
        input.HoverPosition = raw.Mouse;
        input.Scroll = raw.Wheel;

        input.GamepadConnected = raw.GamepadConnected;
        if (raw.GamepadConnected)
        {
            input.SetAxis(PadAxis.LeftX, InputBindings.DeadZone(raw.Axes[(int)PadAxis.LeftX]));
            input.SetAxis(PadAxis.LeftY, InputBindings.DeadZone(raw.Axes[(int)PadAxis.LeftY]));
            input.SetAxis(PadAxis.RightX, InputBindings.DeadZone(raw.Axes[(int)PadAxis.RightX]));
            input.SetAxis(PadAxis.RightY, InputBindings.DeadZone(raw.Axes[(int)PadAxis.RightY]));
            input.SetAxis(PadAxis.LeftTrigger, InputBindings.Trigger(raw.Axes[(int)PadAxis.LeftTrigger]));
            input.SetAxis(PadAxis.RightTrigger, InputBindings.Trigger(raw.Axes[(int)PadAxis.RightTrigger]));
        }
        else
        {
            for (int a = 0; a < (int)PadAxis.Count; a++)
            {
                input.SetAxis((PadAxis)a, 0f);
            }
        }

        for (int b = 0; b < (int)PadButton.Count; b++)
        {
            input.SetButton((PadButton)b, raw.GamepadConnected && raw.Buttons[b]);
        }

        float tilt = InputBindings.Tilt(raw.GamepadConnected, raw.Axes[(int)PadAxis.LeftX], raw.Mouse.X, raw.ScreenSize.X);
        input.Acceleration = new Vector3(tilt, 0f, 0f);
    }
}
