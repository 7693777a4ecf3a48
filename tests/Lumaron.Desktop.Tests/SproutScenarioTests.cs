using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Json;

namespace Lumaron.Desktop.Tests;

/// <summary>The "Sprout" scene from its development folder, driven by a scenario through the real program.</summary>
public class SproutScenarioTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"lumaron-sprout-{Guid.NewGuid():N}");

    public SproutScenarioTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string ScenarioFile(string name, [CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "scenarios", name);

    [Fact]
    public async Task Looking_at_the_floor_and_the_sofa_grows_sprouts_and_the_room_can_lose_the_sofa()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "lumaron.dll");
        Assert.True(File.Exists(dll), $"lumaron.dll is not in {AppContext.BaseDirectory}");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8, WorkingDirectory = _dir,
        };
        foreach (var a in new[]
                 {
                     dll, "--data-dir", Path.Combine(_dir, "data"), "--cache-dir", Path.Combine(_dir, "cache"),
                     "--headless", "--scenario", ScenarioFile("sprout-floor-sofa.jsonl"), "--scene", "Sprout",
                 })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("lumaron did not end");
        }
        var lines = (await stdout).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(p.ExitCode == 0, $"{(lines.Length > 0 ? lines[^1] : "")}\n{await stderr}");
        Assert.Equal("2 passed, 0 failed", lines[^1]);

        var children = lines.Where(l => l.StartsWith("{\"probe\":\"Circles\"", StringComparison.Ordinal)).Select(l =>
        {
            using var doc = JsonDocument.Parse(l);
            return doc.RootElement.TryGetProperty("children", out var n) ? n.GetInt32() : 0;
        }).ToList();
        Assert.Equal(2, children.Count);
        Assert.True(children[0] > 100, $"{children[0]} sprouts after five seconds");
        Assert.True(children[1] > 100, $"{children[1]} sprouts once the sofa is gone");
    }
}
