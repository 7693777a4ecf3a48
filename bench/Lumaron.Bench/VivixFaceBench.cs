using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Platform.AR;

namespace Lumaron.Bench;

/// <summary>
/// The "VivixFace" frame at 720 × 1560 on one emulated platform (468- or 1220-vertex face), the
/// front camera seeing the user's face, the avatar that shows the most trait groups of the rig, bloom
/// on. Side by side, block by block: the whole frame; the frame with the rig hidden (the rig's draw is
/// the difference); the frame without bloom. Then the forehead rebuild of one face update timed on
/// the live tracked face. Goals: whole frame under 16.7 ms; the rebuild under 0.2 ms at 1220 vertices.
/// </summary>
public static class VivixFaceBench
{
    private const int Settle = 180, Rounds = 6, Block = 30, Rebuilds = 2000;

    // One platform a run: in three runs that measured both in one process, the second app's frame
    // was the slower one whichever platform went first (16 ms against 24 to 42 ms), so each figure
    // gets a process of its own.
    public static void RunAndroid() => RunPlatform(RuntimePlatform.Android);
    public static void RunIos() => RunPlatform(RuntimePlatform.IPhonePlayer);

    private static void RunPlatform(RuntimePlatform platform)
    {
        if (!GraphicsDevice.TryOpenWindow(64, 64, "Lumaron vivix face bench", hidden: true, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("lumaron-bench-vivixface").FullName;
        try
        {
            using var app = new LumaronApp(new AppOptions
            {
                Platform = platform, FixedDelta = 1f / 60, ScreenWidth = 720, ScreenHeight = 1560,
                DataDir = Path.Combine(dir, "data"), CacheDir = Path.Combine(dir, "cache"),
            });
            app.Engine.Log.MinimumLevel = LogLevel.Error;
            app.Step();
            app.LoadScene("{\"sceneName\":\"VivixFace\"}");
            for (var i = 0; i < 60; i++) { FileRequest.WaitForBackground(app.Engine, TimeSpan.FromSeconds(30)); Frame(app); }
            var c = (VivixFaceController)LMHostBridge.Instance.currentController;
            var (number, groups) = MostGroups(c);
            app.Engine.MakeCurrent();
            MessageDelivery.Send("LMHostBridge", "NativeMessage", $"{{\"messageID\":\"vivix_pfp_id\",\"valueInt\":{number}}}");
            for (var i = 0; i < Settle; i++) { FileRequest.WaitForBackground(app.Engine, TimeSpan.FromSeconds(10)); Frame(app); }
            var camera = (VivixCamera)c.cameraScript;
            var bloom = camera._bloom;
            var rig = c._arFaceRoot;

            var whole = new List<double>();
            var noRig = new List<double>();
            var noBloom = new List<double>();
            for (var r = 0; r < Rounds; r++)
            {
                TimeBlock(app, whole);
                if (rig != null)
                {
                    rig.SetActive(false);
                    TimeBlock(app, noRig);
                    rig.SetActive(true);
                }
                camera._bloom = null;
                TimeBlock(app, noBloom);
                camera._bloom = bloom;
            }

            // The rebuild the face's update runs, on the live face (its own mesh, its holder).
            var face = c._faceManager.Trackables.FirstOrDefault();
            var forehead = face?.Object.GetComponentInChildren<ProceduralForehead>();
            var rebuild = new List<double>();
            if (forehead != null)
            {
                var sw = new Stopwatch();
                for (var i = 0; i < Rebuilds; i++)
                {
                    sw.Restart();
                    forehead.Frankenstein();
                    rebuild.Add(sw.Elapsed.TotalMilliseconds);
                }
            }

            var w = BenchKit.Stats(whole);
            var nr = BenchKit.Stats(noRig);
            var nb = BenchKit.Stats(noBloom);
            var fb = BenchKit.Stats(rebuild);
            var vertices = face?.Vertices.Count ?? 0;
            Console.WriteLine($"VivixFace 720×1560 on {platform} ({vertices}-vertex face), avatar {number} ({groups} trait groups shown), bloom {bloom.Iterations} levels; {Rounds} rounds of {Block} frames per variant, GPU finished every frame; {BenchKit.Load()}");
            Console.WriteLine($"  whole frame:     median {w.median:F2} ms, p90 {w.p90:F2} ms (goal < 16.7 ms: {(w.median < 16.7 ? "met" : "NOT met")})");
            if (rig != null) Console.WriteLine($"  rig hidden:      median {nr.median:F2} ms → rig draw {w.median - nr.median:F2} ms");
            else Console.WriteLine("  no rig loaded (no bundle for this platform folder)");
            Console.WriteLine($"  without bloom:   median {nb.median:F2} ms → bloom {w.median - nb.median:F2} ms");
            if (forehead != null)
                Console.WriteLine($"  forehead rebuild on the live face: median {fb.median:F4} ms, p90 {fb.p90:F4} ms ({Rebuilds} rebuilds; goal < 0.2 ms at 1220 vertices)");
            else Console.WriteLine("  no tracked face: forehead not timed");
        }
        finally
        {
            GraphicsDevice.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The avatar number whose traits have the most groups in the rig.</summary>
    private static (int number, int groups) MostGroups(VivixFaceController c)
    {
        var best = (number: 0, groups: 0);
        foreach (var entry in c._vivixBase.Data)
        {
            var n = entry.traits.Count(t => c._meshes.ContainsKey((t.name ?? "").Replace(" ", "")));
            if (n > best.groups) best = (entry.objkt.index + 1, n);
        }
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
        app.Step();
        RecordingBench.Present();
        Graphics.WaitForGpu();
    }
}
