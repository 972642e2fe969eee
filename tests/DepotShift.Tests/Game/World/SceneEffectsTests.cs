using DepotShift.Game;
using DepotShift.Platform.Core;
using DepotShift.Platform.Rendering;

namespace DepotShift.Tests.Game.World;

public class SceneEffectsTests
{
    private static TextureAsset Tex(string name) => new(name, 1, 1, new byte[4]);

    private static (WorldFixture F, AnimatedTextures Anim, MeshRenderer Renderer) Box(int limit, params TextureAsset[] pictures)
    {
        var f = new WorldFixture();
        var o = new SceneObject("Crate");
        MeshRenderer mr = o.AddComponent<MeshRenderer>();
        mr.material = new Material();
        AnimatedTextures a = o.AddComponent<AnimatedTextures>();
        a.box_textures = pictures;
        a.limit = limit;
        f.E.AddObject(o);
        return (f, a, mr);
    }

    /// <summary>Runs <paramref name="steps"/> frames of one physics step each; lists the step numbers where the picture was set.</summary>
    private static List<(int Step, string Name)> Record(WorldFixture f, MeshRenderer mr, int steps)
    {
        var changes = new List<(int, string)>();
        for (int s = 1; s <= steps; s++)
        {
            int before = mr.material!.Version;
            f.Frames(1);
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
        (WorldFixture f, AnimatedTextures _, MeshRenderer mr) = Box(0, Tex("a"), Tex("b"), Tex("c"));
        using (f)
        {
            Assert.Equal(new[] { (2, "a"), (4, "b"), (6, "c"), (8, "a"), (10, "b") }, Record(f, mr, 10));
        }
    }

    [Fact]
    public void The_default_limit_shows_the_first_picture_at_step_2_and_the_next_502_steps_later()
    {
        (WorldFixture f, AnimatedTextures _, MeshRenderer mr) = Box(500, Tex("a"), Tex("b"));
        using (f)
        {
            Assert.Equal(new[] { (2, "a"), (504, "b"), (1006, "a") }, Record(f, mr, 1010));
        }
    }

    [Fact]
    public void One_picture_is_set_again_every_cycle()
    {
        (WorldFixture f, AnimatedTextures _, MeshRenderer mr) = Box(0, Tex("only"));
        using (f)
        {
            Assert.Equal(new[] { (2, "only"), (4, "only"), (6, "only") }, Record(f, mr, 6));
        }
    }

    [Fact]
    public void Disabling_stands_the_picture_still_and_enabling_continues_the_countdown()
    {
        (WorldFixture f, AnimatedTextures a, MeshRenderer mr) = Box(3, Tex("a"), Tex("b"));
        using (f)
        {
            Assert.Equal(new[] { (2, "a") }, Record(f, mr, 3)); // x counts 3 -> 2 at step 3
            a.enableEffect(false);
            Assert.Empty(Record(f, mr, 20));
            a.enableEffect(true);
            // x continues from 2: steps 1, 2, 3 count it down to -1, the 4th shows "b"
            Assert.Equal(new[] { (4, "b") }, Record(f, mr, 4));
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // per frame, not per second: it runs while paused
    public void Dummy_runs_level_from_minus_1_then_loops_from_minus_0_2_up_to_1_3(float timeScale)
    {
        using var f = new WorldFixture();
        f.E.Time.TimeScale = timeScale;
        var o = new SceneObject("Glow");
        MeshRenderer mr = o.AddComponent<MeshRenderer>();
        Dummy d = o.AddComponent<Dummy>();
        f.E.AddObject(o);

        var values = new List<float>();
        for (int i = 0; i < 700; i++)
        {
            f.Frames(1);
            values.Add(mr.material!.GetFloat("_Level"));
        }

        Assert.Same(o, d.obj);
        (int Frame, float Value)[] expected =
        {
            (1, -1.00f), (2, -0.99f), (231, 1.30f), (232, -0.20f), (233, -0.19f), (382, 1.30f), (383, -0.20f), (533, 1.30f), (534, -0.20f),
        };
        foreach ((int frame, float value) in expected)
        {
            Assert.Equal(value, values[frame - 1], 4);
        }

        Assert.True(values.Max() <= 1.30f + 1e-5f);
        Assert.True(values.Skip(231).Min() >= -0.20f - 1e-5f);
    }
}
