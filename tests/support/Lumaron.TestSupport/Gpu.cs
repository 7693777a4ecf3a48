using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

using Xunit;

namespace Lumaron.TestSupport;

/// <summary>A test that needs real OpenGL: skipped, with the reason, when no X display can be opened.</summary>
public sealed class GpuFactAttribute : FactAttribute
{
    private static readonly Lazy<string> NoDisplay = new(() =>
        GraphicsDevice.CanOpenXDisplay(Environment.GetEnvironmentVariable("DISPLAY"), out var error) ? null : error);

    public GpuFactAttribute()
    {
        if (NoDisplay.Value != null) Skip = $"needs OpenGL on an X display: {NoDisplay.Value}";
    }
}

/// <summary>
/// One thread that owns the GL context. xunit moves a collection's tests between threads, and a
/// GL context answers only on the thread that made it, so all GL work is sent here.
/// </summary>
public sealed class GlThread : IDisposable
{
    private readonly BlockingCollection<Action> _work = new();
    private readonly Thread _thread;

    public GlThread()
    {
        _thread = new Thread(() => { foreach (var a in _work.GetConsumingEnumerable()) a(); })
        {
            IsBackground = true,
            Name = "GL",
        };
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
        _openError = _gl.Run(() => GraphicsDevice.TryOpenWindow(64, 64, "Lumaron tests", hidden: true, out var e) ? null : e);
    }

    /// <summary>Runs GL work on the GL thread.</summary>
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
