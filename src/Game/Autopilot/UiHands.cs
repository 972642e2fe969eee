using System.Numerics;
using DepotShift.Platform.Input;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Autopilot;

/// <summary>
/// The autopilot's fingers: one touch point per slot, held on an on-screen widget for as long as it is wanted
/// and lifted when it is not. Everything goes through the engine's input, as a player's touches would.
/// </summary>
internal sealed class UiHands
{
    public const int Accelerator = 0;
    public const int Brake = 1;
    public const int SteerPositive = 2;
    public const int SteerNegative = 3;
    public const int Lever = 4;
    /// <summary>The on-foot joystick; the lift lever is never shown with it, so they share a finger.</summary>
    public const int Stick = 4;
    public const int Tapping = 5;
    private const int Slots = 6;
    private const int BaseId = InputState.VirtualPointerBase;

    private readonly Vector2[] _pos = new Vector2[Slots];
    private readonly bool[] _want = new bool[Slots];
    private readonly bool[] _held = new bool[Slots];
    private readonly UiWidget?[] _widget = new UiWidget?[Slots];
    private readonly int[] _frames = new int[Slots];
    private int _tapCooldown;

    /// <summary>Holds slot <paramref name="slot"/> on <paramref name="w"/> this frame, at its centre or at <paramref name="at"/>.</summary>
    public void Hold(int slot, UiWidget? w, Vector2? at = null)
    {
        if (w == null || !w.IsActiveAndEnabled)
        {
            return;
        }

        if (_held[slot] && !ReferenceEquals(_widget[slot], w))
        {
            return; // lift the old touch first; the new one lands next frame
        }

        _want[slot] = true;
        _widget[slot] = w;
        _pos[slot] = at ?? w.ScreenRect.Center;
    }

    /// <summary>Taps a button (down this frame, up the next), at most every few frames.</summary>
    public bool Tap(UiWidget? w)
    {
        if (w == null || !w.IsActiveAndEnabled || _tapCooldown > 0 || _held[Tapping])
        {
            return false;
        }

        Hold(Tapping, w);
        _tapCooldown = 4;
        return true;
    }

    public bool IsHeld(int slot) => _held[slot];

    /// <summary>Writes this frame's touches into the input and forgets the wishes.</summary>
    public void Flush(InputState input)
    {
        if (_tapCooldown > 0) _tapCooldown--;
        for (int i = 0; i < Slots; i++)
        {
            // a touch that something else caught (a fading overlay) is lifted and placed again
            bool missed = _held[i] && _frames[i] >= 2 && !Pressed(_widget[i]);
            if (_want[i] && !missed)
            {
                input.SetPointer(BaseId + i, _pos[i], true);
                _held[i] = true;
                _frames[i]++;
            }
            else if (_held[i])
            {
                input.SetPointer(BaseId + i, _pos[i], false);
                _held[i] = false;
                _widget[i] = null;
                _frames[i] = 0;
            }

            _want[i] = false;
        }
    }

    private static bool Pressed(UiWidget? w) => w switch
    {
        Button b => b.IsPressed,
        Slider s => s.IsPressed,
        Joystick j => j.IsHeld,
        _ => true,
    };

    /// <summary>Lifts every touch (a new scene).</summary>
    public void Reset()
    {
        Array.Clear(_want);
        Array.Clear(_held);
        Array.Clear(_widget);
        Array.Clear(_frames);
        _tapCooldown = 0;
    }
}
