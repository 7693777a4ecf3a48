using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Lumaron.Engine.Render.Gl;

/// <summary>
/// GPU objects made by the render code outside GraphicsDevice (programs, vertex buffers). GL names
/// belong to a context: a new device starts a new epoch, and names of the old one are forgotten, not
/// deleted. Objects released on other threads are freed later on the device thread.
/// </summary>
internal static class GpuLifetime
{
    private static readonly object Gate = new();
    private static readonly HashSet<Shader> Shaders = new(ReferenceEqualityComparer.Instance);
    private static readonly Queue<(long epoch, Action free)> PendingFrees = new();
    private static long _epoch;
    private static uint _sentinel;
    private static long _token;

    /// <summary>The epoch of the device last validated.</summary>
    internal static long Epoch => _epoch;

    /// <summary>
    /// Checks that the device is the one the cached GL names belong to, starting a new epoch when it
    /// is not. GraphicsDevice has no close notification, so a small buffer holding a random token
    /// stands in: a new context has no such buffer with that content. Called at the start of passes.
    /// </summary>
    internal static unsafe void Validate()
    {
        if (!GraphicsDevice.IsOpen) return;
        if (_sentinel != 0 && GlApi.IsBuffer(_sentinel) != 0)
        {
            long value = 0;
            GlApi.BindBuffer(GlApi.CopyReadBuffer, _sentinel);
            GlApi.GetBufferSubData(GlApi.CopyReadBuffer, IntPtr.Zero, (IntPtr)8, &value);
            GlApi.BindBuffer(GlApi.CopyReadBuffer, 0);
            if (value == _token) { RunPendingFrees(); return; }
        }
        lock (Gate)
        {
            _epoch++;
            foreach (var s in Shaders) s.ForgetProgram(delete: false);
            Shaders.Clear();
            PendingFrees.Clear();
        }
        _token = Random.Shared.NextInt64(1, long.MaxValue);
        GlApi.GenBuffers(1, out _sentinel);
        GlApi.BindBuffer(GlApi.CopyReadBuffer, _sentinel);
        var token = _token;
        GlApi.BufferData(GlApi.CopyReadBuffer, (IntPtr)8, &token, GlApi.StaticDraw);
        GlApi.BindBuffer(GlApi.CopyReadBuffer, 0);
    }

    internal static void Track(Shader s) { lock (Gate) Shaders.Add(s); }

    /// <summary>Frees now on the device thread, later there otherwise; dropped if its device is gone.</summary>
    internal static void Free(long epoch, Action free)
    {
        if (GraphicsDevice.IsOpen)
        {
            if (epoch == _epoch) free();
            return;
        }
        lock (Gate) PendingFrees.Enqueue((epoch, free));
    }

    private static void RunPendingFrees()
    {
        while (true)
        {
            (long epoch, Action free) item;
            lock (Gate)
            {
                if (PendingFrees.Count == 0) return;
                item = PendingFrees.Dequeue();
            }
            if (item.epoch == _epoch) item.free();
        }
    }
}
