#nullable enable

namespace Lumaron.Engine.Render.Gl;

/// <summary>
/// GPU objects made by the render code outside GraphicsDevice (programs, vertex buffers). GL names
/// belong to a context: each opening and closing of the device starts a new
/// <see cref="GraphicsDevice.ContextEpoch"/>, and names of an older epoch are forgotten, not
/// deleted. Releases go through the device's disposal queue, drained on its thread.
/// </summary>
internal static class GpuLifetime
{
    private static readonly object Gate = new();
    private static readonly HashSet<Shader> Shaders = new(ReferenceEqualityComparer.Instance);

    /// <summary>The epoch of the device's current context.</summary>
    internal static long Epoch => GraphicsDevice.ContextEpoch;

    internal static void Track(Shader s) { lock (Gate) Shaders.Add(s); }

    /// <summary>Frees now on the device thread, later there otherwise; dropped if its context is gone.</summary>
    internal static void Free(long epoch, Action free) => GraphicsDevice.Release(epoch, free);

    /// <summary>The context is closing: its programs go with it.</summary>
    internal static void ContextClosing()
    {
        lock (Gate)
        {
            foreach (var s in Shaders) s.ForgetProgram(delete: false);
            Shaders.Clear();
        }
    }
}
