#nullable enable

using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render.Gl;

namespace Lumaron.Engine.Render;

/// <summary>
/// The graphics device an engine draws with (<see cref="EngineRuntime.Graphics"/>): its own GL
/// device on the window's context (raylib allows one window, so every GL device of the process
/// draws on that one context), or the headless device, which accepts every draw and draws nothing —
/// render targets and textures still work CPU-side, so code that counts them or reads their sizes
/// behaves the same.
///
/// The device is the engine's, not the thread's: two engines on one thread may draw one on the GPU
/// and one headless, and two GL engines keep their own GPU copies, fonts and buffers.
/// <see cref="GraphicsDevice"/>'s static calls act on the device of the calling thread's engine.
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

    // What GraphicsDevice, Graphics and RenderTarget ask of the device. 2D coordinates are target
    // pixels from the top-left; see GraphicsDevice for where drawing goes.

    /// <summary>Points GL at the active target; false when nothing can be drawn there.</summary>
    internal abstract bool BindActiveTarget();
    internal abstract void Flush();
    internal abstract void Clear(Color colour, bool depth);
    internal abstract void ClearDepth();
    /// <summary>Makes the target's GPU buffer now (nothing headless).</summary>
    internal abstract void Create(RenderTarget target);
    /// <summary>RGBA, bottom row first; throws headless.</summary>
    internal abstract byte[] ReadPixels(RenderTarget target);
    internal abstract void ReadPixelsInto(RenderTarget target, byte[] destination);

    internal abstract void DrawRectangle(Rect rect, Color colour);
    internal abstract void DrawLine(Vector2 from, Vector2 to, float thickness, Color colour);
    internal abstract void DrawCircle(Vector2 centre, float radius, Color colour, float ring);
    internal abstract void DrawRectangleLines(Rect rect, float thickness, Color colour);
    internal abstract void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint);
    internal abstract void DrawTexture(RenderTarget target, Rect source, Rect dest, Color tint);
    internal abstract void DrawText(string text, Vector2 position, int fontSize, Color colour);
    internal abstract void BeginClip(Rect rect);
    internal abstract void EndClip();

    internal abstract void Blit(Resource? source, RenderTarget? destination, Material? material);
    internal abstract void DrawQuads(RenderTarget? destination, Rect? viewport, ReadOnlySpan<ImmediateQuad> quads, Resource? texture, Material? material, bool blend);
    internal abstract void WaitForGpu();

    private sealed class HeadlessRenderDevice : RenderDevice
    {
        public override bool DrawsPixels => false;
        public override string Name => "headless";

        internal override bool BindActiveTarget() => false;
        internal override void Flush() { }
        internal override void Clear(Color colour, bool depth) { }
        internal override void ClearDepth() { }
        internal override void Create(RenderTarget target) { }
        internal override byte[] ReadPixels(RenderTarget target) => throw GraphicsDevice.NoDevice("reading render target pixels");
        internal override void ReadPixelsInto(RenderTarget target, byte[] destination) => throw GraphicsDevice.NoDevice("reading render target pixels");
        internal override void DrawRectangle(Rect rect, Color colour) { }
        internal override void DrawLine(Vector2 from, Vector2 to, float thickness, Color colour) { }
        internal override void DrawCircle(Vector2 centre, float radius, Color colour, float ring) { }
        internal override void DrawRectangleLines(Rect rect, float thickness, Color colour) { }
        internal override void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint) { }
        internal override void DrawTexture(RenderTarget target, Rect source, Rect dest, Color tint) { }
        internal override void DrawText(string text, Vector2 position, int fontSize, Color colour) { }
        internal override void BeginClip(Rect rect) { }
        internal override void EndClip() { }
        internal override void Blit(Resource? source, RenderTarget? destination, Material? material) { }
        internal override void DrawQuads(RenderTarget? destination, Rect? viewport, ReadOnlySpan<ImmediateQuad> quads, Resource? texture, Material? material, bool blend) { }
        internal override void WaitForGpu() { }
    }
}
