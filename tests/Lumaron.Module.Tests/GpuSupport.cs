using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Lumaron.Engine;

namespace Lumaron.Module.Tests;

// A copy of the engine tests' GL helpers (those are not visible from here).

/// <summary>A test that needs real OpenGL: skipped, with the reason, when no X display is set.</summary>
public sealed class GpuFactAttribute : FactAttribute
{
    public GpuFactAttribute()
    {
        if (string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "needs OpenGL on an X display: DISPLAY is not set (run under xvfb-run)";
    }
}

/// <summary>One thread that owns the GL context; all GL work of the tests is sent to it.</summary>
public sealed class GlThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public GlThread()
    {
        _thread = new Thread(() => { foreach (var a in _work.GetConsumingEnumerable()) a(); }) { IsBackground = true, Name = "GL" };
        _thread.Start();
    }

    public T Run<T>(Func<T> work)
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

    public void Run(Action work) => Run<object>(() => { work(); return null; });

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join();
    }
}

/// <summary>The test process's one hidden window, opened on its GL thread.</summary>
public sealed class GpuFixture : IDisposable
{
    private readonly GlThread _gl = new();
    private readonly string _openError;

    public GpuFixture()
    {
        _openError = _gl.Run(() => GraphicsDevice.TryOpenWindow(64, 64, "Lumaron module tests", hidden: true, out var e) ? null : e);
    }

    public void Run(Action work)
    {
        Assert.True(_openError == null, $"the test window did not open: {_openError}");
        _gl.Run(work);
    }

    public void Dispose()
    {
        _gl.Run(GraphicsDevice.Close);
        _gl.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture>
{
    public const string Name = "GPU";
}

public static class Pixels
{
    /// <summary>The pixel at (x, y) of RGBA bytes, rows bottom-first.</summary>
    public static Color32 At(byte[] rgba, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return new Color32(rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    public static void Near(Color32 expected, Color32 actual, int tolerance = 1, string where = "")
    {
        var ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance
            && Math.Abs(expected.b - actual.b) <= tolerance && Math.Abs(expected.a - actual.a) <= tolerance;
        Assert.True(ok, $"expected {expected}, got {actual} {where}");
    }
}
