using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using RL = Raylib_cs;

namespace Lumaron.Engine.Render;

public static partial class GraphicsDevice
{
    private sealed class GpuTexture
    {
        public uint Id;
        public int Width, Height;
        public FilterMode Filter;
        public WrapMode Wrap;
    }

    private static readonly object _gpuGate = new();
    private static readonly HashSet<RenderTarget> _gpuTargets = new(ReferenceEqualityComparer.Instance);
    private static readonly Dictionary<Texture2D, GpuTexture> _gpuTextures = new(ReferenceEqualityComparer.Instance);
    // GL objects released off the device thread, freed there; each tagged with its context's epoch.
    private static readonly ConcurrentQueue<(long epoch, Action free)> _pendingFrees = new();
    private static long _contextEpoch;

    /// <summary>
    /// Bumped whenever a context opens or closes: GPU names cached with an older epoch belong to a
    /// context that is gone (forget them, never delete them).
    /// </summary>
    internal static long ContextEpoch => Interlocked.Read(ref _contextEpoch);

    /// <summary>
    /// Frees a GPU object of context <paramref name="epoch"/>: now on the device thread, on the
    /// device thread's next frame from any other thread, never once that context is gone.
    /// </summary>
    internal static void Release(long epoch, Action free)
    {
        if (epoch != ContextEpoch || !_open) return;
        if (ContextHere) free();
        else _pendingFrees.Enqueue((epoch, free));
    }

    /// <summary>Drains the disposal queue (device thread).</summary>
    internal static void RunPendingFrees()
    {
        if (_pendingFrees.IsEmpty) return;
        var epoch = ContextEpoch;
        while (_pendingFrees.TryDequeue(out var item))
            if (item.epoch == epoch) item.free();
    }

    // --- render targets ---------------------------------------------------------------------

    internal static void EnsureCreated(RenderTarget target)
    {
        if (target.IsCreated) return;
        if (!IsOpen) throw NoDevice("creating a render target");
        if (target.IsDestroyed) throw new InvalidOperationException("the render target was destroyed");

        // Making a framebuffer rebinds GL; what is batched belongs to the one bound now.
        RL.Rlgl.DrawRenderBatchActive();
        int w = target.Width, h = target.Height;
        var fbo = RL.Rlgl.LoadFramebuffer();
        RL.Rlgl.EnableFramebuffer(fbo);
        uint colour, depth = 0;
        unsafe { colour = RL.Rlgl.LoadTexture(null, w, h, RL.PixelFormat.UncompressedR8G8B8A8, 1); }
        RL.Rlgl.FramebufferAttach(fbo, colour, RL.FramebufferAttachType.ColorChannel0,
            RL.FramebufferAttachTextureType.Texture2D, 0);
        // GL 3.3 here has one depth format; 16 and 24 both get the device's (at least 24 bits).
        if (target.DepthBits > 0)
        {
            depth = RL.Rlgl.LoadTextureDepth(w, h, true);
            RL.Rlgl.FramebufferAttach(fbo, depth, RL.FramebufferAttachType.Depth,
                RL.FramebufferAttachTextureType.Renderbuffer, 0);
        }
        var complete = (bool)RL.Rlgl.FramebufferComplete(fbo);
        if (complete)
        {
            // New GL storage is undefined; start from transparent black.
            RL.Rlgl.ClearColor(0, 0, 0, 0);
            ClearBuffers(Native.GlColorBufferBit | (depth != 0 ? Native.GlDepthBufferBit : 0));
        }
        RL.Rlgl.DisableFramebuffer();
        if (_bound != null) RL.Rlgl.EnableFramebuffer(_bound.Native.Id);

        var native = new RL.RenderTexture2D
        {
            Id = fbo,
            Texture = new RL.Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 },
            Depth = new RL.Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1 },
        };
        if (!complete)
        {
            RL.Raylib.UnloadRenderTexture(native);
            throw new InvalidOperationException($"the GL driver refused a {w}×{h} render target with {target.DepthBits} depth bits");
        }
        RL.Raylib.SetTextureFilter(native.Texture, RL.TextureFilter.Bilinear);
        target.Native = native;
        lock (_gpuGate) _gpuTargets.Add(target);
    }

    internal static void ReleaseTarget(RenderTarget target)
    {
        lock (_gpuGate)
            if (!_gpuTargets.Remove(target)) return;
        var native = target.Native;
        target.Native = default;
        if (ContextHere)
        {
            if (ReferenceEquals(_bound, target)) Bind(null);
            // Unloading binds framebuffer 0: draw what is pending first, then bind the active target again.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Raylib.UnloadRenderTexture(native);
            var still = _bound;
            if (still != null)
            {
                _bound = null;
                RL.Rlgl.EnableFramebuffer(still.Native.Id);
                _bound = still;
            }
        }
        else
        {
            Release(ContextEpoch, () => RL.Raylib.UnloadRenderTexture(native));
        }
    }

    /// <summary>RGBA bytes in GL order: bottom row first.</summary>
    internal static byte[] ReadTargetPixels(RenderTarget target)
    {
        if (!IsOpen) throw NoDevice("reading render target pixels");
        EnsureCreated(target);
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromTexture(target.Native.Texture);
        try
        {
            if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8 || image.Width != target.Width || image.Height != target.Height)
                throw new InvalidOperationException($"unexpected read-back: {image.Width}×{image.Height} {image.Format}");
            var bytes = new byte[target.Width * target.Height * 4];
            unsafe { Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length); }
            return bytes;
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    /// <summary>Reads the whole target into <paramref name="destination"/> (RGBA, bottom row first) without allocating.</summary>
    internal static unsafe void ReadTargetPixelsInto(RenderTarget target, byte[] destination)
    {
        if (!IsOpen) throw NoDevice("reading render target pixels");
        var needed = target.Width * target.Height * 4;
        if (destination == null || destination.Length < needed)
            throw new ArgumentException($"the buffer needs {needed} bytes for {target.Width}×{target.Height}", nameof(destination));
        RenderTarget.PushActive(target);
        try
        {
            BindActiveTarget();
            RL.Rlgl.DrawRenderBatchActive();
            Native.GlPixelStorei(Native.GlPackAlignment, 1);
            fixed (byte* p = destination)
                Native.GlReadPixels(0, 0, target.Width, target.Height, Native.GlRgba, Native.GlUnsignedByte, p);
        }
        finally { RenderTarget.PopActive(); }
    }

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

    // --- textures ---------------------------------------------------------------------------

    /// <summary>Uploads the texture's pixels when they changed; false when there is nothing to draw.</summary>
    internal static bool Upload(Texture2D texture, out RL.Texture2D native)
    {
        native = default;
        if (!IsOpen || texture == null || texture.IsDestroyed || texture.Width == 0 || texture.Height == 0) return false;
        GpuTexture gpu;
        lock (_gpuGate) _gpuTextures.TryGetValue(texture, out gpu);
        if (gpu != null && (gpu.Width != texture.Width || gpu.Height != texture.Height))
        {
            ReleaseGpuCopy(texture);
            gpu = null;
        }
        if (gpu == null)
        {
            if (texture.Pixels == null) return false;
            uint id;
            unsafe
            {
                fixed (byte* p = texture.Pixels)
                    id = RL.Rlgl.LoadTexture(p, texture.Width, texture.Height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
            }
            if (id == 0) return false;
            gpu = new GpuTexture { Id = id, Width = texture.Width, Height = texture.Height, Filter = (FilterMode)(-1) };
            lock (_gpuGate) _gpuTextures[texture] = gpu;
        }
        else if (texture.GpuDirty && texture.Pixels != null)
        {
            // Draws already batched must see the old pixels.
            RL.Rlgl.DrawRenderBatchActive();
            unsafe
            {
                fixed (byte* p = texture.Pixels)
                    RL.Rlgl.UpdateTexture(gpu.Id, 0, 0, texture.Width, texture.Height, RL.PixelFormat.UncompressedR8G8B8A8, p);
            }
        }
        texture.GpuDirty = false;

        native = new RL.Texture2D { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        if (gpu.Filter != texture.FilterMode || gpu.Wrap != texture.WrapMode)
        {
            RL.Rlgl.DrawRenderBatchActive();
            RL.Raylib.SetTextureFilter(native, texture.FilterMode switch
            {
                FilterMode.Point => RL.TextureFilter.Point,
                FilterMode.Trilinear => RL.TextureFilter.Trilinear,
                _ => RL.TextureFilter.Bilinear,
            });
            RL.Raylib.SetTextureWrap(native, texture.WrapMode switch
            {
                WrapMode.Repeat => RL.TextureWrap.Repeat,
                WrapMode.Mirror => RL.TextureWrap.MirrorRepeat,
                _ => RL.TextureWrap.Clamp,
            });
            gpu.Filter = texture.FilterMode;
            gpu.Wrap = texture.WrapMode;
        }
        return true;
    }

    /// <summary>Frees the GPU copy of a texture (when its resource is released, or the device closes).</summary>
    internal static void ReleaseGpuCopy(Texture2D texture)
    {
        GpuTexture gpu;
        lock (_gpuGate)
        {
            if (!_gpuTextures.Remove(texture, out gpu)) return;
        }
        var id = gpu.Id;
        if (ContextHere)
        {
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.UnloadTexture(id);
        }
        else
        {
            Release(ContextEpoch, () => RL.Rlgl.UnloadTexture(id));
        }
    }

    /// <summary>GPU copies alive now, for tests that prove releases free GPU memory.</summary>
    internal static int GpuObjectCount
    {
        get { lock (_gpuGate) return _gpuTargets.Count + _gpuTextures.Count; }
    }
}
