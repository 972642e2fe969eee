/*
 * Times the level code alone by building a small truck level in memory and stepping the engine
 * frame by frame. Run wires scene objects into a GameManager and a TaskManager, hands the top
 * objects to the engine, sends the ObjectiveOk button event and lets the level settle. It then
 * moves the truck and turns its wheel before each timed step, and prints percentiles of the step
 * time and the managed bytes per frame. Index 1 must mean the truck in every parallel array,
 * because the level, the task and the steering all select it by that number.
 */
using System.Diagnostics;
using System.Numerics;
using DepotShift.Game;
using DepotShift.Game.Frontend;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Core;
using DepotShift.Platform.Services;
using DepotShift.Platform.UI;
using DepotShift.Platform.Vehicles;

namespace DepotShift.Bench;

/// <summary>
/// Level play without physics or drawing: a truck task with the countdown, wheel steering and fuel running, the truck
/// moved every frame. Prints the frame cost of the level code and its allocations per frame in steady state.
/// </summary>
internal static class LevelPlayBench
{
    public static int Run()
    {
        var engine = new Engine();
        engine.NewScene("level-bench");
        SettingsStore settings = SettingsStore.InMemory();
        new Options(settings).ControlMode = 1;
        new Progress(settings).Cash = 1234.5f;
        engine.SetService(settings);
        LevelSelection.current_level = 0;

        var root = new SceneObject("GameManager") { Tag = "GameManager" };
        var gm = new GameManager();
        var tm = new TaskManager();
        root.AddComponent(gm);
        root.AddComponent(tm);
        var content = new SceneObject("Level0");
        content.SetParent(root, false);
        var marker = new SceneObject("Spot");
        marker.SetParent(content, false);
        var point = new SceneObject("Point0");
        point.SetParent(content, false);

        var fork = new SceneObject("Forklift");
        fork.AddComponent<VehicleController>();
        var truck = new SceneObject("SM_Truck_02");
        truck.AddComponent<VehicleController>();
        var van = new SceneObject("Van");
        var body = new SceneObject("VanBody");
        body.AddComponent<VehicleController>();
        body.SetParent(van, false);
        var person = new SceneObject("Person");

        var ui = new SceneObject("UI");
        // Hangs each interface object under ui, so adding ui to the engine later is enough to
        // bring in the panels, controls, wheels and texts.
        SceneObject Child(string n)
        {
            var o = new SceneObject(n);
            o.SetParent(ui, false);
            return o;
        }

        var panels = new SceneObject?[10];
        for (int i = 0; i < panels.Length; i++)
        {
            panels[i] = Child("Panel" + i);
        }

        // Four control panels match the four entries of user_input_character, but only the first
        // three get a steering wheel; the fourth is the person, who has no VehicleController
        // either.
        var controls = new SceneObject?[4];
        var wheels = new SteeringWheel?[3];
        for (int i = 0; i < 4; i++)
        {
            controls[i] = Child("Controls" + i);
            if (i < 3)
            {
                wheels[i] = Child("Wheel" + i).AddComponent<SteeringWheel>();
            }
        }

        gm.panels = panels;
        gm.user_ui_control_panel = controls;
        gm.steering_wheel = wheels;
        gm.user_input_character = new SceneObject?[] { fork, truck, van, person };
        gm.game_timer_txt = Child("Timer").AddComponent<Text>();
        gm.gamePlayCash = Child("Cash").AddComponent<Text>();
        gm.fuelFiller = Child("Fuel").AddComponent<Image>();
        // The run lasts about 337 s (1 + 200 + 20,000 frames at 1/60 s), so a level time of 600 s
        // keeps the countdown from reaching zero while frames are being measured.
        gm.lvl_info = new[] { new LevelDesign { user_object_index = new[] { 1 }, level_time = 600f, cash = 500 } };
        tm.levels = new[]
        {
            new Level { tasks = new[] { new DepotShift.Game.LevelPlay.Task { vehical_index = 1, type = TaskType.Park, finalDestination = marker, frinalDestinationPosition = new SceneObject?[] { point } } } },
        };
        // The truck's tank of 1e9 keeps fuel from running out during the run, while the fuel code
        // still has a level to work on.
        tm.vehicals = new[]
        {
            new Vehical { vehical = fork, maxFuel = 100, currenFuelLevel = 100 },
            new Vehical { vehical = truck, maxFuel = 1e9f, currenFuelLevel = 1e9f },
            new Vehical { vehical = van, maxFuel = 100, currenFuelLevel = 100 },
            new Vehical { vehical = person },
        };

        foreach (SceneObject o in new[] { root, fork, truck, van, person, ui })
        {
            engine.AddObject(o);
        }

        // One step runs the new components before the button event reaches the manager; the 200
        // frames after it, about 3.3 s, keep start-up work out of the figures.
        engine.Step(1f / 60f);
        gm.btnEvents("ObjectiveOk");
        engine.StepFrames(200, 1f / 60f);

        const int frames = 20000; // 333 s of play
        var us = new double[frames];
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Moving the truck and turning the wheel happen before the timestamp, so they are left
            // out of the frame time, but anything they allocate does count in the bytes per frame.
            truck.Position += new Vector3(0.05f, 0f, 0f);
            wheels[1]!.SetAngle(MathF.Sin(i * 0.01f) * 90f);
            long t = Stopwatch.GetTimestamp();
            engine.Step(1f / 60f);
            us[i] = Stopwatch.GetElapsedTime(t).TotalMicroseconds;
        }

        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        // Sorting turns the samples into percentiles by index: 10,000 is p50, 19,800 is p99 and
        // the last entry is the maximum. The allocation total is read first, so the report's
        // strings stay out of it.
        Array.Sort(us);
        Console.WriteLine("level play: " + frames + " frames, countdown at " + gm.game_timer_txt.text + ", panel " + gm.ReportPanel);
        Console.WriteLine("  frame us: p50 " + us[frames / 2].ToString("0.0") + "  p99 " + us[(int)(frames * 0.99)].ToString("0.0") + "  max " + us[^1].ToString("0.0"));
        Console.WriteLine("  alloc bytes per frame: " + ((double)alloc / frames).ToString("0.00"));
        return 0;
    }
}
