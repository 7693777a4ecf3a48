using RL = Raylib_cs;
using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render.Gl;

namespace Lumaron.Engine.Render;

/// <summary>
/// The native window and its OpenGL 3.3 context, through raylib, and the GPU side of render
/// targets and textures.
///
/// Every call acts on the device of the calling thread's engine (<see cref="Current"/>): its own GL
/// device on the window's context, or the headless one, which accepts every draw and draws nothing.
/// The context belongs to the thread that opened the window: GL contexts are per thread, so on every
/// other thread <see cref="IsOpen"/> is false and code there runs headless (CPU-side state works, GPU
/// work is skipped or reports that there is no graphics device). The window and its context are the
/// process's one shared piece (raylib allows one window, see <see cref="GlContext"/>).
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

    // The display of code running without an engine (tools, tests).
    [ThreadStatic] private static RenderTarget _detachedDisplay;

    /// <summary>
    /// True when the calling thread's engine draws on the GPU: its device is the window's and the
    /// thread owns the window's GL context. Without an engine, true when the thread owns the context.
    /// </summary>
    public static bool IsOpen => Current.DrawsPixels;

    /// <summary>The device of the calling thread's engine (see <see cref="RenderDevice"/>).</summary>
    public static RenderDevice Current => EngineRuntime.Current?.Graphics ?? DeviceOf(Environment.CurrentManagedThreadId);

    /// <summary>Without an engine: the window context's own device while a window is open and belongs to <paramref name="thread"/>; the headless one otherwise.</summary>
    public static RenderDevice DeviceOf(int thread) => GlContext.Open is { IsClosed: false } c && c.Thread == thread ? c.Detached : RenderDevice.Headless;

    /// <summary>True when a window is open and the calling thread owns its GL context (whatever device the engine draws with).</summary>
    public static bool HasWindow => GlContext.Here != null;

    /// <summary>
    /// Opens the window. False, with the reason in <paramref name="error"/>, when no X display can
    /// be reached, libX11 is missing, GL cannot be initialised or a window is already open
    /// (raylib allows one per process). Hidden windows (tests, tools) skip vsync and resizing.
    /// </summary>
    public static bool TryOpenWindow(int width, int height, string title, bool hidden, out string error)
    {
        if (GlContext.Open != null)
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

        GlContext.Opened(Environment.CurrentManagedThreadId);
        // rlgl remembers its blend mode across contexts and skips setting one it thinks is set:
        // switch away first so that a second window's context gets the blend too.
        RL.Rlgl.SetBlendMode(RL.BlendMode.Alpha);
        GlRenderDevice.UseStraightAlphaBlend();
        error = null;
        return true;
    }

    /// <summary>Releases every GPU copy and closes the window. Render targets stay usable CPU-side and are made again on the next device.</summary>
    public static void Close()
    {
        var context = GlContext.Open;
        if (context == null) return;
        if (!context.IsHere) throw new InvalidOperationException("the window belongs to another thread; close it there");
        context.Close();
    }

    /// <summary>The error for a GPU operation asked for without a device on this thread.</summary>
    internal static InvalidOperationException NoDevice(string operation) => new(GlContext.Open == null
        ? $"{operation}: no graphics device (headless: no window is open)"
        : HasWindow
            ? $"{operation}: no graphics device (this engine draws headless)"
            : $"{operation}: no graphics device on this thread (the window's GL context belongs to another thread)");

    /// <summary>The epoch of the window's context (see <see cref="GlContext.Epoch"/>).</summary>
    internal static long ContextEpoch => GlContext.Epoch;

    /// <summary>GPU copies alive now on every device of the window's context, for tests that prove releases free GPU memory.</summary>
    internal static int GpuObjectCount => GlContext.Open?.GpuObjectCount ?? 0;

    // --- the display ------------------------------------------------------------------------

    /// <summary>
    /// The emulated phone screen of the current engine, sized like its screen (720 × 1560 without
    /// one). Cameras and the debug GUI draw into it; the desktop shows it scaled in the window. Each
    /// engine has its own, made when it is first used (one of the engine's counted resources), made
    /// again when the screen size changes and released when the engine ends.
    /// </summary>
    public static RenderTarget Display
    {
        get
        {
            var engine = EngineRuntime.Current;
            var screen = engine?.Screen;
            var w = Math.Max(1, screen?.Width ?? DefaultDisplayWidth);
            var h = Math.Max(1, screen?.Height ?? DefaultDisplayHeight);
            var d = engine != null ? engine.DisplayTarget : _detachedDisplay;
            if (d == null || d.IsDestroyed || d.Width != w || d.Height != h)
            {
                if (d != null && !d.IsDestroyed) EngineObject.DestroyImmediate(d);
                d = new RenderTarget(w, h, 24) { Name = "Display" };
                if (engine != null) engine.DisplayTarget = d;
                else _detachedDisplay = d;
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
        if (GlContext.Here is not { } context || context.InWindowFrame) return;
        context.RunPendingFrees();
        context.Detached.Bind(null);
        RL.Raylib.BeginDrawing();
        context.InWindowFrame = true;
        context.Detached.ClearBound(clear, Native.GlColorBufferBit | Native.GlDepthBufferBit);
    }

    /// <summary>Presents the window and polls its events (input, resizing).</summary>
    public static void EndWindowFrame()
    {
        if (GlContext.Here is not { } context || !context.InWindowFrame) return;
        context.Detached.Bind(null);
        context.InWindowFrame = false;
        RL.Raylib.EndDrawing();
    }

    public static bool WindowCloseRequested => HasWindow && RL.Raylib.WindowShouldClose();

    /// <summary>
    /// The open window's input, buffered between frames (see <see cref="Lumaron.Engine.Window.WindowInput"/>).
    /// <paramref name="rawButtons"/> reads the mouse buttons as the X server reports them, so no
    /// click is lost however long a frame takes. Dispose it before the window closes.
    /// </summary>
    public static Lumaron.Engine.Window.WindowInput OpenWindowInput(out IDisposable owner, bool rawButtons = true)
    {
        if (!HasWindow) throw NoDevice("OpenWindowInput");
        var events = new RaylibWindowEvents(rawButtons);
        owner = events;
        return new Lumaron.Engine.Window.WindowInput(events);
    }
    /// <summary>The desktop clipboard's text ("" without a window).</summary>
    public static string ClipboardText
    {
        get => HasWindow ? RL.Raylib.GetClipboardText_() ?? "" : "";
        set { if (HasWindow) RL.Raylib.SetClipboardText(value ?? ""); }
    }

    public static int WindowWidth => HasWindow ? RL.Raylib.GetScreenWidth() : 0;
    public static int WindowHeight => HasWindow ? RL.Raylib.GetScreenHeight() : 0;

    // --- drawing, on the engine's device ----------------------------------------------------

    /// <summary>
    /// Points GL at the active target (see the class remarks). The draw helpers call it; code
    /// drawing with raylib directly calls it first. False without a device or when the active
    /// target was destroyed.
    /// </summary>
    public static bool BindActiveTarget() => Current.BindActiveTarget();

    /// <summary>
    /// After the active stack changed: binds the new top now. An emptied stack leaves the display
    /// to be bound by the next draw, so popping a target never makes the display.
    /// </summary>
    internal static void BindAfterChange()
    {
        if (RenderTarget.ActiveDepth == 0 && GlContext.Here is { InWindowFrame: false }) return;
        Current.BindActiveTarget();
    }

    /// <summary>Sends the batched draws to GL now (before changing uniforms, reading back, switching GL state by hand).</summary>
    public static void Flush() => Current.Flush();

    /// <summary>Clears the active target's colour (and depth) buffer.</summary>
    public static void Clear(Color colour, bool depth = true) => Current.Clear(colour, depth);

    /// <summary>Clears only the active target's depth buffer.</summary>
    public static void ClearDepth() => Current.ClearDepth();

    public static void DrawRectangle(Rect rect, Color colour) => Current.DrawRectangle(rect, colour);

    public static void DrawLine(Vector2 from, Vector2 to, float thickness, Color colour) => Current.DrawLine(from, to, thickness, colour);

    /// <summary>A filled circle, or a ring of <paramref name="ring"/> pixels when it is positive.</summary>
    public static void DrawCircle(Vector2 centre, float radius, Color colour, float ring = 0) => Current.DrawCircle(centre, radius, colour, ring);

    /// <summary>An outline drawn inside the rectangle.</summary>
    public static void DrawRectangleLines(Rect rect, float thickness, Color colour) => Current.DrawRectangleLines(rect, thickness, colour);

    /// <summary>The whole texture stretched over <paramref name="dest"/>.</summary>
    public static void DrawTexture(Texture2D texture, Rect dest, Color tint)
    {
        if (texture == null) return;
        DrawTexture(texture, new Rect(0, 0, texture.Width, texture.Height), dest, tint);
    }

    /// <summary>
    /// Part of a texture over <paramref name="dest"/>. <paramref name="source"/> is in texture
    /// pixels with the origin at the top-left of the upright image.
    /// </summary>
    public static void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint) => Current.DrawTexture(texture, source, dest, tint);

    public static void DrawTexture(RenderTarget target, Rect dest, Color tint)
    {
        if (target == null) return;
        DrawTexture(target, new Rect(0, 0, target.Width, target.Height), dest, tint);
    }

    /// <summary>Part of a render target's colour buffer over <paramref name="dest"/> (source as for textures).</summary>
    public static void DrawTexture(RenderTarget target, Rect source, Rect dest, Color tint)
    {
        if (target == null || target.IsDestroyed) return;
        Current.DrawTexture(target, source, dest, tint);
    }

    /// <summary>Limits drawing on the active target to <paramref name="rect"/> until <see cref="EndClip"/> (or the target changes).</summary>
    public static void BeginClip(Rect rect) => Current.BeginClip(rect);

    public static void EndClip() => Current.EndClip();

    /// <summary>Writes top-row-first RGBA bytes as a PNG file (raylib's encoder for now).</summary>
    internal static void WritePng(byte[] rgbaTopFirst, int width, int height, string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ArgumentException("a file path is required", nameof(path));
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"'{path}' does not end in .png", nameof(path));
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        bool ok;
        unsafe
        {
            fixed (byte* p = rgbaTopFirst)
            {
                var image = new RL.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                ok = RL.Raylib.ExportImage(image, full);
            }
        }
        if (!ok) throw new IOException($"could not write the PNG file '{full}'");
    }

}
