/*
 * Tests two visual components in a running world: AnimatedTextures, which changes a renderer's
 * picture on a countdown of physics steps, and Dummy, which moves the material's "_Level" value
 * with real time. The picture tests build a crate with Box and hand its renderer to Record, which
 * reports the steps at which the material changed. Successive Record calls continue in the same
 * world, but their step numbers start again at 1.
 */
using DepotShift.Game.World;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.World;

public class SceneEffectsTests
{
    /// <summary>
    /// One pixel of four bytes is enough, since the tests tell pictures apart by name.
    /// </summary>
    private static TextureAsset Tex(string name) => new(name, 1, 1, new byte[4]);

    private static (TestWorld F, AnimatedTextures Anim, MeshRenderer Renderer) Box(int limit, params TextureAsset[] pictures)
    {
        var f = new TestWorld("world-test").WithGame().WithPhysics();
        var o = new SceneObject("Crate");
        MeshRenderer mr = o.AddComponent<MeshRenderer>();
        mr.material = new Material();
        AnimatedTextures a = o.AddComponent<AnimatedTextures>();
        a.box_textures = pictures;
        a.limit = limit;
        // Added last, so the component enters the world with its material, pictures and limit
        // already in place.
        f.Engine.AddObject(o);
        return (f, a, mr);
    }

    /// <summary>Runs <paramref name="steps"/> frames of one physics step each; lists the step numbers where the picture was set.</summary>
    private static List<(int Step, string Name)> Record(TestWorld f, MeshRenderer mr, int steps)
    {
        var changes = new List<(int, string)>();
        for (int s = 1; s <= steps; s++)
        {
            int before = mr.material!.Version;
            f.Frames(1);
            // Comparing versions rather than pictures also catches the same picture being set
            // again, which the test with a single picture relies on.
            if (mr.material.Version != before)
            {
                changes.Add((s, mr.material.MainTexture?.Name ?? "-"));
            }
        }

        return changes;
    }

    [Fact]
    public void With_limit_0_the_picture_changes_every_second_physics_step_and_loops()
    {
        (TestWorld f, AnimatedTextures _, MeshRenderer mr) = Box(0, Tex("a"), Tex("b"), Tex("c"));
        using (f)
        {
            // A picture lasts limit + 2 steps, here 2, and the first one appears at step 2.
            Assert.Equal(new[] { (2, "a"), (4, "b"), (6, "c"), (8, "a"), (10, "b") }, Record(f, mr, 10));
        }
    }

    [Fact]
    public void The_default_limit_shows_the_first_picture_at_step_2_and_the_next_502_steps_later()
    {
        (TestWorld f, AnimatedTextures _, MeshRenderer mr) = Box(500, Tex("a"), Tex("b"));
        using (f)
        {
            // 500 + 2 steps apart: 2, then 504, then 1006. The run of 1010 steps is just long
            // enough to see the loop back to "a".
            Assert.Equal(new[] { (2, "a"), (504, "b"), (1006, "a") }, Record(f, mr, 1010));
        }
    }

    [Fact]
    public void One_picture_is_set_again_every_cycle()
    {
        (TestWorld f, AnimatedTextures _, MeshRenderer mr) = Box(0, Tex("only"));
        using (f)
        {
            Assert.Equal(new[] { (2, "only"), (4, "only"), (6, "only") }, Record(f, mr, 6));
        }
    }

    [Fact]
    public void Disabling_stands_the_picture_still_and_enabling_continues_the_countdown()
    {
        (TestWorld f, AnimatedTextures a, MeshRenderer mr) = Box(3, Tex("a"), Tex("b"));
        using (f)
        {
            // With limit 3 the pictures are 5 steps apart, so "b" is due at step 7: three steps
            // run here and four after enabling. The 20 disabled steps in between do not count.
            Assert.Equal(new[] { (2, "a") }, Record(f, mr, 3)); // x counts 3 -> 2 at step 3
            a.enableEffect(false);
            Assert.Empty(Record(f, mr, 20));
            a.enableEffect(true);
            // x continues from 2: steps 1, 2, 3 count it down to -1, the 4th shows "b"
            Assert.Equal(new[] { (4, "b") }, Record(f, mr, 4));
        }
    }

    // 0.01 a frame at 60 FPS: the first pass (−1.00 to 1.30) takes 231 frames' time, each later one (−0.20 to 1.30) 151, on
    // unscaled time so it runs while paused
    [Theory]
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 60f, 0f)]
    [InlineData(0.05f, 1f)]
    [InlineData(0.0069f, 1f)]
    public void Dummy_runs_level_from_minus_1_then_loops_from_minus_0_2_up_to_1_3(float dt, float timeScale)
    {
        using var f = new TestWorld("world-test").WithGame().WithPhysics();
        f.Engine.Time.TimeScale = timeScale;
        var o = new SceneObject("Glow");
        MeshRenderer mr = o.AddComponent<MeshRenderer>();
        Dummy d = o.AddComponent<Dummy>();
        f.Engine.AddObject(o);

        var values = new List<float>();
        var wraps = new List<float>();
        // Ten seconds cover the three passes needed below, which take about 3.85 + 2.52 + 2.52 =
        // 8.9 s.
        int frames = (int)(10f / dt);
        for (int i = 0; i < frames; i++)
        {
            f.Engine.Step(dt);
            float v = mr.material!.GetFloat("_Level");
            // The level only rises within a pass, so a drop marks the start of the next one.
            if (values.Count > 0 && v < values[^1])
            {
                wraps.Add(i * dt);
                Assert.Equal(-0.20f, v, 4);
            }

            values.Add(v);
        }

        Assert.Same(o, d.obj);
        Assert.Equal(-1.00f, values[0], 4);
        // The small margin allows for rounding in the float level.
        Assert.True(values.Max() <= 1.30f + 1e-4f);
        Assert.True(wraps.Count >= 3, "passes: " + wraps.Count);
        float tol = (1f / 60f) + dt; // the pass ends on the frame after it reaches 1.30
        // From -1.00 to 1.30 is 230 increments of 0.01, plus one for the wrap: 231 / 60 = 3.85 s.
        // Later passes cover 1.50, so 150 + 1.
        Assert.InRange(wraps[0], (231f / 60f) - tol, (231f / 60f) + tol);
        Assert.InRange(wraps[1] - wraps[0], (151f / 60f) - tol, (151f / 60f) + tol);
        Assert.InRange(wraps[2] - wraps[1], (151f / 60f) - tol, (151f / 60f) + tol);
    }
}
