using System.Runtime.InteropServices;

namespace Lumaron.Engine.Render;

public static partial class GraphicsDevice
{
    /// <summary>The few native calls raylib does not wrap.</summary>
    internal static class Native
    {
        [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
        public static extern IntPtr XOpenDisplay(string displayName);

        [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
        public static extern int XCloseDisplay(IntPtr display);

        // raylib only clears colour and depth together; cameras need either alone.
        [DllImport("libGL.so.1", EntryPoint = "glClear")]
        public static extern void GlClear(uint mask);

        // Read-back into the caller's buffer, so per-frame captures allocate nothing.
        [DllImport("libGL.so.1", EntryPoint = "glReadPixels")]
        public static extern unsafe void GlReadPixels(int x, int y, int width, int height, uint format, uint type, void* pixels);

        [DllImport("libGL.so.1", EntryPoint = "glPixelStorei")]
        public static extern void GlPixelStorei(uint name, int value);

        public const uint GlRgba = 0x1908;
        public const uint GlUnsignedByte = 0x1401;
        public const uint GlPackAlignment = 0x0D05;

        public const uint GlDepthBufferBit = 0x00000100;
        public const uint GlColorBufferBit = 0x00004000;
    }

    /// <summary>
    /// True when an X display can be opened. raylib ends the process when it cannot open one,
    /// so this runs before it is asked to.
    /// </summary>
    internal static bool CanOpenXDisplay(string displayName, out string error)
    {
        var d = ConnectX(displayName, out error);
        if (d == IntPtr.Zero) return false;
        Native.XCloseDisplay(d);
        return true;
    }

    /// <summary>
    /// A connection to the X display, or zero with the reason. An X server without -noreset
    /// resets when its last client leaves and refuses or drops connections for a moment meanwhile,
    /// so a refused connection is tried again a few times before the display counts as absent.
    /// </summary>
    private static IntPtr ConnectX(string displayName, out string error)
    {
        if (string.IsNullOrWhiteSpace(displayName))
        {
            error = "no display: the DISPLAY environment variable is not set (run under an X server or xvfb-run)";
            return IntPtr.Zero;
        }
        try
        {
            for (var attempt = 0; ; attempt++)
            {
                var d = Native.XOpenDisplay(displayName);
                if (d != IntPtr.Zero)
                {
                    error = null;
                    return d;
                }
                if (attempt == XConnectAttempts - 1)
                {
                    error = $"no display: cannot open X display '{displayName}'";
                    return IntPtr.Zero;
                }
                Thread.Sleep(XConnectRetryMilliseconds);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = $"no display: libX11.so.6 cannot be loaded ({ex.Message})";
            return IntPtr.Zero;
        }
    }

    private const int XConnectAttempts = 5;
    private const int XConnectRetryMilliseconds = 50;
}
