using RL = Raylib_cs;
using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render.Gl;

namespace Lumaron.Engine.Render;

/// <summary>
/// The native window and its OpenGL 3.3 context, through raylib, and the GPU side of render
/// targets and textures.
///
/// The device belongs to the thread that opened it: GL contexts are per thread, so on every other
/// thread <see cref="IsOpen"/> is false and code there runs headless (CPU-side state works, GPU
/// work is skipped or reports that there is no graphics device).
///
/// Where drawing goes: the top of <see cref="RenderTarget"/>'s active stack; with nothing pushed,
/// the <see cref="Display"/> (the emulated phone screen), except between
/// <see cref="BeginWindowFrame"/> and <see cref="EndWindowFrame"/>, where it is the window itself.
/// 2D coordinates are pixels with the origin at the top-left of the target.
///
/// raylib traps this layer handles, and code drawing with raylib directly must too:
/// render targets read back bottom row first (GL order); its default alpha blend multiplies alpha
/// by itself in render targets, so draws use separate colour and alpha factors; uniforms are not
/// batched, so <see cref="Flush"/> between draws that change them; sampler uniforms must be set
/// after the shader pass has begun.
/// </summary>
public static partial class GraphicsDevice
{
    public const int DefaultDisplayWidth = 720;
    public const int DefaultDisplayHeight = 1560;

    private static volatile bool _open;
    private static int _thread = -1;
    private static bool _inWindowFrame;
    // What GL draws into now; null is the window's framebuffer.
    private static RenderTarget _bound;
    private static GlRenderDevice _window;
    [ThreadStatic] private static RenderTarget _display;

    /// <summary>
    /// True when the calling thread's engine draws on the GPU: its device is the window's and the
    /// thread owns the window's GL context. Without an engine, true when the thread owns the context.
    /// </summary>
    public static bool IsOpen => Current.DrawsPixels;

    /// <summary>The device of the calling thread's engine (see <see cref="RenderDevice"/>).</summary>
    public static RenderDevice Current => EngineRuntime.Current?.Graphics ?? DeviceOf(Environment.CurrentManagedThreadId);

    /// <summary>The window's device while a window is open and belongs to <paramref name="thread"/>; the headless one otherwise.</summary>
    public static RenderDevice DeviceOf(int thread) => _window is { IsOpen: true } w && w.Thread == thread ? w : RenderDevice.Headless;

    /// <summary>True when a window is open and the calling thread owns its GL context (whatever device the engine draws with).</summary>
    public static bool HasWindow => ContextHere;

    // GL calls are safe here: releases and window work go by this, draws by the engine's device.
    private static bool ContextHere => _open && Environment.CurrentManagedThreadId == _thread;

    /// <summary>
    /// Opens the window. False, with the reason in <paramref name="error"/>, when no X display can
    /// be reached, libX11 is missing, GL cannot be initialised or a window is already open
    /// (raylib allows one per process). Hidden windows (tests, tools) skip vsync and resizing.
    /// </summary>
    public static bool TryOpenWindow(int width, int height, string title, bool hidden, out string error)
    {
        if (_open)
        {
            error = "a window is already open (raylib allows one per process)";
            return false;
        }
        if (width <= 0 || height <= 0)
        {
            error = $"window size must be positive, not {width}×{height}";
            return false;
        }
        // The probe connection stays open until raylib has its own: were it the server's only
        // client, closing it first would reset the server just as raylib connects, and raylib
        // crashes when its connection fails.
        var probe = ConnectX(Environment.GetEnvironmentVariable("DISPLAY"), out error);
        if (probe == IntPtr.Zero) return false;
        try
        {
            RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
            // No MSAA: render targets are single-sampled, and the window only shows them.
            RL.Raylib.SetConfigFlags(hidden
                ? RL.ConfigFlags.HiddenWindow
                : RL.ConfigFlags.ResizableWindow | RL.ConfigFlags.VSyncHint);
            RL.Raylib.InitWindow(width, height, title ?? "");
        }
        finally
        {
            Native.XCloseDisplay(probe);
        }
        if (!RL.Raylib.IsWindowReady())
        {
            error = "raylib could not create the window (an OpenGL 3.3 context is required)";
            return false;
        }
        // Escape is an input of the module (the phone's back key), not a quit key.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);

        _thread = Environment.CurrentManagedThreadId;
        _bound = null;
        _inWindowFrame = false;
        Interlocked.Increment(ref _contextEpoch);
        _window = new GlRenderDevice(_thread);
        _open = true;
        // rlgl remembers its blend mode across contexts and skips setting one it thinks is set:
        // switch away first so that a second window's context gets the blend too.
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        UseStraightAlphaBlend();
        error = null;
        return true;
    }

    /// <summary>Releases every GPU copy and closes the window. Render targets stay usable CPU-side and are made again on the next device.</summary>
    public static void Close()
    {
        if (!_open) return;
        if (!ContextHere) throw new InvalidOperationException("the window belongs to another thread; close it there");
        if (_inWindowFrame)
        {
            _inWindowFrame = false;
            RL.Raylib.EndDrawing();
        }
        Bind(null);
        RunPendingFrees();
        UnloadFonts();
        RenderTarget[] targets;
        Texture2D[] textures;
        lock (_gpuGate)
        {
            targets = _gpuTargets.ToArray();
            textures = _gpuTextures.Keys.ToArray();
        }
        foreach (var t in targets) ReleaseTarget(t);
        foreach (var t in textures) ReleaseGpuCopy(t);
        GpuLifetime.ContextClosing();
        RL.Raylib.CloseWindow();
        Interlocked.Increment(ref _contextEpoch);
        _pendingFrees.Clear();
        _window.MarkClosed();
        _window = null;
        _open = false;
        _thread = -1;
    }

    /// <summary>The error for a GPU operation asked for without a device on this thread.</summary>
    internal static InvalidOperationException NoDevice(string operation) => new(!_open
        ? $"{operation}: no graphics device (headless: no window is open)"
        : ContextHere
            ? $"{operation}: no graphics device (this engine draws headless)"
            : $"{operation}: no graphics device on this thread (the window's GL context belongs to another thread)");

    // --- the display ------------------------------------------------------------------------

    /// <summary>
    /// The emulated phone screen, sized like the current engine's screen (720 × 1560 without one).
    /// Cameras and the debug GUI draw into it; the desktop shows it scaled in the window. It is
    /// made again when the screen size changes.
    /// </summary>
    public static RenderTarget Display
    {
        get
        {
            var screen = EngineRuntime.Current?.Screen;
            var w = Math.Max(1, screen?.Width ?? DefaultDisplayWidth);
            var h = Math.Max(1, screen?.Height ?? DefaultDisplayHeight);
            var d = _display;
            if (d == null || d.IsDestroyed || d.Width != w || d.Height != h)
            {
                if (d != null && !d.IsDestroyed) EngineObject.DestroyImmediate(d);
                d = _display = new RenderTarget(w, h, 24) { Name = "Display" };
            }
            return d;
        }
    }

    /// <summary>Writes the display, upright, as a PNG file.</summary>
    public static void SaveDisplayPng(string path)
    {
        if (!IsOpen) throw NoDevice("SaveDisplayPng");
        Display.SavePng(path);
    }

    // --- the window frame -------------------------------------------------------------------

    /// <summary>Starts a frame of the window itself and clears it; until <see cref="EndWindowFrame"/> drawing with no active target goes to the window.</summary>
    public static void BeginWindowFrame(Color clear)
    {
        if (!ContextHere || _inWindowFrame) return;
        RunPendingFrees();
        Bind(null);
        RL.Raylib.BeginDrawing();
        _inWindowFrame = true;
        ClearBound(clear, Native.GlColorBufferBit | Native.GlDepthBufferBit);
    }

    /// <summary>Presents the window and polls its events (input, resizing).</summary>
    public static void EndWindowFrame()
    {
        if (!ContextHere || !_inWindowFrame) return;
        Bind(null);
        _inWindowFrame = false;
        RL.Raylib.EndDrawing();
    }

    public static bool WindowCloseRequested => ContextHere && RL.Raylib.WindowShouldClose();

    /// <summary>
    /// The open window's input, buffered between frames (see <see cref="Lumaron.Engine.Window.WindowInput"/>).
    /// <paramref name="rawButtons"/> reads the mouse buttons as the X server reports them, so no
    /// click is lost however long a frame takes. Dispose it before the window closes.
    /// </summary>
    public static Lumaron.Engine.Window.WindowInput OpenWindowInput(out IDisposable owner, bool rawButtons = true)
    {
        if (!ContextHere) throw NoDevice("OpenWindowInput");
        var events = new RaylibWindowEvents(rawButtons);
        owner = events;
        return new Lumaron.Engine.Window.WindowInput(events);
    }
    /// <summary>The desktop clipboard's text ("" without a window).</summary>
    public static string ClipboardText
    {
        get => ContextHere ? RL.Raylib.GetClipboardText_() ?? "" : "";
        set { if (ContextHere) RL.Raylib.SetClipboardText(value ?? ""); }
    }

    public static int WindowWidth => ContextHere ? RL.Raylib.GetScreenWidth() : 0;
    public static int WindowHeight => ContextHere ? RL.Raylib.GetScreenHeight() : 0;

    // --- binding ----------------------------------------------------------------------------

    /// <summary>
    /// Points GL at the active target (see the class remarks). The draw helpers call it; code
    /// drawing with raylib directly calls it first. False without a device or when the active
    /// target was destroyed.
    /// </summary>
    public static bool BindActiveTarget()
    {
        if (!IsOpen) return false;
        RunPendingFrees();
        return Bind(ResolveActive());
    }

    /// <summary>The target draws go to now; null is the window.</summary>
    internal static RenderTarget ResolveActive()
    {
        if (RenderTarget.TryPeekActive(out var top)) return top ?? Display;
        return _inWindowFrame ? null : Display;
    }

    private static bool Bind(RenderTarget target)
    {
        if (target != null && target.IsDestroyed)
        {
            WarnOnce("a destroyed render target is active; its draws are skipped");
            return false;
        }
        if (ReferenceEquals(target, _bound)) return true;
        // A clip rectangle belongs to the target it was set on.
        EndClip();
        if (_bound != null) RL.Raylib.EndTextureMode();
        _bound = null;
        if (target != null)
        {
            EnsureCreated(target);
            RL.Raylib.BeginTextureMode(target.Native);
            _bound = target;
        }
        UseStraightAlphaBlend();
        return true;
    }

    /// <summary>
    /// Colour: src·a + dst·(1−a); alpha: a + dst·(1−a). raylib's default applies the colour
    /// factors to alpha too, which leaves a² in render targets.
    /// </summary>
    internal static void UseStraightAlphaBlend()
    {
        RL.Rlgl.SetBlendFactorsSeparate(RL.Rlgl.SRC_ALPHA, RL.Rlgl.ONE_MINUS_SRC_ALPHA,
            RL.Rlgl.ONE, RL.Rlgl.ONE_MINUS_SRC_ALPHA, RL.Rlgl.FUNC_ADD, RL.Rlgl.FUNC_ADD);
        RL.Rlgl.SetBlendMode(RL.BlendMode.CustomSeparate);
    }

    /// <summary>Sends the batched draws to GL now (before changing uniforms, reading back, switching GL state by hand).</summary>
    public static void Flush()
    {
        if (IsOpen) RL.Rlgl.DrawRenderBatchActive();
    }

    // --- clearing ---------------------------------------------------------------------------

    /// <summary>Clears the active target's colour (and depth) buffer.</summary>
    public static void Clear(Color colour, bool depth = true)
    {
        if (!BindActiveTarget()) return;
        ClearBound(colour, Native.GlColorBufferBit | (depth ? Native.GlDepthBufferBit : 0));
    }

    private static void ClearBound(Color colour, uint mask)
    {
        // Pending draws were issued before the clear; they must not land on top of it.
        RL.Rlgl.DrawRenderBatchActive();
        Color32 c = colour;
        RL.Rlgl.ClearColor(c.r, c.g, c.b, c.a);
        ClearBuffers(mask);
    }

    /// <summary>Clears only the active target's depth buffer.</summary>
    public static void ClearDepth()
    {
        if (!BindActiveTarget()) return;
        RL.Rlgl.DrawRenderBatchActive();
        ClearBuffers(Native.GlDepthBufferBit);
    }

    private static bool _glClearMissing;

    private static void ClearBuffers(uint mask)
    {
        if (!_glClearMissing)
        {
            try { Native.GlClear(mask); return; }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _glClearMissing = true;
                WarnOnce("libGL.so.1 not found: clears always clear colour and depth together");
            }
        }
        RL.Rlgl.ClearScreenBuffers();
    }

    private static readonly HashSet<string> _warned = new();

    private static void WarnOnce(string message)
    {
        lock (_warned)
            if (!_warned.Add(message)) return;
        Log.Warning("graphics: " + message);
    }
}
