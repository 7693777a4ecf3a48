using Lumaron.Platform.Media;

namespace Lumaron.Platform.Tests.Media;

/// <summary>A scratch folder removed with the test class.</summary>
public sealed class ScratchFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("lumaron-media-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>
/// Synthetic frames: a blue field, a red band along the upright top edge and a green square
/// moving right by <see cref="Step"/> pixels per frame; built bottom row first, as the GPU read-back gives them.
/// </summary>
public static class TestPicture
{
    public const int Band = 8, Step = 3, SquareY = 40;
    public static int Square(int w, int h) => Math.Max(4, Math.Min(32, Math.Min(w, h) / 4) & ~1);
    public static int SquareX(int frame) => 8 + Step * frame;

    public static byte[] BottomFirst(int w, int h, int frame)
    {
        var px = new byte[w * h * 4];
        var s = Square(w, h);
        var sy = Math.Min(SquareY, h - s - 1);
        for (var y = 0; y < h; y++)            // upright row
        {
            var row = (h - 1 - y) * w * 4;     // its place in a bottom-first buffer
            for (var x = 0; x < w; x++)
            {
                var (r, g, b) = y < Band ? (230, 30, 30)
                    : x >= SquareX(frame) && x < SquareX(frame) + s && y >= sy && y < sy + s ? (30, 220, 60)
                    : (40, 60, 170);
                var i = row + x * 4;
                px[i] = (byte)r; px[i + 1] = (byte)g; px[i + 2] = (byte)b; px[i + 3] = 255;
            }
        }
        return px;
    }

    public static (int r, int g, int b) At(byte[] topFirst, int w, int x, int y)
    {
        var i = (y * w + x) * 4;
        return (topFirst[i], topFirst[i + 1], topFirst[i + 2]);
    }

    public static bool IsRed((int r, int g, int b) c) => c.r > 170 && c.g < 100 && c.b < 100;
    public static bool IsBlue((int r, int g, int b) c) => c.b > 120 && c.r < 100 && c.g < 110;

    /// <summary>Centre column of the green pixels of a decoded (top-first) frame; NaN when none.</summary>
    public static double GreenCentreX(byte[] topFirst, int w, int h)
    {
        double sum = 0;
        var n = 0;
        for (var y = Band + 2; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var (r, g, b) = At(topFirst, w, x, y);
            if (g > 150 && r < 120 && b < 120) { sum += x; n++; }
        }
        return n == 0 ? double.NaN : sum / n;
    }
}

public static class TestSignal
{
    /// <summary>Interleaved sine blocks, continuous across calls through <paramref name="firstFrame"/>.</summary>
    public static float[] Tone(int rate, int channels, long firstFrame, int frames, double hz = 440, float amplitude = 0.3f)
    {
        var buf = new float[frames * channels];
        for (var i = 0; i < frames; i++)
        {
            var v = (float)(amplitude * Math.Sin(2 * Math.PI * hz * (firstFrame + i) / rate));
            for (var c = 0; c < channels; c++) buf[i * channels + c] = v;
        }
        return buf;
    }

    /// <summary>Frequency from rising zero crossings of one channel, skipping near-silent stretches.</summary>
    public static double DominantFrequency(float[] interleaved, int channels, int rate)
    {
        var frames = interleaved.Length / channels;
        int first = -1, last = -1, crossings = 0;
        for (var i = 1; i < frames; i++)
        {
            float a = interleaved[(i - 1) * channels], b = interleaved[i * channels];
            if (a < 0 && b >= 0 && Math.Abs(a - b) > 0.01f)
            {
                if (first < 0) first = i; else crossings++;
                last = i;
            }
        }
        return crossings == 0 ? 0 : crossings * (double)rate / (last - first);
    }

    public static double Rms(float[] s) => s.Length == 0 ? 0 : Math.Sqrt(s.Average(v => (double)v * v));
}

/// <summary>Records synthetic clips through <see cref="Mp4Recorder"/>.</summary>
public static class TestRecording
{
    public const int Rate = 48000, Channels = 2;

    /// <summary>
    /// Records <paramref name="frames"/> frames at <paramref name="fps"/> with a 440 Hz tone of the
    /// same length (when <paramref name="rate"/> &gt; 0), in time order, waiting for the encoder
    /// so that nothing is dropped.
    /// </summary>
    public static async Task<Mp4Recorder> Record(string path, int w, int h, int frames, double fps = 30, int rate = Rate, int channels = Channels,
                                                 int encoderThreads = 0, bool reproducible = false)
    {
        var rec = Mp4Recorder.ToFile(path, w, h, fps, rate, channels, 1_000_000, 30, encoderThreads, reproducible);
        var block = rate / 100;
        long audioFrames = 0;
        var totalAudio = rate > 0 ? (long)Math.Ceiling(frames / fps * rate / block) * block : 0;
        for (var i = 0; i < frames; i++)
        {
            var t = (long)(i * 1e9 / fps);
            var next = (long)((i + 1) * 1e9 / fps);
            while (audioFrames < totalAudio && audioFrames * 1_000_000_000L / rate < next)
            {
                rec.AddAudioFrame(TestSignal.Tone(rate, channels, audioFrames, block), block, audioFrames * 1_000_000_000L / rate);
                audioFrames += block;
            }
            while (rec.PendingVideoFrames >= Mp4Recorder.VideoQueueCapacity - 1) Thread.Sleep(1);
            rec.AddVideoFrame(TestPicture.BottomFirst(w, h, i), t);
        }
        await rec.FinishWriting();
        return rec;
    }

    public static List<(byte[] pixels, double pts)> ReadAllVideo(MediaDecoder d)
    {
        var list = new List<(byte[], double)>();
        while (true)
        {
            var buf = new byte[d.FrameBytes];
            if (!d.TryReadVideoFrame(buf, out var pts)) return list;
            list.Add((buf, pts));
        }
    }

    public static (float[] samples, double firstPts) ReadAllAudio(MediaDecoder d)
    {
        var all = new List<float>();
        var buf = new float[4096 * Math.Max(1, d.Channels)];
        double first = double.NaN;
        while (d.TryReadAudio(buf, out var count, out var pts))
        {
            if (double.IsNaN(first)) first = pts;
            all.AddRange(buf.AsSpan(0, count * d.Channels).ToArray());
        }
        return (all.ToArray(), first);
    }
}
