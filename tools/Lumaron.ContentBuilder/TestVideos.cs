using Lumaron.Platform.Media;
using SkiaSharp;
using static Lumaron.ContentBuilder.Drawing;

namespace Lumaron.ContentBuilder;

/// <summary>
/// Test clips recorded with the project's own recorder, and the CorvaleShow development folder that
/// shows one of them. Every picture is a function of the frame number, so a rebuild draws the same frames.
/// </summary>
public static class TestVideos
{
    public const double FrameRate = 30;
    public const int KeyFrameInterval = 30;

    // Colour clip: 3 s with a 440 Hz tone. 1320 whole periods, so it loops without a click.
    public const int ColourWidth = 640, ColourHeight = 360, ColourFrames = 90;
    public const int ToneRate = 48000, ToneChannels = 2;
    public const double ToneHz = 440;
    public const float ToneAmplitude = 0.25f;

    // Alpha clip: colour in the left half, mask in the right half; each half is 2 : 3 (240 × 360).
    public const int AlphaWidth = 480, AlphaHeight = 360, AlphaFrames = 120;
    private const int Half = AlphaWidth / 2;

    public static void Write(string streamingAssets, IProgress progress)
    {
        var videos = Path.Combine(streamingAssets, "temp", "TestVideos");
        Directory.CreateDirectory(videos);
        ColourClip(Path.Combine(videos, "colour-tone.mp4"));
        progress.Step("temp/TestVideos/colour-tone.mp4");

        var show = Path.Combine(streamingAssets, "temp", "CorvaleShow");
        Directory.CreateDirectory(show);
        AlphaClip(Path.Combine(show, "dancer-alpha.mp4"));
        progress.Step("temp/CorvaleShow/dancer-alpha.mp4");
        SavePngAndDispose(Path.Combine(show, "background.png"), Halo(768, 672));
        SavePngAndDispose(Path.Combine(show, "floor-target.png"), FloorTarget(512));
        progress.Step("temp/CorvaleShow pictures");
        File.WriteAllText(Path.Combine(show, "config.json"), CorvaleShowConfig);
        progress.Step("temp/CorvaleShow/config.json");
    }

    // The holder is 1 × 1.5 m at scale 1, so y = 0.75 puts the figure's feet on the floor.
    private const string CorvaleShowConfig = """
    {
      "name": "CorvaleShow",
      "version": "1",
      "scale": [1, 1, 1],
      "position": [0, 0.75, 2.5],
      "video": "dancer-alpha.mp4",
      "image": "background.png",
      "circle": "floor-target.png"
    }
    """;

    // --- recording ---------------------------------------------------------------------

    public static void ColourClip(string path)
    {
        using var bmp = NewBitmap(ColourWidth, ColourHeight);
        Record(path, ColourWidth, ColourHeight, ColourFrames, ToneRate, ToneChannels, 1_000_000, bmp, DrawColourFrame);
    }

    public static void AlphaClip(string path)
    {
        using var bmp = NewBitmap(AlphaWidth, AlphaHeight);
        Record(path, AlphaWidth, AlphaHeight, AlphaFrames, 0, 0, 900_000, bmp, DrawAlphaFrame);
    }

    /// <summary>
    /// Records the frames in time order with the tone interleaved, waiting for the encoder so that none
    /// is dropped, reproducibly: the clips come out byte for byte the same on every run.
    /// </summary>
    internal static void Record(string path, int w, int h, int frames, int rate, int channels, int bitRate,
        SKBitmap bmp, Action<SKCanvas, int> draw, double frameRate = FrameRate)
    {
        var rec = Mp4Recorder.ToFile(path, w, h, frameRate, rate, channels, bitRate, KeyFrameInterval, reproducible: true);
        try
        {
            var block = rate / 100;
            var totalAudio = rate > 0 ? (long)Math.Round(frames / frameRate * rate) : 0;
            long audio = 0;
            var pixels = new byte[w * h * 4];
            for (var i = 0; i < frames; i++)
            {
                var next = (long)Math.Round((i + 1) * 1e9 / frameRate);
                while (audio < totalAudio && audio * 1_000_000_000L / rate < next)
                {
                    var n = (int)Math.Min(block, totalAudio - audio);
                    rec.AddAudioFrame(Tone(audio, n, channels), n, audio * 1_000_000_000L / rate);
                    audio += n;
                }
                using (var canvas = new SKCanvas(bmp)) draw(canvas, i);
                BottomRowFirst(bmp, pixels);
                while (rec.PendingVideoFrames >= Mp4Recorder.VideoQueueCapacity - 1) Thread.Sleep(1);
                rec.AddVideoFrame(pixels, (long)Math.Round(i * 1e9 / frameRate));
            }
            rec.FinishWriting().GetAwaiter().GetResult();
            if (rec.DroppedVideoFrames > 0) throw new InvalidOperationException($"{path}: the recorder dropped {rec.DroppedVideoFrames} frames");
        }
        catch
        {
            rec.Dispose();
            throw;
        }
    }

    private static float[] Tone(long first, int count, int channels)
    {
        var buf = new float[count * channels];
        for (var i = 0; i < count; i++)
        {
            var v = (float)(ToneAmplitude * Math.Sin(2 * Math.PI * ToneHz * (first + i) / ToneRate));
            for (var c = 0; c < channels; c++) buf[i * channels + c] = v;
        }
        return buf;
    }

    /// <summary>Skia draws top row first; the recorder takes GPU read-back order.</summary>
    internal static void BottomRowFirst(SKBitmap bmp, byte[] into)
    {
        var src = bmp.GetPixelSpan();
        var row = bmp.Width * 4;
        for (var y = 0; y < bmp.Height; y++)
            src.Slice(y * bmp.RowBytes, row).CopyTo(into.AsSpan((bmp.Height - 1 - y) * row, row));
    }

    private static SKBitmap NewBitmap(int w, int h) => new(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));

    // --- the colour clip ----------------------------------------------------------------

    /// <summary>Rainbow stripes scrolling one period per loop, a ball going once round, and a bar showing the time.</summary>
    public static void DrawColourFrame(SKCanvas canvas, int frame)
    {
        const int w = ColourWidth, h = ColourHeight, period = 80;
        var t = frame / (float)ColourFrames;
        canvas.Clear(new SKColor(16, 16, 24));
        using var stripe = new SKPaint { IsAntialias = true };
        var offset = t * period;
        for (var x = -2 * period; x < w + 2 * period; x += period)
        {
            var k = ((x / period) % 6 + 6) % 6;
            stripe.Color = SKColor.FromHsv(k * 60f, 70f, 85f);
            using var p = new SKPath();
            var x0 = x + offset;
            p.MoveTo(x0, 0); p.LineTo(x0 + period / 2f, 0); p.LineTo(x0 + period / 2f - h * 0.5f, h); p.LineTo(x0 - h * 0.5f, h); p.Close();
            canvas.DrawPath(p, stripe);
        }
        var angle = 2 * MathF.PI * t;
        using var ball = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawCircle(w / 2f + 200 * MathF.Cos(angle), h / 2f + 110 * MathF.Sin(angle), 28, ball);
        using var bar = new SKPaint { Color = new SKColor(255, 255, 255, 220) };
        canvas.DrawRect(0, h - 12, w * (frame + 1) / (float)ColourFrames, 12, bar);
    }

    // --- the alpha clip -----------------------------------------------------------------

    /// <summary>One dancer drawn twice: in colour on the left, in white on black (its mask) on the right.</summary>
    public static void DrawAlphaFrame(SKCanvas canvas, int frame)
    {
        canvas.Clear(SKColors.Black);
        using (var left = new SKPaint { Color = new SKColor(28, 26, 36) })
            canvas.DrawRect(0, 0, Half, AlphaHeight, left);
        var pose = Dancer.At(frame / (float)AlphaFrames);
        canvas.Save();
        canvas.ClipRect(new SKRect(0, 0, Half, AlphaHeight));
        pose.Draw(canvas, mask: false);
        canvas.Restore();
        canvas.Save();
        canvas.Translate(Half, 0);
        canvas.ClipRect(new SKRect(0, 0, Half, AlphaHeight));
        pose.Draw(canvas, mask: true);
        canvas.Restore();
    }

    /// <summary>
    /// A jointed figure in a 240 × 360 half frame, feet near the bottom edge. Every motion has a
    /// whole number of periods per loop, so the last frame leads smoothly into the first.
    /// </summary>
    public readonly struct Dancer
    {
        private readonly SKPoint _hip, _neck, _head, _lElbow, _lHand, _rElbow, _rHand, _lKnee, _lFoot, _rKnee, _rFoot;

        private Dancer(SKPoint hip, SKPoint neck, SKPoint head, SKPoint lElbow, SKPoint lHand, SKPoint rElbow, SKPoint rHand,
            SKPoint lKnee, SKPoint lFoot, SKPoint rKnee, SKPoint rFoot)
        {
            _hip = hip; _neck = neck; _head = head; _lElbow = lElbow; _lHand = lHand; _rElbow = rElbow; _rHand = rHand;
            _lKnee = lKnee; _lFoot = lFoot; _rKnee = rKnee; _rFoot = rFoot;
        }

        /// <summary>The pose at <paramref name="t"/> in [0, 1) of the loop.</summary>
        public static Dancer At(float t)
        {
            var beat = 2 * MathF.PI * 4 * t;      // four sways per loop
            var arms = 2 * MathF.PI * 8 * t;      // arms at twice the pace
            var sway = 12 * MathF.Sin(beat);
            var bob = 7 * (1 - MathF.Cos(2 * beat)) / 2;
            var hip = new SKPoint(Half / 2f + sway, 190 + bob);
            var lean = Deg(7 * MathF.Sin(beat));
            var neck = hip + Dir(lean + MathF.PI, 86);
            var head = neck + Dir(lean + MathF.PI, 28);

            // Angles from straight down, positive towards the figure's right on screen.
            var lUpper = Deg(-125 - 45 * MathF.Sin(arms));
            var lElbow = neck + Dir(lUpper, 46);
            var lHand = lElbow + Dir(lUpper + Deg(-35 - 30 * MathF.Sin(arms + 1)), 40);
            var rUpper = Deg(125 - 45 * MathF.Sin(arms + MathF.PI));
            var rElbow = neck + Dir(rUpper, 46);
            var rHand = rElbow + Dir(rUpper + Deg(35 + 30 * MathF.Sin(arms + MathF.PI + 1)), 40);

            // The leg on the side the hips swing to stays straight; the other one bends and steps.
            var lLift = MathF.Max(0, -MathF.Sin(beat));
            var rLift = MathF.Max(0, MathF.Sin(beat));
            var lHip = hip + new SKPoint(-13, 0);
            var rHip = hip + new SKPoint(13, 0);
            var lKnee = lHip + Dir(Deg(-6 - 22 * lLift), 76);
            var lFoot = lKnee + Dir(Deg(-6 + 30 * lLift), 76);
            var rKnee = rHip + Dir(Deg(6 + 22 * rLift), 76);
            var rFoot = rKnee + Dir(Deg(6 - 30 * rLift), 76);
            return new Dancer(hip, neck, head, lElbow, lHand, rElbow, rHand, lKnee, lFoot, rKnee, rFoot);
        }

        private static float Deg(float d) => d * MathF.PI / 180f;
        /// <summary>A step of the given length at the angle from straight down (screen y grows downwards).</summary>
        private static SKPoint Dir(float angle, float length) => new(MathF.Sin(angle) * length, MathF.Cos(angle) * length);

        public void Draw(SKCanvas canvas, bool mask)
        {
            SKColor C(byte r, byte g, byte b) => mask ? SKColors.White : new SKColor(r, g, b);
            using var p = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeCap = SKStrokeCap.Round };
            void Limb(SKPoint a, SKPoint b, float width, SKColor colour)
            {
                p.StrokeWidth = width;
                p.Color = colour;
                canvas.DrawLine(a, b, p);
            }

            var legs = C(52, 150, 196);
            Limb(_hip + new SKPoint(-13, 0), _lKnee, 26, legs);
            Limb(_lKnee, _lFoot, 21, legs);
            Limb(_hip + new SKPoint(13, 0), _rKnee, 26, legs);
            Limb(_rKnee, _rFoot, 21, legs);
            Limb(_lFoot, _lFoot + new SKPoint(-14, 0), 14, C(40, 40, 52));
            Limb(_rFoot, _rFoot + new SKPoint(14, 0), 14, C(40, 40, 52));

            // A flared dress over the hips, then the torso.
            using (var dress = new SKPath())
            {
                dress.MoveTo(_neck + new SKPoint(-16, 34));
                dress.LineTo(_neck + new SKPoint(16, 34));
                dress.LineTo(_hip + new SKPoint(38, 30));
                dress.LineTo(_hip + new SKPoint(-38, 30));
                dress.Close();
                using var fill = new SKPaint { IsAntialias = true, Color = C(226, 74, 128) };
                canvas.DrawPath(dress, fill);
            }
            Limb(_neck + new SKPoint(0, 8), _hip + new SKPoint(0, -6), 40, C(240, 110, 92));

            var arms = C(246, 196, 150);
            Limb(_neck, _lElbow, 17, arms);
            Limb(_lElbow, _lHand, 14, arms);
            Limb(_neck, _rElbow, 17, arms);
            Limb(_rElbow, _rHand, 14, arms);

            using var solid = new SKPaint { IsAntialias = true, Color = C(246, 204, 168) };
            canvas.DrawCircle(_head, 23, solid);
            if (!mask)
            {
                using var hair = new SKPaint { IsAntialias = true, Color = new SKColor(70, 42, 30) };
                canvas.DrawCircle(_head + new SKPoint(0, -9), 19, hair);
                canvas.DrawCircle(_head + new SKPoint(0, 3), 18, solid);
            }
        }
    }

    // --- pictures -----------------------------------------------------------------------

    /// <summary>A soft violet glow fading to nothing well inside the edges: it shows no rectangle.</summary>
    public static SKBitmap Halo(int w, int h)
    {
        var bmp = NewBitmap(w, h);
        float cx = (w - 1) / 2f, cy = (h - 1) / 2f;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                float dx = (x - cx) / (w * 0.46f), dy = (y - cy) / (h * 0.46f);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var glow = Smooth(1 - d) * 0.55f;
                var ring = MathF.Exp(-MathF.Pow((d - 0.72f) / 0.035f, 2)) * 0.5f * Smooth((1 - d) * 4);
                var a = Math.Clamp(glow + ring, 0, 1);
                var mix = Math.Clamp(d, 0, 1);
                var r = (byte)(150 + 60 * (1 - mix));
                var g = (byte)(90 + 70 * (1 - mix));
                var b = (byte)(230 + 25 * (1 - mix));
                bmp.SetPixel(x, y, new SKColor(r, g, b, (byte)MathF.Round(a * 255)));
            }
        return bmp;
    }

    /// <summary>A cyan target on the floor: two rings and four ticks, transparent elsewhere.</summary>
    public static SKBitmap FloorTarget(int s)
    {
        var bmp = NewBitmap(s, s);
        using var canvas = new SKCanvas(bmp);
        canvas.Clear(SKColors.Transparent);
        var c = s / 2f;
        using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = new SKColor(120, 235, 255, 230), StrokeWidth = s / 36f };
        canvas.DrawCircle(c, c, s * 0.44f, ring);
        ring.StrokeWidth = s / 60f;
        ring.Color = new SKColor(120, 235, 255, 150);
        canvas.DrawCircle(c, c, s * 0.30f, ring);
        using var tick = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, Color = new SKColor(200, 250, 255, 230), StrokeWidth = s / 40f, StrokeCap = SKStrokeCap.Round };
        for (var k = 0; k < 4; k++)
        {
            var a = k * MathF.PI / 2;
            var (sx, sy) = (MathF.Cos(a), MathF.Sin(a));
            canvas.DrawLine(c + sx * s * 0.36f, c + sy * s * 0.36f, c + sx * s * 0.48f, c + sy * s * 0.48f, tick);
        }
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(120, 235, 255, 40) };
        canvas.DrawCircle(c, c, s * 0.30f, fill);
        return bmp;
    }

    private static float Smooth(float x)
    {
        x = Math.Clamp(x, 0, 1);
        return x * x * (3 - 2 * x);
    }

}
