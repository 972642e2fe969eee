using System.Numerics;

namespace DepotShift.Platform.Input;

/// <summary>
/// The input of one frame: pointers with ids, keys, gamepad axes and buttons and the device acceleration.
/// A host feeds it before each frame (<see cref="BeginFrame"/> then the setters); tests set it directly.
/// </summary>
public sealed class InputState
{
    private const int MaxPointers = 10;
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _keysPrev = new bool[(int)Key.Count];
    private readonly int[] _keyPresses = new int[(int)Key.Count];
    private readonly bool[] _buttons = new bool[(int)PadButton.Count];
    private readonly bool[] _buttonsPrev = new bool[(int)PadButton.Count];
    private readonly float[] _axes = new float[(int)PadAxis.Count];
    private readonly Pointer[] _pointers = new Pointer[MaxPointers];
    private readonly bool[] _pointerSeen = new bool[MaxPointers];
    private int _pointerCount;

    /// <summary>Device acceleration in g (x is the tilt that steers in tilt mode).</summary>
    public Vector3 Acceleration { get; set; }

    public bool GamepadConnected { get; set; }

    /// <summary>The window has the keyboard focus (always true headless).</summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Mouse wheel movement this frame.</summary>
    public float Scroll { get; set; }

    /// <summary>Where the mouse is even when no button is held (hover looks), window pixels.</summary>
    public Vector2 HoverPosition { get; set; }

    public int PointerCount => _pointerCount;

    public ref readonly Pointer GetPointer(int index) => ref _pointers[index];

    /// <summary>Starts a new frame: keeps key state for edge detection and ages the pointers.</summary>
    public void BeginFrame()
    {
        Array.Copy(_keys, _keysPrev, _keys.Length);
        Array.Clear(_keyPresses);
        Array.Copy(_buttons, _buttonsPrev, _buttons.Length);
        Scroll = 0f;
        // drop pointers released last frame
        int w = 0;
        for (int i = 0; i < _pointerCount; i++)
        {
            if (_pointers[i].Up)
            {
                continue;
            }

            Pointer p = _pointers[i];
            p.Down = false;
            p.Delta = Vector2.Zero;
            _pointers[w] = p;
            _pointerSeen[w] = false;
            w++;
        }

        _pointerCount = w;
    }

    public void SetKey(Key key, bool held) => _keys[(int)key] = held;

    public bool KeyHeld(Key key) => _keys[(int)key];

    /// <summary>Went down this frame: not held last frame, or let go and pressed again since (a reported press).</summary>
    public bool KeyPressed(Key key) => _keys[(int)key] && (!_keysPrev[(int)key] || _keyPresses[(int)key] > 0);

    /// <summary>
    /// Reports how many times <paramref name="key"/> went down since the last frame, as the host saw it (a key tapped
    /// twice between two frames: 2). A host that reports none leaves the count to the held state's edge.
    /// </summary>
    public void SetKeyPresses(Key key, int presses) => _keyPresses[(int)key] = Math.Max(0, presses);

    /// <summary>How many times the key went down this frame: the reported presses, else 1 on a press edge.</summary>
    public int KeyPressCount(Key key)
    {
        int n = _keyPresses[(int)key];
        return n > 0 ? n : (_keys[(int)key] && !_keysPrev[(int)key] ? 1 : 0);
    }

    public bool KeyReleased(Key key) => !_keys[(int)key] && _keysPrev[(int)key];

    public void SetButton(PadButton button, bool held) => _buttons[(int)button] = held;

    public bool ButtonHeld(PadButton button) => _buttons[(int)button];

    public bool ButtonPressed(PadButton button) => _buttons[(int)button] && !_buttonsPrev[(int)button];

    public bool ButtonReleased(PadButton button) => !_buttons[(int)button] && _buttonsPrev[(int)button];

    public void SetAxis(PadAxis axis, float value) => _axes[(int)axis] = Math.Clamp(value, -1f, 1f);

    public float Axis(PadAxis axis) => _axes[(int)axis];

    /// <summary>Reports pointer <paramref name="id"/> at <paramref name="position"/>, held or not. Call once per frame per live pointer.</summary>
    public void SetPointer(int id, Vector2 position, bool held)
    {
        for (int i = 0; i < _pointerCount; i++)
        {
            if (_pointers[i].Id != id)
            {
                continue;
            }

            ref Pointer p = ref _pointers[i];
            p.Delta = position - p.Position;
            p.Position = position;
            if (held && !p.Held)
            {
                p.Down = true;
            }

            if (!held && p.Held)
            {
                p.Up = true;
            }

            p.Held = held;
            _pointerSeen[i] = true;
            return;
        }

        if (!held || _pointerCount >= MaxPointers)
        {
            return;
        }

        _pointers[_pointerCount] = new Pointer { Id = id, Position = position, Down = true, Held = true };
        _pointerSeen[_pointerCount] = true;
        _pointerCount++;
    }

    /// <summary>
    /// Pointer ids from this one up belong to virtual hands (the autopilot, tests) that set them after the host has fed
    /// the frame's real input; a host releases only the pointers below it.
    /// </summary>
    public const int VirtualPointerBase = 900;

    /// <summary>Releases every held pointer the host did not report this frame (touch points that ended).</summary>
    public void ReleaseUnseenPointers() => ReleaseUnseenPointers(int.MaxValue);

    /// <summary>Releases the held pointers with ids below <paramref name="idLimit"/> that were not reported this frame.</summary>
    public void ReleaseUnseenPointers(int idLimit)
    {
        for (int i = 0; i < _pointerCount; i++)
        {
            if (!_pointerSeen[i] && _pointers[i].Held && _pointers[i].Id < idLimit)
            {
                _pointers[i].Held = false;
                _pointers[i].Up = true;
            }
        }
    }

    /// <summary>Writes this frame's whole input (what the host and any driver fed) for a recording; allocates nothing.</summary>
    public void Save(BinaryWriter w)
    {
        ulong keys = 0;
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i])
            {
                keys |= 1UL << i;
            }
        }

        uint buttons = 0;
        for (int i = 0; i < _buttons.Length; i++)
        {
            if (_buttons[i])
            {
                buttons |= 1u << i;
            }
        }

        w.Write(keys);
        w.Write(buttons);
        for (int i = 0; i < _axes.Length; i++)
        {
            w.Write(_axes[i]);
        }

        Vector3 a = Acceleration;
        w.Write(a.X);
        w.Write(a.Y);
        w.Write(a.Z);
        // bit 0: a gamepad is connected; bit 1: the window has lost the focus (so a replay pauses where the run did)
        w.Write((byte)((GamepadConnected ? 1 : 0) | (WindowFocused ? 0 : 2)));
        w.Write(Scroll);
        w.Write(HoverPosition.X);
        w.Write(HoverPosition.Y);
        w.Write((byte)_pointerCount);
        for (int i = 0; i < _pointerCount; i++)
        {
            ref Pointer p = ref _pointers[i];
            w.Write(p.Id);
            w.Write(p.Position.X);
            w.Write(p.Position.Y);
            w.Write(p.Delta.X);
            w.Write(p.Delta.Y);
            w.Write((byte)((p.Down ? 1 : 0) | (p.Held ? 2 : 0) | (p.Up ? 4 : 0)));
        }

        // the presses the host reported: a key let go and pressed again between two frames reads as held in both, and
        // only its count says it was pressed, so a replay needs it to take the same turn the run took
        int pressed = 0;
        for (int i = 0; i < _keyPresses.Length; i++)
        {
            if (_keyPresses[i] > 0)
            {
                pressed++;
            }
        }

        w.Write((byte)pressed);
        for (int i = 0; i < _keyPresses.Length; i++)
        {
            if (_keyPresses[i] > 0)
            {
                w.Write((byte)i);
                w.Write((byte)Math.Min(_keyPresses[i], byte.MaxValue));
            }
        }
    }

    /// <summary>
    /// Puts back one frame written by <see cref="Save"/> in place of the host's input (call after <see cref="BeginFrame"/>,
    /// so presses and releases still compare with the frame before). Throws <see cref="InvalidDataException"/> on a bad frame.
    /// </summary>
    public void Restore(BinaryReader r)
    {
        ulong keys = r.ReadUInt64();
        uint buttons = r.ReadUInt32();
        for (int i = 0; i < _keys.Length; i++)
        {
            _keys[i] = (keys & (1UL << i)) != 0;
        }

        for (int i = 0; i < _buttons.Length; i++)
        {
            _buttons[i] = (buttons & (1u << i)) != 0;
        }

        for (int i = 0; i < _axes.Length; i++)
        {
            _axes[i] = Math.Clamp(Finite(r.ReadSingle()), -1f, 1f);
        }

        Acceleration = new Vector3(Finite(r.ReadSingle()), Finite(r.ReadSingle()), Finite(r.ReadSingle()));
        byte flags0 = r.ReadByte();
        GamepadConnected = (flags0 & 1) != 0;
        WindowFocused = (flags0 & 2) == 0;
        Scroll = Finite(r.ReadSingle());
        HoverPosition = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
        int count = r.ReadByte();
        if (count > MaxPointers)
        {
            throw new InvalidDataException("a frame has " + count + " pointers");
        }

        for (int i = 0; i < count; i++)
        {
            var p = new Pointer { Id = r.ReadInt32() };
            p.Position = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
            p.Delta = new Vector2(Finite(r.ReadSingle()), Finite(r.ReadSingle()));
            byte flags = r.ReadByte();
            p.Down = (flags & 1) != 0;
            p.Held = (flags & 2) != 0;
            p.Up = (flags & 4) != 0;
            _pointers[i] = p;
            _pointerSeen[i] = true;
        }

        _pointerCount = count;
        int pressed = r.ReadByte();
        if (pressed > _keyPresses.Length)
        {
            throw new InvalidDataException("a frame has presses of " + pressed + " keys");
        }

        for (int i = 0; i < pressed; i++)
        {
            int key = r.ReadByte();
            if (key >= _keyPresses.Length)
            {
                throw new InvalidDataException("a frame has a press of key " + key);
            }

            _keyPresses[key] = r.ReadByte();
        }
    }

    private static float Finite(float f) => float.IsFinite(f) ? f : throw new InvalidDataException("a frame holds a value that is not a number");

    /// <summary>The keys and pad buttons held in the frame before this one, as bit sets (presses compare with them).</summary>
    public void HeldBefore(out ulong keys, out uint buttons)
    {
        keys = 0;
        for (int i = 0; i < _keysPrev.Length; i++)
        {
            if (_keysPrev[i])
            {
                keys |= 1UL << i;
            }
        }

        buttons = 0;
        for (int i = 0; i < _buttonsPrev.Length; i++)
        {
            if (_buttonsPrev[i])
            {
                buttons |= 1u << i;
            }
        }
    }

    /// <summary>
    /// Holds exactly these keys and pad buttons, before the first <see cref="BeginFrame"/> of a replay that starts in the
    /// middle of a run: the first frame then compares its presses with what the recorded run held the frame before.
    /// </summary>
    public void HoldOnly(ulong keys, uint buttons)
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            _keys[i] = (keys & (1UL << i)) != 0;
        }

        for (int i = 0; i < _buttons.Length; i++)
        {
            _buttons[i] = (buttons & (1u << i)) != 0;
        }
    }

    /// <summary>Forgets all state (scene changes in tests).</summary>
    public void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_keysPrev);
        Array.Clear(_keyPresses);
        Array.Clear(_buttons);
        Array.Clear(_buttonsPrev);
        Array.Clear(_axes);
        _pointerCount = 0;
        Acceleration = Vector3.Zero;
    }
}
