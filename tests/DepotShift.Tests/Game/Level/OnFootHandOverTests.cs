/*
 * Checks that the person's input and movement components are enabled only while the person is the
 * active actor. Rig extends a LevelFixture scene with a floor, a stick and the walking components,
 * one task per actor given. The tests switch actors with nextTask, push the stick and measure how
 * far the person really moved, so they cover the effect as well as the flags.
 */
using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Characters;
using DepotShift.Platform.Core;
using DepotShift.Platform.Physics;

namespace DepotShift.Tests.Game.Level;

/// <summary>The person on foot walks exactly while it is the active actor.</summary>
[Collection("LevelStatics")]
public sealed class OnFootHandOverTests
{
    private sealed class Rig : IDisposable
    {
        public readonly LevelFixture L;
        /// <summary>
        /// These are filled by the configure callback while the LevelFixture constructor runs, so
        /// they are set before the Rig constructor returns.
        /// </summary>
        public AxisInput Stick = null!;
        public ThirdPersonUserControl Input = null!;
        public ThirdPersonMovement Move = null!;

        public Rig(params CharacterState[] actors)
        {
            var specs = new TaskEntry[actors.Length];
            for (int i = 0; i < actors.Length; i++) specs[i] = new TaskEntry(actors[i], TaskType.Park);
            L = new LevelFixture(specs, configure: x =>
            {
                // The box is 1 high and centred at -0.5, so its top lies at height 0. The person
                // starts 0.05 above it.
                var floor = new SceneObject("Floor") { Position = new Vector3(0, -0.5f, 0) };
                floor.AddComponent(new BoxCollider { size = new Vector3(200, 1, 200) });
                x.E.AddObject(floor);
                var stickObj = new SceneObject("Stick");
                Stick = stickObj.AddComponent<AxisInput>();
                x.E.AddObject(stickObj);
                SceneObject ch = x.Character;
                ch.Position = new Vector3(0, 0.05f, 0);
                ch.AddComponent(new ThirdPersonCharacter { buildRig = false });
                Move = ch.AddComponent<ThirdPersonMovement>();
                // as the shipped scene has it: the input starts switched off
                Input = ch.AddComponent<ThirdPersonUserControl>();
                Input.joystick = stickObj;
                Input.Enabled = false;
            });
        }

        /// <summary>
        /// Pushes the stick fully forward for the given time and returns the straight distance
        /// covered on the ground. Height is left out, so settling onto the floor does not count as
        /// walking. The stick is released at the end, so a later call starts from rest.
        /// </summary>
        public float WalkFor(float seconds)
        {
            Vector3 from = L.Character.Position;
            Stick.vertical = 1f;
            L.E.StepSeconds(seconds, 1f / 60f);
            Stick.vertical = 0f;
            Vector3 d = L.Character.Position - from;
            return MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        }

        public void Dispose() => L.Dispose();
    }

    [Fact]
    public void The_person_walks_once_it_becomes_the_active_actor()
    {
        using var r = new Rig(CharacterState.character);
        r.L.Playing();
        // The rig switched the input off, so finding it on shows that the hand-over at level start
        // enabled it.
        Assert.True(r.Input.Enabled && r.Move.Enabled);
        Assert.True(r.WalkFor(2f) > 3f, "a 2 s push on the stick walks the person a few metres");
    }

    [Fact]
    public void Handing_over_to_a_vehicle_stops_the_person_and_taking_it_back_frees_it()
    {
        using var r = new Rig(CharacterState.character, CharacterState.truck, CharacterState.character);
        r.L.Playing();
        r.Stick.vertical = 1f;
        r.L.E.StepSeconds(0.5f, 1f / 60f);
        r.L.Tm.nextTask(); // the truck takes over while the stick is still pushed
        Assert.False(r.Input.Enabled || r.Move.Enabled);
        // Leaves a moment for any remaining motion to die away before the measurement begins.
        r.L.E.StepSeconds(0.3f, 1f / 60f);
        // WalkFor pushes the stick here too, so the person stands still because the input is
        // ignored, not because there is none.
        Assert.True(r.WalkFor(2f) < 0.05f, "the person stands still while the truck is driven");

        // Moves on to the third task, whose actor is the person again.
        r.L.Tm.nextTask();
        Assert.True(r.Input.Enabled && r.Move.Enabled);
        Assert.True(r.WalkFor(2f) > 3f);
    }
}
