using RL = Raylib_cs;
using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

/// <summary>Colour formats of render targets. ARGB32: 8 bits per channel, read back as RGBA bytes.</summary>
public enum RenderTargetFormat { ARGB32 }

/// <summary>
/// An off-screen colour (and optional depth) buffer that cameras and passes draw into. The GPU
/// buffer is made on first use while a device is open, so targets can be made and counted
/// headless; releasing the resource frees it.
/// </summary>
public class RenderTarget : Resource
{
    public int Width { get; }
    public int Height { get; }
    /// <summary>0 (no depth buffer), 16 or 24.</summary>
    public int DepthBits { get; }
    public RenderTargetFormat Format => RenderTargetFormat.ARGB32;

    internal RL.RenderTexture2D Native;
    /// <summary>The device that made the GPU buffer (null while there is none).</summary>
    internal Gl.GlRenderDevice GpuDevice;

    public RenderTarget(int width, int height, int depthBits = 0) : base(Validated(width, height, depthBits))
    {
        Width = width; Height = height; DepthBits = depthBits;
    }

    // Runs before the base constructor counts the resource, so a rejected target is never counted.
    private static string Validated(int width, int height, int depthBits)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"render target size must be positive, not {width}×{height}");
        if (depthBits is not (0 or 16 or 24))
            throw new ArgumentOutOfRangeException(nameof(depthBits), $"depth bits must be 0, 16 or 24, not {depthBits}");
        return "RenderTarget";
    }

    /// <summary>True once the GPU buffer exists.</summary>
    public bool IsCreated => Native.Id != 0;

    /// <summary>
    /// Makes the GPU buffer now (otherwise it is made on first use). The headless device accepts the
    /// call and makes nothing: the buffer is made when the target is first used on a GPU.
    /// </summary>
    public void Create()
    {
        if (IsDestroyed) throw new InvalidOperationException($"{this} was destroyed");
        GraphicsDevice.Current.Create(this);
    }

    /// <summary>Clears the colour (and depth) buffer. Does nothing headless.</summary>
    public void Clear(Color colour, bool depth = true)
    {
        if (!GraphicsDevice.IsOpen || IsDestroyed) return;
        PushActive(this);
        try { GraphicsDevice.Clear(colour, depth); }
        finally { PopActive(); }
    }

    /// <summary>RGBA bytes, bottom row first (GL order, like <see cref="Texture2D.Pixels"/>). Throws without a device.</summary>
    public byte[] ReadPixels()
    {
        if (IsDestroyed) throw new InvalidOperationException($"{this} was destroyed");
        return GraphicsDevice.Current.ReadPixels(this);
    }

    /// <summary>Reads into a caller's buffer (RGBA, bottom row first); for per-frame captures. Throws without a device.</summary>
    public void ReadPixels(byte[] destination)
    {
        if (IsDestroyed) throw new InvalidOperationException($"{this} was destroyed");
        GraphicsDevice.Current.ReadPixelsInto(this, destination);
    }

    /// <summary>RGBA bytes, top row first (image-file order).</summary>
    public byte[] ReadPixelsTopFirst() => FlipRows(ReadPixels(), Width, Height);

    /// <summary>Writes the target, upright, as a PNG file. Throws without a device.</summary>
    public void SavePng(string path) => GraphicsDevice.WritePng(ReadPixelsTopFirst(), Width, Height, path);

    internal static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var stride = width * 4;
        var flipped = new byte[rgba.Length];
        for (var y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * stride, flipped, (height - 1 - y) * stride, stride);
        return flipped;
    }

    protected override void Release() => GpuDevice?.ReleaseTarget(this);

    // --- the active target ------------------------------------------------------------------

    // The calling engine's own (engines taking turns on a thread keep theirs); without an engine, the thread's.
    [ThreadStatic] private static List<RenderTarget> _detachedStack;

    private static List<RenderTarget> Stack => EngineRuntime.Current?.ActiveTargets ?? (_detachedStack ??= new List<RenderTarget>());

    /// <summary>Where drawing goes; null is the display (see <see cref="GraphicsDevice.Display"/>).</summary>
    public static RenderTarget Active => Stack is { Count: > 0 } s ? s[^1] : null;

    /// <summary>Makes <paramref name="target"/> (null: the display) active until the matching <see cref="PopActive"/>.</summary>
    public static void PushActive(RenderTarget target)
    {
        Stack.Add(target);
        GraphicsDevice.BindAfterChange();
    }

    /// <summary>Restores the target that was active before the last <see cref="PushActive"/>.</summary>
    public static void PopActive()
    {
        var stack = Stack;
        if (stack.Count == 0) throw new InvalidOperationException("PopActive without a matching PushActive");
        stack.RemoveAt(stack.Count - 1);
        GraphicsDevice.BindAfterChange();
    }

    /// <summary>Pushes a target for the length of a using block.</summary>
    public static ActiveScope Use(RenderTarget target)
    {
        PushActive(target);
        return new ActiveScope();
    }

    public readonly struct ActiveScope : IDisposable
    {
        public void Dispose() => PopActive();
    }

    internal static bool TryPeekActive(out RenderTarget top)
    {
        if (Stack is { Count: > 0 } s) { top = s[^1]; return true; }
        top = null;
        return false;
    }

    internal static int ActiveDepth => Stack.Count;
}
