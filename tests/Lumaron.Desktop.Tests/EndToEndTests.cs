using System.Diagnostics;
using System.Text;

namespace Lumaron.Desktop.Tests;

/// <summary>The real program, started as a process: the way a host, a script or CI uses it.</summary>
public class EndToEndTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"lumaron-e2e-{Guid.NewGuid():N}");

    public EndToEndTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private sealed record Result(int ExitCode, string[] Stdout, string Stderr);

    /// <summary>The built program next to the tests (the test project references it).</summary>
    private static string ProgramDll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "lumaron.dll");
            Assert.True(File.Exists(dll) && File.Exists(Path.Combine(AppContext.BaseDirectory, "lumaron.runtimeconfig.json")),
                $"lumaron.dll and its runtimeconfig are not in {AppContext.BaseDirectory}");
            return dll;
        }
    }

    private Result Run(string stdin, Action<ProcessStartInfo> configure, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            WorkingDirectory = _dir,
        };
        psi.ArgumentList.Add(ProgramDll);
        foreach (var a in new[] { "--data-dir", Path.Combine(_dir, "data"), "--cache-dir", Path.Combine(_dir, "cache") }.Concat(args))
            psi.ArgumentList.Add(a);
        configure?.Invoke(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(stdin ?? "");
        p.StandardInput.Close();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("lumaron did not end");
        }
        return new Result(p.ExitCode, stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.Result);
    }

    private static readonly string[] Stdio = { "--host", "stdio", "--headless", "--fixed-dt", "0.0166667", "--frames", "30" };

    private static string[] WithoutFrameUpdates(string[] lines) => lines.Where(l => !l.Contains("LMHostBridgeFrameUpdate")).ToArray();

    [Fact]
    public void StdioRefusesBadLinesAndAnswersTheGoodOnes()
    {
        var input = string.Join("\n",
            "this is not json",
            "[\"LoadScene\"]",
            "{\"call\":\"Unload\",\"arg\":\"{}\"}",
            "{\"call\":\"LoadScene\",\"arg\":7}",
            "",
            new string('[', 10_000) + new string(']', 10_000),
            "{\"call\":\"LoadScene\",\"arg\":\"" + new string('x', 10 << 20) + "\"}",
            "{\"call\":\"LoadScene\",\"arg\":{\"sceneName\":\"Nope\"}}",
            "{\"call\":\"NativeMessage\",\"arg\":{\"messageID\":\"LoadScene\",\"valueString\":\"{\\\"sceneName\\\":\\\"Nope2\\\"}\"}}") + "\n";

        var r = Run(input, null, Stdio);

        Assert.Equal(0, r.ExitCode);
        Assert.All(r.Stdout, l => Assert.StartsWith("{\"event\":\"LMHostBridge", l));   // nothing but events on stdout
        Assert.Equal(new[]
        {
            "{\"event\":\"LMHostBridgeSceneError\",\"payload\":\"Unable to load scene - Nope\"}",
            "{\"event\":\"LMHostBridgeSceneError\",\"payload\":\"Unable to load scene - Nope2\"}",
        }, WithoutFrameUpdates(r.Stdout));
        Assert.True(r.Stdout.Length >= 30, "the module reports every frame it runs");
        foreach (var (line, reason) in new[] { (1, "not JSON"), (2, "not a JSON object"), (3, "unknown call"), (4, "\"arg\" must be"),
                     (5, "empty line"), (6, "nested deeper"), (7, "line too long") })
            Assert.Contains($"stdin line {line} ignored: {reason}", r.Stderr);
    }

    [Fact]
    public void WithoutAHostEveryEventOfTheStartSceneIsLoggedAsAFailure()
    {
        var r = Run(null, null, "--host", "none", "--headless", "--fixed-dt", "0.0166667", "--frames", "3", "--scene", "Nope");
        Assert.Equal(0, r.ExitCode);
        Assert.Empty(r.Stdout);
        // The module's own words for a lost event may change; that it names the event and the missing class may not.
        var failure = r.Stderr.Split('\n').FirstOrDefault(l => l.Contains("LMHostBridgeSceneError"));
        Assert.NotNull(failure);
        Assert.Contains("app.lumaron.host.HostBridge", failure);
    }

    [Fact]
    public void AScenarioReportsItsExpectationsAndFailsWhenOneFails()
    {
        var file = Path.Combine(_dir, "scene-error.jsonl");
        File.WriteAllText(file, """
            {"t":0,"call":"LoadScene","arg":{"sceneName":"Nope"}}
            {"t":0.1,"probe":"LMHostBridge"}
            {"t":0.1,"probe":"NoSuchObject"}
            {"t":0.5,"expect":{"event":"LMHostBridgeSceneError","payload":"Unable to load scene - Nope","count":1}}
            {"t":0.5,"expectNot":{"event":"LMHostBridgeSceneReady"}}
            {"t":0.5,"expect":{"event":"LMHostBridgeSceneError","payload":"Unable to load scene - Other"}}
            {"t":0.6,"quit":true}
            {"t":9,"expect":{"event":"NeverChecked"}}
            """);

        var r = Run(null, null, "--scenario", file, "--headless");

        Assert.Equal(1, r.ExitCode);
        var lines = WithoutFrameUpdates(r.Stdout);
        Assert.Equal("{\"event\":\"LMHostBridgeSceneError\",\"payload\":\"Unable to load scene - Nope\"}", lines[0]);
        Assert.Equal("{\"probe\":\"LMHostBridge\",\"found\":true,\"active\":true,\"position\":[0,0,0],\"rotation\":[0,0,0],\"scale\":[1,1,1]}", lines[1]);
        Assert.Equal("{\"probe\":\"NoSuchObject\",\"found\":false}", lines[2]);
        Assert.Equal("2 passed, 2 failed", lines[^1]);
        Assert.Contains("FAIL line 6", r.Stderr);
        Assert.Contains("FAIL line 8", r.Stderr);   // stopped by quit before its time
    }

    [Fact]
    public void APassingScenarioExitsZeroAndAMalformedOneRunsNothing()
    {
        var good = Path.Combine(_dir, "good.jsonl");
        File.WriteAllText(good, """
            {"t":0.2,"call":"NativeMessage","arg":{"messageID":"LoadScene","valueString":"{\"sceneName\":\"Nope\"}"}}
            {"t":0.3,"expect":{"event":"LMHostBridgeSceneError"}}
            """);
        var r = Run(null, null, "--scenario", good, "--headless");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("1 passed, 0 failed", r.Stdout[^1]);

        var bad = Path.Combine(_dir, "bad.jsonl");
        File.WriteAllText(bad, "{\"t\":0,\"call\":\"LoadScene\",\"arg\":{\"sceneName\":\"Nope\"}}\n{\"t\":1,\"expect\":{\"event\":7}}\n");
        r = Run(null, null, "--scenario", bad, "--headless");
        Assert.Equal(1, r.ExitCode);
        Assert.Empty(r.Stdout);
        Assert.Contains("bad.jsonl: line 2: expect needs \"event\" as a string", r.Stderr);
    }

    [Fact]
    public void WithoutADisplayThePanelSaysHowToGetOne()
    {
        var r = Run(null, psi => psi.Environment.Remove("DISPLAY"));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("no display", r.Stderr);
        Assert.Contains("xvfb-run -a -s \"-screen 0 1920x1080x24\" dotnet ", r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
    }

    [Fact]
    public void AHeadlessScreenshotIsAPngOfThePhoneWhenThereIsADisplay()
    {
        var shot = Path.Combine(_dir, "shot.png");
        var r = Run(null, null, "--host", "none", "--headless", "--fixed-dt", "0.02", "--frames", "2", "--screen", "360x780", "--screenshot", shot);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("--screenshot: no graphics", r.Stderr);
            Assert.False(File.Exists(shot));
            return;
        }
        Assert.True(r.ExitCode == 0, r.Stderr);
        var png = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.Equal((360, 780), (BigEndian(png, 16), BigEndian(png, 20)));   // IHDR width and height
    }

    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
