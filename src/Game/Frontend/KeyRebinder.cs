using DepotShift.Platform.Audio;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;

namespace DepotShift.Game.Frontend;

/// <summary>
/// The key list of the settings menu: one button per action showing its key; choosing one waits for the next key press
/// and binds it ("bind:Gear"), Escape cancels, a key another action holds is shown and refused, "reset" restores every
/// default. Changes take effect at once: the controls and their key caps read the same table.
/// Keyboard and pad: ↑ ↓ move the outlined focus over the actions and then "Reset keys" (the first action has it when the
/// list opens; it stops at the ends), Enter (pad A) chooses the focused row, Esc or pad B backs out.
/// </summary>
public sealed class KeyRebinder : Behaviour
{
    /// <summary>The key text of each action's button, in <see cref="InputAction"/> order.</summary>
    public Text?[] key_texts = Array.Empty<Text?>();

    /// <summary>What is going on: the prompt while waiting, a refusal, or the hint.</summary>
    public Text? prompt_text;

    public AudioClip? click;

    private static readonly string[] ActionNames =
        { "Accelerate", "Brake", "Steer left", "Steer right", "Gear", "Camera", "Pause", "Main button", "Back", "Lift up", "Lift down", "Reset vehicle" };

    private const string Hint = "Choose an action (\u2191 \u2193, Enter), then press its new key.";

    private static readonly string[] BindEvents = BuildBindEvents();

    // keys the game's own buttons hold outside the table: taking one would press two things at once
    private static readonly Key[] Reserved = { Key.F11, Key.F1, Key.Tab, Key.Q };
    private static readonly string[] ReservedUse = { "fullscreen", "help", "the settings", "the high view and the forklift's reverse" };

    /// <summary>The outline of each row, in <see cref="InputAction"/> order and then the reset button's.</summary>
    public SceneObject?[] focus_marks = Array.Empty<SceneObject?>();

    private readonly FocusList _focus = new();
    private long _openedFrame = -1;
    private InputAction? _waiting;
    private int _shownVersion = -1;

    /// <summary>The action waiting for its key, if any.</summary>
    public InputAction? Waiting => _waiting;

    /// <summary>The focused row: an action's index, or <see cref="InputBindings.Count"/> for "Reset keys".</summary>
    public int FocusedRow => _focus.Index;

    public static string NameOf(InputAction action) => ActionNames[(int)action];

    private InputBindings Table => InputBindings.For(Engine);

    protected override void OnStart()
    {
        if (prompt_text != null)
        {
            prompt_text.text = Hint;
        }

        Refresh();
    }

    protected override void OnEnabled()
    {
        // the list opens with its first row focused; the key that opened it does not also choose that row
        _focus.SetRows(InputBindings.Count + 1, focus_marks);
        _openedFrame = Time.FrameCount;
    }

    protected override void OnDisabled()
    {
        StopWaiting();
        if (Engine.GetService<UiSystem>() is { } ui)
        {
            ui.ShortcutsSuspended = false;
        }
    }

    public void btnEvents(string name)
    {
        if (name == "close")
        {
            StopWaiting();
            Object.SetActive(false);
            return;
        }

        if (name == "reset")
        {
            StopWaiting();
            Table.ResetToDefaults();
            Say("Every key is back to its default.");
        }
        else if (name.StartsWith("bind:", StringComparison.Ordinal) && Enum.TryParse(name.AsSpan(5), out InputAction action))
        {
            _waiting = action;
            UiSystem.For(Engine).ShortcutsSuspended = true;
            Say("Press a key for " + NameOf(action) + " (Esc cancels)");
        }

        Refresh();
        GetComponent<AudioSource>()?.PlayOneShot(click, 1f);
    }

    protected override void OnUpdate()
    {
        if (_waiting is InputAction action)
        {
            Key pressed = FirstPressed();
            if (pressed == Key.Escape || Input.ButtonPressed(PadButton.B))
            {
                StopWaiting();
                Say(Hint);
            }
            else if (pressed != Key.None)
            {
                StopWaiting();
                int reserved = Array.IndexOf(Reserved, pressed);
                if (reserved >= 0)
                {
                    Say(KeyLabels.Of(pressed) + " is for " + ReservedUse[reserved] + ": not changed.");
                }
                else if (Table.TryRebind(action, pressed, out InputAction? holder))
                {
                    Say(NameOf(action) + " is now " + KeyLabels.Of(pressed) + ".");
                }
                else if (holder is InputAction other)
                {
                    Say(KeyLabels.Of(pressed) + " is already " + NameOf(other) + ": not changed.");
                }
                else
                {
                    Say(Hint);
                }
            }
        }
        else if (UiSystem.For(Engine).ShortcutsSuspended && NoKeyHeld())
        {
            // the key just bound is let go before the controls take keys again
            UiSystem.For(Engine).ShortcutsSuspended = false;
        }
        else if (!UiSystem.For(Engine).ShortcutsSuspended && Time.FrameCount != _openedFrame)
        {
            if (Table[InputAction.Back].Pad is PadButton back && Input.ButtonPressed(back))
            {
                btnEvents("close");
                return;
            }

            if (_focus.Read(Input, Table) == FocusCommand.Activate)
            {
                btnEvents(_focus.Index < InputBindings.Count ? BindEvents[_focus.Index] : "reset");
            }
        }

        if (_shownVersion != Table.Version)
        {
            Refresh();
        }
    }

    /// <summary>Shows every action's key.</summary>
    public void Refresh()
    {
        InputBindings t = Table;
        _shownVersion = t.Version;
        for (int i = 0; i < key_texts.Length && i < InputBindings.Count; i++)
        {
            if (key_texts[i] is { } text)
            {
                string? cap = KeyLabels.KeyCap(t[(InputAction)i]);
                text.text = cap ?? "-";
            }
        }
    }

    private void StopWaiting() => _waiting = null;

    private static string[] BuildBindEvents()
    {
        var e = new string[InputBindings.Count];
        for (int i = 0; i < e.Length; i++)
        {
            e[i] = "bind:" + (InputAction)i;
        }

        return e;
    }

    private void Say(string s)
    {
        if (prompt_text != null)
        {
            prompt_text.text = s;
        }
    }

    private Key FirstPressed()
    {
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (Input.KeyPressed((Key)k))
            {
                return (Key)k;
            }
        }

        return Key.None;
    }

    private bool NoKeyHeld()
    {
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (Input.KeyHeld((Key)k))
            {
                return false;
            }
        }

        return true;
    }
}
