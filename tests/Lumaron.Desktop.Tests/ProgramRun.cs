using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;

namespace Lumaron.Desktop.Tests;

/// <summary>
/// The real program run as a user's shell would run it: headless, its data and cache folders in a
/// scratch folder of the test's, ended by force (and the test failed) when it outlives its time.
/// </summary>
internal static class ProgramRun
{
    public static string Scenario(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "scenarios", name);

    /// <summary>The built program next to the tests (the test project references it).</summary>
    public static string Dll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "lumaron.dll");
            Assert.True(File.Exists(dll) && File.Exists(Path.Combine(AppContext.BaseDirectory, "lumaron.runtimeconfig.json")),
                $"lumaron.dll and its runtimeconfig are not in {AppContext.BaseDirectory}");
            return dll;
        }
    }

    /// <summary>
    /// The program started in <paramref name="dir"/> with its data and cache folders there, then
    /// <paramref name="args"/>; stdout (UTF-8) and stderr are piped, and stdin when <paramref name="stdin"/>.
    /// </summary>
    public static ProcessStartInfo StartInfo(string dir, bool stdin, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = stdin, RedirectStandardOutput = true, RedirectStandardError = true,
            UseShellExecute = false, StandardOutputEncoding = Encoding.UTF8, WorkingDirectory = dir,
        };
        foreach (var a in new[] { Dll, "--data-dir", Path.Combine(dir, "data"), "--cache-dir", Path.Combine(dir, "cache") }.Concat(args))
            psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs lumaron headless with <paramref name="args"/> after the folder options; the lines it printed on stdout, and stderr whole.</summary>
    public static (int exit, string[] stdout, string stderr) Play(string dir, int timeoutMs, params string[] args)
    {
        using var p = Process.Start(StartInfo(dir, stdin: false, new[] { "--headless" }.Concat(args)))!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("lumaron did not end");
        }
        return (p.ExitCode, stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.Result);
    }
}

/// <summary>A test class whose every test gets a scratch folder of its own, deleted after it.</summary>
public abstract class ScratchFolderTests : IDisposable
{
    protected readonly string _dir;

    protected ScratchFolderTests(string name)
    {
        _dir = Path.Combine(Path.GetTempPath(), $"lumaron-{name}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(_dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
