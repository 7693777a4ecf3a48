using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Platform.AR;

namespace Lumaron.Bench;

/// <summary>
/// The "VivixFace" frame at 720 × 1560 on one emulated platform (468- or 1220-vertex face), the
/// front camera seeing the user's face, the avatar that shows the most trait groups of the rig, bloom
/// on. Side by side, block by block, round by round: the whole frame, and the frame without one of
/// its parts each (the trait groups, bloom, the background plane, the back plane, the frame, the face
/// mesh, the human stencil, the dimming of the camera picture): a part's cost is the whole frame's
/// median less its own. Each variant gives wall time and the process's CPU time per frame (the
/// software rasteriser's threads included: on a loaded machine the CPU time moves less than the wall
/// time); the first frame of each is saved as a picture. Then the forehead rebuild of one face update
/// timed on the live tracked face. Goals: whole frame under 16.7 ms; the rebuild under 0.2 ms at 1220
/// vertices.
/// </summary>
public static class VivixFaceBench
{
    private const int Settle = 180, Rounds = 6, Block = 30, Rebuilds = 2000;

    // One platform a run. Three runs that measured both in one process found the second app's frame
    // slower whichever platform went first (16 ms against 24 to 42 ms, under load 15 to 45); the
    // two-apps benchmark later measured a second app at the same CPU per frame as the first, its
    // wall time following the machine's load.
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
            BenchKit.RestartAvatarClock(c._vivixBase);
            var camera = (VivixCamera)c.cameraScript;
            var bloom = camera._bloom;
            var rig = c._arFaceRoot;

            var background = c.cameraMain.Object.GetComponent<ARCameraBackground>();
            var faceRenderers = FaceRenderers(c);
            var traitRenderers = TraitRenderers(c);
            List<MeshRenderer> Drawing(Material m) => EngineRuntime.Current.Scenes.FindAll<MeshRenderer>().Where(r => m != null && r.SharedMaterials.Contains(m)).ToList();
            var plane = Drawing(c._backgroundGridMaterial);
            var backPlane = Drawing(c._backAnimationMaterial);
            var frame = Drawing(c._frameMaterial);
            // Each variant takes something away (and puts it back); its cost is the whole frame's
            // median less its own. They take turns block by block, so load changes touch all alike.
            var variants = new List<Variant>
            {
                new("whole frame", "", () => { }, () => { }),
                new("trait groups hidden", "trait groups", () => Activate(traitRenderers, false), () => Activate(traitRenderers, true)),
                new("without bloom", "bloom", () => camera._bloom = null, () => camera._bloom = bloom),
                new("without the background plane", "background plane", () => Enable(plane, false), () => Enable(plane, true)),
                new("without the back plane", "back plane", () => Activate(backPlane, false), () => Activate(backPlane, true)),
                new("without the frame", "frame", () => Enable(frame, false), () => Enable(frame, true)),
                new("without the face mesh", "face mesh", () => Enable(faceRenderers, false), () => Enable(faceRenderers, true)),
                new("without the human stencil", "stencil", () => c._occlusion.Enabled = false, () => c._occlusion.Enabled = true),
                new("plain camera background", "dimming", () => background.UseCustomMaterial = false, () => background.UseCustomMaterial = true),
            };
            for (var r = 0; r < Rounds; r++)
                foreach (var v in variants)
                {
                    v.Apply();
                    TimeBlock(app, v);
                    if (r == 0) GraphicsDevice.SaveDisplayPng(Path.Combine(BenchKit.PictureFolder(), $"vivix-face-{PlatformName(platform)}-{v.Name.Replace(' ', '-').Replace(",", "")}.png"));
                    v.Undo();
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

            var w = BenchKit.Stats(variants[0].Wall);
            var wCpu = BenchKit.Stats(variants[0].Cpu).median;
            var fb = BenchKit.Stats(rebuild);
            var vertices = face?.Vertices.Count ?? 0;
            Console.WriteLine($"VivixFace 720×1560 on {platform} ({vertices}-vertex face), avatar {number} ({groups} trait groups shown), bloom {bloom.Iterations} levels; {Rounds} rounds of {Block} frames per variant, GPU finished every frame; {BenchKit.Load()}");
            Console.WriteLine($"  whole frame: median {w.median:F2} ms, p90 {w.p90:F2} ms, CPU {wCpu:F1} ms per frame (goal < 16.7 ms: {(w.median < 16.7 ? "met" : "NOT met")})");
            if (rig == null) Console.WriteLine("  no rig loaded (no bundle for this platform folder)");
            for (var i = 1; i < variants.Count; i++)
            {
                var v = BenchKit.Stats(variants[i].Wall);
                var cpu = BenchKit.Stats(variants[i].Cpu).median;
                Console.WriteLine($"  {variants[i].Name + ":",-40} median {v.median:F2} ms, CPU {cpu:F1} ms → {variants[i].Part} {w.median - v.median:F2} ms ({wCpu - cpu:F1} ms CPU)");
            }
            if (forehead != null)
                Console.WriteLine($"  forehead rebuild on the live face: median {fb.median:F4} ms, p90 {fb.p90:F4} ms ({Rebuilds} rebuilds; goal < 0.2 ms at 1220 vertices)");
            else Console.WriteLine("  no tracked face: forehead not timed");
            Console.WriteLine($"  pictures of the variants: {BenchKit.PictureFolder()}");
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

    private sealed record Variant(string Name, string Part, Action Apply, Action Undo)
    {
        public readonly List<double> Wall = new(), Cpu = new();
    }

    private static string PlatformName(RuntimePlatform p) => p == RuntimePlatform.IPhonePlayer ? "ios" : "android";

    /// <summary>The renderers of the shown trait groups (lines, shells, animated parts).</summary>
    private static List<MeshRenderer> TraitRenderers(VivixFaceController c) =>
        c._meshes.Values.SelectMany(l => l).Where(o => o.ActiveSelf).SelectMany(o => o.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).ToList();

    /// <summary>The renderers drawing the tracked face and its forehead band.</summary>
    private static List<MeshRenderer> FaceRenderers(VivixFaceController c) =>
        EngineRuntime.Current.Scenes.FindAll<MeshRenderer>().Where(r => r.SharedMaterial == c._faceTattooMaterial).ToList();

    private static void Enable(List<MeshRenderer> renderers, bool on)
    {
        foreach (var r in renderers) r.Enabled = on;
    }

    // The controller switches the animated parts' and the back plane's renderers on and off itself
    // every frame (by whether their layer's picture is there), so those are taken away by their objects.
    private static void Activate(List<MeshRenderer> renderers, bool on)
    {
        foreach (var r in renderers) r.Object.SetActive(on);
    }

    private static void TimeBlock(LumaronApp app, Variant v) => BenchKit.TimeFrames(() => Frame(app), Block, v.Wall, v.Cpu);

    private static void Frame(LumaronApp app)
    {
        app.Step();
        RecordingBench.Present();
        Graphics.WaitForGpu();
    }
}
