/*
 * Switches back and forth between two equal scenes and measures how soon the new one starts. A
 * marker object in each scene stamps the frame and time into static fields, which the loop reads
 * after the step that follows each request.
 */
using System.Diagnostics;

namespace Lumaron.Bench;

/// <summary>Time and frames from a load request to the new scene's OnStarted, between two small scenes.</summary>
public static class SceneSwitchBench
{
    /// <summary>
    /// Each new scene's marker overwrites these stamps, so they must be read before the next
    /// switch.
    /// </summary>
    private sealed class Marker : Behaviour
    {
        public static long StartedFrame;
        public static long StartedTicks;
        protected override void OnStarted() { StartedFrame = Lumaron.Engine.Core.Time.FrameCount; StartedTicks = Stopwatch.GetTimestamp(); }
    }

    public static void Run()
    {
        using var engine = new EngineRuntime();
        engine.Time.FixedDelta = 1f / 60;
        void Small(Scene s)
        {
            for (var i = 0; i < 50; i++) new SceneObject($"o{i}");
            new SceneObject("marker").AddComponent<Marker>();
        }
        engine.Scenes.AddToBuild("A", Small);
        engine.Scenes.AddToBuild("B", Small);
        // Scene A is running before the loop, so the first request, for B, is a real switch.
        engine.Scenes.LoadScene(0);
        engine.Steps(5);

        const int switches = 500;
        var frameLag = new List<long>();
        var micros = new List<double>();
        for (var i = 0; i < switches; i++)
        {
            var requestFrame = engine.Time.FrameCount;
            var t0 = Stopwatch.GetTimestamp();
            engine.Scenes.LoadScene(i % 2 == 0 ? "B" : "A");
            engine.Step();
            frameLag.Add(Marker.StartedFrame - requestFrame);
            // Ends at the marker's stamp, so the rest of that step isn't counted.
            micros.Add(Stopwatch.GetElapsedTime(t0, Marker.StartedTicks).TotalMicroseconds);
            // An untimed step separates one switch from the next request.
            engine.Step();
        }
        micros.Sort();
        Console.WriteLine($"switches: {switches}; frames from request to OnStarted: min {frameLag.Min()}, max {frameLag.Max()}");
        Console.WriteLine($"request → OnStarted: median {micros[switches / 2]:F1} µs, p99 {micros[switches * 99 / 100]:F1} µs");
        Console.WriteLine($"goal OnStarted within the frame after the request: {(frameLag.Max() == 1 ? "met" : "NOT met")}");
    }
}
