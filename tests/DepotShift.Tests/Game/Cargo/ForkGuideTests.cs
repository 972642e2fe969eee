using System.Numerics;
using DepotShift.Game.Cargo;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Platform.UI;
using DepotShift.Tests.Game.Level;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Cargo;

/// <summary>The forks glow under the current box, and its marker turns into a tick once it is lifted clear.</summary>
[Collection("LevelStatics")]
public sealed class ForkGuideTests
{
    private static readonly Rgba Steel = Rgba.FromHex("#3A3D42");

    private sealed class Rig : IDisposable
    {
        public Rig(float yaw = 0f)
        {
            ForkGuide? guide = null;
            L = new LevelFixture(new[] { new TaskEntry(CharacterState.fork, TaskType.Box, Boxes: 1), new TaskEntry(CharacterState.truck, TaskType.Park) },
                cargo: true, configure: x =>
                {
                    SceneObject fork = x.Gm.user_input_character[0]!;
                    fork.Rotation = MathUtil.FromEuler(0f, yaw, 0f);
                    x.Gm.m_object!.LocalPosition = new Vector3(0f, 0f, -1.1f);
                    foreach (string n in new[] { "ForkL", "ForkR" })
                    {
                        var blade = new SceneObject(n);
                        blade.SetParent(x.Gm.m_object, false);
                        var mesh = new SceneObject("Mesh");
                        mesh.SetParent(blade, false);
                        var r = mesh.AddComponent<MeshRenderer>();
                        r.mesh = new MeshAsset("box", MeshShape.Box, Vector3.One);
                        r.material = new Material(Steel);
                    }

                    guide = fork.AddComponent<ForkGuide>();
                    guide.tick_icon = LevelFixture.Sprite("tick");
                    x.Boxes[0][0].AddComponent<MinimapMarker>();
                });
            Guide = guide!;
            L.Playing();
            Box.GetComponent<MinimapMarker>()!.Hide(); // the pick-up check hides it when the forks touch the box
        }

        public LevelFixture L { get; }

        public ForkGuide Guide { get; }

        public SceneObject Box => L.Boxes[0][0];

        public SceneObject Lift => L.Gm.m_object!;

        public Material Blade(int i) => Lift.FindChild(i == 0 ? "ForkL" : "ForkR")!.GetChild(0).GetComponent<MeshRenderer>()!.material!;

        /// <summary>Puts the box at a point given in the lift's own axes.</summary>
        public void BoxAt(Vector3 inLift) => Box.Position = Lift.TransformPoint(inLift);

        public void Dispose() => L.Dispose();
    }

    [Theory]
    [InlineData(0f, 0.66f, -0.7f, true)] // pallet fully on the forks
    [InlineData(0.2f, 0.66f, -1.0f, true)] // a little off centre, partly in
    [InlineData(0f, 0.66f, -1.6f, false)] // only the fork tips under the pallet's edge
    [InlineData(0.6f, 0.66f, -0.7f, false)] // beside the forks
    [InlineData(0f, 0.15f, -0.7f, false)] // forks raised above a box on the floor
    public void Forks_glow_only_under_the_box(float x, float y, float z, bool glows)
    {
        foreach (float yaw in new[] { 0f, 130f })
        {
            using var rig = new Rig(yaw);
            rig.BoxAt(new Vector3(x, y, z));
            rig.L.Frames(1);
            Assert.Equal(glows, rig.Guide.IsGlowing);
            Assert.Equal(glows ? rig.Guide.glow_color : Steel, rig.Blade(0).Color);
            Assert.Equal(glows ? rig.Guide.glow_color : Steel, rig.Blade(1).Color);
        }
    }

    // the blades' outer edges are 0.31 m either side of the forks' line: a box still on the floor with its centre 0.3 m to the
    // side has its weight at a blade's edge and tips off as the forks rise, so the guide asks to line up instead of "lift now";
    // a box already lifted that slides as far on the forks still counts as carried
    [Theory]
    [InlineData(0.3f, false, "Line up 0.3 m to the left")]
    [InlineData(-0.3f, false, "Line up 0.3 m to the right")]
    [InlineData(0.15f, false, "Forks under the box")]
    [InlineData(0.3f, true, "Box on the forks")]
    public void Lift_now_waits_for_the_box_to_stand_well_inside_the_blades(float x, bool lifted, string top)
    {
        using var rig = new Rig();
        SpotGuide hud = Hud(rig);
        rig.BoxAt(new Vector3(lifted ? 0f : x, 0.66f, -0.7f));
        rig.L.Frames(1);
        if (lifted)
        {
            rig.BoxAt(new Vector3(0f, 0.96f, -0.7f));
            rig.L.Frames(1);
            rig.BoxAt(new Vector3(x, 0.96f, -0.7f));
            rig.L.Frames(1);
        }

        Assert.Equal(top == hud.forks_in_text || lifted, rig.Guide.IsGlowing);
        Assert.Equal(top, hud.distance_text!.text);
    }

    [Fact]
    public void The_box_marker_shows_a_tick_once_lifted_clear_and_goes_when_it_leaves_the_forks()
    {
        using var rig = new Rig();
        MinimapMarker marker = rig.Box.GetComponent<MinimapMarker>()!;
        rig.BoxAt(new Vector3(0f, 0.66f, -0.7f));
        rig.L.Frames(1);
        Assert.True(rig.Guide.IsGlowing);
        Assert.False(marker.IsShown); // under, not yet lifted

        rig.Lift.LocalPosition += new Vector3(0f, 0.3f, 0f);
        rig.BoxAt(new Vector3(0f, 0.66f, -0.7f));
        rig.L.Frames(1);
        Assert.True(rig.Guide.IsLiftedClear);
        Assert.True(marker.IsShown);
        Assert.Equal("tick", marker.icon!.Name);
        Assert.True(marker.onTop);

        // it slid off: the marker goes back to its own look, hidden, and the forks stop glowing
        rig.Box.Position += new Vector3(2f, -0.3f, 0f);
        rig.L.Frames(1);
        Assert.False(rig.Guide.IsLiftedClear);
        Assert.False(marker.IsShown);
        Assert.Null(marker.icon);
        Assert.False(marker.onTop);
        Assert.Equal(Steel, rig.Blade(0).Color);
    }

    [Fact]
    public void Nothing_glows_once_the_forklift_task_is_over()
    {
        using var rig = new Rig();
        rig.BoxAt(new Vector3(0f, 0.66f, -0.7f));
        rig.L.Frames(1);
        Assert.True(rig.Guide.IsGlowing);
        rig.L.Tm.nextTask();
        rig.L.Frames(1);
        Assert.False(rig.Guide.IsGlowing);
    }

    // the forks hide under the pallet in every view, so the HUD guide says when they are in far enough to lift
    [Fact]
    public void The_hud_guide_says_when_the_forks_are_under_the_box_and_not_for_the_tips_alone()
    {
        using var rig = new Rig();
        var holder = new SceneObject("SpotGuide");
        SpotGuide hud = holder.AddComponent<SpotGuide>();
        SceneObject box = new("Box");
        box.SetParent(holder, false);
        hud.panel = box;
        hud.distance_text = box.AddComponent<Text>();
        rig.L.E.AddObject(holder);

        // the tips alone are not "under": the guide asks for the forks fully under instead
        rig.BoxAt(new Vector3(0f, 0.66f, -1.6f));
        rig.L.Frames(2);
        Assert.False(hud.ForksUnder);
        Assert.Equal(hud.short_text, hud.distance_text.text);

        rig.BoxAt(new Vector3(0f, 0.66f, -0.7f));
        rig.L.Frames(1);
        Assert.True(hud.ForksUnder);
        Assert.True(box.ActiveSelf);
        Assert.Equal(hud.forks_in_text, hud.distance_text.text);

        // lifted clear, it stops asking for a lift
        rig.Lift.LocalPosition += new Vector3(0f, 0.3f, 0f);
        rig.BoxAt(new Vector3(0f, 0.66f, -0.7f));
        rig.L.Frames(2);
        Assert.True(hud.ForksUnder);
        Assert.Equal(hud.carrying_text, hud.distance_text.text);

        rig.BoxAt(new Vector3(0.6f, 0.66f, -0.7f));
        rig.L.Frames(1);
        Assert.False(box.ActiveSelf);
    }
    private static SpotGuide Hud(Rig rig)
    {
        var holder = new SceneObject("SpotGuide");
        SpotGuide hud = holder.AddComponent<SpotGuide>();
        SceneObject panel = new("Box");
        panel.SetParent(holder, false);
        hud.panel = panel;
        hud.distance_text = panel.AddComponent<Text>();
        hud.turn_text = TestWorld.Child(panel, "Turn", Vector3.Zero).AddComponent<Text>();
        rig.L.E.AddObject(holder);
        return hud;
    }

    // near the drop spot the guide says what the spot still needs, by the spot's own rule (the box's centre within 1.2 m of
    // the spot's point, set down, the forklift backed off more than 4 m): a box carried over the spot and left on the forks,
    // or set down a little outside it, was never taken and nothing said why
    [Theory]
    [InlineData(true, 0.5f, "Over the green spot", "Lower the forks to set it down")]
    [InlineData(null, 0.5f, "Box on the spot", "Back away to hand it over")] // lifted, then set down with the forks still under
    [InlineData(null, 0.5f, "Box on the spot", "Lower the forks fully", 0f, 0.1f)] // set down, the blades still up against its deck
    [InlineData(true, 1.1f, "Over the green spot", "Lower the forks to set it down")]
    [InlineData(true, 2.5f, "2.5 m", "Spot 2.5 m to the left")] // the forks face -z: +x is on the driver's left
    [InlineData(true, -2.5f, "2.5 m", "Spot 2.5 m to the right")]
    [InlineData(false, 0.3f, "Box on the spot", "Back away to hand it over")]
    [InlineData(false, 1.6f, "1.6 m", "Spot 1.6 m to the left")]
    [InlineData(true, 0f, "2.0 m", "Set it inside the outline", 2f)] // straight ahead or behind: no side to give
    [InlineData(true, 0.5f, "2.1 m", "Set it inside the outline", -2f)]
    public void Near_the_drop_spot_the_guide_says_what_the_spot_still_needs(bool? lifted, float spotOffset, string top, string bottom,
        float spotAhead = 0f, float forksLeftUp = 0f)
    {
        using var rig = new Rig();
        SpotGuide hud = Hud(rig);
        rig.BoxAt(new Vector3(0f, 0.66f, -0.7f));
        rig.L.Frames(1);
        if (lifted == true)
        {
            rig.Lift.LocalPosition += new Vector3(0f, 0.3f, 0f);
            rig.BoxAt(new Vector3(0f, 0.66f, -0.7f));
            rig.L.Frames(1);
            Assert.True(rig.Guide.IsLiftedClear);
        }
        else if (lifted == null)
        {
            Vector3 rest = rig.Box.Position;
            rig.Lift.LocalPosition += new Vector3(0f, 0.3f, 0f);
            rig.BoxAt(new Vector3(0f, 0.66f, -0.7f));
            rig.L.Frames(1);
            Assert.True(rig.Guide.IsLiftedClear);
            rig.Lift.LocalPosition -= new Vector3(0f, 0.3f - forksLeftUp, 0f);
            rig.Box.Position = rest;
            rig.L.Frames(1);
            Assert.True(rig.Guide.IsGlowing);
        }

        SceneObject spot = rig.L.Markers[0];
        spot.Position = rig.Box.Position + new Vector3(spotOffset, 0f, -spotAhead);
        spot.SetActive(true);
        spot.GetComponent<BoxPointer>()!.getCurrentBox(rig.Box);
        rig.L.Frames(1);

        Assert.True(hud.AtDropSpot);
        Assert.Equal(top, hud.distance_text!.text);
        Assert.Equal(bottom, hud.turn_text!.text);
        Assert.False(spot.GetComponent<BoxPointer>()!.is_trigger); // the forklift is too close for the spot to take it yet
    }

    // the drop spot comes up when the forks touch the pallet; with only the tips in, the guide asks for the forks fully under
    [Theory]
    [InlineData(-1.6f, true)]  // tips under the pallet's edge
    [InlineData(-2.1f, true)]
    [InlineData(-6f, false)] // nowhere near
    public void With_only_the_fork_tips_at_the_box_the_guide_asks_for_the_forks_fully_under(float z, bool asks)
    {
        using var rig = new Rig();
        SpotGuide hud = Hud(rig);
        rig.BoxAt(new Vector3(0f, 0.66f, z));
        rig.L.Frames(1);

        Assert.Equal(asks, rig.Guide.IsShort);
        Assert.Equal(asks, hud.Showing);
        if (asks)
        {
            Assert.Equal(hud.fully_under_text, hud.turn_text!.text);
        }
    }

    // from the follow camera the forks hide behind the mast, so on the way in the guide says how far to the side the line
    // the forks must come in on passes (through the box, square to the side they face), and the turn that squares the forks
    // with it (a box is taken from any side)
    [Theory]
    [InlineData(0f, -3f, 0f, "Lined up", "Drive straight in")]
    [InlineData(0.1f, -3f, 0f, "Lined up", "Drive straight in")]          // inside what still lets the forks in
    [InlineData(-0.4f, -3f, 0f, "Line up 0.4 m to the right", "Heading OK")]
    [InlineData(0.4f, -3f, 0f, "Line up 0.4 m to the left", "Heading OK")]
    [InlineData(0f, -3f, 5f, "Line up 0.3 m to the left", "Turn 5\u00B0 right")] // dead ahead but turned: its line passes 3 m × sin 5° to the left
    [InlineData(-1.2f, -3f, -8f, "Line up 1.6 m to the right", "Turn 8\u00B0 left")]
    [InlineData(0.4f, -2.5f, -24f, "Line up 0.7 m to the right", "Turn 24\u00B0 left")] // left of the forks, yet its line is on the right
    [InlineData(0.53f, -3f, -10f, "Lined up", "Turn 10\u00B0 left")]       // off the forks' line but on its own: square up, no sideways move
    [InlineData(0f, -3f, 92f, "Lined up", "Drive straight in")]             // squared with the box's next side: too small to ask
    [InlineData(0f, -3f, 265f, "Line up 0.3 m to the right", "Turn 5\u00B0 left")]
    [InlineData(-0.5f, -1.6f, 0f, "Line up 0.5 m to the right", "Heading OK")] // tips at the pallet but off to the side
    [InlineData(0.1f, -1.6f, 0f, "Forks not under yet", "Drive the forks fully under")]
    [InlineData(0f, -5.3f, 0f, null, null)]                                // more than 4 m beyond the fork tips
    [InlineData(2f, -2.5f, 0f, null, null)]                                // outside the forks' 30° either side
    [InlineData(0f, 2f, 0f, null, null)]                                   // behind the forklift
    public void On_the_way_in_the_guide_says_how_far_the_boxs_line_passes_beside_the_forks(float x, float z, float boxTurn, string? top, string? bottom)
    {
        foreach (float yaw in new[] { 0f, 130f })
        {
            using var rig = new Rig(yaw);
            SpotGuide hud = Hud(rig);
            rig.BoxAt(new Vector3(x, 0.66f, z));
            // the forks point along the lift's −z, so a box squared with them has the forklift's yaw turned half round
            rig.Box.Rotation = MathUtil.FromEuler(0f, yaw + 180f + boxTurn, 0f);
            rig.L.Frames(1);

            Assert.False(rig.Guide.IsGlowing);
            Assert.Equal(top != null, hud.Showing);
            if (top != null)
            {
                Assert.Equal(top, hud.distance_text!.text);
                Assert.Equal(bottom, hud.turn_text!.text);
            }
        }
    }

    [Fact]
    public void The_lining_up_guide_gives_way_to_the_forks_under_message_once_the_box_is_on_the_forks()
    {
        using var rig = new Rig();
        SpotGuide hud = Hud(rig);
        rig.BoxAt(new Vector3(0.3f, 0.66f, -2.5f));
        rig.L.Frames(1);
        Assert.True(hud.LiningUp);
        Assert.Equal("Line up 0.3 m to the left", hud.distance_text!.text);

        rig.BoxAt(new Vector3(0f, 0.66f, -0.7f));
        rig.L.Frames(1);
        Assert.False(hud.LiningUp);
        Assert.True(hud.ForksUnder);
        Assert.Equal(hud.forks_in_text, hud.distance_text.text);
    }
}
