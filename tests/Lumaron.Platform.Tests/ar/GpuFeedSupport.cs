using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Lumaron.Engine;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Platform.Tests.AR;

// A copy of the engine tests' GL helpers (those are not visible from here).

/// <summary>A test that needs real OpenGL: skipped when no X display is set.</summary>
public sealed class GpuFeedFactAttribute : FactAttribute
{
    public GpuFeedFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(System.Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs OpenGL on an X display: DISPLAY is not set (run under xvfb-run)";
    }
}

/// <summary>
/// The hidden window of the GPU feed tests, on a thread that owns its GL context (a GL context
/// answers only on the thread that made it). Also points the shader library at the content shaders.
/// </summary>
public sealed class GpuFeedFixture : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;
    private readonly string _openError;

    public GpuFeedFixture()
    {
        _thread = new Thread(() => { foreach (var a in _work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "GL" };
        _thread.Start();
        ShaderLibrary.AddSearchDirectory(ContentFolder("shaders"));
        _openError = RunOnGl(() => GraphicsDevice.TryOpenWindow(64, 64, "Lumaron GPU feed tests", hidden: true, out var e) ? null : e);
    }

    /// <summary>A folder of src/Lumaron.Content, found above the test's output folder.</summary>
    public static string ContentFolder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Lumaron.Content", name);
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException($"src/Lumaron.Content/{name} not found above {AppContext.BaseDirectory}");
    }

    public void Run(Action work)
    {
        Assert.True(_openError == null, $"the test window did not open: {_openError}");
        RunOnGl<object>(() => { work(); return null; });
    }

    private T RunOnGl<T>(Func<T> work)
    {
        T result = default;
        ExceptionDispatchInfo error = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = work(); }
            catch (Exception ex) { error = ExceptionDispatchInfo.Capture(ex); }
            finally { done.Set(); }
        });
        done.Wait();
        error?.Throw();
        return result;
    }

    public void Dispose()
    {
        if (_openError == null) RunOnGl<object>(() => { GraphicsDevice.Close(); return null; });
        _work.CompleteAdding();
        _thread.Join();
    }
}

/// <summary>
/// raylib allows one window per process, and other collections of this project open theirs, so
/// this one runs on its own, after the collections that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GpuFeedCollection : ICollectionFixture<GpuFeedFixture>
{
    public const string Name = "GPU feed";
}

/// <summary>Reading a feed: pixels of a render target, rows bottom-first.</summary>
internal sealed class FeedPixels
{
    public readonly int Width, Height;
    public readonly byte[] Rgba;

    public FeedPixels(RenderTarget target)
    {
        Width = target.Width;
        Height = target.Height;
        Rgba = target.ReadPixels();
    }

    /// <summary>The pixel at (x, y) from the lower-left corner.</summary>
    public Color32 At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
    }

    /// <summary>The pixel under a viewport point (0..1 from the lower-left).</summary>
    public Color32 AtViewport(Vector2 v) =>
        At(Math.Clamp((int)(v.x * Width), 0, Width - 1), Math.Clamp((int)(v.y * Height), 0, Height - 1));

    public static int Distance(Color32 a, Color32 b) => Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b)));
}

/// <summary>A simulated device's world with the GPU feed installed, screen kept small so tests stay quick.</summary>
internal static class GpuFeedWorld
{
    public static ARWorld Create(string environment, IDictionary<string, byte[]> files = null, int width = 120, int height = 260)
    {
        var w = new ARWorld(environment, files: files);
        w.Engine.Screen.Width = width;
        w.Engine.Screen.Height = height;
        return w;
    }

    /// <summary>The default room of the content project (its pictures are the committed ones).</summary>
    public static SimulatedDevice DefaultRoom(EngineRuntime engine) =>
        SimulatedDevice.Install(engine, SimEnvironment.Load(Path.Combine(GpuFeedFixture.ContentFolder("environments"), "default.json")), new DeviceProfile());
}
