/*
 * Checks how a video player feeds a clip's sound to its audio output and keeps it in step with the
 * playback clock. A module initializer switches the real device off before the tests, so the
 * stream drains silently and its counters can be compared with the clock. ToneClips records two
 * clips with sound once for the class, and VideoClips supplies one without sound. A typical test
 * builds a PlayerWorld, waits until the player is playing, then advances fixed frames and reads
 * the stream's counters.
 */
using System.Runtime.CompilerServices;
using Lumaron.Platform.Media;

namespace Lumaron.Platform.Tests.Media;

internal static class SilentAudio
{
    // Before any test runs: players default to direct sound, and no test may take the host's device.
    [ModuleInitializer]
    internal static void ForceOff() => Environment.SetEnvironmentVariable(AudioOutput.EnvironmentVariable, "off");
}

/// <summary>Clips with a 440 Hz tone as long as their picture.</summary>
public sealed class ToneClips : IDisposable
{
    public const double Fps = 30;
    public readonly ScratchFolder Folder = new();
    /// <summary>1.5 s.</summary>
    public string Long { get; }
    /// <summary>0.5 s, for loops.</summary>
    public string Short { get; }

    /// <summary>
    /// Blocks on both recordings, so the files are complete before a test opens them. 45 frames at
    /// 30 a second give 1.5 s, and 15 give 0.5 s.
    /// </summary>
    public ToneClips()
    {
        Long = Folder.File("tone-long.mp4");
        Short = Folder.File("tone-short.mp4");
        TestRecording.Record(Long, 64, 48, 45, Fps).GetAwaiter().GetResult();
        TestRecording.Record(Short, 64, 48, 15, Fps).GetAwaiter().GetResult();
    }

    public void Dispose() => Folder.Dispose();
}

[Collection(VideoPlayerCollection.Name)]
public class VideoPlayerAudioTests : IClassFixture<ToneClips>
{
    private const int Rate = TestRecording.Rate;
    private readonly VideoClips _clips;
    private readonly ToneClips _tones;

    public VideoPlayerAudioTests(VideoClips clips, ToneClips tones)
    {
        _clips = clips;
        _tones = tones;
    }

    /// <summary>
    /// StepDecoded waits for the decode queue before it steps, so n steps move the clock by n fixed
    /// frame times however slowly the machine decodes: 15 steps at the default 1/30 s are 0.5 s.
    /// </summary>
    private static void Steps(PlayerWorld w, VideoPlayer p, int n)
    {
        for (var i = 0; i < n; i++) w.StepDecoded(p);
    }

    /// <summary>Silent output drains as far as the clock moved, give or take a chunk and the clip's edges.</summary>
    private static void AssertConsumedFollowsTheClock(VideoPlayer p, double tolerance)
    {
        // The tolerance is in seconds; it is scaled by Rate like the clock, so the comparison is
        // in sample frames.
        var expected = p.Clock * Rate;
        var consumed = p.AudioStream.ConsumedFrames;
        Assert.True(Math.Abs(consumed - expected) <= tolerance * Rate,
            $"{consumed} sample frames consumed after {p.Clock:0.###} s of playback; about {expected:0} expected");
    }

    [Fact]
    public void Direct_mode_queues_the_sound_and_drains_it_with_the_clock()
    {
        // Fails early if the off switch did not take hold, since the counts below rely on silent
        // output.
        Assert.False(AudioOutput.TryOpen(out _));
        using var w = new PlayerWorld();
        var p = w.Player(_tones.Long, x => x.IsLooping = false);
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        Assert.NotNull(p.AudioStream);
        Assert.False(p.AudioStream.IsAudible);
        Assert.Equal((Rate, TestRecording.Channels), (p.AudioStream.SampleRate, p.AudioStream.Channels));

        Steps(w, p, 15);
        var atHalf = p.AudioStream.ConsumedFrames;
        AssertConsumedFollowsTheClock(p, 0.05);
        // Paced by the clock: read about half a second ahead, not the whole clip.
        Assert.InRange(p.AudioStream.QueuedFrames, (long)((p.Clock + 0.3) * Rate), (long)((p.Clock + 0.65) * Rate));
        Steps(w, p, 15);
        AssertConsumedFollowsTheClock(p, 0.05);
        // The second 15 steps add 0.5 s of sound; the bound of 0.4 s leaves 0.1 s for draining in
        // chunks.
        Assert.True(p.AudioStream.ConsumedFrames > atHalf + 0.4 * Rate);

        Assert.InRange(p.AudioStream.BufferedFrames, 1, (int)(0.65 * Rate));
        Assert.Equal(0, p.AudioStream.DroppedFrames);

        var some = new float[4800 * 2];
        // Peek returns how many sample frames it filled. With two interleaved channels that is n *
        // 2 floats, so an unfilled tail stays out of the frequency measurement.
        var n = p.AudioStream.Peek(some, 4800);
        Assert.InRange(TestSignal.DominantFrequency(some.AsSpan(0, n * 2).ToArray(), 2, Rate), 420, 460);
        Assert.Empty(w.Messages(LogLevel.Warning));
    }

    [Fact]
    public void Volume_follows_SetDirectAudioVolume_before_and_during_playback()
    {
        using var w = new PlayerWorld();
        var p = w.Player(_tones.Long);
        // Set before playback starts, so the player has to keep the value until the stream can
        // take it.
        p.SetDirectAudioVolume(0, 0.25f);
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        Assert.Equal(0.25f, p.AudioStream.Volume);
        p.SetDirectAudioVolume(0, 0.8f);
        Assert.Equal(0.8f, p.AudioStream.Volume);
        // Values above 1 are clamped, so 4 reads back as 1.
        p.SetDirectAudioVolume(0, 4f);
        Assert.Equal(1f, p.AudioStream.Volume);
        p.SetDirectAudioVolume(1, 0f); // no such track: the file's one track keeps its volume
        Assert.Equal(1f, p.AudioStream.Volume);
    }

    [Fact]
    public void Looping_restarts_the_sound_with_the_picture()
    {
        using var w = new PlayerWorld();
        var loops = 0;
        var p = w.Player(_tones.Short, x => x.IsLooping = true);
        p.LoopPointReached += _ => loops++;
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        Steps(w, p, 60); // two seconds: four times through a half-second clip
        // The fourth wrap falls right on the 2 s mark and may not have been reported yet, so three
        // are enough.
        Assert.True(loops >= 3, $"{loops} loops");
        // Without a restart the sound would stop after the first half second.
        AssertConsumedFollowsTheClock(p, 0.15);
        Assert.True(p.AudioStream.BufferedFrames > 0);
    }

    [Fact]
    public void Stop_flushes_the_sound_and_play_starts_it_again()
    {
        using var w = new PlayerWorld();
        var p = w.Player(_tones.Long, x => x.IsLooping = false);
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        Steps(w, p, 10);
        var stream = p.AudioStream;
        Assert.True(stream.BufferedFrames > 0);

        p.Stop();
        Assert.Equal(0, stream.BufferedFrames);
        // Read after Stop so that the difference below measures the second run alone; neither Stop
        // nor Play resets this counter.
        var consumed = stream.ConsumedFrames;
        w.Engine.Steps(10);
        Assert.Equal(0, stream.BufferedFrames);
        Assert.Equal(consumed, stream.ConsumedFrames);

        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        Steps(w, p, 10);
        Assert.Same(stream, p.AudioStream);
        // Ten steps are about 0.33 s of playback, so 0.25 s leaves room for the start and for
        // chunks.
        Assert.True(stream.ConsumedFrames - consumed > 0.25 * Rate);
        Assert.True(stream.BufferedFrames > 0);
    }

    [Fact]
    public void Mode_None_decodes_no_sound()
    {
        using var w = new PlayerWorld();
        var p = w.Player(_tones.Long, x => x.AudioOutputMode = VideoAudioOutputMode.None);
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        Steps(w, p, 10);
        // The track is still counted, so the null stream comes from the mode and not from a clip
        // without sound.
        Assert.Equal(1, p.AudioTrackCount);
        Assert.Null(p.AudioStream);
        Assert.Equal(0, w.Engine.Resources.Count(AudioOutputStream.ResourceKind));
    }

    [Fact]
    public void A_clip_without_sound_gets_no_stream()
    {
        using var w = new PlayerWorld();
        var p = w.Player(_clips.Grey);
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        Steps(w, p, 5);
        Assert.Null(p.AudioStream);
        Assert.Equal(0, w.Engine.Resources.Count(AudioOutputStream.ResourceKind));
    }

    [Fact]
    public void The_picture_is_timed_the_same_with_and_without_sound()
    {
        (long, double, double) Run(VideoAudioOutputMode mode)
        {
            using var w = new PlayerWorld();
            var p = w.Player(_tones.Long, x => { x.AudioOutputMode = mode; x.IsLooping = false; });
            p.Play();
            Assert.True(w.StepUntil(() => p.IsPlaying));
            Steps(w, p, 20);
            return (p.PresentedFrames, p.FrameTime, p.Clock);
        }
        // Compared exactly, without a tolerance: fixed frame times and StepDecoded make the runs
        // repeatable, so a difference means that sound changed the timing of the picture.
        Assert.Equal(Run(VideoAudioOutputMode.None), Run(VideoAudioOutputMode.Direct));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("source")]
    public void The_stream_is_released_with_the_player_or_its_source(string how)
    {
        using var w = new PlayerWorld();
        var p = w.Player(_tones.Long);
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        Steps(w, p, 3);
        var stream = p.AudioStream;
        Assert.Equal(1, w.Engine.Resources.Count(AudioOutputStream.ResourceKind));
        if (how == "destroy")
        {
            // Destroy gets one step before the checks, while a change of source must release the
            // stream within the setter itself.
            EngineObject.Destroy(p.Object);
            w.Engine.Step();
        }
        else p.Source = _clips.Grey;
        Assert.True(stream.IsDestroyed);
        Assert.Equal(0, w.Engine.Resources.Count(AudioOutputStream.ResourceKind));
        if (how == "source")
        {
            // Play is not called again: the player goes on with the new source, and as Grey has no
            // sound, no stream replaces the old one.
            Assert.True(w.StepUntil(() => p.IsPlaying));
            Assert.Null(p.AudioStream);
        }
    }
}
