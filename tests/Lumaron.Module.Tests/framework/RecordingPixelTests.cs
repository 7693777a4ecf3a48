/*
 * Records a painted camera picture on the GPU and checks the decoded file against it. Paint fills
 * the camera's screen texture, WatermarkPng supplies the overlay, and RecordAndCheck records in
 * real time, stops, waits for the Finished event and opens the file. The picture is deliberately
 * asymmetric: the band shows which way is up and the square shows mirroring. Sound is checked by
 * length, pitch and loudness.
 */
using System.Diagnostics;
using Lumaron.Module;
using Lumaron.Platform.Media;

namespace Lumaron.Module.Tests.Framework;

/// <summary>Real recordings of a known camera picture with the watermark and a tone, decoded back.</summary>
[Collection(GpuCollection.Name)]
public class RecordingPixelTests
{
    private const int W = 160, H = 120, Steps = 30;
    // The camera picture, upright: a blue field, a red band along the top, a green square on the left.
    private static readonly Rect Band = new(0, 0, W, 16);
    /// <summary>
    /// The centre is (25, 100), counted from the top left; mirrored, it lands in column 160 - 1 -
    /// 25 = 134.
    /// </summary>
    private static readonly Rect Square = new(10, 90, 30, 20);

    private readonly GpuFixture _gpu;
    public RecordingPixelTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>
    /// The colour tests use wide limits because encoding shifts colours: the band is painted as
    /// (220, 40, 40) and passes with red above 170 and the other two below 100.
    /// </summary>
    private static bool IsRed((int r, int g, int b) c) => c.r > 170 && c.g < 100 && c.b < 100;
    private static bool IsGreen((int r, int g, int b) c) => c.g > 150 && c.r < 100 && c.b < 120;
    private static bool IsBlue((int r, int g, int b) c) => c.b > 120 && c.r < 100 && c.g < 110;
    private static bool IsWhite((int r, int g, int b) c) => c.r > 200 && c.g > 200 && c.b > 200;

    /// <summary>A 64 × 32 watermark, transparent but for a white block over its middle half.</summary>
    private static byte[] WatermarkPng()
    {
        // A new array is zero, hence transparent; the loops make rows 8 to 23 and columns 16 to 47
        // opaque white.
        var px = new byte[64 * 32 * 4];
        for (var y = 8; y < 24; y++)
        for (var x = 16; x < 48; x++)
            Array.Fill(px, (byte)255, (y * 64 + x) * 4, 4);
        return ImageCodec.EncodePng(64, 32, px);
    }

    private static void Paint(RenderTarget screen)
    {
        using (RenderTarget.Use(screen))
        {
            GraphicsDevice.Clear(new Color32(40, 60, 170, 255));
            GraphicsDevice.DrawRectangle(Band, new Color32(220, 40, 40, 255));
            GraphicsDevice.DrawRectangle(Square, new Color32(30, 200, 60, 255));
        }
    }

    [GpuFact]
    public void ARecording_IsUpright_MirroredAsAsked_Watermarked_AndCarriesTheMicrophone()
    {
        foreach (var flip in new[] { false, true })
            _gpu.Run(() => RecordAndCheck(flip));
    }

    private static void RecordAndCheck(bool flip)
    {
        var where = $"flipX={flip}";
        using var rw = new RecordWorld(W, H, _ => new SceneObject("Camera").AddComponent<LMCamera>(), "watermark.png");
        MicrophoneSettings.Mode = "tone";
        // The scene was loaded with this path before the file existed, so it must be written
        // before ImageAssetsLoad is called below.
        File.WriteAllBytes(Path.Combine(rw.Cache, "watermark.png"), WatermarkPng());
        var probe = rw.Probe;
        probe.FlipX = flip;
        var camera = rw.Engine.Scenes.FindFirst<LMCamera>();
        probe.cameraScript = camera;
        rw.Engine.Step();
        var screen = camera.screenRenderTexture ??= new RenderTarget(W, H, 16);
        Paint(screen);
        probe.blitWatermarkMaterial = new Material("Lumaron/WatermarkBlit");
        probe.ImageAssetsLoad();
        Assert.NotNull(probe.watermarkTexture);
        var mark = probe.blitWatermarkMaterial.GetVector("_WatermarkMinMax");

        var clock = Stopwatch.StartNew();
        rw.Start();
        var recorder = probe.videoRecorder;
        double lastCapture = 0;
        for (var i = 0; i < Steps; i++)
        {
            // Real time has to pass, since the durations checked below are compared with the
            // stopwatch; 30 steps take at least 0.9 seconds.
            Thread.Sleep(30);
            rw.Engine.Step();
            lastCapture = clock.Elapsed.TotalSeconds;
        }
        rw.Stop();
        Assert.True(rw.StepUntil(() => rw.Count(RecordWorld.Finished) == 1), where);
        Assert.Empty(rw.Warnings());

        var committed = Steps + 1;   // one inside the start, then one per frame
        // A frame may be dropped under load, but it must be counted: 31 commits have to equal
        // encoded plus dropped.
        Assert.Equal(committed, recorder.EncodedVideoFrames + recorder.DroppedVideoFrames);
        var path = rw.RecordEvents().Last().payload;
        using var d = MediaDecoder.Open(path);
        Assert.Equal((W, H), (d.Width, d.Height));
        var frames = Decoded.Frames(d);
        Assert.InRange(frames.Count, recorder.EncodedVideoFrames - 1, recorder.EncodedVideoFrames + 1);
        const double frame = 1.0 / 30;
        // The video lasts from the first capture to the last, plus that frame's own length.
        Assert.InRange(d.Duration, lastCapture, lastCapture + 2 * frame);

        // The first, middle and last frames are checked, so a picture that goes wrong part way
        // through is noticed as well.
        foreach (var picture in new[] { frames[0], frames[frames.Count / 2], frames[^1] })
        {
            (int r, int g, int b) At(int x, int y) => Decoded.At(picture, W, x, y);
            Assert.True(IsRed(At(W / 2, 4)), $"{where}: the band should be along the top, is {At(W / 2, 4)}");
            Assert.True(IsBlue(At(W / 2, H - 4)), $"{where}: the bottom should be blue, is {At(W / 2, H - 4)}");
            var left = At((int)Square.center.x, (int)Square.center.y);
            var right = At(W - 1 - (int)Square.center.x, (int)Square.center.y);
            // Without the flip, green is expected at column 25 and blue at column 134; with it,
            // the two change places.
            Assert.True(IsGreen(flip ? right : left) && IsBlue(flip ? left : right), $"{where}: square left {left}, right {right}");

            // The watermark's white block covers the middle half of its rectangle (lower-left origin fractions).
            var cx = (int)((mark.x + mark.z) * 0.5f * W);
            // The mark's fractions count from the bottom while decoded rows count from the top, so
            // the row is turned over.
            var cy = H - 1 - (int)((mark.y + mark.w) * 0.5f * H);
            Assert.True(IsWhite(At(cx, cy)), $"{where}: the watermark should be at ({cx}, {cy}), is {At(cx, cy)}");
            // A tenth of the way into the mark lies in its transparent left quarter, as the white
            // block begins at 16 / 64 = 0.25.
            var outside = (int)((mark.x + 0.1f * (mark.z - mark.x)) * W);
            Assert.True(IsBlue(At(outside, cy)), $"{where}: the watermark's transparent part should show the camera, is {At(outside, cy)}");
        }

        // The first decoder has been read to the end of its video, so the sound is read through a
        // new one.
        var d2 = MediaDecoder.Open(path);
        using (d2)
        {
            Assert.True(d2.HasAudio);
            Assert.Equal((44100, 1), (d2.SampleRate, d2.Channels));
            var samples = Decoded.Audio(d2);
            Assert.InRange(samples.Length / 44100.0, lastCapture - 0.05, lastCapture + 0.25);
            // The codec's ramp-in and padding at the ends are left out.
            var middle = samples[(samples.Length / 10)..(samples.Length * 9 / 10)];
            Assert.InRange(Decoded.Frequency(middle, 44100), 430, 450);
            Assert.InRange(Decoded.Rms(middle), 0.14, 0.21);   // 0.25 amplitude sine: 0.177
        }
    }
}
