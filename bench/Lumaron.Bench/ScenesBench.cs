using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Engine;
using RL = Raylib_cs;

namespace Lumaron.Bench;

/// <summary>
/// Every scene of the module's build list, each in its own program, at 720 × 1560 and 1080 × 2340,
/// with the phone still and moving (a pose step every frame along a sweep of the default room),
/// beside the bare-GL limit at the same size: clear, a full-screen background and a copy to the
/// display, drawn with raylib alone and nearest filtering. Every frame is stepped, shown in the
/// window as the program shows it, and the GPU finished; the variants take turns block by block,
/// round by round, so load changes touch them all alike. Reported: median and p90 frame time, CPU
/// ms per frame (every thread of the process, the GL driver's rasteriser included) and each
/// median's ratio to the limit's. A scene joins by being in the build list.
/// Goal: every scene moving at 1080 × 2340 with p90 ≤ 16.7 ms.
/// </summary>
public static class ScenesBench
{
    private const int Settle = 300, Rounds = 5, Block = 24;

    /// <summary>`LUMARON_BENCH_WIDTH=1080` measures only that size; unset, both.</summary>
    private static readonly int OnlyWidth = int.TryParse(System.Environment.GetEnvironmentVariable("LUMARON_BENCH_WIDTH"), out var w) ? w : 0;

    public static void Run()
    {
        if (!GraphicsDevice.TryOpenWindow(64, 64, "Lumaron scenes bench", hidden: true, out var error))
        {
            Console.WriteLine($"skipped: {error}");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("lumaron-bench-scenes").FullName;
        try
        {
            foreach (var (w, h) in new[] { (720, 1560), (1080, 2340) })
                if (OnlyWidth == 0 || OnlyWidth == w) RunSize(w, h, dir);
        }
        finally
        {
            GraphicsDevice.Close();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>The scene names of the build list, in its order.</summary>
    public static IReadOnlyList<string> SceneNames(EngineRuntime engine) =>
        engine.Scenes.BuildList.Select(d => Path.GetFileNameWithoutExtension(d.Path)).ToList();

    private sealed class Subject
    {
        public string Name;
        public LumaronApp App;
        public int Sweep;
        public readonly List<double> Still = new(), Moving = new(), StillCpu = new(), MovingCpu = new();
    }

    private static void RunSize(int width, int height, string dir)
    {
        var subjects = new List<Subject>();
        try
        {
            var options = () => new AppOptions
            {
                FixedDelta = 1f / 60, ScreenWidth = width, ScreenHeight = height,
                DataDir = Path.Combine(dir, "data"), CacheDir = Path.Combine(dir, "cache"),
            };
            // LUMARON_BENCH_SCENES=A,B measures only those scenes (beside the limit).
            var only = System.Environment.GetEnvironmentVariable("LUMARON_BENCH_SCENES")?.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            using (var probe = new LumaronApp(options()))
                foreach (var name in SceneNames(probe.Engine))
                    if (only == null || only.Length == 0 || only.Contains(name)) subjects.Add(new Subject { Name = name });
            foreach (var s in subjects)
            {
                s.App = new LumaronApp(options());
                s.App.Engine.Log.MinimumLevel = LogLevel.Error;
                s.App.Step();
                s.App.LoadScene($"{{\"sceneName\":\"{s.Name}\"}}");
                // Files load off the frame thread; the sweep lets the floor scenes find planes and place their content.
                for (var i = 0; i < Settle; i++)
                {
                    FileRequest.WaitForBackground(s.App.Engine, TimeSpan.FromSeconds(10));
                    Frame(s, moving: true);
                }
            }
            using var bare = new BareFrame(width, height);
            var bareTimes = new List<double>();
            var bareCpu = new List<double>();
            for (var r = 0; r < Rounds; r++)
            {
                // Each round starts at another subject, so none always follows the same one.
                for (var k = 0; k <= subjects.Count; k++)
                {
                    var i = (k + r) % (subjects.Count + 1);
                    if (i == subjects.Count)
                    {
                        TimeBlock(bare.Frame, bareTimes, bareCpu);
                        continue;
                    }
                    var s = subjects[i];
                    TimeBlock(() => Frame(s, moving: false), s.Still, s.StillCpu);
                    TimeBlock(() => Frame(s, moving: true), s.Moving, s.MovingCpu);
                }
            }

            var limit = BenchKit.Stats(bareTimes);
            Console.WriteLine($"{width}×{height}: {Rounds} rounds of {Block} frames per variant, GPU finished every frame; {BenchKit.Load()}");
            Console.WriteLine($"  bare-GL limit (clear + background + display copy): median {limit.median:F2} ms, p90 {limit.p90:F2} ms, CPU {BenchKit.Stats(bareCpu).median:F1} ms per frame");
            Console.WriteLine($"  {"scene",-24} {"still: median",13} {"p90",6} {"CPU",6} {"× limit",8}   {"moving: median",14} {"p90",6} {"CPU",6} {"× limit",8}");
            foreach (var s in subjects)
            {
                var still = BenchKit.Stats(s.Still);
                var moving = BenchKit.Stats(s.Moving);
                Console.WriteLine($"  {s.Name,-24} {still.median,13:F2} {still.p90,6:F2} {BenchKit.Stats(s.StillCpu).median,6:F1} {still.median / limit.median,8:F2}"
                                  + $"   {moving.median,14:F2} {moving.p90,6:F2} {BenchKit.Stats(s.MovingCpu).median,6:F1} {moving.median / limit.median,8:F2}");
            }
            if (width == 1080)
            {
                var over = subjects.Where(s => BenchKit.Stats(s.Moving).p90 > 16.7).Select(s => s.Name).ToList();
                Console.WriteLine($"  goal p90 ≤ 16.7 ms moving at 1080×2340: {(over.Count == 0 ? "met by every scene" : "NOT met by " + string.Join(", ", over))}");
            }
        }
        finally
        {
            foreach (var s in subjects)
            {
                if (s.App == null) continue;
                s.App.Engine.MakeCurrent();
                s.App.Dispose();
            }
        }
    }

    private static void TimeBlock(Action frame, List<double> times, List<double> cpu)
    {
        // One frame first, not counted: the previous block's last GPU work is done and the switch is paid.
        frame();
        var cpu0 = BenchKit.ProcessCpuMs();
        var sw = new Stopwatch();
        for (var f = 0; f < Block; f++)
        {
            sw.Restart();
            frame();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        cpu.Add((BenchKit.ProcessCpuMs() - cpu0) / Block);
    }

    /// <summary>One frame of a subject: the pose (the same one while still, the next one along the sweep while moving), step, present, finish.</summary>
    private static void Frame(Subject s, bool moving)
    {
        if (moving) s.Sweep++;
        var f = s.Sweep;
        // Turning slowly round the room, looking down at the floor and up at the walls.
        s.App.Device.SetPose(new Vector3(0.3f * MathF.Sin(f * 0.01f), 1.4f, -0.5f), new Vector3(25 + 20 * MathF.Sin(f * 0.02f), f * 0.4f, 0));
        s.App.Step();
        RecordingBench.Present();
        Graphics.WaitForGpu();
    }

    /// <summary>
    /// The least a composed frame can cost here: a screen-sized target cleared (colour and depth), a
    /// screen-sized background copied into it and the result copied to a display-sized target,
    /// nearest-sampled, with raylib alone; then shown in the window and finished like the scenes.
    /// </summary>
    internal sealed class BareFrame : IDisposable
    {
        private readonly int _w, _h;
        private RL.RenderTexture2D _screen, _display, _background;

        public BareFrame(int width, int height)
        {
            _w = width;
            _h = height;
            // Drawn inside a window frame, so the engine has nothing of its own bound meanwhile.
            GraphicsDevice.BeginWindowFrame(Color.Black);
            _screen = RL.Raylib.LoadRenderTexture(width, height);
            _display = RL.Raylib.LoadRenderTexture(width, height);
            _background = RL.Raylib.LoadRenderTexture(width, height);
            foreach (var t in new[] { _screen, _display, _background }) RL.Raylib.SetTextureFilter(t.Texture, RL.TextureFilter.Point);
            RL.Raylib.BeginTextureMode(_background);
            RL.Raylib.DrawRectangleGradientV(0, 0, width, height, new RL.Color(40, 60, 140, 255), new RL.Color(160, 160, 140, 255));
            RL.Raylib.EndTextureMode();
            GraphicsDevice.EndWindowFrame();
        }

        public void Frame()
        {
            GraphicsDevice.BeginWindowFrame(Color.Black);
            var whole = new RL.Rectangle(0, 0, _w, -_h);
            RL.Raylib.BeginTextureMode(_screen);
            RL.Raylib.ClearBackground(RL.Color.Black);
            RL.Raylib.DrawTextureRec(_background.Texture, whole, System.Numerics.Vector2.Zero, RL.Color.White);
            RL.Raylib.EndTextureMode();
            RL.Raylib.BeginTextureMode(_display);
            // Mirrored, as the compositor's last pass may be.
            RL.Raylib.DrawTextureRec(_screen.Texture, new RL.Rectangle(0, 0, -_w, -_h), System.Numerics.Vector2.Zero, RL.Color.White);
            RL.Raylib.EndTextureMode();
            RL.Raylib.DrawTexturePro(_display.Texture, new RL.Rectangle(0, 0, _w, -_h),
                new RL.Rectangle(0, 0, GraphicsDevice.WindowWidth, GraphicsDevice.WindowHeight), System.Numerics.Vector2.Zero, 0, RL.Color.White);
            GraphicsDevice.EndWindowFrame();
            Graphics.WaitForGpu();
        }

        public void Dispose()
        {
            RL.Raylib.UnloadRenderTexture(_screen);
            RL.Raylib.UnloadRenderTexture(_display);
            RL.Raylib.UnloadRenderTexture(_background);
        }
    }
}
