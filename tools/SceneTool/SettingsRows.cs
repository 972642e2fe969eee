namespace DepotShift.SceneTool;

/// <summary>
/// The rows of the settings menu, shared by the main menu's settings panel and the pause panel's settings window:
/// a caption, the stored value (ids {prefix}...Value) and its buttons, each sending its event to the SettingsMenu on
/// the object with id <c>target</c>.
/// </summary>
public static class SettingsRows
{
    private const string ROW = "#0E1A30CC", BTN = "#2F80ED";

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
        }.Concat(buttons));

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
            Hud.Ui("DisplayTitle", "tl", (r, top), (470, 34), pivot: (0, 1), comps: [Hud.Txt("Display", 24, "#FFFFFF", "MiddleLeft", true)]),
            Switch("Fullscreen", "Fullscreen", (r, top - 40), prefix, target, "fullscreen"),
            Switch("VSync", "VSync", (r, top - 40 - step), prefix, target, "vsync"),
            Switch("Fps", "FPS counter", (r, top - 40 - (2 * step)), prefix, target, "fps"),
            Switch("Minimap", "Minimap", (r, top - 40 - (3 * step)), prefix, target, "minimap"),
            Switch("Quality", "Quality", (r, top - 40 - (4 * step)), prefix, target, "quality"),
        ];
    }

    /// <summary>The SettingsMenu component wired to the rows' value texts.</summary>
    public static Comp<SettingsMenu> Menu(string prefix, string panel) => C<SettingsMenu>()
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
        .F(m => m.click, "clip:click");
}
