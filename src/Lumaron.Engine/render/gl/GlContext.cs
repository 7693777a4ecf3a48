#nullable enable

using System.Collections.Concurrent;
using RL = Raylib_cs;

namespace Lumaron.Engine.Render.Gl;

/// <summary>
/// The window's OpenGL context, from the opening of the window to its closing. raylib allows one
/// window per process, so this is the one piece of render state the process shares: every engine
/// whose frame thread owns the context draws on it through its own <see cref="GlRenderDevice"/>.
///
/// What is here because GL keeps it per context, not per engine: the thread that owns the context,
/// its epoch, the framebuffer bound now (with the window frame and the scissor that go with it), the
/// disposal queue, the compiled shader programs and the devices drawing on it (closed with it).
/// Everything an engine makes (GPU copies, fonts, pass buffers, caches) is its device's.
/// </summary>
internal sealed class GlContext
{
    private static volatile GlContext? _open;
    private static long _epoch;

    /// <summary>The open context, or null.</summary>
    internal static GlContext? Open => _open;

    /// <summary>
    /// Bumped whenever a context opens or closes: GPU names cached with an older epoch belong to a
    /// context that is gone (forget them, never delete them).
    /// </summary>
    internal static long Epoch => Interlocked.Read(ref _epoch);

    /// <summary>The open context when the calling thread owns it; null otherwise.</summary>
    internal static GlContext? Here => _open is { } c && c.IsHere ? c : null;

    private readonly ConcurrentQueue<(long epoch, Action free)> _pendingFrees = new();
    private readonly object _gate = new();
    private readonly List<GlRenderDevice> _devices = new();
    private readonly HashSet<Shader> _programs = new(ReferenceEqualityComparer.Instance);
    private volatile bool _closed;

    private GlContext(int thread, long epoch)
    {
        Thread = thread;
        OwnEpoch = epoch;
        Detached = new GlRenderDevice(this);
    }

    /// <summary>The epoch this context opened in; its GL names are freed only while it is current.</summary>
    internal long OwnEpoch { get; }

    /// <summary>The thread that opened the window and owns the context.</summary>
    internal int Thread { get; }

    /// <summary>True while the context is open and the calling thread owns it: GL calls are safe.</summary>
    internal bool IsHere => !_closed && Environment.CurrentManagedThreadId == Thread;

    internal bool IsClosed => _closed;

    /// <summary>The device for draws made without an engine on the context's thread (tools, tests).</summary>
    internal GlRenderDevice Detached { get; }

    // --- state GL keeps per context ---------------------------------------------------------

    /// <summary>What GL draws into now; null is the window's framebuffer.</summary>
    internal RenderTarget? Bound;

    /// <summary>Between the window frame's begin and end: with no target active, draws go to the window.</summary>
    internal bool InWindowFrame;

    /// <summary>A scissor rectangle is set on the bound target.</summary>
    internal bool Clipping;

    /// <summary>Marks the context as the one open (called once the window exists).</summary>
    internal static GlContext Opened(int thread)
    {
        var context = new GlContext(thread, Interlocked.Increment(ref _epoch));
        _open = context;
        return context;
    }

    /// <summary>A new device for an engine whose frame thread owns this context.</summary>
    internal GlRenderDevice CreateDevice()
    {
        var device = new GlRenderDevice(this);
        lock (_gate) _devices.Add(device);
        return device;
    }

    internal void Forget(GlRenderDevice device)
    {
        lock (_gate) _devices.Remove(device);
    }

    internal GlRenderDevice[] Devices()
    {
        lock (_gate) return _devices.Append(Detached).ToArray();
    }

    /// <summary>GPU copies alive now on every device of the context, for tests that prove releases free GPU memory.</summary>
    internal int GpuObjectCount => Devices().Sum(d => d.GpuObjectCount);

    // --- lifetime of GL names -----------------------------------------------------------------

    /// <summary>
    /// Frees a GPU object of context <paramref name="epoch"/>: now on the context's thread, on its
    /// next frame from any other thread, never once that context is gone.
    /// </summary>
    internal static void Release(long epoch, Action free)
    {
        var c = _open;
        if (c == null || c._closed || epoch != Epoch) return;
        if (c.IsHere) free();
        else c._pendingFrees.Enqueue((epoch, free));
    }

    /// <summary>Drains the disposal queue (context thread).</summary>
    internal void RunPendingFrees()
    {
        if (_pendingFrees.IsEmpty) return;
        var epoch = Epoch;
        while (_pendingFrees.TryDequeue(out var item))
            if (item.epoch == epoch) item.free();
    }

    /// <summary>A linked program lives as long as the context; programs are shared by its devices (a linked program never changes).</summary>
    internal void TrackProgram(Shader s)
    {
        lock (_gate) _programs.Add(s);
    }

    /// <summary>Closes the context: every device releases its GPU copies, programs are forgotten, then the window goes.</summary>
    internal void Close()
    {
        if (InWindowFrame)
        {
            InWindowFrame = false;
            RL.Raylib.EndDrawing();
        }
        Detached.Bind(null);
        RunPendingFrees();
        foreach (var d in Devices()) d.ReleaseAll();
        lock (_gate)
        {
            foreach (var s in _programs) s.ForgetProgram(delete: false);
            _programs.Clear();
            _devices.Clear();
        }
        RL.Raylib.CloseWindow();
        Interlocked.Increment(ref _epoch);
        _pendingFrees.Clear();
        _closed = true;
        _open = null;
    }
}
