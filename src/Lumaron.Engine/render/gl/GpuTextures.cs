using RL = Raylib_cs;
using Lumaron.Engine.Core;

namespace Lumaron.Engine.Render.Gl;

/// <summary>GL names of textures and render targets for sampling, on one device.</summary>
internal sealed class GpuTextures
{
    private readonly GlRenderDevice _device;

    internal GpuTextures(GlRenderDevice device) { _device = device; }

    // GL names are reused by the next context: a clamp is remembered with the epoch it was set in.
    private readonly Dictionary<RenderTarget, (uint id, long epoch)> ClampedTargets = new(ReferenceEqualityComparer.Instance);

    internal static uint White => RL.Rlgl.GetTextureIdDefault();

    internal static bool Size(Resource r, out int width, out int height)
    {
        switch (r)
        {
            case Texture2D t when !t.IsDestroyed && t.Width > 0: width = t.Width; height = t.Height; return true;
            case RenderTarget rt when !rt.IsDestroyed: width = rt.Width; height = rt.Height; return true;
            default: width = height = 0; return false;
        }
    }

    internal bool TryResolve(Resource r, out uint id, out int width, out int height)
    {
        id = 0; width = height = 0;
        switch (r)
        {
            case Texture2D t:
                if (!_device.Upload(t, out var native)) return false;
                id = native.Id; width = native.Width; height = native.Height;
                return true;
            case RenderTarget rt:
                if (rt.IsDestroyed) return false;
                if (ReferenceEquals(_device.ResolveActive(), rt))
                {
                    _device.WarnOnce("a render target cannot be sampled while it is drawn into");
                    return false;
                }
                _device.EnsureCreated(rt);
                id = rt.Native.Texture.Id;
                ClampEdges(rt, id);
                width = rt.Width; height = rt.Height;
                return true;
            default:
                return false;
        }
    }

    /// <summary>Nearest or bilinear sampling of a render target's texture (made bilinear).</summary>
    internal static void SetNearest(RenderTarget rt, bool nearest) =>
        RL.Raylib.SetTextureFilter(rt.Native.Texture, nearest ? RL.TextureFilter.Point : RL.TextureFilter.Bilinear);

    // raylib makes render target textures repeat; scaled passes would then bleed the opposite edge in.
    private void ClampEdges(RenderTarget rt, uint id)
    {
        lock (ClampedTargets)
        {
            var epoch = GlContext.Epoch;
            if (ClampedTargets.TryGetValue(rt, out var done) && done == (id, epoch)) return;
            ClampedTargets[rt] = (id, epoch);
            if (ClampedTargets.Count > 256)
                foreach (var dead in ClampedTargets.Keys.Where(k => k.IsDestroyed).ToList()) ClampedTargets.Remove(dead);
        }
        RL.Raylib.SetTextureWrap(rt.Native.Texture, RL.TextureWrap.Clamp);
    }
}
