using System.Diagnostics;
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.TestSupport;

namespace Lumaron.Bench;

/// <summary>
/// One packing step of the circle packer with N live circles on a floor-like sheet, candidates
/// arriving at the sprout scene's default 200 per second (60 steps per second) and the oldest
/// retired to hold N, against the all-pairs packer fed the same circles in the same run; both must
/// end with the same circles and radii. Goal at 1000 circles: at most 0.5 ms per step and at least
/// 10 times faster than all pairs.
/// </summary>
public static class CirclePackerBench
{
    private const float Dt = 1f / 60, PerSecond = 200;

    public static void Run()
    {
        Measure(250); // warm-up: the first sizes would otherwise carry the compiler's time
        Console.WriteLine("live circles | packer median / p90 (ms) | all pairs median (ms) | ratio");
        foreach (var n in new[] { 250, 500, 1000, 2000, 4000 })
        {
            var (real, real90, naive, same) = Measure(n);
            Console.WriteLine($"{n,12} | {real,8:F4} / {real90:F4}        | {naive,10:F3}            | {naive / real,6:F1}×{(same ? "" : "  RESULTS DIFFER")}");
            if (n == 1000)
                Console.WriteLine($"goal ≤ 0.5 ms and ≥ 10× at 1000: {(real <= 0.5 && naive / real >= 10 ? "met" : "NOT met")}");
        }
    }

    private static (double median, double p90, double naiveMedian, bool same) Measure(int live)
    {
        // The sheet is big enough that the packer holds `live` circles with room for newcomers.
        var side = MathF.Sqrt(live * 0.02f);
        var rnd = new Random(live);
        var packer = new LMCirclePacker();
        var naive = new NaiveCirclePacker();
        var pairs = new Dictionary<LMCirclePacker.Circle, NaiveCirclePacker.Circle>();
        var queued = new List<(LMCirclePacker.Circle, NaiveCirclePacker.Circle)>();
        var ours = new List<double>();
        var theirs = new List<double>();
        var sw = new Stopwatch();
        var carry = 0f;
        var warm = 0;
        for (var step = 0; ; step++)
        {
            var filling = packer.circles.Count < live && warm == 0;
            carry += filling ? 40 : PerSecond * Dt;
            for (; carry >= 1; carry--)
            {
                var pos = new Vector3((float)rnd.NextDouble() * side, 0, (float)rnd.NextDouble() * side);
                queued.Add((packer.AddCircle(pos, 0.02f, 0.1f, 0.01f, 0.001f), naive.AddCircle(pos, 0.02f, 0.1f, 0.01f, 0.001f)));
            }
            while (packer.circles.Count > live)
            {
                var oldest = packer.circles[0];
                packer.RemoveCircle(oldest);
                naive.RemoveCircle(pairs[oldest]);
            }
            sw.Restart();
            packer.Update(Dt, false);
            var t = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            naive.Update(Dt);
            var tn = sw.Elapsed.TotalMilliseconds;
            foreach (var (r, nv) in queued) pairs[r] = nv;
            queued.Clear();
            if (!filling) warm++;
            if (warm > 60) { ours.Add(t); theirs.Add(tn); }
            if (ours.Count == 300 || step > 20000) break;
        }
        var same = packer.circles.Count == naive.circles.Count;
        for (var i = 0; same && i < packer.circles.Count; i++)
            same = ReferenceEquals(pairs[packer.circles[i]], naive.circles[i]) && packer.circles[i].radius == naive.circles[i].radius;
        ours.Sort();
        theirs.Sort();
        return (ours[ours.Count / 2], ours[ours.Count * 9 / 10], theirs[theirs.Count / 2], same);
    }
}
