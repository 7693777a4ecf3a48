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

    /// <summary>Runs lumaron with <paramref name="args"/> after the folder options; the lines it printed on stdout, and stderr whole.</summary>
    public static (int exit, string[] stdout, string stderr) Play(string dir, int timeoutMs, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "lumaron.dll");
        Assert.True(File.Exists(dll), $"lumaron.dll is not in {AppContext.BaseDirectory}");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8, WorkingDirectory = dir,
        };
        foreach (var a in new[] { dll, "--data-dir", Path.Combine(dir, "data"), "--cache-dir", Path.Combine(dir, "cache"), "--headless" }.Concat(args))
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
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
