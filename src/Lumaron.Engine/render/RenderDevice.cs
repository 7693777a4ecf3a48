#nullable enable

using Lumaron.Engine.Core;

namespace Lumaron.Engine.Render;

/// <summary>
/// The graphics device an engine draws with (<see cref="EngineRuntime.Graphics"/>): the GL device of
/// the process's window (raylib allows one window, so there is at most one), or the headless
/// device, which accepts every draw and draws nothing — render targets and textures still work
/// CPU-side, so code that counts them or reads their sizes behaves the same.
///
/// The device is the engine's, not the thread's: two engines on one thread may draw one on the GPU
/// and one headless. <see cref="GraphicsDevice"/>'s static calls act on the device of the calling
/// thread's engine.
/// </summary>
public abstract class RenderDevice
{
    /// <summary>The headless device; stateless, so every headless engine shares it.</summary>
    public static RenderDevice Headless { get; } = new HeadlessRenderDevice();

    /// <summary>
    /// True when draws reach a GPU: the device is open and its context belongs to the calling thread.
    /// The one capability question (<see cref="Graphics.IsAvailable"/> asks it of the calling engine's
    /// device), for code that needs pixels: read-backs, which throw headless, and a CPU picture made
    /// instead of a GPU one. Draws, clears, blits and creates need no check: headless they do nothing.
    /// </summary>
    public abstract bool DrawsPixels { get; }

    public abstract string Name { get; }

    public override string ToString() => Name;

    private sealed class HeadlessRenderDevice : RenderDevice
    {
        public override bool DrawsPixels => false;
        public override string Name => "headless";
    }
}

/// <summary>The window's OpenGL 3.3 context (see <see cref="GraphicsDevice"/>), from the opening until the closing.</summary>
internal sealed class GlRenderDevice : RenderDevice
{
    private volatile bool _open = true;

    public GlRenderDevice(int thread) { Thread = thread; }

    /// <summary>The thread that opened the window and owns its context.</summary>
    public int Thread { get; }

    public bool IsOpen => _open;

    public override bool DrawsPixels => _open && Environment.CurrentManagedThreadId == Thread;

    public override string Name => "OpenGL 3.3 (raylib)";

    internal void MarkClosed() => _open = false;
}
