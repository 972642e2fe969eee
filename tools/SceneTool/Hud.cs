/*
 * Describes the game scene's canvas as a tree of scene objects; buttons and sliders only name the
 * controller methods they call. Build lays out the play screen, the dialogs, the settings window
 * and the fade. The helpers build on each other: Rt makes the rectangle, Ui the object around it,
 * Label, Button and Dialog add content, and the panel methods combine those. GameScene's manager
 * refers to ids given here, such as panel3 or p3Dot0, and activatePanel is called with panel
 * numbers, so ids, counts and numbers have to change together.
 */
using System.Globalization;

namespace DepotShift.SceneTool;

/// <summary>The game scene's HUD and panels, in canvas units of the 1280 x 720 reference screen (anchors from bottom-left, +y up).</summary>
public static class Hud
{
    /// <summary>
    /// Each value is a fraction of the parent's width and height, with y = 1 at the top. "stretch"
    /// and "bs" are missing because Rt handles them before it looks here; any other unknown key
    /// throws a KeyNotFoundException.
    /// </summary>
    private static readonly Dictionary<string, (Num X, Num Y)> Anchors = new()
    {
        ["tl"] = (0, 1), ["tc"] = (0.5, 1), ["tr"] = (1, 1), ["ml"] = (0, 0.5), ["mc"] = (0.5, 0.5), ["mr"] = (1, 0.5),
        ["bl"] = (0, 0), ["bc"] = (0.5, 0), ["br"] = (1, 0),
    };

    /// <summary>Keys that are the input model's named bindings; any other key is a plain shortcut.</summary>
    private static readonly HashSet<string> Presets =
        ["accelerator", "brake", "steerLeft", "steerRight", "gear", "camera", "pause", "main", "back", "liftUp", "liftDown", "resetVehicle"];

    /// <summary>
    /// Turns an anchor key, an offset and a size into a RectTransform. The offset runs from the
    /// anchor point to the pivot, so with "tr" and (-55, -45) the centre lies 55 left of and 45
    /// below the parent's top right corner. A null pivot means the centre.
    /// </summary>
    public static Comp Rt(string anchor, (Num X, Num Y) pos, (Num X, Num Y) size, (Num X, Num Y)? pivot = null)
    {
        // Fills the parent completely: the anchors are opposite corners and sizeDelta is 0. The
        // pos, size and pivot arguments are ignored in this case.
        if (anchor == "stretch")
        {
            return C<RectTransform>().F(r => r.anchorMin, V(0, 0)).F(r => r.anchorMax, V(1, 1)).F(r => r.pivot, V(0.5, 0.5))
                .F(r => r.anchoredPosition, V(0, 0)).F(r => r.sizeDelta, V(0, 0));
        }

        // The anchors span the parent's width, so a sizeDelta x of 0 means full width. The given
        // size.X and pivot are not used, while pos still moves the strip.
        if (anchor == "bs")
        {
            // along the whole bottom edge, size.Y high
            return C<RectTransform>().F(r => r.anchorMin, V(0, 0)).F(r => r.anchorMax, V(1, 0)).F(r => r.pivot, V(0.5, 0))
                .F(r => r.anchoredPosition, V(pos.X, pos.Y)).F(r => r.sizeDelta, V(0, size.Y));
        }

        (Num ax, Num ay) = Anchors[anchor];
        (Num px, Num py) = pivot ?? (0.5, 0.5);
        // Both anchors are the same point, which makes sizeDelta the full size of the element,
        // whatever the size of its parent.
        return C<RectTransform>().F(r => r.anchorMin, V(ax, ay)).F(r => r.anchorMax, V(ax, ay)).F(r => r.pivot, V(px, py))
            .F(r => r.anchoredPosition, V(pos.X, pos.Y)).F(r => r.sizeDelta, V(size.X, size.Y));
    }

    /// <summary>
    /// Puts the rectangle first in the component list and the caller's components after it. Without
    /// other values the element is 100 x 100 in the middle of its parent; with "stretch" those
    /// defaults have no effect.
    /// </summary>
    public static Obj Ui(string name, string anchor = "mc", (Num X, Num Y)? pos = null, (Num X, Num Y)? size = null, IEnumerable<Comp>? comps = null,
        IEnumerable<Obj?>? children = null, string? id = null, bool? active = null, (Num X, Num Y)? pivot = null) =>
        O(name, id: id, layer: "UI", active: active, comps: new[] { Rt(anchor, pos ?? (0, 0), size ?? (100, 100), pivot) }.Concat(comps ?? []),
            children: children);

    /// <summary>
    /// Returns the typed Comp&lt;Image&gt;, unlike Txt, so that callers can chain more image
    /// fields, as the fuel bar and the height gauge do with fillAmount.
    /// </summary>
    public static Comp<Image> Img(string sprite = "panel", string color = "#FFFFFF") =>
        C<Image>().F(i => i.sprite, "sprite:" + sprite).F(i => i.color, color);

    /// <summary>
    /// A null size becomes 28.
    /// </summary>
    public static Comp Txt(string text, Num? size = null, string color = "#FFFFFF", string align = "MiddleCenter", bool bold = false)
    {
        Comp<Text> c = C<Text>().F(t => t.text, text).F(t => t.fontSize, size ?? 28).F(t => t.color, color).F(t => t.alignment, align);
        // Bold is written only when asked for. The result of F is dropped, so this relies on F
        // changing c itself, as Button does too.
        if (bold)
        {
            c.F(t => t.bold, true);
        }

        return c;
    }

    /// <summary>
    /// A text without a background. The default size is 300 x 50 because Ui's own 100 x 100 would
    /// be too narrow for most captions.
    /// </summary>
    private static Obj Label(string name, string text, string anchor = "mc", (Num X, Num Y)? pos = null, (Num X, Num Y)? size = null, Num? fs = null,
        string color = "#FFFFFF", bool bold = false, string? id = null, string align = "MiddleCenter") =>
        Ui(name, anchor, pos, size ?? (300, 50), comps: [Txt(text, fs ?? 28, color, align, bold)], id: id);

    /// <summary>
    /// Builds the background image with the Button component, then the children in the order icon,
    /// caption, extras. An empty event array leaves its field unset, just like null. Only a
    /// caller's id goes on the button; the inner icon and caption get none, so they can't be
    /// referred to by id.
    /// </summary>
    private static Obj Button(string name, string caption, string anchor, (Num X, Num Y) pos, (Num X, Num Y) size, J[]? onClick = null,
        J[]? down = null, J[]? up = null, string? key = null, string sprite = "panel", string color = "#2F80ED", string? id = null, Num? fs = null,
        string? icon = null, IEnumerable<Obj>? extraChildren = null)
    {
        Comp<Button> b = C<Button>();
        if (onClick is { Length: > 0 })
        {
            b.F(x => x.onClick, V(onClick));
        }

        if (down is { Length: > 0 })
        {
            b.F(x => x.onPointerDown, V(down));
        }

        if (up is { Length: > 0 })
        {
            b.F(x => x.onPointerUp, V(up));
        }

        // A key goes into just one of two fields. "gear" is in Presets and becomes a binding,
        // while "Q" or "Tab" becomes a shortcut. The lookup is case-sensitive, so a misspelled
        // preset name silently ends up as a shortcut.
        if (key != null && Presets.Contains(key))
        {
            b.F(x => x.binding, key);
        }
        else if (!string.IsNullOrEmpty(key))
        {
            b.F(x => x.shortcut, key);
        }

        var kids = new List<Obj>();
        bool hasCaption = !string.IsNullOrEmpty(caption);
        if (icon != null)
        {
            // The icon is a square of 55 % of the button's height and moves up 8 units if a
            // caption shares the space. On a 90 high button it is 49.5 wide.
            kids.Add(Ui("Icon", "mc", (0, hasCaption ? 8 : 0), (size.Y * 0.55, size.Y * 0.55), comps: [Img(icon, "#FFFFFF")]));
        }

        if (hasCaption)
        {
            // Under an icon the caption drops by 30 % of the height, 27 units on a 90 high button;
            // alone it sits in the centre. The label is as wide as the button, so a long caption
            // needs a smaller fs.
            kids.Add(Ui("Label", "mc", (0, icon != null ? -size.Y * 0.3 : 0), (size.X, 40), comps: [Txt(caption, fs ?? 26, "#FFFFFF", bold: true)]));
        }

        return Ui(name, anchor, pos, size, comps: [Img(sprite, color), b], children: kids.Concat(extraChildren ?? []), id: id);
    }

    /// <summary>
    /// Shorthand for a call without an explicit target, used for the GameManager methods. Calls to
    /// other components name their target, such as "hud" or "panel1".
    /// </summary>
    private static J Gm(string method, J? arg = null) => Call(method, arg);

    /// <summary>
    /// Wraps a single btnEvents call in an array, ready for onClick. The compiler checks the method
    /// through nameof but not the event name, so a typo in that string only shows at run time.
    /// </summary>
    private static J[] Ev(string name) => [Gm(nameof(GameManager.btnEvents), name)];

    /// <summary>The three control-mode groups of a vehicle panel: 0 buttons, 1 wheel, 2 tilt. The buttons give the
    /// player's control (left −1, right +1); the vehicle's preset turns it into its steering.</summary>
    private static Obj[] SteerGroups(string prefix, string wheelId) =>
    [
        Ui("ModeButtons", "bl", (230, 120), (400, 180), id: prefix + "ModeButtons", children: [
            Button("SteerLeft", "", "ml", (80, 0), (150, 150), down: [Gm(nameof(GameManager.btnSteerInputs), -1.0)],
                up: [Gm(nameof(GameManager.btnSteerInputs), 0.0)], key: "steerLeft", icon: "arrow_left", color: "#1F2A44"),
            Button("SteerRight", "", "mr", (-80, 0), (150, 150), down: [Gm(nameof(GameManager.btnSteerInputs), 1.0)],
                up: [Gm(nameof(GameManager.btnSteerInputs), 0.0)], key: "steerRight", icon: "arrow_right", color: "#1F2A44"),
        ]),
        Ui("ModeWheel", "bl", (200, 150), (260, 260), id: prefix + "ModeWheel", active: false, children: [
            Ui("Wheel", "mc", (0, 0), (240, 240), id: wheelId, comps: [Img("steering_wheel", "#FFFFFF"), C<SteeringWheel>()]),
        ]),
        Ui("ModeTilt", "bl", (200, 100), (300, 80), id: prefix + "ModeTilt", active: false, children: [
            Label("Hint", "Tilt to steer (gamepad stick / mouse)", size: (300, 60), fs: 20)]),
    ];

    /// <summary>
    /// The press action of the accelerator comes from the caller, because the forklift uses
    /// forkControls and the truck and van use vehicleInputControls. The rest is shared: despite its
    /// name, fork_brake serves all three vehicles, with 1.0 on press and 0.0 on release.
    /// </summary>
    private static Obj[] Pedals(J[] accelDown) =>
    [
        Button("Accelerator", "", "br", (-110, 130), (150, 210), down: accelDown, up: [Gm(nameof(GameManager.vehiclePointerUp))], key: "accelerator",
            sprite: "pedal", color: "#FFFFFF"),
        Button("Brake", "", "br", (-280, 110), (130, 170), down: [Gm(nameof(GameManager.fork_brake), 1.0)], up: [Gm(nameof(GameManager.fork_brake), 0.0)],
            key: "brake", sprite: "pedal_brake", color: "#FFFFFF"),
    ];

    /// <summary>
    /// The forklift has its own panel because it needs two gear buttons, a lift lever and a height
    /// gauge, which VehiclePanel doesn't have.
    /// </summary>
    private static Obj ForkPanel()
    {
        // The prefix "fork" yields the ids forkModeButtons, forkModeWheel and forkModeTilt that
        // the manager's fork_steer_inputs expects. Only the buttons group starts active.
        var kids = new List<Obj>(SteerGroups("fork", "forkWheel"));
        kids.AddRange(Pedals([Gm(nameof(GameManager.forkControls))]));
        // the gear buttons say which way the forklift goes: "F" and "R" read as the lift keys F and R
        kids.Add(Button("GearForward", "Forks", "br", (-420, 200), (90, 90), onClick: [Gm(nameof(GameManager.setForkGear), 1)], key: "gear",
            color: "#27AE60", fs: 18, icon: "arrow_up",
            extraChildren: [Ui("Lamp", "tc", (0, -8), (60, 10), id: "forkGearFwdLamp", comps: [Img("white", "#7CFF9B")])]));
        // Makes two calls in this order, setForkGear with 0 and then setGearImages with -1, while
        // the forward button makes one. Gear 0 is reverse and 1 forward, the same order as the
        // lamps in the manager's fork_gear_images. "Q" is not a preset, so it becomes a plain
        // shortcut.
        kids.Add(Button("GearReverse", "Back", "br", (-420, 95), (90, 90), fs: 18, icon: "arrow_down",
            onClick: [Gm(nameof(GameManager.setForkGear), 0), Gm(nameof(GameManager.setGearImages), -1)], key: "Q", color: "#EB5757",
            extraChildren: [Ui("Lamp", "tc", (0, -8), (60, 10), id: "forkGearRevLamp", active: true, comps: [Img("white", "#FF9B9B")])]));
        // The slider moves its child Handle, which it finds by the id liftHandle, and the manager
        // refers to the lever itself as m_slider. The "lift" binding belongs to the slider and
        // doesn't pass through Presets.
        kids.Add(Ui("LiftLever", "mr", (-70, 60), (70, 320), id: "liftLever", comps: [
            Img("panel", "#1F2A44"),
            C<Slider>().F(s => s.minValue, -1.2).F(s => s.maxValue, 1.2).F(s => s.value, -1.2).F(s => s.direction, "BottomToTop").F(s => s.binding, "lift")
                .F(s => s.handleRect, Ref("liftHandle")).F(s => s.onPressed, V(Gm(nameof(GameManager.OnSliderPressed)))),
        ], children: [
            Ui("Handle", "bc", (0, 30), (90, 50), id: "liftHandle", comps: [Img("panel", ORANGE)]),
            Label("Caption", "LIFT", "tc", (0, 24), (90, 30), fs: 18, bold: true),
        ]));
        // the fork height beside the lever (the lever is the lift speed and springs back to 0), with the carry mark
        kids.Add(Ui("HeightGauge", "mr", (-140, 60), (26, 300), id: "forkGauge", comps: [
            Img("panel", "#1F2A44"),
            C<ForkHeightGauge>().F(g => g.fill, Ref("forkGaugeFill")).F(g => g.carry_mark, Ref("forkGaugeMark")),
        ], children: [
            Ui("Fill", "stretch", id: "forkGaugeFill", comps: [Img("white", "#F2994A").F(i => i.fillMethod, "Vertical").F(i => i.fillAmount, 0.0)]),
            Ui("CarryMark", "mc", (0, 0), (44, 5), id: "forkGaugeMark", comps: [Img("white", "#FFFFFF")]),
            Label("Caption", "HEIGHT", "bc", (0, -16), (90, 26), fs: 14, bold: true),
        ]));
        // left of the height gauge, whose top it covered
        kids.Add(Button("CameraButton", "", "tr", (-210, -130), (80, 80), onClick: [Gm(nameof(GameManager.forkCamButton))], key: "camera", icon: "camera",
            color: "#1F2A44"));
        // Starts inactive, like the truck, van and foot panels, so a panel appears only once the
        // controllers switch it on.
        return Ui("ForkliftControls", "stretch", id: "forkPanel", active: false, children: kids);
    }

    /// <summary>
    /// Serves both the truck and the van. The prefix names the steering groups, wheelId the wheel
    /// image, and target the object that carries the cameras. These may differ: the van uses the
    /// prefix "van" but the target "vanBody".
    /// </summary>
    private static Obj VehiclePanel(string name, string id, string prefix, string wheelId, string target)
    {
        var kids = new List<Obj>(SteerGroups(prefix, wheelId));
        kids.AddRange(Pedals([Gm(nameof(GameManager.vehicleInputControls))]));
        // Passes no gear, so setVehicleGearUi has to work out the next one itself. The reverse
        // hint in Build tells the player to press G twice, and that text has to change if the gear
        // order does.
        kids.Add(Button("GearButton", "Gear", "br", (-420, 120), (110, 110), onClick: [Gm(nameof(GameManager.setVehicleGearUi))], key: "gear",
            color: "#1F2A44"));
        // Passes the camera object as the argument, by path below the target: for the van this is
        // vanBody/Normal. That child has to exist under this name, as does HighView for the next
        // button.
        kids.Add(Button("CamFollow", "", "tr", (-60, -230), (80, 80), onClick: [Gm(nameof(GameManager.otherVehicleCameButtons), Ref(target + "/Normal"))],
            key: "camera", icon: "camera", color: "#1F2A44"));
        // "Q" is also the forklift's reverse key, so it means different things depending on which
        // panel is active.
        kids.Add(Button("CamHigh", "High", "tr", (-60, -320), (80, 80), onClick: [Gm(nameof(GameManager.otherVehicleCameButtons), Ref(target + "/HighView"))],
            key: "Q", color: "#1F2A44", fs: 18));
        return Ui(name, "stretch", id: id, active: false, children: kids);
    }

    /// <summary>
    /// Walking needs no pedals, gears or steering modes. The Joystick sits on the base image and
    /// moves the Knob child, which it refers to by id.
    /// </summary>
    private static Obj FootPanel() =>
        Ui("OnFootControls", "stretch", id: "footPanel", active: false, children: [
            Label("Hint", "WASD / arrows to walk", "bc", (0, 40), (400, 40), fs: 20),
            Ui("Joystick", "bl", (180, 180), (260, 260), id: "footJoystick", comps: [
                Img("joystick_base", "#FFFFFF"), C<Joystick>().F(j => j.handle, Ref("footKnob"))], children: [
                Ui("Knob", "mc", (0, 0), (110, 110), id: "footKnob", comps: [Img("joystick_knob", "#FFFFFF")])]),
        ]);

    /// <summary>
    /// Used by panels 2, 3 and 5 with the prefixes p2, p3 and p5. The prefix keeps the ids apart,
    /// because all three rows exist in the scene at once and the manager holds a separate array for
    /// each.
    /// </summary>
    private static Obj AwardsRow(string prefix, (Num X, Num Y) pos)
    {
        // Colours and names are paired by index, and the loop below runs to 4, so both arrays need
        // four entries.
        string[] colours = ["#CD7F32", "#C0C0C0", "#FFD700", "#7FDBFF"];
        string[] names = ["Bronze", "Silver", "Gold", "Platinum"];
        // The four badges lie on top of each other, so only one should be active at a time; at
        // first that is Bronze.
        var kids = Enumerable.Range(0, 4).Select(i => Ui("Award" + i + "_" + names[i], "mc", (0, 0), (120, 120), id: prefix + "Award" + i,
            active: i == 0, comps: [Img("badge", colours[i])])).ToList();
        // one dot per level, lit for each level unlocked, over a dim track of all of them, with the count in words under it
        var slots = Enumerable.Range(0, 15).Select(i => Ui("Slot" + F2(i), "mc", (-196 + 28 * i, -76), (22, 22), comps: [Img("circle", "#FFFFFF33")]));
        // The dots take the same positions as the slots. They run from -196 for the first to -196
        // + 28 * 14 = 196 for the last, which centres the row in its 440 wide box. A different
        // number of dots needs a new start value and new counts in GameScene.
        var dots = Enumerable.Range(0, 15).Select(i => Ui("Dot" + F2(i), "mc", (-196 + 28 * i, -76), (22, 22), id: prefix + "Dot" + i,
            active: i == 0, comps: [Img("circle", "#FFD700")]));
        // The slots come first so that the lit dots are drawn over them.
        kids.Add(Ui("Progress", "mc", (0, 0), (440, 40), children: slots.Concat(dots)));
        // The starting text agrees with the single dot that is active at first; the manager
        // reaches the label through unlocked_texts.
        kids.Add(Label("Unlocked", "1 of 15 levels unlocked", "mc", (0, -104), (440, 28), fs: 20, color: "#FFE27A", id: prefix + "Unlocked"));
        return Ui("Awards", "mc", pos, (440, 220), children: kids);
    }

    /// <summary>The run's stars (three star images, ids endStar{first}..) with its time and the level's best.</summary>
    private static Obj StarsRow(string prefix, int first, (Num X, Num Y) pos) =>
        Ui("Stars", "mc", pos, (560, 70), children: [
            ..Enumerable.Range(0, 3).Select(i => Ui("Star" + i, "ml", (30 + 64 * i, 0), (58, 58), id: "endStar" + (first + i),
                comps: [Img("star", "#FFFFFF38")])),
            Ui("RunTime", "mc", (55, 0), (160, 44), id: prefix + "RunTime", comps: [Txt("Time 0:00", 26, "#FFFFFF", bold: true)]),
            Ui("BestTime", "mr", (-70, 0), (180, 44), id: prefix + "BestTime", comps: [Txt("Best 0:00", 26, "#FFE27A", bold: true)]),
        ]);

    /// <summary>
    /// The root covers the screen with a dimming layer and holds the 760 x 540 window, so children
    /// are placed relative to the window: "bc" with (0, 60) is 60 above its lower edge. Extra
    /// components go on the root, since that is the object with the panel id that gets switched on
    /// and off.
    /// </summary>
    private static Obj Dialog(string name, string id, string title, IEnumerable<Obj> children, bool active = false, string color = "#1B2640E8",
        IEnumerable<Comp>? comps = null) =>
        Ui(name, "stretch", id: id, active: active, comps: new Comp[] { Img("white", "#00000080") }.Concat(comps ?? []), children: [
            Ui("Window", "mc", (0, 0), (760, 540), comps: [Img("panel", color)], children: new[]
            {
                Label("Title", title, "tc", (0, -50), (700, 60), fs: 44, bold: true),
            }.Concat(children))]);

    /// <summary>The level-end analytics event an end panel sends each time it is shown.</summary>
    private static Comp LevelEnd(string status) => C<AnalyticsLevelEnd>().F(a => a.gAProgressionStatus, status);

    /// <summary>
    /// Formats seconds as minutes and two-digit seconds: 125 gives 2 and 5, so "2:05". There are no
    /// hours, so 3600 becomes "60:00".
    /// </summary>
    private static string Clock(int seconds) =>
        (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Creates the ten panels, whose id numbers are the indexes of the manager's panels array. The
    /// level rows are used only for the objectives panel; everything else is the same whatever the
    /// levels are.
    /// </summary>
    public static Obj Build(IReadOnlyList<LevelRow> levels)
    {
        // Holds all four control panels at once, each inactive. The SpotGuide component sits on
        // the outer object and switches the inner Box, so hiding the box doesn't stop the
        // component. The reverse hint is tied to the gear button of VehiclePanel: that button's
        // top is at 120 + 55 = 175 and the hint starts at 238 - 38 = 200, so moving one means
        // moving the other.
        Obj play = Ui("Panel0_Play", "stretch", id: "panel0", active: false, children: [
            Ui("TimerBox", "tc", (0, -45), (200, 70), comps: [Img("panel", "#1B2640D0")], children: [
                Ui("Timer", "mc", (0, 0), (200, 70), id: "timerText", comps: [Txt("0:00", 40, "#FFFFFF", bold: true)])]),
            // a vehicle reset's penalty, shown a moment under the countdown
            Ui("ResetPenalty", "tc", (0, -108), (160, 48), id: "resetPenalty", active: false, comps: [Img("panel", "#B3261ED8")], children: [
                Ui("Label", "mc", (0, 0), (160, 48), comps: [Txt("\u22120:05", 32, "#FFFFFF", bold: true)])]),
            Ui("CashBox", "tc", (-260, -45), (220, 60), comps: [Img("panel", "#1B2640D0")], children: [
                Ui("Coin", "ml", (30, 0), (36, 36), comps: [Img("circle", "#FFD700")]),
                Ui("Cash", "mc", (20, 0), (160, 60), id: "cashText", comps: [Txt("0", 32, "#FFE27A", bold: true)])]),
            Ui("FuelBar", "tr", (-250, -45), (260, 44), id: "fuelGauge", comps: [Img("panel", "#1B2640D0")], children: [
                Ui("Icon", "ml", (22, 0), (32, 32), comps: [Img("fuel", "#FFFFFF")]),
                Ui("Fill", "mc", (18, 0), (200, 24), id: "fuelFill",
                    comps: [Img("white", "#F2C94C").F(i => i.fillAmount, 1.0).F(i => i.fillMethod, "Horizontal")])]),
            Ui("GearDisplay", "tc", (170, -45), (70, 70), id: "gearDisplay", comps: [Img("gear_d", "#FFFFFF")]),
            // the lining-up guide: distance to the spot and the turn still needed, shown near a parking or fuel spot; on the
            // forklift, wide enough for "Lower the forks to set it down" on one line
            Ui("SpotGuide", "tc", (0, -150), (380, 96), id: "spotGuide", comps: [
                C<SpotGuide>().F(g => g.panel, Ref("spotGuideBox")).F(g => g.distance_text, Ref("spotGuideDistance"))
                    .F(g => g.turn_text, Ref("spotGuideTurn")).F(g => g.left_arrow, Ref("spotGuideLeft")).F(g => g.right_arrow, Ref("spotGuideRight"))
                    .F(g => g.background, Ref("spotGuideBox")),
            ], children: [
                Ui("Box", "stretch", id: "spotGuideBox", active: false, comps: [Img("panel", "#1B2640D0")], children: [
                    Ui("Distance", "tc", (0, -24), (380, 44), id: "spotGuideDistance", comps: [Txt("0.0 m", 32, "#FFFFFF", bold: true)]),
                    Ui("Turn", "bc", (0, 22), (300, 36), id: "spotGuideTurn", comps: [Txt("Heading OK", 24, "#FFE27A")]),
                    Ui("Left", "bl", (28, 22), (36, 36), id: "spotGuideLeft", active: false, comps: [Img("arrow_left", "#FFE27A")]),
                    Ui("Right", "br", (-28, 22), (36, 36), id: "spotGuideRight", active: false, comps: [Img("arrow_right", "#FFE27A")]),
                ]),
            ]),
            Button("PauseButton", "", "tr", (-55, -45), (70, 70), onClick: Ev("Pause"), key: "pause", icon: "pause", color: "#1B2640"),
            O("Minimap", id: "minimap", layer: "UI", comps: [
                C<Minimap>().F(m => m.target, Ref("fork")).F(m => m.corner, "TopLeft").F(m => m.size, 180).F(m => m.margin, 16).F(m => m.viewSize, 90)]),
            ForkPanel(),
            VehiclePanel("TruckControls", "truckPanel", "truck", "truckWheel", "truck"),
            VehiclePanel("VanControls", "vanPanel", "van", "vanWheel", "vanBody"),
            FootPanel(),
            // over the gear button of the truck and the van: how to reach reverse, once the driver has braked a second at a standstill
            Ui("ReverseHint", "br", (-420, 238), (250, 76), id: "reverseHint", active: false, comps: [Img("panel", "#F2994AF0")], children: [
                Ui("Text", "stretch", id: "reverseHintText", comps: [Txt("To reverse,\npress G twice", 22, "#FFFFFF", bold: true)])]),
        ]);
        // The three control buttons have ids because the manager swaps their sprites to show the
        // chosen mode. The save button passes an empty caption and adds its own label, since that
        // label needs an id for SaveReplayButton to change its text; the component sits on panel1,
        // the target of the click.
        Obj pause = Dialog("Panel1_Pause", "panel1", "Paused", [
            Button("Continue", "Continue", "mc", (0, 110), (320, 70), onClick: Ev("Continue"), key: "main", color: "#27AE60"),
            Button("Restart", "Restart", "mc", (-170, 20), (300, 64), onClick: Ev("Restart")),
            Button("Home", "Home", "mc", (170, 20), (300, 64), onClick: Ev("Home")),
            Label("ControlsTitle", "Controls", "mc", (0, -52), (400, 40), fs: 26),
            Button("CtrlButtons", "Buttons", "mc", (-220, -115), (200, 70), onClick: Ev("buttons"), id: "ctrlButtons", sprite: "panel_outline"),
            Button("CtrlWheel", "Wheel", "mc", (0, -115), (200, 70), onClick: Ev("steering"), id: "ctrlWheel", sprite: "panel_outline"),
            Button("CtrlTilt", "Tilt", "mc", (220, -115), (200, 70), onClick: Ev("tilt"), id: "ctrlTilt", sprite: "panel_outline"),
            Button("Help", "?", "tr", (-40, -40), (56, 56), onClick: [Gm(nameof(GameManager.activatePanel), 4)], key: "F1", color: "#1F2A44"),
            Label("SensitivityTitle", "Steering sensitivity", "mc", (-130, -182), (300, 40), fs: 22),
            Label("SensitivityValue", "1.0x", "mc", (50, -182), (80, 40), fs: 24, color: "#FFE27A", bold: true, id: "pauseSensitivity"),
            Button("SensitivityLess", "-", "mc", (130, -182), (56, 44), onClick: Ev("TiltSensivityLeft"), fs: 30),
            Button("SensitivityMore", "+", "mc", (196, -182), (56, 44), onClick: Ev("TiltSensitivityRight"), fs: 30),
            Button("Settings", "Settings", "tl", (90, -40), (150, 56), onClick: [Call(nameof(SettingsMenu.btnEvents), "open", target: "hud")], key: "Tab",
                color: "#2F80ED", fs: 22),
            // puts the vehicle back on its wheels at the nearest safe point (5 s off the countdown) and plays on
            Button("ResetVehicle", "Reset vehicle", "mc", (165, -240), (300, 56), onClick: Ev("ResetVehicle"), color: "#B3261E", fs: 24),
            // writes the run kept so far next to the log, for bug reports
            Button("SaveReplay", "", "mc", (-165, -240), (300, 56), onClick: [Call(nameof(SaveReplayButton.Save), target: "panel1")], color: "#4F5B73",
                extraChildren: [Label("Label", SaveReplayButton.Idle, "mc", (0, 0), (300, 40), fs: 24, id: "saveReplayText", bold: true)]),
        ], comps: [C<SaveReplayButton>().F(b => b.caption, Ref("saveReplayText"))]);
        // Doesn't use Dialog because its window is larger, 1020 x 460, and it isn't one of the
        // numbered panels: the SettingsMenu on the HUD root opens and closes it. The keys window
        // comes after the main window so that it is drawn above it.
        Obj settings = Ui("SettingsWindow", "stretch", id: "gameSettings", active: false, comps: [Img("white", "#00000080")], children: [
            Ui("Window", "mc", (0, 0), (1020, 460), comps: [Img("panel", "#1B2640F4")], children: new[]
            {
                Label("Title", "Settings", "tc", (0, -45), (700, 60), fs: 40, bold: true),
                Button("Close", "X", "tr", (-45, -45), (64, 64), onClick: [Call(nameof(SettingsMenu.btnEvents), "close", target: "hud")], key: "Escape",
                    color: "#EB5757", fs: 30, id: "gameSetClose"),
                SettingsRows.KeysButton("gameSet", "hud", (105, -45)),
            }.Concat(SettingsRows.Rows("gameSet", "hud", -90))),
            SettingsRows.KeysWindow("gameSet", "gameSetKeys"),
        ]);
        // The prefix p2 fills the manager's awards_level_fail and contents_level_fail arrays.
        // LevelEnd sits on the root, so it follows the panel being shown.
        Obj failed = Dialog("Panel2_Failed", "panel2", "Level failed", [
            AwardsRow("p2", (0, 60)),
            Label("Reason", "", "mc", (0, -95), (700, 44), fs: 26, color: "#FFD7A0"),
            Button("Restart", "Retry", "bc", (-230, 60), (210, 70), onClick: Ev("Restart"), key: "main", color: "#27AE60"),
            Button("Levels", "Levels", "bc", (0, 60), (210, 70), onClick: Ev("Levels")),
            Button("Home", "Home", "bc", (230, 60), (210, 70), onClick: Ev("Home")),
        ], color: "#4A1B1BE8", comps: [LevelEnd("Fail")]);
        // StarsRow starts at star 0 here and at 3 in panel 8, which keeps the star ids unique. The
        // value in TimeLine is the time left, a different text from the run time in the stars row.
        Obj complete = Dialog("Panel3_Complete", "panel3", "Level complete!", [
            AwardsRow("p3", (0, 125)),
            StarsRow("p3", 0, (0, -25)),
            Ui("CashLine", "mc", (-120, -100), (300, 44), children: [
                Label("Caption", "Cash", "ml", (60, 0), (120, 44), fs: 24),
                Ui("Value", "mr", (-60, 0), (160, 44), id: "endCashText", comps: [Txt("0", 30, "#FFE27A", bold: true)])]),
            Ui("TimeLine", "mc", (180, -100), (260, 44), children: [
                Label("Caption", "Time left", "ml", (70, 0), (140, 44), fs: 24),
                Ui("Value", "mr", (-40, 0), (100, 44), id: "endTimeText", comps: [Txt("0", 30, "#FFFFFF", bold: true)])]),
            Button("Next", "Next", "bc", (0, 60), (240, 76), onClick: Ev("Next"), key: "main", color: "#27AE60"),
            Button("Restart", "Replay", "bc", (-250, 60), (200, 64), onClick: Ev("Restart")),
            Button("Levels", "Levels", "bc", (250, 60), (200, 64), onClick: Ev("Levels")),
            Button("Home", "", "tl", (50, -50), (64, 64), onClick: Ev("Home"), color: "#1F2A44", icon: "arrow_left"),
            Button("RateUs", "Rate", "tr", (-60, -50), (100, 56), onClick: Ev("RateUs"), icon: "star", color: "#F2994A", fs: 18),
            Button("MoreGames", "More", "tr", (-170, -50), (100, 56), onClick: [Gm(nameof(GameManager.activatePanel), 6)], color: "#9B51E0", fs: 18),
        ], color: "#1B4028E8", comps: [LevelEnd("Complete")]);
        // Back leads to panel 1 by number, which is where the "?" button that opens this panel
        // sits. The key list is plain text and has to be edited by hand when a binding changes.
        Obj help = Dialog("Panel4_Help", "panel4", "How to drive", [
            Label("Keys", "W/\u2191 accelerate  S/\u2193 brake  A/D steer\nG gear  C camera  R/F lift  Bksp reset  Esc pause", "mc", (0, 20), (700, 160), fs: 26),
            Button("Back", "Back", "bc", (0, 60), (240, 70), onClick: [Gm(nameof(GameManager.activatePanel), 1)], key: "main"),
        ]);
        // The prefix p5 fills the manager's award_time_up and contents_award_timeup arrays. Unlike
        // the failed and complete panels it has no LevelEnd, so showing the offer doesn't report
        // the level as ended.
        Obj video = Dialog("Panel5_VideoOffer", "panel5", "Keep going?", [
            AwardsRow("p5", (0, 80)),
            Label("Offer", "Watch a short video to continue", "mc", (0, -85), (700, 44), fs: 26),
            Button("Watch", "Watch video", "bc", (-140, 60), (260, 76), onClick: Ev("RewardedVideo"), key: "main", color: "#27AE60"),
            Button("Cross", "No thanks", "bc", (160, 60), (240, 64), onClick: Ev("Cross"), color: "#7D7D7D"),
        ]);
        // Back leads to panel 3, whose "More" button opens this one with the number 6.
        Obj more = Dialog("Panel6_MoreGames", "panel6", "More games", [
            Button("MoreApps", "More apps", "mc", (0, 110), (320, 64), onClick: Ev("moreapps")),
            Button("Link1", "Game 1", "mc", (-230, 10), (200, 90), onClick: Ev("Link1"), color: "#9B51E0"),
            Button("Link2", "Game 2", "mc", (0, 10), (200, 90), onClick: Ev("Link2"), color: "#9B51E0"),
            Button("Link3", "Game 3", "mc", (230, 10), (200, 90), onClick: Ev("Link3"), color: "#9B51E0"),
            Button("Back", "Back", "bc", (0, 60), (240, 70), onClick: [Gm(nameof(GameManager.activatePanel), 3)], key: "main"),
        ]);
        // The only panel that starts active, so the scene opens with it. Each level has one
        // inactive child, in row order and all in the same place, and the manager gets the
        // container as objectives_container. Index 0 is shown as "Level 1", and a time of 150
        // reads "2:30".
        Obj objectives = Dialog("Panel7_Objectives", "panel7", "Objectives", [
            Ui("Objectives", "mc", (0, 10), (700, 300), id: "objectives", children: levels.Select((l, i) =>
                Ui("Objective" + F2(i), "mc", (0, 0), (700, 300), active: false, children: [
                    Label("Level", "Level " + (i + 1) + ": " + l.Name, "tc", (0, -30), (700, 50), fs: 32, color: "#FFE27A", bold: true),
                    Label("Text", l.Objective, "mc", (0, -10), (660, 160), fs: 28),
                    Label("Time", "Time " + Clock(l.Time) + "   Reward " + l.Cash, "bc", (0, 30), (660, 40), fs: 22, color: "#BFD7FF")]))),
            Button("Ok", "Start", "bc", (0, 60), (260, 76), onClick: Ev("ObjectiveOk"), key: "main", color: "#27AE60"),
        ], active: true);
        // A second form of the completed panel, without awards or cash. It sends the same
        // "Complete" event as panel 3, and its run and best times have the prefix p8 to stay apart
        // from that panel's.
        Obj completeHigh = Dialog("Panel8_CompleteHigh", "panel8", "Great work!", [
            Label("Sub", "Another level done for the company", "mc", (0, 90), (700, 44), fs: 26),
            StarsRow("p8", 3, (0, 0)),
            Button("Next", "Next", "bc", (0, 60), (240, 76), onClick: Ev("Next"), key: "main", color: "#27AE60"),
            Button("Restart", "Replay", "bc", (-250, 60), (200, 64), onClick: Ev("Restart")),
            Button("Levels", "Levels", "bc", (250, 60), (200, 64), onClick: Ev("Levels")),
            Button("Home", "", "tl", (50, -50), (64, 64), onClick: Ev("Home"), color: "#1F2A44", icon: "arrow_left"),
        ], color: "#1B4028E8", comps: [LevelEnd("Complete")]);
        // Closes through its own method instead of activatePanel, so the panel to return to is not
        // fixed here.
        Obj noVideo = Dialog("Panel9_VideoNotAvailable", "panel9", "No video right now", [
            Label("Text", "Sorry, no video is ready. Try again later.", "mc", (0, 0), (700, 80), fs: 26),
            Button("Close", "Close", "bc", (0, 60), (240, 70), onClick: [Gm(nameof(GameManager.CloseVideoNotAvailable))], key: "main"),
        ]);
        // The controller is explicitly null, so the Animator has nothing to play and the fade
        // comes from FadeOverlay with its 0.6 duration. It starts inactive and the manager holds
        // it as fade_obj.
        Obj fade = Ui("Fade", "stretch", id: "fade", active: false, comps: [
            C<FadeOverlay>().F(f => f.fade, true).F(f => f.duration, 0.6), C<Animator>().F(a => a.controller, J.Null)]);
        // Later children are drawn over earlier ones, so the settings window comes after the
        // panels, to cover the pause panel it is opened from, and the fade comes last to cover
        // everything. The settings menu sits on this root, which is why the settings buttons
        // target "hud"; it also gets the pause panel's sensitivity text, so that value can follow
        // a change.
        return O("HUD", id: "hud", layer: "UI", comps: [C<Canvas>(), SettingsRows.Menu("gameSet", "gameSettings", "gameSetClose", null, null).F(m => m.live_sensitivity_text, Ref("pauseSensitivity"))], children: [
            play, pause, failed, complete, help, video, more, objectives, completeHigh, noVideo, settings, fade]);
    }
}
