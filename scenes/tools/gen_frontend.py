"""Writes the front-end scenes: scenes/0-consent.json, 1-menu.json, 2-levels.json and 3-loading.json.

Layouts are in canvas units of the 1280 x 720 reference screen, written the way RectTransform reads them: anchors from
the parent's bottom-left, +y up. Run: python3 scenes/tools/gen_frontend.py
"""

import os
import sys

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from scenelib import obj, comp, ref, call, write_scene, MISSING  # noqa: E402

ANCH = {"tl": (0, 1), "tc": (0.5, 1), "tr": (1, 1), "ml": (0, 0.5), "mc": (0.5, 0.5), "mr": (1, 0.5),
        "bl": (0, 0), "bc": (0.5, 0), "br": (1, 0)}

BG = "#2E9BE6"       # bright sky blue backdrop
BAND = "#1C6FB8"     # darker band along the bottom
CARD = "#14233DEE"   # dark card behind text
GREEN, BLUE, ORANGE, RED, GREY = "#27AE60", "#2F80ED", "#F2994A", "#EB5757", "#5B6B82"
YELLOW = "#FFE27A"

LEVELS = [
    ("First lift", "Lift the two boxes with the forklift and set them down on the marked spots.", 150, 500),
    ("Fuel run", "Fill up at the fuel station, then park the truck at the supermarket.", 180, 700),
    ("Yard shuffle", "Move the box to the dock, then drive the van to the supermarket.", 200, 900),
    ("Shelf stocker", "Drive the van to the supermarket and stock the shelf.", 210, 1100),
    ("Dock delivery", "Deliver the truck to the supermarket dock and let the staff unload it.", 220, 1300),
    ("Full chain", "Move two boxes to the dock, then deliver the truck to the supermarket.", 300, 1600),
    ("Gift express", "Carry the gift box into the truck and deliver it.", 260, 1800),
    ("Two stops", "Make two stops with the truck: the side road by the fuel station, then the supermarket dock.", 300, 2000),
    ("Morning rush", "Unload the morning pallets, then restock the supermarket shelf.", 380, 2300),
    ("Long haul", "Fuel up, make a street stop, and deliver to the dock before time runs out.", 360, 2600),
    ("Simple boxes", "Load the truck by forklift and by hand, then deliver.", 400, 3000),
    ("Manager's test", "Show the manager what you can do: two box runs, a van delivery and a shelf.", 450, 3400),
    ("Traffic day", "Heavy traffic today: deliver by truck and by van.", 450, 3800),
    ("Stock take", "Stock take: move three boxes, load a gift box and deliver the truck.", 520, 4300),
    ("Grand opening", "The new store opens today: bring it everything.", 600, 5000),
]


def rt(anchor="mc", pos=(0, 0), size=(100, 100), pivot=(0.5, 0.5)):
    if anchor == "stretch":
        return comp("RectTransform", anchorMin=[0, 0], anchorMax=[1, 1], pivot=[0.5, 0.5], anchoredPosition=[0, 0], sizeDelta=[0, 0])
    a = list(ANCH[anchor])
    return comp("RectTransform", anchorMin=a, anchorMax=a, pivot=list(pivot), anchoredPosition=list(pos), sizeDelta=list(size))


def ui(name, anchor="mc", pos=(0, 0), size=(100, 100), comps=None, children=None, id=None, active=None, pivot=(0.5, 0.5)):
    return obj(name, id=id, layer="UI", active=active, comps=[rt(anchor, pos, size, pivot)] + (comps or []), children=children)


def img(sprite="panel", color="#FFFFFF", **kw):
    return comp("Image", sprite="sprite:" + sprite, color=color, **kw)


def txt(text, size=28, color="#FFFFFF", align="MiddleCenter", bold=False):
    c = comp("Text", text=text, fontSize=size, color=color, alignment=align)
    if bold:
        c["bold"] = True
    return c


def label(name, text, anchor="mc", pos=(0, 0), size=(300, 50), fs=28, color="#FFFFFF", bold=False, id=None, align="MiddleCenter",
          pivot=(0.5, 0.5)):
    return ui(name, anchor, pos, size, comps=[txt(text, fs, color, align, bold)], id=id, pivot=pivot)


def button(name, caption, anchor, pos, size, on_click, key=None, color=BLUE, id=None, fs=30, icon=None, children=None,
           sprite="panel"):
    b = comp("Button", onClick=on_click)
    if key in ("main", "back", "pause"):
        b["binding"] = key
    elif key:
        b["shortcut"] = key
    kids = []
    if icon:
        kids.append(ui("Icon", "ml", (size[1] * 0.5 + 6, 0), (size[1] * 0.55, size[1] * 0.55), comps=[img(icon, "#FFFFFF", raycastTarget=False)]))
    if caption:
        kids.append(ui("Label", "mc", (size[1] * 0.25 if icon else 0, 0), (size[0], size[1]),
                       comps=[txt(caption, fs, "#FFFFFF", bold=True)]))
    return ui(name, anchor, pos, size, comps=[img(sprite, color), b], children=kids + (children or []), id=id)


def backdrop(title=None, sub=None):
    out = [
        ui("Background", "stretch", comps=[img("white", BG)]),
        ui("Band", "bc", (0, 70), (1280, 140), comps=[img("white", BAND)]),
    ]
    if title:
        out.append(label("Title", title, "tc", (0, -70), (1000, 100), fs=72, color=YELLOW, bold=True))
    if sub:
        out.append(label("Subtitle", sub, "tc", (0, -140), (1000, 44), fs=28))
    return out


def dialog(name, id_, title, children, active=False, size=(760, 460), comps=None):
    return ui(name, "stretch", id=id_, active=active, comps=[img("white", "#00000088")] + (comps or []), children=[
        ui("Window", "mc", (0, 0), size, comps=[img("panel", CARD)], children=[
            label("Title", title, "tc", (0, -55), (size[0] - 60, 60), fs=44, color=YELLOW, bold=True)] + children)])


# ---------------------------------------------------------------- scene 0: consent

def consent_scene():
    consent = dialog("ConsentDialog", "consent", "Your privacy", [
        label("Text", "Depot Shift shows adverts to stay free. May our ad service use your data to show ads that suit you?",
              "mc", (0, 30), (660, 150), fs=28),
        button("Yes", "Yes, I agree", "bc", (-170, 75), (300, 84), [call("OnClickYes", target="consent", needs="UserConsentManager")],
               key="main", color=GREEN, id="consentYes"),
        button("No", "No, thanks", "bc", (170, 75), (300, 84), [call("OnClickNo", target="consent", needs="UserConsentManager")],
               key="Escape", color=GREY, id="consentNo"),
    ], active=True, comps=[comp("UserConsentManager")])
    return [obj("ConsentScreen", layer="UI", comps=[comp("Canvas")], children=backdrop("Depot Shift", None) + [
        label("Starting", "Starting up...", "bc", (0, 70), (800, 60), fs=34, bold=True),
        consent,
    ])]


# ---------------------------------------------------------------- scene 1: main menu

def ev(name):
    return [call("btnEvents", name, target="menu", needs="MainMenu")]


def control_choice(name, caption, x, event, key, icon, id_):
    # the card's own image is the one that takes the chosen or normal sprite
    return ui(name, "mc", (x, 10), (260, 250), id=id_, comps=[img("panel_outline", YELLOW)], children=[
        ui("Icon", "mc", (0, 30), (130, 130), comps=[img(icon, "#FFFFFF", raycastTarget=False)]),
        button("Choose", caption, "bc", (0, 45), (220, 64), ev(event), key=key, color=BLUE, fs=26, id=id_ + "Btn"),
    ])


def menu_scene():
    main_panel = ui("MainPanel", "stretch", id="mainPanel", children=[
        button("Play", "PLAY", "mc", (0, 40), (380, 120), ev("play"), key="main", color=GREEN, fs=52, id="playBtn"),
        button("Settings", "Controls", "mc", (-300, -110), (260, 80), ev("settings"), key="S", color=BLUE, id="settingsBtn"),
        button("MoreApps", "More games", "mc", (0, -110), (260, 80), ev("moreapps"), key="M", color=BLUE, id="moreAppsBtn"),
        button("RateUs", "Rate us", "mc", (300, -110), (260, 80), ev("rateus"), key="R", color=ORANGE, id="rateUsBtn"),
        button("Exit", "Exit", "tr", (-110, -60), (180, 70), ev("exit"), key="Escape", color=RED, id="exitBtn"),
        label("Hint", "Enter: play    S: controls    Esc: exit", "bc", (0, 40), (900, 40), fs=24, color="#DDE8F5"),
    ])
    settings_panel = dialog("SettingsPanel", "settingsPanel", "Choose your controls", [
        control_choice("ButtonsMode", "Buttons", -290, "buttons", "D1", "arrow_left", "ctlButtons"),
        control_choice("SteeringMode", "Wheel", 0, "steering", "D2", "steering_wheel", "ctlSteering"),
        control_choice("TiltMode", "Tilt", 290, "tilt", "D3", "ring", "ctlTilt"),
        label("Hint", "The highlighted card is the one in use. Keys 1, 2, 3 choose.", "bc", (0, 50), (860, 40), fs=24, color="#DDE8F5"),
        button("Close", "X", "tr", (-45, -45), (70, 70), ev("settingscross"), key="Escape", color=RED, id="settingsClose", fs=34),
    ], active=False, size=(960, 520))
    exit_panel = dialog("ExitPanel", "exitPanel", "Leave the depot?", [
        label("Text", "Do you really want to quit Depot Shift?", "mc", (0, 20), (660, 80), fs=30),
        button("Yes", "Quit", "bc", (-170, 70), (280, 84), ev("yes"), key="main", color=RED, id="exitYes"),
        button("No", "Stay", "bc", (170, 70), (280, 84), ev("no"), key="Escape", color=GREEN, id="exitNo"),
    ], active=False, comps=[comp("ShowAds")])
    menu = comp("MainMenu",
                panels=[ref("mainPanel"), ref("settingsPanel"), ref("exitPanel")],
                main_menu_clip="clip:click",
                controls_images=[ref("ctlButtons", "Image"), ref("ctlSteering", "Image"), ref("ctlTilt", "Image")],
                control_selected_images=["sprite:panel", "sprite:panel", "sprite:panel"],
                control_normal_images=["sprite:panel_outline", "sprite:panel_outline", "sprite:panel_outline"])
    return [obj("MainMenu", id="menu", layer="UI", comps=[comp("Canvas"), menu, comp("AudioSource"), comp("Banner")],
                children=backdrop("Depot Shift", "Forklift, truck and van: run the depot") + [main_panel, settings_panel, exit_panel])]


# ---------------------------------------------------------------- scene 2: level selection

def lvl(method, arg=None):
    return [call(method, arg, target="levels", needs="LevelSelection")]


def level_button(i):
    return ui("Level%02d" % i, "tl", (20 + i * 150, -15), (130, 130), pivot=(0, 1), id="lvlBtn%d" % i,
              comps=[img("panel", GREEN), comp("Button", onClick=lvl("btnEvents", i))], children=[
                  label("Number", str(i + 1), "mc", (0, 4), (130, 90), fs=54, bold=True),
                  ui("Highlight", "mc", (0, 0), (146, 146), active=False, comps=[img("panel_outline", YELLOW, raycastTarget=False)]),
                  ui("Lock", "br", (-22, 22), (40, 40), active=False, comps=[img("circle", "#2B2F36", raycastTarget=False)], children=[
                      label("Mark", "X", "mc", (0, 0), (40, 40), fs=24, bold=True)]),
                  ui("Video", "br", (-22, 22), (40, 40), active=False, comps=[img("circle", "#FFFFFF", raycastTarget=False)], children=[
                      ui("Play", "mc", (2, 0), (24, 24), comps=[img("arrow_right", ORANGE, raycastTarget=False)])]),
              ])


def level_info(i):
    name, _, time_s, cash = LEVELS[i]
    return ui("Info%02d" % i, "stretch", active=(i == 0), children=[
        label("Name", name, "tl", (0, 0), (780, 48), fs=38, color=YELLOW, bold=True, align="MiddleLeft", pivot=(0, 1)),
        label("Facts", "Time %d:%02d      Pay %d" % (time_s // 60, time_s % 60, cash), "tl", (0, -50), (780, 36), fs=26,
              color="#DDE8F5", align="MiddleLeft", pivot=(0, 1)),
    ])


def levels_scene():
    n = len(LEVELS)
    content_w = 20 + n * 150
    strip = ui("Strip", "tc", (0, -180), (1060, 160), id="strip", pivot=(0.5, 1), comps=[
        img("panel", "#14233D88"),
        comp("ScrollView", content=ref("content", "RectTransform"), horizontal=True, vertical=False)], children=[
        ui("Content", "tl", (0, 0), (content_w, 160), pivot=(0, 1), id="content", children=[level_button(i) for i in range(n)]),
    ])
    info = ui("InfoCard", "mc", (0, -115), (1060, 230), comps=[img("panel", CARD)], children=[
        label("LevelCaption", "LEVEL", "tl", (115, -30), (200, 40), fs=26, color="#DDE8F5", bold=True),
        label("LevelNo", "1", "tl", (115, -105), (200, 110), fs=96, color=YELLOW, bold=True, id="levelNo"),
        ui("InfoTexts", "tl", (250, -22), (780, 90), pivot=(0, 1), id="infoTexts", children=[level_info(i) for i in range(n)]),
        label("Objective", LEVELS[0][1], "tl", (250, -120), (780, 96), fs=28, id="objective", align="UpperLeft", pivot=(0, 1)),
    ])
    no_video = dialog("VideoNotAvailable", "noVideo", "No video right now", [
        label("Text", "Sorry, no video is ready. Try again in a moment.", "mc", (0, 10), (660, 90), fs=28),
        button("Close", "OK", "bc", (0, 70), (260, 80), lvl("CloseVideoNotAvailable"), key="main", color=BLUE, id="noVideoClose"),
    ], size=(720, 380))
    screen = comp("LevelSelection",
                  scrol_rect=ref("strip", "ScrollView"), Content=ref("content"), level_texts_container=ref("infoTexts"),
                  level_no=ref("levelNo", "Text"), objective_text=ref("objective", "Text"),
                  levelObjectiveTexts=[t for _, t, _, _ in LEVELS],
                  LockImage=ref("lockImage"), RVImage=ref("rvImage"), NextButtonObject=ref("playBtn"),
                  VideoNotAvailablePanel=ref("noVideo"), btn_event="clip:click")
    return [obj("LevelSelection", id="levels", layer="UI", comps=[comp("Canvas"), screen, comp("AudioSource"), comp("Banner")],
                children=backdrop("Choose a level", None) + [
        button("Back", "Back", "tl", (110, -60), (180, 70), lvl("back"), key="Escape", color=GREY, id="backBtn"),
        strip,
        button("ScrollLeft", "", "tc", (-570, -260), (60, 120), lvl("ScrolRectLeftBtn"), key="Left", color=BLUE, icon=None,
               id="scrollLeft", children=[ui("Arrow", "mc", (0, 0), (40, 40), comps=[img("arrow_left", "#FFFFFF", raycastTarget=False)])]),
        button("ScrollRight", "", "tc", (570, -260), (60, 120), lvl("scrolRectRightBtn"), key="Right", color=BLUE,
               id="scrollRight", children=[ui("Arrow", "mc", (0, 0), (40, 40), comps=[img("arrow_right", "#FFFFFF", raycastTarget=False)])]),
        info,
        button("Play", "PLAY", "bc", (0, 70), (340, 100), lvl("Select"), key="main", color=GREEN, fs=46, id="playBtn"),
        button("WatchVideo", "Watch a video to unlock", "bc", (0, 70), (520, 100), lvl("ShowRV"), key="Space", color=ORANGE,
               fs=32, id="rvImage", icon="arrow_right"),
        ui("Locked", "bc", (0, 70), (620, 90), id="lockImage", active=False, comps=[img("panel", "#2B2F36")], children=[
            label("Text", "Locked: finish the levels before it", "mc", (0, 0), (600, 90), fs=30, bold=True)]),
        no_video,
    ])]


# ---------------------------------------------------------------- scene 3: loading

def loading_scene():
    bar = ui("ProgressBar", "bc", (0, 150), (820, 44), comps=[img("panel", "#14233D")], children=[
        ui("Fill", "mc", (0, 0), (800, 28), id="progressFill",
           comps=[img("white", YELLOW, fillAmount=0.0, fillMethod="Horizontal")]),
    ])
    tip = label("Tip", "Tip: the truck burns fuel as it drives. Watch the gauge and fill up at the station.",
                "mc", (0, -40), (1000, 80), fs=28, color="#FFFFFF")
    return [obj("Loading", layer="UI", comps=[comp("Canvas"), comp("LoadingController", movingObject=ref("progressFill", "Image"))],
                children=backdrop("Loading...", "The yard is opening") + [
        ui("Spinner", "mc", (0, 90), (140, 140), id="spinner", comps=[img("steering_wheel", "#FFFFFF"), comp("Animator", controller=None),
                                                                        comp("StopAnimation", stopDelay=5.0)]),
        tip,
        bar,
    ])]


def main():
    write_scene("scenes/0-consent.json", consent_scene())
    write_scene("scenes/1-menu.json", menu_scene())
    write_scene("scenes/2-levels.json", levels_scene())
    write_scene("scenes/3-loading.json", loading_scene())
    if MISSING:
        print("left out (no such component in src/ yet): " + ", ".join(sorted(MISSING)))


if __name__ == "__main__":
    main()
