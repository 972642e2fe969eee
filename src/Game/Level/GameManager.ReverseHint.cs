using DepotShift.Platform.Core;
using DepotShift.Platform.UI;

namespace DepotShift.Game.LevelPlay;

/// <summary>
/// The reverse hint by the gear button: a driver who holds the brake in the truck or the van at a standstill, expecting
/// it to back up, is told after a second how many presses of the gear key reach reverse (the gear cycles forward,
/// neutral, reverse, neutral). The hint goes once reverse is in, the vehicle moves off or another actor is taken.
/// </summary>
public sealed partial class GameManager
{
    /// <summary>Seconds of braking at a standstill before the hint shows.</summary>
    public const float ReverseHintDelay = 1f;

    /// <summary>Slower than this (m/s) the vehicle stands still; the hint goes once it moves faster than twice this.</summary>
    public const float StandstillSpeed = 0.3f;

    /// <summary>The hint box by the gear button (truck and van); hidden until a driver brakes at a standstill.</summary>
    public SceneObject? reverse_hint;

    /// <summary>Its text: how many presses of the gear key reach reverse.</summary>
    public Text? reverse_hint_text;

    // the gear button of the truck's and of the van's panel, whose key cap the hint names
    private readonly Button?[] _gearButtons = new Button?[3];
    private float _brakeStill;
    private bool _hintShown;
    private string? _hintKey, _hintPad, _hintCap;
    private readonly string?[] _hintTexts = new string?[4];

    /// <summary>Presses of the gear button from the gear now to reverse: 0 in reverse, else 1 to 3.</summary>
    public int PressesToReverse()
    {
        if (gear == -1)
        {
            return 0;
        }

        bool n = neutral, f = first;
        for (int presses = 1; presses <= 3; presses++)
        {
            // one step of the gear cycle, as the gear button takes it
            if (n)
            {
                n = false;
            }
            else
            {
                if (!f)
                {
                    return presses;
                }

                f = false;
                n = true;
            }
        }

        return 3;
    }

    private void FindGearButtons()
    {
        for (int i = 0; i < _gearButtons.Length; i++)
        {
            _gearButtons[i] = null;
            SceneObject? panel = i > 0 && i < user_ui_control_panel.Length ? user_ui_control_panel[i] : null;
            if (panel == null)
            {
                continue;
            }

            _scratchButtons.Clear();
            panel.GetComponentsInChildren(_scratchButtons, includeInactive: true);
            foreach (Button b in _scratchButtons)
            {
                if (b.binding == "gear")
                {
                    _gearButtons[i] = b;
                    break;
                }
            }
        }

        _scratchButtons.Clear();
    }

    private void UpdateReverseHint()
    {
        if (reverse_hint == null)
        {
            return;
        }

        bool driving = check_steer && ReportPanel == 0 && (_activeActor is (int)CharacterState.truck or (int)CharacterState.hinge) && vc != null
            && vc.handbrakeInput < 0.5f;
        int presses = driving ? PressesToReverse() : 0;
        float speed = driving ? MathF.Abs(vc!.Speed) : 0f;
        if (presses == 0 || speed > 2f * StandstillSpeed)
        {
            _brakeStill = 0f;
            SetReverseHint(false, 0);
            return;
        }

        if (vc!.brakeInput > 0.5f && speed < StandstillSpeed)
        {
            _brakeStill += Time.DeltaTime;
        }
        else if (!_hintShown)
        {
            _brakeStill = 0f;
        }

        if (_brakeStill >= ReverseHintDelay)
        {
            SetReverseHint(true, presses);
        }
    }

    private void SetReverseHint(bool on, int presses)
    {
        if (on && reverse_hint_text != null)
        {
            string? text = HintText(presses);
            if (!ReferenceEquals(reverse_hint_text.text, text) && text != null)
            {
                reverse_hint_text.text = text;
            }
        }

        if (on != _hintShown)
        {
            _hintShown = on;
            reverse_hint!.SetActive(on);
        }
    }

    /// <summary>
    /// "To reverse, press G twice" ("G / Y" while a gamepad is connected): made once for each count and each key the gear
    /// is bound to, so the hint formats nothing frame by frame.
    /// </summary>
    private string? HintText(int presses)
    {
        Button? button = _activeActor >= 0 && _activeActor < _gearButtons.Length ? _gearButtons[_activeActor] : null;
        string key = button?.KeyCapLabel ?? "Gear";
        string? pad = Input.GamepadConnected ? button?.PadCapLabel : null;
        if (!ReferenceEquals(key, _hintKey) || !ReferenceEquals(pad, _hintPad))
        {
            _hintKey = key;
            _hintPad = pad;
            _hintCap = pad != null ? key + " / " + pad : key;
            Array.Clear(_hintTexts);
        }

        return _hintTexts[presses] ??= "To reverse,\npress " + _hintCap + presses switch
        {
            1 => "",
            2 => " twice",
            _ => " 3 times",
        };
    }
}
