/*
 * Measures what the camera compositor costs per frame, against its own variants and against a bare
 * raylib frame, and what reading a target back costs. Run opens one hidden window for all of it.
 * Each measurement gets its engines from NewEngine and, except for the read-back, fills them
 * through BuildScene. Objects are created without naming an engine, so BuildScene must directly
 * follow the NewEngine it belongs to. Variants are stepped in turn and each sample ends after the
 * GPU has finished.
 */
using System.Diagnostics;
using Lumaron.Module;

namespace Lumaron.Bench;

/// <summary>
/// Cost of one composed frame at phone sizes: the AR camera draws a textured background and 50
/// textured quads into the compositor's screen target, zero, one or three post-processing passes
/// run, and the result goes to the display mirrored. Every frame waits for the GPU, so the time is
/// the GPU's too. Also one read-back of a 498 × 1080 target.
/// </summary>
public static class RenderBench
{
    private const int Quads = 50;
    /// <summary>
    /// Leading frames that run but are not counted, so first-use costs stay out of the figures.
    /// </summary>
    private const int WarmUp = 10;
    private const int Frames = 60;

    /// <summary>
    /// Supplies the camera's background texture as a component on the camera's own object;
    /// BuildScene sets the texture right after adding it.
    /// </summary>
    private sealed class Feed : Behaviour, ICameraBackgroundSource
    {
        public Resource BackgroundTexture { get; set; }
        public Material BackgroundMaterial => null;
        public Matrix4x4 DisplayMatrix => Matrix4x4.Identity;
    }

    public static void Run()
    {
        if (!GraphicsDevice.TryOpenWindow(64, 64, "Lumaron render bench", hidden: true, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        try
        {
            Console.WriteLine($"composed frame: background + {Quads} textured quads, passes, mirrored display blit;");
            Console.WriteLine($"median (p90) of {Frames} frames each, the three variants stepped in turn, GPU finished after every frame");
            foreach (var (w, h) in new[] { (720, 1560), (1080, 2340) })
            {
                // The lines below read stats by position: 0 is no pass, 1 is one pass and 2 is
                // three passes, hence the division by 3. Medians of 2.0, 2.5 and 3.5 ms give 0.50
                // ms per pass either way and 1.75× the frame without. Changing this array means
                // changing those lines too.
                var passes = new[] { 0, 1, 3 };
                var stats = TimeFrames(w, h, passes);
                for (var i = 0; i < passes.Length; i++)
                    Console.WriteLine($"  {w}×{h}, {passes[i]} pass{(passes[i] == 1 ? "" : "es")}: {stats[i].median:F2} ms ({stats[i].p90:F2})");
                Console.WriteLine($"  {w}×{h}: a pass costs {(stats[2].median - stats[0].median) / 3:F2} ms (from three), "
                                  + $"{stats[1].median - stats[0].median:F2} ms (from one); three passes: {stats[2].median / stats[0].median:F2}× the frame without");
            }
            foreach (var (w, h) in new[] { (720, 1560), (1080, 2340) }) AgainstTheLimit(w, h);
            var (readMedian, readP90) = TimeReadBack(498, 1080, intoBuffer: true);
            Console.WriteLine($"read-back of a 498×1080 target into a reused buffer (a recording's capture): {readMedian:F2} ms ({readP90:F2}); goal under 1 ms: {(readMedian < 1 ? "met" : "NOT met")}");
            var (newMedian, newP90) = TimeReadBack(498, 1080, intoBuffer: false);
            Console.WriteLine($"read-back of a 498×1080 target into a new array: {newMedian:F2} ms ({newP90:F2})");
            var picture = Path.Combine(BenchKit.PictureFolder(), "render-bench.png");
            WriteScenePicture(picture);
            Console.WriteLine($"composed, mirrored, post-processed frame written to {picture}");
        }
        finally { GraphicsDevice.Close(); }
    }

    /// <summary>
    /// Keeps one engine per pass count alive at the same time and steps them in turn, so drifting
    /// machine load spreads over the variants. Results come back in the order of the passes array.
    /// </summary>
    private static (double median, double p90)[] TimeFrames(int width, int height, int[] passes)
    {
        var engines = new List<EngineRuntime>();
        try
        {
            foreach (var p in passes)
            {
                var engine = NewEngine(width, height);
                BuildScene(engine, p, watermark: false);
                engines.Add(engine);
            }
            var samples = engines.Select(_ => new List<double>()).ToArray();
            var sw = new Stopwatch();
            for (var f = 0; f < WarmUp + Frames; f++)
                for (var i = 0; i < engines.Count; i++)
                {
                    // The clock covers the engine's step and the wait for the GPU, so both CPU and
                    // GPU work count.
                    sw.Restart();
                    engines[i].Step();
                    Graphics.WaitForGpu();
                    if (f >= WarmUp) samples[i].Add(sw.Elapsed.TotalMilliseconds);
                }
            return samples.Select(Stats).ToArray();
        }
        finally
        {
            foreach (var e in engines)
            {
                // Several engines are alive and another may be current, so each is made current
                // before its own teardown.
                e.MakeCurrent();
                e.Dispose();
            }
        }
    }

    /// <summary>
    /// The composed AR frame with no content and no post pass (a screen-sized feed behind the camera,
    /// the compositor's mirrored display blit) against the bare-GL limit at the same size, frame by
    /// frame in turn; both shown in the window and finished, as the scenes benchmark does.
    /// </summary>
    private static void AgainstTheLimit(int width, int height)
    {
        // Twice the class's own frame count, for this comparison alone.
        const int frames = 120;
        var engine = NewEngine(width, height);
        // A target of the screen's size, filled once from a small gradient, so the composed frame
        // reads as large a background as the bare frame does.
        var feed = new RenderTarget(width, height) { Name = "Bench feed" };
        Graphics.Blit(Gradient(64, 64), feed);
        BuildScene(engine, passes: 0, watermark: false, quads: 0, background: feed);
        using var bare = new ScenesBench.BareFrame(width, height);
        var composed = new List<double>();
        var limit = new List<double>();
        var sw = new Stopwatch();
        try
        {
            for (var f = 0; f < WarmUp + frames; f++)
                for (var k = 0; k < 2; k++)
                {
                    // The order flips every frame: composed then bare at f = 0, bare then composed
                    // at f = 1. Neither one gets a fixed place in the pair.
                    var first = (k + f) % 2 == 0;
                    sw.Restart();
                    if (first)
                    {
                        engine.Step();
                        // Presenting belongs to the sample because bare.Frame also presents and
                        // waits for the GPU inside its own call.
                        RecordingBench.Present();
                        Graphics.WaitForGpu();
                    }
                    else bare.Frame();
                    if (f >= WarmUp) (first ? composed : limit).Add(sw.Elapsed.TotalMilliseconds);
                }
        }
        finally
        {
            engine.MakeCurrent();
            engine.Dispose();
        }
        var c = BenchKit.Stats(composed);
        var l = BenchKit.Stats(limit);
        // Medians of 2.5 ms composed and 2.0 ms bare give 1.25×, within the goal.
        var ratio = c.median / l.median;
        Console.WriteLine($"  {width}×{height}: composed AR frame, no content, no post pass: {c.median:F2} ms ({c.p90:F2}); bare-GL limit {l.median:F2} ms ({l.p90:F2}); "
                          + $"{ratio:F2}× the limit (goal within 1.3×: {(ratio <= 1.3 ? "met" : "NOT met")}); {BenchKit.Load()}");
    }

    /// <summary>
    /// The small engine just provides a running environment; the target has its own size. Thirty
    /// samples are kept after the warm-up.
    /// </summary>
    private static (double median, double p90) TimeReadBack(int width, int height, bool intoBuffer)
    {
        using var engine = NewEngine(64, 64);
        var rt = new RenderTarget(width, height);
        rt.Clear(new Color(0.2f, 0.4f, 0.6f, 1f));
        // Four bytes per pixel: 498 × 1080 needs 2,151,360 bytes. It is allocated once, outside
        // the timed part.
        var buffer = new byte[width * height * 4];
        var samples = new List<double>();
        var sw = new Stopwatch();
        for (var i = 0; i < WarmUp + 30; i++)
        {
            // A draw first, so each read-back waits for real GPU work like a capture would.
            Graphics.DrawQuadsImmediate(rt, null, new[] { ImmediateQuad.FromRect(new Rect(0, 0, 1, 1), new Rect(0, 0, 1, 1), new Color(i % 2, 0.5f, 0.5f, 1f)) }, blend: false);
            // The clock starts after the draw is issued but without waiting for it, so the sample
            // includes finishing that draw.
            sw.Restart();
            // The second branch times the allocation of the new array as well; KeepAlive gives its
            // result a use.
            if (intoBuffer) rt.ReadPixels(buffer);
            else GC.KeepAlive(rt.ReadPixels());
            if (i >= WarmUp) samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        EngineObject.DestroyImmediate(rt);
        return Stats(samples);
    }

    /// <summary>Renders one composed frame at 720 × 1560 (three passes, mirrored, watermarked) and writes the display as a PNG.</summary>
    public static void WriteScenePicture(string path)
    {
        using var engine = NewEngine(720, 1560);
        BuildScene(engine, passes: 3, watermark: true);
        // A few steps let the scene start and be drawn before the display is saved.
        engine.Steps(3);
        GraphicsDevice.SaveDisplayPng(path);
    }

    /// <summary>
    /// Returns an engine with an empty scene already loaded: the load is requested and one step
    /// run, so that BuildScene's objects are added afterwards. The fixed time step keeps scene time
    /// independent of how fast the machine is.
    /// </summary>
    private static EngineRuntime NewEngine(int width, int height)
    {
        var engine = new EngineRuntime();
        engine.Time.FixedDelta = 1f / 60;
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        // Messages below warning level are dropped, so the engine's chatter doesn't mix with the
        // results.
        engine.Log.AddSink(e => { if (e.Level >= LogLevel.Warning) EngineLog.StandardErrorSink(e); });
        CameraRenderer.Install(engine);
        engine.Scenes.AddToBuild("Bench/Render.scene", _ => { });
        engine.Scenes.LoadScene(0);
        engine.Step();
        return engine;
    }

    /// <summary>
    /// Builds camera, background, quads and compositor. Without a background argument a 640 × 480
    /// gradient is used.
    /// </summary>
    private static LMCamera BuildScene(EngineRuntime engine, int passes, bool watermark, int quads = Quads, Resource background = null)
    {
        var cam = new SceneObject("AR Camera").AddComponent<Camera>();
        cam.FieldOfView = 60f;
        cam.Object.AddComponent<Feed>().BackgroundTexture = background ?? Gradient(640, 480);

        // The fixed seed gives every variant the same quads, so they differ in their passes alone.
        // The values are drawn in sequence, so adding or reordering a NextDouble call changes the
        // whole layout.
        var rng = new Random(7);
        var textures = Enumerable.Range(0, 5).Select(i => Checker(128, 128, i)).ToArray();
        for (var i = 0; i < quads; i++)
        {
            var quad = Primitives.CreateQuad($"Quad {i}");
            // Quads are spread over x from -2 to 2, y from -4 to 4 and z from 4 to 10, in front of
            // the camera; they may overlap.
            quad.Transform.Position = new Vector3((float)(rng.NextDouble() * 4 - 2), (float)(rng.NextDouble() * 8 - 4), 4f + (float)(rng.NextDouble() * 6));
            quad.Transform.EulerAngles = new Vector3(0f, (float)(rng.NextDouble() * 60 - 30), (float)(rng.NextDouble() * 360));
            var size = 0.5f + (float)rng.NextDouble();
            quad.Transform.LocalScale = new Vector3(size, size, 1f);
            var material = quad.GetComponent<MeshRenderer>().Material;
            material.MainTexture = textures[i % textures.Length];
            // Alpha lies between 0.6 and 1.
            material.Color = new Color(1f, 1f, 1f, 0.6f + 0.4f * (float)rng.NextDouble());
        }

        var lm = cam.Object.AddComponent<LMCamera>();
        lm.cameraFlipX = true;
        if (watermark)
        {
            var mark = new Texture2D(2, 2);
            var file = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "lumaron", "watermark.png");
            // Without the file the mark stays a 2 × 2 texture with aspect 1, and the picture is
            // still written.
            if (File.Exists(file)) ImageCodec.LoadInto(mark, File.ReadAllBytes(file));
            lm.blitMaterial = new Material("Lumaron/WatermarkBlit");
            lm.blitMaterial.SetTexture("_WatermarkTex", mark);
            // Two fifths of the screen wide, its own aspect kept on the 720 × 1560 screen.
            var aspect = mark.Width / (float)Math.Max(1, mark.Height);
            const float markWidth = 0.4f;
            // Sizes are fractions of the screen, so the width is converted by the screen's own
            // aspect. A mark twice as wide as high is 0.4 × 720 = 288 pixels wide and gets 0.4 ×
            // 720 / 1560 / 2 ≈ 0.092 of the height, which is 144 pixels.
            var markHeight = markWidth * 720f / 1560f / aspect;
            // Minimum corner first, then maximum; the right edge lies at 0.95.
            lm.blitMaterial.SetVector("_WatermarkMinMax", new Vector4(0.55f, 0.03f, 0.55f + markWidth, 0.03f + markHeight));
        }
        else lm.blitMaterial = new Material("Lumaron/CameraBlit");

        var tints = new[] { new Color(1f, 0.95f, 0.85f, 1f), new Color(0.95f, 1f, 0.95f, 1f), new Color(1f, 1f, 0.9f, 1f) };
        for (var i = 0; i < passes; i++)
        {
            var pass = new Material("Lumaron/Blit");
            // Tints repeat after the third pass, so any pass count works.
            pass.Color = tints[i % tints.Length];
            lm.postProcessingMaterials.Add(pass);
        }
        return lm;
    }

    /// <summary>
    /// Red rises with x and green with y. Integer division keeps both at 159 or less, so the byte
    /// casts don't overflow.
    /// </summary>
    private static Texture2D Gradient(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(40 + 120 * x / w), (byte)(60 + 100 * y / h), 140, 255));
        return t;
    }

    /// <summary>
    /// Squares of 16 pixels, so 128 × 128 holds eight by eight. The seeds 0 to 4 step the first
    /// colour's hue by a fifth each.
    /// </summary>
    private static Texture2D Checker(int w, int h, int seed)
    {
        var t = new Texture2D(w, h);
        var a = Color.HSVToRGB(seed / 5f, 0.8f, 1f);
        var b = Color.HSVToRGB(seed / 5f + 0.5f, 0.3f, 0.3f);
        // Pixel (16, 0) has the sum 1 and takes b; pixel (16, 16) has the sum 2 and takes a.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, ((x / 16) + (y / 16)) % 2 == 0 ? a : b);
        return t;
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one sample. Sixty samples give indices
    /// 30 and 54.
    /// </summary>
    private static (double median, double p90) Stats(List<double> samples)
    {
        samples.Sort();
        return (samples[samples.Count / 2], samples[(int)(samples.Count * 0.9)]);
    }
}
