/*
 * Starts the real program with command-line arguments, feeds it stdin or a scenario file, and
 * checks the exit code, the event lines on stdout and the messages on stderr. The tests here go
 * through Run, which builds the start info, lets the caller adjust it, sends all input at once and
 * waits for the end. They cover host input, scenario steps, permissions, screenshots and device
 * profiles. Screenshot tests look at DISPLAY and expect a refusal when there is none, so they pass
 * with or without a screen.
 */
using System.Diagnostics;
using System.Text;

namespace Lumaron.Desktop.Tests;

/// <summary>The real program, started as a process: the way a host, a script or CI uses it.</summary>
public partial class EndToEndTests : ScratchFolderTests
{
    public EndToEndTests() : base("e2e") { }

    /// <summary>
    /// Stdout is split into lines with empty ones removed, so the last entry is the last thing
    /// printed. Stderr stays one text, as the tests search it for fragments.
    /// </summary>
    private sealed record Result(int ExitCode, string[] Stdout, string Stderr);

    /// <summary>
    /// Null stdin counts as empty, and stdin is closed right after the write, so the program sees
    /// the end of input at once. The configure action runs before the start and may change
    /// arguments or environment.
    /// </summary>
    private Result Run(string stdin, Action<ProcessStartInfo> configure, params string[] args)
    {
        var psi = ProgramRun.StartInfo(_dir, stdin: true, args);
        configure?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both reads must be under way before stdin is written. With several megabytes of input
        // the program may answer while the test is still writing, and a full output pipe would
        // then block both sides.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.StandardInput.Write(stdin ?? "");
        p.StandardInput.Close();
        // The whole process tree is killed, so no child outlives the test. Assert.Fail throws, so
        // no result is built for a run that hung.
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("lumaron did not end");
        }
        return new Result(p.ExitCode, stdout.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.Result);
    }

    /// <summary>
    /// Thirty frames of 1/60 s make half a second of module time, after which the run ends by
    /// itself.
    /// </summary>
    private static readonly string[] Stdio = { "--host", "stdio", "--headless", "--fixed-dt", "0.0166667", "--frames", "30" };

    /// <summary>
    /// Frame updates come with the frames and would drown the few events a test wants to compare
    /// exactly and in order.
    /// </summary>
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
        // Comparing the whole array also shows that the bad lines caused no event and that the two
        // good ones were answered in order.
        Assert.Equal(new[]
        {
            "{\"event\":\"LMHostBridgeSceneError\",\"payload\":\"Unable to load scene - Nope\"}",
            "{\"event\":\"LMHostBridgeSceneError\",\"payload\":\"Unable to load scene - Nope2\"}",
        }, WithoutFrameUpdates(r.Stdout));
        // The run asks for 30 frames, so their updates alone reach this count; the two scene
        // errors come on top.
        Assert.True(r.Stdout.Length >= 30, "the module reports every frame it runs");
        foreach (var (line, reason) in new[] { (1, "not JSON"), (2, "not a JSON object"), (3, "unknown call"), (4, "\"arg\" must be"),
                     (5, "empty line"), (6, "nested deeper"), (7, "line too long") })
            Assert.Contains($"stdin line {line} ignored: {reason}", r.Stderr);
    }

    [Fact]
    public void WithoutAHostEveryEventOfTheStartSceneIsLoggedAsAFailure()
    {
        // With no host there is no reader for the events, so stdout must stay empty and the lost
        // event has to appear on stderr.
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
        // Without the frame updates the output follows the steps: the scene error, the two probes,
        // and the summary as the last line.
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
        // There is no quit step: the run ends after the last expectation and still exits with 0.
        File.WriteAllText(good, """
            {"t":0.2,"call":"NativeMessage","arg":{"messageID":"LoadScene","valueString":"{\"sceneName\":\"Nope\"}"}}
            {"t":0.3,"expect":{"event":"LMHostBridgeSceneError"}}
            """);
        var r = Run(null, null, "--scenario", good, "--headless");
        Assert.Equal(0, r.ExitCode);
        Assert.Equal("1 passed, 0 failed", r.Stdout[^1]);

        var bad = Path.Combine(_dir, "bad.jsonl");
        // The first line would load a scene if it ran. The empty stdout below shows that the whole
        // file is checked before the first step is carried out.
        File.WriteAllText(bad, "{\"t\":0,\"call\":\"LoadScene\",\"arg\":{\"sceneName\":\"Nope\"}}\n{\"t\":1,\"expect\":{\"event\":7}}\n");
        r = Run(null, null, "--scenario", bad, "--headless");
        Assert.Equal(1, r.ExitCode);
        Assert.Empty(r.Stdout);
        Assert.Contains("bad.jsonl: line 2: expect needs \"event\" as a string", r.Stderr);
    }

    [Fact]
    public void WithoutADisplayThePanelSaysHowToGetOne()
    {
        // No arguments are given, so the program tries to open its panel. Removing DISPLAY makes
        // the outcome the same on machines that have a screen.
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
        // Even a headless run needs a display to draw a picture. Without one the screenshot must
        // fail with a reason and leave no file behind.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("--screenshot: no graphics", r.Stderr);
            Assert.False(File.Exists(shot));
            return;
        }
        Assert.True(r.ExitCode == 0, r.Stderr);
        var png = File.ReadAllBytes(shot);
        // These are the first four of the eight signature bytes of a PNG. The width follows at 16,
        // after the signature (8), the chunk length (4) and the chunk type (4), and the height at
        // 20.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        Assert.Equal((360, 780), (BigEndian(png, 16), BigEndian(png, 20)));   // IHDR width and height
    }

    [Fact]
    public void AScreenshotBeforeTheFirstFrameIsRefusedRatherThanSavedBlank()
    {
        var empty = Path.Combine(_dir, "empty.jsonl");
        File.WriteAllText(empty, "");
        var atExit = Path.Combine(_dir, "at-exit.png");
        var early = Path.Combine(_dir, "early.png");
        var later = Path.Combine(_dir, "later.png");
        var steps = Path.Combine(_dir, "early.jsonl");
        // In these raw strings only double braces insert a value, so the single ones stay JSON.
        // The early step is due at 0, before a frame exists, and the later one at 0.05, after some
        // have run.
        File.WriteAllLines(steps, new[]
        {
            $$"""{"t":0,"screenshot":{{JsonString(early)}}}""",
            $$"""{"t":0.05,"screenshot":{{JsonString(later)}}}""",
            """{"t":0.1,"quit":true}""",
        });
        // The reason depends on the machine: without a display the lack of graphics is reported,
        // whether or not a frame has run.
        var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var refusal = display ? "no frame has been drawn yet" : "no graphics";

        // An empty scenario ends before its first frame.
        var r = Run(null, null, "--scenario", empty, "--headless", "--screenshot", atExit);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("--screenshot: " + refusal, r.Stderr);
        Assert.False(File.Exists(atExit));

        // A screenshot step before the first frame fails its line; one after a frame is saved.
        r = Run(null, null, "--scenario", steps, "--headless");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("FAIL line 1", r.Stderr);
        Assert.Contains(refusal, r.Stderr);
        Assert.False(File.Exists(early));
        // The later screenshot is saved exactly when there is a display; without one it is refused
        // like the first.
        Assert.Equal(display, File.Exists(later));
    }

    /// <summary>
    /// Returns the text with its quotes and with backslashes and the like escaped, so a path can be
    /// put into a scenario line as it is.
    /// </summary>
    private static string JsonString(string s) => System.Text.Json.JsonSerializer.Serialize(s);

    // The first scene asks for the camera in frame 1 (t = 1/60 s) and, once that is allowed, for the
    // microphone in frame 2; a refused camera is given up after a second of module time.
    [Theory]
    [InlineData("allow", "deny", "android.permission.CAMERA allowed|android.permission.RECORD_AUDIO denied", "")]
    [InlineData("allow", "allow", "android.permission.CAMERA allowed|android.permission.RECORD_AUDIO allowed", "")]
    [InlineData("deny", null, "android.permission.CAMERA denied", "RECORD_AUDIO")]
    public void AScenarioAnswersThePermissionDialog(string camera, string microphone, string logged, string notLogged)
    {
        var file = Path.Combine(_dir, "answers.jsonl");
        // A refused camera leads to no microphone request, so its answer becomes an empty line,
        // which the scenario tolerates. The step at 1.5 keeps the run going past the second after
        // which the camera is given up.
        File.WriteAllLines(file, new[]
        {
            $"{{\"t\":0.017,\"permission\":\"{camera}\"}}",
            microphone == null ? "" : $"{{\"t\":0.033,\"permission\":\"{microphone}\"}}",
            "{\"t\":1.5,\"expect\":{\"event\":\"LMHostBridgeFrameUpdate\"}}",
        });

        var r = Run(null, null, "--scenario", file, "--headless", "--permissions", "ask");

        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("1 passed, 0 failed", r.Stdout[^1]);
        // The expected log entries are joined with '|' in the test data, since an attribute
        // argument list is easier to read with one string.
        foreach (var line in logged.Split('|')) Assert.Contains("permission dialog: " + line, r.Stderr);
        if (notLogged != "") Assert.DoesNotContain(notLogged, r.Stderr);
        Assert.DoesNotContain("WARN", r.Stderr);
    }

    [Fact]
    public void AnUnansweredRequestHoldsTheModulePausedAndFailsTheHeadlessRun()
    {
        var file = Path.Combine(_dir, "late.jsonl");
        // The answer is due at 0.5, but module time stops at 0.017 with the first request. The
        // step can therefore not come due, and the run has to notice that instead of waiting.
        File.WriteAllText(file, """
            {"t":0.5,"permission":"allow"}
            {"t":0.6,"expect":{"event":"LMHostBridgeFrameUpdate"}}
            """);

        var r = Run(null, null, "--scenario", file, "--headless", "--permissions", "ask");

        Assert.Equal(1, r.ExitCode);
        // One frame ran, the one that asked; then module time stood still and the answer never came due.
        Assert.Single(r.Stdout, l => l.Contains("LMHostBridgeFrameUpdate"));
        Assert.Contains("module is paused at t=0.017", r.Stderr);
        Assert.Contains("FAIL permission request android.permission.CAMERA waits at t=0.017 and no step answers it (the next step is at t=0.5", r.Stderr);
        Assert.Contains("FAIL line 2 (t=0.6): not reached", r.Stderr);
        // The two failures are the unanswered request and the expectation that was not reached;
        // the permission step itself is not counted.
        Assert.Equal("0 passed, 2 failed", r.Stdout[^1]);
    }

    [Fact]
    public void OnAnUnsupportedDeviceTheARStartUpReportsASceneError()
    {
        var r = Run(null, null, "--host", "stdio", "--headless", "--fixed-dt", "0.0166667", "--frames", "60",
            "--device-profile", "unsupported", "--scene", "TestingVideoRecording");
        // An unsupported device is reported to the host as an event. The run itself did what was
        // asked, so it exits with 0.
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("{\"event\":\"LMHostBridgeSceneError\",\"payload\":\"AR is not supported on this device.\"}", r.Stdout);
        Assert.DoesNotContain("{\"event\":\"LMHostBridgeSceneReady\"}", r.Stdout);
    }

    /// <summary>
    /// The first text lacks its closing "]}" and fails as JSON. The second is well-formed but names
    /// an unknown surface kind, so its value has to be quoted in the message.
    /// </summary>
    public static TheoryData<string, string, string[]> UnusableDevices => new()
    {
        // environment file text (null: none given), device profile, what stderr says
        { "{\"surfaces\":[{\"name\":\"floor\",\"kind\":\"floor\",\"size\":[4,4]}", "default", new[] { "room.json", "invalid JSON" } },
        { "{\"surfaces\":[{\"name\":\"floor\",\"kind\":\"lawn\",\"size\":[4,4]}]}", "default", new[] { "room.json", "lawn" } },
        { null, "tablet", new[] { "unknown device profile 'tablet'", "known profiles: default, basic, unsupported" } },
    };

    [Theory]
    [MemberData(nameof(UnusableDevices))]
    public void AnUnusableDeviceStopsTheRunAtStartNamingTheProblem(string environment, string profile, string[] says)
    {
        var args = new List<string> { "--host", "none", "--headless", "--frames", "1", "--device-profile", profile };
        if (environment != null)
        {
            // The file name is part of the messages expected in UnusableDevices, so both must
            // change together.
            var room = Path.Combine(_dir, "room.json");
            File.WriteAllText(room, environment);
            args.AddRange(new[] { "--environment", room });
        }

        var r = Run(null, null, args.ToArray());

        // Code 2 marks a run that could not start, as with the missing display, while 1 marks one
        // that failed.
        Assert.Equal(2, r.ExitCode);
        foreach (var s in says) Assert.Contains(s, r.Stderr);
        Assert.DoesNotContain("Unhandled exception", r.Stderr);
        Assert.DoesNotContain("LMHostBridge", r.Stderr);   // nothing of the module ran
    }

    /// <summary>
    /// Joins four bytes with the highest first, as PNG stores its numbers: 00 00 01 68 gives 360.
    /// The array must reach at least to at + 3.
    /// </summary>
    private static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];
}
