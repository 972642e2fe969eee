/*
 * Loads a shipped level in a full test world, confirms the objectives and steps the engine by hand
 * through the countdown into play. Camera target, distance, actor position and control panel are
 * sampled on the first frame, late in the countdown and after play has started. The order matters:
 * the driving keys go down before the first countdown frame and come up before play begins.
 */
using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Level;

/// <summary>
/// The 3-2-1 after the objectives shows the actor the level is played with (forklift, truck, van or on foot), from
/// the countdown's first frame, and hands it no control until play starts.
/// </summary>
[Collection("LevelStatics")]
public sealed class CountdownViewTests
{
    // level, its first actor
    [Theory]
    [InlineData(0, CharacterState.fork)]
    [InlineData(1, CharacterState.truck)]
    [InlineData(2, CharacterState.fork)]
    [InlineData(3, CharacterState.hinge)]
    [InlineData(6, CharacterState.character)]
    public void Countdown_shows_the_first_actor_without_handing_it_over(int level, CharacterState actor)
    {
        using var world = TestWorld.InShippedGame(level: level);
        Engine engine = world.Engine;
        // Stored before the scene loads, because the first actor is read from the level the scene
        // starts with.
        world.Settings!.SetInt("Levels", level);
        Assert.True(engine.Scenes.LoadNow(4), world.LogText);
        engine.StepFrames(3);
        GameManager gm = engine.Scene.FindWithTag("GameManager")!.GetComponent<GameManager>()!;
        int a = (int)actor;
        Assert.Equal(a, gm.FirstActor);
        SceneObject root = gm.user_input_character[a]!;
        // The van's moving body is the first child of its root, so position and camera target are
        // checked on that child.
        SceneObject body = actor == CharacterState.hinge ? root.GetChild(0) : root;
        SceneObject cam = gm.vehicle_camera!.Object;

        gm.btnEvents("ObjectiveOk");
        // Taken before any countdown frame, so movement from the first frame on counts toward the
        // 0.3 m limit below.
        Vector3 start = body.Position;
        // the driving key held through the countdown moves nothing
        world.Input.SetKey(Key.W, true);
        world.Input.SetKey(Key.Up, true);
        engine.StepFrames(1, 1f / 60f);
        Assert.Same(body, gm.vehicle_camera.followTarget);
        Assert.Equal(actor == CharacterState.character, gm.vehicle_camera.isThirdPerson);
        float near = Vector3.Distance(cam.Position, body.Position);
        Assert.True(near < 12f, "camera " + near + " m from the first actor on the countdown's first frame");

        engine.StepSeconds(2.5f, 1f / 60f);
        Assert.Same(body, gm.vehicle_camera.followTarget);
        Assert.True(Vector3.Distance(cam.Position, body.Position) < 12f);
        Assert.False(gm.user_ui_control_panel[a]!.ActiveInHierarchy, "the controls show before play");
        Assert.True(Vector3.Distance(start, body.Position) < 0.3f, "moved " + Vector3.Distance(start, body.Position) + " m before play");

        // Released while the countdown still runs, so the actor does not drive off when control is
        // handed over.
        world.Input.SetKey(Key.W, false);
        world.Input.SetKey(Key.Up, false);
        // One frame, 2.5 s and this second make about 3.5 s, enough for the 3-2-1 to end.
        engine.StepSeconds(1f, 1f / 60f);
        Assert.Equal(0, gm.ReportPanel);
        Assert.True(gm.user_ui_control_panel[a]!.ActiveInHierarchy, "the controls are not shown in play");
        Assert.Same(body, gm.vehicle_camera.followTarget);
    }
}
