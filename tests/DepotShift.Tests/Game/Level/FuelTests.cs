using System.Numerics;
using DepotShift.Game.LevelPlay;

namespace DepotShift.Tests.Game.Level;

[Collection("LevelStatics")]
public sealed class FuelTests
{
    private static LevelFixture TruckLevel(float maxFuel = 300f, float fuel = 300f, bool rewardLoaded = false, float fill = 1f)
    {
        var f = new LevelFixture(new[] { new TaskEntry(CharacterState.truck, TaskType.Park) }, configure: x =>
        {
            x.Tm.vehicals[1].maxFuel = maxFuel;
            x.Tm.vehicals[1].currenFuelLevel = fuel;
            x.Gm.is_reward_loaded = rewardLoaded;
            x.Gm.fuelFiller!.fillAmount = fill;
        });
        return f.Playing();
    }

    private static void Drive(LevelFixture f, float dx) =>
        f.Truck.Object.Position += new Vector3(dx, 0, 0);

    // the level's start fuel, the scene's value for the truck, the fuel the level starts with
    [Theory]
    [InlineData(60f, 300f, 60f)]
    [InlineData(-1f, 250f, 250f)]  // no start fuel: the vehicle list's value stands
    [InlineData(500f, 250f, 300f)] // never more than the tank holds
    public void EachLevelStartsTheTruckWithItsOwnFuel(float startFuel, float sceneFuel, float expected)
    {
        var f = new LevelFixture(new[] { new TaskEntry(CharacterState.truck, TaskType.Park) }, selectedLevel: 1, configure: x =>
        {
            x.Tm.vehicals[1].currenFuelLevel = sceneFuel;
            x.Gm.lvl_info[1].truck_fuel = startFuel;
            x.Gm.lvl_info[0].truck_fuel = 10f; // another level's value does not count
            x.Gm.parking_pointer!.SetActive(false);
        });
        using (f)
        {
            f.Playing();
            Assert.Equal(expected, f.Tm.vehicals[1].currenFuelLevel, 3);
            // the gauge shows the start value before the truck moves, and the fuel spot at half a tank or less
            Assert.Equal(expected / 300f, f.Gm.fuelFiller!.fillAmount, 3);
            Assert.Equal(expected <= 150f, f.Gm.parking_pointer!.ActiveSelf);
        }
    }

    [Fact]
    public void DrivingThirtyUnitsOfThreeHundredShowsNinetyPercent()
    {
        using LevelFixture f = TruckLevel();
        Assert.True(f.Tm.IsRepeating("fuelConsumption"));
        Drive(f, 30f);
        f.Frames(10);
        Assert.Equal(270f, f.Tm.vehicals[1].currenFuelLevel, 3);
        Assert.Equal(0.9f, f.Gm.fuelFiller!.fillAmount, 4);
        Assert.Equal(30f, f.Tm.temp, 3);
        Assert.False(f.Gm.parking_pointer!.ActiveSelf);
    }

    [Fact]
    public void CreepingIsChargedOnceItAddsUpToMoreThanATenth()
    {
        using LevelFixture f = TruckLevel();
        for (int i = 0; i < 2; i++)
        {
            Drive(f, 0.04f);
            f.Frames(10);
        }

        Assert.Equal(300f, f.Tm.vehicals[1].currenFuelLevel);
        Drive(f, 0.04f);
        f.Frames(10);
        Assert.Equal(299.88f, f.Tm.vehicals[1].currenFuelLevel, 3);
    }

    [Fact]
    public void BlinkingStartsOnTheUpdateAfterTheBarDropsBelowAQuarter()
    {
        using LevelFixture f = TruckLevel();
        Drive(f, 240f); // 0.2 left
        f.Frames(10);
        Assert.Equal(0.2f, f.Gm.fuelFiller!.fillAmount, 4);
        Assert.False(f.Gm.effect);
        Assert.True(f.Gm.parking_pointer!.ActiveSelf);

        f.Frames(10); // no movement: no update, no blinking
        Assert.False(f.Gm.effect);

        Drive(f, 3f);
        for (int i = 0; i < 20 && !f.Gm.effect; i++)
        {
            f.Frames(1, 0.05f);
        }

        Assert.True(f.Gm.effect);
        Assert.Equal(0.19f, f.Gm.fuelFiller.fillAmount, 4);
        Assert.True(f.Gm.fuelFiller.Enabled);
        f.Frames(15, 0.05f);
        Assert.False(f.Gm.fuelFiller.Enabled);
        f.Frames(14, 0.05f);
        Assert.True(f.Gm.fuelFiller.Enabled);
    }

    // starting fuel, distance driven before the first step, reward loaded, panel shown afterwards, reward_no
    [Theory]
    [InlineData(0f, 0f, false, 2, 0)]
    [InlineData(0f, 0f, true, 5, 3)]
    [InlineData(300f, 300f, false, 2, 0)] // exactly empty counts as empty
    [InlineData(300f, 299f, false, 0, 0)]
    public void EmptyTankFailsOrOffersTheVideo(float fuel, float drive, bool rewardLoaded, int panel, int reward)
    {
        using LevelFixture f = TruckLevel(fuel: fuel, rewardLoaded: rewardLoaded);
        Drive(f, drive);
        f.Frames(10);
        Assert.Equal(panel, f.Gm.ReportPanel);
        Assert.Equal(reward, f.Gm.reward_no);
        Assert.Equal(panel == 0, f.Tm.IsRepeating("fuelConsumption"));
        Assert.Equal(panel == 2 ? 3 : 0, f.Gm.fail_reason); // the failed panel says the tank ran dry
    }

    [Fact]
    public void RefillStepsFiftyAPerSecondThenReleasesTheTruckAndResumes()
    {
        using LevelFixture f = TruckLevel(maxFuel: 120f, fuel: 120f);
        f.Tm.vehicals[1].currenFuelLevel = 0f;
        f.Gm.fuelFiller!.fillAmount = 0.2f; // the bar as it stood when the tank ran low
        f.Gm.effect = true;
        f.Truck.handbrakeInput = 1f; // the fuel spot holds the truck
        f.Gm.fuelTriggering();
        Assert.False(f.Tm.IsRepeating("fuelConsumption"));
        Assert.False(f.Gm.IsRepeating("lowFuelEffect"));

        var steps = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            f.Frames(10);
            steps.Add(f.Tm.vehicals[1].currenFuelLevel);
        }

        Assert.Equal(new[] { 50f, 100f, 120f, 120f }, steps); // the last step fills only up to the top
        Assert.Equal(1f, f.Gm.fuelFiller!.fillAmount, 4); // the full tank reads full
        Assert.Equal(0f, f.Truck.handbrakeInput);
        Assert.True(f.Tm.IsRepeating("fuelConsumption"));
        Assert.True(f.Gm.fuelFiller.Enabled);
        Assert.False(f.Gm.effect);
    }

    // tank before the fill, seconds at the pumps: the bar shows the tank as it fills, second by second (it used to gain
    // a tenth a second whatever the tank, so it read full while the tank was still filling)
    [Theory]
    [InlineData(20f, 1)]
    [InlineData(20f, 3)]
    [InlineData(140f, 2)]
    public void WhileItFillsTheBarShowsTheTank(float fuel, int seconds)
    {
        using LevelFixture f = TruckLevel(fuel: fuel);
        f.Gm.fuelFiller!.fillAmount = fuel / 300f;
        f.Gm.fuelTriggering();
        f.Frames((seconds * 10) + 1);
        float tank = f.Tm.vehicals[1].currenFuelLevel;
        Assert.Equal(MathF.Min(300f, fuel + (50f * seconds)), tank, 3);
        Assert.Equal(tank / 300f, f.Gm.fuelFiller.fillAmount, 3);
    }

    // the fuel spot may report the truck more than once: one refill runs, and the tank stops at its maximum
    [Theory]
    [InlineData(290f, 1)]
    [InlineData(290f, 2)]
    [InlineData(200f, 3)]
    public void RepeatedRefillCallsRunOneRefillThatStopsAtTheTop(float fuel, int calls)
    {
        using LevelFixture f = TruckLevel(fuel: fuel);
        f.Gm.fuelFiller!.fillAmount = 0.2f; // the bar as it stands when the truck reaches the pumps
        for (int i = 0; i < calls; i++)
        {
            f.Gm.fuelTriggering();
            f.Frames(1);
        }

        f.Frames(60);
        Assert.Equal(300f, f.Tm.vehicals[1].currenFuelLevel);
        Assert.Equal(1f, f.Gm.fuelFiller!.fillAmount, 4); // the bar shows the full tank, however many calls came
        Assert.True(f.Tm.IsRepeating("fuelConsumption"));
        Drive(f, 100f);
        f.Frames(10);
        Assert.Equal(200f, f.Tm.vehicals[1].currenFuelLevel, 3);
        f.Gm.fuelTriggering(); // a later visit refills again
        f.Frames(25);
        Assert.Equal(300f, f.Tm.vehicals[1].currenFuelLevel);
    }

    [Fact]
    public void FuelVideoFillsTheTankShowsItFullAndResumesConsumption()
    {
        using LevelFixture f = TruckLevel(fuel: 10f, rewardLoaded: true, fill: 0.1f);
        Drive(f, 10f);
        f.Frames(10);
        Assert.Equal(5, f.Gm.ReportPanel);

        f.Gm.videoComplete();
        Assert.Equal(300f, f.Tm.vehicals[1].currenFuelLevel);
        Assert.Equal(0, f.Gm.ReportPanel);
        Assert.Equal(0, f.Gm.reward_no);
        Assert.Equal(1f, f.Gm.fuelFiller!.fillAmount);
        Assert.False(f.Gm.parking_pointer!.ActiveSelf);
        f.Frames(1);
        Assert.True(f.Tm.IsRepeating("fuelConsumption"));
        Drive(f, 30f);
        f.Frames(10);
        Assert.Equal(0.9f, f.Gm.fuelFiller.fillAmount, 4);
    }

    // the actor of the first task and of the next one: the gauge shows only while the truck, the one with a tank, is driven
    [Theory]
    [InlineData(CharacterState.fork, CharacterState.hinge)]
    [InlineData(CharacterState.truck, CharacterState.character)]
    [InlineData(CharacterState.fork, CharacterState.truck)]
    [InlineData(CharacterState.truck, CharacterState.hinge)]
    [InlineData(CharacterState.hinge, CharacterState.fork)]
    public void TheGaugeShowsOnlyWhileTheTruckIsDriven(CharacterState first, CharacterState next)
    {
        using var f = new LevelFixture(new[] { new TaskEntry(first, TaskType.Park), new TaskEntry(next, TaskType.Park) });
        f.Started();
        f.Gm.btnEvents("ObjectiveOk");
        f.Frames(5); // the play panel fades in during the 3-2-1 with the starting actor's gauge
        Assert.Equal(first == CharacterState.truck, f.Gm.fuel_gauge!.ActiveSelf);
        f.Frames(26);
        Assert.Equal(first == CharacterState.truck, f.Gm.fuel_gauge.ActiveSelf);

        f.Tm.nextTask();
        Assert.Equal(next == CharacterState.truck, f.Gm.fuel_gauge.ActiveSelf);
    }

    [Fact]
    public void TheLowFuelBlinkHidesWithTheGaugeAndComesBackWithTheTruck()
    {
        var tasks = new[] { new TaskEntry(CharacterState.truck, TaskType.Park), new TaskEntry(CharacterState.character, TaskType.Rack),
            new TaskEntry(CharacterState.truck, TaskType.Park) };
        using var f = new LevelFixture(tasks).Playing();
        Drive(f, 240f); // 0.2 left
        f.Frames(10);
        Drive(f, 3f);
        f.Frames(10);
        Assert.True(f.Gm.effect);

        f.Tm.nextTask(); // out on foot: no gauge, so nothing blinks on the screen
        Assert.False(f.Gm.fuel_gauge!.ActiveSelf);
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            Assert.False(f.Gm.fuelFiller!.IsActiveAndEnabled);
        }

        f.Tm.nextTask(); // back in the truck: its own low tank, still blinking
        Assert.True(f.Gm.fuel_gauge.ActiveSelf);
        Assert.Equal(0.19f, f.Gm.fuelFiller!.fillAmount, 4);
        bool shown = false, hidden = false;
        for (int i = 0; i < 30; i++)
        {
            f.Frames(1);
            shown |= f.Gm.fuelFiller.IsActiveAndEnabled;
            hidden |= !f.Gm.fuelFiller.IsActiveAndEnabled;
        }

        Assert.True(shown && hidden, "the bar blinks again in the truck");
    }
}
