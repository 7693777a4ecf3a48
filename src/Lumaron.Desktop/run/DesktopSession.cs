using System.Diagnostics;
using Lumaron.Content;
using Lumaron.Desktop.Scenarios;
using Lumaron.Desktop.Window;
using DeviceProfile = Lumaron.Platform.AR.Sim.DeviceProfile;
using DeviceWalker = Lumaron.Platform.AR.Sim.DeviceWalker;
using EnvironmentException = Lumaron.Platform.AR.Sim.EnvironmentException;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Desktop;

/// <summary>
/// One run of the program: the module on its simulated phone, the host that drives it (panel,
/// stdio, scenario) and the frame loop, until the run is over.
/// </summary>
public sealed class DesktopSession : IScenarioHost, IDisposable
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitNoDisplay = 2;
    /// <summary>The emulated phone cannot be set up: an unknown device profile, an unusable environment file.</summary>
    public const int ExitNoDevice = 2;

    /// <summary>Frames per second when the run keeps real time.</summary>
    public const double RealTimeRate = 60;

    /// <summary>Module time of a scenario frame unless --fixed-dt says otherwise.</summary>
    public const float ScenarioFrameTime = 1f / 60;

    private readonly DesktopOptions _options;
    private readonly TextWriter _stderr;
    private LumaronApp _app;
    private readonly HostEventHub _events = new();
    private readonly ScriptedInput _scripted = new();
    private readonly Queue<HostCall> _heldCalls = new();
    private ProtocolOutput _protocol;
    private StdioHost _stdio;
    private ScenarioRunner _scenario;
    private DesktopWindow _window;
    private bool _graphics;
    private ModuleFrames _module;
    private string _waitingNoted;
    private bool _stalled;
    private volatile bool _stop;

    public DesktopSession(DesktopOptions options, TextWriter stderr = null)
    {
        _options = options;
        _stderr = stderr ?? Console.Error;
    }

    /// <summary>Asks the loop to end after the current frame (Ctrl+C, the window's close button).</summary>
    public void RequestStop() => _stop = true;

    public int Run()
    {
        Scenario scenario = null;
        if (_options.ScenarioFile != null && !TryLoadScenario(out scenario)) return ExitFailed;

        // Before any window opens: a room that cannot be used ends the run before it shows anything.
        SimEnvironment environment;
        try
        {
            DeviceProfile.Named(_options.DeviceProfile);
            environment = LumaronApp.LoadEnvironment(_options.EnvironmentFile);
        }
        catch (EnvironmentException ex)
        {
            _stderr.WriteLine($"lumaron: {ex.Message}");
            return ExitNoDevice;
        }

        // Before the window opens: a folder that cannot be used is one line, not a trace.
        foreach (var (option, folder) in new[] { ("--data-dir", _options.DataDir), ("--cache-dir", _options.CacheDir) })
        {
            if (folder != null && !TryPrepareFolder(folder, out var problem))
            {
                _stderr.WriteLine($"lumaron: {option} '{folder}' cannot be used: {problem}");
                return ExitFailed;
            }
        }

        // Before the window opens: raylib prints to the process's stdout from its first call on.
        if (_options.Host == HostMode.Stdio || scenario != null) _protocol = ProtocolOutput.ForStandardOutput();

        var exit = OpenGraphics();
        if (exit != ExitOk) return exit;

        var fixedDt = _options.FixedDt ?? (scenario != null ? ScenarioFrameTime : null);
        _app = new LumaronApp(new AppOptions
        {
            Platform = _options.Platform,
            ScreenWidth = _options.ScreenWidth,
            ScreenHeight = _options.ScreenHeight,
            DataDir = _options.DataDir,
            CacheDir = _options.CacheDir,
            Seed = _options.Seed,
            FixedDelta = fixedDt,
            DeviceProfile = _options.DeviceProfile,
            CameraImageWidth = _options.CameraImageWidth,
            Environment = environment,
            Permissions = _options.Permissions,
            Microphone = _options.Microphone,
            HostClass = _options.HostClass,
        });
        _module = new ModuleFrames(_app);
        var engine = _app.Engine;
        engine.Log.AddSink(EngineLog.StandardErrorSink);
        _events.KeepHistory = scenario != null;
        if (_options.Host != HostMode.None) _events.Register(_options.HostClass, engine);
        engine.Input.AddSource(_scripted);

        if (_protocol != null) _events.Received += e => _protocol.WriteLine(HostProtocol.EventLine(e.Id, e.Payload));
        if (_window != null)
        {
            _window.Attach(engine, _events, this, _app.Permissions, _app.Device);
            // Only someone at the window walks; a headless run moves the device by scenario poses alone.
            _app.Device.Walker = new DeviceWalker(_app.Device);
            _app.Device.WalkerMouseLook = () => _window.MouseLook;
        }
        if (scenario != null) _scenario = new ScenarioRunner(scenario, this, fixedDt!.Value, _stderr);
        if (_options.Host == HostMode.Stdio)
        {
            _stdio = new StdioHost(Console.OpenStandardInput());
            _stdio.Start();
        }
        if (_options.StartSceneJson is { } start) Call(new HostCall(HostCallKind.LoadScene, start));

        Loop(fixedDt);
        // However the run ended, no recording is lost and the host hears how each one ended.
        _app.FinishRecordings(Lumaron.Platform.Media.RecordingFinishes.MaxWait);

        exit = ExitOk;
        if (_options.Screenshot != null && !TrySaveScreenshot(_options.Screenshot, out var error))
        {
            _stderr.WriteLine($"lumaron: --screenshot: {error}");
            exit = ExitFailed;
        }
        if (_stalled) exit = ExitFailed;
        if (_protocol is { Broken: true })
        {
            _stderr.WriteLine("lumaron: standard output was closed by its reader; events after that were lost");
            exit = ExitFailed;
        }
        if (_scenario != null)
        {
            _scenario.FinishUnreached(_module.Run);
            _protocol.WriteLine(_scenario.Summary);
            if (_scenario.Failed > 0) exit = ExitFailed;
        }
        return exit;
    }

    /// <summary>Creates the folder if needed and proves it takes a file.</summary>
    internal static bool TryPrepareFolder(string folder, out string problem)
    {
        problem = null;
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, $".lumaron-write-check-{Environment.ProcessId}");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex.Message;
            return false;
        }
    }

    private bool TryLoadScenario(out Scenario scenario)
    {
        scenario = null;
        string text;
        try { text = File.ReadAllText(_options.ScenarioFile); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _stderr.WriteLine($"lumaron: cannot read scenario {_options.ScenarioFile}: {ex.Message}");
            return false;
        }
        if (Scenario.TryParse(text, out scenario, out var errors)) return true;
        foreach (var e in errors) _stderr.WriteLine($"{_options.ScenarioFile}: {e}");
        _stderr.WriteLine($"lumaron: scenario {_options.ScenarioFile} is malformed; nothing was run");
        return false;
    }

    /// <summary>A visible window, a hidden one (headless with a display), or none (headless without).</summary>
    private int OpenGraphics()
    {
        if (!_options.Headless)
        {
            var (w, h) = DesktopWindow.InitialSize(_options.ScreenWidth, _options.ScreenHeight, _options.Host == HostMode.Panel);
            if (!GraphicsDevice.TryOpenWindow(w, h, "Lumaron", hidden: false, out var error))
            {
                _stderr.WriteLine($"lumaron: {error}");
                _stderr.WriteLine("The window needs an X display. To run on a virtual one:");
                _stderr.WriteLine("  " + XvfbCommand());
                _stderr.WriteLine("or run without a window: add --headless (with --host stdio or --scenario FILE).");
                return ExitNoDisplay;
            }
            _graphics = true;
            _window = new DesktopWindow(_options, showPanel: _options.Host == HostMode.Panel);
            return ExitOk;
        }
        if (GraphicsDevice.TryOpenWindow(64, 64, "Lumaron", hidden: true, out var reason))
            _graphics = true;
        else
            _stderr.WriteLine($"lumaron: headless without graphics ({reason}); frames, events and logic run, pixels do not");
        return ExitOk;
    }

    /// <summary>This very invocation, under xvfb-run (through the launcher script when that started it).</summary>
    internal static string XvfbCommand()
    {
        var args = Environment.GetCommandLineArgs();
        var program = Environment.ProcessPath ?? "lumaron";
        var viaDotnet = Path.GetFileNameWithoutExtension(program) == "dotnet";
        var launcher = Environment.GetEnvironmentVariable("LUMARON_LAUNCHER");
        var words = new List<string>();
        if (!string.IsNullOrEmpty(launcher)) words.Add(launcher);
        else if (viaDotnet) words.AddRange(new[] { "dotnet", args[0] });
        else words.Add(program);
        words.AddRange(args.Skip(1));
        return "xvfb-run -a -s \"-screen 0 1920x1080x24\" " + string.Join(" ", words.Select(ShellQuote));
    }

    internal static string ShellQuote(string word)
    {
        if (word.Length > 0 && word.All(c => char.IsAsciiLetterOrDigit(c) || "-_./=:,+@%".Contains(c))) return word;
        return "'" + word.Replace("'", "'\\''") + "'";
    }

    // --- the frame loop -------------------------------------------------------------------

    private void Loop(float? fixedDt)
    {
        // Real time when someone watches (raylib paces a visible window at the end of each window
        // frame) or when the clock is real; otherwise frames go as fast as they can.
        var sleepPaced = _window == null && fixedDt == null;
        var period = TimeSpan.FromSeconds(1 / RealTimeRate);
        var clock = Stopwatch.StartNew();
        var next = clock.Elapsed;

        while (!_stop)
        {
            // Every pass, paused or not: a scenario's answer to the dialog is due by then.
            _scenario?.RunDue(_module.Run);
            _stdio?.Take(Call, reason => _stderr.WriteLine("lumaron: " + reason));
            if (_stop || IsOver()) break;
            ReleaseHeldCalls();

            var stepped = _module.TryStep();
            if (stepped) _waitingNoted = null;
            else if (!KeepWaiting(_module.Waiting)) break;
            _window?.DrawFrame();
            if (_window != null && (GraphicsDevice.WindowCloseRequested || _window.QuitRequested)) break;
            if (_protocol is { Broken: true } && _options.Host == HostMode.Stdio) break;

            if (!stepped && _window == null)
            {
                // Paused without a window: only stdin is left to wait on.
                _stdio?.WaitForLine(period);
                next = clock.Elapsed;
            }
            else if (sleepPaced)
            {
                next += period;
                var wait = next - clock.Elapsed;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
                else if (wait < -period) next = clock.Elapsed;   // fell behind: do not rush to catch up
            }
            else if (_window == null && _stdio != null && _module.Run >= (_options.Frames ?? 0))
            {
                // Unpaced and waiting on a host: do not race module time ahead of its next line.
                _stdio.WaitForLine(period);
            }
        }
    }

    /// <summary>The end of the run: a finished scenario, a drained stdin, or the frame count.</summary>
    private bool IsOver()
    {
        var frames = _module.Run;
        var framesDone = _options.Frames is { } n && frames >= n;
        if (_scenario != null) return _scenario.Finished || framesDone;
        // A line counts as handled once its call has run: not while it waits behind a paused module.
        if (_stdio != null)
            return _stdio.Drained && _heldCalls.Count == 0 && _app.UndeliveredCalls == 0 && !_module.Paused &&
                   frames >= (_options.Frames ?? 0) && frames > 0;
        return framesDone;
    }

    /// <summary>
    /// A pass in which the permission dialog holds the module paused: says so once per request, and
    /// false when nothing can ever answer it (no window, and no scenario step or stdin left to
    /// come), which ends the run as failed rather than hanging.
    /// </summary>
    private bool KeepWaiting(string request)
    {
        var now = ScenarioRunner.Format(_scenario?.TimeAfter(_module.Run) ?? _app.Engine.Time.SinceStartDouble);
        if (_waitingNoted != request)
        {
            _waitingNoted = request;
            _stderr.WriteLine($"lumaron: permission request {request} waits for an answer (scenario 'permission' step or the window); the module is paused at t={now}");
        }
        if (_window != null) return true;

        string stall = null;
        if (_scenario != null)
        {
            // The steps due now have run; later ones never come due while module time stands still.
            var next = _scenario.NextStepTime is { } t ? $"the next step is at t={ScenarioRunner.Format(t)}" : "no step is left";
            _scenario.Check(false, $"permission request {request} waits at t={now} and no step answers it ({next}; module time stands still while the dialog is open): " +
                                   $"answer it with {{\"t\":{now},\"permission\":\"allow\"}} or \"deny\"");
            _scenario.Quit();
            return false;
        }
        if (_stdio == null) stall = "nothing can answer it without the window";
        else if (_stdio.Drained) stall = "standard input has ended and nothing else can answer it without the window";
        if (stall == null) return true;
        _stderr.WriteLine($"lumaron: permission request {request} still waits: {stall}; the run ends");
        _stalled = true;
        return false;
    }

    /// <summary>
    /// Host calls wait until the first frame has run: the bridge object is made by the first
    /// scene, which loads during that frame, after the frame's posted calls.
    /// </summary>
    private void ReleaseHeldCalls()
    {
        if (_app.Engine.Time.FrameCount < 1) return;
        while (_heldCalls.Count > 0)
        {
            var call = _heldCalls.Dequeue();
            if (call.Kind == HostCallKind.LoadScene) _app.LoadScene(call.Arg);
            else _app.NativeMessage(call.Arg);
        }
    }

    // --- IScenarioHost and the panel's calls ----------------------------------------------

    public void Call(HostCall call) => _heldCalls.Enqueue(call);

    public ScriptedInput Input => _scripted;
    public IReadOnlyList<HostEvent> Events => _events.Events;

    public bool TrySaveScreenshot(string path, out string error)
    {
        error = null;
        if (!_graphics || !GraphicsDevice.IsOpen)
        {
            error = "no graphics: this run has no X display (headless without one), so there are no pixels to save; run it under " +
                    "xvfb-run -a -s \"-screen 0 1920x1080x24\"";
            return false;
        }
        if (_module.Run == 0)
        {
            // The phone screen holds nothing before the first frame: saving it would pass a blank picture off as the screen.
            error = "no frame has been drawn yet (the run is before its first frame), so there is no phone screen to save";
            return false;
        }
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            GraphicsDevice.SaveDisplayPng(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error = ex.Message;
            return false;
        }
    }

    public ProbeResult Probe(string objectName) => ProbeResult.Of(_app.Engine, objectName);

    public void Print(string line) => (_protocol ?? ProtocolOutput.To(Console.Out)).WriteLine(line);

    public void SetDevicePose(Vector3 position, Vector3 euler) => _app.Device.SetPose(position, euler);

    public void PointDevice(Vector3 position, Vector3 target)
    {
        _app.Device.SetPose(position, _app.Device.Rotation);
        _app.Device.LookAt(target);
    }

    public string AnswerPermission(bool allow) => _module.Answer(allow);

    public Lumaron.Platform.AR.Sim.Environment Room => _app.Device?.Environment;

    public void Dispose()
    {
        _window?.Dispose();
        _app?.Dispose();
        AudioOutput.Close();
        if (_graphics && GraphicsDevice.IsOpen) GraphicsDevice.Close();
        _protocol?.Dispose();
    }
}
