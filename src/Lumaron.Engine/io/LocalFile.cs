using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lumaron.Engine.IO;

/// <summary>
/// Reads files whose paths come from outside (a host's assets folder, a watermark path, a
/// configuration): only regular files, and never more than a limit suited to their kind. A device
/// (/dev/zero) or a FIFO is refused before anything is read from it, so a path can neither block the
/// reader for good nor fill memory. A refusal is an ordinary failure with a reason to log.
/// </summary>
public static class LocalFile
{
    /// <summary>Pictures (PNG or JPEG files): far above any phone picture.</summary>
    public const long MaxImageBytes = 64L << 20;
    /// <summary>Bundles: a scene's meshes and textures.</summary>
    public const long MaxBundleBytes = 512L << 20;
    /// <summary>JSON documents: configurations, collections.</summary>
    public const long MaxJsonBytes = 16L << 20;
    /// <summary>Videos, which are streamed rather than read whole.</summary>
    public const long MaxVideoBytes = 4L << 30;
    /// <summary>Sound files read whole (a looped WAV microphone).</summary>
    public const long MaxSoundBytes = 512L << 20;

    /// <summary>"64 MiB": how the README and the log name a limit.</summary>
    public static string Describe(long bytes) => bytes >= 1L << 30 ? $"{bytes >> 30} GiB" : $"{bytes >> 20} MiB";

    /// <summary>
    /// True when <paramref name="path"/> is a regular file of at most <paramref name="limit"/> bytes;
    /// otherwise false with the reason (no such file, a folder, a device or FIFO, too large).
    /// </summary>
    public static bool TryCheck(string path, long limit, out string error)
    {
        if (!TryOpen(path, out var stream, out error)) return false;
        using (stream) return CheckLength(path, stream, limit, out error);
    }

    /// <summary>The whole file, if it is a regular file within the limit; otherwise false with the reason.</summary>
    public static bool TryReadAllBytes(string path, long limit, out byte[] data, out string error)
    {
        data = null;
        if (!TryOpen(path, out var stream, out error)) return false;
        using (stream)
        {
            if (!CheckLength(path, stream, limit, out error)) return false;
            try
            {
                // Read to the end, never past the limit: the file may grow while it is read.
                var buffer = new MemoryStream((int)Math.Min(stream.Length, limit));
                var chunk = new byte[81920];
                int n;
                while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
                {
                    if (buffer.Length + n > limit)
                    {
                        error = $"'{path}' is larger than {Describe(limit)}, the limit for this kind of file";
                        return false;
                    }
                    buffer.Write(chunk, 0, n);
                }
                data = buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = $"cannot read '{path}': {ex.Message}";
                return false;
            }
        }
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark is honoured), under the same rules.</summary>
    public static bool TryReadAllText(string path, long limit, out string text, out string error)
    {
        text = null;
        if (!TryReadAllBytes(path, limit, out var data, out error)) return false;
        using var reader = new StreamReader(new MemoryStream(data), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return true;
    }

    private static bool CheckLength(string path, FileStream stream, long limit, out string error)
    {
        error = null;
        long length;
        try { length = stream.Length; }
        catch (IOException ex) { error = $"cannot read '{path}': {ex.Message}"; return false; }
        if (length <= limit) return true;
        error = $"'{path}' is {Describe(length)} large, over {Describe(limit)}, the limit for this kind of file";
        return false;
    }

    private static bool TryOpen(string path, out FileStream stream, out string error)
    {
        stream = null;
        error = null;
        if (string.IsNullOrEmpty(path)) { error = "empty path"; return false; }
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"'{path}' is not a usable path: {ex.Message}";
            return false;
        }
        if (Directory.Exists(full)) { error = $"'{path}' is a folder, not a file"; return false; }
        if (!File.Exists(full)) { error = $"no file at '{path}'"; return false; }
        if (!OperatingSystem.IsLinux())
        {
            try { stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read, 1); return true; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { error = $"cannot read '{path}': {ex.Message}"; return false; }
        }

        // Opened without blocking (a FIFO without a writer would block open itself), then asked what it is.
        var fd = Native.open(full, Native.O_RDONLY | Native.O_NONBLOCK | Native.O_CLOEXEC);
        if (fd < 0)
        {
            var errno = Marshal.GetLastPInvokeError();
            error = $"cannot read '{path}': {Marshal.GetPInvokeErrorMessage(errno)}";
            return false;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        if (!Native.IsRegular(fd, out var kind))
        {
            handle.Dispose();
            error = $"'{path}' is {kind}, not a regular file";
            return false;
        }
        try
        {
            stream = new FileStream(handle, FileAccess.Read, 1);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            handle.Dispose();
            error = $"cannot read '{path}': {ex.Message}";
            return false;
        }
    }

    private static class Native
    {
        public const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
        private const uint S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFIFO = 0x1000, S_IFSOCK = 0xC000;

        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int fstat(int fd, byte[] buf);

        /// <summary>The file type from fstat; st_mode sits at 24 bytes on x86-64 and 16 on the generic layout (arm64).</summary>
        public static bool IsRegular(int fd, out string kind)
        {
            var buf = new byte[256];
            if (fstat(fd, buf) != 0) { kind = "unreadable"; return false; }
            var offset = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? 24 : 16;
            var mode = BitConverter.ToUInt32(buf, offset) & S_IFMT;
            kind = mode switch
            {
                S_IFREG => "a regular file",
                S_IFDIR => "a folder",
                S_IFCHR => "a character device",
                S_IFBLK => "a block device",
                S_IFIFO => "a FIFO",
                S_IFSOCK => "a socket",
                _ => "not a plain file",
            };
            return mode == S_IFREG;
        }
    }
}
