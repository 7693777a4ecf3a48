/*
 * Exercises a controller's handling of video players from declaration to release, with real clips
 * opened in the background. The VideoFiles fixture records two clips into a temporary folder
 * before the tests run and deletes the folder afterwards. A test gets its own world and VideoProbe
 * from Loaded, declares videos with VideoAssetInit, starts them with VideoAssetsLoad and then
 * steps frames with StepUntil until the wanted state is reached. The probe's ordered hook list
 * shows what happened and to which player. The material tests skip the files and use a
 * SizedPlayer, whose size is simply set.
 */
using Lumaron.Module;
using Lumaron.Platform.Media;

namespace Lumaron.Module.Tests.Framework;

/// <summary>Two small clips recorded once for the class: 64 × 48 and 32 × 16 grey frames.</summary>
public sealed class VideoFiles : IDisposable
{
    public readonly string Dir = Directory.CreateTempSubdirectory("lumaron-videos").FullName;
    public string Large => Path.Combine(Dir, "large.mp4");
    public string Small => Path.Combine(Dir, "small.mp4");
    /// <summary>
    /// Nothing is recorded at this path, so a player given it can be started but never becomes
    /// prepared.
    /// </summary>
    public string Missing => Path.Combine(Dir, "missing.mp4");

    public VideoFiles()
    {
        Record(Large, 64, 48, 12);
        Record(Small, 32, 16, 6);
    }

    /// <summary>
    /// Writes a clip at 30 frames a second, so the 12-frame clip lasts 0.4 s and the 6-frame clip
    /// 0.2 s. Frames are held back while the recorder's queue is within one of its capacity.
    /// </summary>
    private static void Record(string path, int w, int h, int frames)
    {
        var rec = Mp4Recorder.ToFile(path, w, h, 30, 0, 0, 0, 30);
        var px = new byte[w * h * 4];
        for (var i = 0; i < frames; i++)
        {
            // One value fills all four channels and rises by 10 a frame: 40 for the first, 150 for
            // the twelfth, still within a byte.
            Array.Fill(px, (byte)(40 + 10 * i));
            while (rec.PendingVideoFrames >= Mp4Recorder.VideoQueueCapacity - 1) Thread.Sleep(1);
            // The timestamp is in nanoseconds: frame 1 lies at 33,333,333 and frame 3 at
            // 100,000,000.
            rec.AddVideoFrame(px, (long)(i * 1e9 / 30));
        }
        // Blocks until the file is complete, because the tests open the clips as soon as the
        // fixture exists.
        rec.FinishWriting().GetAwaiter().GetResult();
    }

    public void Dispose()
    {
        // A file still held open makes the delete throw IOException, which must not fail a run
        // whose tests have passed.
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A controller that records which video hooks ran, for which player.</summary>
public class VideoProbe : LMBaseController
{
    public readonly List<(string hook, VideoPlayer player)> Hooks = new();

    public override void VideoPlay(VideoPlayer videoPlayer, string videoPath)
    {
        // Recorded before the base call, so a hook raised from inside the base method is listed
        // after this one.
        Hooks.Add(("play", videoPlayer));
        base.VideoPlay(videoPlayer, videoPath);
    }

    public override void VideoPrepared(VideoPlayer videoPlayer)
    {
        Hooks.Add(("prepared", videoPlayer));
        base.VideoPrepared(videoPlayer);
    }

    /// <summary>
    /// This hook and the looped one are recorded without calling the base method, unlike the two
    /// above.
    /// </summary>
    public override void VideoStarted(VideoPlayer videoPlayer) => Hooks.Add(("started", videoPlayer));
    public override void VideoLooped(VideoPlayer videoPlayer) => Hooks.Add(("looped", videoPlayer));
}

/// <summary>A player of a given size that never opens anything.</summary>
public class SizedPlayer : VideoPlayer
{
    public SizedPlayer(int width, int height) { Width = width; Height = height; }
}

/// <summary>
/// xUnit builds a new instance of this class for each test but hands them the same VideoFiles, so
/// tests must leave the clips unchanged.
/// </summary>
public class VideoAssetTests : IClassFixture<VideoFiles>
{
    private readonly VideoFiles _files;
    public VideoAssetTests(VideoFiles files) => _files = files;

    /// <summary>
    /// Builds a world whose scene holds just a VideoProbe and steps one frame before reading the
    /// current controller. The caller owns the world and has to dispose it.
    /// </summary>
    private static (ModuleWorld w, VideoProbe probe) Loaded()
    {
        var w = new ModuleWorld(true, RuntimePlatform.Android, ("Videos", _ => new SceneObject("Root").AddComponent<VideoProbe>()));
        w.LoadScene("{\"sceneName\":\"Videos\"}");
        w.Engine.Step();
        return (w, (VideoProbe)w.Bridge.currentController);
    }

    /// <summary>Frames, with real time passing for the background opens, until the condition holds (10 s at most).</summary>
    private static bool StepUntil(ModuleWorld w, Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < end)
        {
            Thread.Sleep(2);
            w.Engine.Step();
        }
        // Asked once more, so a condition that came true in the last step counts even if the time
        // ran out meanwhile.
        return done();
    }

    /// <summary>
    /// The expected rectangle is the frame's share of a 2048-pixel square, centred. For 1920 × 1080
    /// the width share is 0.9375, leaving (1 - 0.9375) / 2 = 0.03125 on either side, and the height
    /// share 0.52734375 leaves 0.236328125. A 2048 × 2048 frame leaves no margin.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 0.03125f, 0.236328125f, 0.96875f, 0.763671875f, false)]
    [InlineData(2048, 2048, 0f, 0f, 1f, 1f, true)]
    [InlineData(64, 48, 0.484375f, 0.48828125f, 0.515625f, 0.51171875f, false)]
    public void MaterialInit_ShowsTheTargetCroppedToTheCentredFrame(int width, int height, float x0, float y0, float x1, float y1, bool alpha)
    {
        var (w, probe) = Loaded();
        using var _ = w;
        var player = new SizedPlayer(width, height) { TargetTexture = new RenderTarget(LMBaseController.videoTextureSize, LMBaseController.videoTextureSize) };
        var material = new Material("Lumaron/VideoAlpha");
        probe.VideoMaterialInit(player, material, alpha);
        Assert.Same(player.TargetTexture, material.MainTexture);
        Assert.Equal(new Vector4(x0, y0, x1, y1), material.GetVector("_VideoMinMax"));
        Assert.Equal(alpha ? 1f : 0f, material.GetFloat("_VideoHasAlpha"));
    }

    [Fact]
    public void MaterialInit_BeforeTheSizeIsKnown_LogsAndChangesNothing()
    {
        var (w, probe) = Loaded();
        using var _ = w;
        var material = new Material("Lumaron/VideoAlpha");
        // The height is valid here, so a single zero dimension is enough for the call to be
        // refused.
        probe.VideoMaterialInit(new SizedPlayer(0, 1080) { TargetTexture = new RenderTarget(8, 8) }, material, true);
        Assert.Null(material.MainTexture);
        Assert.False(material.HasProperty("_VideoMinMax") || material.HasProperty("_VideoHasAlpha"));
        Assert.Contains(w.Logs, l => l.Message == "VideoMaterialInit :: video with / height still zero.");
    }

    [Fact]
    public void AssetsLoad_StartsEveryDeclaredVideoInTheSameCall_AndOnlyOnce()
    {
        var (w, probe) = Loaded();
        using var _ = w;
        var paths = new[] { _files.Large, _files.Small, _files.Missing };
        var videos = paths.Select((p, i) => probe.VideoAssetInit("v" + i, p, false)).ToList();
        probe.VideoAssetsLoad();

        // No frame has been stepped yet, so these hooks come from the load call itself. The
        // missing file is started like the others, since starting does not wait for a file to
        // open.
        Assert.Equal(paths, probe.Hooks.Select(h => h.player.Source));
        Assert.Equal(videos.Select(v => v.videoPlayer), probe.Hooks.Select(h => h.player));
        Assert.Equal(3, probe.Object.GetComponents<VideoPlayer>().Count);
        foreach (var v in videos)
        {
            var p = v.videoPlayer;
            Assert.Equal((false, true, true, true, 1f), (p.PlayOnAwake, p.WaitForFirstFrame, p.IsLooping, p.SkipOnDrop, p.PlaybackSpeed));
            Assert.Equal((VideoScaling.NoScaling, VideoAudioOutputMode.Direct), (p.Scaling, p.AudioOutputMode));
            Assert.Equal((2048, 2048, 0), (p.TargetTexture.Width, p.TargetTexture.Height, p.TargetTexture.DepthBits));
        }
        // Distinct targets keep one video from drawing over another.
        Assert.Equal(3, videos.Select(v => v.videoPlayer.TargetTexture).Distinct().Count());

        probe.VideoAssetsLoad();
        Assert.Equal(3, probe.Hooks.Count);
        Assert.Equal(3, probe.Object.GetComponents<VideoPlayer>().Count);
    }

    [Fact]
    public void AVideoCountsAsLoadedOnlyOncePrepared_WithItsSize()
    {
        var (w, probe) = Loaded();
        using var _ = w;
        var large = probe.VideoAssetInit("large", _files.Large, false);
        var small = probe.VideoAssetInit("small", _files.Small, true);
        probe.VideoAssetsLoad();
        // The files are opened while frames run, and none has run since the load call.
        Assert.False(probe.VideoAssetsLoaded());
        Assert.False(large.videoLoaded || small.videoLoaded);

        Assert.True(StepUntil(w, probe.VideoAssetsLoaded));
        Assert.Equal((64, 48, 32, 16), (large.videoWidth, large.videoHeight, small.videoWidth, small.videoHeight));
        // Being prepared and having started are separate stages, so playback is checked after
        // waiting for both started hooks.
        Assert.True(StepUntil(w, () => probe.Hooks.Count(h => h.hook == "started") == 2));
        Assert.True(large.videoPlayer.IsPlaying && small.videoPlayer.IsPlaying);

        // A file that never opens keeps the scene from counting its videos as loaded.
        var missing = probe.VideoAssetInit("missing", _files.Missing, false);
        probe.VideoAssetsLoad();
        // A fixed number of frames is used because waiting with StepUntil for something that never
        // happens would cost the full 10 s.
        w.Engine.Steps(30);
        Assert.False(missing.videoLoaded);
        Assert.False(probe.VideoAssetsLoaded());
    }

    [Fact]
    public void Looping_ReachesTheLoopedHook()
    {
        var (w, probe) = Loaded();
        using var _ = w;
        var small = probe.VideoAssetInit("small", _files.Small, false);
        probe.VideoAssetsLoad();
        // Two loops show that playback goes on after the first wrap.
        Assert.True(StepUntil(w, () => probe.Hooks.Count(h => h.hook == "looped") >= 2));
        Assert.All(probe.Hooks, h => Assert.Same(small.videoPlayer, h.player));
        // Distinct keeps first occurrences in order, so this checks the order in which the hooks
        // first ran, however many loops followed.
        Assert.Equal(new[] { "play", "prepared", "started", "looped" }, probe.Hooks.Select(h => h.hook).Distinct());
    }

    [Fact]
    public void KillingAllVideos_ReleasesEveryTargetTextureAndPlayer()
    {
        var (w, probe) = Loaded();
        using var _ = w;
        // Taken before any video is declared, as the baseline that the kill has to return to.
        var before = w.Engine.Resources.Snapshot();
        probe.VideoAssetInit("large", _files.Large, false);
        probe.VideoAssetInit("small", _files.Small, false);
        probe.VideoAssetInit("missing", _files.Missing, false);
        probe.VideoAssetsLoad();
        // Two of the three videos can start; the missing one still holds a player, hence the count
        // of three below.
        Assert.True(StepUntil(w, () => probe.Hooks.Count(h => h.hook == "started") == 2));
        Assert.Equal(3, w.Engine.Resources.Count(VideoPlayer.ResourceKind));
        // Copied into a list first, because the kill empties videoAssets.
        var players = probe.videoAssets.Select(v => v.videoPlayer).ToList();

        probe.VideoAssetsKill();
        // The step lets the frame end, so that deferred destruction has taken place before the
        // checks.
        w.Engine.Step();
        Assert.Empty(probe.videoAssets);
        Assert.All(players, p => Assert.True(p.IsDestroyed && !p.IsDecoding));
        Assert.Equal(before, w.Engine.Resources.Snapshot());
    }

    [Fact]
    public void Stop_StopsThePlayerAndEmptiesTheMaterial()
    {
        var (w, probe) = Loaded();
        using var _ = w;
        var video = probe.VideoAssetInit("small", _files.Small, false);
        probe.VideoAssetsLoad();
        // The size is known once the video has loaded, and VideoMaterialInit leaves the material
        // untouched while a dimension is zero.
        Assert.True(StepUntil(w, () => video.videoLoaded));
        var material = new Material("Lumaron/VideoAlpha");
        probe.VideoMaterialInit(video.videoPlayer, material, false);
        probe.VideoStop(video.videoPlayer, material);
        Assert.False(video.videoPlayer.IsPlaying);
        Assert.False(video.videoPlayer.IsDecoding);
        Assert.Null(material.MainTexture);
    }
}
