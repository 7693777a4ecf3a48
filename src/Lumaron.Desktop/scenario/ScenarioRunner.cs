using System.Globalization;

namespace Lumaron.Desktop.Scenarios;

/// <summary>What a running program offers a scenario (the checks and the end are the runner's own).</summary>
public interface IScenarioHost
{
    void Call(HostCall call);
    ScriptedInput Input { get; }
    IReadOnlyList<HostEvent> Events { get; }
    /// <summary>Saves the phone screen as PNG; false with a reason.</summary>
    bool TrySaveScreenshot(string path, out string error);
    ProbeResult Probe(string objectName);
    /// <summary>Writes one line to standard output.</summary>
    void Print(string line);
    /// <summary>Places the simulated device in its environment: a position and Euler angles.</summary>
    void SetDevicePose(Vector3 position, Vector3 euler);
    /// <summary>Places the simulated device and turns it, upright, towards a point.</summary>
    void PointDevice(Vector3 position, Vector3 target);
    /// <summary>Answers the permission request the phone's dialog shows; the request answered, or null when none waits.</summary>
    string AnswerPermission(bool allow);
    /// <summary>The room the simulated device stands in, which steps may change; null when there is none.</summary>
    Lumaron.Platform.AR.Sim.Environment Room => null;
}

public sealed class ScenarioRunner : IScenarioWorld
{
    private readonly Scenario _scenario;
    private readonly IScenarioHost _host;
    private readonly TextWriter _report;
    private readonly double _frameTime;
    private int _next;
    private ScenarioStep _current;
    private bool _quit;

    public int Passed { get; private set; }
    public int Failed { get; private set; }
    public bool Finished => _quit || _next >= _scenario.Steps.Count;

    /// <summary>Time of the next step not yet run, or null when none is left.</summary>
    public double? NextStepTime => Finished ? null : _scenario.Steps[_next].T;

    public ScenarioRunner(Scenario scenario, IScenarioHost host, double frameTime, TextWriter report)
    {
        _scenario = scenario; _host = host; _frameTime = frameTime; _report = report;
    }

    /// <summary>Module time after <paramref name="framesRun"/> frames; steps at or before it are due.</summary>
    public double TimeAfter(long framesRun) => framesRun * _frameTime;

    public void RunDue(long framesRun)
    {
        // Half a frame of slack: t = 0.5 at 1/60 s is due after frame 30, whatever the rounding of 30 × (1/60).
        var now = TimeAfter(framesRun) + _frameTime / 2;
        while (!_quit && _next < _scenario.Steps.Count && _scenario.Steps[_next].T < now)
        {
            _current = _scenario.Steps[_next++];
            try { _current.Run(this); }
            catch (Exception ex) { Check(false, $"{_current.Action} failed: {ex.Message}"); }
        }
        _current = null;
    }

    /// <summary>Counts every check the run never reached as failed (the run stopped early).</summary>
    public void FinishUnreached(long framesRun)
    {
        for (; _next < _scenario.Steps.Count; _next++)
        {
            var step = _scenario.Steps[_next];
            if (step.Action is not ("expect" or "expectNot")) continue;
            _current = step;
            Check(false, $"not reached: the run stopped at t={Format(TimeAfter(framesRun))}");
        }
        _current = null;
    }

    public string Summary => $"{Passed} passed, {Failed} failed";

    // --- IScenarioWorld -------------------------------------------------------------------

    public void Check(bool passed, string description)
    {
        if (passed) Passed++; else Failed++;
        var where = _current == null ? "" : $"line {_current.Line} (t={Format(_current.T)}): ";
        _report.WriteLine($"{(passed ? "PASS" : "FAIL")} {where}{description}");
        _report.Flush();
    }

    public void Warn(string message)
    {
        var where = _current == null ? "" : $"line {_current.Line} (t={Format(_current.T)}): ";
        _report.WriteLine($"WARN {where}{message}");
        _report.Flush();
    }

    public void Quit() => _quit = true;
    public void Call(HostCall call) => _host.Call(call);
    public ScriptedInput Input => _host.Input;
    public IReadOnlyList<HostEvent> Events => _host.Events;
    public bool TrySaveScreenshot(string path, out string error) => _host.TrySaveScreenshot(path, out error);
    public ProbeResult Probe(string objectName) => _host.Probe(objectName);
    public void Print(string line) => _host.Print(line);
    public void SetDevicePose(Vector3 position, Vector3 euler) => _host.SetDevicePose(position, euler);
    public void PointDevice(Vector3 position, Vector3 target) => _host.PointDevice(position, target);
    public string AnswerPermission(bool allow) => _host.AnswerPermission(allow);
    public Lumaron.Platform.AR.Sim.Environment Room => _host.Room;

    public static string Format(double t) => t.ToString("0.###", CultureInfo.InvariantCulture);
}
