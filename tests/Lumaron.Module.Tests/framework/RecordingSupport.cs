using Lumaron.Module;
using Lumaron.Platform.Media;

namespace Lumaron.Module.Tests.Framework;

/// <summary>A controller whose horizontal mirroring tests choose.</summary>
public class RecordProbe : LMBaseController
{
    public bool FlipX;
    public override bool CameraFlipX() => FlipX;
}

/// <summary>
/// The module world with a scene holding a <see cref="RecordProbe"/>, loaded through the host bridge,
/// a small screen and a temporary cache folder the recordings go to.
/// </summary>
public sealed class RecordWorld : IDisposable
{
    public const string Started = "LMHostBridgeRecordStarted", Finished = "LMHostBridgeRecordFinished", Error = "LMHostBridgeRecordError";

    public readonly ModuleWorld W;
    public readonly RecordProbe Probe;
    public readonly string Cache = Directory.CreateTempSubdirectory("lumaron-recording").FullName;

    public RecordWorld(int screenWidth = 64, int screenHeight = 48, Action<Scene> build = null, string watermarkFile = null)
    {
        W = new ModuleWorld(true, RuntimePlatform.Android, ("Rec", s =>
        {
            new SceneObject("Root").AddComponent<RecordProbe>();
            build?.Invoke(s);
        }));
        W.Engine.Screen.Width = screenWidth;
        W.Engine.Screen.Height = screenHeight;
        W.Engine.Application.TemporaryCachePath = Cache;
        var watermark = watermarkFile == null ? "" : Path.Combine(Cache, watermarkFile);
        W.LoadScene($"{{\"sceneName\":\"Rec\",\"watermarkPath\":\"{watermark}\"}}");
        W.Engine.Step();
        Probe = (RecordProbe)W.Bridge.currentController;
    }

    public EngineRuntime Engine => W.Engine;

    public void Start() => W.Message("{\"messageID\":\"RecordStart\"}");
    public void Stop() => W.Message("{\"messageID\":\"RecordStop\"}");

    /// <summary>The recording events sent to the host, in order.</summary>
    public List<(string id, string payload)> RecordEvents() =>
        W.Events.Where(e => e.id != null && e.id.StartsWith("LMHostBridgeRecord", StringComparison.Ordinal)).ToList();

    public int Count(string id) => W.Count(id);

    /// <summary>Frames, with real time passing for the recorder's thread, until the condition holds.</summary>
    public bool StepUntil(Func<bool> done, double seconds = 20)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!done() && DateTime.UtcNow < end)
        {
            Thread.Sleep(2);
            Engine.Step();
        }
        return done();
    }

    public bool Idle() => !Probe.bRecording;

    public List<string> Warnings() { lock (W.Logs) return W.Logs.Where(l => l.Level >= LogLevel.Warning).Select(l => l.Message).ToList(); }

    public void Dispose()
    {
        W.Dispose();
        try { Directory.Delete(Cache, true); } catch (IOException) { }
    }
}

public static class Decoded
{
    public static List<byte[]> Frames(MediaDecoder d)
    {
        var list = new List<byte[]>();
        while (true)
        {
            var buf = new byte[d.FrameBytes];
            if (!d.TryReadVideoFrame(buf, out _)) return list;
            list.Add(buf);
        }
    }

    public static float[] Audio(MediaDecoder d)
    {
        var all = new List<float>();
        var buf = new float[4096 * Math.Max(1, d.Channels)];
        while (d.TryReadAudio(buf, out var count, out _)) all.AddRange(buf.AsSpan(0, count * d.Channels).ToArray());
        return all.ToArray();
    }

    /// <summary>The pixel at (x, y) of a top-first frame.</summary>
    public static (int r, int g, int b) At(byte[] topFirst, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (topFirst[i], topFirst[i + 1], topFirst[i + 2]);
    }

    /// <summary>Frequency of a mono signal from its rising zero crossings, skipping near-silent stretches.</summary>
    public static double Frequency(float[] s, int rate)
    {
        int first = -1, last = -1, crossings = 0;
        for (var i = 1; i < s.Length; i++)
        {
            if (!(s[i - 1] < 0 && s[i] >= 0 && s[i] - s[i - 1] > 0.01f)) continue;
            if (first < 0) first = i; else crossings++;
            last = i;
        }
        return crossings == 0 ? 0 : crossings * (double)rate / (last - first);
    }

    public static double Rms(float[] s) => s.Length == 0 ? 0 : Math.Sqrt(s.Average(v => (double)v * v));
}
