/*
 * Creates, updates, reads back and frees the GPU side of render targets and textures. Copies are
 * made lazily: EnsureCreated builds a target's framebuffer when it is first needed, and Upload
 * brings a texture's GL copy in line with its pixels, size, filter and wrap before a draw. The two
 * collections record what this device holds, and GpuDevice on the resource points back to it. GL
 * work happens on the context's thread; a release from elsewhere drops the record at once and
 * hands the GL deletion to GlContext. Because raylib batches draws, the pending batch is drawn
 * before GL state that it depends on changes.
 */
using RL = Raylib_cs;
using System.Runtime.InteropServices;

namespace Lumaron.Engine.Render.Gl;

// The GPU copies this device made: render target framebuffers and texture uploads.
internal sealed partial class GlRenderDevice
{
    /// <summary>
    /// Remembers what the GL texture currently has, so Upload can compare it with the Texture2D and
    /// send only what differs.
    /// </summary>
    private sealed class GpuTexture
    {
        public uint Id;
        public int Width, Height;
        public FilterMode Filter;
        public WrapMode Wrap;
    }

    /// <summary>
    /// Guards the two collections, since releases and GpuObjectCount may come from other threads.
    /// It is held only for the lookup or change, not during GL calls.
    /// </summary>
    private readonly object _gpuGate = new();
    /// <summary>
    /// Both collections compare by reference, so two resources with equal contents still have
    /// separate copies.
    /// </summary>
    private readonly HashSet<RenderTarget> _gpuTargets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Texture2D, GpuTexture> _gpuTextures = new(ReferenceEqualityComparer.Instance);

    // --- render targets ---------------------------------------------------------------------

    internal override void Create(RenderTarget target)
    {
        // Does nothing off the context's thread; the target is then built by a later
        // EnsureCreated, for example when it is drawn or read.
        if (Context.IsHere) EnsureCreated(target);
    }

    /// <summary>
    /// Returns at once for a target that already exists, so callers can use it before each access.
    /// Otherwise it throws off the context's thread, for a destroyed target, or when the driver
    /// rejects the framebuffer.
    /// </summary>
    internal void EnsureCreated(RenderTarget target)
    {
        if (target.IsCreated) return;
        if (!Context.IsHere) throw GraphicsDevice.NoDevice("creating a render target");
        if (target.IsDestroyed) throw new InvalidOperationException("the render target was destroyed");

        // Making a framebuffer rebinds GL; what is batched belongs to the one bound now.
        RL.Rlgl.DrawRenderBatchActive();
        int w = target.Width, h = target.Height;
        var fbo = RL.Rlgl.LoadFramebuffer();
        RL.Rlgl.EnableFramebuffer(fbo);
        uint colour, depth = 0;
        // Null pixels reserve storage without filling it.
        unsafe { colour = RL.Rlgl.LoadTexture(null, w, h, RL.PixelFormat.UncompressedR8G8B8A8, 1); }
        RL.Rlgl.FramebufferAttach(fbo, colour, RL.FramebufferAttachType.ColorChannel0,
            RL.FramebufferAttachTextureType.Texture2D, 0);
        // GL 3.3 here has one depth format; 16 and 24 both get the device's (at least 24 bits).
        if (target.DepthBits > 0)
        {
            // The true asks for a renderbuffer instead of a texture, which is why it is attached
            // as Renderbuffer below; its contents cannot be sampled by a shader.
            depth = RL.Rlgl.LoadTextureDepth(w, h, true);
            RL.Rlgl.FramebufferAttach(fbo, depth, RL.FramebufferAttachType.Depth,
                RL.FramebufferAttachTextureType.Renderbuffer, 0);
        }
        var complete = (bool)RL.Rlgl.FramebufferComplete(fbo);
        if (complete)
        {
            // New GL storage is undefined; start from transparent black.
            RL.Rlgl.ClearColor(0, 0, 0, 0);
            // Depth is cleared only when a depth buffer was attached; depth stays 0 otherwise.
            ClearBuffers(GraphicsDevice.Native.GlColorBufferBit | (depth != 0 ? GraphicsDevice.Native.GlDepthBufferBit : 0));
        }
        RL.Rlgl.DisableFramebuffer();
        // Creation can happen in the middle of drawing to another target, so that target's
        // framebuffer is bound again. With none bound, DisableFramebuffer has already returned to
        // the window's.
        if (Context.Bound != null) RL.Rlgl.EnableFramebuffer(Context.Bound.Native.Id);

        var native = new RL.RenderTexture2D
        {
            Id = fbo,
            Texture = new RL.Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 },
            Depth = new RL.Texture2D { Id = depth, Width = w, Height = h, Mipmaps = 1 },
        };
        // Checked before the target is touched, so a refusal frees the partial GL objects and
        // leaves the target unregistered.
        if (!complete)
        {
            RL.Raylib.UnloadRenderTexture(native);
            throw new InvalidOperationException($"the GL driver refused a {w}×{h} render target with {target.DepthBits} depth bits");
        }
        RL.Raylib.SetTextureFilter(native.Texture, RL.TextureFilter.Bilinear);
        target.Native = native;
        target.GpuDevice = this;
        lock (_gpuGate) _gpuTargets.Add(target);
    }

    /// <summary>Frees the target's framebuffer (the target is released, or this device's copies go).</summary>
    internal void ReleaseTarget(RenderTarget target)
    {
        // Removal decides who frees: a second call, or a call for a target this device does not
        // hold, finds nothing and returns, so the framebuffer is not deleted twice.
        lock (_gpuGate)
            if (!_gpuTargets.Remove(target)) return;
        // Taken before the field is cleared, because the deletion below, perhaps run later on
        // another thread, needs the GL names.
        var native = target.Native;
        target.Native = default;
        target.GpuDevice = null;
        if (Context.IsHere)
        {
            // Context.Bound must not keep pointing at a target whose framebuffer is about to go.
            if (ReferenceEquals(Context.Bound, target)) Bind(null);
            // Unloading binds framebuffer 0: draw what is pending first, then bind the active target again.
            RL.Rlgl.DrawRenderBatchActive();
            RL.Raylib.UnloadRenderTexture(native);
            var still = Context.Bound;
            if (still != null)
            {
                Context.Bound = null;
                RL.Rlgl.EnableFramebuffer(still.Native.Id);
                Context.Bound = still;
            }
        }
        else
        {
            GlContext.Release(Context.OwnEpoch, () => RL.Raylib.UnloadRenderTexture(native));
        }
    }

    /// <summary>RGBA bytes in GL order: bottom row first.</summary>
    internal override byte[] ReadPixels(RenderTarget target)
    {
        if (!Context.IsHere) throw GraphicsDevice.NoDevice("reading render target pixels");
        EnsureCreated(target);
        // Draws still in the batch have not reached the texture yet; without this the image would
        // miss them.
        RL.Rlgl.DrawRenderBatchActive();
        var image = RL.Raylib.LoadImageFromTexture(target.Native.Texture);
        try
        {
            // The copy below trusts the size, so the image must match exactly: a 2×3 target needs
            // 2 * 3 * 4 = 24 bytes. A failed read-back is caught here too.
            if (image.Format != RL.PixelFormat.UncompressedR8G8B8A8 || image.Width != target.Width || image.Height != target.Height)
                throw new InvalidOperationException($"unexpected read-back: {image.Width}×{image.Height} {image.Format}");
            var bytes = new byte[target.Width * target.Height * 4];
            unsafe { Marshal.Copy((IntPtr)image.Data, bytes, 0, bytes.Length); }
            return bytes;
        }
        finally { RL.Raylib.UnloadImage(image); }
    }

    /// <summary>Reads the whole target into <paramref name="destination"/> (RGBA, bottom row first) without allocating.</summary>
    internal override unsafe void ReadPixelsInto(RenderTarget target, byte[] destination)
    {
        if (!Context.IsHere) throw GraphicsDevice.NoDevice("reading render target pixels");
        var needed = target.Width * target.Height * 4;
        // A larger buffer is accepted, and the bytes past the needed ones are left as they were.
        if (destination == null || destination.Length < needed)
            throw new ArgumentException($"the buffer needs {needed} bytes for {target.Width}×{target.Height}", nameof(destination));
        // glReadPixels reads the bound framebuffer, so the target is made active for the read; the
        // finally restores the active one even if the read throws.
        RenderTarget.PushActive(target);
        try
        {
            BindActiveTarget();
            RL.Rlgl.DrawRenderBatchActive();
            // Alignment 1 packs the rows without padding, matching the size computed above.
            GraphicsDevice.Native.GlPixelStorei(GraphicsDevice.Native.GlPackAlignment, 1);
            fixed (byte* p = destination)
                GraphicsDevice.Native.GlReadPixels(0, 0, target.Width, target.Height, GraphicsDevice.Native.GlRgba, GraphicsDevice.Native.GlUnsignedByte, p);
        }
        finally { RenderTarget.PopActive(); }
    }

    // --- textures ---------------------------------------------------------------------------

    /// <summary>Uploads the texture's pixels when they changed; false when there is nothing to draw.</summary>
    internal bool Upload(Texture2D texture, out RL.Texture2D native)
    {
        native = default;
        if (!Context.IsHere || texture == null || texture.IsDestroyed || texture.Width == 0 || texture.Height == 0) return false;
        // A copy another device on this context made is drawn as it is (GL names are the context's).
        if (texture.GpuDevice is { } owner && owner != this) return owner.Upload(texture, out native);
        GpuTexture gpu;
        lock (_gpuGate) _gpuTextures.TryGetValue(texture, out gpu);
        // UpdateTexture only overwrites existing storage, so a new size needs a new GL texture. A
        // change from 64×64 to 128×64 frees the old copy and takes the creation path below.
        if (gpu != null && (gpu.Width != texture.Width || gpu.Height != texture.Height))
        {
            ReleaseGpuCopy(texture);
            gpu = null;
        }
        if (gpu == null)
        {
            // Without pixels no copy can be made. A copy that already exists is still drawn when
            // Pixels is null.
            if (texture.Pixels == null) return false;
            uint id;
            unsafe
            {
                fixed (byte* p = texture.Pixels)
                    id = RL.Rlgl.LoadTexture(p, texture.Width, texture.Height, RL.PixelFormat.UncompressedR8G8B8A8, 1);
            }
            if (id == 0) return false;
            // A filter of -1 makes the comparison further down differ on the first upload, so both
            // filter and wrap are sent to the new texture.
            gpu = new GpuTexture { Id = id, Width = texture.Width, Height = texture.Height, Filter = (FilterMode)(-1) };
            lock (_gpuGate) _gpuTextures[texture] = gpu;
            texture.GpuDevice = this;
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
        // Cleared after a first upload as well, or the next draw would send the same pixels again.
        texture.GpuDirty = false;

        native = new RL.Texture2D { Id = gpu.Id, Width = gpu.Width, Height = gpu.Height, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
        if (gpu.Filter != texture.FilterMode || gpu.Wrap != texture.WrapMode)
        {
            // Filter and wrap belong to the texture, not the draw, so batched draws must finish
            // with the old settings first.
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
    internal void ReleaseGpuCopy(Texture2D texture)
    {
        GpuTexture gpu;
        lock (_gpuGate)
        {
            // As with targets, only the call that removes the entry goes on to free the texture.
            if (!_gpuTextures.Remove(texture, out gpu)) return;
        }
        texture.GpuDevice = null;
        var id = gpu.Id;
        if (Context.IsHere)
        {
            RL.Rlgl.DrawRenderBatchActive();
            RL.Rlgl.UnloadTexture(id);
        }
        else
        {
            // The action captures just the id, and is dropped if the context has closed, since its
            // names went with it.
            GlContext.Release(Context.OwnEpoch, () => RL.Rlgl.UnloadTexture(id));
        }
    }

    /// <summary>GPU copies this device holds now.</summary>
    internal int GpuObjectCount
    {
        get { lock (_gpuGate) return _gpuTargets.Count + _gpuTextures.Count; }
    }
}
