/*
 * Runs the game without a window, by autopilot, from a recording or with hand-fed input, and
 * checks that equal input leads to equal end states. Most comparisons go through the JSON report a
 * host writes: one run is reported, its recording is replayed with a fresh data folder, and the
 * two reports are matched. Recordings come from the --record option, from the run kept in memory
 * through IReplaySaver, or straight from RunBuffer and RunRecorder. The last tests damage a small
 * recording and check how reading it fails. The game keeps static state such as the current level,
 * so the order of calls in one process matters.
 */
using System.Text.Json;
using DepotShift.Desktop.Host;
using DepotShift.Game;
using DepotShift.Game.Frontend;
using DepotShift.Game.LevelPlay;
using DepotShift.Platform.Hosting;
using DepotShift.Platform.Input;
using DepotShift.Tests.Kit;

namespace DepotShift.Tests.Desktop;

/// <summary>Headless runs repeat frame for frame, and a recorded run replays to the same end.</summary>
[Collection("LevelStatics")]
public sealed class RepeatableRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a folder of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ds-repeat-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests may end before the folder exists, and deleting a missing directory would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>Runs the game as the command line would, each run in a fresh data folder; returns the report.</summary>
    private JsonElement Run(params string[] extra)
    {
        RunReplay? replay = null;
        // The replay is passed to the host as an object, so its file is read here as well as named
        // in the arguments; the path is the argument right after "--replay".
        int at = Array.IndexOf(extra, "--replay");
        if (at >= 0) replay = RunRecording.Read(extra[at + 1], GameHost.GameVersion);
        string run = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        string report = Path.Combine(run, "report.json");
        var args = new List<string> { "--headless", "--data-dir", Path.Combine(run, "data"), "--report", report };
        args.AddRange(extra);
        CommandLine opts = CommandLine.Parse(args, GameBootstrap.KindOfSetting);
        using (GameHost host = GameHost.Create(opts, headless: true, replay: replay))
        {
            host.Log.ToStderr = false;
            // Without --autoplay there is no driver, so in a replay the input can come only from
            // the recording.
            IFrameDriver? driver = opts.Autoplay ? GameBootstrap.CreateAutopilot(host.Engine, opts.AutoplayMode) : null;
            Assert.Equal(0, HeadlessRunner.Run(host, driver));
            host.WriteReport(report);
        }

        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        // The clone stays valid after the document is disposed on return; the plain root element
        // would not.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Compares the final state only. The game and settings blocks are matched as raw text, so a
    /// difference in a single digit or in the order of properties fails. Simulated time is not
    /// included; callers that need it compare it themselves.
    /// </summary>
    private static void AssertSameEnd(JsonElement a, JsonElement b)
    {
        Assert.Equal(a.GetProperty("frames").GetInt32(), b.GetProperty("frames").GetInt32());
        Assert.Equal(a.GetProperty("scene").GetInt32(), b.GetProperty("scene").GetInt32());
        Assert.Equal(a.GetProperty("game").GetRawText(), b.GetProperty("game").GetRawText());
        Assert.Equal(a.GetProperty("settings").GetRawText(), b.GetProperty("settings").GetRawText());
    }

    [Fact]
    public void The_same_autoplay_run_ends_on_the_same_frame_in_the_same_pose()
    {
        string[] args = { "--autoplay", "--autoplay-mode", "1", "--level", "1", "--set", "Levels=1", "--frames", "20000" };
        JsonElement first = Run(args);
        JsonElement second = Run(args);
        Assert.Equal(3, first.GetProperty("game").GetProperty("panel").GetInt32()); // the level was played to its end
        // Makes sure that the game block really carries a pose hash, since two reports that both
        // lacked it would still match below.
        Assert.Matches("^[0-9a-f]{16}$", first.GetProperty("game").GetProperty("pose_hash").GetString());
        AssertSameEnd(first, second);
    }

    [Fact]
    public void A_recorded_autoplay_run_replays_to_the_same_end()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "level0.dsr");
        // a wheel-mode run whose stored mode is the buttons: the replay must play the recorded mode, not the stored one
        JsonElement recorded = Run("--autoplay", "--autoplay-mode", "1", "--level", "0", "--set", "Steer=0", "--frames", "20000", "--seed", "7", "--record", file);
        Assert.Equal(3, recorded.GetProperty("game").GetProperty("panel").GetInt32());

        // Only the file is given: level, seed, mode and the changed setting all have to come out
        // of the recording.
        JsonElement replayed = Run("--replay", file);
        AssertSameEnd(recorded, replayed);
        // Compared without tolerance, because a replay feeds back the recorded frame times and
        // should add up to the same double.
        Assert.Equal(recorded.GetProperty("sim_seconds").GetDouble(), replayed.GetProperty("sim_seconds").GetDouble());
    }

    /// <summary>
    /// Nothing is recorded to a file on request here. The host keeps the run in memory, and the
    /// saver writes it out while the host is still alive; that file is then replayed through Run.
    /// </summary>
    [Fact]
    public void The_run_kept_in_memory_saves_as_a_replay_that_ends_alike()
    {
        Directory.CreateDirectory(_dir);
        string data = Path.Combine(_dir, "kept");
        string report = Path.Combine(_dir, "kept.json");
        CommandLine opts = CommandLine.Parse(
            new[] { "--headless", "--autoplay", "--level", "0", "--set", "Levels=0", "--frames", "1500", "--data-dir", data },
            GameBootstrap.KindOfSetting);
        string? saved;
        using (GameHost host = GameHost.Create(opts, headless: true))
        {
            host.Log.ToStderr = false;
            Assert.Equal(0, HeadlessRunner.Run(host, GameBootstrap.CreateAutopilot(host.Engine, opts.AutoplayMode)));
            saved = host.Engine.GetService<IReplaySaver>()!.SaveReplay();
            host.WriteReport(report);
        }

        Assert.NotNull(saved);
        Assert.Equal(data, Path.GetDirectoryName(saved)); // next to the log
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        JsonElement live = doc.RootElement.Clone();
        // The run stops at the --frames limit in the middle of play, so the replay is compared at
        // an arbitrary moment and not at a finished level.
        Assert.Equal(1500, live.GetProperty("frames").GetInt32());
        AssertSameEnd(live, Run("--replay", saved));
    }

    /// <summary>Plays a replay in a fresh process of the game, headless, and returns its report.</summary>
    private JsonElement ReplayInFreshProcess(string file)
    {
        // A separate process shares no static state with the live run, such as
        // GameManager.instance or LevelSelection.current_level, so anything the recording fails to
        // carry shows up as a difference.
        string run = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        string report = Path.Combine(run, "report.json");
        var psi = ChildProcess.StartInfo(ChildProcess.GameDll, ["--headless", "--data-dir", Path.Combine(run, "data"), "--replay", file, "--report", report]);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string err = p.StandardError.ReadToEndAsync().Result;
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000));
        // The child's error output becomes the failure message, which would otherwise give only a
        // wrong exit code.
        Assert.True(p.ExitCode == 0, err);
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
        return doc.RootElement.Clone();
    }

    // how the player leaves level 0 for the next level start: the pause panel's restart, or the loading screen to level 1
    [Theory]
    [InlineData("restart", 0)]
    [InlineData("level 1", 1)]
    public void Save_replay_keeps_the_level_being_played_and_a_fresh_process_replays_it_to_the_same_end(string how, int level)
    {
        // Plays level 0 for 700 frames, starts another level, plays on to frame 1500 and saves.
        // The saved replay must cover only the second level start onwards, and a new process must
        // reach the same state from it.
        Directory.CreateDirectory(_dir);
        string data = Path.Combine(_dir, "kept-" + level);
        CommandLine opts = CommandLine.Parse(
            new[] { "--headless", "--autoplay", "--level", "0", "--set", "Levels=1", "--seed", "11", "--data-dir", data },
            GameBootstrap.KindOfSetting);
        string? saved;
        JsonElement live;
        int keptFrames;
        using (GameHost host = GameHost.Create(opts, headless: true))
        {
            host.Log.ToStderr = false;
            IFrameDriver driver = GameBootstrap.CreateAutopilot(host.Engine, null)!;
            // as after the consent question: the ad service runs, so the level start finds its banner up and a video loading
            host.Engine.GetService<DepotShift.Platform.Services.AdMediation>()!.Initialize(consent: true);
            Assert.True(host.LoadStartScene());
            // The loop is driven by hand instead of through HeadlessRunner so that the test can
            // step in at frame 700.
            for (int frame = 0; frame < 1500; frame++)
            {
                if (frame == 700)
                {
                    // well into level 0 (boxes moved, timers and the ads running): the next level starts
                    if (how == "restart")
                    {
                        GameManager.instance!.btnEvents("Restart");
                    }
                    else
                    {
                        // The level is set before the scene is loaded, because the load goes on to
                        // start whichever level is current.
                        LevelSelection.current_level = level;
                        host.Engine.Scenes.LoadScene(3);
                    }
                }

                // BeginFrame has to come first, since it opens a new input frame; the driver then
                // sets its keys, and only after that does the game step and see them.
                host.Engine.Input.BeginFrame();
                driver.BeforeFrame(host.Engine);
                host.StepMeasured(host.TakeFrame(HeadlessRunner.FrameTime));
            }

            Assert.Equal(level, host.Engine.GetService<IGameStatus>()!.Level);
            saved = host.Engine.GetService<IReplaySaver>()!.SaveReplay();
            Assert.NotNull(saved);
            // Read right after the save with no step between, so it counts the frames the file
            // should hold.
            keptFrames = host.Kept!.Frames;
            string report = Path.Combine(_dir, "live-" + level + ".json");
            host.WriteReport(report);
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(report));
            live = doc.RootElement.Clone();
        }

        // the saved replay starts at the level start, not at the run's
        RunReplay replay = RunRecording.Read(saved!, GameHost.GameVersion);
        Assert.Equal((GameHost.GameScene, level), (replay.Header.Scene, replay.Header.Level));
        // At most 1500 - 700 = 800 frames can follow the switch, and the way to the new level may
        // use up some of them. A count near 1500 would mean that level 0 was kept too.
        Assert.InRange(keptFrames, 500, 800);
        Assert.Equal(keptFrames, replay.FrameCount);

        JsonElement replayed = ReplayInFreshProcess(saved!);
        // Held against the kept frames and not the live run, which also played the 700 frames
        // before the switch. For the same reason AssertSameEnd is not used here.
        Assert.Equal(keptFrames, replayed.GetProperty("frames").GetInt32());
        Assert.Equal(live.GetProperty("game").GetRawText(), replayed.GetProperty("game").GetRawText());
        Assert.Equal(live.GetProperty("settings").GetRawText(), replayed.GetProperty("settings").GetRawText());
        Assert.Equal(live.GetProperty("sim_seconds").GetDouble(), replayed.GetProperty("sim_seconds").GetDouble()); // the clocks went on from where the level started
        Assert.Equal(0, replayed.GetProperty("errors").GetInt32());
    }

    /// <summary>
    /// Writes a one-frame recording whose header describes a run already under way, then checks
    /// that loading the start scene puts that state into a new host before the first frame is
    /// stepped.
    /// </summary>
    [Fact]
    public void A_replay_from_a_level_start_finds_the_ads_the_clocks_and_the_held_keys_as_the_recorded_run_had_them()
    {
        Directory.CreateDirectory(_dir);
        var ads = new DepotShift.Platform.Services.AdState
        {
            Initialized = true,
            Consent = true,
            BannerVisible = true,
            Video = 2, // loaded and ready to show
            InterstitialRequests = 3,
            LoadRemaining = 0.25f,
        };
        // HeldKeys is a bit mask with one bit per key, at the key's numeric value. The clock
        // values 42.5 and 61.25 are exact in binary, so they can be compared for equality after
        // the round trip.
        var header = new RecordingHeader
        {
            GameVersion = GameHost.GameVersion, Scene = GameHost.GameScene, Level = 0, Seed = 5, Date = new DateTime(2026, 12, 24),
            HeldKeys = 1UL << (int)Key.W, Ads = ads,
            ClockTime = 42.5, ClockRealTime = 61.25, ClockFrames = 3000, ClockPhysicsSteps = 2125,
        };
        var buffer = new RunBuffer(capacity: 8192);
        buffer.Start(header);
        var input = new InputState();
        // The key is down in the first frame as well as in the header. Without the header bit,
        // that frame would look like a new press.
        input.SetKey(Key.W, true);
        buffer.Frame(1f / 60f, new System.Numerics.Vector2(1280, 720), input);
        buffer.FrameDone();
        string file = Path.Combine(_dir, "level-start.dsr");
        buffer.Save(file);

        RunReplay replay = RunRecording.Read(file, GameHost.GameVersion);
        Assert.Equal(ads, replay.Header.Ads);
        CommandLine opts = CommandLine.Parse(new[] { "--headless", "--data-dir", Path.Combine(_dir, "fresh") }, GameBootstrap.KindOfSetting);
        using GameHost host = GameHost.Create(opts, headless: true, replay: replay);
        host.Log.ToStderr = false;
        Assert.True(host.LoadStartScene());
        DepotShift.Platform.Services.AdMediation live = host.Engine.GetService<DepotShift.Platform.Services.AdMediation>()!;
        // Captured before any frame is stepped, so the load countdown still holds its 0.25.
        Assert.Equal(ads, live.Capture());
        DepotShift.Platform.Core.GameTime clock = host.Engine.Time;
        Assert.Equal((42.5, 61.25, 3000L, 2125L), (clock.Time, clock.RealTime, clock.FrameCount, clock.PhysicsStepCount));
        Assert.True(live.IsRewardedVideoAvailable());

        // W was held before the level started, so the first frame sees it held, not pressed
        host.Engine.Input.BeginFrame();
        host.StepMeasured(host.TakeFrame(HeadlessRunner.FrameTime));
        Assert.True(host.Engine.Input.KeyHeld(Key.W));
        Assert.False(host.Engine.Input.KeyPressed(Key.W));
    }

    [Fact]
    public void A_level_longer_than_a_replay_keeps_saves_its_first_30_minutes_and_says_so()
    {
        Directory.CreateDirectory(_dir);
        CommandLine opts = CommandLine.Parse(new[] { "--headless", "--level", "0", "--data-dir", Path.Combine(_dir, "long") }, GameBootstrap.KindOfSetting);
        using GameHost host = GameHost.Create(opts, headless: true);
        host.Log.ToStderr = false;
        Assert.True(host.LoadStartScene());
        IReplaySaver saver = host.Engine.GetService<IReplaySaver>()!;
        host.Engine.Input.BeginFrame();
        host.StepMeasured(host.TakeFrame(HeadlessRunner.FrameTime));
        // A save after a single frame must work and must not be marked as cut, which gives the
        // later LastSaveCut check its meaning.
        Assert.NotNull(saver.SaveReplay());
        Assert.False(saver.LastSaveCut);

        // a level played for more than 30 minutes (frames of 0.1 s, kept as the host keeps them)
        var input = new InputState();
        // 18,100 frames of 0.1 s are 1,810 s, just over the 1,800 s in 30 minutes. They go
        // straight into the kept run without stepping the game, which keeps the test quick.
        for (int i = 0; i < 18_100; i++)
        {
            input.BeginFrame();
            host.Kept!.Frame(0.1f, new System.Numerics.Vector2(1280, 720), input);
            host.Kept.FrameDone();
        }

        string? saved = saver.SaveReplay();
        Assert.NotNull(saved);
        Assert.True(saver.LastSaveCut);
        Assert.Contains(host.Log.Lines, l => l.Contains("only the level's first 30 minutes", StringComparison.Ordinal));
        RunReplay replay = RunRecording.Read(saved!, GameHost.GameVersion); // whole and playable, from the level's start
        Assert.Equal((GameHost.GameScene, 0), (replay.Header.Scene, replay.Header.Level));
        // 1,800 s / 0.1 s is 18,000 frames, plus the one real frame stepped before. The lower
        // bound leaves room for rounding, as 0.1 is not exact in binary.
        Assert.InRange(replay.FrameCount, 17_990, 18_001);
    }

    [Fact]
    public void A_full_buffer_keeps_the_start_and_still_saves_a_whole_replay()
    {
        var buffer = new RunBuffer(capacity: 8192);
        buffer.Start(new RecordingHeader { GameVersion = GameHost.GameVersion, Scene = 1 });
        var input = new InputState();
        // Frames keep coming after the buffer has filled up, and these calls must neither throw
        // nor disturb what is already kept.
        for (int i = 0; i < 500; i++)
        {
            input.BeginFrame();
            input.SetKey(Key.W, true);
            buffer.Frame(1f / 60f, new System.Numerics.Vector2(1280, 720), input);
            // An answer belongs to the frame still open, so it goes between Frame and FrameDone;
            // alternating values give every frame one.
            buffer.Answer(i % 2 == 0);
            buffer.FrameDone();
        }

        Assert.True(buffer.Full);
        // Fewer than 500 proves that later frames were dropped, and at least 10 that the start was
        // kept.
        Assert.InRange(buffer.Frames, 10, 499);
        string file = Path.Combine(_dir, "full.dsr");
        // This test does not create its folder first, so it also relies on Save to make the
        // missing directory.
        buffer.Save(file);
        Assert.Equal(buffer.Frames, RunRecording.Read(file, GameHost.GameVersion).FrameCount);
    }

    /// <summary>A short real recording to damage: the first scene, a few frames with keys and a pointer held.</summary>
    private string SmallRecording()
    {
        Directory.CreateDirectory(_dir);
        string file = Path.Combine(_dir, "small.dsr");
        var header = new RecordingHeader { GameVersion = GameHost.GameVersion, Scene = 1, Level = -1, Seed = 3, Date = new DateTime(2026, 12, 24) };
        header.Settings.Add(new DepotShift.Platform.Services.SettingEntry("Cash", DepotShift.Platform.Services.SettingKind.Float, 0, 12.5f, null));
        var input = new InputState();
        // The block closes the recorder before the path is returned, so that callers can read,
        // change or delete a finished file.
        using (var rec = new RunRecorder(file, header))
        {
            for (int i = 0; i < 40; i++)
            {
                input.BeginFrame();
                // W is down for one frame in three: i = 0, 3, ..., 39, which makes 14 separate
                // presses. The pointer stays down for i = 0 to 29 and is let go at i = 30. The
                // read-back test counts on these numbers.
                input.SetKey(Key.W, i % 3 == 0);
                input.SetPointer(1, new System.Numerics.Vector2(10 + i, 20), i < 30);
                rec.Frame(1f / 60f, new System.Numerics.Vector2(1280, 720), input);
            }
        }

        return file;
    }

    /// <summary>
    /// Pairs each kind of damage handled by Spoil with a phrase that the error must contain; a new
    /// case needs an entry in both places.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "cut", "damaged" },
        { "flip", "damaged" },
        { "empty", "not a Depot Shift recording" },
        { "text", "not a Depot Shift recording" },
        { "version", "another version" },
        { "missing", "cannot read" },
    };

    private static void Spoil(string file, string how)
    {
        // Read up front for every case, so the file must exist even when it is about to be
        // deleted.
        byte[] b = File.ReadAllBytes(file);
        switch (how)
        {
            case "cut":
                File.WriteAllBytes(file, b[..(b.Length / 2)]);
                break;
            case "flip":
                // Flips one bit two thirds of the way in and leaves the length alone, so only a
                // check of the content can notice it.
                b[b.Length * 2 / 3] ^= 0x04;
                File.WriteAllBytes(file, b);
                break;
            case "empty":
                File.WriteAllBytes(file, Array.Empty<byte>());
                break;
            case "text":
                File.WriteAllText(file, "{\"frames\": 3}");
                break;
            case "version":
                // the version string follows the 8-byte mark and the format number, after its length byte
                b[8 + 4 + 1] ^= 0x01;
                File.WriteAllBytes(file, b);
                break;
            case "missing":
                File.Delete(file);
                break;
        }
    }

    [Fact]
    public void A_small_recording_reads_back_frame_for_frame()
    {
        string file = SmallRecording();
        RunReplay replay = RunRecording.Read(file, GameHost.GameVersion);
        Assert.Equal(40, replay.FrameCount);
        Assert.Equal((1, 3, 12.5f), (replay.Header.Scene, replay.Header.Seed, replay.Header.Settings[0].FloatValue));
        var input = new InputState();
        int downs = 0, ups = 0, w = 0;
        while (!replay.Finished)
        {
            // Clears the last frame's edges before Next applies the recorded input; without it a
            // press could be counted more than once.
            input.BeginFrame();
            Assert.Equal(1f / 60f, replay.Next(input, out _));
            // The count is checked first because there may be no pointer to fetch once it has been
            // released. Index 0 is the position in the list, not the id 1 it was recorded with.
            if (input.PointerCount > 0 && input.GetPointer(0).Down) downs++;
            if (input.PointerCount > 0 && input.GetPointer(0).Up) ups++;
            if (input.KeyPressed(Key.W)) w++;
        }

        Assert.Equal((1, 1, 14), (downs, ups, w)); // presses and releases come back as edges, once each
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_recording_is_a_one_line_error_with_exit_code_2(string how, string says)
    {
        string file = SmallRecording();
        Spoil(file, how);
        // Even a missing file must surface as InvalidDataException, so a caller has one exception
        // type to handle for all six cases.
        InvalidDataException ex = Assert.Throws<InvalidDataException>(() => RunRecording.Read(file, GameHost.GameVersion));
        Assert.Contains(says, ex.Message, StringComparison.Ordinal);

        // and the game itself says so in one line and exits with 2
        var psi = ChildProcess.StartInfo(ChildProcess.GameDll, ["--headless", "--data-dir", Path.Combine(_dir, "data"), "--replay", file]);
        using var p = System.Diagnostics.Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(2, p.ExitCode);
        // Dropping empty entries ignores the final line break, so a single message counts as one
        // line while a stack trace would count as several.
        string[] lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("depotshift: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(says, lines[0], StringComparison.Ordinal);
    }
}
