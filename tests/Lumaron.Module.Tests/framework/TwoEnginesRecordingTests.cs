/*
 * Runs a drawing engine and a headless one side by side and checks that neither disturbs the
 * other's picture, sound or graphics device. Side wraps one engine with its recording: the
 * constructor prepares it, Start begins, Step advances one frame, and Finish stops, decodes the
 * file and returns a Result. One test runs the sides on two threads, the other interleaves them on
 * the GL thread. Check then applies the same sound and frame rules to both results, but expects
 * red from one and black from the other.
 */
using Lumaron.Module;
using Lumaron.Platform.Media;

namespace Lumaron.Module.Tests.Framework;

/// <summary>
/// Two engines in one process share nothing: one draws on the GL device, the other is headless, and
/// both record at the same time, each from its own microphone — on two threads, and taking turns
/// on the GL thread itself (the device is the engine's, not the thread's).
/// </summary>
[Collection(GpuCollection.Name)]
public class TwoEnginesRecordingTests
{
    private const int W = 96, H = 64, Frames = 25;
    private readonly GpuFixture _gpu;
    public TwoEnginesRecordingTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>
    /// Holds plain values only, so it can still be checked after its engine has been disposed.
    /// </summary>
    private sealed record Result(List<string> Warnings, int Encoded, int Decoded, bool HasAudio, double Hz, double Rms, (int r, int g, int b) Centre);

    /// <summary>One engine recording; <c>draw</c>: on the window's GL device, painting its screen red.</summary>
    private sealed class Side : IDisposable
    {
        public readonly RecordWorld World;
        public readonly bool Draws;
        private Mp4Recorder _recorder;

        public Side(bool draw)
        {
            Draws = draw;
            World = new RecordWorld(W, H, draw ? _ => new SceneObject("Camera").AddComponent<LMCamera>() : null);
            if (!draw) World.Engine.UseGraphics(RenderDevice.Headless);
            // Both engines ask for the same kind of microphone: each must get its own.
            MicrophoneSettings.Mode = "tone";
            // IsOpen answers for the current engine, so it must be true on the drawing side and
            // false on the headless one, even when both live on one thread.
            Assert.Equal(draw, GraphicsDevice.IsOpen);
            if (draw)
            {
                var camera = World.Engine.Scenes.FindFirst<LMCamera>();
                World.Probe.cameraScript = camera;
                World.Engine.Step();
                var screen = camera.screenRenderTexture ??= new RenderTarget(W, H, 16);
                using (RenderTarget.Use(screen)) GraphicsDevice.Clear(new Color32(220, 40, 40, 255));
            }
        }

        public void Start()
        {
            // With both sides on one thread, the engine built last may be the current one, so this
            // side selects its own before sending the message.
            World.Engine.MakeCurrent();
            World.Start();
            _recorder = World.Probe.videoRecorder;
            Assert.NotNull(_recorder);
        }

        public void Step()
        {
            World.Engine.Step();
            // Checked after each frame, so a step that left the other engine's device in place
            // would fail at once.
            Assert.Equal(Draws, GraphicsDevice.IsOpen);
        }

        public Result Finish()
        {
            World.Engine.MakeCurrent();
            World.Stop();
            Assert.True(World.StepUntil(() => World.Count(RecordWorld.Finished) == 1));
            using var d = MediaDecoder.Open(World.RecordEvents().Last().payload);
            var frames = Decoded.Frames(d);
            // The last frame's centre pixel, (48, 32), stands for the whole picture, as the
            // drawing side is filled with one colour.
            var centre = frames.Count > 0 ? Decoded.At(frames[^1], W, W / 2, H / 2) : default;
            var samples = d.HasAudio ? Decoded.Audio(d) : Array.Empty<float>();
            // Drops the first and last tenth, where the codec distorts the tone; with no samples
            // the slice is simply empty.
            var middle = samples[(samples.Length / 10)..(samples.Length * 9 / 10)];
            return new Result(World.Warnings(), (int)_recorder.EncodedVideoFrames, frames.Count, d.HasAudio,
                middle.Length > 0 ? Decoded.Frequency(middle, 44100) : 0, Decoded.Rms(middle), centre);
        }

        public void Dispose() => World.Dispose();
    }

    private static void Check(Result drawn, Result headless)
    {
        foreach (var (r, which) in new[] { (drawn, "drawing"), (headless, "headless") })
        {
            // Half the steps, 25 / 2 = 12, is enough, which leaves room for dropped frames.
            Assert.True(r.Encoded >= Frames / 2, $"{which}: {r.Encoded} frames encoded");
            Assert.InRange(r.Decoded, r.Encoded - 1, r.Encoded + 1);
            Assert.Empty(r.Warnings);
            Assert.True(r.HasAudio, $"{which}: the recording lost its sound");
            Assert.InRange(r.Hz, 430, 450);
            Assert.InRange(r.Rms, 0.14, 0.21);   // 0.25 amplitude sine: 0.177
        }
        var c = drawn.Centre;
        Assert.True(c.r > 170 && c.g < 100 && c.b < 100, $"the drawing engine's picture should be red, is {c}");
        // Nothing was ever drawn into the headless engine's read-back buffer.
        Assert.Equal((0, 0, 0), headless.Centre);
    }

    [GpuFact]
    public async Task A_drawing_engine_and_a_headless_engine_on_two_threads_record_with_two_microphones_at_once()
    {
        // Both threads meet here twice: after both have started, and again before either finishes,
        // so that the two recordings overlap.
        using var together = new Barrier(2);
        Result Record(bool draw)
        {
            // The side is built, stepped and disposed inside this one call, which keeps the
            // drawing engine's work within the fixture's Run.
            using var side = new Side(draw);
            side.Start();
            together.SignalAndWait(TimeSpan.FromSeconds(30));
            for (var i = 0; i < Frames; i++)
            {
                Thread.Sleep(30);
                side.Step();
            }
            together.SignalAndWait(TimeSpan.FromSeconds(30));
            return side.Finish();
        }
        Result drawn = null;
        // Run is called from a pool thread, so the headless recording can be started while the
        // drawing one is under way.
        var drawing = Task.Run(() => _gpu.Run(() => drawn = Record(draw: true)));
        var headless = Task.Run(() => Record(draw: false));
        await Task.WhenAll(drawing, headless).WaitAsync(TimeSpan.FromSeconds(90));
        // drawn is set inside the drawing task, so it may be read only after the wait above.
        Check(drawn, await headless);
    }

    [GpuFact]
    public void A_drawing_engine_and_a_headless_engine_taking_turns_on_the_GL_thread_record_with_two_microphones_at_once()
    {
        _gpu.Run(() =>
        {
            using var drawing = new Side(draw: true);
            using var headless = new Side(draw: false);
            drawing.Start();
            headless.Start();
            for (var i = 0; i < Frames; i++)
            {
                Thread.Sleep(30);
                drawing.Step();
                headless.Step();
            }
            // The headless engine is still recording while the drawing one finishes, so ending one
            // must not stop the other.
            var drawn = drawing.Finish();
            Check(drawn, headless.Finish());
        });
    }
}
