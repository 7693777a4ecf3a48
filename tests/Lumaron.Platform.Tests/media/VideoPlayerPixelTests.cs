/*
 * Checks where and how the player draws decoded frames into a render target, with and without
 * scaling. Play runs on the GPU fixture, clears a target to transparent, starts the grey clip and
 * hands control to the test's callback once playback has begun. The callback reads the pixels back
 * and probes single points through At, which turns upright coordinates into the bottom-first
 * layout.
 */
using Lumaron.Platform.Tests;
using Lumaron.Platform.Media;

namespace Lumaron.Platform.Tests.Media;

/// <summary>Decoded frames in the player's target, read back from the GPU.</summary>
[Collection(GpuCollection.Name)]
public class VideoPlayerPixelTests
{
    private const int TW = 128, TH = 96;
    private readonly VideoClips _clips;
    private readonly GpuFixture _gpu;

    public VideoPlayerPixelTests(VideoClips clips, GpuFixture gpu) { _clips = clips; _gpu = gpu; }

    /// <summary>The target pixel at (x, y) counted from the upright top-left.</summary>
    private static (int r, int g, int b, int a) At(byte[] bottomFirst, int x, int y)
    {
        // The y axis is flipped because the bottom row is stored first, with 4 bytes a pixel: (0,
        // 0) is in row 95, at byte 95 * 128 * 4 = 48640.
        var i = ((TH - 1 - y) * TW + x) * 4;
        return (bottomFirst[i], bottomFirst[i + 1], bottomFirst[i + 2], bottomFirst[i + 3]);
    }

    /// <summary>
    /// Alpha tells an untouched pixel (0) from a drawn one (255); colour alone would hardly do, as
    /// frame 0 is a nearly black grey of 16.
    /// </summary>
    private static void IsClear(byte[] px, int x, int y) => Assert.True(At(px, x, y) == (0, 0, 0, 0), $"({x}, {y}) should be untouched, is {At(px, x, y)}");

    private static void IsGrey(byte[] px, int x, int y, int level)
    {
        var (r, g, b, a) = At(px, x, y);
        Assert.True(Math.Abs(g - level) <= 4 && Math.Abs(r - g) <= 4 && Math.Abs(b - g) <= 4 && a == 255,
            $"({x}, {y}) should be grey {level}, is {(r, g, b, a)}");
    }

    private static void IsRed(byte[] px, int x, int y)
    {
        var (r, g, b, a) = At(px, x, y);
        Assert.True(r > 170 && g < 100 && b < 100 && a == 255, $"({x}, {y}) should be red, is {(r, g, b, a)}");
    }

    private void Play(VideoScaling scaling, Action<PlayerWorld, VideoPlayer, RenderTarget> check) => _gpu.Run(() =>
    {
        using var w = new PlayerWorld(0.1f);
        var target = new RenderTarget(TW, TH);
        target.Clear(new Color(0, 0, 0, 0));
        var p = w.Player(_clips.Grey, x => { x.TargetTexture = target; x.Scaling = scaling; });
        p.Play();
        Assert.True(w.StepUntil(() => p.IsPlaying));
        check(w, p, target);
        EngineObject.DestroyImmediate(target);
        Assert.Empty(w.Messages(LogLevel.Warning));
    });

    [GpuFact]
    public void WithoutScaling_TheFrameLandsCentredAtItsOwnSize_Upright() => Play(VideoScaling.NoScaling, (w, p, target) =>
    {
        // The 64 x 48 clip in the 128 x 96 target covers columns 32 to 95 and rows 24 to 71, both
        // ends included.
        int x0 = (TW - VideoClips.W) / 2, y0 = (TH - VideoClips.H) / 2, x1 = x0 + VideoClips.W - 1, y1 = y0 + VideoClips.H - 1;
        var px = target.ReadPixels();
        var mid = TH / 2;
        IsClear(px, x0 - 1, mid);
        IsGrey(px, x0, mid, VideoClips.Level(0));
        IsGrey(px, x1, mid, VideoClips.Level(0));
        IsClear(px, x1 + 1, mid);
        IsClear(px, TW / 2, y0 - 1);
        IsRed(px, TW / 2, y0);
        IsRed(px, x0, y0 + VideoClips.Band - 2);
        IsGrey(px, TW / 2, y1, VideoClips.Level(0));
        IsClear(px, TW / 2, y1 + 1);

        // Later frames replace the picture in place.
        w.StepDecoded(p);
        w.StepDecoded(p);
        px = target.ReadPixels();
        // Two steps of 0.1 s at 30 frames a second make frame 6 due, with grey 16 + 9 * 6 = 70.
        IsGrey(px, TW / 2, mid, VideoClips.Level(6));
        IsClear(px, x0 - 1, mid);
    });

    [GpuFact]
    public void Stretched_TheFrameCoversTheWholeTarget() => Play(VideoScaling.Stretch, (w, p, target) =>
    {
        var px = target.ReadPixels();
        IsRed(px, 0, 0);
        // At twice the size the band covers rows 0 to 11; row 9 stays clear of its lower edge,
        // where scaling can blend red with grey.
        IsRed(px, TW - 1, 2 * VideoClips.Band - 3);
        IsGrey(px, 0, TH - 1, VideoClips.Level(0));
        IsGrey(px, TW - 1, TH / 2, VideoClips.Level(0));
    });
}
