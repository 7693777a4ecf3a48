/*
 * Measures what the engine's frame loop adds to one OnFrame call. Run first times an engine with
 * no scene, then one holding 10,000 counters, and divides the difference by the number of
 * counters. The same count of virtual calls over a plain array gives the yardstick. The loops run
 * one after another on the calling thread, after a warm-up, and the figures go to the console.
 */
using System.Diagnostics;

namespace Lumaron.Bench;

/// <summary>Cost of one OnFrame call through the engine's frame loop, against a plain loop of virtual calls.</summary>
public static class FrameLoopBench
{
    private sealed class Counter : Behaviour
    {
        public long Ticks;
        protected override void OnFrame() => Ticks++;
    }

    private abstract class Plain { public abstract void Tick(); }
    private sealed class PlainCounter : Plain { public long Ticks; public override void Tick() => Ticks++; }

    public static void Run()
    {
        const int n = 10_000, frames = 2_000;
        using var engine = new EngineRuntime();
        engine.Time.FixedDelta = 1f / 60;
        engine.Scenes.AddToBuild("Bench", _ =>
        {
            for (var i = 0; i < n; i++) new SceneObject($"o{i}").AddComponent<Counter>();
        });
        engine.Scenes.LoadScene(0);
        engine.Steps(10); // load, start, warm up

        // The frame with nothing else in it: its fixed cost is measured separately and subtracted.
        using var empty = new EngineRuntime();
        empty.Time.FixedDelta = 1f / 60;
        empty.Steps(10);
        var sw = Stopwatch.StartNew();
        for (var f = 0; f < frames; f++) empty.Step();
        var emptyFrame = sw.Elapsed.TotalNanoseconds / frames;

        sw.Restart();
        for (var f = 0; f < frames; f++) engine.Step();
        var frame = sw.Elapsed.TotalNanoseconds / frames;
        engine.MakeCurrent();

        var plain = new Plain[n];
        for (var i = 0; i < n; i++) plain[i] = new PlainCounter();
        // Ten untimed passes, like the ten steps given to both engines, keep first-call costs out
        // of the timed loop.
        for (var w = 0; w < 10; w++) foreach (var p in plain) p.Tick();
        sw.Restart();
        for (var f = 0; f < frames; f++)
            for (var i = 0; i < plain.Length; i++) plain[i].Tick();
        var plainFrame = sw.Elapsed.TotalNanoseconds / frames;

        // For example, a frame of 250,000 ns less an empty frame of 10,000 ns leaves 240,000 ns,
        // or 24 ns for each of the 10,000 behaviours.
        var perHook = (frame - emptyFrame) / n;
        var perPlain = plainFrame / n;
        Console.WriteLine($"behaviours: {n}, frames: {frames}");
        Console.WriteLine($"engine frame: {frame / 1e6:F3} ms (empty frame {emptyFrame / 1e3:F1} µs)");
        Console.WriteLine($"per OnFrame call: {perHook:F2} ns; plain virtual call: {perPlain:F2} ns; ratio {perHook / perPlain:F2}");
        Console.WriteLine($"goal under 30 ns per OnFrame call: {(perHook < 30 ? "met" : "NOT met")}");
    }
}
