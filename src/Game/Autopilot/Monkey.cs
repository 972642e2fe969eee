/*
 * Plays by running one timed action at a time. Each BeforeFrame call first lets Watch update the
 * report figures, then either releases a finished action, picks a new one with Choose, or
 * continues the current one by writing its state into the engine's InputState. The countdown
 * _actionFrames ties these steps together: Choose sets it, BeforeFrame lowers it, and zero leads
 * to End and a short pause. CollectShown refreshes both the list of usable controls and the
 * _quitShown flag, so it has to run before either is read.
 */
using System.Numerics;
using DepotShift.Game.Frontend;
using DepotShift.Platform.Core;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Input;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Autopilot;

/// <summary>
/// A seeded random player for soak runs: taps, holds and drags on whatever controls are shown, presses the game's
/// keys and moves the pad's sticks and triggers, in every scene from the consent question to the levels. The same
/// seed gives the same run. It never asks to quit (it leaves the exit dialog's "yes" alone) and, with the host's
/// recording opener, opens no address. It keeps the figures a soak run reports (<see cref="IMonkeyStats"/>).
/// </summary>
public sealed class Monkey : IFrameDriver, IMonkeyStats
{
    /// <summary>
    /// Presses and drags share this id, and End releases the same one, so at most one of the
    /// monkey's pointers is down at a time.
    /// </summary>
    private const int PointerId = 950;

    /// <summary>
    /// Entries are drawn with equal chance, so repeats are weights: W fills 3 of the 19 places.
    /// </summary>
    private static readonly Key[] Keys =
    {
        Key.W, Key.W, Key.W, Key.S, Key.A, Key.D, Key.Up, Key.Down, Key.Left, Key.Right,
        Key.G, Key.C, Key.Q, Key.R, Key.F, Key.Escape, Key.Enter, Key.Space, Key.E,
    };

    private static readonly PadButton[] PadButtons = { PadButton.A, PadButton.B, PadButton.X, PadButton.Y, PadButton.Start };

    /// <summary>
    /// One sequence feeds every choice, so adding, removing or reordering a draw changes all later
    /// actions for a given seed.
    /// </summary>
    private readonly Random _rng;
    private readonly List<UiWidget> _shown = new(64);
    private readonly bool[] _seenScenes = new bool[8];
    private Action _action;
    private int _actionFrames;
    private Vector2 _from;
    private Vector2 _to;
    private int _dragLength;
    private Key _key;
    private PadButton _pad;
    private Vector2 _stick;
    private float _throttle;
    private float _brake;
    private Scene? _scene;
    /// <summary>
    /// Differs from the -2 that Watch uses for "no level panel", so the first Watch registers a
    /// change and the stuck clock starts from zero.
    /// </summary>
    private int _panel = int.MinValue;
    private long _invocations = -1;
    private double _stuck;
    private int _scenesVisited;
    private bool _quitShown;

    public Monkey(int seed)
    {
        Seed = seed;
        _rng = new Random(seed);
    }

    private enum Action
    {
        /// <summary>
        /// The default value: a new monkey has nothing to release and chooses on its first frame.
        /// </summary>
        None,
        Press,
        Drag,
        Key,
        Pad,
        Idle,
    }

    public int Seed { get; }

    public int ScenesVisited => _scenesVisited;

    public int LevelsStarted { get; private set; }

    public double StuckSecondsMax { get; private set; }

    public void BeforeFrame(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        Watch(engine);
        InputState input = engine.Input;
        if (_actionFrames <= 0)
        {
            // None and Idle hold no input, so they go straight on to Choose; anything else must be
            // released first.
            if (_action is not Action.None and not Action.Idle)
            {
                // let the last action's effect (a panel opening) show before choosing the next
                End(input);
                _action = Action.Idle;
                _actionFrames = 2;
                return;
            }

            Choose(engine);
        }

        // Checked on every frame of the action, because the dialog can open after Enter or A was
        // chosen. The frames left over are then spent idle.
        if ((_action == Action.Key && _key == Key.Enter) || (_action == Action.Pad && _pad == PadButton.A))
        {
            CollectShown(engine);
            if (_quitShown)
            {
                End(input); // the exit dialog came up: its main button is "yes"
                _action = Action.Idle;
            }
        }

        // Lowered before use, so the last frame of an action sees 0 and sends the release: a press
        // of 2 frames is down for one and up on the next.
        _actionFrames--;
        switch (_action)
        {
            case Action.Press:
                input.SetPointer(PointerId, _from, _actionFrames > 0);
                break;
            case Action.Drag:
                // Runs from 0 to 1. With a length of 10 the count goes from 10 to 0, giving 0, 0.1
                // and so on up to 1, where the pointer lifts at _to.
                float t = _dragLength <= 0 ? 1f : 1f - (Math.Max(_actionFrames, 0) / (float)_dragLength);
                input.SetPointer(PointerId, Vector2.Lerp(_from, _to, t), _actionFrames > 0);
                break;
            case Action.Key:
                input.SetKey(_key, _actionFrames > 0);
                break;
            case Action.Pad:
                input.GamepadConnected = true;
                input.SetAxis(PadAxis.LeftX, _stick.X);
                input.SetAxis(PadAxis.LeftY, _stick.Y);
                input.SetAxis(PadAxis.RightTrigger, _throttle);
                input.SetAxis(PadAxis.LeftTrigger, _brake);
                // The sticks and triggers act for the whole action, but the button is down only
                // while the count is 2 or 1, and is let go at 0.
                input.SetButton(_pad, _actionFrames > 0 && _actionFrames < 3);
                break;
        }
    }

    /// <summary>Scene, panel and listener changes: the figures of the report.</summary>
    private void Watch(Engine engine)
    {
        bool moved = false;
        if (!ReferenceEquals(engine.Scene, _scene))
        {
            _scene = engine.Scene;
            moved = true;
            int index = engine.Scenes.ActiveBuildIndex;
            // Each build index from 0 to 7 is counted once; others are ignored, and the array
            // length sets that limit.
            if (index >= 0 && index < _seenScenes.Length && !_seenScenes[index])
            {
                _seenScenes[index] = true;
                _scenesVisited++;
            }

            // Counts each change to a new scene object with build index 4, so loading that scene
            // again counts again.
            if (index == 4)
            {
                LevelsStarted++;
            }
        }

        int panel = engine.Scenes.ActiveBuildIndex == 4 && engine.GetService<IGameStatus>() is IGameStatus g ? g.Panel : -2;
        if (panel != _panel)
        {
            _panel = panel;
            moved = true;
        }

        // Only a difference from the last value matters: a listener call shows that something
        // responded, even when scene and panel stay the same.
        long calls = SceneEvent.Invocations;
        if (calls != _invocations)
        {
            _invocations = calls;
            moved = true;
        }

        // Adds up time over frames without any change. Two quiet frames of 0.5 s give 1.0; the
        // next change resets this to 0 while the maximum keeps 1.0.
        _stuck = moved ? 0 : _stuck + engine.Time.RealDeltaTime;
        if (_stuck > StuckSecondsMax)
        {
            StuckSecondsMax = _stuck;
        }
    }

    /// <summary>Lets go of whatever the last action held.</summary>
    private void End(InputState input)
    {
        // Remembered because the field is cleared before the switch. Pad axes are returned to zero
        // only here, so skipping End would leave the sticks and triggers applied.
        Action was = _action;
        _action = Action.None;
        switch (was)
        {
            case Action.Press:
            case Action.Drag:
                input.SetPointer(PointerId, was == Action.Drag ? _to : _from, false);
                break;
            case Action.Key:
                input.SetKey(_key, false);
                break;
            case Action.Pad:
                input.SetAxis(PadAxis.LeftX, 0f);
                input.SetAxis(PadAxis.LeftY, 0f);
                input.SetAxis(PadAxis.RightTrigger, 0f);
                input.SetAxis(PadAxis.LeftTrigger, 0f);
                input.SetButton(_pad, false);
                break;
        }
    }

    private void Choose(Engine engine)
    {
        // Must come first: the widget pick needs the fresh list, and ExitDialogShown only reads
        // the flag set here.
        CollectShown(engine);
        int roll = _rng.Next(100);
        Vector2 screen = engine.ScreenSize;
        // With no usable control shown, rolls below 50 fall through to the key branch, raising its
        // share from 22 to 72 in 100.
        if (roll < 50 && _shown.Count > 0)
        {
            UiWidget w = _shown[_rng.Next(_shown.Count)];
            if (w is Button)
            {
                // mostly taps; now and then a long hold (pedals, steering buttons)
                _action = Action.Press;
                _from = Inside(w.ScreenRect);
                // One press in four lasts 20 to 179 frames, the rest 2 to 4; the upper bound of
                // Next is exclusive.
                _actionFrames = _rng.Next(4) == 0 ? _rng.Next(20, 180) : _rng.Next(2, 5);
            }
            else
            {
                _action = Action.Drag;
                _from = Inside(w.ScreenRect);
                _to = _from + new Vector2(_rng.Next(-300, 301), _rng.Next(-200, 201));
                _dragLength = _rng.Next(10, 90);
                // One frame more than the length, so the drag begins exactly at _from after the
                // first decrement.
                _actionFrames = _dragLength + 1;
            }
        }
        else if (roll < 72)
        {
            _action = Action.Key;
            _key = Keys[_rng.Next(Keys.Length)];
            if (_key == Key.Enter && ExitDialogShown())
            {
                _key = Key.Escape; // Enter would press the dialog's main button, "yes"
            }

            // The listed keys get a single frame down and one up; the others, such as the driving
            // keys, may be held for up to 148 frames.
            _actionFrames = _key is Key.Escape or Key.Enter or Key.G or Key.C or Key.Q ? 2 : _rng.Next(5, 150);
        }
        else if (roll < 85)
        {
            _action = Action.Pad;
            // The axes are drawn separately from -1 up to 1, so a diagonal can be longer than 1.
            _stick = new Vector2((float)((_rng.NextDouble() * 2) - 1), (float)((_rng.NextDouble() * 2) - 1));
            _throttle = _rng.Next(2) == 0 ? (float)_rng.NextDouble() : 0f;
            _brake = _rng.Next(4) == 0 ? (float)_rng.NextDouble() : 0f;
            _pad = PadButtons[_rng.Next(PadButtons.Length)];
            if (_pad == PadButton.A && ExitDialogShown())
            {
                _pad = PadButton.B;
            }

            _actionFrames = _rng.Next(20, 150);
        }
        else if (roll < 93)
        {
            _action = Action.Press; // a tap anywhere, on nothing in particular
            // The lower limit of 1 keeps the bounds valid when the screen has no size; the tap
            // then lands at 0, 0.
            _from = new Vector2(_rng.Next((int)Math.Max(1, screen.X)), _rng.Next((int)Math.Max(1, screen.Y)));
            _actionFrames = 2;
            if (UiSystem.For(engine).WidgetAt(_from) is Button b && Quits(b))
            {
                _action = Action.Idle; // that spot is the exit dialog's "yes"
            }
        }
        else
        {
            _action = Action.Idle;
            _actionFrames = _rng.Next(5, 60);
        }
    }

    /// <summary>
    /// Stays within the middle 60 percent of each side, away from the edges: a rectangle at X 10
    /// with width 100 gives 30 to 90.
    /// </summary>
    private Vector2 Inside(UiRect r) =>
        new(r.X + (r.W * (0.2f + (0.6f * (float)_rng.NextDouble()))), r.Y + (r.H * (0.2f + (0.6f * (float)_rng.NextDouble()))));

    /// <summary>The controls a player could touch now: shown, interactable, reachable, and none that quits the game.</summary>
    private void CollectShown(Engine engine)
    {
        _shown.Clear();
        _quitShown = false;
        UiSystem ui = UiSystem.For(engine);
        IReadOnlyList<UiNode> nodes = ui.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            UiWidget? w = nodes[i].Widget;
            if (w == null || !w.IsVisible || !w.interactable || w.ScreenRect.W < 2 || w.ScreenRect.H < 2 || !ui.IsReachable(w))
            {
                continue;
            }

            // Tested before the list is filled, so the quitting button raises the flag but can't
            // be picked by Choose.
            if (w is Button b && Quits(b))
            {
                _quitShown = true;
                continue;
            }

            if (w is Button or Slider or SteeringWheel or Joystick or ScrollView)
            {
                _shown.Add(w);
            }
        }
    }

    private bool ExitDialogShown() => _quitShown;

    /// <summary>The main menu's exit dialog "yes": the one button that ends the process.</summary>
    private static bool Quits(Button b)
    {
        IReadOnlyList<BoundListener> bound = b.onClick.Bound;
        for (int i = 0; i < bound.Count; i++)
        {
            // Recognition rests on the listener's target type and the exact ending of its
            // description, so changing either makes the button an ordinary one to the monkey.
            if (bound[i].Target is MainMenu && bound[i].Description.EndsWith("(\"yes\")", StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
