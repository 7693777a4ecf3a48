using Lumaron.Platform.Media;

namespace Lumaron.Platform.Tests.Media;

/// <summary>
/// Clips whose frames say which frame they are: frame i is grey of level 16 + 9·i with a red band
/// along the upright top edge, so a shown texture can be traced back to its frame without the
/// exact colours the encoder gives.
/// </summary>
public sealed class VideoClips : IDisposable
{
    public const int W = 64, H = 48, Frames = 24, Band = 6;
    public const double Fps = 30;
    public readonly ScratchFolder Folder = new();
    public string Grey { get; }

    public VideoClips()
    {
        Grey = Folder.File("grey.mp4");
        Record(Grey, W, H, Frames, Fps);
    }

    public static int Level(int frame) => 16 + 9 * frame;

    public static byte[] BottomFirst(int w, int h, int frame)
    {
        var px = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            var row = (h - 1 - y) * w * 4;
            for (var x = 0; x < w; x++)
            {
                var i = row + x * 4;
                var g = (byte)Level(frame);
                (px[i], px[i + 1], px[i + 2]) = y < Band ? ((byte)220, (byte)40, (byte)40) : (g, g, g);
                px[i + 3] = 255;
            }
        }
        return px;
    }

    public static void Record(string path, int w, int h, int frames, double fps)
    {
        var rec = Mp4Recorder.ToFile(path, w, h, fps, 0, 0, 0, 30);
        for (var i = 0; i < frames; i++)
        {
            while (rec.PendingVideoFrames >= Mp4Recorder.VideoQueueCapacity - 1) Thread.Sleep(1);
            rec.AddVideoFrame(BottomFirst(w, h, i), (long)(i * 1e9 / fps));
        }
        rec.FinishWriting().GetAwaiter().GetResult();
    }

    /// <summary>The frame a bottom-first picture of this clip shows, from the grey below the band.</summary>
    public static int FrameOf(byte[] bottomFirst, int w, int h)
    {
        var i = ((h / 3) * w + w / 2) * 4;
        return (int)Math.Round((bottomFirst[i + 1] - 16) / 9.0);
    }

    public void Dispose() => Folder.Dispose();
}

/// <summary>An engine with fixed frame times and an empty scene to put players in.</summary>
public sealed class PlayerWorld : IDisposable
{
    public readonly EngineRuntime Engine = new();
    public readonly List<LogEntry> Logs = new();

    public PlayerWorld(float delta = 1f / 30)
    {
        Engine.Time.FixedDelta = delta;
        Engine.Log.AddSink(e => { lock (Logs) Logs.Add(e); });
        Engine.Scenes.AddToBuild("Assets/Scenes/Video.scene", _ => { });
        Engine.Scenes.LoadScene(0);
        Engine.Step();
    }

    public VideoPlayer Player(string source, Action<VideoPlayer> configure = null)
    {
        var p = new SceneObject("Video").AddComponent<VideoPlayer>();
        configure?.Invoke(p);
        p.Source = source;
        return p;
    }

    /// <summary>Steps frames, letting real time pass for the background open, until the condition holds (10 s at most).</summary>
    public bool StepUntil(Func<bool> done)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < end)
        {
            Thread.Sleep(2);
            Engine.Step();
        }
        return done();
    }

    /// <summary>
    /// One frame, once the decode thread has filled its queue (or stopped), so that which frame is
    /// due does not depend on how fast this machine decodes.
    /// </summary>
    public void StepDecoded(VideoPlayer p)
    {
        SpinWait.SpinUntil(() => !p.IsDecoding || p.DecoderAtEnd || p.BufferedFrames >= VideoPlayer.QueueCapacity, 10_000);
        Engine.Step();
    }

    public List<string> Messages(LogLevel level) { lock (Logs) return Logs.Where(l => l.Level >= level).Select(l => l.Message).ToList(); }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Player tests share the clips; they run one after the other.</summary>
[CollectionDefinition(Name)]
public sealed class VideoPlayerCollection : ICollectionFixture<VideoClips>
{
    public const string Name = "VideoPlayer";
}
