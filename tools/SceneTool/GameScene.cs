/*
 * Builds the root objects of the game scene from the list of level rows. Build joins the world,
 * the actors, the manager object, the ad hooks and the HUD. GameManager does most of the work: it
 * turns each row into a level object, a task list and a settings record, then wires the
 * controllers to other objects by id. The ids are plain strings, many of them created in Hud, so a
 * renamed id has to change at both ends. A row's index is the shared key, so level objects, task
 * lists and records must keep the order of the rows.
 */
namespace DepotShift.SceneTool;

/// <summary>scenes/4-game.json: the world, the actors, the level controller with every level's content, and the HUD.</summary>
public static class GameScene
{
    /// <summary>
    /// Appends to the list that World.Build returns, so the world's objects come first in the
    /// result. The start points, the manager and the HUD all get the same rows, so they number the
    /// levels alike.
    /// </summary>
    public static List<Obj> Build(IReadOnlyList<LevelRow> levels)
    {
        var roots = World.Build();
        roots.AddRange([FuelSpot(), Actors.Forklift(), Actors.Truck(), Actors.Van(), Actors.Character(), Actors.StartPoints(levels),
            Actors.MainCamera(), GameManager(levels), AdEvents(), Hud.Build(levels)]);
        return roots;
    }

    /// <summary>
    /// Makes references from prefix0 up to prefix(count - 1): Refs("panel", 10) gives panel0 to
    /// panel9. The count is written by hand at each call and has to match the ids that exist in the
    /// scene; nothing here compares the two.
    /// </summary>
    private static J Refs(string prefix, int count) => V(Enumerable.Range(0, count).Select(i => Ref(prefix + i)));

    private static Obj GameManager(IReadOnlyList<LevelRow> levels)
    {
        var roots = new List<Obj>();
        var taskLists = new List<IReadOnlyList<J>>();
        for (int n = 0; n < levels.Count; n++)
        {
            // Stays null for a row without heavy traffic and is still put in the child list below,
            // so the children passed to O may contain a null.
            Obj? traffic = levels[n].HeavyTraffic ? World.HeavyTraffic() : null;
            if (levels[n].Content is { } build)
            {
                // Content is a function of the level index, so it runs only here, once per row,
                // and returns the level's objects and tasks together.
                LevelContent c = build(n);
                roots.Add(O("Level" + n, id: "lvl" + n, children: c.Objects.Append(traffic)));
                taskLists.Add(c.Tasks);
            }
            else
            {
                roots.Add(O("Level" + n, id: "lvl" + n, comment: "content comes with the later levels", children: [traffic]));
                // The empty list holds the place of a level without content. If row 1 added
                // nothing, row 2's tasks would land at index 1 and be played with the wrong level.
                taskLists.Add([]);
            }
        }

        // One record per row, in row order, so record n describes the object LevelN and task list
        // n.
        J lvlInfo = V(levels.Select(l => (J)Rec<LevelDesign>()
            .F(d => d.user_object_index, V(l.Actors.Select(a => (J)a)))
            .F(d => d.level_time, l.Time)
            .F(d => d.cash, l.Cash)
            .F(d => d.truck_fuel, l.TruckFuel)
            .F(d => d.par_time, l.ParTime)));
        // Repeats one sprite for the three control modes, since the arrays of selected and normal
        // images run parallel to controls_images.
        J sprites3(string s) => V("sprite:" + s, "sprite:" + s, "sprite:" + s);
        // The arrays are read by position, so their order matters. The vehicle arrays run
        // forklift, truck, van, character, the same as the TaskManager's vehicals below, and the
        // control-mode arrays run buttons, wheel, tilt. The award and dot arrays differ only by
        // panel prefix: p3 for the completed panel, p2 for the failed one and p5 for the video
        // offer. The 15 dots are a fixed number, not levels.Count, and equal the number that Hud's
        // AwardsRow creates.
        Comp gm = C<GameManager>()
            .F(g => g.panels, Refs("panel", 10))
            .F(g => g.game_timer_txt, Ref("timerText"))
            .F(g => g.reset_penalty_obj, Ref("resetPenalty"))
            .F(g => g.lvl_info, lvlInfo)
            .F(g => g.current_index, 0)
            .F(g => g.fade_obj, Ref("fade"))
            .F(g => g.objectives_container, Ref("objectives"))
            .F(g => g.gamePlayCash, Ref("cashText"))
            .F(g => g.gameEndCashTxt, Ref("endCashText"))
            .F(g => g.gameEndTxt, Ref("endTimeText"))
            .F(g => g.awards, Refs("p3Award", 4))
            .F(g => g.awards_level_fail, Refs("p2Award", 4))
            .F(g => g.award_time_up, Refs("p5Award", 4))
            .F(g => g.contents, Refs("p3Dot", 15))
            .F(g => g.contents_level_fail, Refs("p2Dot", 15))
            .F(g => g.contents_award_timeup, Refs("p5Dot", 15))
            .F(g => g.unlocked_texts, V(Ref("p3Unlocked"), Ref("p2Unlocked"), Ref("p5Unlocked")))
            .F(g => g.companies, Refs("company", 4))
            .F(g => g.owners, Refs("owner", 4))
            .F(g => g.controls_images, V(Ref("ctrlButtons"), Ref("ctrlWheel"), Ref("ctrlTilt")))
            .F(g => g.control_selected_images, sprites3("panel"))
            .F(g => g.control_normal_images, sprites3("panel_outline"))
            .F(g => g.is_reward_loaded, false)
            .F(g => g.user_input_character, V(Ref("fork"), Ref("truck"), Ref("hinge"), Ref("character")))
            .F(g => g.user_ui_control_panel, V(Ref("forkPanel"), Ref("truckPanel"), Ref("vanPanel"), Ref("footPanel")))
            .F(g => g.steering_wheel, V(Ref("forkWheel"), Ref("truckWheel"), Ref("vanWheel")))
            .F(g => g.fork_steer_inputs, V(Ref("forkModeButtons"), Ref("forkModeWheel"), Ref("forkModeTilt")))
            .F(g => g.other_steer_inputs, V(Ref("truckModeButtons"), Ref("truckModeWheel"), Ref("truckModeTilt")))
            .F(g => g.hinge_steer_inputs, V(Ref("vanModeButtons"), Ref("vanModeWheel"), Ref("vanModeTilt")))
            .F(g => g.truck_gearImage, Ref("gearDisplay"))
            .F(g => g.reverse_hint, Ref("reverseHint"))
            .F(g => g.reverse_hint_text, Ref("reverseHintText"))
            .F(g => g.truck_gearSprites, V("sprite:gear_n", "sprite:gear_d", "sprite:gear_r"))
            .F(g => g.fork_gear_images, V(Ref("forkGearRevLamp"), Ref("forkGearFwdLamp")))
            .F(g => g.m_object, Ref("lift"))
            .F(g => g.m_slider, Ref("liftLever"))
            .F(g => g.fork_fix_cam, Ref("forkFixCam"))
            .F(g => g.map_target, Ref("minimap"))
            .F(g => g.fuelFiller, Ref("fuelFill"))
            .F(g => g.fuel_gauge, Ref("fuelGauge"))
            .F(g => g.parking_pointer, Ref("fuelSpot"))
            .F(g => g.game_play_sound, Ref("mainCamera"))
            .F(g => g.vehicle_camera, Ref("mainCamera"));

        // Pairs a vehicle with its control panel and fuel figures, the maximum before the starting
        // level: the truck starts with 110 in a tank of Levels.TruckTank. The character has 0 for
        // both.
        static J Actor(string obj, string ui, Num maxFuel, Num fuel) =>
            Rec<Vehical>().F(v => v.vehical, Ref(obj)).F(v => v.vehical_UI, Ref(ui)).F(v => v.maxFuel, maxFuel).F(v => v.currenFuelLevel, fuel);
        // Takes the task lists in the order the loop filled them, so the loop has to finish first.
        Comp tm = C<TaskManager>()
            .F(t => t.levels, V(taskLists.Select(t => (J)Rec<Level>().F(l => l.tasks, V(t)))))
            .F(t => t.vehicals, V(
                Actor("fork", "forkPanel", 100, 100),
                Actor("truck", "truckPanel", Levels.TruckTank, 110),
                Actor("hinge", "vanPanel", 300, 300),
                Actor("character", "footPanel", 0, 0)));
        // The six stars are two sets of three: endStar0 to 2 sit in panel 3 and endStar3 to 5 in
        // panel 8. The two text arrays follow the same order, panel 3 first.
        Comp result = C<LevelResult>()
            .F(r => r.stars, Refs("endStar", 6))
            .F(r => r.time_texts, V(Ref("p3RunTime"), Ref("p8RunTime")))
            .F(r => r.best_texts, V(Ref("p3BestTime"), Ref("p8BestTime")));
        // The controllers share one object, and the level objects are its children rather than
        // roots of the scene.
        return O("GameManager", id: "gm", tag: "GameManager", comps: [gm, tm, result, C<PauseOnFocusLoss>()], children: roots);
    }

    /// <summary>The one fuel spot of the scene (the level controller's parking_pointer), outside every level: shown while the tank is half empty.</summary>
    private static Obj FuelSpot() =>
        T("TruckSpot", "FuelSpot", id: "fuelSpot", active: false, pos: [80, Lift, -5], yaw: 90, comps: [
            C<TruckParkingPointer>().F(p => p.truck, Ref("truck")).F(p => p.parkType, "FuelParking"),
            C<MinimapMarker>().F(m => m.color, "#FFB300").F(m => m.icon, "sprite:fuel").F(m => m.size, 20),
            Mr("plane", "#FFB300", glow: 0.6, tex: "hazard", shadows: false),
            C<MarkerPalette>().F(m => m.kind, "FuelSpot"),
        ], children: FuelLaneLine());

    /// <summary>
    /// The lane's line painted back from the fuel spot past the canopy's posts, shown with the spot: the truck gets in between
    /// the pump islands only along it, so the line shows where to come onto it (the spot's guide leads there too). Dashes of
    /// 1.6 m with 1 m gaps from 1.5 m behind the spot's back edge; sizes in the spot's own units (it is scaled 3.6 x 11).
    /// </summary>
    private static IEnumerable<Obj> FuelLaneLine() =>
        Enumerable.Range(0, 6).Select(i => O("LaneDash" + i, layer: "Markers", pos: Markers.InTruckSpot(0, 0, -7.8 - (i * 2.6)),
            scale: [0.35 / 3.6, 1, 1.6 / 11], comps: [Mr("plane", "#FFB300", glow: 0.6, shadows: false)]));

    /// <summary>The ad service's loaded / failed notices drive the controller's belief that a video is ready.</summary>
    private static Obj AdEvents() =>
        O("AdEvents", id: "adEvents", comps: [
            C<AdMediationEvents>()
                .F(a => a.onRewardedVideoLoaded, V(Call(nameof(DepotShift.Game.LevelPlay.GameManager.loadRwardedVideo))))
                .F(a => a.onRewardedVideoFailed, V(Call(nameof(DepotShift.Game.LevelPlay.GameManager.videoFailure)))),
        ]);
}
