using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Lumaron.Desktop;

/// <summary>
/// Standard output reserved for protocol lines. Native libraries (raylib's log) print to the
/// process's stdout; here that descriptor is pointed at stderr and the protocol keeps a private
/// copy of the original, so nothing but protocol lines reaches the reader.
/// </summary>
public sealed class ProtocolOutput : IDisposable
{
    private readonly TextWriter _writer;
    private readonly object _gate = new();
    public bool Broken { get; private set; }

    private ProtocolOutput(TextWriter writer) { _writer = writer; }

    public static ProtocolOutput ForStandardOutput()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                var copy = Libc.dup(1);
                if (copy >= 0 && Libc.dup2(2, 1) >= 0)
                {
                    var stream = new FileStream(new SafeFileHandle(copy, ownsHandle: true), FileAccess.Write, 1, false);
                    return new ProtocolOutput(new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = false, NewLine = "\n" });
                }
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException)
            {
                // Fall back to the console's stdout.
            }
        }
        return new ProtocolOutput(Console.Out);
    }

    /// <summary>For tests: lines go to a writer.</summary>
    public static ProtocolOutput To(TextWriter writer) => new(writer);

    /// <summary>Writes one line and flushes it, so a reader sees each event as it happens.</summary>
    public void WriteLine(string line)
    {
        lock (_gate)
        {
            if (Broken) return;
            try
            {
                _writer.Write(line);
                _writer.Write('\n');
                _writer.Flush();
            }
            catch (IOException)
            {
                // The reader went away; keep running, the exit code tells the rest.
                Broken = true;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _writer.Flush(); } catch (IOException) { }
        }
    }

    private static class Libc
    {
        [DllImport("libc", SetLastError = true)] public static extern int dup(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int dup2(int oldFd, int newFd);
    }
}
