/*
 * Builds the object trees of the consent, menu, level selection and loading scenes;
 * Content.Generate calls the four public methods and turns the roots they return into JSON text.
 * Each scene starts from Backdrop and adds parts made by the small helpers Ui, Img, Label, Button
 * and Dialog. Objects find each other by string id, through Ref and the target of Call, so a
 * renamed id must be changed at each place that uses it. Siblings are listed back to front: a
 * later child covers an earlier one, which is why dialogs are added last. The class holds
 * constants only, so each call builds fresh trees.
 */
using System.Globalization;

namespace DepotShift.SceneTool;

/// <summary>
/// The front-end scenes: 0 consent, 1 main menu, 2 level selection, 3 loading. Layouts are in canvas units of the
/// 1280 x 720 reference screen, anchors from the parent's bottom-left, +y up.
/// </summary>
public static class Frontend
{
    private const string BG = "#2E9BE6";     // bright sky blue backdrop
    private const string BAND = "#1C6FB8";   // darker band along the bottom
    private const string CARD = "#14233DEE"; // dark card behind text
    /// <summary>
    /// Red is used for leaving or closing (Exit, Quit, the settings X) and grey for declining or
    /// going back, so a new button should follow the same split.
    /// </summary>
    private const string GREEN = "#27AE60", BLUE = "#2F80ED", ORANGE = "#F2994A", RED = "#EB5757", GREY = "#5B6B82";
    private const string YELLOW = "#FFE27A";

    /// <summary>
    /// Forwards to Hud.Ui and adds only the default anchor "mc". A null position, size, pivot or
    /// active flag is handed on as null, which leaves the choice to Hud.Ui.
    /// </summary>
    private static Obj Ui(string name, string anchor = "mc", (Num X, Num Y)? pos = null, (Num X, Num Y)? size = null, IEnumerable<Comp>? comps = null,
        IEnumerable<Obj?>? children = null, string? id = null, bool? active = null, (Num X, Num Y)? pivot = null) =>
        Hud.Ui(name, anchor, pos, size, comps, children, id, active, pivot);

    /// <summary>
    /// The raycastTarget field is written only when it is turned off. Pictures laid over a button
    /// pass raycast: false, so that the button's own image stays the pointer target; backdrops and
    /// dialog shades keep it on.
    /// </summary>
    private static Comp<Image> Img(string sprite, string color, bool raycast = true)
    {
        Comp<Image> c = Hud.Img(sprite, color);
        if (!raycast)
        {
            c.F(i => i.raycastTarget, false);
        }

        return c;
    }

    /// <summary>
    /// A text element with no image behind it. Without a size it gets a 300 x 50 box, and without
    /// fs it gets size 28; the text is placed inside that box by align, so a wide box matters for
    /// left-aligned lines.
    /// </summary>
    private static Obj Label(string name, string text, string anchor = "mc", (Num X, Num Y)? pos = null, (Num X, Num Y)? size = null, Num? fs = null,
        string color = "#FFFFFF", bool bold = false, string? id = null, string align = "MiddleCenter", (Num X, Num Y)? pivot = null) =>
        Ui(name, anchor, pos, size ?? (300, 50), comps: [Hud.Txt(text, fs ?? 28, color, align, bold)], id: id, pivot: pivot);

    /// <summary>
    /// Makes the clickable object with its image and Button component, then an optional icon and
    /// caption as children. The onClick calls come ready-made from Call, Ev or Lvl; an empty array
    /// gives a button with no calls of its own.
    /// </summary>
    private static Obj Button(string name, string caption, string anchor, (Num X, Num Y) pos, (Num X, Num Y) size, J[] onClick, string? key = null,
        string color = BLUE, string? id = null, Num? fs = null, string? icon = null, IEnumerable<Obj>? children = null, string sprite = "panel",
        IEnumerable<Comp>? comps = null)
    {
        Comp<Button> b = C<Button>().F(x => x.onClick, V(onClick));
        // Three key names are input bindings and go into binding; any other non-empty name goes
        // into shortcut. So "main" sets binding, "Escape" sets shortcut, and a null or empty key
        // sets neither. A new binding name must be added to this test, or it is written as a
        // shortcut.
        if (key is "main" or "back" or "pause")
        {
            b.F(x => x.binding, key);
        }
        else if (!string.IsNullOrEmpty(key))
        {
            b.F(x => x.shortcut, key);
        }

        var kids = new List<Obj>();
        if (icon != null)
        {
            // The icon scales with the button's height: on the 100-high video button it is 55
            // square and sits 56 in from the left edge.
            kids.Add(Ui("Icon", "ml", (size.Y * 0.5 + 6, 0), (size.Y * 0.55, size.Y * 0.55), comps: [Img(icon, "#FFFFFF", raycast: false)]));
        }

        // An empty caption adds no Label child at all; the two scroll buttons rely on this and
        // pass an arrow picture as their child instead.
        if (!string.IsNullOrEmpty(caption))
        {
            // With an icon the caption moves right by a quarter of the height, 25 on a 100-high
            // button, to make room; without one it stays centred.
            kids.Add(Ui("Label", "mc", (icon != null ? size.Y * 0.25 : 0, 0), (size.X, size.Y), comps: [Hud.Txt(caption, fs ?? 30, "#FFFFFF", bold: true)]));
        }

        // The caller's components follow the image and the Button, and the caller's children
        // follow the icon and label, so they are drawn over both.
        return Ui(name, anchor, pos, size, comps: new Comp[] { Img(sprite, color), b }.Concat(comps ?? []), children: kids.Concat(children ?? []), id: id);
    }

    /// <summary>
    /// Returns a new list that the caller goes on filling. The background must stay first, because
    /// whatever stands before it would be covered. A null title or subtitle is left out and leaves
    /// no empty object.
    /// </summary>
    private static List<Obj> Backdrop(string? title = null, string? sub = null)
    {
        var o = new List<Obj>
        {
            Ui("Background", "stretch", comps: [Img("white", BG)]),
            Ui("Band", "bs", (0, 0), (0, 140), comps: [Img("white", BAND)]),
        };
        if (title != null)
        {
            o.Add(Label("Title", title, "tc", (0, -70), (1000, 100), fs: 72, color: YELLOW, bold: true));
        }

        if (sub != null)
        {
            o.Add(Label("Subtitle", sub, "tc", (0, -140), (1000, 44), fs: 28));
        }

        return o;
    }

    /// <summary>
    /// The id, the active flag and the extra components belong to the full-screen root, not to the
    /// window, so switching that id shows or hides shade and window together. Dialogs start hidden
    /// unless the caller passes active: true, as Consent does.
    /// </summary>
    private static Obj Dialog(string name, string id, string title, IEnumerable<Obj> children, bool active = false, (Num X, Num Y)? size = null,
        IEnumerable<Comp>? comps = null)
    {
        (Num X, Num Y) s = size ?? (760, 460);
        // The half-transparent shade fills the parent and keeps its raycast on, so it lies between
        // the pointer and the screen below. The children go inside Window after the title, so
        // their anchors count from the window's edges, not the screen's.
        return Ui(name, "stretch", id: id, active: active, comps: new Comp[] { Img("white", "#00000088") }.Concat(comps ?? []), children: [
            Ui("Window", "mc", (0, 0), s, comps: [Img("panel", CARD)], children: new[]
            {
                Label("Title", title, "tc", (0, -55), (s.X - 60, 60), fs: 44, color: YELLOW, bold: true),
            }.Concat(children))]);
    }

    /// <summary>
    /// The pack downloader with its weekly schedule (a refresh starts a fresh download). A root object, so it can stay for
    /// the whole process; scenes 0 and 1 both carry one and a later copy removes itself.
    /// </summary>
    private static Obj Downloader() =>
        O("CP Plugin", id: "cpPlugin", comps: [
            C<UpdateManager>().F(u => u.redownload, V(Call(nameof(CPPluginInitializer.DeleteAndRedownload), target: "cpPlugin"))),
            C<CPPluginInitializer>().F(c => c.loadInSequence, true),
        ]);

    /// <summary>
    /// The promotion button of a screen: where it sits, the button with the pack picture (a click opens the title's
    /// store page) and the display that fills it. The screen's root carries the <see cref="CrossPromotionController"/>.
    /// </summary>
    private static List<Obj> PromoButton(string anchor, (Num X, Num Y) pos, Num size) =>
    [
        Ui("PromoPlace", anchor, pos, (size, size), id: "promoPlace"),
        Ui("PromoButton", anchor, pos, (size, size), id: "promoButton", comps: [
            Img("panel", "#FFFFFF"), C<Button>().F(b => b.onClick, V(Call(nameof(CPPlugin.OpenURL), target: "promo")))], children: [
            Ui("Picture", "mc", (0, 0), (size - 14, size - 14), id: "promoPicture", comps: [C<RawImage>().F(r => r.raycastTarget, false)]),
            Ui("Ribbon", "tc", (0, -4), (size * 0.8, 30), comps: [Img("panel", ORANGE, raycast: false)], children: [
                Label("Text", "NEW GAME", "mc", (0, 0), (size * 0.8, 30), fs: 18, bold: true)]),
        ]),
        O("Promo", id: "promo", comps: [C<CPPlugin>().F(p => p.adImage, Ref("promoPicture"))]),
    ];

    /// <summary>
    /// Refers to the id "promoPlace", which PromoButton creates, so a screen that carries this
    /// component must also add PromoButton's objects. Menu and LevelSelect each do both.
    /// </summary>
    private static Comp PromoController() => C<CrossPromotionController>().F(c => c.adButtonRectTransform, Ref("promoPlace"));

    public static List<Obj> Consent()
    {
        // UserConsentManager sits on the dialog's root, whose id "consent" is the target of both
        // buttons. The dialog is the only one here that starts active.
        Obj consent = Dialog("ConsentDialog", "consent", "Your privacy", [
            Label("Text", "Depot Shift shows adverts to stay free. May our ad service use your data to show ads that suit you?",
                "mc", (0, 30), (660, 150), fs: 28),
            Button("Yes", "Yes, I agree", "bc", (-170, 75), (300, 84), [Call(nameof(UserConsentManager.OnClickYes), target: "consent")],
                key: "main", color: GREEN, id: "consentYes"),
            Button("No", "No, thanks", "bc", (170, 75), (300, 84), [Call(nameof(UserConsentManager.OnClickNo), target: "consent")],
                key: "Escape", color: GREY, id: "consentNo"),
        ], active: true, comps: [C<UserConsentManager>()]);
        List<Obj> kids = Backdrop("Depot Shift");
        // Added before the dialog, so the dialog's shade and window lie over it and it stands
        // clear once the dialog is gone.
        kids.Add(Label("Starting", "Starting up...", "bc", (0, 70), (800, 60), fs: 34, bold: true));
        kids.Add(consent);
        // the downloader first, so it is there when the screens start
        return [Downloader(), O("ConsentScreen", layer: "UI", comps: [C<Canvas>()], children: kids)];
    }

    /// <summary>
    /// Every menu button calls the same method, MainMenu.btnEvents, and only the string tells them
    /// apart. The string must be one that method knows, and the scene must have an object with the
    /// id "menu".
    /// </summary>
    private static J[] Ev(string name) => [Call(nameof(MainMenu.btnEvents), name, target: "menu")];

    /// <summary>
    /// Gives out two ids: the card takes id itself and the button inside it takes id + "Btn".
    /// MainMenu swaps pictures on the card ("ctlTilt"), while the settings rows are given the
    /// button ("ctlTiltBtn").
    /// </summary>
    private static Obj ControlChoice(string name, string caption, Num x, string ev, string key, string icon, string id) =>
        // the card's own image is the one that takes the chosen or normal sprite
        Ui(name, "tc", (x, -200), (200, 150), id: id, comps: [Img("panel_outline", YELLOW)], children: [
            Ui("Icon", "mc", (0, 28), (64, 64), comps: [Img(icon, "#FFFFFF", raycast: false)]),
            Button("Choose", caption, "bc", (0, 32), (170, 48), Ev(ev), key: key, color: BLUE, fs: 24, id: id + "Btn"),
        ]);

    public static List<Obj> Menu()
    {
        // A plain container without an image. The promotion button is its sibling, not its child,
        // so switching this panel off does not hide the promotion.
        Obj mainPanel = Ui("MainPanel", "stretch", id: "mainPanel", children: [
            Button("Play", "PLAY", "mc", (0, 40), (380, 120), Ev("play"), key: "main", color: GREEN, fs: 52, id: "playBtn"),
            Button("Settings", "Settings", "mc", (-300, -110), (260, 80), Ev("settings"), key: "S", color: BLUE, id: "settingsBtn"),
            Button("MoreApps", "More games", "mc", (0, -110), (260, 80), Ev("moreapps"), key: "M", color: BLUE, id: "moreAppsBtn"),
            Button("RateUs", "Rate us", "mc", (300, -110), (260, 80), Ev("rateus"), key: "R", color: ORANGE, id: "rateUsBtn"),
            Button("Exit", "Exit", "tr", (-110, -60), (180, 70), Ev("exit"), key: "Escape", color: RED, id: "exitBtn"),
            Label("Hint", "Enter: play    S: settings    Esc: exit", "bc", (0, 40), (900, 40), fs: 24, color: "#DDE8F5"),
        ]);
        // The cards are 200 wide and 230 apart, so the three span 660; the 690 x 156 focus mark
        // leaves 15 at each side and 3 above and below. The keys window is appended last so that
        // it covers the rows. The ids handed to SettingsRows.Menu must match those of the close
        // button, the card buttons and the focus mark.
        Obj settingsPanel = Dialog("SettingsPanel", "settingsPanel", "Settings", new[]
        {
            Label("Hint", "Steer with: the highlighted card is in use (keys 1, 2, 3)", "tc", (0, -98), (860, 34), fs: 22, color: "#DDE8F5"),
            ControlChoice("ButtonsMode", "Buttons", -230, "buttons", "D1", "arrow_left", "ctlButtons"),
            ControlChoice("SteeringMode", "Wheel", 0, "steering", "D2", "steering_wheel", "ctlSteering"),
            ControlChoice("TiltMode", "Tilt", 230, "tilt", "D3", "ring", "ctlTilt"),
            Button("Close", "X", "tr", (-45, -45), (70, 70), Ev("settingscross"), key: "Escape", color: RED, id: "settingsClose", fs: 34),
            // the keyboard and pad focus of the control-mode row goes round the three cards
            SettingsRows.FocusMark("menuSetModeFocus", (690, 156), "tc", (0, -200)),
            SettingsRows.KeysButton("menuSet", "settingsPanel", (105, -50)),
        }.Concat(SettingsRows.Rows("menuSet", "settingsPanel", -330)).Append(SettingsRows.KeysWindow("menuSet", "menuSetKeys")), active: false,
            size: (1020, 700),
            comps: [SettingsRows.Menu("menuSet", "settingsPanel", "settingsClose", ["ctlButtonsBtn", "ctlSteeringBtn", "ctlTiltBtn"], "menuSetModeFocus"), C<AudioSource>()]);
        // Quit has the main key and Stay has Escape, so pressing Escape here backs out of
        // quitting.
        Obj exitPanel = Dialog("ExitPanel", "exitPanel", "Leave the depot?", [
            Label("Text", "Do you really want to quit Depot Shift?", "mc", (0, 20), (660, 80), fs: 30),
            Button("Yes", "Quit", "bc", (-170, 70), (280, 84), Ev("yes"), key: "main", color: RED, id: "exitYes"),
            Button("No", "Stay", "bc", (170, 70), (280, 84), Ev("no"), key: "Escape", color: GREEN, id: "exitNo"),
        ], active: false, comps: [C<ShowAds>()]);
        // shown over the menu after a scene failed to load; the text names the file and stays until OK
        Obj loadErrorPanel = Dialog("LoadErrorPanel", "loadErrorPanel", "Something went wrong", [
            Label("Text", "", "mc", (0, 10), (760, 120), fs: 30, id: "loadErrorText"),
            Button("Ok", "OK", "bc", (0, 70), (280, 84), Ev("messageok"), key: "main", color: GREEN, id: "loadErrorOk"),
        ], active: false, size: (860, 400));
        // The three image arrays run in parallel, in the order buttons, steering, tilt: entry k of
        // the selected and normal sprites belongs to card k. A new control mode needs an entry in
        // all three, and in the list of card buttons given to SettingsRows.Menu. The load error
        // panel has its own field and is not one of panels.
        Comp menu = C<MainMenu>()
            .F(m => m.panels, V(Ref("mainPanel"), Ref("settingsPanel"), Ref("exitPanel")))
            .F(m => m.main_menu_clip, "clip:click")
            .F(m => m.controls_images, V(Ref("ctlButtons"), Ref("ctlSteering"), Ref("ctlTilt")))
            .F(m => m.control_selected_images, V("sprite:panel", "sprite:panel", "sprite:panel"))
            .F(m => m.control_normal_images, V("sprite:panel_outline", "sprite:panel_outline", "sprite:panel_outline"))
            .F(m => m.load_error_panel, Ref("loadErrorPanel"))
            .F(m => m.load_error_text, Ref("loadErrorText"));
        List<Obj> kids = Backdrop("Depot Shift", "Forklift, truck and van: run the depot");
        kids.Add(mainPanel);
        kids.AddRange(PromoButton("tr", (-105, -235), 170)); // under the dialogs, which cover it when open
        kids.AddRange([settingsPanel, exitPanel, loadErrorPanel]);
        return [
            Downloader(),
            O("MainMenu", id: "menu", layer: "UI", comps: [C<Canvas>(), menu, C<AudioSource>(), C<Banner>(), PromoController()], children: kids),
        ];
    }

    /// <summary>
    /// Calls a method of the LevelSelection component on the object with the id "levels". A null
    /// arg is for methods called without a value; the level buttons pass their index.
    /// </summary>
    private static J[] Lvl(string method, J? arg = null) => [Call(method, arg, target: "levels")];

    /// <summary>
    /// The index i counts from 0 in the id and the click argument, while the player sees i + 1.
    /// Child order is part of the contract: Number 0, Highlight 1, Lock 2, Video 3, Stars 4, Best
    /// 5, so a new child belongs at the end. Lock and Video share one corner and would overlap if
    /// both were shown; all but the number start hidden.
    /// </summary>
    private static Obj LevelButton(int i) =>
        Ui("Level" + F2(i), "tl", (20 + i * 150, -15), (130, 130), pivot: (0, 1), id: "lvlBtn" + i,
            comps: [Img("panel", GREEN), C<Button>().F(b => b.onClick, V(Lvl(nameof(LevelSelection.btnEvents), i)))], children: [
                Label("Number", (i + 1).ToString(CultureInfo.InvariantCulture), "mc", (0, 4), (130, 90), fs: 54, bold: true),
                Ui("Highlight", "mc", (0, 0), (146, 146), active: false, comps: [Img("panel_outline", YELLOW, raycast: false)]),
                Ui("Lock", "br", (-22, 22), (40, 40), active: false, comps: [Img("circle", "#2B2F36", raycast: false)], children: [
                    Label("Mark", "X", "mc", (0, 0), (40, 40), fs: 24, bold: true)]),
                Ui("Video", "br", (-22, 22), (40, 40), active: false, comps: [Img("circle", "#FFFFFF", raycast: false)], children: [
                    Ui("Play", "mc", (2, 0), (24, 24), comps: [Img("arrow_right", ORANGE, raycast: false)])]),
                // the record: stars earned (child 4) and the best time (child 5), shown once the level is finished
                Ui("Stars", "tc", (0, -16), (96, 28), active: false, children: Enumerable.Range(0, 3).Select(s =>
                    Ui("Star" + s, "mc", (-32 + 32 * s, 0), (28, 28), comps: [Img("star", "#FFD54A", raycast: false)]))),
                Ui("Best", "bl", (40, 20), (64, 26), active: false, comps: [Hud.Txt("0:00", 20, "#FFFFFF", bold: true)]),
            ]);

    /// <summary>
    /// One block per level, stacked in the same place, with only the first one active. Seconds are
    /// padded to two digits, so a remainder of 5 reads 05.
    /// </summary>
    private static Obj LevelInfo(int i, LevelRow l) =>
        Ui("Info" + F2(i), "stretch", active: i == 0, children: [
            Label("Name", l.Name, "tl", (0, 0), (780, 48), fs: 38, color: YELLOW, bold: true, align: "MiddleLeft", pivot: (0, 1)),
            Label("Facts", "Time " + (l.Time / 60).ToString(CultureInfo.InvariantCulture) + ":" + (l.Time % 60).ToString("00", CultureInfo.InvariantCulture)
                + "      Pay " + l.Cash.ToString(CultureInfo.InvariantCulture), "tl", (0, -50), (780, 36), fs: 26,
                color: "#DDE8F5", align: "MiddleLeft", pivot: (0, 1)),
        ]);

    /// <summary>
    /// Needs at least one level, because the first objective shown is read from levels[0]. Buttons,
    /// info blocks, objectives and par times are all made from the same list in the same order, so
    /// one index picks the matching entry in each.
    /// </summary>
    public static List<Obj> LevelSelect(IReadOnlyList<LevelRow> levels)
    {
        int n = levels.Count;
        // Each button takes a step of 150 (130 wide plus a gap of 20), and the extra 20 is the
        // left margin. With 15 levels the width is 2270, and the last button ends at 2250, leaving
        // 20 on the right.
        int contentW = 20 + n * 150;
        // The strip is the 1060-wide window and Content the wider row that scrolls sideways inside
        // it. Content hangs from the top-left corner, so a position of 0 shows level 1 first.
        Obj strip = Ui("Strip", "tc", (0, -180), (1060, 160), id: "strip", pivot: (0.5, 1), comps: [
            Img("panel", "#14233D88"),
            C<ScrollView>().F(s => s.content, Ref("content")).F(s => s.horizontal, true).F(s => s.vertical, false)], children: [
            Ui("Content", "tl", (0, 0), (contentW, 160), pivot: (0, 1), id: "content", children: Enumerable.Range(0, n).Select(LevelButton)),
        ]);
        // The starting texts all describe the first level: the number 1, info block 0 and the
        // first objective. Record starts empty.
        Obj info = Ui("InfoCard", "mc", (0, -115), (1060, 230), comps: [Img("panel", CARD)], children: [
            Label("LevelCaption", "LEVEL", "tl", (115, -30), (200, 40), fs: 26, color: "#DDE8F5", bold: true),
            Label("LevelNo", "1", "tl", (115, -105), (200, 110), fs: 96, color: YELLOW, bold: true, id: "levelNo"),
            Ui("InfoTexts", "tl", (250, -22), (780, 90), pivot: (0, 1), id: "infoTexts", children: levels.Select((l, i) => LevelInfo(i, l))),
            Label("Objective", levels[0].Objective, "tl", (250, -112), (780, 70), fs: 28, id: "objective", align: "UpperLeft", pivot: (0, 1)),
            Label("Record", "", "tl", (250, -186), (780, 34), fs: 24, color: YELLOW, id: "recordText", align: "MiddleLeft", pivot: (0, 1)),
        ]);
        Obj noVideo = Dialog("VideoNotAvailable", "noVideo", "No video right now", [
            Label("Text", "Sorry, no video is ready. Try again in a moment.", "mc", (0, 10), (660, 90), fs: 28),
            Button("Close", "OK", "bc", (0, 70), (260, 80), Lvl(nameof(LevelSelection.CloseVideoNotAvailable)), key: "main", color: BLUE, id: "noVideoClose"),
        ], size: (720, 380));
        // Each Ref names an id created elsewhere in this method, so the component and the tree
        // must be changed together.
        Comp screen = C<LevelSelection>()
            .F(s => s.scrol_rect, Ref("strip")).F(s => s.Content, Ref("content")).F(s => s.level_texts_container, Ref("infoTexts"))
            .F(s => s.level_no, Ref("levelNo")).F(s => s.objective_text, Ref("objective"))
            .F(s => s.levelObjectiveTexts, V(levels.Select(l => (J)l.Objective)))
            .F(s => s.levelParTimes, V(levels.Select(l => (J)l.ParTime)))
            .F(s => s.record_text, Ref("recordText"))
            .F(s => s.LockImage, Ref("lockImage")).F(s => s.RVImage, Ref("rvImage")).F(s => s.NextButtonObject, Ref("playBtn"))
            .F(s => s.VideoNotAvailablePanel, Ref("noVideo")).F(s => s.btn_event, "clip:click");
        List<Obj> kids = Backdrop("Choose a level");
        // Play, WatchVideo and Locked stand at the same spot, and LevelSelection holds a reference
        // to each of the three. The scroll buttons sit at -260, the strip's middle: its top at
        // -180 less half of its 160 height. They begin 540 from the centre, 10 beyond the strip's
        // edge at 530.
        kids.AddRange([
            Button("Back", "Back", "tl", (110, -60), (180, 70), Lvl(nameof(LevelSelection.back)), key: "Escape", color: GREY, id: "backBtn"),
            strip,
            Button("ScrollLeft", "", "tc", (-570, -260), (60, 120), Lvl(nameof(LevelSelection.ScrolRectLeftBtn)), key: "Left", color: BLUE,
                id: "scrollLeft", children: [Ui("Arrow", "mc", (0, 0), (40, 40), comps: [Img("arrow_left", "#FFFFFF", raycast: false)])]),
            Button("ScrollRight", "", "tc", (570, -260), (60, 120), Lvl(nameof(LevelSelection.scrolRectRightBtn)), key: "Right", color: BLUE,
                id: "scrollRight", children: [Ui("Arrow", "mc", (0, 0), (40, 40), comps: [Img("arrow_right", "#FFFFFF", raycast: false)])]),
            info,
            Button("Play", "PLAY", "bc", (0, 70), (340, 100), Lvl(nameof(LevelSelection.Select)), key: "main", color: GREEN, fs: 46, id: "playBtn"),
            Button("WatchVideo", "Watch a video to unlock", "bc", (0, 70), (520, 100), Lvl(nameof(LevelSelection.ShowRV)), key: "Space", color: ORANGE,
                fs: 32, id: "rvImage", icon: "arrow_right"),
            Ui("Locked", "bc", (0, 70), (620, 90), id: "lockImage", active: false, comps: [Img("panel", "#2B2F36")], children: [
                Label("Text", "Locked: finish the levels before it", "mc", (0, 0), (600, 90), fs: 30, bold: true)]),
            Button("MoreApps", "More games", "bl", (130, 70), (200, 70), [], key: "M", color: BLUE, id: "moreAppsBtn", comps: [C<OpenMoreAppsLink>()]),
        ]);
        // Goes in before the no-video dialog, so the dialog covers it when open.
        kids.AddRange(PromoButton("br", (-85, 70), 124));
        kids.Add(noVideo);
        // The id "levels" is what every Lvl call aims at, so it must stay on the object that
        // carries the LevelSelection component.
        return [O("LevelSelection", id: "levels", layer: "UI", comps: [C<Canvas>(), screen, C<AudioSource>(), C<Banner>(), PromoController()],
            children: kids)];
    }

    public static List<Obj> Loading()
    {
        // The fill is 800 x 28 in an 820 x 44 frame, a rim of 10 at the sides and 8 above and
        // below. It starts at fillAmount 0 with a horizontal fill, so the bar is empty when the
        // scene opens.
        Obj bar = Ui("ProgressBar", "bc", (0, 150), (820, 44), comps: [Img("panel", "#14233D")], children: [
            Ui("Fill", "mc", (0, 0), (800, 28), id: "progressFill", comps: [Img("white", YELLOW).F(i => i.fillAmount, 0.0).F(i => i.fillMethod, "Horizontal")]),
        ]);
        // This text is the one in the scene file; LoadingTip gets the label by its id together
        // with the tips for the levels.
        Obj tip = Label("Tip", "Tip: the minimap's edge arrow points to your next goal.", "mc", (0, -40), (1000, 80), fs: 28, color: "#FFFFFF",
            id: "loadingTip");
        List<Obj> kids = Backdrop("Loading...", "The yard is opening");
        kids.AddRange([
            Ui("Spinner", "mc", (0, 90), (140, 140), id: "spinner", comps: [
                Img("steering_wheel", "#FFFFFF"), C<Animator>().F(a => a.controller, J.Null), C<StopAnimation>().F(s => s.stopDelay, 5.0)]),
            tip,
            bar,
        ]);
        // LoadingController is given the fill by its id, and levelTips holds one tip per row of
        // Levels.All in table order, so a tip's index is the level's index.
        return [O("Loading", layer: "UI", comps: [C<Canvas>(), C<LoadingController>().F(l => l.movingObject, Ref("progressFill")),
            C<LoadingTip>().F(t => t.tip, Ref("loadingTip")).F(t => t.levelTips, V(Levels.All.Select(l => (J)Levels.TipFor(l))))], children: kids)];
    }
}
