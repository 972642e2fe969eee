namespace DepotShift.SceneTool;

/// <summary>
/// The rows of the settings menu, shared by the main menu's settings panel and the pause panel's settings window:
/// a caption, the stored value (ids {prefix}...Value) and its buttons, each sending its event to the SettingsMenu on
/// the object with id <c>target</c>.
/// </summary>
public static class SettingsRows
{
    private const string ROW = "#0E1A30CC", BTN = "#2F80ED", FOCUS = "#FFE27A";

    /// <summary>The rows the keyboard and pad focus moves over, top to bottom (left column, then right), by event.</summary>
    public static readonly string[] FocusEvents =
        ["keys", "sensitivity", "master", "effects", "colorblind", "fullscreen", "vsync", "fps", "minimap", "quality"];

    private static readonly string[] FocusRows = ["Keys", "Sensitivity", "Master", "Effects", "Colorblind", "Fullscreen", "VSync", "Fps", "Minimap", "Quality"];

    /// <summary>What the keys do in the menu, on two lines under the left column.</summary>
    public const string NavigationHint = "\u2191 \u2193 choose a row    \u2190 \u2192 change it\nEnter (pad A) select    Esc (pad B) back";

    /// <summary>The focus outline over a row or button of <paramref name="size"/>, hidden until the row has the focus.</summary>
    public static Obj FocusMark(string id, (Num X, Num Y) size, string anchor = "mc", (Num X, Num Y)? pos = null) =>
        Hud.Ui("Focus", anchor, pos ?? (0, 0), (size.X + 10, size.Y + 10), id: id, active: false,
            comps: [Hud.Img("panel_outline", FOCUS).F(i => i.raycastTarget, false)]);

    private static Obj Btn(string name, string caption, (Num X, Num Y) pos, (Num X, Num Y) size, string target, string ev, string? key = null)
    {
        Comp<Button> b = C<Button>().F(x => x.onClick, V(Call(nameof(SettingsMenu.btnEvents), ev, target: target)));
        if (key != null)
        {
            b.F(x => x.shortcut, key);
        }

        return Hud.Ui(name, "mr", pos, size, comps: [Hud.Img("panel", BTN), b], children: [
            Hud.Ui("Label", "mc", (0, 0), size, comps: [Hud.Txt(caption, 26, "#FFFFFF", bold: true)])]);
    }

    private static Obj Row(string name, string caption, (Num X, Num Y) pos, string valueId, IEnumerable<Obj> buttons) =>
        Hud.Ui(name, "tl", pos, (470, 52), pivot: (0, 1), comps: [Hud.Img("panel", ROW)], children: new[]
        {
            Hud.Ui("Caption", "ml", (105, 0), (190, 52), comps: [Hud.Txt(caption, 24, "#DDE8F5", "MiddleLeft")]),
            Hud.Ui("Value", "mc", (55, 0), (110, 52), id: valueId, comps: [Hud.Txt("", 24, "#FFE27A", bold: true)]),
        }.Concat(buttons).Append(FocusMark(valueId.Replace("Value", "Focus", StringComparison.Ordinal), (470, 52))));

    private static Obj Stepper(string name, string caption, (Num X, Num Y) pos, string prefix, string target, string ev) =>
        Row(name, caption, pos, prefix + name + "Value", [
            Btn("Less", "-", (-92, 0), (56, 44), target, ev + "-"),
            Btn("More", "+", (-30, 0), (56, 44), target, ev + "+"),
        ]);

    private static Obj Switch(string name, string caption, (Num X, Num Y) pos, string prefix, string target, string ev) =>
        Row(name, caption, pos, prefix + name + "Value", [Btn("Change", "Change", (-66, 0), (120, 44), target, ev)]);

    /// <summary>The rows in two columns from <paramref name="top"/> down (canvas units inside the window).</summary>
    public static IEnumerable<Obj> Rows(string prefix, string target, Num top)
    {
        Num l = 30, r = 520, step = 60;
        return
        [
            Hud.Ui("SoundTitle", "tl", (l, top), (470, 34), pivot: (0, 1), comps: [Hud.Txt("Controls and sound", 24, "#FFFFFF", "MiddleLeft", true)]),
            Stepper("Sensitivity", "Steering", (l, top - 40), prefix, target, "sensitivity"),
            Stepper("Master", "Volume", (l, top - 40 - step), prefix, target, "master"),
            Stepper("Effects", "Effects", (l, top - 40 - (2 * step)), prefix, target, "effects"),
            Switch("Colorblind", "Colour-blind", (l, top - 40 - (3 * step)), prefix, target, "colorblind"),
            Hud.Ui("NavigationHint", "tl", (l + 10, top - 40 - (4 * step) - 4), (460, 60), pivot: (0, 1),
                comps: [Hud.Txt(NavigationHint, 20, "#9FB3C8", "MiddleLeft")]),
            Hud.Ui("DisplayTitle", "tl", (r, top), (470, 34), pivot: (0, 1), comps: [Hud.Txt("Display", 24, "#FFFFFF", "MiddleLeft", true)]),
            Switch("Fullscreen", "Fullscreen", (r, top - 40), prefix, target, "fullscreen"),
            Switch("VSync", "VSync", (r, top - 40 - step), prefix, target, "vsync"),
            Switch("Fps", "FPS counter", (r, top - 40 - (2 * step)), prefix, target, "fps"),
            Switch("Minimap", "Minimap", (r, top - 40 - (3 * step)), prefix, target, "minimap"),
            Switch("Quality", "Quality", (r, top - 40 - (4 * step)), prefix, target, "quality"),
            // shadows and the minimap's rate follow the preset at once; multisampling is fixed when the window opens
            Hud.Ui("QualityNote", "tl", (r + 10, top - 40 - (5 * step) + 4), (460, 28), pivot: (0, 1),
                comps: [Hud.Txt("MSAA applies after restart", 18, "#9FB3C8", "MiddleLeft")]),
        ];
    }

    private static readonly string[] Actions =
        ["Accelerator", "Brake", "SteerLeft", "SteerRight", "Gear", "Camera", "Pause", "Main", "Back", "LiftUp", "LiftDown", "ResetVehicle"];

    private static readonly string[] ActionCaptions =
        ["Accelerate", "Brake", "Steer left", "Steer right", "Gear", "Camera", "Pause", "Main button", "Back", "Lift up", "Lift down", "Reset vehicle"];

    /// <summary>The key list over the settings window: one button per action with its key, a reset and the prompt line.</summary>
    public static Obj KeysWindow(string prefix, string id)
    {
        var rows = new List<Obj>();
        for (int i = 0; i < Actions.Length; i++)
        {
            int col = i < 6 ? 0 : 1, row = i < 6 ? i : i - 6;
            Comp<Button> b = C<Button>().F(x => x.onClick, V(Call(nameof(KeyRebinder.btnEvents), "bind:" + Actions[i], target: id)));
            rows.Add(Hud.Ui("Key" + Actions[i], "tl", (30 + (col * 490), -110 - (row * 62)), (470, 52), pivot: (0, 1),
                comps: [Hud.Img("panel", ROW), b], children: [
                    Hud.Ui("Caption", "ml", (120, 0), (220, 52), comps: [Hud.Txt(ActionCaptions[i], 24, "#DDE8F5", "MiddleLeft")]),
                    Hud.Ui("Key", "mr", (-70, 0), (120, 44), comps: [Hud.Img("panel", BTN)], children: [
                        Hud.Ui("Label", "mc", (0, 0), (120, 44), id: prefix + "Key" + i, comps: [Hud.Txt("", 24, "#FFFFFF", bold: true)])]),
                    FocusMark(prefix + "KeyFocus" + i, (470, 52)),
                ]));
        }

        Comp<Button> reset = C<Button>().F(x => x.onClick, V(Call(nameof(KeyRebinder.btnEvents), "reset", target: id)));
        // Esc backs out of the key list alone (while a key is awaited it cancels that instead)
        Comp<Button> close = C<Button>().F(x => x.onClick, V(Call(nameof(KeyRebinder.btnEvents), "close", target: id))).F(x => x.shortcut, "Escape");
        return Hud.Ui("KeysWindow", "stretch", id: id, active: false, comps: [
            Hud.Img("white", "#000000A0"),
            C<KeyRebinder>().F(k => k.key_texts, V(Enumerable.Range(0, Actions.Length).Select(i => (J)Ref(prefix + "Key" + i))))
                .F(k => k.focus_marks, V(Enumerable.Range(0, Actions.Length + 1).Select(i => (J)Ref(prefix + "KeyFocus" + i))))
                .F(k => k.prompt_text, Ref(prefix + "KeyPrompt")).F(k => k.click, "clip:click"),
            C<AudioSource>(),
        ], children: [
            Hud.Ui("Window", "mc", (0, 0), (1020, 620), comps: [Hud.Img("panel", "#14233DF8")], children: [
                Hud.Ui("Title", "tc", (0, -45), (700, 60), comps: [Hud.Txt("Keys", 40, "#FFE27A", bold: true)]),
                Hud.Ui("Close", "tr", (-45, -45), (64, 64), comps: [Hud.Img("panel", "#EB5757"), close], children: [
                    Hud.Ui("Label", "mc", (0, 0), (64, 64), comps: [Hud.Txt("X", 30, "#FFFFFF", bold: true)])]),
                ..rows,
                Hud.Ui("Prompt", "bc", (-120, 60), (700, 44), id: prefix + "KeyPrompt", comps: [Hud.Txt("", 24, "#FFE27A", "MiddleLeft")]),
                Hud.Ui("Reset", "br", (-140, 60), (220, 56), comps: [Hud.Img("panel", "#5B6B82"), reset], children: [
                    Hud.Ui("Label", "mc", (0, 0), (220, 56), comps: [Hud.Txt("Reset keys", 24, "#FFFFFF", bold: true)]),
                    FocusMark(prefix + "KeyFocus" + Actions.Length, (220, 56))]),
            ]),
        ]);
    }

    /// <summary>The button that shows the key list.</summary>
    public static Obj KeysButton(string prefix, string target, (Num X, Num Y) pos) =>
        Hud.Ui("Keys", "tl", pos, (150, 56), comps: [Hud.Img("panel", BTN), C<Button>().F(x => x.onClick, V(Call(nameof(SettingsMenu.btnEvents), "keys", target: target)))],
            children: [Hud.Ui("Label", "mc", (0, 0), (150, 56), comps: [Hud.Txt("Keys", 26, "#FFFFFF", bold: true)]), FocusMark(prefix + "KeysFocus", (150, 56))]);

    /// <summary>
    /// The SettingsMenu component wired to the rows' value texts and focus outlines; <paramref name="modeButtons"/> (the
    /// control-mode cards' buttons, with their outline <paramref name="modeMark"/>) put a "mode" row first.
    /// </summary>
    public static Comp<SettingsMenu> Menu(string prefix, string panel, string close, string[]? modeButtons, string? modeMark)
    {
        var events = new List<string>(FocusEvents);
        var marks = FocusRows.Select(r => prefix + r + "Focus").ToList();
        Comp<SettingsMenu> m = Menu(prefix, panel).F(x => x.close_button, Ref(close));
        if (modeButtons != null && modeMark != null)
        {
            events.Insert(0, "mode");
            marks.Insert(0, modeMark);
            m.F(x => x.mode_buttons, V(modeButtons.Select(b => (J)Ref(b))));
        }

        return m.F(x => x.focus_events, V(events.Select(e => (J)e))).F(x => x.focus_marks, V(marks.Select(k => (J)Ref(k))));
    }

    /// <summary>The SettingsMenu component wired to the rows' value texts.</summary>
    private static Comp<SettingsMenu> Menu(string prefix, string panel) => C<SettingsMenu>()
        .F(m => m.panel, Ref(panel))
        .F(m => m.sensitivity_text, Ref(prefix + "SensitivityValue"))
        .F(m => m.master_text, Ref(prefix + "MasterValue"))
        .F(m => m.effects_text, Ref(prefix + "EffectsValue"))
        .F(m => m.colorblind_text, Ref(prefix + "ColorblindValue"))
        .F(m => m.fullscreen_text, Ref(prefix + "FullscreenValue"))
        .F(m => m.vsync_text, Ref(prefix + "VSyncValue"))
        .F(m => m.fps_text, Ref(prefix + "FpsValue"))
        .F(m => m.minimap_text, Ref(prefix + "MinimapValue"))
        .F(m => m.quality_text, Ref(prefix + "QualityValue"))
        .F(m => m.click, "clip:click")
        .F(m => m.keys_panel, Ref(prefix + "Keys"));
}
