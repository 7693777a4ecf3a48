/*
 * Drives recordings through RecordWorld's start and stop messages, or the probe's toggle, and
 * checks the events, the files and what the controller holds afterwards. A stop only begins the
 * ending: the file is finished while frames go on, so tests step until an event arrives or the
 * probe is idle before they look. Several tests compare resource counts from before and after to
 * show that nothing is left behind. The last one mixes starts, stops and frames at random and
 * checks the same rules at each step.
 */
using Lumaron.Module;
using Lumaron.Platform.Media;

namespace Lumaron.Module.Tests.Framework;

/// <summary>
/// Start, stop and failure of recordings, headless (frames carry no picture). In the GPU collection
/// because recordings share the process's microphones with the pixel tests.
/// </summary>
[Collection(GpuCollection.Name)]
public class RecordingTests
{
    /// <summary>
    /// The height is capped at 1080 and the width scaled with it, then brought down to an even
    /// number. For 1170 × 2532, 1170 * 1080 / 2532 is about 499.05, which becomes 498. Screens no
    /// taller than 1080 keep their size.
    /// </summary>
    [Theory]
    [InlineData(720, 1560, 498, 1080)]
    [InlineData(1080, 2400, 486, 1080)]
    [InlineData(1170, 2532, 498, 1080)]
    [InlineData(1080, 1080, 1080, 1080)]
    [InlineData(640, 480, 640, 480)]
    public void RecordInit_KeepsAtMost1080RowsAndAnEvenWidth(int screenW, int screenH, int w, int h)
    {
        using var rw = new RecordWorld(screenW, screenH);
        Assert.Equal((w, h), (rw.Probe.recordingWidth, rw.Probe.recordingHeight));
    }

    [Fact]
    public void StartingTwice_GivesOneRecording_AndStoppingTwiceOneFinishedFile()
    {
        using var rw = new RecordWorld();
        var before = rw.Engine.Resources.Snapshot();
        rw.Start();
        var recorder = rw.Probe.videoRecorder;
        rw.Engine.Steps(3);
        rw.Start();
        Assert.Same(recorder, rw.Probe.videoRecorder);
        Assert.Equal((64, 48, 44100, 1), (recorder.Width, recorder.Height, recorder.SampleRate, recorder.Channels));
        // Four bytes per pixel: 64 * 48 * 4 = 12288.
        Assert.Equal(64 * 48 * 4, rw.Probe.pixelBuffer.Length);

        rw.Stop();
        rw.Stop();
        rw.Start();   // still finishing: ignored
        // bRecording stays true until the file is finished, which is why the start just above has
        // no effect.
        Assert.True(rw.Probe.bRecording);
        Assert.True(rw.StepUntil(rw.Idle));
        rw.Engine.Steps(3);

        var events = rw.RecordEvents();
        Assert.Equal(new[] { RecordWorld.Started, RecordWorld.Finished }, events.Select(e => e.id));
        var path = events[1].payload;
        Assert.Equal(Path.Combine(rw.Cache, "recordings"), Path.GetDirectoryName(path));
        Assert.True(new FileInfo(path).Length > 0);
        // One frame is captured by the start itself and one by each of the three steps.
        Assert.True(recorder.EncodedVideoFrames >= 4);
        Assert.Null(rw.Probe.videoRecorder);
        Assert.Null(rw.Probe.recordingClock);
        Assert.Null(rw.Probe.pixelBuffer);
        Assert.Null(rw.Probe.readbackBuffer);
        Assert.Null(rw.Probe.audioDevice);
        // Equal snapshots mean that the recording gave back the engine resources it took.
        Assert.Equal(before, rw.Engine.Resources.Snapshot());
    }

    [Fact]
    public void AStopWithoutARecording_DoesNothing()
    {
        using var rw = new RecordWorld();
        rw.Stop();
        rw.Engine.Steps(3);
        Assert.Empty(rw.RecordEvents());
        Assert.False(rw.Probe.bRecording);
    }

    [Fact]
    public void TheToggleStartsAndStops()
    {
        using var rw = new RecordWorld();
        // The flag is a request that a frame takes up and clears, so setting it again later asks
        // for the stop.
        rw.Probe.bRecordToggle = true;
        rw.Engine.Step();
        Assert.True(rw.Probe.bRecording);
        Assert.False(rw.Probe.bRecordToggle);
        rw.Engine.Steps(2);
        rw.Probe.bRecordToggle = true;
        Assert.True(rw.StepUntil(() => rw.Count(RecordWorld.Finished) == 1));
        Assert.Equal(1, rw.Count(RecordWorld.Started));
    }

    /// <summary>
    /// With a file in the folder's place the recording starts and fails later, so the host hears
    /// Started and then Error. In the other case it hears only Error.
    /// </summary>
    public static TheoryData<string, bool> BadCaches => new()
    {
        // what stands in the cache's place, whether the recording gets as far as starting
        { "a file", true },
        { "nothing", false },
    };

    [Theory]
    [MemberData(nameof(BadCaches))]
    public void AnUnwritableCache_ReportsAnError_NotAFile_AndALaterRecordingWorks(string what, bool starts)
    {
        using var rw = new RecordWorld();
        var blocker = Path.Combine(rw.Cache, "not-a-folder");
        File.WriteAllText(blocker, "");
        rw.Engine.Application.TemporaryCachePath = what == "a file" ? blocker : "";
        var before = rw.Engine.Resources.Snapshot();

        rw.Start();
        rw.Engine.Steps(3);
        rw.Stop();
        // Waits for the error and for the idle state together, as the checks below need both.
        Assert.True(rw.StepUntil(() => rw.Count(RecordWorld.Error) == 1 && rw.Idle()));
        rw.Engine.Steps(3);
        var expected = starts ? new[] { RecordWorld.Started, RecordWorld.Error } : new[] { RecordWorld.Error };
        Assert.Equal(expected, rw.RecordEvents().Select(e => e.id));
        Assert.False(string.IsNullOrWhiteSpace(rw.RecordEvents().Last().payload));
        Assert.Null(rw.Probe.videoRecorder);
        Assert.Equal(before, rw.Engine.Resources.Snapshot());
        Assert.False(Directory.Exists(Path.Combine(rw.Cache, "recordings")));

        // The same controller gets a usable folder again, which shows that the failure left no
        // state that blocks a later start.
        rw.Engine.Application.TemporaryCachePath = rw.Cache;
        rw.Start();
        rw.Engine.Steps(3);
        rw.Stop();
        Assert.True(rw.StepUntil(() => rw.Count(RecordWorld.Finished) == 1));
        Assert.True(File.Exists(rw.RecordEvents().Last().payload));
    }

    [Fact]
    public void ARecordingRunningAtASceneSwitch_IsFinishedAndStillReported()
    {
        using var rw = new RecordWorld();
        var before = rw.Engine.Resources.Snapshot();
        rw.Start();
        var recorder = rw.Probe.videoRecorder;
        rw.Engine.Steps(5);
        rw.W.LoadScene("{\"sceneName\":\"EmptyScene\"}");
        rw.Engine.Step();
        // The controller is gone by now, so the Finished event has to arrive without it.
        Assert.True(rw.Probe.IsDestroyed);
        Assert.True(rw.StepUntil(() => rw.Count(RecordWorld.Finished) == 1));

        var path = rw.RecordEvents().Last().payload;
        using (var d = MediaDecoder.Open(path))
            Assert.InRange(Decoded.Frames(d).Count, recorder.EncodedVideoFrames - 1, recorder.EncodedVideoFrames + 1);
        Assert.True(recorder.EncodedVideoFrames >= 6);
        // Only these two kinds are compared, because the switch also removes the first scene's own
        // objects; a kind missing from the snapshot counts as zero.
        foreach (var kind in new[] { "RenderTarget", "Texture" })
            Assert.Equal(before.GetValueOrDefault(kind), rw.Engine.Resources.Count(kind));
    }

    [Fact]
    public void AMicrophoneThatCannotStart_GivesARecordingWithoutSound()
    {
        using var rw = new RecordWorld();
        // A capture device that does not exist: the list has it, but it cannot be started.
        MicrophoneSettings.Mode = "device:lumaron-no-such-device";
        rw.Start();
        rw.Engine.Steps(3);
        rw.Stop();
        Assert.True(rw.StepUntil(() => rw.Count(RecordWorld.Finished) == 1));
        // The failure must leave a trace in the log, since the host sees an ordinary Finished
        // event.
        Assert.Contains(rw.Warnings(), m => m.Contains("recording without sound"));
        using var d = MediaDecoder.Open(rw.RecordEvents().Last().payload);
        Assert.False(d.HasAudio);
        Assert.NotEmpty(Decoded.Frames(d));
    }

    /// <summary>
    /// The fixed seed repeats the same choices, though thread timing still varies between runs.
    /// Observe runs after each message and each step, so a short overlap between two recordings is
    /// caught where it happens.
    /// </summary>
    [Fact]
    public void HundredsOfRandomStartsAndStops_NeverOverlap_AndEveryRecordingEndsInAFile()
    {
        using var rw = new RecordWorld(32, 16);
        var rng = new Random(20240611);
        var recorders = new List<Mp4Recorder>();

        void Observe()
        {
            var r = rw.Probe.videoRecorder;
            if (r != null && (recorders.Count == 0 || !ReferenceEquals(recorders[^1], r)))
            {
                // The controller lets go of a recorder only once it has finished writing.
                if (recorders.Count > 0) Assert.True(recorders[^1].FinishWriting().IsCompleted, "a second recorder while the first was alive");
                recorders.Add(r);
            }
            // Started minus Finished and Error is the number of recordings still open. Two would
            // mean an overlap, and a negative number an ending without a start.
            var open = rw.Count(RecordWorld.Started) - rw.Count(RecordWorld.Finished) - rw.Count(RecordWorld.Error);
            Assert.InRange(open, 0, 1);
        }

        for (var op = 0; op < 400; op++)
        {
            if (rng.Next(2) == 0) rw.Start(); else rw.Stop();
            Observe();
            // Zero to three frames follow a message, so some messages reach the controller with no
            // frame between them.
            for (var f = rng.Next(4); f > 0; f--)
            {
                if (rng.Next(3) == 0) Thread.Sleep(rng.Next(1, 4));
                rw.Engine.Step();
                Observe();
            }
        }
        // The random run may end while recording; if it does not, this stop does nothing.
        rw.Stop();
        Assert.True(rw.StepUntil(rw.Idle, 60));
        rw.Engine.Step();

        var events = rw.RecordEvents();
        Assert.True(recorders.Count >= 20, $"only {recorders.Count} recordings");
        // Each recorder seen by Observe must match one Started event, so none went unannounced.
        Assert.Equal(recorders.Count, rw.Count(RecordWorld.Started));
        Assert.Equal(0, rw.Count(RecordWorld.Error));
        // Events must strictly alternate, with Started at even positions and Finished at odd ones.
        for (var i = 0; i < events.Count; i++)
            Assert.Equal(i % 2 == 0 ? RecordWorld.Started : RecordWorld.Finished, events[i].id);
        var paths = events.Where(e => e.id == RecordWorld.Finished).Select(e => e.payload).ToList();
        Assert.Equal(paths.Count, paths.Distinct().Count());
        foreach (var path in paths)
        {
            using var d = MediaDecoder.Open(path);
            Assert.NotEmpty(Decoded.Frames(d));
        }
    }
}
