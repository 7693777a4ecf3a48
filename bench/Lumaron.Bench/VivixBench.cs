using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Engine;
using Lumaron.Module;

namespace Lumaron.Bench;

/// <summary>
/// The "Vivix" frame at 720 × 1560 with the collection's largest avatar (most layers), bloom and
/// lighting on, the phone still in the default room looking at it. Side by side, block by block:
/// the whole frame; the frame without the avatar's layer quads (their draw is the difference); the
/// frame without bloom (the bloom's cost); without the compositing camera (its second draw of the
/// layers and the blend); with the plain camera background instead of the relighting one; and the
/// four material updates of the lighting timed on their own on the frame thread. Goal: whole frame
/// under 16.7 ms.
/// </summary>
public static class VivixBench
{
    private const int Settle = 240, Rounds = 6, Block = 30, MaterialCalls = 2000;

    public static void Run()
    {
        if (!GraphicsDevice.TryOpenWindow(64, 64, "Lumaron vivix bench", hidden: true, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("lumaron-bench-vivix").FullName;
        try
        {
            using var app = new LumaronApp(new AppOptions
            {
                FixedDelta = 1f / 60, ScreenWidth = 720, ScreenHeight = 1560,
                DataDir = Path.Combine(dir, "data"), CacheDir = Path.Combine(dir, "cache"),
            });
            app.Engine.Log.MinimumLevel = LogLevel.Error;
            app.Step();
            app.LoadScene("{\"sceneName\":\"Vivix\"}");
            for (var i = 0; i < 30; i++) { FileRequest.WaitForBackground(app.Engine, TimeSpan.FromSeconds(30)); Frame(app); }
            var c = (VivixController)LMHostBridge.Instance.currentController;
            var (number, layers) = Largest(c._vivix);
            app.Engine.MakeCurrent();
            MessageDelivery.Send("LMHostBridge", "NativeMessage", $"{{\"messageID\":\"vivix_pfp_id\",\"valueInt\":{number}}}");
            for (var i = 0; i < Settle; i++) { FileRequest.WaitForBackground(app.Engine, TimeSpan.FromSeconds(10)); Frame(app); }
            var camera = (VivixCamera)c.cameraScript;
            var bloom = camera._bloom;
            var lighting = c._lightingController;

            var whole = new List<double>();
            var noLayers = new List<double>();
            var noBloom = new List<double>();
            var noComposite = new List<double>();
            var plainBackground = new List<double>();
            var background = c.cameraMain.Object.GetComponent<Lumaron.Platform.AR.ARCameraBackground>();
            var composite = camera._compositeCamera;
            for (var r = 0; r < Rounds; r++)
            {
                TimeBlock(app, whole);
                foreach (var q in c._vivixPlanes) q.SetActive(false);
                TimeBlock(app, noLayers);
                foreach (var q in c._vivixPlanes) q.SetActive(true);
                camera._bloom = null;
                TimeBlock(app, noBloom);
                camera._bloom = bloom;
                camera._compositeCamera = null;
                composite.Enabled = false;
                TimeBlock(app, noComposite);
                camera._compositeCamera = composite;
                composite.Enabled = true;
                background.UseCustomMaterial = false;
                TimeBlock(app, plainBackground);
                background.UseCustomMaterial = true;
            }

            var sw = Stopwatch.StartNew();
            for (var i = 0; i < MaterialCalls; i++) lighting.WriteMaterials();
            var materialsUs = sw.Elapsed.TotalMilliseconds * 1000.0 / MaterialCalls;

            var w = BenchKit.Stats(whole);
            var nl = BenchKit.Stats(noLayers);
            var nb = BenchKit.Stats(noBloom);
            var nc = BenchKit.Stats(noComposite);
            var pb = BenchKit.Stats(plainBackground);
            Console.WriteLine($"Vivix 720×1560, avatar {number} ({layers} layers, {lighting._lights.Count} lights), bloom {bloom.Iterations} levels; {Rounds} rounds of {Block} frames per variant, GPU finished every frame; {BenchKit.Load()}");
            Console.WriteLine($"  whole frame:            median {w.median:F2} ms, p90 {w.p90:F2} ms (goal < 16.7 ms: {(w.median < 16.7 ? "met" : "NOT met")})");
            Console.WriteLine($"  without the layer quads: median {nl.median:F2} ms → layer draw {w.median - nl.median:F2} ms");
            Console.WriteLine($"  without bloom:           median {nb.median:F2} ms → bloom {w.median - nb.median:F2} ms");
            Console.WriteLine($"  without the compositing camera: median {nc.median:F2} ms → compositing {w.median - nc.median:F2} ms");
            Console.WriteLine($"  plain camera background: median {pb.median:F2} ms → relighting {w.median - pb.median:F2} ms");
            Console.WriteLine($"  four material updates:   {materialsUs:F1} µs per frame (CPU, frame thread)");
        }
        finally
        {
            GraphicsDevice.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The avatar number with the most layers.</summary>
    private static (int number, int layers) Largest(VivixBase v)
    {
        var best = (number: 0, layers: 0);
        foreach (var entry in v.Data)
        {
            var n = entry.objkt.index + 1;
            v.SetAvatarByObjktName(n);
            if (v.avatar.layers.Count > best.layers) best = (n, v.avatar.layers.Count);
        }
        v.SetAvatarByObjktName(0);
        return best;
    }

    private static void TimeBlock(LumaronApp app, List<double> times)
    {
        Frame(app);
        var sw = new Stopwatch();
        for (var f = 0; f < Block; f++)
        {
            sw.Restart();
            Frame(app);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
    }

    private static void Frame(LumaronApp app)
    {
        app.Device.SetPose(new Vector3(0f, 1.4f, -1f), new Vector3(18f, 0f, 0f));
        app.Step();
        RecordingBench.Present();
        Graphics.WaitForGpu();
    }
}
