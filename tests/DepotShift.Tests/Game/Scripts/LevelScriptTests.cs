/*
 * Drives two countdown scripts by stepping an engine with fixed frame times and reading their
 * state between steps. Mana and Manager each build a scene object with the script and its levels,
 * and the short first frame of 0.01 s then starts the script, so later reads fall just after a
 * tick instead of right on it. Ticks supplies one reading per second for the theory tables.
 * LevelManager keeps its current script in a static field that outlives a test's world, so the
 * parking tests reset it at both ends.
 */
using System.Numerics;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Game.Scripts;

/// <summary>
/// xUnit runs the tests of one collection one after another. The static LevelManager.instance needs
/// that, since a parallel test could replace it between two asserts.
/// </summary>
[Collection("LevelStatics")]
public class LevelScriptTests
{
    private static TestWorld NewWorld() => new("scripts");

    /// <summary>
    /// Makes one challenge per destination in the order given, so the challenge index equals the
    /// argument index.
    /// </summary>
    private static LevelDesig Level(int time, params Vector3[] destinations)
    {
        var challenges = new Challenge[destinations.Length];
        for (int i = 0; i < challenges.Length; i++)
        {
            challenges[i] = new Challenge { destinationTarget = new Target { location = destinations[i] } };
        }

        return new LevelDesig { levelTime = time, levelChallanges = challenges };
    }

    /// <summary>
    /// The fields are filled before the script's object joins the engine, because the script's
    /// start in the first frame reads them. The marker is handed back so a test can follow its
    /// position.
    /// </summary>
    private static LevelMana Mana(Engine e, LevelDesig level, out SceneObject marker)
    {
        marker = new SceneObject("Target");
        e.AddObject(marker);
        var o = new SceneObject("Script");
        LevelMana m = o.AddComponent<LevelMana>();
        m.targetTemplate = marker;
        m.levels = new[] { level };
        e.AddObject(o);
        return m;
    }

    /// <summary>Steps 0.1-s frames up to <paramref name="seconds"/> and reads the value at each whole second.</summary>
    private static List<float> Ticks(Engine e, Func<float> read, int seconds)
    {
        var values = new List<float>();
        for (int s = 1; s <= seconds; s++)
        {
            // Ten frames of 0.1 s make one second. After the 0.01 s start frame the reads fall at
            // about 1.01 s, 2.01 s and so on, each after that second's tick.
            e.StepFrames(10, 0.1f);
            values.Add(read());
        }

        return values;
    }

    // level time at start, values read just after each whole second 1..5, ticking after 5 s
    public static TheoryData<int, float[], bool> ChallengeCountdowns => new()
    {
        { 3, new[] { 2f, 1f, 0f, 0f, 0f }, false },
        { 0, new[] { 0f, 0f, 0f, 0f, 0f }, false },
        { 1, new[] { 0f, 0f, 0f, 0f, 0f }, false },
        { 10, new[] { 9f, 8f, 7f, 6f, 5f }, true },
    };

    [Theory]
    [MemberData(nameof(ChallengeCountdowns))]
    public void The_challenge_countdown_first_ticks_one_second_after_the_start_and_stops_on_the_tick_that_finds_zero(int time, float[] values, bool stillTicking)
    {
        using TestWorld world = NewWorld();
        Engine e = world.Engine;
        LevelMana m = Mana(e, Level(time, new Vector3(1, 0, 1)), out _);
        e.StepFrames(1, 0.01f); // start: first tick due at 1.01 s
        Assert.Equal(time, m.currentLevel.levelTime);
        // A tick that finds zero cancels the repeat and changes nothing. From 1, the first tick
        // gives 0 and the second stops; from 0, the first tick already stops; from 10, five ticks
        // leave 5 and the call goes on.
        Assert.Equal(values, Ticks(e, () => m.currentLevel.levelTime, 5));
        Assert.Equal(stillTicking, m.IsRepeating(LevelMana.TimeCall));
    }

    [Fact]
    public void The_challenge_countdown_stops_at_the_fourth_second_for_three_seconds_and_freezes_while_paused()
    {
        using TestWorld world = NewWorld();
        Engine e = world.Engine;
        LevelMana m = Mana(e, Level(3, Vector3.Zero), out _);
        e.StepFrames(1, 0.01f);
        // Three ticks take 3 down to 0, yet the repeat is still registered, because only the next
        // tick finds the zero.
        e.StepFrames(30, 0.1f); // 3.01 s: 0 reached
        Assert.Equal(0, m.currentLevel.levelTime);
        Assert.True(m.IsRepeating(LevelMana.TimeCall));
        e.Time.TimeScale = 0f;
        // Five seconds of frames pass at time scale 0. If the repeat ran on unscaled time, the
        // fourth tick would fall here and end it.
        e.StepFrames(50, 0.1f);
        Assert.True(m.IsRepeating(LevelMana.TimeCall));
        e.Time.TimeScale = 1f;
        e.StepFrames(10, 0.1f); // 4.01 s
        Assert.False(m.IsRepeating(LevelMana.TimeCall));
    }

    // number of challenges, taskComplete calls, index after, marker at destination #
    [Theory]
    [InlineData(1, 1, 0)]
    [InlineData(2, 1, 1)]
    [InlineData(2, 2, 1)]
    [InlineData(3, 5, 2)]
    [InlineData(3, 0, 0)]
    public void The_marker_follows_the_challenges_and_the_last_one_stays_current(int count, int calls, int index)
    {
        using TestWorld world = NewWorld();
        Engine e = world.Engine;
        var dest = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            // Gives every challenge its own spot, for example (10, 0, 0), (20, 0, -1) and (30, 0,
            // -2), so the marker's position alone tells which challenge is current.
            dest[i] = new Vector3(10 * (i + 1), 0, -i);
        }

        LevelMana m = Mana(e, Level(30, dest), out SceneObject marker);
        e.StepFrames(1, 0.01f);
        Assert.Equal(dest[0], marker.Position);
        for (int i = 0; i < calls; i++)
        {
            // The index stops at the last challenge: with three challenges, five calls go 1, 2, 2,
            // 2, 2.
            m.taskComplete();
        }

        Assert.Equal(index, m.currentLevel.currentChallangeIndex);
        Assert.Equal(dest[index], marker.Position);
        // Neither a change of character state nor activating the fork may move the marker off the
        // current destination.
        m.changeCharacterStateTo(CharacterState.truck);
        m.activateFork();
        Assert.Equal(dest[index], marker.Position);
    }

    /// <summary>
    /// Adding the object is enough for the script to claim LevelManager.instance; its first level
    /// and countdown start only in the first frame.
    /// </summary>
    private static LevelManager Manager(Engine e, params LevelInfo[] levels)
    {
        var o = new SceneObject("Parking");
        LevelManager m = o.AddComponent<LevelManager>();
        m.levels = levels;
        e.AddObject(o);
        return m;
    }

    // timer at start, values read right after the start and at 1..4 s, ticking at the end
    public static TheoryData<float, float[], bool> ParkingCountdowns => new()
    {
        { 3f, new[] { 2f, 1f, 0f, 0f, 0f }, false },
        { 1f, new[] { 0f, 0f, 0f, 0f, 0f }, false },
        { 0f, new[] { -1f, -1f, -1f, -1f, -1f }, false },
        { 2.5f, new[] { 1.5f, 0.5f, -0.5f, -0.5f, -0.5f }, false },
        { 9f, new[] { 8f, 7f, 6f, 5f, 4f }, true },
    };

    [Theory]
    [MemberData(nameof(ParkingCountdowns))]
    public void The_parking_countdown_ticks_at_once_then_every_second_and_stops_when_it_reaches_zero(float timer, float[] values, bool stillTicking)
    {
        // Clearing at the start matters as well as at the end, because a failed assert leaves the
        // method before its last line.
        LevelManager.instance = null;
        using TestWorld world = NewWorld();
        Engine e = world.Engine;
        LevelManager m = Manager(e, new LevelInfo { timer = timer, parkingSequence = new[] { 0, 1 } });
        e.StepFrames(1, 0.01f); // start and the first tick
        var read = new List<float> { m.currentLevel.timer };
        // The tick subtracts first and compares afterwards, so a timer of 0 goes to -1 before it
        // stops. 2.5 passes through 1.5 and 0.5 and stops at -0.5, so the stop has to accept
        // values below zero.
        read.AddRange(Ticks(e, () => m.currentLevel.timer, 4));
        Assert.Equal(values, read);
        Assert.Equal(stillTicking, m.IsRepeating(LevelManager.TimerCall));
        LevelManager.instance = null;
    }

    // sequence length, carParked calls, parked count after, ticking after
    [Theory]
    [InlineData(3, 3, 3, true)]
    [InlineData(3, 4, 3, false)]
    [InlineData(0, 1, 0, false)]
    [InlineData(1, 0, 0, true)]
    public void Parked_cars_are_counted_and_the_call_after_the_last_stops_the_countdown(int length, int calls, int parked, bool ticking)
    {
        LevelManager.instance = null;
        using TestWorld world = NewWorld();
        Engine e = world.Engine;
        // With 100 s on the timer the countdown can't run out here, so only carParked can stop it.
        LevelManager m = Manager(e, new LevelInfo { timer = 100f, parkingSequence = new int[length] });
        e.StepFrames(1, 0.01f);
        for (int i = 0; i < calls; i++)
        {
            // The call that fills the sequence leaves the countdown running. The next one finds
            // the count equal to the length, stops the countdown and adds nothing; with an empty
            // sequence that is the very first call.
            m.carParked();
        }

        Assert.Equal(parked, m.CurrentParking);
        Assert.Equal(ticking, m.IsRepeating(LevelManager.TimerCall));
        LevelManager.instance = null;
    }

    [Fact]
    public void Starting_a_level_again_resets_the_count_and_a_second_countdown_ticks_alongside_the_first()
    {
        LevelManager.instance = null;
        using TestWorld world = NewWorld();
        Engine e = world.Engine;
        var one = new LevelInfo { timer = 50f, parkingSequence = new[] { 1, 2 } };
        var two = new LevelInfo { timer = 50f, parkingSequence = new[] { 1 } };
        LevelManager m = Manager(e, one, two);
        e.StepFrames(1, 0.01f);
        Assert.Same(one, m.currentLevel);
        Assert.Equal(49f, one.timer);
        // Parks one car first, so that the reset to 0 by startLevel shows.
        m.carParked();
        // Level numbers count from one: 2 selects the second array element.
        m.startLevel(2);
        Assert.Same(two, m.currentLevel);
        Assert.Equal(0, m.CurrentParking);
        e.StepFrames(1, 0.01f);
        Assert.Equal(49f, two.timer); // the new countdown ticks at once
        e.StepFrames(15, 0.1f); // 1.5 s later the old and the new countdown have each ticked once more
        // Both countdowns lower the timer of whatever level is current, so the old one now counts
        // on the new level: 49 - 1 - 1 = 47.
        Assert.Equal(47f, two.timer);
        // Completing the level has to end both repeats; a survivor would take the timer below 47
        // in the next two seconds.
        m.levelComplete();
        e.StepFrames(20, 0.1f);
        Assert.Equal(47f, two.timer);
        LevelManager.instance = null;
    }

    [Fact]
    public void The_first_live_parking_script_is_the_instance_and_a_destroyed_one_gives_way()
    {
        LevelManager.instance = null;
        using TestWorld world = NewWorld();
        Engine e = world.Engine;
        LevelManager a = Manager(e, new LevelInfo { timer = 5f });
        // The second script finds a live instance and leaves it in place.
        LevelManager b = Manager(e, new LevelInfo { timer = 5f });
        Assert.Same(a, LevelManager.instance);
        e.Destroy(a.Object);
        e.StepFrames(1, 0.01f);
        Assert.Same(a, LevelManager.instance); // never cleared
        // A script claims the static only as it is added, and only if the held one is missing or
        // destroyed. That is why this one takes over and not the second, which was already in the
        // scene.
        LevelManager c = Manager(e, new LevelInfo { timer = 5f });
        Assert.Same(c, LevelManager.instance);
        Assert.NotSame(b, LevelManager.instance);
        LevelManager.instance = null;
    }
}
