using Lumaron.Module;
using Lumaron.Platform.Media;

namespace Lumaron.Module.Tests.Framework;

/// <summary>
/// Two engines in one process share nothing: one draws on the GL device, the other runs headless,
/// and both record at the same time, each from its own microphone.
/// </summary>
[Collection(GpuCollection.Name)]
public class TwoEnginesRecordingTests
{
    private const int W = 96, H = 64, Frames = 25;
    private readonly GpuFixture _gpu;
    public TwoEnginesRecordingTests(GpuFixture gpu) { _gpu = gpu; }

    private sealed record Result(List<string> Warnings, int Encoded, int Decoded, bool HasAudio, double Hz, double Rms, (int r, int g, int b) Centre);

    [GpuFact]
    public async Task A_drawing_engine_and_a_headless_engine_record_with_two_microphones_at_once()
    {
        using var together = new Barrier(2);
        Result drawn = null;
        var drawing = Task.Run(() => _gpu.Run(() => drawn = Record(together, draw: true)));
        var headless = Task.Run(() => Record(together, draw: false));
        await Task.WhenAll(drawing, headless).WaitAsync(TimeSpan.FromSeconds(90));

        foreach (var (r, which) in new[] { (drawn, "drawing"), (await headless, "headless") })
        {
            Assert.True(r.Encoded >= Frames / 2, $"{which}: {r.Encoded} frames encoded");
            Assert.InRange(r.Decoded, r.Encoded - 1, r.Encoded + 1);
            Assert.Empty(r.Warnings);
            Assert.True(r.HasAudio, $"{which}: the recording lost its sound");
            Assert.InRange(r.Hz, 430, 450);
            Assert.InRange(r.Rms, 0.14, 0.21);   // 0.25 amplitude sine: 0.177
        }
        var c = drawn.Centre;
        Assert.True(c.r > 170 && c.g < 100 && c.b < 100, $"the drawing engine's picture should be red, is {c}");
    }

    private static Result Record(Barrier together, bool draw)
    {
        using var rw = new RecordWorld(W, H, draw ? _ => new SceneObject("Camera").AddComponent<LMCamera>() : null);
        // Both engines ask for the same kind of microphone: each must get its own.
        MicrophoneSettings.Mode = "tone";
        var probe = rw.Probe;
        Assert.Equal(draw, GraphicsDevice.IsOpen);
        if (draw)
        {
            var camera = rw.Engine.Scenes.FindFirst<LMCamera>();
            probe.cameraScript = camera;
            rw.Engine.Step();
            var screen = camera.screenRenderTexture ??= new RenderTarget(W, H, 16);
            using (RenderTarget.Use(screen)) GraphicsDevice.Clear(new Color32(220, 40, 40, 255));
        }
        rw.Start();
        var recorder = probe.videoRecorder;
        Assert.NotNull(recorder);
        together.SignalAndWait(TimeSpan.FromSeconds(30));
        for (var i = 0; i < Frames; i++)
        {
            Thread.Sleep(30);
            rw.Engine.Step();
        }
        together.SignalAndWait(TimeSpan.FromSeconds(30));
        rw.Stop();
        Assert.True(rw.StepUntil(() => rw.Count(RecordWorld.Finished) == 1));
        using var d = MediaDecoder.Open(rw.RecordEvents().Last().payload);
        var frames = Decoded.Frames(d);
        var centre = frames.Count > 0 ? Decoded.At(frames[^1], W, W / 2, H / 2) : default;
        var hasAudio = d.HasAudio;
        var samples = hasAudio ? Decoded.Audio(d) : Array.Empty<float>();
        var middle = samples[(samples.Length / 10)..(samples.Length * 9 / 10)];
        return new Result(rw.Warnings(), (int)recorder.EncodedVideoFrames, frames.Count, hasAudio,
            middle.Length > 0 ? Decoded.Frequency(middle, 44100) : 0, Decoded.Rms(middle), centre);
    }
}
