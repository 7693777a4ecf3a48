using RL = Raylib_cs;
using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render.Gl;

namespace Lumaron.Engine.Render;

/// <summary>
/// Full-screen passes, immediate quads and temporary targets. Everything here draws only while a
/// graphics device is open on the calling thread; headless, calls do nothing (temporary targets are
/// still made, CPU-side, so code that counts them works).
/// </summary>
public static class Graphics
{
    /// <summary>
    /// True when draws reach a GPU on this thread (<see cref="RenderDevice.DrawsPixels"/> of the
    /// engine's device). This is the one capability callers above the engine may ask, and only where
    /// they need pixels: a read-back (<see cref="RenderTarget.ReadPixels()"/> throws headless) or a
    /// CPU picture made instead. Every other call is accepted by the headless device and draws
    /// nothing, so callers need no check.
    /// </summary>
    public static bool IsAvailable => GraphicsDevice.IsOpen;

    /// <summary>
    /// Draws <paramref name="source"/> (a texture or render target, bound as "_MainTex") over the whole
    /// of <paramref name="destination"/> (null: the display) through <paramref name="material"/>, or
    /// as an exact copy without one. The destination is overwritten: no blending, no depth test.
    /// </summary>
    public static void Blit(Resource source, RenderTarget destination, Material material = null) =>
        GraphicsDevice.Current.Blit(source, destination, material);

    /// <summary>
    /// Draws quads over a viewport of <paramref name="destination"/> (null: the display) in an
    /// orthographic 0..1 space. <paramref name="viewport"/> is in target pixels from the lower-left
    /// (null: the whole target). Without a material the quads show <paramref name="texture"/> (white
    /// without one) times their colour; a material gets <paramref name="texture"/> as "_MainTex" when
    /// given. Quads blend over what is there unless <paramref name="blend"/> is false.
    /// </summary>
    public static void DrawQuadsImmediate(RenderTarget destination, Rect? viewport, ReadOnlySpan<ImmediateQuad> quads,
        Resource texture = null, Material material = null, bool blend = true) =>
        GraphicsDevice.Current.DrawQuads(destination, viewport, quads, texture, material, blend);

    /// <summary>Waits until the GPU has finished every command issued so far (honest timings).</summary>
    public static void WaitForGpu() => GraphicsDevice.Current.WaitForGpu();

    internal static Shader ShaderFor(Material material)
    {
        if (material != null && material.IsDestroyed) { WarnOnce("a destroyed material is not drawn"); return null; }
        var shader = ShaderLibrary.Find(material == null ? ShaderLibrary.CopyShaderName : material.ShaderName);
        if (shader == null) return null;
        return shader.EnsureProgram() ? shader : null;
    }

    // --- temporary targets ------------------------------------------------------------------

    private sealed class TemporaryPool
    {
        public readonly List<(RenderTarget target, bool inUse, long lastUse)> Entries = new();
        public long Frame;
    }

    private static readonly EngineLocal<TemporaryPool> Pools = new(() => new TemporaryPool());

    /// <summary>Frames a released temporary stays pooled before it is destroyed.</summary>
    public const int TemporaryKeepFrames = 2;

    /// <summary>
    /// A render target for passes within a frame, reused from the pool when one of the size is free.
    /// Give it back with <see cref="ReleaseTemporary"/>; pooled targets unused for a few frames are destroyed.
    /// </summary>
    public static RenderTarget GetTemporary(int width, int height, int depthBits = 0)
    {
        var pool = Pools.Value;
        for (var i = 0; i < pool.Entries.Count; i++)
        {
            var e = pool.Entries[i];
            if (e.inUse || e.target.IsDestroyed || e.target.Width != width || e.target.Height != height || e.target.DepthBits != depthBits) continue;
            pool.Entries[i] = (e.target, true, pool.Frame);
            return e.target;
        }
        var rt = new RenderTarget(width, height, depthBits) { Name = "Temporary" };
        pool.Entries.Add((rt, true, pool.Frame));
        return rt;
    }

    public static void ReleaseTemporary(RenderTarget target)
    {
        if (target == null) return;
        var pool = Pools.Value;
        for (var i = 0; i < pool.Entries.Count; i++)
        {
            if (!ReferenceEquals(pool.Entries[i].target, target)) continue;
            pool.Entries[i] = (target, false, pool.Frame);
            return;
        }
    }

    /// <summary>Ends a frame of the pool: free targets unused for <see cref="TemporaryKeepFrames"/> frames are destroyed.</summary>
    internal static void EndFrameTemporaries()
    {
        var pool = Pools.Value;
        pool.Frame++;
        for (var i = pool.Entries.Count - 1; i >= 0; i--)
        {
            var e = pool.Entries[i];
            if (e.target.IsDestroyed) { pool.Entries.RemoveAt(i); continue; }
            if (e.inUse || pool.Frame - e.lastUse <= TemporaryKeepFrames) continue;
            EngineObject.DestroyImmediate(e.target);
            pool.Entries.RemoveAt(i);
        }
    }

    // Headless and without an engine's GL device, warnings go once per engine.
    private static readonly EngineLocal<HashSet<string>> Warned = new(() => new HashSet<string>());

    internal static void WarnOnce(string message)
    {
        if (GraphicsDevice.Current is GlRenderDevice gl)
        {
            gl.WarnOnce(message);
            return;
        }
        var warned = Warned.Value;
        lock (warned)
            if (!warned.Add(message)) return;
        Log.Warning("graphics: " + message);
    }
}
