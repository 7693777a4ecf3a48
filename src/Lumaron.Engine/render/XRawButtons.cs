/*
 * Delivers the mouse clicks made on this process's X11 window to the engine as queued window
 * events, recorded by a background thread. Start launches that thread, which opens its own display
 * connection, searches for the window, selects raw button events on the root window and then loops
 * until told to stop. Accepted presses and their releases go into a concurrent queue, which the
 * caller empties with Drain. Besides the queue, the two threads share two volatile flags: the
 * caller raises _stop in Dispose, and the worker raises _ready once events are selected.
 */
using Lumaron.Engine.Core;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Maths;
using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Lumaron.Engine.Window;

namespace Lumaron.Engine.Render;

/// <summary>
/// Mouse button presses and releases of this process's window, read as they happen from the X
/// server's raw input events on a connection and thread of their own. raylib samples the buttons
/// once per frame, so a click that goes down and up within one frame never shows there; these
/// events keep every change, in order, with the pointer where it happened. Clicks elsewhere on
/// the screen, or on a window that covers ours, are left out.
/// </summary>
internal sealed class XRawButtons : IDisposable
{
    private readonly ConcurrentQueue<WindowEvent> _events = new();
    private readonly Thread _thread;
    private volatile bool _stop;
    private volatile bool _ready;
    private readonly string _displayName;

    private XRawButtons(string displayName)
    {
        _displayName = displayName;
        // A background thread does not keep the process alive if Dispose is never called.
        _thread = new Thread(Run) { IsBackground = true, Name = "X raw buttons" };
    }

    /// <summary>Starts reading; null when there is no display name to connect to.</summary>
    public static XRawButtons Start()
    {
        var name = System.Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(name)) return null;
        var r = new XRawButtons(name);
        r._thread.Start();
        return r;
    }

    /// <summary>True once the window was found and raw events are selected: from then on these events are the buttons' truth.</summary>
    public bool Ready => _ready;

    /// <summary>
    /// Appends without clearing the list, oldest event first, and also takes events that arrive
    /// while it runs.
    /// </summary>
    public void Drain(List<WindowEvent> into)
    {
        while (_events.TryDequeue(out var e)) into.Add(e);
    }

    public void Dispose()
    {
        // The flag must be raised before the wait, since the worker leaves its loops only on
        // seeing it. The wait is bounded, so Dispose can return while the worker is still
        // finishing.
        _stop = true;
        _thread.Join(500);
    }

    private void Run()
    {
        IntPtr d;
        // Without libX11 the thread just ends and Ready stays false.
        try { d = X.XOpenDisplay(_displayName); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return; }
        if (d == IntPtr.Zero) return;
        // Native libraries load at the first call into them, so a missing libXi shows up only
        // inside Read, after the display is open. The finally block closes the connection on that
        // path too.
        try { Read(d); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"window input: X input extension unavailable ({ex.Message}); short clicks may be lost");
        }
        finally { X.XCloseDisplay(d); }
    }

    private void Read(IntPtr d)
    {
        // The server assigns the extension's opcode at run time; it is kept to recognise this
        // extension's events in the loop below.
        if (!X.XQueryExtension(d, "XInputExtension", out var opcode, out _, out _)) return;
        int major = 2, minor = 2;
        if (X.XIQueryVersion(d, ref major, ref minor) != 0) return;
        var root = X.XDefaultRootWindow(d);

        // The window appears a moment after raylib made it; look until it is there.
        ulong window = 0;
        for (var tries = 0; window == 0 && !_stop; tries++)
        {
            window = FindOwnWindow(d, root, Environment.ProcessId);
            // The first 20 misses wait 50 ms each, about a second in all; after that the search
            // repeats every 500 ms until the window appears or _stop is set.
            if (window == 0) Thread.Sleep(tries < 20 ? 50 : 500);
        }
        if (_stop) return;
        // Querying the pointer on the root names only a direct child of the root, so the press
        // test needs this ancestor rather than the window itself.
        var topLevel = TopLevel(d, window, root);

        unsafe
        {
            var mask = stackalloc byte[3];
            // Event type n is bit n & 7 of byte n >> 3: press 15 gives bit 7 of byte 1 (128),
            // release 16 gives bit 0 of byte 2 (1). Hence three bytes.
            mask[0] = 0; mask[1] = 1 << (XIRawButtonPress & 7); mask[2] = 1 << (XIRawButtonRelease & 7);
            var em = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 3, Mask = (IntPtr)mask };
            X.XISelectEvents(d, root, ref em, 1);
        }
        X.XFlush(d);
        _ready = true;

        var fd = X.XConnectionNumber(d);
        // Size of the XEvent union on 64-bit systems: 24 longs of 8 bytes.
        var ev = new byte[192];
        // Per button, whether its press was accepted and its release is still due. Indexed by the
        // PointerButton value, so the three buttons used must lie in 0..2.
        var inside = new bool[3];
        while (!_stop)
        {
            // Empties Xlib's own queue before polling: events already read from the socket would
            // not wake poll.
            while (X.XPending(d) > 0)
            {
                X.XNextEvent(d, ev);
                var cookie = MemoryMarshal.Cast<byte, int>(ev.AsSpan());
                // XGenericEventCookie: type @0, extension @32, evtype @36.
                if (cookie[0] != GenericEvent || cookie[8] != opcode) continue;
                var evtype = cookie[9];
                if (evtype != XIRawButtonPress && evtype != XIRawButtonRelease) continue;
                // Fetches the event's payload, which must be released with XFreeEventData; detail
                // is therefore copied out first.
                if (!X.XGetEventData(d, ev)) continue;
                int detail;
                unsafe
                {
                    var data = (byte*)MemoryMarshal.Read<IntPtr>(ev.AsSpan(48));
                    detail = *(int*)(data + 56);   // XIRawEvent.detail
                }
                X.XFreeEventData(d, ev);
                // Other button numbers, such as the wheel's 4 and 5, are dropped.
                var button = detail switch { 1 => PointerButton.Left, 2 => PointerButton.Middle, 3 => PointerButton.Right, _ => (PointerButton?)null };
                if (button is not { } b) continue;
                // Raw events carry no pointer position, so it is asked for here: first the
                // top-level window under the pointer, then the coordinates relative to our window.
                X.XQueryPointer(d, root, out _, out var child, out _, out _, out _, out _, out _);
                X.XQueryPointer(d, window, out _, out _, out _, out _, out var wx, out var wy, out _);
                var at = new Vector2(wx, wy);
                if (evtype == XIRawButtonPress)
                {
                    // Ours only when our window is the one under the pointer.
                    if (child != topLevel) continue;
                    inside[(int)b] = true;
                    _events.Enqueue(WindowEvent.Down(b, at));
                }
                else if (inside[(int)b])
                {
                    // A release counts wherever the pointer is, provided its press was accepted. A
                    // drag from (10, 10) that ends left of the window still yields an Up, with a
                    // negative x.
                    inside[(int)b] = false;
                    _events.Enqueue(WindowEvent.Up(b, at));
                }
            }
            var p = new PollFd { Fd = fd, Events = PollIn };
            // The 50 ms limit lets the loop notice _stop when no events come.
            X.poll(ref p, 1, 50);
        }
    }

    /// <summary>The viewable window with this process's _NET_WM_PID, largest first (GLFW marks its windows so).</summary>
    private static ulong FindOwnWindow(IntPtr d, ulong root, int pid)
    {
        var atom = X.XInternAtom(d, "_NET_WM_PID", true);
        // The atom does not exist until some client has created it; 0 makes the caller try again.
        if (atom == 0) return 0;
        ulong best = 0; long bestArea = 0;
        void Visit(ulong w, int depth)
        {
            if (X.XGetWindowProperty(d, w, atom, 0, 1, false, XaCardinal, out _, out var format, out var n, out _, out var prop) == 0 && prop != IntPtr.Zero)
            {
                // Xlib returns format 32 items as C longs, 8 bytes each here. The -1 stands for no
                // usable value and matches no process id.
                var value = n > 0 && format == 32 ? Marshal.ReadInt64(prop) : -1;
                X.XFree(prop);
                if (value == pid && X.XGetGeometry(d, w, out _, out _, out _, out var width, out var height, out _, out _) != 0)
                {
                    var area = (long)width * height;
                    // Strictly greater, so the first window found wins a tie and one without area
                    // is never chosen.
                    if (area > bestArea) { best = w; bestArea = area; }
                }
            }
            // The root is depth 0, so windows down to depth 3 are examined.
            if (depth >= 3) return;
            if (X.XQueryTree(d, w, out _, out _, out var children, out var count) == 0) return;
            var list = new ulong[count];
            for (var i = 0; i < count; i++) list[i] = (ulong)Marshal.ReadInt64(children, i * 8);
            if (children != IntPtr.Zero) X.XFree(children);
            foreach (var c in list) Visit(c, depth + 1);
        }
        Visit(root, 0);
        return best;
    }

    /// <summary>The child of the root that holds <paramref name="w"/> (a window manager's frame, or the window itself).</summary>
    private static ulong TopLevel(IntPtr d, ulong w, ulong root)
    {
        // Climbs parent by parent: for a window inside a frame, the first pass moves to the frame,
        // and the second sees the root as parent and returns the frame. A failed query or 16 steps
        // end the climb with the window reached so far.
        for (var i = 0; i < 16; i++)
        {
            if (X.XQueryTree(d, w, out _, out var parent, out var children, out _) == 0) break;
            if (children != IntPtr.Zero) X.XFree(children);
            if (parent == root || parent == 0) return w;
            w = parent;
        }
        return w;
    }

    private const int GenericEvent = 35;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int XIAllMasterDevices = 1;
    private const ulong XaCardinal = 6;
    private const short PollIn = 1;

    /// <summary>
    /// Field order and sizes must match the C struct, since native code reads it directly.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask { public int DeviceId; public int MaskLen; public IntPtr Mask; }

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd { public int Fd; public short Events; public short Revents; }

    /// <summary>
    /// Window ids, atoms and C longs are declared as 64-bit, which fits 64-bit Linux only.
    /// </summary>
    private static class X
    {
        private const string X11 = "libX11.so.6";
        private const string Xi = "libXi.so.6";

        [DllImport(X11)] public static extern IntPtr XOpenDisplay(string name);
        [DllImport(X11)] public static extern int XCloseDisplay(IntPtr d);
        [DllImport(X11)] public static extern ulong XDefaultRootWindow(IntPtr d);
        [DllImport(X11)] public static extern bool XQueryExtension(IntPtr d, string name, out int opcode, out int firstEvent, out int firstError);
        [DllImport(X11)] public static extern int XFlush(IntPtr d);
        [DllImport(X11)] public static extern int XPending(IntPtr d);
        [DllImport(X11)] public static extern int XNextEvent(IntPtr d, byte[] ev);
        [DllImport(X11)] public static extern bool XGetEventData(IntPtr d, byte[] cookie);
        [DllImport(X11)] public static extern void XFreeEventData(IntPtr d, byte[] cookie);
        [DllImport(X11)] public static extern int XConnectionNumber(IntPtr d);
        [DllImport(X11)] public static extern ulong XInternAtom(IntPtr d, string name, bool onlyIfExists);
        [DllImport(X11)] public static extern int XFree(IntPtr p);
        [DllImport(X11)]
        public static extern int XGetWindowProperty(IntPtr d, ulong w, ulong property, long offset, long length, bool delete, ulong reqType,
            out ulong actualType, out int actualFormat, out ulong nitems, out ulong bytesAfter, out IntPtr prop);
        [DllImport(X11)]
        public static extern int XGetGeometry(IntPtr d, ulong w, out ulong root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);
        [DllImport(X11)]
        public static extern int XQueryTree(IntPtr d, ulong w, out ulong root, out ulong parent, out IntPtr children, out uint count);
        [DllImport(X11)]
        public static extern bool XQueryPointer(IntPtr d, ulong w, out ulong root, out ulong child, out int rootX, out int rootY, out int winX, out int winY, out uint mask);
        [DllImport(Xi)] public static extern int XIQueryVersion(IntPtr d, ref int major, ref int minor);
        [DllImport(Xi)] public static extern int XISelectEvents(IntPtr d, ulong w, ref XIEventMask masks, int count);
        [DllImport("libc")] public static extern int poll(ref PollFd fds, ulong n, int timeout);
    }
}
