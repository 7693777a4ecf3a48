/*
 * Checks the player's life cycle: preparing, starting, pacing, looping, stopping, failing to open,
 * changing source and being destroyed. The tests share the recorded grey clip, whose grey level
 * identifies the frame, so ShownFrame can compare the visible picture with the frame that is due.
 * Each PlayerWorld has a fixed frame time; StepUntil lets real time pass while a file opens in the
 * background, and StepDecoded then advances one frame with the decode queue filled, which makes
 * the expected frame numbers exact.
 */
using Lumaron.Platform.Media;

namespace Lumaron.Platform.Tests.Media;

[Collection(VideoPlayerCollection.Name)]
public class VideoPlayerTests
{
    private readonly VideoClips _clips;
    public VideoPlayerTests(VideoClips clips) => _clips = clips;

    /// <summary>
    /// Works back from the pixels to the frame number: a grey of 70 gives (70 - 16) / 9 = 6. The
    /// texture must exist, so call it only after a frame has been shown.
    /// </summary>
    private static int ShownFrame(VideoPlayer p) => VideoClips.FrameOf(p.Texture.Pixels, p.Width, p.Height);

    [Fact]
    public void Prepare_OpensInTheBackground_ReportsTheSizeOnce_AndDoesNotPlay()
    {
        using var w = new PlayerWorld();
        var events = new List<string>();
        var p = w.Player(_clips.Grey);
        p.Prepared += _ => events.Add("prepared");
        p.Started += _ => events.Add("started");
        p.Prepare();
        // The file opens in the background, so the player cannot be prepared right after the call;
        // the state changes during a later engine step.
        Assert.False(p.IsPrepared);
        Assert.True(w.StepUntil(() => p.IsPrepared));
        // The extra steps would expose a second Prepared event or an unwanted start.
        w.Engine.Steps(5);
        Assert.Equal(new[] { "prepared" }, events);
        Assert.Equal((VideoClips.W, VideoClips.H), (p.Width, p.Height));
        Assert.False(p.IsPlaying);
        Assert.Null(p.Texture);
    }

    [Fact]
    public void Prepare_WithoutASource_WaitsForOne()
    {
        using var w = new PlayerWorld();
        var p = w.Player("");
        p.Prepare();
        w.Engine.Steps(3);
        Assert.False(p.IsPrepared);
        // The earlier request to prepare is still pending, so setting the source is enough and
        // Prepare is not called again.
        p.Source = _clips.Grey;
        Assert.True(w.StepUntil(() => p.IsPrepared));
        Assert.Empty(w.Messages(LogLevel.Warning));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Play_PreparesFirst_AndStartsWithTheFirstFrame(bool waitForFirstFrame)
    {
        using var w = new PlayerWorld();
        var events = new List<string>();
        var p = w.Player(_clips.Grey, x => x.WaitForFirstFrame = waitForFirstFrame);
        p.Prepared += _ => events.Add("prepared");
        p.Started += x => events.Add($"started playing={x.IsPlaying} frames={x.PresentedFrames} time={x.FrameTime:0.###}");
        p.Play();
        // When the player waits for the first frame, IsPlaying stays false until that frame is
        // shown; otherwise it turns true within the Play call.
        Assert.Equal(!waitForFirstFrame, p.IsPlaying);
        Assert.True(w.StepUntil(() => events.Count == 2));
        Assert.Equal("prepared", events[0]);
        if (waitForFirstFrame)
        {
            Assert.Equal("started playing=True frames=1 time=0", events[1]);
            Assert.Equal(0, ShownFrame(p));
        }
        else
        {
            // Only the prefix is compared, because without the wait the number of frames shown by
            // then is not fixed.
            Assert.StartsWith("started playing=True", events[1]);
        }
        Assert.True(w.StepUntil(() => p.Texture != null));
        Assert.True(p.IsPlaying);
    }

    public static TheoryData<string, float, float, bool> Pacing => new()
    {
        // case, engine frame time, speed, skip on drop
        { "three frames per step", 0.1f, 1f, true },
        { "half a frame per step", 1f / 60, 1f, true },
        { "double speed", 1f / 30, 2f, true },
        { "paused", 1f / 30, 0f, true },
        { "no skipping slows down", 0.1f, 1f, false },
    };

    [Theory]
    [MemberData(nameof(Pacing))]
    public void EachFrame_ShowsTheNewestFrameThatIsDue(string what, float delta, float speed, bool skip)
    {
        using var w = new PlayerWorld(delta);
        var p = w.Player(_clips.Grey, x => { x.IsLooping = false; x.PlaybackSpeed = speed; x.SkipOnDrop = skip; });
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying), what);
        for (var step = 1; ; step++)
        {
            w.StepDecoded(p);
            // With skipping, the due frame follows the clock: at 0.1 s a step it is 3, 6, 9, and
            // at 1/60 s it is 0, 1, 1, 2. Without skipping, each step shows just the next frame.
            // The 1e-3 keeps float rounding from pushing a whole number down to the frame before.
            var expected = skip ? (int)Math.Floor(step * delta * speed * VideoClips.Fps + 1e-3) : step;
            if (expected >= VideoClips.Frames) break;
            Assert.True(expected == ShownFrame(p), $"{what}, step {step}: frame {ShownFrame(p)} shown, {expected} due");
            Assert.Equal(expected / VideoClips.Fps, p.FrameTime, 3);
            // Without skipping, the clock has to wait for the picture: it may lead the shown frame
            // by one frame time at most, although each step offers three.
            if (!skip) Assert.InRange(p.Clock, p.FrameTime, p.FrameTime + 1 / VideoClips.Fps + 1e-3);
            // At speed 0 the expected frame stays 0 and never reaches the end of the clip, so the
            // loop needs its own exit.
            if (speed == 0 && step == 10) break;
        }
    }

    [Fact]
    public void Looping_WrapsToTheStart_AndNotifiesAtEveryWrap()
    {
        using var w = new PlayerWorld(0.1f);
        var loops = 0;
        var p = w.Player(_clips.Grey, x => x.IsLooping = true);
        p.LoopPointReached += _ => loops++;
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        var clip = VideoClips.Frames / VideoClips.Fps;
        for (var step = 1; step <= 25; step++)
        {
            w.StepDecoded(p);
            var clock = step * 0.1;
            // The clip lasts 24 / 30 = 0.8 s. At step 8 the clock reaches 0.8 s, frame 24 wraps to
            // 0 and the first loop is counted; 25 steps are 2.5 s and give three loops.
            var expected = (int)Math.Floor(clock * VideoClips.Fps + 1e-3) % VideoClips.Frames;
            Assert.True(expected == ShownFrame(p), $"step {step}: frame {ShownFrame(p)} shown, {expected} due");
            Assert.Equal((int)Math.Floor(clock / clip + 1e-6), loops);
        }
        Assert.True(p.IsPlaying);
        Assert.True(p.IsDecoding);
    }

    [Fact]
    public void WithoutLooping_TheLastFrameStays_PlaybackEndsOnce_AndPlayStartsAgain()
    {
        using var w = new PlayerWorld(0.1f);
        var loops = 0;
        var starts = 0;
        var p = w.Player(_clips.Grey, x => x.IsLooping = false);
        p.LoopPointReached += _ => loops++;
        p.Started += _ => starts++;
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        // 20 steps are 2 s, well past the 0.8 s clip, so a repeated end notification would show in
        // the count. The event is raised at the end even though looping is off.
        for (var i = 0; i < 20; i++) w.StepDecoded(p);
        Assert.Equal(1, loops);
        Assert.False(p.IsPlaying);
        Assert.False(p.IsDecoding);
        Assert.Equal(VideoClips.Frames - 1, ShownFrame(p));

        p.Play();
        Assert.True(w.StepUntil(() => starts == 2));
        Assert.Equal(0, ShownFrame(p));
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void Stop_EndsTheDecodeThread_AndTheNextPlayStartsFromTheBeginning()
    {
        using var w = new PlayerWorld(0.1f);
        var p = w.Player(_clips.Grey);
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        for (var i = 0; i < 4; i++) w.StepDecoded(p);
        // Four steps of three frames each lead to frame 12, which must also stay visible after
        // Stop.
        Assert.Equal(12, ShownFrame(p));

        p.Stop();
        Assert.False(p.IsPlaying);
        Assert.False(p.IsDecoding);
        w.Engine.Steps(3);
        Assert.Equal(12, ShownFrame(p));

        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        Assert.Equal(0, ShownFrame(p));
        // One step from the start leads to frame 3; a clock or queue left over from the first run
        // would show a later frame.
        w.StepDecoded(p);
        Assert.Equal(3, ShownFrame(p));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("text")]
    [InlineData("folder")]
    public void AFileThatCannotBeOpened_NeverPrepares_AndIsLoggedOnce(string kind)
    {
        // For "missing" nothing is created at this path; the other two cases put a text file or a
        // folder there.
        var path = _clips.Folder.File("bad-" + kind);
        if (kind == "text") File.WriteAllText(path, "not a video at all\n");
        if (kind == "folder") Directory.CreateDirectory(path);
        using var w = new PlayerWorld();
        var notified = 0;
        var p = w.Player(path);
        p.Prepared += _ => notified++;
        p.Started += _ => notified++;
        p.Play();
        w.StepUntil(() => w.Messages(LogLevel.Error).Count > 0);
        // Repeated calls after the failure must neither log again nor raise an event.
        for (var i = 0; i < 20; i++)
        {
            p.Prepare();
            p.Play();
            w.Engine.Step();
        }
        Assert.False(p.IsPrepared);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, notified);
        // Messages returns the given level and above, so asking for warnings also catches the
        // error, and Single covers both.
        var errors = w.Messages(LogLevel.Warning);
        var line = Assert.Single(errors);
        Assert.StartsWith($"video player: cannot open {path}: ", line);
        Assert.True(line.Length > $"video player: cannot open {path}: ".Length, "the reason is missing");
    }

    [Theory]
    [InlineData("playing")]
    [InlineData("opening")]
    [InlineData("stopped")]
    public void Destroying_ReleasesTheTextureThreadAndResource(string when)
    {
        using var w = new PlayerWorld(0.1f);
        // Taken before the player exists, so the final comparison finds a resource of any kind
        // that outlives it.
        var before = w.Engine.Resources.Snapshot();
        var p = w.Player(_clips.Grey);
        Assert.Equal(1, w.Engine.Resources.Count(VideoPlayer.ResourceKind));
        p.Play();
        // The "opening" case skips the wait, so the player is destroyed while its file may still
        // be opening and there may be no texture yet.
        if (when != "opening")
        {
            Assert.True(w.StepUntil(() => p.IsPlaying));
            w.StepDecoded(p);
            Assert.NotNull(p.Texture);
        }
        if (when == "stopped") p.Stop();
        // Kept in a local because it is checked after the player has been destroyed.
        var texture = p.Texture;
        EngineObject.Destroy(p.Object);
        w.Engine.Steps(2);
        Assert.True(p.IsDestroyed);
        Assert.False(p.IsDecoding);
        Assert.True(texture == null || texture.IsDestroyed);
        Assert.Equal(before, w.Engine.Resources.Snapshot());
        Assert.Empty(w.Messages(LogLevel.Warning));
    }

    [Fact]
    public void ChangingTheSource_ClosesTheOldFile_AndPreparesTheNewOne()
    {
        var other = _clips.Folder.File("small.mp4");
        VideoClips.Record(other, 32, 16, 4, 30);
        using var w = new PlayerWorld();
        var prepared = new List<(int, int)>();
        var p = w.Player(_clips.Grey);
        p.Prepared += x => prepared.Add((x.Width, x.Height));
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        p.Source = other;
        // Checked without a step in between: the setter itself must drop the old file and end its
        // decoding.
        Assert.False(p.IsPrepared);
        Assert.False(p.IsDecoding);
        Assert.True(w.StepUntil(() => p.IsPlaying));
        // One Prepared event for each source, with the new size already readable inside the
        // handler.
        Assert.Equal(new[] { (VideoClips.W, VideoClips.H), (32, 16) }, prepared);
        Assert.Equal(32 * 16 * 4, p.Texture.Pixels.Length);
    }

    [Fact]
    public void DirectAudioVolumes_AreKeptPerTrack()
    {
        using var w = new PlayerWorld();
        var p = w.Player(_clips.Grey);
        p.SetDirectAudioVolume(0, 0.25f);
        // The clip has no sound, yet volumes are stored by track number: 3 is clamped to 1, track
        // 0 keeps 0.25, and track 2, which was not set, reads 1.
        p.SetDirectAudioVolume(1, 3f);
        Assert.Equal((0.25f, 1f, 1f), (p.GetDirectAudioVolume(0), p.GetDirectAudioVolume(1), p.GetDirectAudioVolume(2)));
    }
}
