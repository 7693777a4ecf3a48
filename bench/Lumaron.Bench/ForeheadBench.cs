using System.Diagnostics;
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Platform.AR;

namespace Lumaron.Bench;

/// <summary>
/// The forehead rebuild of one face update (band grown, combined with the face mesh, bounds and
/// normals) for both face layouts, the face's vertices moving a little every update as tracking does.
/// Goal for the 1220-vertex mesh: under 0.2 ms.
/// </summary>
public static class ForeheadBench
{
    public static void Run()
    {
        Console.WriteLine($"load: {BenchKit.Load()}");
        Console.WriteLine("layout | rebuild median / p90 (ms)");
        foreach (var layout in new[] { FaceMeshLayout.Compact, FaceMeshLayout.Detailed })
        {
            var (median, p90) = Measure(layout);
            Console.WriteLine($"{layout.VertexCount,6} | {median,8:F4} / {p90:F4}");
            if (layout == FaceMeshLayout.Detailed)
                Console.WriteLine($"goal < 0.2 ms at 1220 vertices: {(median < 0.2 ? "met" : "NOT met")}");
        }
    }

    private static (double, double) Measure(FaceMeshLayout layout)
    {
        using var engine = new EngineRuntime();
        var face = new Mesh { Vertices = layout.Vertices, Uv = layout.Uv, Triangles = layout.Triangles };
        var faceObject = new SceneObject("face");
        faceObject.AddComponent<MeshFilter>().SharedMesh = face;
        faceObject.AddComponent<MeshRenderer>();
        var holder = new SceneObject("forehead");
        var forehead = holder.AddComponent<ProceduralForehead>();
        forehead._faceMesh = faceObject.GetComponent<MeshFilter>();
        forehead._foreheadMesh = holder.AddComponent<MeshFilter>();
        forehead._foreheadYDecay = 0.995f;

        var rest = layout.Vertices;
        var moved = new Vector3[rest.Length];
        var samples = new List<double>();
        var sw = new Stopwatch();
        for (var i = 0; i < 3000; i++)
        {
            var s = 1f + 0.01f * MathF.Sin(i * 0.1f);
            for (var v = 0; v < rest.Length; v++) moved[v] = rest[v] * s;
            face.Vertices = moved; // the face's own update, not timed
            sw.Restart();
            forehead.Frankenstein();
            sw.Stop();
            if (i >= 500) samples.Add(sw.Elapsed.TotalMilliseconds);
        }
        return BenchKit.Stats(samples);
    }
}
