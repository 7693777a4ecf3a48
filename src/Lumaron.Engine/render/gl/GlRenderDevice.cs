using RL = Raylib_cs;
using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render.Gl;

/// <summary>
/// An engine's device on the window's GL context (see <see cref="GlContext"/>). It owns what the
/// engine makes on the GPU: the GPU copies of render targets and textures it made, its fonts, the
/// buffers and scratch of its passes, its warnings. Draws reach the GPU only on the context's
/// thread; on any other thread the device behaves as the headless one.
///
/// A GPU copy belongs to the device that made it, but GL names are the context's, so another
/// engine's device on the same context may draw with it; when the owner goes, the copy goes and is
/// made again by the next device that draws the resource.
/// </summary>
internal sealed partial class GlRenderDevice : RenderDevice
{
    internal GlRenderDevice(GlContext context)
    {
        Context = context;
        Pass = new GpuPass(this);
        Textures = new GpuTextures(this);
    }

    internal GlContext Context { get; }

    /// <summary>The direct GL draw path of this device.</summary>
    internal GpuPass Pass { get; }

    internal GpuTextures Textures { get; }

    /// <summary>The thread that owns the context.</summary>
    public int Thread => Context.Thread;

    public bool IsOpen => !Context.IsClosed;

    public override bool DrawsPixels => Context.IsHere;

    public override string Name => "OpenGL 3.3 (raylib)";

    /// <summary>The GL device of the calling engine, or null when it draws headless.</summary>
    internal static GlRenderDevice Current => GraphicsDevice.Current as GlRenderDevice is { DrawsPixels: true } d ? d : null;

    // --- binding ------------------------------------------------------------------------------

    internal override bool BindActiveTarget()
    {
        if (!Context.IsHere) return false;
        Context.RunPendingFrees();
        return Bind(ResolveActive());
    }

    /// <summary>The target draws go to now; null is the window.</summary>
    internal RenderTarget ResolveActive()
    {
        if (RenderTarget.TryPeekActive(out var top)) return top ?? GraphicsDevice.Display;
        return Context.InWindowFrame ? null : GraphicsDevice.Display;
    }

    internal bool Bind(RenderTarget target)
    {
        if (target != null && target.IsDestroyed)
        {
            WarnOnce("a destroyed render target is active; its draws are skipped");
            return false;
        }
        if (ReferenceEquals(target, Context.Bound)) return true;
        // A clip rectangle belongs to the target it was set on.
        EndClip();
        if (Context.Bound != null) RL.Raylib.EndTextureMode();
        Context.Bound = null;
        if (target != null)
        {
            EnsureCreated(target);
            RL.Raylib.BeginTextureMode(target.Native);
            Context.Bound = target;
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

    internal override void Flush()
    {
        if (Context.IsHere) RL.Rlgl.DrawRenderBatchActive();
    }

    // --- clearing -----------------------------------------------------------------------------

    internal override void Clear(Color colour, bool depth)
    {
        if (!BindActiveTarget()) return;
        ClearBound(colour, GraphicsDevice.Native.GlColorBufferBit | (depth ? GraphicsDevice.Native.GlDepthBufferBit : 0));
    }

    internal void ClearBound(Color colour, uint mask)
    {
        // Pending draws were issued before the clear; they must not land on top of it.
        RL.Rlgl.DrawRenderBatchActive();
        Color32 c = colour;
        RL.Rlgl.ClearColor(c.r, c.g, c.b, c.a);
        ClearBuffers(mask);
    }

    internal override void ClearDepth()
    {
        if (!BindActiveTarget()) return;
        RL.Rlgl.DrawRenderBatchActive();
        ClearBuffers(GraphicsDevice.Native.GlDepthBufferBit);
    }

    // Process-wide: whether the system's libGL has the entry point.
    private static bool _glClearMissing;

    private void ClearBuffers(uint mask)
    {
        if (!_glClearMissing)
        {
            try { GraphicsDevice.Native.GlClear(mask); return; }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                _glClearMissing = true;
                WarnOnce("libGL.so.1 not found: clears always clear colour and depth together");
            }
        }
        RL.Rlgl.ClearScreenBuffers();
    }

    // --- passes (Graphics) ----------------------------------------------------------------------

    internal override void Blit(Resource source, RenderTarget destination, Material material)
    {
        if (!Context.IsHere) return;
        var dest = destination ?? GraphicsDevice.Display;
        if (dest.IsDestroyed) { WarnOnce("Blit into a destroyed render target is skipped"); return; }
        if (source is { IsDestroyed: true }) { WarnOnce("Blit from a destroyed texture is skipped"); return; }
        if (ReferenceEquals(source, dest))
        {
            // Reading and writing one texture in a draw is undefined in GL: go through a copy.
            var copy = Graphics.GetTemporary(dest.Width, dest.Height);
            try
            {
                Blit(source, copy, null);
                Blit(copy, dest, material);
            }
            finally { Graphics.ReleaseTemporary(copy); }
            return;
        }
        if (material == null && source is RenderTarget from && from.Width == dest.Width && from.Height == dest.Height)
        {
            CopyTarget(from, dest);
            return;
        }
        var shader = Graphics.ShaderFor(material);
        if (shader == null) return;
        using (RenderTarget.Use(dest))
        {
            if (!Pass.Begin()) return;
            try
            {
                var overrides = Pass.Overrides;
                overrides.Clear();
                overrides.SetTexture(Material.MainTexProperty, source);
                Pass.DrawFullScreen(shader, material, overrides);
            }
            finally { Pass.End(); }
        }
    }

    /// <summary>
    /// The exact copy of a target into one of its size: a framebuffer blit, which the software
    /// rasteriser does as a copy of memory instead of a full-screen pass (same bytes, alpha included;
    /// the clip rectangle applies as it does to a pass).
    /// </summary>
    private void CopyTarget(RenderTarget from, RenderTarget dest)
    {
        using (RenderTarget.Use(dest))
        {
            if (!Pass.Begin()) return;
            try
            {
                EnsureCreated(from);
                GlApi.BindFramebuffer(GlApi.ReadFramebuffer, from.Native.Id);
                GlApi.BlitFramebuffer(0, 0, from.Width, from.Height, 0, 0, dest.Width, dest.Height, GlApi.ColorBufferBit, GlApi.Nearest);
                GlApi.BindFramebuffer(GlApi.ReadFramebuffer, dest.Native.Id);
            }
            finally { Pass.End(); }
        }
    }

    internal override void DrawQuads(RenderTarget destination, Rect? viewport, ReadOnlySpan<ImmediateQuad> quads, Resource texture, Material material, bool blend)
    {
        if (!Context.IsHere || quads.Length == 0) return;
        var dest = destination ?? GraphicsDevice.Display;
        if (dest.IsDestroyed) { WarnOnce("drawing into a destroyed render target is skipped"); return; }
        var shader = Graphics.ShaderFor(material);
        if (shader == null) return;
        using (RenderTarget.Use(dest))
        {
            if (!Pass.Begin()) return;
            try
            {
                var overrides = Pass.Overrides;
                overrides.Clear();
                if (texture != null) overrides.SetTexture(Material.MainTexProperty, texture);
                Pass.DrawQuads(shader, material, overrides, quads, blend, viewport, dest);
            }
            finally { Pass.End(); }
        }
    }

    internal override void WaitForGpu()
    {
        if (!Context.IsHere) return;
        RL.Rlgl.DrawRenderBatchActive();
        GlApi.Finish();
    }

    // --- lifetime -----------------------------------------------------------------------------

    /// <summary>Frees everything this device made on the GPU (its engine ends, or the context closes); resources stay usable CPU-side.</summary>
    internal void ReleaseAll()
    {
        RenderTarget[] targets;
        Texture2D[] textures;
        lock (_gpuGate)
        {
            targets = _gpuTargets.ToArray();
            textures = _gpuTextures.Keys.ToArray();
        }
        GpuGeometry[] geometries;
        lock (_gpuGate) geometries = _geometries.ToArray();
        foreach (var t in targets) ReleaseTarget(t);
        foreach (var t in textures) ReleaseGpuCopy(t);
        foreach (var g in geometries) g.Dispose();
        if (Context.IsHere) UnloadFonts();
        else ReleaseFontsLater();
        Pass.Release();
    }

    // Meshes' GPU copies this device made (a mesh's own copy is freed with the mesh too).
    private readonly HashSet<GpuGeometry> _geometries = new(ReferenceEqualityComparer.Instance);

    internal void Track(GpuGeometry geometry)
    {
        geometry.Owner = this;
        lock (_gpuGate) _geometries.Add(geometry);
    }

    internal void Untrack(GpuGeometry geometry)
    {
        lock (_gpuGate) _geometries.Remove(geometry);
    }

    /// <summary>The engine is done with the device.</summary>
    internal void Dispose()
    {
        ReleaseAll();
        Context.Forget(this);
    }

    private readonly HashSet<string> _warned = new();

    internal void WarnOnce(string message)
    {
        lock (_warned)
            if (!_warned.Add(message)) return;
        Log.Warning("graphics: " + message);
    }
}
