/*
 * Builds the object trees of the drivable vehicles, the worker, their start points and the camera
 * as scene data; nothing is simulated here. Each method nests O calls for objects and C calls for
 * components and returns a fresh Obj that is later turned into JSON. The trees point at each other
 * through "#id" strings: the camera names the forklift and its view point, and the start points
 * name all four actors. Field names are checked by the compiler but ids are not, so an id has to
 * be changed everywhere it is used. Child order matters in several trees.
 */
namespace DepotShift.SceneTool;

/// <summary>The four actors (forklift, truck, van holder, the worker on foot), their start points and the main camera.</summary>
public static class Actors
{
    /// <summary>A raycast wheel; pos is the wheel's centre at rest, the ray starts at the top of the suspension travel above it.</summary>
    private static Obj Wheel(string name, Num[] pos, Num radius, Num width, string? id = null, double travel = 0.2)
    {
        // The suspension travel set here must be the same value that places the wheel and its mesh
        // below, or the drawn wheel would not sit at the given rest centre.
        Comp<WheelCollider> c = C<WheelCollider>().F(w => w.radius, radius).F(w => w.suspensionDistance, travel);
        if (id != null)
        {
            // The path relies on the child below being called "Mesh": "forkWFL" becomes
            // "#forkWFL/Mesh". A wheel without an id gets no visual reference.
            c.F(w => w.visual, Ref(id + "/Mesh"));
        }

        // The object goes up by half the travel and the mesh down by the same amount, so they
        // cancel at rest. For a forklift front wheel, 0.32 + 0.1 = 0.42 for the object and 0.42 -
        // 0.1 = 0.32 for the mesh, whose radius of 0.32 then just reaches the ground. The mesh is
        // scaled by width along x and by diameter along y and z.
        return O(name, id: id, pos: [pos[0], pos[1] + travel * 0.5, pos[2]], comps: [c], children: [
            O("Mesh", pos: [0, -travel * 0.5, 0], scale: [width, radius * 2, radius * 2], comps: [Mr("wheel", "#26282C")])]);
    }

    /// <summary>
    /// Builds a new entry on each call, so the forklift, truck and van each own their audio source
    /// and share only the clip and volume.
    /// </summary>
    private static Comp Engine() => C<AudioSource>().F(a => a.clip, "clip:engine").F(a => a.loop, true).F(a => a.volume, 0.3);

    /// <summary>The forklift. Its root faces +z toward the counterweight: "forward" gear drives it forks first, along -z.</summary>
    public static Obj Forklift()
    {
        // The lift is kinematic, so forces such as the box's weight do not push it down. Its y of
        // -1.2 cancels the mount's 1.2, which puts the fork blades 0.02 to 0.06 above the ground
        // at rest. The blades run from z -0.02 to -1.22 and have high friction to hold a load. The
        // gauge and the camera point are children, so they rise with the forks, while the masts
        // hang on the mount and stay.
        Obj lift = O("Lift", id: "lift", layer: "Forks", pos: [0, -1.2, 0], comps: [C<RigidBody>().F(r => r.mass, 150).F(r => r.isKinematic, true)], children: [
            O("Carriage", pos: [0, 0.55, 0.02], comps: [Bc([1.1, 1.0, 0.08], [0, 0, 0])], children: [
                O("Mesh", scale: [1.1, 1.0, 0.08], comps: [Mr("box", "#2D2F36")])]),
            O("ForkL", pos: [-0.25, 0.04, -0.62], comps: [Bc([0.12, 0.04, 1.2], [0, 0, 0]).F(b => b.friction, 1.0)], children: [
                O("Mesh", scale: [0.12, 0.04, 1.2], comps: [Mr("box", "#3A3D42")])]),
            O("ForkR", pos: [0.25, 0.04, -0.62], comps: [Bc([0.12, 0.04, 1.2], [0, 0, 0]).F(b => b.friction, 1.0)], children: [
                O("Mesh", scale: [0.12, 0.04, 1.2], comps: [Mr("box", "#3A3D42")])]),
            O("HeightGauge", pos: [0.62, 0.5, 0], scale: [0.06, 1.0, 0.06], comps: [Mr("cylinder", YELLOW, glow: 0.4), C<ForkHieghtCylinder>()]),
            // the fixed view: high over the driver's right shoulder, out beside the overhead guard, looking down past the
            // front of the body at the forks (from behind the seat the guard and the body hid them and the box)
            O("ForkCamPoint", id: "forkFixCam", pos: [2.3, 3.6, 1.4], rot: [47, 229, 0]),
        ]);
        (Num X, Num Z)[] posts = [(-0.55, -0.7), (0.55, -0.7), (-0.55, 0.7), (0.55, 0.7)];
        // Wheel heights equal their radii, front 0.32 and rear 0.25, so all four stand on y 0. The
        // centre of mass is low and shifted toward the counterweight, against a load on the forks.
        // ForkTrigger spans z -2.6 to -1.1 and is 3 high, which covers the blades at z -2.34 to
        // -1.14 over much of their lift; moving the mount means moving the trigger too.
        return O("Forklift", id: "fork", layer: "Vehicles", pos: [-26, 0, -41.5], yaw: 90, comps: [
            C<RigidBody>().F(r => r.mass, 2600).F(r => r.centerOfMass, V(0, 0.45, 0.35)).F(r => r.friction, 0.6),
            C<VehicleController>().F(v => v.preset, "forklift"),
            Engine(),
            C<EngineSound>(),
            C<ForkTriggerCheck>(enabled: false),
            C<ForkGuide>(), // forks glow under the current box; its marker turns into a tick once it is lifted clear
        ], children: [
            O("Body", tag: "Player", layer: "Vehicles", pos: [0, 0.3, 0.2], comps: [Bc([1.2, 1.0, 2.3], [0, 0.5, 0])], children: [
                O("Mesh", pos: [0, 0.5, 0], scale: [1.2, 1.0, 2.3], comps: [Mr("rounded_box", YELLOW)]),
                O("Counterweight", pos: [0, 0.55, 1.05], scale: [1.22, 0.9, 0.35], comps: [Mr("rounded_box", "#3A3D42")]),
                O("Seat", pos: [0, 1.15, 0.35], scale: [0.5, 0.35, 0.5], comps: [Mr("rounded_box", "#222222")]),
            ]),
            O("Cage", pos: [0, 1.3, 0.1], children: new[]
            {
                O("Roof", pos: [0, 1.0, 0], scale: [1.15, 0.06, 1.5], comps: [Mr("box", "#2D2F36")]),
            }.Concat(posts.Select((p, i) => O("Post" + i, pos: [p.X, 0.5, p.Z], scale: [0.06, 1.0, 0.06], comps: [Mr("box", "#2D2F36")])))),
            Wheel("WheelFL", [-0.5, 0.32, -0.7], 0.32, 0.25, "forkWFL"), Wheel("WheelFR", [0.5, 0.32, -0.7], 0.32, 0.25, "forkWFR"),
            Wheel("WheelRL", [-0.48, 0.25, 0.85], 0.25, 0.2, "forkWRL"), Wheel("WheelRR", [0.48, 0.25, 0.85], 0.25, 0.2, "forkWRR"),
            O("ForkTrigger", layer: "Triggers", pos: [0, 0, -1.85], comps: [Bc([1.3, 3.0, 1.5], [0, 1.5, 0], trigger: true)]),
            O("LiftMount", pos: [0, 1.2, -1.12], children: [
                O("MastL", pos: [-0.45, 0.95, 0.05], scale: [0.1, 3.3, 0.12], comps: [Mr("box", "#2D2F36")]),
                O("MastR", pos: [0.45, 0.95, 0.05], scale: [0.1, 3.3, 0.12], comps: [Mr("box", "#2D2F36")]),
                lift,
            ]),
            O("Beacon", pos: [0, 2.4, 0.6], uniform: 0.14, comps: [Mr("sphere", ORANGE, glow: 0.8)]),
        ]);
    }

    /// <summary>The truck: root "SM_Truck_02", every collider a direct child of the root.</summary>
    public static Obj Truck()
    {
        // The object stands on the hinge line and only the leaf is offset, so turning the object
        // swings the door about its outer edge. With x -1.24 and sign 1 the leaf spans -1.23 to
        // -0.01; the right door mirrors it.
        static Obj Door(string name, string id, Num x, Num sign) =>
            O(name, id: id, pos: [x, 0, 0], children: [
                O("Leaf", pos: [sign * 0.62, 2.45, -0.03], scale: [1.22, 2.2, 0.06], comps: [Mr("box", "#E8E8E8")])]);
        // The truck faces +z, cab first, unlike the forklift. Chassis, Cab and CargoBox stay at
        // the root's origin and carry their offset in the collider's centre and again in the mesh
        // position, so the two must be changed together. The cargo box runs from z -4.45 to 1.95
        // with its underside at 1.4, which puts CargoPlace 0.25 above that and 0.85 in from the
        // rear.
        return O("SM_Truck_02", id: "truck", layer: "Vehicles", pos: [14, 0, -47], yaw: 90, comps: [
            C<RigidBody>().F(r => r.mass, 7000).F(r => r.centerOfMass, V(0, 0.9, 0.6)).F(r => r.enableCcd, true),
            C<VehicleController>().F(v => v.preset, "truck"),
            Engine(),
            C<EngineSound>(),
        ], children: [
            O("Chassis", tag: "Player", layer: "Vehicles", comps: [Bc([2.5, 0.8, 9.0], [0, 1.0, 0])], children: [
                O("Mesh", pos: [0, 1.0, 0], scale: [2.4, 0.5, 9.0], comps: [Mr("box", "#2D2F36")])]),
            O("Cab", layer: "Vehicles", comps: [Bc([2.45, 1.7, 2.2], [0, 2.25, 3.35])], children: [
                O("Mesh", pos: [0, 2.25, 3.35], scale: [2.45, 1.7, 2.2], comps: [Mr("rounded_box", RED)]),
                O("Windscreen", pos: [0, 2.6, 4.46], scale: [2.1, 0.8, 0.04], comps: [Mr("box", "#9CC8E8", tex: "glass")]),
                O("Lights", pos: [0, 1.5, 4.47], scale: [2.0, 0.18, 0.04], comps: [Mr("box", "#FFF6C8", glow: 0.8)]),
            ]),
            O("CargoBox", layer: "Vehicles", comps: [Bc([2.5, 2.5, 6.4], [0, 2.65, -1.25])], children: [
                O("Mesh", pos: [0, 2.65, -1.25], scale: [2.5, 2.5, 6.4], comps: [Mr("box", WHITE)]),
                O("Stripe", pos: [0, 2.2, -1.25], scale: [2.52, 0.3, 6.2], comps: [Mr("box", BLUE)]),
            ]),
            Wheel("WheelFL", [-1.05, 0.5, 3.0], 0.5, 0.35, "truckWFL"), Wheel("WheelFR", [1.05, 0.5, 3.0], 0.5, 0.35, "truckWFR"),
            Wheel("WheelML", [-1.05, 0.5, -2.2], 0.5, 0.35, "truckWML"), Wheel("WheelMR", [1.05, 0.5, -2.2], 0.5, 0.35, "truckWMR"),
            Wheel("WheelRL", [-1.05, 0.5, -3.4], 0.5, 0.35, "truckWRL"), Wheel("WheelRR", [1.05, 0.5, -3.4], 0.5, 0.35, "truckWRR"),
            O("RearDoor", tag: "TruckGate", pos: [0, 0, -4.47], comps: [
                C<CompanyGateOpenClose>().F(g => g.gate1, Ref("truckDoorL")).F(g => g.gate2, Ref("truckDoorR")).F(g => g.max_rot, 100).F(g => g.min_rot, 0)],
                children: [Door("DoorL", "truckDoorL", -1.24, 1), Door("DoorR", "truckDoorR", 1.24, -1)]),
            O("Normal"),
            O("HighView", pos: [0, 10, -16], rot: [28, 0, 0]),
            // where a box carried in on foot ends up, inside the cargo box behind the rear doors
            O("CargoPlace", id: "truckCargoPlace", pos: [0, 1.65, -3.6]),
        ]);
    }

    /// <summary>The van holder: child 0 the drivable van, child 1 the loading area behind it (the holder stays put).</summary>
    public static Obj Van()
    {
        // Hinged like the truck's doors: the leaf reaches from the hinge to 0.9 inward, so hinges
        // at -0.92 and 0.92 leave a gap of 0.04 in the middle.
        static Obj Door(string name, string id, Num x, Num sign) =>
            O(name, id: id, pos: [x, 0, 0], children: [
                O("Leaf", pos: [sign * 0.45, 1.35, -0.03], scale: [0.9, 1.5, 0.05], comps: [Mr("box", "#EDE7F6")])]);
        // O rounds positions to three decimals, so this z is written as 1.875. The rigid body sits
        // on this object and not on the holder, so driving moves the van away from its parent. The
        // driver figure has meshes but no collider.
        Obj body = O("Van", id: "vanBody", layer: "Vehicles", pos: [0, 0, 1.875422], comps: [
            C<RigidBody>().F(r => r.mass, 2200).F(r => r.centerOfMass, V(0, 0.6, 0.2)).F(r => r.enableCcd, true),
            C<VehicleController>().F(v => v.preset, "van"),
            Engine(),
            C<EngineSound>(),
        ], children: [
            O("Body", tag: "Player", layer: "Vehicles", comps: [Bc([1.95, 1.9, 4.9], [0, 1.35, 0])], children: [
                O("Mesh", pos: [0, 1.35, -0.2], scale: [1.95, 1.9, 4.5], comps: [Mr("rounded_box", "#8E44AD")]),
                O("Bonnet", pos: [0, 0.85, 2.2], scale: [1.9, 0.8, 0.7], comps: [Mr("rounded_box", "#8E44AD")]),
                O("Windscreen", pos: [0, 1.75, 1.95], rot: [-20, 0, 0], scale: [1.7, 0.7, 0.04], comps: [Mr("box", "#9CC8E8", tex: "glass")]),
            ]),
            Wheel("WheelFL", [-0.85, 0.38, 1.55], 0.38, 0.25, "vanWFL"), Wheel("WheelFR", [0.85, 0.38, 1.55], 0.38, 0.25, "vanWFR"),
            Wheel("WheelRL", [-0.85, 0.38, -1.5], 0.38, 0.25, "vanWRL"), Wheel("WheelRR", [0.85, 0.38, -1.5], 0.38, 0.25, "vanWRR"),
            O("BackDoors", tag: "HingeBackDoors", pos: [0, 0, -2.47], comps: [
                C<CompanyGateOpenClose>().F(g => g.gate1, Ref("vanDoorL")).F(g => g.gate2, Ref("vanDoorR")).F(g => g.max_rot, 100).F(g => g.min_rot, 0)],
                children: [Door("DoorL", "vanDoorL", -0.92, 1), Door("DoorR", "vanDoorR", 0.92, -1)]),
            O("Driver", tag: "HingeDriver", layer: "Characters", pos: [-0.45, 1.0, 1.2], children: [
                O("Torso", pos: [0, 0.3, 0], scale: [0.45, 0.55, 0.3], comps: [Mr("rounded_box", "#F2994A")]),
                O("Head", pos: [0, 0.75, 0], uniform: 0.3, comps: [Mr("sphere", "#F1C27D")])]),
            O("Normal"),
            O("HighView", pos: [0, 8, -12], rot: [28, 0, 0]),
        ]);
        // The van has to stay first, as the children are told apart by index. The loading area is
        // its sibling and so does not follow it when it drives off. At the start the doors are at
        // z 1.875 - 2.47 = -0.595, about 1.2 in front of the loading area.
        return O("VanHolder", id: "hinge", pos: [-36, 0, -22], yaw: 90, children: [
            body,
            O("LoadingArea", comment: "child 1: where goods are picked up behind the van's rear doors", pos: [0, 0, -1.8]),
        ]);
    }

    /// <summary>
    /// The worker on foot, with the goods that can appear in the hands already built in as hidden
    /// children.
    /// </summary>
    public static Obj Character()
    {
        // All three start inactive and have no colliders, so showing one changes the picture but
        // not what the worker bumps into. Anything added to this list must go before them to keep
        // their places from the end.
        Obj[] goods =
        [
            // the pick-ups take the last three children: gift box third-last, plain box second-last, rack goods last
            O("GiftBox", active: false, scale: [0.45, 0.45, 0.45], comps: [Mr("box", "#E84A8A", tex: "checker")]),
            O("SimpleBox", active: false, scale: [0.5, 0.4, 0.4], comps: [Mr("crate", "#D9B27C", tex: "crate_6")]),
            O("ShelfGoods", active: false, scale: [0.6, 0.3, 0.35], comps: [Mr("box", "#6FCF97")]),
        ];
        // The capsule's centre is at half its height, so the feet are at the object's origin.
        // Rotation is frozen so that contacts cannot tip the body over, and it is kept from
        // sleeping. User control starts disabled, and its two references need the ids footJoystick
        // and mainCamera in the same scene. The rack is held at z 0.42, just outside the capsule's
        // radius of 0.3.
        return O("Worker", id: "character", tag: "ThirdPerson", layer: "ThirdPerson", pos: [24, 0, -30], yaw: 90, comps: [
            C<RigidBody>().F(r => r.mass, 70).F(r => r.freezeRotation, true).F(r => r.friction, 0.0).F(r => r.allowSleep, false).F(r => r.angularDrag, 0.0),
            C<CapsuleCollider>().F(c => c.radius, 0.3).F(c => c.height, 1.8).F(c => c.center, V(0, 0.9, 0)),
            C<Animator>(),
            C<ThirdPersonCharacter>().F(t => t.buildRig, true),
            C<ThirdPersonMovement>(),
            C<ThirdPersonUserControl>(enabled: false).F(t => t.joystick, Ref("footJoystick")).F(t => t.cameraTransform, Ref("mainCamera")),
        ], children: [
            O("EmptyRack", tag: "EmptyRack", pos: [0, 1.1, 0.42], children: goods),
        ]);
    }

    /// <summary>Each level's start points: [forklift, truck, van holder, on-foot], read by the vehicle placement.</summary>
    public static Obj StartPoints(IReadOnlyList<LevelRow> levels)
    {
        // Indexed by a start's place in its level, so a level may list at most four; a fifth would
        // run past the end and throw.
        string[] names = ["Forklift", "Truck", "Van", "Worker"];
        // The vehicles list, the names and each level's Starts share one order, and a change to
        // one must be made to all. The third entry is the van's holder, so the loading area is
        // placed along with the van. Level objects are numbered from 0, and starts give only x, z
        // and heading, with y written as 0.
        return O("VehiclesInitialPositions", id: "startPoints", comps: [
            C<VehiclesInitialPositions>().F(v => v.vehicles, V(Ref("fork"), Ref("truck"), Ref("hinge"), Ref("character"))),
        ], children: levels.Select((l, n) => O("Level" + n, children: l.Starts.Select((s, i) => Pt(names[i], [s.X, 0, s.Z], yaw: s.Yaw)))));
    }

    /// <summary>
    /// The camera starts out following the forklift. Its fixed view point is a child of the lift,
    /// so that view goes up and down with the forks. The layer mask combines bits 10 and 3, 1024 +
    /// 8 = 1032, and must be kept in step with the layer numbers. roomMin and roomMax are opposite
    /// corners, so each value of the first has to stay below its partner.
    /// </summary>
    public static Obj MainCamera() =>
        O("MainCamera", id: "mainCamera", tag: "MainCamera", pos: [-20, 6, -32], rot: [25, 180, 0], comps: [
            C<Camera>().F(c => c.fieldOfView, 60).F(c => c.far, 700),
            C<AudioSource>(),
            C<VehicleCamera>().F(c => c.cameraMode, 1).F(c => c.followTarget, Ref("fork")).F(c => c.fixedPointTarget, Ref("forkFixCam"))
                .F(c => c.isThirdPerson, false).F(c => c.myLayerMask, (1 << 10) | (1 << 3)).F(c => c.distance, 10).F(c => c.height, 4.2)
                // the warehouse hall's inside (within its walls, below its trusses): the follow camera stays in it
                .F(c => c.roomMin, V(-39.8, 0, -65.8)).F(c => c.roomMax, V(4.8, 7.3, -38.2)),
            C<GamePlaySound>().F(s => s.gameFail, "clip:fail").F(s => s.gameComplete, "clip:complete").F(s => s.btn, "clip:click"),
            // scripted close-ups, off until an on-foot hand-over or a truck unloading switches one on
            C<ThirdPersonCamPos>(enabled: false),
            C<ThirdPersonLookRack>(enabled: false),
            C<TruckParkingCam>(enabled: false),
        ]);
}
