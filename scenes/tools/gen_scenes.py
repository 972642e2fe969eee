"""Writes scenes/0-consent.json .. scenes/4-game.json and scenes/templates/*.json.

Layout (metres, x east, z north, y up; yaw 90 faces east), as shared/LEVELS.md plans the world:
  company yard      x -45..45,  z -70..0   (gate at x 30 on the north fence)
  warehouse hall    x -40..5,   z -66..-38 (open front, three doorways; dock doors in the east wall)
  main road         z 6..14 from x -70 east to the roundabout at (200, 10)
  fuel station      x 46..104,  z -16..5   (south of the road, just east of the gate)
  supermarket       store x 225..270, z -45..-13; front car park z -11..5; rear service yard z -75..-47
"""

import sys
sys.dont_write_bytecode = True
import os

sys.path.insert(0, os.path.dirname(__file__))
from scenelib import obj, comp, ref, call, write_scene, write_template, MISSING, have  # noqa: E402

# ---------------------------------------------------------------- palette
GRASS, CONCRETE, HALL_FLOOR, ASPHALT = "#7DBE5A", "#C9C4B8", "#D8D4CB", "#3E4247"
WALL, WALL_DARK, ROOF = "#E9E2D0", "#B9B09A", "#8E98A3"
YELLOW, WHITE, RED, BLUE, ORANGE, GREEN = "#F6C431", "#F4F4F4", "#E53935", "#2F6DB5", "#FF8A1A", "#43A047"
KERB, STEEL = "#A7A9AC", "#5E646C"


def mat(color, glow=None, tex=None, transparent=None, tiling=None):
    m = {"color": color}
    if glow is not None:
        m["glow"] = glow
    if tex:
        m["texture"] = "texture:" + tex
        if tiling:
            m["tiling"] = [round(max(1.0, t), 2) for t in tiling]
    if transparent:
        m["transparent"] = True
    return m


def mr(mesh, color, glow=None, tex=None, shadows=None, transparent=None, tiling=None):
    c = comp("MeshRenderer", mesh="mesh:" + mesh, material=mat(color, glow, tex, transparent, tiling))
    if shadows is not None:
        c["castShadows"] = shadows
    return c


def bc(size, center=(0, 0, 0), trigger=False):
    c = comp("BoxCollider", center=list(center), size=list(size))
    if trigger:
        c["isTrigger"] = True
    return c


def deco(name, pos, size, color, rot=None, mesh="box", tex=None, glow=None, layer=None, id=None, active=None):
    """A visual-only block; pos is the centre of its base."""
    x, y, z = pos
    return obj(name, id=id, layer=layer, active=active, pos=[x, y + size[1] / 2, z], rot=rot, scale=list(size),
               comps=[mr(mesh, color, glow, tex)])


def paint(name, pos, size_xz, color, rot=None, tex=None, glow=None, y=0.02):
    """Floor paint: a flat plane lying on the ground."""
    return obj(name, pos=[pos[0], y, pos[1]], rot=rot, scale=[size_xz[0], 1, size_xz[1]],
               comps=[mr("plane", color, glow, tex, shadows=False, tiling=tile_for(tex, size_xz))])


TILE = {"asphalt": 8.0, "road": 8.0, "concrete": 4.0, "grid": 2.0, "brick": 3.0, "glass": 3.0}


def tile_for(tex, size_xz):
    t = TILE.get(tex or "")
    return [size_xz[0] / t, size_xz[1] / t] if t else None


def solid(name, pos, size, color, rot=None, layer="Walls", mesh="box", tex=None, tag=None, id=None, children=None):
    """A static block with a collider; pos is the centre of its base."""
    h = size[1]
    return obj(name, id=id, tag=tag, layer=layer, pos=pos, rot=rot,
               comps=[bc(size, (0, h / 2, 0))],
               children=[obj("Mesh", pos=[0, h / 2, 0], scale=list(size), comps=[mr(mesh, color, tex=tex)])] + (children or []))


def wall_x(name, x0, x1, z, h=8, t=0.4, color=WALL):
    return solid(name, [(x0 + x1) / 2, 0, z], [abs(x1 - x0), h, t], color)


def wall_z(name, z0, z1, x, h=8, t=0.4, color=WALL):
    return solid(name, [x, 0, (z0 + z1) / 2], [t, h, abs(z1 - z0)], color)


def pt(name, pos, rot=None):
    return obj(name, pos=pos, rot=rot)


# ================================================================ templates

def tpl_box():
    """A crate on a pallet: the forklift's cargo. Origin at the crate's centre, 0.70 m above the floor."""
    # a deck wider than the crate on four corner blocks: the forks slide in from any side with room to spare
    feet = [dict(bc([1.3, 0.04, 1.3], (0, -0.52, 0)), friction=0.9)]
    feet += [dict(bc([0.14, 0.16, 0.14], (x, -0.62, z)), friction=0.9) for x in (-0.58, 0.58) for z in (-0.58, 0.58)]
    return obj("Box", tag="Box", layer="Boxes", comps=[
        comp("RigidBody", mass=40, friction=0.9, enableCcd=True),
        dict(bc([1, 1, 1], (0, 0, 0)), friction=0.9), *feet,
        mr("crate", "#FFFFFF", tex="crate_1"),
        comp("BoxArrow", enabled=False),
        comp("AnimatedTextures", enabled=False, box_textures=["texture:crate_1", "texture:crate_2", "texture:crate_3"], limit=25),
        comp("MinimapMarker", color="#FF8A1A", shape="Diamond", size=12),
    ], children=[
        obj("Pallet", pos=[0, -0.6, 0], scale=[1.3, 0.2, 1.3], comps=[mr("pallet", "#B98A55")]),
    ])


def tpl_drop_spot():
    """A box drop-off goal: a glowing ghost crate where the box must be set down, painted outline on the floor."""
    return obj("DropSpot", layer="Markers", pos=[0, 0.70, 0], scale=1.3, comps=[
        mr("box", "#33D17A", glow=0.7, transparent=True, shadows=False),
        bc([1, 1, 1], (0, 0, 0), trigger=True),
        comp("BoxPointer"),
        comp("MinimapMarker", color="#33D17A", shape="Square", size=16),
    ], children=[
        obj("FloorMark", pos=[0, -0.515, 0], scale=[1.2, 1, 1.2], comps=[mr("plane", "#33D17A", glow=0.5, tex="hazard", shadows=False)]),
    ])


def tpl_truck_spot():
    """A truck parking spot (painted 3.6 x 11 m) with its heading arrow; the truck's root must stop within 1.5 m of the centre."""
    return obj("TruckSpot", layer="Markers", scale=[3.6, 1, 11], comps=[
        mr("plane", "#2E9BFF", glow=0.6, tex="grid", shadows=False),
        bc([1, 3, 1], (0, 1.5, 0), trigger=True),
        comp("MinimapMarker", color="#2E9BFF", shape="Square", size=16),
        comp("TruckParkingPointer", parkType="CasualParking", angleValue=5),
    ], children=[
        obj("Arrow", pos=[0, 0.02, 0.25], scale=[0.7, 1, 0.22], comps=[mr("plane", WHITE, glow=0.8, tex="arrow", shadows=False)]),
    ])


def tpl_hinge_spot():
    """The van's parking spot: child 0 the point the van body must reach, child 1 where the person on foot steps out."""
    return obj("VanSpot", layer="Markers", scale=[3, 1, 6.5], comps=[
        mr("plane", "#B84DFF", glow=0.6, tex="grid", shadows=False),
        bc([1, 3, 1], (0, 1.5, 0), trigger=True),
        comp("MinimapMarker", color="#B84DFF", shape="Square", size=16),
        comp("HingeVehicleParking"),
    ], children=[
        obj("ParkPoint", pos=[0, 0, 0]),
        obj("ThirdPersonPoint", pos=[-0.75, 0, -0.62]),
        obj("Arrow", pos=[0, 0.02, 0.25], scale=[0.7, 1, 0.25], comps=[mr("plane", WHITE, glow=0.8, tex="arrow", shadows=False)]),
    ])


def tpl_rack():
    """A pallet rack bay 2.8 m wide, 1.1 m deep, 4.6 m tall; the bottom bay is open to the floor for the forks."""
    return obj("PalletRack", layer="Walls", comps=[
        bc([0.12, 4.6, 1.1], (-1.4, 2.3, 0)), bc([0.12, 4.6, 1.1], (1.4, 2.3, 0)),
        bc([2.8, 0.14, 1.1], (0, 1.65, 0)), bc([2.8, 0.14, 1.1], (0, 3.15, 0)),
    ], children=[
        obj("UprightL", pos=[-1.4, 2.3, 0], scale=[0.12, 4.6, 1.1], comps=[mr("box", BLUE)]),
        obj("UprightR", pos=[1.4, 2.3, 0], scale=[0.12, 4.6, 1.1], comps=[mr("box", BLUE)]),
        obj("Beam1", pos=[0, 1.65, 0], scale=[2.8, 0.14, 1.1], comps=[mr("box", ORANGE)]),
        obj("Beam2", pos=[0, 3.15, 0], scale=[2.8, 0.14, 1.1], comps=[mr("box", ORANGE)]),
        obj("Goods1", pos=[-0.6, 2.25, 0], scale=[1.0, 1.0, 0.9], comps=[mr("crate", "#D9B27C", tex="crate_4")]),
        obj("Goods2", pos=[0.7, 3.75, 0], scale=[1.0, 1.0, 0.9], comps=[mr("crate", "#D9B27C", tex="crate_5")]),
    ])


def tpl_fence():
    """5 m of chain-link fence along local x, posts at both ends."""
    return obj("FenceSegment", layer="Walls", comps=[bc([5, 2.2, 0.1], (0, 1.1, 0))], children=[
        obj("Mesh", pos=[0, 1.1, 0], scale=[5, 2.0, 0.04], comps=[mr("box", "#9FB3A8", tex="grid")]),
        obj("PostL", pos=[-2.5, 1.1, 0], scale=[0.1, 2.2, 0.1], comps=[mr("cylinder", STEEL)]),
        obj("PostR", pos=[2.5, 1.1, 0], scale=[0.1, 2.2, 0.1], comps=[mr("cylinder", STEEL)]),
    ])


def tpl_lamp():
    return obj("StreetLamp", layer="Props", comps=[bc([0.25, 6, 0.25], (0, 3, 0))], children=[
        obj("Post", pos=[0, 3, 0], scale=[1, 6, 1], comps=[mr("lamp_post", STEEL)]),
        obj("Light", pos=[0, 6.0, 0.7], scale=[0.5, 0.15, 0.3], comps=[mr("box", "#FFF3C4", glow=0.9)]),
    ])


def tpl_tree():
    return obj("Tree", layer="Props", comps=[bc([0.5, 3, 0.5], (0, 1.5, 0))], children=[
        obj("Trunk", pos=[0, 1.2, 0], scale=[0.45, 2.4, 0.45], comps=[mr("cylinder", "#8A5A35")]),
        obj("Crown", pos=[0, 3.6, 0], scale=[3.0, 3.4, 3.0], comps=[mr("cone", "#3F9B4B")]),
    ])


def tpl_parked_car():
    """A parked car (static). Origin at the ground, facing +z."""
    return obj("ParkedCar", layer="Props", comps=[bc([1.8, 1.5, 4.2], (0, 0.75, 0))], children=[
        obj("Body", pos=[0, 0.65, 0], scale=[1.8, 0.7, 4.2], comps=[mr("rounded_box", "#D84B4B")]),
        obj("Cabin", pos=[0, 1.25, -0.2], scale=[1.6, 0.55, 2.2], comps=[mr("rounded_box", "#9CC8E8", tex="glass")]),
        *[obj("Wheel" + n, pos=[x, 0.34, z], scale=[0.25, 0.68, 0.68], comps=[mr("wheel", "#26282C")])
          for n, x, z in (("FL", -0.85, 1.35), ("FR", 0.85, 1.35), ("RL", -0.85, -1.35), ("RR", 0.85, -1.35))],
    ])


def tpl_cone():
    return obj("TrafficCone", layer="Props", comps=[
        comp("RigidBody", mass=3, friction=0.8), bc([0.4, 0.7, 0.4], (0, 0.35, 0))], children=[
        obj("Mesh", pos=[0, 0.35, 0], scale=[0.45, 0.7, 0.45], comps=[mr("traffic_cone", ORANGE)]),
    ])


def tpl_traffic_car():
    """A traffic car: a kinematic body led along its path by the waypoint mover; the sensor ahead stops it for vehicles and people."""
    return obj("TrafficCar", layer="Traffic", comps=[
        comp("RigidBody", mass=1200, isKinematic=True),
        bc([1.8, 1.5, 4.3], (0, 0.75, 0)),
        comp("WaypointMover", speed=8),
        comp("TrafficAi"),
    ], children=[
        obj("Sensor", layer="Triggers", pos=[0, 0, 4.2], comps=[bc([2.0, 1.8, 4.0], (0, 0.9, 0), trigger=True)]),
        obj("Body", pos=[0, 0.65, 0], scale=[1.8, 0.7, 4.3], comps=[mr("rounded_box", "#2F80ED")]),
        obj("Cabin", pos=[0, 1.25, -0.2], scale=[1.6, 0.55, 2.3], comps=[mr("rounded_box", "#9CC8E8", tex="glass")]),
        obj("Lights", pos=[0, 0.7, 2.16], scale=[1.5, 0.15, 0.05], comps=[mr("box", "#FFF6C8", glow=0.8)]),
        *[obj("Wheel" + n, pos=[x, 0.34, z], scale=[0.25, 0.68, 0.68], comps=[mr("wheel", "#26282C")])
          for n, x, z in (("FL", -0.85, 1.4), ("FR", 0.85, 1.4), ("RL", -0.85, -1.4), ("RR", 0.85, -1.4))],
    ])


def tpl_barrier_gate():
    """A double barrier 4.4 m wide across local x; its two arms swing open about their posts."""
    return obj("BarrierGate", layer="Props", comps=[
        comp("CompanyGateOpenClose", gate1=ref("armL"), gate2=ref("armR"), max_rot=85, min_rot=0),
    ], children=[
        obj("PostL", pos=[-2.3, 0.55, 0], scale=[0.25, 1.1, 0.25], comps=[mr("box", "#3A3D42")]),
        obj("PostR", pos=[2.3, 0.55, 0], scale=[0.25, 1.1, 0.25], comps=[mr("box", "#3A3D42")]),
        obj("ArmL", id="armL", pos=[-2.3, 0, 0], children=[
            obj("Arm", pos=[1.1, 1.0, 0], scale=[2.2, 0.12, 0.08], comps=[mr("box", RED, tex="hazard")])]),
        obj("ArmR", id="armR", pos=[2.3, 0, 0], children=[
            obj("Arm", pos=[-1.1, 1.0, 0], scale=[2.2, 0.12, 0.08], comps=[mr("box", RED, tex="hazard")])]),
    ])


TEMPLATES = {
    "Box": tpl_box, "DropSpot": tpl_drop_spot, "TruckSpot": tpl_truck_spot, "VanSpot": tpl_hinge_spot,
    "PalletRack": tpl_rack, "FenceSegment": tpl_fence, "StreetLamp": tpl_lamp, "Tree": tpl_tree,
    "ParkedCar": tpl_parked_car, "TrafficCone": tpl_cone, "TrafficCar": tpl_traffic_car, "BarrierGate": tpl_barrier_gate,
}


def T(template, name=None, pos=None, rot=None, id=None, comps=None, children=None, active=None, tag=None):
    return obj(name or template, template=template, id=id, pos=pos, rot=rot, comps=comps, children=children,
               active=active, tag=tag)


# ================================================================ world

def world():
    w = []
    w.append(obj("Sun", comment="light direction and sky are the renderer's look; this object marks the sun's heading",
                 rot=[50, 150, 0], comps=[comp("SceneLook")] if have("SceneLook") else []))
    # ground: one static slab for everything
    w.append(obj("Ground", layer="Ground", comps=[bc([460, 1, 240], (105, -0.5, -10))], children=[
        obj("Grass", pos=[105, 0, -10], scale=[460, 1, 240], comps=[mr("plane", GRASS, shadows=False)]),
    ]))
    w.append(company_yard())
    w.append(fuel_station())
    w.append(roads())
    w.append(supermarket())
    w.append(residential())
    return w


def fence_line(prefix, a, b, axis):
    """Fence segments of 5 m from a to b along x (axis 'x', z fixed) or along z."""
    out = []
    if axis == "x":
        (x0, z), x1 = a, b
        n = int(round(abs(x1 - x0) / 5))
        for i in range(n):
            out.append(T("FenceSegment", "%s%02d" % (prefix, i), pos=[x0 + 2.5 + 5 * i, 0, z]))
    else:
        (x, z0), z1 = a, b
        n = int(round(abs(z1 - z0) / 5))
        for i in range(n):
            out.append(T("FenceSegment", "%s%02d" % (prefix, i), pos=[x, 0, z0 + 2.5 + 5 * i], rot=90))
    return out


def company_yard():
    kids = [
        paint("YardConcrete", (0, -35), (90, 70), CONCRETE, tex="concrete", y=0.01),
        paint("Driveway", (30, 3), (12, 6), CONCRETE, tex="concrete", y=0.012),
        paint("VanBay", (-33, -22), (4, 8), "#FFFFFF", tex="grid", rot=90),
        paint("ForkliftArea", (-20, -34), (14, 5), YELLOW, tex="hazard"),
    ]
    # fence, with the gate gap x 25..35 in the north side
    kids.append(obj("Fence", children=
                    fence_line("North", (-45, 0), 25, "x") + fence_line("NorthE", (35, 0), 45, "x")
                    + fence_line("South", (-45, -70), 45, "x") + fence_line("West", (-45, -70), 0, "z")
                    + fence_line("East", (45, -70), 0, "z")))
    kids.append(company_gate())
    kids.append(warehouse())
    kids.append(hq())
    kids += [T("TrafficCone", "Cone%d" % i, pos=[x, 0, z]) for i, (x, z) in enumerate([(20, -4), (22, -4), (38, -4), (40, -4), (10, -34), (10, -36)])]
    kids += [T("ParkedCar", "StaffCar%d" % i, pos=[x, 0, -4.5], rot=180) for i, x in enumerate([6, 9, 12])]
    kids += [T("StreetLamp", "YardLamp%d" % i, pos=[x, 0, z], rot=r) for i, (x, z, r) in enumerate([(-20, -30, 0), (26, -34, 270), (40, -65, 0)])]
    return obj("CompanyYard", children=kids)


def company_gate():
    def leaf(name, id_, x, sign):
        return obj(name, id=id_, pos=[x, 0, 0], comps=[comp("RigidBody", mass=200, isKinematic=True)], children=[
            obj("Leaf", layer="Walls", pos=[sign * 2.45, 0, 0], comps=[bc([4.9, 2.2, 0.12], (0, 1.15, 0))], children=[
                obj("Mesh", pos=[0, 1.15, 0], scale=[4.9, 2.2, 0.08], comps=[mr("box", "#2E7D32", tex="grid")]),
                obj("Bar", pos=[0, 2.2, 0], scale=[4.9, 0.12, 0.12], comps=[mr("box", YELLOW)]),
            ])])
    return obj("CompanyGate", id="companyGate", layer="Triggers", pos=[30, 0, 0], comps=[
        comp("CompanyGateOpenClose", gate1=ref("gateLeafL"), gate2=ref("gateLeafR"), max_rot=90, min_rot=0),
        bc([12, 4, 9], (0, 2, 0), trigger=True),
    ], children=[
        leaf("LeafL", "gateLeafL", -5, 1),
        leaf("LeafR", "gateLeafR", 5, -1),
        obj("SideInside", layer="Triggers", pos=[0, 0, -8.5], comps=[
            bc([12, 4, 4], (0, 2, 0), trigger=True), comp("CompanyGateSideIndicator", shouldOpenInside=False)]),
        obj("SideOutside", layer="Triggers", pos=[0, 0, 6.5], comps=[
            bc([12, 4, 3], (0, 2, 0), trigger=True), comp("CompanyGateSideIndicator", shouldOpenInside=True)]),
        solid("PostL", [-5.3, 0, 0], [0.5, 2.8, 0.5], "#3A3D42"),
        solid("PostR", [5.3, 0, 0], [0.5, 2.8, 0.5], "#3A3D42"),
        deco("Sign", [0, 3.2, 0], [10, 0.9, 0.15], BLUE),
    ])


def warehouse():
    k = [paint("HallFloor", (-17.5, -52), (45, 28), HALL_FLOOR, tex="grid", y=0.02)]
    # back, west walls; east wall with two dock openings (z -47, -57); front with three doorways (x -31, -17.5, -4)
    k += [wall_x("BackWall", -40, 5, -66), wall_z("WestWall", -66, -38, -40)]
    k += [wall_z("EastWall%d" % i, a, b, 5) for i, (a, b) in enumerate([(-66, -59.5), (-54.5, -49.5), (-44.5, -38)])]
    k += [wall_x("FrontWall%d" % i, a, b, -38) for i, (a, b) in enumerate([(-40, -35), (-27, -21.5), (-13.5, -8), (0, 5)])]
    k += [deco("FrontHeader", [-17.5, 5.2, -38], [45, 2.8, 0.4], WALL_DARK)]
    k += [deco("EastHeader%d" % i, [5, 4.6, z], [0.4, 3.4, 5], WALL_DARK) for i, z in enumerate([-47, -57])]
    k += [deco("Truss%d" % i, [-17.5, 7.6, z], [45, 0.4, 0.3], ROOF) for i, z in enumerate(range(-62, -38, 6))]
    k += [deco("Stripe%d" % i, [x, 0, -38.2], [0.3, 5.2, 0.1], YELLOW) for i, x in enumerate([-35, -27, -21.5, -13.5, -8, 0])]
    # racks: back row along the back wall, a short middle row in the west half
    k += [T("PalletRack", "RackBack%02d" % i, pos=[-36 + 3 * i, 0, -64.2]) for i in range(11)]
    k += [T("PalletRack", "RackMid%02d" % i, pos=[-36 + 3 * i, 0, -56.0]) for i in range(5)]
    # inbound pallet area (west doorway): painted bay and waiting stock
    k += [paint("InboundArea", (-34.5, -43.5), (9, 8), YELLOW, tex="hazard", y=0.025)]
    k += [deco("InboundStock%d" % i, [-38.6, 0, z], [1.0, 1.1, 1.0], "#D9B27C", mesh="crate", tex="crate_2") for i, z in enumerate([-40.5, -46.5])]
    # drop spots painted on the hall floor and the dock spots by the east doors
    k += [paint("DropPaint%d" % i, (x, z), (1.8, 1.8), "#FFFFFF", tex="hazard", y=0.025) for i, (x, z) in enumerate([(-18, -48), (-12, -48), (-6, -48)])]
    k.append(loading_dock())
    return obj("WarehouseHall", children=k)


def loading_dock():
    k = []
    for i, z in enumerate([-47, -57]):
        k += [paint("BayPaint%d" % i, (14, z), (3.8, 11), "#FFFFFF", tex="grid", y=0.015),
              paint("DockFloor%d" % i, (1.5, z), (2.6, 2.6), YELLOW, tex="hazard", y=0.026),
              solid("BumperL%d" % i, [5.5, 0, z - 1.6], [0.5, 1.0, 0.4], "#222222"),
              solid("BumperR%d" % i, [5.5, 0, z + 1.6], [0.5, 1.0, 0.4], "#222222"),
              deco("DockLight%d" % i, [5.4, 3.2, z + 2.8], [0.15, 0.3, 0.3], "#33D17A", glow=0.9)]
    k.append(paint("DockApron", (16, -52), (20, 24), CONCRETE, tex="concrete", y=0.012))
    return obj("LoadingDock", children=k)


def hq():
    def look(i, name, size, color, tex=None, active=False, extra=None):
        return obj(name, id="company%d" % i, active=active, children=[
            solid("Building", [0, 0, 0], size, color, tex=tex)] + (extra or []))
    comp_looks = [
        look(0, "Company0_Kiosk", [5, 3, 4], "#F2A541", active=True, extra=[deco("Awning", [0, 2.6, 2.3], [5.4, 0.2, 1.2], RED)]),
        look(1, "Company1_Office", [12, 4, 8], "#E9E2D0", tex="brick", extra=[deco("Door", [0, 0, 4.02], [1.6, 2.4, 0.06], BLUE)]),
        look(2, "Company2_TwoStorey", [13, 8, 9], "#D9CBB0", tex="brick", extra=[deco("Band", [0, 3.9, 4.52], [13, 0.3, 0.06], BLUE)]),
        look(3, "Company3_GlassTower", [12, 20, 12], "#8EC5F0", tex="glass", extra=[deco("Crown", [0, 20, 0], [12.4, 0.6, 12.4], STEEL)]),
    ]

    def owner(i, suit, active=False):
        return obj("Owner%d" % i, id="owner%d" % i, active=active, layer="Characters", rot=180, children=[
            obj("Legs", pos=[0, 0.45, 0], scale=[0.36, 0.9, 0.26], comps=[mr("box", "#2D2F36")]),
            obj("Torso", pos=[0, 1.2, 0], scale=[0.5, 0.65, 0.3], comps=[mr("rounded_box", suit)]),
            obj("Head", pos=[0, 1.72, 0], scale=0.32, comps=[mr("sphere", "#F1C27D")]),
        ])
    owners = [owner(0, "#7A8B99", True), owner(1, "#3D5A80"), owner(2, "#2B2D42"), owner(3, "#111111")]
    return obj("HQ", pos=[38.5, 0, -26], rot=270, children=[
        paint("Forecourt", (0, 8.5), (16, 5), "#BFBAB0", tex="concrete", y=0.015),
        obj("Company", children=comp_looks),
        obj("OwnerSpot", pos=[0, 0, 8], rot=180, children=owners),
        deco("FlagPole", [-8, 0, 8], [0.12, 7, 0.12], STEEL, mesh="cylinder"),
        deco("Flag", [-7.3, 5.6, 8], [1.4, 0.9, 0.04], BLUE),
    ])


def fuel_station():
    k = [paint("Forecourt", (75, -5), (58, 22), CONCRETE, tex="concrete", y=0.012),
         paint("Lane", (80, -5), (26, 4.4), "#FFFFFF", tex="grid", y=0.018)]
    k += [solid("PumpIsland%d" % i, [80, 0, z], [6, 0.2, 1.2], "#BBBBBB", layer="Props",
                children=[obj("Pump%d" % j, pos=[x, 0.2, 0], children=[
                    obj("Mesh", pos=[0, 0.8, 0], scale=[0.8, 1.6, 0.6], comps=[mr("rounded_box", RED)]),
                    obj("Screen", pos=[0, 1.3, 0.31], scale=[0.5, 0.3, 0.02], comps=[mr("box", "#CFF6FF", glow=0.6)])])
                          for j, x in enumerate([-1.6, 1.6])])
          for i, z in enumerate([-0.9, -9.1])]
    k += [solid("CanopyPillar%d" % i, [x, 0, z], [0.4, 5.2, 0.4], WHITE, layer="Props")
          for i, (x, z) in enumerate([(74, -0.3), (86, -0.3), (74, -9.7), (86, -9.7)])]
    k += [deco("Canopy", [80, 5.2, -5], [16, 0.6, 12], WHITE), deco("CanopyBand", [80, 5.15, -5], [16.2, 0.3, 12.2], RED)]
    k += [solid("Shop", [92, 0, -13], [10, 3.5, 5], "#F7F1E3", tex="brick",
                children=[deco("ShopSign", [0, 3.5, 2.55], [8, 0.8, 0.1], RED)])]
    k += [deco("PriceSign", [100, 0, 3], [0.3, 5, 1.8], RED), deco("PriceBoard", [100, 3.5, 3], [0.4, 1.2, 2.4], WHITE)]
    k += [T("TrafficCone", "Cone%d" % i, pos=[x, 0, -15]) for i, x in enumerate([60, 62])]
    return obj("FuelStation", children=k)


def road_strip(name, x0, x1, z0, z1, dashes_along="x"):
    cx, cz, sx, sz = (x0 + x1) / 2, (z0 + z1) / 2, abs(x1 - x0), abs(z1 - z0)
    k = [paint("Asphalt", (cx, cz), (sx, sz), ASPHALT, tex="asphalt", y=0.03),
         obj("RoadTrigger", tag="Road", layer="Triggers", pos=[cx, 0, cz], comps=[bc([sx, 0.6, sz], (0, 0.3, 0), trigger=True)])]
    if dashes_along == "x":
        n = int(sx // 8)
        k += [paint("Dash%02d" % i, (x0 + 4 + 8 * i, cz), (3, 0.2), WHITE, y=0.035) for i in range(n)]
        k += [paint("EdgeS", (cx, z0 + 0.3), (sx, 0.15), WHITE, y=0.035), paint("EdgeN", (cx, z1 - 0.3), (sx, 0.15), WHITE, y=0.035)]
    else:
        n = int(sz // 8)
        k += [paint("Dash%02d" % i, (cx, z0 + 4 + 8 * i), (0.2, 3), WHITE, y=0.035) for i in range(n)]
    return obj(name, children=k)


def kerbs_x(prefix, z, spans):
    return [solid("%s%d" % (prefix, i), [(a + b) / 2, 0, z], [b - a, 0.15, 0.3], KERB, layer="Props") for i, (a, b) in enumerate(spans)]


def kerbs_z(prefix, x, spans):
    return [solid("%s%d" % (prefix, i), [x, 0, (a + b) / 2], [0.3, 0.15, b - a], KERB, layer="Props") for i, (a, b) in enumerate(spans)]


def roads():
    k = [road_strip("MainRoad", -70, 186, 6, 14),
         obj("TurningCircle", pos=[-74, 0, 10], children=[
             obj("Asphalt", pos=[0, 0.025, 0], scale=[23, 0.02, 23], comps=[mr("cylinder", ASPHALT, tex="asphalt", shadows=False)]),
             obj("RoadTrigger", tag="Road", layer="Triggers", comps=[bc([22, 0.6, 22], (0, 0.3, 0), trigger=True)])]),
         road_strip("EastArm", 214, 300, 6, 14),
         road_strip("SouthArm", 196, 204, -58, -4, dashes_along="z"),
         road_strip("ServiceRoad", 196, 222, -66, -58),
         road_strip("NorthArm", 196, 204, 24, 60, dashes_along="z"),
         road_strip("ResidentialStreet", 120, 290, 60, 68)]
    # the roundabout at (200, 10): a ring of asphalt round a grass island
    k.append(obj("Roundabout", pos=[200, 0, 10], children=[
        obj("Ring", pos=[0, 0.03, 0], scale=[28, 0.02, 28], comps=[mr("cylinder", ASPHALT, tex="asphalt", shadows=False)]),
        obj("Island", pos=[0, 0.15, 0], scale=[11, 0.3, 11], comps=[mr("cylinder", GRASS)]),
        obj("IslandKerb", pos=[0, 0.1, 0], scale=[11.6, 0.2, 11.6], comps=[mr("cylinder", KERB)]),
        T("Tree", "IslandTree", pos=[0, 0.3, 0]),
        obj("RoadTrigger", tag="Road", layer="Triggers", comps=[bc([28, 0.6, 28], (0, 0.3, 0), trigger=True)]),
    ]))
    # kerbs: gaps at the yard driveway (x 24..36), the fuel forecourt (46..104) and the car park entrance (228..242)
    k += kerbs_x("KerbS", 5.8, [(-62, 24), (36, 46), (104, 186), (214, 228), (242, 300)])
    k += kerbs_x("KerbN", 14.2, [(-62, 186), (214, 300)])
    k += [T("StreetLamp", "Lamp%02d" % i, pos=[x, 0, 15.2], rot=180) for i, x in enumerate(range(-60, 190, 30))]
    k += [T("StreetLamp", "LampE%d" % i, pos=[x, 0, 15.2], rot=180) for i, x in enumerate(range(225, 300, 30))]
    k += [T("Tree", "RoadTree%02d" % i, pos=[x, 0, 19]) for i, x in enumerate(range(-55, 185, 22))]
    k.append(traffic_loop_a())
    return obj("Roads", children=k)


TRAFFIC_A = [(-62, 8), (-20, 8), (40, 8), (110, 8), (184, 8), (193, 2.5), (203, 1.8), (210.5, 7), (210, 14), (203, 18.5),
             (194, 17.5), (186, 12), (110, 12), (40, 12), (-20, 12), (-62, 12), (-70, 15), (-78, 14.5), (-80.5, 10), (-78, 5.5), (-70, 5)]


def traffic_loop_a():
    path = obj("TrafficPathA", id="trafficPathA", children=[pt("WP%02d" % i, [x, 0, z]) for i, (x, z) in enumerate(TRAFFIC_A)])
    cars = []
    colours = ["#2F80ED", "#F2C94C", "#27AE60", "#EB5757"]
    starts = [(0, 90), (3, 90), (12, 270), (14, 270)]
    for i, (wp, yaw) in enumerate(starts):
        x, z = TRAFFIC_A[wp]
        cars.append(T("TrafficCar", "TrafficCarA%d" % i, pos=[x + (6 if yaw == 90 else -6), 0, z], rot=yaw, comps=[
            comp("WaypointMover", path=ref("trafficPathA"), currentIndex=wp + 1, speed=7 + i, turnRadius=6),
        ], children=[obj("Roof", pos=[0, 1.54, -0.2], scale=[1.5, 0.06, 2.1], comps=[mr("box", colours[i])])]))
    return obj("TrafficLoopA", children=[path] + cars)


def supermarket():
    k = [paint("CarPark", (250, -2.5), (56, 17), ASPHALT, tex="asphalt", y=0.028),
         paint("ServiceYard", (250, -61), (56, 28), CONCRETE, tex="concrete", y=0.02),
         paint("Sidewalk", (247.5, -12), (48, 2), "#D6D2C4", y=0.03)]
    # the store: a closed block (its inside comes later), glass front to the north, dock door to the south
    k += [wall_x("StoreFrontW", 225, 242, -13, h=7, color="#F3EFE6"), wall_x("StoreFrontE", 253, 270, -13, h=7, color="#F3EFE6"),
          wall_x("StoreBackW", 225, 244, -45, h=7, color="#F3EFE6"), wall_x("StoreBackE", 251, 270, -45, h=7, color="#F3EFE6"),
          wall_z("StoreWest", -45, -13, 225, h=7, color="#F3EFE6"), wall_z("StoreEast", -45, -13, 270, h=7, color="#F3EFE6"),
          deco("StoreRoof", [247.5, 7, -29], [45.4, 0.5, 32.4], ROOF),
          deco("GlassFront", [247.5, 0, -12.9], [11, 4, 0.1], "#9CC8E8", tex="glass"),
          deco("StoreSign", [247.5, 5.2, -12.7], [18, 1.4, 0.2], GREEN),
          deco("StoreSignBand", [247.5, 6.3, -12.75], [45, 0.5, 0.2], ORANGE),
          deco("DockDoor", [247.5, 0, -45.1], [7, 4.5, 0.1], "#6B7480", tex="hazard"),
          solid("ServiceDoorBlock", [247.5, 0, -45.3], [7, 4.5, 0.2], "#6B7480")]
    # car bays along the store front, a few parked cars
    k += [paint("CarBay%02d" % i, (230 + 3 * i, -8), (0.15, 5), WHITE, y=0.034) for i in range(9)]
    k += [T("ParkedCar", "ShopperCar%d" % i, pos=[231.5 + 3 * i, 0, -8], rot=180) for i in (0, 2, 3, 6)]
    # truck casual spots on the east side of the car park, each with a barrier at its far end
    k += [paint("TruckBayA", (260, -1), (11, 3.8), "#FFFFFF", tex="grid", y=0.032),
          paint("TruckBayB", (260, -6.5), (11, 3.8), "#FFFFFF", tex="grid", y=0.032),
          T("BarrierGate", "BarrierA", id="barrierA", pos=[267, 0, -1], rot=90),
          T("BarrierGate", "BarrierB", id="barrierB", pos=[267, 0, -6.5], rot=90)]
    # rear service yard: dock door, truck task spot paint, van spot paint
    k += [paint("TruckTaskBay", (247.5, -52), (3.8, 11), "#FFFFFF", tex="grid", y=0.025),
          paint("VanBayPaint", (236, -62), (6.5, 3), "#FFFFFF", tex="grid", y=0.025),
          solid("DockBumperL", [245.5, 0, -45.8], [0.5, 1.0, 0.4], "#222222"),
          solid("DockBumperR", [249.5, 0, -45.8], [0.5, 1.0, 0.4], "#222222")]
    k += kerbs_z("YardKerbE", 278, [(-75, -47)]) + kerbs_x("YardKerbS", -75, [(222, 278)])
    k += [T("TrafficCone", "YardCone%d" % i, pos=[x, 0, -72]) for i, x in enumerate([258, 260, 262])]
    k += [T("Tree", "ParkTree%d" % i, pos=[x, 0, z]) for i, (x, z) in enumerate([(222, 2), (276, 2), (276, -10), (222, -10)])]
    return obj("Supermarket", children=k)


def residential():
    k = []
    for i, x in enumerate(range(130, 290, 26)):
        k.append(solid("House%d" % i, [x, 0, 78], [10, 5, 8], ["#F4D6A0", "#C9E4CA", "#F6C6C6", "#CFD8F0"][i % 4], tex="brick",
                       children=[deco("Roof", [0, 5, 0], [10.6, 1.4, 8.6], "#A0523D")]))
    return obj("Residential", children=k)


# ================================================================ actors

def wheel(name, pos, radius, width, id=None, travel=0.2):
    """A raycast wheel; pos is the wheel's centre at rest, the ray starts at the top of the suspension travel above it."""
    x, y, z = pos
    c = comp("WheelCollider", radius=radius, suspensionDistance=travel, visual=ref(id + "/Mesh") if id else None)
    return obj(name, id=id, pos=[x, y + travel * 0.5, z], comps=[{k: v for k, v in c.items() if v is not None}], children=[
        obj("Mesh", pos=[0, -travel * 0.5, 0], scale=[width, radius * 2, radius * 2], comps=[mr("wheel", "#26282C")])])


def forklift():
    """The forklift. Its root faces +z toward the counterweight: "forward" gear drives it forks first, along -z."""
    lift = obj("Lift", id="lift", layer="Forks", pos=[0, -1.2, 0], comps=[comp("RigidBody", mass=150, isKinematic=True)], children=[
        obj("Carriage", pos=[0, 0.55, 0.02], comps=[bc([1.1, 1.0, 0.08], (0, 0, 0))], children=[
            obj("Mesh", scale=[1.1, 1.0, 0.08], comps=[mr("box", "#2D2F36")])]),
        obj("ForkL", pos=[-0.25, 0.04, -0.62], comps=[dict(bc([0.12, 0.04, 1.2], (0, 0, 0)), friction=1.0)], children=[
            obj("Mesh", scale=[0.12, 0.04, 1.2], comps=[mr("box", "#3A3D42")])]),
        obj("ForkR", pos=[0.25, 0.04, -0.62], comps=[dict(bc([0.12, 0.04, 1.2], (0, 0, 0)), friction=1.0)], children=[
            obj("Mesh", scale=[0.12, 0.04, 1.2], comps=[mr("box", "#3A3D42")])]),
        obj("HeightGauge", pos=[0.62, 0.5, 0], scale=[0.06, 1.0, 0.06], comps=[
            mr("cylinder", YELLOW, glow=0.4)] + ([comp("ForkHieghtCylinder")])),
        obj("ForkCamPoint", id="forkFixCam", pos=[0, 2.3, 3.4], rot=[18, 180, 0]),
    ])
    return obj("Forklift", id="fork", layer="Vehicles", pos=[-26, 0, -43.2], rot=90, comps=[
        comp("RigidBody", mass=2600, centerOfMass=[0, 0.45, 0.35], friction=0.6),
        comp("VehicleController", preset="forklift"),
        comp("AudioSource", clip="clip:engine", loop=True, volume=0.3),
        comp("EngineSound"),
        comp("ForkTriggerCheck", enabled=False),
    ], children=[
        obj("Body", tag="Player", layer="Vehicles", pos=[0, 0.3, 0.2], comps=[bc([1.2, 1.0, 2.3], (0, 0.5, 0))], children=[
            obj("Mesh", pos=[0, 0.5, 0], scale=[1.2, 1.0, 2.3], comps=[mr("rounded_box", YELLOW)]),
            obj("Counterweight", pos=[0, 0.55, 1.05], scale=[1.22, 0.9, 0.35], comps=[mr("rounded_box", "#3A3D42")]),
            obj("Seat", pos=[0, 1.15, 0.35], scale=[0.5, 0.35, 0.5], comps=[mr("rounded_box", "#222222")]),
        ]),
        obj("Cage", pos=[0, 1.3, 0.1], children=[
            obj("Roof", pos=[0, 1.0, 0], scale=[1.15, 0.06, 1.5], comps=[mr("box", "#2D2F36")]),
            *[obj("Post%d" % i, pos=[x, 0.5, z], scale=[0.06, 1.0, 0.06], comps=[mr("box", "#2D2F36")])
              for i, (x, z) in enumerate([(-0.55, -0.7), (0.55, -0.7), (-0.55, 0.7), (0.55, 0.7)])],
        ]),
        wheel("WheelFL", [-0.5, 0.32, -0.7], 0.32, 0.25, "forkWFL"), wheel("WheelFR", [0.5, 0.32, -0.7], 0.32, 0.25, "forkWFR"),
        wheel("WheelRL", [-0.48, 0.25, 0.85], 0.25, 0.2, "forkWRL"), wheel("WheelRR", [0.48, 0.25, 0.85], 0.25, 0.2, "forkWRR"),
        obj("ForkTrigger", layer="Triggers", pos=[0, 0, -1.85], comps=[bc([1.3, 3.0, 1.5], (0, 1.5, 0), trigger=True)]),
        obj("LiftMount", pos=[0, 1.2, -1.12], children=[
            obj("MastL", pos=[-0.45, 0.95, 0.05], scale=[0.1, 3.3, 0.12], comps=[mr("box", "#2D2F36")]),
            obj("MastR", pos=[0.45, 0.95, 0.05], scale=[0.1, 3.3, 0.12], comps=[mr("box", "#2D2F36")]),
            lift,
        ]),
        obj("Beacon", pos=[0, 2.4, 0.6], scale=0.14, comps=[mr("sphere", ORANGE, glow=0.8)]),
    ])


def truck():
    """The truck: root "SM_Truck_02", every collider a direct child of the root."""
    def door(name, id_, x, sign):
        return obj(name, id=id_, pos=[x, 0, 0], children=[
            obj("Leaf", pos=[sign * 0.62, 2.45, -0.03], scale=[1.22, 2.2, 0.06], comps=[mr("box", "#E8E8E8")])])
    return obj("SM_Truck_02", id="truck", layer="Vehicles", pos=[14, 0, -47], rot=90, comps=[
        comp("RigidBody", mass=7000, centerOfMass=[0, 0.9, 0.6], enableCcd=True),
        comp("VehicleController", preset="truck"),
        comp("AudioSource", clip="clip:engine", loop=True, volume=0.3),
        comp("EngineSound"),
    ], children=[
        obj("Chassis", tag="Player", layer="Vehicles", comps=[bc([2.5, 0.8, 9.0], (0, 1.0, 0))], children=[
            obj("Mesh", pos=[0, 1.0, 0], scale=[2.4, 0.5, 9.0], comps=[mr("box", "#2D2F36")])]),
        obj("Cab", layer="Vehicles", comps=[bc([2.45, 1.7, 2.2], (0, 2.25, 3.35))], children=[
            obj("Mesh", pos=[0, 2.25, 3.35], scale=[2.45, 1.7, 2.2], comps=[mr("rounded_box", RED)]),
            obj("Windscreen", pos=[0, 2.6, 4.46], scale=[2.1, 0.8, 0.04], comps=[mr("box", "#9CC8E8", tex="glass")]),
            obj("Lights", pos=[0, 1.5, 4.47], scale=[2.0, 0.18, 0.04], comps=[mr("box", "#FFF6C8", glow=0.8)]),
        ]),
        obj("CargoBox", layer="Vehicles", comps=[bc([2.5, 2.5, 6.4], (0, 2.65, -1.25))], children=[
            obj("Mesh", pos=[0, 2.65, -1.25], scale=[2.5, 2.5, 6.4], comps=[mr("box", WHITE)]),
            obj("Stripe", pos=[0, 2.2, -1.25], scale=[2.52, 0.3, 6.2], comps=[mr("box", BLUE)]),
        ]),
        wheel("WheelFL", [-1.05, 0.5, 3.0], 0.5, 0.35, "truckWFL"), wheel("WheelFR", [1.05, 0.5, 3.0], 0.5, 0.35, "truckWFR"),
        wheel("WheelML", [-1.05, 0.5, -2.2], 0.5, 0.35, "truckWML"), wheel("WheelMR", [1.05, 0.5, -2.2], 0.5, 0.35, "truckWMR"),
        wheel("WheelRL", [-1.05, 0.5, -3.4], 0.5, 0.35, "truckWRL"), wheel("WheelRR", [1.05, 0.5, -3.4], 0.5, 0.35, "truckWRR"),
        obj("RearDoor", tag="TruckGate", pos=[0, 0, -4.47], comps=[
            comp("CompanyGateOpenClose", gate1=ref("truckDoorL"), gate2=ref("truckDoorR"), max_rot=100, min_rot=0)], children=[
            door("DoorL", "truckDoorL", -1.24, 1), door("DoorR", "truckDoorR", 1.24, -1)]),
        obj("Normal"),
        obj("HighView", pos=[0, 10, -16], rot=[28, 0, 0]),
    ])


def van():
    """The van holder: child 0 the drivable van, child 1 the loading area behind it (the holder stays put)."""
    def door(name, id_, x, sign):
        return obj(name, id=id_, pos=[x, 0, 0], children=[
            obj("Leaf", pos=[sign * 0.45, 1.35, -0.03], scale=[0.9, 1.5, 0.05], comps=[mr("box", "#EDE7F6")])])
    body = obj("Van", id="vanBody", layer="Vehicles", pos=[0, 0, 1.875422], comps=[
        comp("RigidBody", mass=2200, centerOfMass=[0, 0.6, 0.2], enableCcd=True),
        comp("VehicleController", preset="van"),
        comp("AudioSource", clip="clip:engine", loop=True, volume=0.3),
        comp("EngineSound"),
    ], children=[
        obj("Body", tag="Player", layer="Vehicles", comps=[bc([1.95, 1.9, 4.9], (0, 1.35, 0))], children=[
            obj("Mesh", pos=[0, 1.35, -0.2], scale=[1.95, 1.9, 4.5], comps=[mr("rounded_box", "#8E44AD")]),
            obj("Bonnet", pos=[0, 0.85, 2.2], scale=[1.9, 0.8, 0.7], comps=[mr("rounded_box", "#8E44AD")]),
            obj("Windscreen", pos=[0, 1.75, 1.95], rot=[-20, 0, 0], scale=[1.7, 0.7, 0.04], comps=[mr("box", "#9CC8E8", tex="glass")]),
        ]),
        wheel("WheelFL", [-0.85, 0.38, 1.55], 0.38, 0.25, "vanWFL"), wheel("WheelFR", [0.85, 0.38, 1.55], 0.38, 0.25, "vanWFR"),
        wheel("WheelRL", [-0.85, 0.38, -1.5], 0.38, 0.25, "vanWRL"), wheel("WheelRR", [0.85, 0.38, -1.5], 0.38, 0.25, "vanWRR"),
        obj("BackDoors", tag="HingeBackDoors", pos=[0, 0, -2.47], comps=[
            comp("CompanyGateOpenClose", gate1=ref("vanDoorL"), gate2=ref("vanDoorR"), max_rot=100, min_rot=0)], children=[
            door("DoorL", "vanDoorL", -0.92, 1), door("DoorR", "vanDoorR", 0.92, -1)]),
        obj("Driver", tag="HingeDriver", layer="Characters", pos=[-0.45, 1.0, 1.2], children=[
            obj("Torso", pos=[0, 0.3, 0], scale=[0.45, 0.55, 0.3], comps=[mr("rounded_box", "#F2994A")]),
            obj("Head", pos=[0, 0.75, 0], scale=0.3, comps=[mr("sphere", "#F1C27D")])]),
        obj("Normal"),
        obj("HighView", pos=[0, 8, -12], rot=[28, 0, 0]),
    ])
    return obj("VanHolder", id="hinge", pos=[-36, 0, -22], rot=90, children=[
        body,
        obj("LoadingArea", comment="child 1: where goods are picked up behind the van's rear doors", pos=[0, 0, -1.8]),
    ])


def character():
    goods = [
        obj("SimpleBox", active=False, scale=[0.5, 0.4, 0.4], comps=[mr("crate", "#D9B27C", tex="crate_6")]),
        obj("GiftBox", active=False, scale=[0.45, 0.45, 0.45], comps=[mr("box", "#E84A8A", tex="checker")]),
        obj("ShelfGoods", active=False, scale=[0.6, 0.3, 0.35], comps=[mr("box", "#6FCF97")]),
    ]
    return obj("Worker", id="character", tag="ThirdPerson", layer="ThirdPerson", pos=[24, 0, -30], rot=90, comps=[
        comp("RigidBody", mass=70, freezeRotation=True, friction=0.0, allowSleep=False, angularDrag=0.0),
        comp("CapsuleCollider", radius=0.3, height=1.8, center=[0, 0.9, 0]),
        comp("Animator"),
        comp("ThirdPersonCharacter", buildRig=True),
        comp("ThirdPersonMovement"),
        comp("ThirdPersonUserControl", enabled=False, joystick=ref("footJoystick"), cameraTransform=ref("mainCamera")),
    ], children=[
        obj("EmptyRack", tag="EmptyRack", pos=[0, 1.1, 0.42], children=goods),
    ])


# start points per level: [forklift, truck, van holder, on-foot]; (x, z, yaw)
START_DEFAULT = [(-26, -43.2, 90), (14, -47, 90), (-36, -22, 90), (24, -30, 90)]
STARTS = {
    0: START_DEFAULT,
    1: [(-26, -43.2, 90), (30, -16, 0), (-36, -22, 90), (24, -30, 90)],
    2: [(-9, -53.5, 0), (14, -57, 90), (-36, -22, 90), (24, -30, 90)],
}


def start_points():
    lvls = []
    for n in range(15):
        pts = STARTS.get(n, START_DEFAULT)
        lvls.append(obj("Level%d" % n, children=[
            pt(nm, [x, 0, z], rot=yaw) for nm, (x, z, yaw) in zip(["Forklift", "Truck", "Van", "Worker"], pts)]))
    return obj("VehiclesInitialPositions", id="startPoints", comps=[
        comp("VehiclesInitialPositions", vehicles=[ref("fork"), ref("truck"), ref("hinge"), ref("character")]),
    ], children=lvls)


def main_camera():
    return obj("MainCamera", id="mainCamera", tag="MainCamera", pos=[-20, 6, -32], rot=[25, 180, 0], comps=[
        comp("Camera", fieldOfView=60, far=700),
        comp("AudioSource"),
        comp("VehicleCamera", cameraMode=1, followTarget=ref("fork"), fixedPointTarget=ref("forkFixCam"),
             isThirdPerson=False, myLayerMask=(1 << 10) | (1 << 3), distance=10, height=4.2),
        comp("GamePlaySound", gameFail="clip:fail", gameComplete="clip:complete", btn="clip:click"),
        # scripted close-ups, off until an on-foot hand-over or a truck unloading switches one on
        comp("ThirdPersonCamPos", enabled=False),
        comp("ThirdPersonLookRack", enabled=False),
        comp("TruckParkingCam", enabled=False),
    ])


# ================================================================ levels

LEVELS = [  # name, time, cash, first actor, objective text (shared/LEVELS.md)
    ("First lift", 330, 500, [0], "Lift the two boxes with the forklift and set them down on the marked spots."),
    ("Fuel run", 180, 700, [1], "Fill up at the fuel station, then park the truck at the supermarket."),
    ("Yard shuffle", 200, 900, [0], "Move the box to the dock, then drive the van to the supermarket."),
    ("Shelf stocker", 210, 1100, [2], "Drive the van to the supermarket and stock the shelf."),
    ("Dock delivery", 220, 1300, [1], "Deliver the truck to the supermarket dock and let the staff unload it."),
    ("Full chain", 300, 1600, [0], "Move two boxes to the dock, then deliver the truck to the supermarket."),
    ("Gift express", 260, 1800, [3], "Carry the gift box into the truck and deliver it."),
    ("Two stops", 300, 2000, [1], "Make two stops with the truck: the side road by the fuel station, then the supermarket dock."),
    ("Morning rush", 380, 2300, [0], "Unload the morning pallets, then restock the supermarket shelf."),
    ("Long haul", 360, 2600, [1], "Fuel up, make a street stop, and deliver to the dock before time runs out."),
    ("Simple boxes", 400, 3000, [0], "Load the truck by forklift and by hand, then deliver."),
    ("Manager's test", 450, 3400, [0], "Show the manager what you can do: two box runs, a van delivery and a shelf."),
    ("Traffic day", 450, 3800, [1], "Heavy traffic today: deliver by truck and by van."),
    ("Stock take", 520, 4300, [0], "Stock take: move three boxes, load a gift box and deliver the truck."),
    ("Grand opening", 600, 5000, [0], "The new store opens today: bring it everything."),
]


def route(points):
    return obj("Route", children=[pt("Route%d" % i, [x, 0, z]) for i, (x, z) in enumerate(points)])


def level0():
    """Forklift: two boxes from the inbound pallets to the hall drop spots. Marker point k is box k's spot."""
    task = obj("Task0_Boxes", children=[
        T("DropSpot", "BoxDrop", id="l0Drop", active=False, pos=[-18, 0.70, -48]),
        pt("Point0", [-18, 0.70, -48]), pt("Point1", [-12, 0.70, -48]),
        # turned so that each box's fork side faces the open hall (east), not the other box
        T("Box", "Box0", id="l0Box0", pos=[-36, 0.70, -41.5], rot=90),
        T("Box", "Box1", id="l0Box1", pos=[-36, 0.70, -45.2], rot=90, active=False),
        route([(-30, -41.5), (-33.5, -41.5), (-24, -43), (-18, -44), (-18, -45.6), (-24, -44), (-30, -45.2), (-33.5, -45.2),
               (-24, -44), (-12, -44), (-12, -45.6)]),
    ])
    return obj("Level0", id="lvl0", children=[task]), [
        {"vehical_index": 0, "type": "Box", "boxes": [ref("l0Box0"), ref("l0Box1")], "finalDestination": ref("l0Drop"),
         "frinalDestinationPosition": [ref("lvl0/Task0_Boxes/Point0"), ref("lvl0/Task0_Boxes/Point1")]}]


def level1():
    """Truck, low on fuel: out through the gate, fill up at the station, park on casual spot A at the supermarket."""
    task = obj("Task0_ParkCasual", children=[
        T("TruckSpot", "CasualSpotA", id="l1Spot", active=False, pos=[260, 0, -1], rot=90, comps=[
            comp("TruckParkingPointer", truck=ref("truck"), parkType="CasualParking", gate=ref("barrierA"))]),
        pt("Point0", [260, 0, -1], rot=90),
        route([(30, -8), (30, 1), (33, 6.5), (40, 8), (50, 5), (60, -2), (68, -5), (80, -5), (92, -5), (104, 2), (116, 8), (184, 8),
               (193, 2.5), (203, 1.8), (210.5, 7), (220, 8), (232, 6), (236, 1), (244, -1), (254, -1), (260, -1)]),
    ])
    return obj("Level1", id="lvl1", children=[task]), [
        {"vehical_index": 1, "type": "Park", "boxes": [], "finalDestination": ref("l1Spot"),
         "frinalDestinationPosition": [ref("lvl1/Task0_ParkCasual/Point0")]}]


def level2():
    """Forklift: one box from a rack to dock spot 1; then the van to its spot in the supermarket's service yard."""
    t0 = obj("Task0_Box", children=[
        T("DropSpot", "DockDrop", id="l2Drop", active=False, pos=[1.5, 0.70, -47]),
        pt("Point0", [1.5, 0.70, -47]), pt("Point1", [1.5, 0.70, -57]),
        # pulled out of its rack bay onto the aisle, so the forks come out straight before any turn
        T("Box", "Box0", id="l2Box0", pos=[-9, 0.70, -62.2]),
        route([(-9, -56), (-9, -59.5), (-9, -54), (-4, -50), (-3, -47), (-1, -47)]),
    ])
    t1 = obj("Task1_ParkVan", children=[
        T("VanSpot", "VanSpot", id="l2VanSpot", active=False, pos=[236, 0, -62], rot=90),
        pt("Point0", [236, 0, -62], rot=90),
        route([(-20, -22), (24, -22), (30, -12), (30, 2), (36, 8.5), (184, 8), (193, 2.5), (198, -4), (198, -40), (199, -58),
               (206, -62), (222, -62), (236, -62)]),
    ])
    return obj("Level2", id="lvl2", children=[t0, t1]), [
        {"vehical_index": 0, "type": "Box", "boxes": [ref("l2Box0")], "finalDestination": ref("l2Drop"),
         "frinalDestinationPosition": [ref("lvl2/Task0_Box/Point0"), ref("lvl2/Task0_Box/Point1")]},
        {"vehical_index": 2, "type": "Park", "boxes": [], "finalDestination": ref("l2VanSpot"),
         "frinalDestinationPosition": [ref("lvl2/Task1_ParkVan/Point0")]}]


def game_manager():
    roots, task_lists = [], []
    for build in (level0, level1, level2):
        r, tasks = build()
        roots.append(r)
        task_lists.append(tasks)
    for n in range(3, 15):
        roots.append(obj("Level%d" % n, id="lvl%d" % n, comment="content comes with the later levels"))
        task_lists.append([])
    lvl_info = [{"user_object_index": first, "level_time": t, "cash": cash, "pointers_pos": []}
                for (_, t, cash, first, _) in LEVELS]
    gm = comp("GameManager",
              panels=[ref("panel%d" % i) for i in range(10)],
              game_timer_txt=ref("timerText", "Text"),
              lvl_info=lvl_info,
              current_index=0,
              fade_obj=ref("fade"),
              objectives_container=ref("objectives"),
              gamePlayCash=ref("cashText", "Text"),
              gameEndCashTxt=ref("endCashText", "Text"),
              gameEndTxt=ref("endTimeText", "Text"),
              awards=[ref("p3Award%d" % i) for i in range(4)],
              awards_level_fail=[ref("p2Award%d" % i) for i in range(4)],
              award_time_up=[ref("p5Award%d" % i) for i in range(4)],
              contents=[ref("p3Dot%d" % i) for i in range(15)],
              contents_level_fail=[ref("p2Dot%d" % i) for i in range(15)],
              contents_award_timeup=[ref("p5Dot%d" % i) for i in range(15)],
              companies=[ref("company%d" % i) for i in range(4)],
              owners=[ref("owner%d" % i) for i in range(4)],
              controls_images=[ref("ctrlButtons", "Image"), ref("ctrlWheel", "Image"), ref("ctrlTilt", "Image")],
              control_selected_images=["sprite:panel", "sprite:panel", "sprite:panel"],
              control_normal_images=["sprite:panel_outline", "sprite:panel_outline", "sprite:panel_outline"],
              is_reward_loaded=False,
              user_input_character=[ref("fork"), ref("truck"), ref("hinge"), ref("character")],
              user_ui_control_panel=[ref("forkPanel"), ref("truckPanel"), ref("vanPanel"), ref("footPanel")],
              steering_wheel=[ref("forkWheel", "SteeringWheel"), ref("truckWheel", "SteeringWheel"), ref("vanWheel", "SteeringWheel")],
              fork_steer_inputs=[ref("forkModeButtons"), ref("forkModeWheel"), ref("forkModeTilt")],
              other_steer_inputs=[ref("truckModeButtons"), ref("truckModeWheel"), ref("truckModeTilt")],
              hinge_steer_inputs=[ref("vanModeButtons"), ref("vanModeWheel"), ref("vanModeTilt")],
              truck_gearImage=ref("gearDisplay", "Image"),
              truck_gearSprites=["sprite:gear_n", "sprite:gear_d", "sprite:gear_r"],
              fork_gear_images=[ref("forkGearRevLamp", "Image"), ref("forkGearFwdLamp", "Image")],
              m_object=ref("lift"),
              m_slider=ref("liftLever", "Slider"),
              fork_fix_cam=ref("forkFixCam"),
              map_target=ref("minimap", "Minimap"),
              fuelFiller=ref("fuelFill", "Image"),
              parking_pointer=ref("fuelSpot"),
              game_play_sound=ref("mainCamera", "GamePlaySound"),
              vehicle_camera=ref("mainCamera", "VehicleCamera"))
    tm = comp("TaskManager",
              levels=[{"tasks": t} for t in task_lists],
              vehicals=[
                  {"vehical": ref("fork"), "vehical_UI": ref("forkPanel"), "maxFuel": 100, "currenFuelLevel": 100},
                  {"vehical": ref("truck"), "vehical_UI": ref("truckPanel"), "maxFuel": 300, "currenFuelLevel": 110},
                  {"vehical": ref("hinge"), "vehical_UI": ref("vanPanel"), "maxFuel": 300, "currenFuelLevel": 300},
                  {"vehical": ref("character"), "vehical_UI": ref("footPanel"), "maxFuel": 0, "currenFuelLevel": 0}])
    return obj("GameManager", id="gm", tag="GameManager", comps=[gm, tm], children=roots)


def fuel_spot():
    """The one fuel spot of the scene (GameManager.parking_pointer), outside every level: shown while the tank is half empty."""
    return T("TruckSpot", "FuelSpot", id="fuelSpot", active=False, pos=[80, 0, -5], rot=90, comps=[
        comp("TruckParkingPointer", truck=ref("truck"), parkType="FuelParking"),
        comp("MinimapMarker", color="#FFB300", shape="Triangle", size=18),
        mr("plane", "#FFB300", glow=0.6, tex="grid", shadows=False),
    ])


# ================================================================ HUD and panels

ANCH = {"tl": (0, 1), "tc": (0.5, 1), "tr": (1, 1), "ml": (0, 0.5), "mc": (0.5, 0.5), "mr": (1, 0.5),
        "bl": (0, 0), "bc": (0.5, 0), "br": (1, 0)}


def rt(anchor="mc", pos=(0, 0), size=(100, 100)):
    if anchor == "stretch":
        return comp("RectTransform", anchorMin=[0, 0], anchorMax=[1, 1], pivot=[0.5, 0.5], anchoredPosition=[0, 0], sizeDelta=[0, 0])
    # y up: anchors (0, 0) bottom-left, a positive y moves up
    a = list(ANCH[anchor])
    return comp("RectTransform", anchorMin=a, anchorMax=a, pivot=[0.5, 0.5], anchoredPosition=list(pos), sizeDelta=list(size))


def ui(name, anchor="mc", pos=(0, 0), size=(100, 100), comps=None, children=None, id=None, active=None):
    return obj(name, id=id, layer="UI", active=active, comps=[rt(anchor, pos, size)] + (comps or []), children=children)


def img(sprite="panel", color="#FFFFFF", **kw):
    return comp("Image", sprite="sprite:" + sprite, color=color, **kw)


def txt(text, size=28, color="#FFFFFF", align="MiddleCenter", bold=False):
    c = comp("Text", text=text, fontSize=size, color=color, alignment=align)
    if bold:
        c["bold"] = True
    return c


def label(name, text, anchor="mc", pos=(0, 0), size=(300, 50), fs=28, color="#FFFFFF", bold=False, id=None, align="MiddleCenter"):
    return ui(name, anchor, pos, size, comps=[txt(text, fs, color, align, bold)], id=id)


def button(name, caption, anchor, pos, size, on_click=None, down=None, up=None, key=None, sprite="panel", color="#2F80ED",
           id=None, fs=26, icon=None, extra_children=None):
    b = comp("Button")
    if on_click:
        b["onClick"] = on_click
    if down:
        b["onPointerDown"] = down
    if up:
        b["onPointerUp"] = up
    if key in PRESETS:
        b["binding"] = key
    elif key:
        b["shortcut"] = key
    kids = []
    if icon:
        kids.append(ui("Icon", "mc", (0, 8 if caption else 0), (size[1] * 0.55, size[1] * 0.55), comps=[img(icon, "#FFFFFF")]))
    if caption:
        kids.append(ui("Label", "mc", (0, -size[1] * 0.3 if icon else 0), (size[0], 40), comps=[txt(caption, fs, "#FFFFFF", bold=True)]))
    return ui(name, anchor, pos, size, comps=[img(sprite, color), b], children=kids + (extra_children or []), id=id)


PRESETS = {"accelerator", "brake", "steerLeft", "steerRight", "gear", "camera", "pause", "main", "back", "liftUp", "liftDown"}


def ev(name):
    return [call("btnEvents", name)]


def steer_groups(prefix, wheel_id, left, right):
    """The three control-mode groups of a vehicle panel: 0 buttons, 1 wheel, 2 tilt."""
    return [
        ui("ModeButtons", "bl", (230, 120), (400, 180), id=prefix + "ModeButtons", children=[
            button("SteerLeft", "", "ml", (80, 0), (150, 150), down=[call("btnSteerInputs", float(left))],
                   up=[call("btnSteerInputs", 0.0)], key="steerLeft", icon="arrow_left", color="#1F2A44"),
            button("SteerRight", "", "mr", (-80, 0), (150, 150), down=[call("btnSteerInputs", float(right))],
                   up=[call("btnSteerInputs", 0.0)], key="steerRight", icon="arrow_right", color="#1F2A44"),
        ]),
        ui("ModeWheel", "bl", (200, 150), (260, 260), id=prefix + "ModeWheel", active=False, children=[
            ui("Wheel", "mc", (0, 0), (240, 240), id=wheel_id, comps=[img("steering_wheel", "#FFFFFF"), comp("SteeringWheel")]),
        ]),
        ui("ModeTilt", "bl", (200, 100), (300, 80), id=prefix + "ModeTilt", active=False, children=[
            label("Hint", "Tilt to steer (gamepad stick / mouse)", size=(300, 60), fs=20)]),
    ]


def pedals(prefix, accel_down):
    return [
        button("Accelerator", "", "br", (-110, 130), (150, 210), down=accel_down, up=[call("vehiclePointerUp")], key="accelerator",
               sprite="pedal", color="#FFFFFF"),
        button("Brake", "", "br", (-280, 110), (130, 170), down=[call("fork_brake", 1.0)], up=[call("fork_brake", 0.0)], key="brake",
               sprite="pedal_brake", color="#FFFFFF"),
    ]


def fork_panel():
    kids = steer_groups("fork", "forkWheel", 1, -1)  # the forklift steers from its back axle: left means +1
    kids += pedals("fork", [call("forkControls")])
    kids += [
        button("GearForward", "F", "br", (-420, 200), (90, 90), on_click=[call("setForkGear", 1)], key="gear", color="#27AE60",
               extra_children=[ui("Lamp", "bc", (0, 8), (60, 10), id="forkGearFwdLamp", comps=[img("white", "#7CFF9B")])]),
        button("GearReverse", "R", "br", (-420, 95), (90, 90), on_click=[call("setForkGear", 0), call("setGearImages", -1)], key="Q",
               color="#EB5757", extra_children=[ui("Lamp", "bc", (0, 8), (60, 10), id="forkGearRevLamp", active=True, comps=[img("white", "#FF9B9B")])]),
        ui("LiftLever", "mr", (-70, 60), (70, 320), id="liftLever", comps=[
            img("panel", "#1F2A44"),
            comp("Slider", minValue=-1.2, maxValue=1.2, value=-1.2, direction="BottomToTop", binding="lift",
                 handleRect=ref("liftHandle", "RectTransform"), onPressed=[call("OnSliderPressed", None)])],
           children=[ui("Handle", "bc", (0, 30), (90, 50), id="liftHandle", comps=[img("panel", ORANGE)]),
                     label("Caption", "LIFT", "tc", (0, 24), (90, 30), fs=18, bold=True)]),
        button("CameraButton", "", "tr", (-170, -130), (80, 80), on_click=[call("forkCamButton")], key="camera", icon="camera", color="#1F2A44"),
    ]
    return ui("ForkliftControls", "stretch", id="forkPanel", active=False, children=kids)


def vehicle_panel(name, id_, prefix, wheel_id, target):
    kids = steer_groups(prefix, wheel_id, -1, 1)
    kids += pedals(prefix, [call("vehicleInputControls")])
    kids += [
        button("GearButton", "Gear", "br", (-420, 120), (110, 110), on_click=[call("setVehicleGearUi")], key="gear", color="#1F2A44"),
        button("CamFollow", "", "tr", (-60, -230), (80, 80), on_click=[call("otherVehicleCameButtons", ref(target + "/Normal"))],
               key="camera", icon="camera", color="#1F2A44"),
        button("CamHigh", "High", "tr", (-60, -320), (80, 80), on_click=[call("otherVehicleCameButtons", ref(target + "/HighView"))],
               key="Q", color="#1F2A44", fs=18),
    ]
    return ui(name, "stretch", id=id_, active=False, children=kids)


def foot_panel():
    return ui("OnFootControls", "stretch", id="footPanel", active=False, children=[
        label("Hint", "WASD / arrows to walk", "bc", (0, 40), (400, 40), fs=20),
        ui("Joystick", "bl", (180, 180), (260, 260), id="footJoystick", comps=[
            img("joystick_base", "#FFFFFF"), comp("Joystick", handle=ref("footKnob", "RectTransform"))], children=[
            ui("Knob", "mc", (0, 0), (110, 110), id="footKnob", comps=[img("joystick_knob", "#FFFFFF")])]),
    ])


def awards_row(prefix, pos):
    colours = ["#CD7F32", "#C0C0C0", "#FFD700", "#7FDBFF"]
    names = ["Bronze", "Silver", "Gold", "Platinum"]
    kids = [ui("Award%d_%s" % (i, names[i]), "mc", (0, 0), (120, 120), id="%sAward%d" % (prefix, i), active=(i == 0),
               comps=[img("badge", colours[i])]) for i in range(4)]
    dots = [ui("Dot%02d" % i, "mc", (-196 + 28 * i, -90), (22, 22), id="%sDot%d" % (prefix, i), active=(i == 0),
               comps=[img("circle", "#FFD700")]) for i in range(15)]
    return ui("Awards", "mc", pos, (440, 220), children=kids + [ui("Progress", "mc", (0, 0), (440, 40), children=dots)])


def dialog(name, id_, title, children, active=False, color="#1B2640E8"):
    return ui(name, "stretch", id=id_, active=active, comps=[img("white", "#00000080")], children=[
        ui("Window", "mc", (0, 0), (760, 540), comps=[img("panel", color)], children=[
            label("Title", title, "tc", (0, -50), (700, 60), fs=44, bold=True)] + children)])


def hud():
    play = ui("Panel0_Play", "stretch", id="panel0", active=False, children=[
        ui("TimerBox", "tc", (0, -45), (200, 70), comps=[img("panel", "#1B2640D0")], children=[
            ui("Timer", "mc", (0, 0), (200, 70), id="timerText", comps=[txt("0:00", 40, "#FFFFFF", bold=True)])]),
        ui("CashBox", "tc", (-260, -45), (220, 60), comps=[img("panel", "#1B2640D0")], children=[
            ui("Coin", "ml", (30, 0), (36, 36), comps=[img("circle", "#FFD700")]),
            ui("Cash", "mc", (20, 0), (160, 60), id="cashText", comps=[txt("0", 32, "#FFE27A", bold=True)])]),
        ui("FuelBar", "tr", (-250, -45), (260, 44), comps=[img("panel", "#1B2640D0")], children=[
            ui("Icon", "ml", (22, 0), (32, 32), comps=[img("fuel", "#FFFFFF")]),
            ui("Fill", "mc", (18, 0), (200, 24), id="fuelFill", comps=[img("white", "#F2C94C", fillAmount=1.0, fillMethod="Horizontal")])]),
        ui("GearDisplay", "tc", (170, -45), (70, 70), id="gearDisplay", comps=[img("gear_d", "#FFFFFF")]),
        button("PauseButton", "", "tr", (-55, -45), (70, 70), on_click=ev("Pause"), key="pause", icon="pause", color="#1B2640"),
        obj("Minimap", id="minimap", layer="UI", comps=[comp("Minimap", target=ref("fork"), corner="TopLeft", size=180, margin=16, viewSize=90)]),
        fork_panel(),
        vehicle_panel("TruckControls", "truckPanel", "truck", "truckWheel", "truck"),
        vehicle_panel("VanControls", "vanPanel", "van", "vanWheel", "vanBody"),
        foot_panel(),
    ])
    pause = dialog("Panel1_Pause", "panel1", "Paused", [
        button("Continue", "Continue", "mc", (0, 110), (320, 70), on_click=ev("Continue"), key="main", color="#27AE60"),
        button("Restart", "Restart", "mc", (-170, 20), (300, 64), on_click=ev("Restart")),
        button("Home", "Home", "mc", (170, 20), (300, 64), on_click=ev("Home")),
        label("ControlsTitle", "Controls", "mc", (0, -60), (400, 40), fs=26),
        button("CtrlButtons", "Buttons", "mc", (-220, -130), (200, 70), on_click=ev("buttons"), id="ctrlButtons", sprite="panel_outline"),
        button("CtrlWheel", "Wheel", "mc", (0, -130), (200, 70), on_click=ev("steering"), id="ctrlWheel", sprite="panel_outline"),
        button("CtrlTilt", "Tilt", "mc", (220, -130), (200, 70), on_click=ev("tilt"), id="ctrlTilt", sprite="panel_outline"),
        button("Help", "?", "tr", (-40, -40), (56, 56), on_click=[call("activatePanel", 4)], key="F1", color="#1F2A44"),
    ])
    failed = dialog("Panel2_Failed", "panel2", "Level failed", [
        awards_row("p2", (0, 60)),
        button("Restart", "Retry", "bc", (-230, 60), (210, 70), on_click=ev("Restart"), key="main", color="#27AE60"),
        button("Levels", "Levels", "bc", (0, 60), (210, 70), on_click=ev("Levels")),
        button("Home", "Home", "bc", (230, 60), (210, 70), on_click=ev("Home")),
    ], color="#4A1B1BE8")
    complete = dialog("Panel3_Complete", "panel3", "Level complete!", [
        awards_row("p3", (0, 80)),
        ui("CashLine", "mc", (-120, -60), (300, 44), children=[label("Caption", "Cash", "ml", (60, 0), (120, 44), fs=24),
                                                                 ui("Value", "mr", (-60, 0), (160, 44), id="endCashText", comps=[txt("0", 30, "#FFE27A", bold=True)])]),
        ui("TimeLine", "mc", (180, -60), (260, 44), children=[label("Caption", "Time left", "ml", (70, 0), (140, 44), fs=24),
                                                                ui("Value", "mr", (-40, 0), (100, 44), id="endTimeText", comps=[txt("0", 30, "#FFFFFF", bold=True)])]),
        button("Next", "Next", "bc", (0, 60), (240, 76), on_click=ev("Next"), key="main", color="#27AE60"),
        button("Restart", "Replay", "bc", (-250, 60), (200, 64), on_click=ev("Restart")),
        button("Levels", "Levels", "bc", (250, 60), (200, 64), on_click=ev("Levels")),
        button("Home", "", "tl", (50, -50), (64, 64), on_click=ev("Home"), color="#1F2A44", icon="arrow_left"),
        button("RateUs", "Rate", "tr", (-60, -50), (100, 56), on_click=ev("RateUs"), icon="star", color="#F2994A", fs=18),
        button("MoreGames", "More", "tr", (-170, -50), (100, 56), on_click=[call("activatePanel", 6)], color="#9B51E0", fs=18),
    ], color="#1B4028E8")
    help_ = dialog("Panel4_Help", "panel4", "How to drive", [
        label("Keys", "W/\u2191 accelerate  S/\u2193 brake  A/D steer\nG gear  C camera  R/F lift  Esc pause", "mc", (0, 20), (700, 160), fs=26),
        button("Back", "Back", "bc", (0, 60), (240, 70), on_click=[call("activatePanel", 1)], key="main"),
    ])
    video = dialog("Panel5_VideoOffer", "panel5", "Keep going?", [
        awards_row("p5", (0, 80)),
        label("Offer", "Watch a short video to continue", "mc", (0, -60), (700, 44), fs=26),
        button("Watch", "Watch video", "bc", (-140, 60), (260, 76), on_click=ev("RewardedVideo"), key="main", color="#27AE60"),
        button("Cross", "No thanks", "bc", (160, 60), (240, 64), on_click=ev("Cross"), color="#7D7D7D"),
    ])
    more = dialog("Panel6_MoreGames", "panel6", "More games", [
        button("MoreApps", "More apps", "mc", (0, 110), (320, 64), on_click=ev("moreapps")),
        button("Link1", "Game 1", "mc", (-230, 10), (200, 90), on_click=ev("Link1"), color="#9B51E0"),
        button("Link2", "Game 2", "mc", (0, 10), (200, 90), on_click=ev("Link2"), color="#9B51E0"),
        button("Link3", "Game 3", "mc", (230, 10), (200, 90), on_click=ev("Link3"), color="#9B51E0"),
        button("Back", "Back", "bc", (0, 60), (240, 70), on_click=[call("activatePanel", 3)], key="main"),
    ])
    objectives = dialog("Panel7_Objectives", "panel7", "Objectives", [
        ui("Objectives", "mc", (0, 10), (700, 300), id="objectives", children=[
            ui("Objective%02d" % i, "mc", (0, 0), (700, 300), active=False, children=[
                label("Level", "Level %d: %s" % (i + 1, name), "tc", (0, -30), (700, 50), fs=32, color="#FFE27A", bold=True),
                label("Text", text, "mc", (0, -10), (660, 160), fs=28),
                label("Time", "Time %d:%02d   Reward %d" % (t // 60, t % 60, cash), "bc", (0, 30), (660, 40), fs=22, color="#BFD7FF")])
            for i, (name, t, cash, _, text) in enumerate(LEVELS)]),
        button("Ok", "Start", "bc", (0, 60), (260, 76), on_click=ev("ObjectiveOk"), key="main", color="#27AE60"),
    ], active=True)
    complete_hi = dialog("Panel8_CompleteHigh", "panel8", "Great work!", [
        label("Sub", "Another level done for the company", "mc", (0, 60), (700, 44), fs=26),
        button("Next", "Next", "bc", (0, 60), (240, 76), on_click=ev("Next"), key="main", color="#27AE60"),
        button("Restart", "Replay", "bc", (-250, 60), (200, 64), on_click=ev("Restart")),
        button("Levels", "Levels", "bc", (250, 60), (200, 64), on_click=ev("Levels")),
        button("Home", "", "tl", (50, -50), (64, 64), on_click=ev("Home"), color="#1F2A44", icon="arrow_left"),
    ], color="#1B4028E8")
    no_video = dialog("Panel9_VideoNotAvailable", "panel9", "No video right now", [
        label("Text", "Sorry, no video is ready. Try again later.", "mc", (0, 0), (700, 80), fs=26),
        button("Close", "Close", "bc", (0, 60), (240, 70), on_click=[call("CloseVideoNotAvailable")], key="main"),
    ])
    fade = ui("Fade", "stretch", id="fade", active=False, comps=[comp("FadeOverlay", fade=True, duration=0.6), comp("Animator", controller=None)])
    return obj("HUD", id="hud", layer="UI", comps=[comp("Canvas")], children=[
        play, pause, failed, complete, help_, video, more, objectives, complete_hi, no_video, fade])


# ================================================================ scenes 0-3 (placeholders that the front end replaces)

def title_scene(name, title, sub):
    return [obj(name, layer="UI", comps=[comp("Canvas")], children=[
        ui("Background", "stretch", comps=[img("white", "#1B2640")]),
        label("Title", title, "mc", (0, 60), (900, 120), fs=72, color="#FFE27A", bold=True),
        label("Subtitle", sub, "mc", (0, -40), (900, 60), fs=30),
    ])]


def ad_events():
    # the ad service's loaded / failed notifications drive the controller's belief that a video is ready
    return obj("AdEvents", id="adEvents", comps=[
        comp("AdMediationEvents", onRewardedVideoLoaded=[call("loadRwardedVideo")], onRewardedVideoFailed=[call("videoFailure")]),
    ])


def main():
    for name, build in TEMPLATES.items():
        write_template(name, build())
    import gen_frontend  # scenes 0-3 (consent, menu, level selection, loading) are laid out there
    gen_frontend.main()
    roots = world() + [fuel_spot(), forklift(), truck(), van(), character(), start_points(), main_camera(), game_manager(), ad_events(), hud()]
    write_scene("scenes/4-game.json", roots)
    if MISSING:
        print("left out (no such component in src/ yet): " + ", ".join(sorted(MISSING)))


if __name__ == "__main__":
    main()
