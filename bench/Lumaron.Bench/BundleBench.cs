/*
 * Generates a bundle in memory, writes it to a temporary folder and loads it through one running
 * engine, stepping and timing each frame by hand. Run measures an idle frame first, then one cold
 * load and a series of warm ones, and prints the figures against the goal. Once performs a single
 * load and sorts its frames into waiting and building ones. It then releases everything and checks
 * the engine's resource total, so that each load starts from the same state as the one before.
 * MakeBundle and Once are tied by the template name "Show".
 */
using System.Diagnostics;

namespace Lumaron.Bench;

/// <summary>
/// A bundle of 10,000 triangles and four 1024² textures: time from the request to the template
/// being ready, and the longest frame spent while it loads (goal: no frame over 4 ms).
/// </summary>
public static class BundleBench
{
    private const int Runs = 10;
    /// <summary>
    /// Compared with the longest building frame of the cold and warm loads together. Waiting frames
    /// are printed but do not count towards the goal.
    /// </summary>
    private const double FrameGoalMs = 4.0;

    public static void Run()
    {
        var dir = Directory.CreateTempSubdirectory("lumaron-bundle-bench");
        try
        {
            var path = Path.Combine(dir.FullName, "bench.bundle");
            var bytes = MakeBundle();
            File.WriteAllBytes(path, bytes);
            Console.WriteLine($"bundle: {bytes.Length / 1024} KiB, 10000 triangles in 4 sub-meshes, 4 textures 1024x1024, 4 materials, 1 + 32 objects");

            using var engine = new EngineRuntime();
            engine.Time.FixedDelta = 1f / 60;
            engine.Scenes.AddToBuild("S", _ => { });
            engine.Scenes.LoadScene(0);
            // A few steps are taken before the idle measurement so that the scene's first frames
            // are not averaged into it.
            engine.Steps(3);
            var idle = IdleFrameMs(engine);

            // Must come before the warm loads: only the first load in the process pays for
            // compiling the loading code.
            var cold = Once(engine, path);
            // ToList runs the loads here, one after another. Left as a lazy query, every Median
            // and Max below would load the bundle ten times again.
            var warm = Enumerable.Range(0, Runs).Select(_ => Once(engine, path)).ToList();
            // Takes the upper of the two middle values when the count is even: with 10 loads it is
            // l[5], the sixth smallest.
            double Median(IEnumerable<double> xs) { var l = xs.OrderBy(x => x).ToList(); return l[l.Count / 2]; }

            Console.WriteLine($"idle frame: {idle:F3} ms; frame budget for building: {BundleRequest.FrameBudget.TotalMilliseconds} ms");
            Console.WriteLine($"cold (first) load: request → template ready {cold.ReadyMs:F1} ms over {cold.Frames} frames; " +
                $"building took {cold.BuildFrames} frames, longest {cold.MaxBuildFrameMs:F2} ms; longest waiting frame {cold.MaxOtherFrameMs:F2} ms");
            Console.WriteLine($"warm loads ({Runs}): request → template ready median {Median(warm.Select(w => w.ReadyMs)):F1} ms, max {warm.Max(w => w.ReadyMs):F1} ms");
            Console.WriteLine($"warm loads ({Runs}): building frames median {Median(warm.Select(w => (double)w.BuildFrames)):F0}, " +
                $"longest building frame median {Median(warm.Select(w => w.MaxBuildFrameMs)):F2} ms, max {warm.Max(w => w.MaxBuildFrameMs):F2} ms");
            Console.WriteLine($"warm loads ({Runs}): longest waiting frame (background decoding, GC) median {Median(warm.Select(w => w.MaxOtherFrameMs)):F2} ms, max {warm.Max(w => w.MaxOtherFrameMs):F2} ms");
            var worst = Math.Max(cold.MaxBuildFrameMs, warm.Max(w => w.MaxBuildFrameMs));
            Console.WriteLine($"goal no frame spends over {FrameGoalMs} ms on the bundle: {(worst <= FrameGoalMs ? "met" : "NOT met")} (worst building frame {worst:F2} ms)");
        }
        finally { dir.Delete(true); }
    }

    /// <summary>
    /// Gives the mean of 200 steps run back to back, with no sleeping between them as there is in
    /// Once, so a single slow frame is spread over the result.
    /// </summary>
    private static double IdleFrameMs(EngineRuntime engine)
    {
        var t = Stopwatch.GetTimestamp();
        engine.Steps(200);
        return Stopwatch.GetElapsedTime(t).TotalMilliseconds / 200;
    }

    /// <summary>
    /// ReadyMs is wall time including the sleeps between frames, while the two maxima cover only
    /// the work inside a frame. Frames counts both kinds, so the waiting frames are Frames -
    /// BuildFrames. A maximum stays 0 if no frame of its kind occurred.
    /// </summary>
    private readonly record struct Load(double ReadyMs, int Frames, double MaxBuildFrameMs, int BuildFrames, double MaxOtherFrameMs);

    /// <summary>
    /// One load, frames 1 ms apart until the template is ready; then everything is released. Build
    /// frames are those after the background part finished, where the frame thread makes the objects;
    /// the others only wait (their time is the process's, e.g. GC pauses caused by the decoding).
    /// </summary>
    private static Load Once(EngineRuntime engine, string path)
    {
        // Taken before the request exists, as the level the total must return to after the
        // release.
        var before = engine.Resources.Total;
        var t0 = Stopwatch.GetTimestamp();
        var request = BundleRequest.Get("file://" + path);
        request.Send();
        double maxBuild = 0, maxOther = 0;
        int frames = 0, buildFrames = 0;
        ObjectTemplate template = null;
        while (template == null)
        {
            var f = Stopwatch.GetTimestamp();
            engine.Step();
            // The file request's own flag: set in the frame whose start completes the background part.
            var building = ((FileRequest)request).IsDone;
            // Looked up inside the timed part, so the last frame's time includes LoadTemplate. A
            // missing bundle or a null template throws, which ends the benchmark instead of
            // recording a failed load as a fast one.
            if (request.IsDone)
                template = request.Bundle?.LoadTemplate("Show") ?? throw new InvalidOperationException($"bundle did not load: {request.Error}");
            var ms = Stopwatch.GetElapsedTime(f).TotalMilliseconds;
            if (building) { maxBuild = Math.Max(maxBuild, ms); buildFrames++; }
            else maxOther = Math.Max(maxOther, ms);
            frames++;
            // Lies outside the frame's own time but inside ReadyMs: a load over 20 frames sleeps
            // 19 times, which adds at least about 19 ms.
            if (template == null) Thread.Sleep(1);
        }
        var ready = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;

        // The ready time is already taken, so none of the release is measured. The total is
        // compared only after the unload, the dispose, the sweep for unused resources and one more
        // step.
        request.Bundle.Unload(keepLoadedObjects: false);
        request.Dispose();
        engine.UnloadUnusedResources();
        engine.Step();
        if (engine.Resources.Total != before) throw new InvalidOperationException("the bundle's resources were not all released");
        return new Load(ready, frames, maxBuild, buildFrames, maxOther);
    }

    /// <summary>
    /// Meshes, textures and materials refer to each other by name, so "grid", "tex0" to "tex3" and
    /// "mat0" to "mat3" must stay the same wherever they are used below.
    /// </summary>
    private static byte[] MakeBundle()
    {
        // A 100 × 50 grid of quads: 10,000 triangles, split into four sub-meshes.
        const int cols = 100, rows = 50;
        var positions = new Vector3[(cols + 1) * (rows + 1)];
        var normals = new Vector3[positions.Length];
        var uv = new Vector2[positions.Length];
        for (var y = 0; y <= rows; y++)
            for (var x = 0; x <= cols; x++)
            {
                // Row by row with cols + 1 vertices in each: the last one, x = 100 and y = 50,
                // gets 50 * 101 + 100 = 5150, the end of the 5151 vertices.
                var i = y * (cols + 1) + x;
                positions[i] = new Vector3(x * 0.02f, y * 0.02f, MathF.Sin(x * 0.3f) * 0.05f);
                normals[i] = new Vector3(0, 0, -1);
                uv[i] = new Vector2((float)x / cols, (float)y / rows);
            }
        var subs = Enumerable.Range(0, 4).Select(_ => new List<int>()).ToArray();
        for (var y = 0; y < rows; y++)
            for (var x = 0; x < cols; x++)
            {
                // The corners of one quad: for x = 0, y = 0 they are a = 0, b = 1, c = 101, d =
                // 102, giving the triangles 0, 101, 1 and 101, 102, 1. The loops stop one short of
                // the last row and column because c and b reach into the next.
                int a = y * (cols + 1) + x, b = a + 1, c = a + cols + 1, d = c + 1;
                // Integer division cuts the grid into four vertical strips: x 0 to 24 gives 0, 25
                // gives 1, 99 gives 3. Each strip has 25 × 50 quads, or 2500 triangles.
                var s = subs[x * 4 / cols];
                s.AddRange(new[] { a, c, b, c, d, b });
            }
        var mesh = new BundleMeshData { Positions = positions, Normals = normals, Uv = uv, SubMeshes = subs.Select(s => s.ToArray()).ToList() };

        var writer = new BundleWriter().AddMesh("grid", mesh);
        // The fixed seed keeps the grain, and so the texture data to be decoded, the same from run
        // to run.
        var rng = new Random(5);
        for (var t = 0; t < 4; t++)
        {
            const int size = 1024;
            var px = new byte[size * size * 4];
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var i = (y * size + x) * 4;
                    // Smooth bands with a little grain: compresses like a real texture, not like noise.
                    px[i] = (byte)((x + t * 40) & 0xFF);
                    px[i + 1] = (byte)((y * 3 + t * 17) & 0xFF);
                    // The shifted part reaches 1023 >> 2 = 255, so with grain of up to 7 the sum
                    // can pass a byte and the cast wraps it: 262 becomes 6.
                    px[i + 2] = (byte)(((x ^ y) >> 2) + rng.Next(8));
                    px[i + 3] = 255;
                }
            writer.AddTexture($"tex{t}", size, size, px);
            writer.AddMaterial($"mat{t}", new BundleMaterialDesc { Shader = "Lumaron/Lit", Textures = { ["_MainTex"] = $"tex{t}" }, Floats = { ["_Glossiness"] = 0.5f } });
        }
        var root = new BundleNode
        {
            Name = "Show",
            Components =
            {
                new BundleComponentDesc("MeshFilter", "{\"mesh\":\"grid\"}"),
                new BundleComponentDesc("MeshRenderer", "{\"materials\":[\"mat0\",\"mat1\",\"mat2\",\"mat3\"]}"),
                new BundleComponentDesc("MeshCollider"),
            },
        };
        // The children sit one unit apart along X and bring no mesh, so they add objects and
        // colliders to the building work but no geometry to decode.
        for (var i = 0; i < 32; i++)
            root.Children.Add(new BundleNode
            {
                Name = $"Part{i}",
                Position = new Vector3(i, 0, 0),
                Components = { new BundleComponentDesc("BoxCollider", "{\"size\":[0.5,0.5,0.5]}") },
            });
        writer.AddTemplate(root);
        return writer.ToBytes();
    }
}
