/*
 * Covers how long the end of a recording may take to reach the host. One test stops a recording
 * and allows only RecordingFinishes.MaxFrames frames, plus two, for the answer. The other switches
 * scenes while recording and starts again at once, so the second start meets a file that is still
 * being finished. Both judge by the order of host events and then decode the files named in the
 * Finished payloads.
 */
using Lumaron.Module;
using Lumaron.Platform.Media;

namespace Lumaron.Module.Tests.Framework;

/// <summary>When the host hears that a recording has ended, and what a start has to wait for.</summary>
public class RecordingFinishTests
{
    private const string Started = RecordWorld.Started, Finished = RecordWorld.Finished;

    [Fact]
    public void AStoppedRecordingIsAnsweredWithinABoundedNumberOfFramesHoweverFastFramesRun()
    {
        // Unpaced fixed-step frames: hundreds of frames go by in the time the encoder needs to finish.
        using var r = new RecordWorld(320, 240);
        r.Start();
        r.Engine.Steps(20);
        r.Stop();
        r.Engine.Steps(RecordingFinishes.MaxFrames + 2);

        Assert.Equal(new[] { Started, Finished }, r.RecordEvents().Select(e => e.id));
        using var d = MediaDecoder.Open(r.W.Payloads(Finished).Single());
        Assert.True(Decoded.Frames(d).Count >= 1);
    }

    /// <summary>
    /// Holds two scenes that each have their own RecordProbe, so a switch replaces the controller
    /// while the engine and the cache folder stay the same.
    /// </summary>
    private sealed class TwoScenes : IDisposable
    {
        public readonly ModuleWorld W;
        public readonly string Cache = Directory.CreateTempSubdirectory("lumaron-recording").FullName;

        public TwoScenes()
        {
            W = new ModuleWorld(true, RuntimePlatform.Android,
                ("RecA", _ => new SceneObject("Root").AddComponent<RecordProbe>()),
                ("RecB", _ => new SceneObject("Root").AddComponent<RecordProbe>()));
            W.Engine.Screen.Width = 320;
            W.Engine.Screen.Height = 240;
            W.Engine.Application.TemporaryCachePath = Cache;
        }

        public List<string> RecordEvents() => W.Events.Where(e => e.id.StartsWith("LMHostBridgeRecord", StringComparison.Ordinal)).Select(e => e.id).ToList();

        public void Dispose()
        {
            W.Dispose();
            try { Directory.Delete(Cache, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// With true, the stop arrives before the engine has stepped past the start, and the recording
    /// must still yield a file with a picture and sound. With false, the second recording is given
    /// more than MaxFrames frames before it is stopped.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStartRightAfterASwitchWaitsForThePreviousSceneRecordingToBeWritten(bool stopInTheSameBatch)
    {
        using var s = new TwoScenes();
        var w = s.W;
        w.LoadScene("{\"sceneName\":\"RecA\"}");
        w.Engine.Steps(2);
        w.Message("{\"messageID\":\"RecordStart\"}");
        w.Engine.Steps(10);

        // The switch finishes RecA's recording; RecB is asked to record in the very next frame.
        w.LoadScene("{\"sceneName\":\"RecB\"}");
        w.Engine.Step();
        w.Message("{\"messageID\":\"RecordStart\"}");
        if (stopInTheSameBatch) w.Message("{\"messageID\":\"RecordStop\"}");
        w.Engine.Step();
        if (!stopInTheSameBatch)
        {
            w.Engine.Steps(RecordingFinishes.MaxFrames + 10);
            w.Message("{\"messageID\":\"RecordStop\"}");
        }
        // Errors count towards the two endings too, so a failed recording ends the wait early and
        // shows up in the event comparison below.
        w.Engine.StepUntil(() => w.Count(Finished) + w.Count(RecordWorld.Error) >= 2, 400);

        Assert.Equal(new[] { Started, Finished, Started, Finished }, s.RecordEvents());
        var files = w.Payloads(Finished).ToList();
        // Two distinct paths prove that the second recording did not overwrite the first.
        Assert.Equal(2, files.Distinct().Count());
        foreach (var file in files)
        {
            using var d = MediaDecoder.Open(file);
            Assert.True(d.HasAudio, $"{Path.GetFileName(file)} has no audio track");
            Assert.NotEmpty(Decoded.Frames(d));
        }
    }
}
