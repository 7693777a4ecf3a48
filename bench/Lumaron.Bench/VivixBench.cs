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
/// layers); with the plain camera background instead of the relighting one; and the four material
/// updates of the lighting timed on their own on the frame thread. Each variant gives wall time and
/// the process's CPU time per frame (the software rasteriser's threads included: on a loaded machine
/// the CPU time moves less than the wall time). The first frame of each variant is saved as a picture.
/// Goal: whole frame under 16.7 ms.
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
            BenchKit.RestartAvatarClock(c._vivix);
            var camera = (VivixCamera)c.cameraScript;
            var bloom = camera._bloom;
            var lighting = c._lightingController;

            var background = c.cameraMain.Object.GetComponent<Lumaron.Platform.AR.ARCameraBackground>();
            var composite = camera._compositeCamera;
            // Each variant takes something away (and puts it back); its cost is the whole frame's
            // median less its own. They take turns block by block, so load changes touch all alike.
            var variants = new List<Variant>
            {
                new("whole frame", () => { }, () => { }),
                new("without the layer quads", () => { foreach (var q in c._vivixPlanes) q.SetActive(false); }, () => { foreach (var q in c._vivixPlanes) q.SetActive(true); }),
                new("without bloom", () => camera._bloom = null, () => camera._bloom = bloom),
                new("without the compositing camera", () => camera._compositeCamera = null, () => camera._compositeCamera = composite),
                new("plain camera background", () => background.UseCustomMaterial = false, () => background.UseCustomMaterial = true),
                new("without the relit surfaces", () => Surfaces(c, false), () => Surfaces(c, true)),
            };
            for (var r = 0; r < Rounds; r++)
                foreach (var v in variants)
                {
                    v.Apply();
                    TimeBlock(app, v);
                    if (r == 0) GraphicsDevice.SaveDisplayPng(Path.Combine(BenchKit.PictureFolder(), $"vivix-{v.Name.Replace(' ', '-')}.png"));
                    v.Undo();
                }

            var sw = Stopwatch.StartNew();
            for (var i = 0; i < MaterialCalls; i++) lighting.WriteMaterials();
            var materialsUs = sw.Elapsed.TotalMilliseconds * 1000.0 / MaterialCalls;

            var w = BenchKit.Stats(variants[0].Wall);
            var wCpu = BenchKit.Stats(variants[0].Cpu).median;
            Console.WriteLine($"Vivix 720×1560, avatar {number} ({layers} layers, {lighting._lights.Count} lights), bloom {bloom.Iterations} levels; {Rounds} rounds of {Block} frames per variant, GPU finished every frame; {BenchKit.Load()}");
            Console.WriteLine($"  whole frame: median {w.median:F2} ms, p90 {w.p90:F2} ms, CPU {wCpu:F1} ms per frame (goal < 16.7 ms: {(w.median < 16.7 ? "met" : "NOT met")})");
            var parts = new[] { "layer draw", "bloom", "compositing camera", "relighting", "relit surfaces" };
            for (var i = 1; i < variants.Count; i++)
            {
                var v = BenchKit.Stats(variants[i].Wall);
                var cpu = BenchKit.Stats(variants[i].Cpu).median;
                Console.WriteLine($"  {variants[i].Name + ":",-32} median {v.median:F2} ms, CPU {cpu:F1} ms → {parts[i - 1]} {w.median - v.median:F2} ms ({wCpu - cpu:F1} ms CPU)");
            }
            Console.WriteLine($"  four material updates: {materialsUs:F1} µs per frame (CPU, frame thread)");
            Console.WriteLine($"  pictures of the variants: {BenchKit.PictureFolder()}");
        }
        finally
        {
            GraphicsDevice.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private sealed record Variant(string Name, Action Apply, Action Undo)
    {
        public readonly List<double> Wall = new(), Cpu = new();
    }

    /// <summary>Shows or hides the reconstructed meshes and planes the lighting relights.</summary>
    private static void Surfaces(VivixController c, bool on)
    {
        var l = c._lightingController;
        foreach (var r in EngineRuntime.Current.Scenes.FindAll<MeshRenderer>())
            if (r.SharedMaterial == l._environmentMaterial || r.SharedMaterial == l._planeMaterial) r.Enabled = on;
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

    private static void TimeBlock(LumaronApp app, Variant v)
    {
        Frame(app);
        var sw = new Stopwatch();
        for (var f = 0; f < Block; f++)
        {
            var cpu0 = BenchKit.ProcessCpuMs();
            sw.Restart();
            Frame(app);
            v.Wall.Add(sw.Elapsed.TotalMilliseconds);
            v.Cpu.Add(BenchKit.ProcessCpuMs() - cpu0);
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
