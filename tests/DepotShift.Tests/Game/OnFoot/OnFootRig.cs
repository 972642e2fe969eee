/*
 * Extends a LevelFixture with what the on-foot scripts look for. The whole build happens inside
 * the fixture's configure callback, before the level starts, so scripts find their objects by tag,
 * by child position or on the camera when they wake. The test's own callback runs last and can use
 * every field. Afterwards the test starts the level through L, triggers markers with Enter and
 * reads the outcome through Faded and CharacterFree.
 */
using System.Numerics;
using DepotShift.Game.Cameras;
using DepotShift.Game.World;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;
using DepotShift.Platform.UI;
using DepotShift.Tests.Game.Level;

namespace DepotShift.Tests.Game.OnFoot;

/// <summary>
/// A game scene with an on-foot character (input, movement, animator, carried-goods holder), the van's back doors, the
/// truck's rear door, the look cameras on the main camera, an on-foot joystick, and whatever markers the test adds.
/// </summary>
internal sealed class OnFootRig : IDisposable
{
    /// <summary>
    /// Set inside the callback, before the fixture's constructor has returned. Without that early
    /// assignment, L would be null for a test that uses it while configuring.
    /// </summary>
    private LevelFixture? _l;

    /// <summary>The level fixture; already set while the configure call runs.</summary>
    public LevelFixture L => _l!;
    public SceneObject Holder = null!;
    public SceneObject Gift = null!, Plain = null!, Shelf = null!;
    public CompanyGateOpenClose BackDoors = null!, TruckGate = null!;
    public ThirdPersonCamPos CamPos = null!;
    public ThirdPersonLookRack LookRack = null!;
    public Joystick Stick = null!;
    public ThirdPersonUserControl Input = null!;
    public ThirdPersonMovement Move = null!;
    public Animator Anim = null!;
    public BoxCollider Body = null!;

    public OnFootRig(IReadOnlyList<TaskEntry> tasks, Action<OnFootRig>? configure = null)
    {
        _l = new LevelFixture(tasks, configure: x =>
        {
            _l = x;
            SceneObject ch = x.Character;
            ch.Position = new Vector3(-5, 0, -5);
            Body = ch.AddComponent<BoxCollider>();
            Anim = ch.AddComponent<Animator>();
            Move = ch.AddComponent<ThirdPersonMovement>();
            Input = ch.AddComponent<ThirdPersonUserControl>();
            // Carries the tag as well as the name, and becomes a child of the character so that
            // whatever it holds moves along.
            Holder = new SceneObject("EmptyRack") { Tag = "EmptyRack" };
            Holder.SetParent(ch, false);
            new SceneObject("Other").SetParent(Holder, false); // the holder may carry more than the three models
            Gift = Goods("GiftBox");
            Plain = Goods("SimpleBox");
            Shelf = Goods("ShelfGoods");

            BackDoors = Doors(x, "HingeBackDoors");
            TruckGate = Doors(x, "TruckGate");

            CamPos = x.Cam.Object.AddComponent<ThirdPersonCamPos>();
            // Both look cameras start disabled, leaving the main camera in charge until an on-foot
            // script takes over.
            CamPos.Enabled = false;
            LookRack = x.Cam.Object.AddComponent<ThirdPersonLookRack>();
            LookRack.Enabled = false;

            SceneObject panel = x.Gm.user_ui_control_panel[3]!;
            // A label goes in first so that the joystick is not the panel's first child and has to
            // be found by its component.
            new SceneObject("Label").SetParent(panel, false);
            var stick = new SceneObject("Joystick");
            stick.SetParent(panel, false);
            Stick = stick.AddComponent<Joystick>();
            configure?.Invoke(this);
        });
    }

    public Engine E => L.E;

    /// <summary>
    /// Goods start hidden in the holder; a test or a script switches on the one being carried.
    /// </summary>
    private SceneObject Goods(string name)
    {
        var o = new SceneObject(name);
        o.SetParent(Holder, false);
        o.SetActive(false);
        return o;
    }

    private static CompanyGateOpenClose Doors(LevelFixture x, string tag)
    {
        var o = new SceneObject(tag) { Tag = tag };
        CompanyGateOpenClose g = o.AddComponent<CompanyGateOpenClose>();
        x.E.AddObject(o);
        return g;
    }

    /// <summary>A marker: trigger volume, minimap marker, child 0 mesh, child 1 camera point; added to the scene.</summary>
    public static SceneObject Marker(LevelFixture x, string name, Vector3 pos, bool active = true)
    {
        // The order of the children matters: scripts and tests reach the mesh as child 0 and the
        // camera point as child 1. The active state is set before the object joins the scene, so
        // an inactive marker enters it already switched off.
        var o = new SceneObject(name) { Position = pos, Rotation = MathUtil.FromEuler(0, 90, 0) };
        BoxCollider v = o.AddComponent<BoxCollider>();
        v.isTrigger = true;
        o.AddComponent<MinimapMarker>();
        new SceneObject("Mesh").SetParent(o, false);
        var camPoint = new SceneObject("CamPoint");
        camPoint.SetParent(o, false);
        camPoint.LocalPosition = new Vector3(0, 2, -3);
        o.SetActive(active);
        x.E.AddObject(o);
        return o;
    }

    /// <summary>The character walks into the marker's volume.</summary>
    public void Enter(Component marker) => marker.CallTriggerEnter(Body);

    /// <summary>
    /// Writes the axes by reflection, which works even where the setters are not public. The stick
    /// ends up fully right and fully down, with no pointer events needed.
    /// </summary>
    public void PushStick()
    {
        typeof(Joystick).GetProperty(nameof(Joystick.Horizontal))!.SetValue(Stick, 1f);
        typeof(Joystick).GetProperty(nameof(Joystick.Vertical))!.SetValue(Stick, -1f);
    }

    /// <summary>
    /// Tells whether the fade object is switched on, not how opaque it is.
    /// </summary>
    public bool Faded => L.Gm.fade_obj!.ActiveSelf;

    /// <summary>
    /// Input and movement must both be enabled; a script that turned back only one of them would
    /// leave the character locked.
    /// </summary>
    public bool CharacterFree => Input.Enabled && Move.Enabled;

    public void Dispose() => L.Dispose();
}
