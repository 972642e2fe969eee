/*
 * Tests that a replay gives the same answers about background work as the recorded run gave,
 * whatever the real work does. The live engine's IsFinished passes each answer through
 * RecorderTape to the RunRecorder, which writes it to a temporary file under the current frame.
 * RunRecording.Read turns that file into a RunReplay, which then serves as the tape of a second
 * engine. On both sides a frame begins its input first, then records or replays it, and only then
 * asks about the work.
 */
using System.Numerics;
using DepotShift.Platform.Core;
using DepotShift.Platform.Input;

namespace DepotShift.Tests.Platform.Input;

public sealed class RunRecordingTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a file name of its own, and Dispose
    /// deletes it.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "ds-tape-" + Guid.NewGuid().ToString("N") + ".dsr");

    public void Dispose() => File.Delete(_file);

    private sealed class RecorderTape(RunRecorder recorder) : IBackgroundTape
    {
        public bool Replaying => false;

        public bool NextAnswer() => false;

        public void NoteAnswer(bool finished) => recorder.Answer(finished);
    }

    [Fact]
    public void A_replay_finishes_background_work_on_the_frame_the_recorded_run_saw_it_finish()
    {
        // recorded in a window: the work is still running for four frames and seen finished on the fifth
        var work = new TaskCompletionSource();
        var live = new Engine { FollowsFrameClock = false };
        var seen = new List<bool>();
        // The block ends before the file is read back, so the recorder has been closed by then.
        using (var recorder = new RunRecorder(_file, new RecordingHeader { GameVersion = "test" }))
        {
            live.Tape = new RecorderTape(recorder);
            for (int f = 0; f < 6; f++)
            {
                live.Input.BeginFrame();
                recorder.Frame(1f / 60f, new Vector2(1280, 720), live.Input);
                seen.Add(live.IsFinished(work.Task));
                // Set after the question of frame 3 has been answered, so frame 4 is the first to
                // see the work finished.
                if (f == 3) work.SetResult();
            }
        }

        Assert.Equal(new[] { false, false, false, false, true, true }, seen);

        // played back where the same work is done at once, and where it is still running when the recording saw it end
        foreach (Task replayWork in new[] { Task.CompletedTask, Task.Delay(200) })
        {
            RunReplay replay = RunRecording.Read(_file, "test");
            var again = new Engine { FollowsFrameClock = false, Tape = replay };
            var answers = new List<bool>();
            while (!replay.Finished)
            {
                again.Input.BeginFrame();
                replay.Next(again.Input, out _);
                answers.Add(again.IsFinished(replayWork));
            }

            Assert.Equal(seen, answers);
            Assert.True(replayWork.IsCompleted); // the replay waited for it rather than run ahead of it
        }
    }

    [Fact]
    public void A_replay_that_asks_more_than_the_recorded_run_did_is_told_not_finished_and_counts_it()
    {
        var live = new Engine { FollowsFrameClock = false };
        using (var recorder = new RunRecorder(_file, new RecordingHeader { GameVersion = "test" }))
        {
            live.Tape = new RecorderTape(recorder);
            for (int f = 0; f < 3; f++)
            {
                live.Input.BeginFrame();
                recorder.Frame(1f / 60f, new Vector2(1280, 720), live.Input);
                Assert.True(live.IsFinished(Task.CompletedTask));
            }
        }

        RunReplay replay = RunRecording.Read(_file, "test");
        var again = new Engine { FollowsFrameClock = false, Tape = replay };
        var answers = new List<bool>();
        while (!replay.Finished)
        {
            again.Input.BeginFrame();
            replay.Next(again.Input, out _);
            answers.Add(again.IsFinished(Task.CompletedTask));
            answers.Add(again.IsFinished(Task.CompletedTask)); // a question the recorded run never asked
        }

        // The extra question in a frame does not use up the next frame's answer. Read as one long
        // run, the three recorded answers would give true three times and then false three times.
        Assert.Equal(new[] { true, false, true, false, true, false }, answers);
        Assert.Equal(3, replay.Unanswered);
    }
}
