using System.Diagnostics;

namespace Lumaron.Engine.Core;

/// <summary>Frame clock of one engine. In fixed-delta mode every frame advances by the same step.</summary>
public sealed class EngineTime
{
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private double _lastReal;
    private double _sinceStart;
    private double _unscaledSinceStart;
    private double _fixedAccumulator;

    /// <summary>When set, every frame lasts exactly this many seconds (tests, scenarios).</summary>
    public float? FixedDelta;
    /// <summary>Longest frame the clock will report, so a stall does not fling objects about.</summary>
    public float MaxDelta = 1f / 3f;
    public float TimeScale = 1f;
    /// <summary>Step of the fixed-step clock.</summary>
    public float FixedStep = 0.02f;

    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    public float SinceStart => (float)_sinceStart;
    public double SinceStartDouble => _sinceStart;
    public float UnscaledSinceStart => (float)_unscaledSinceStart;
    public long FrameCount { get; private set; }
    /// <summary>Fixed steps due this frame; the fixed clock advances by whole steps.</summary>
    public int FixedStepsThisFrame { get; private set; }
    public double FixedTime { get; private set; }
    /// <summary>Wall-clock seconds since the engine was made, paused or not.</summary>
    public double RealtimeSinceStartup => _real.Elapsed.TotalSeconds;

    /// <summary>
    /// The next frame measures its length from now: wall-clock time that passed while no frames
    /// ran (the platform held the module paused) is not module time.
    /// </summary>
    public void Resume() => _lastReal = _real.Elapsed.TotalSeconds;

    internal void BeginFrame()
    {
        var real = _real.Elapsed.TotalSeconds;
        var measured = FrameCount == 0 ? 1.0 / 60 : real - _lastReal;
        _lastReal = real;
        var dt = FixedDelta ?? (float)Math.Min(measured, MaxDelta);
        UnscaledDelta = dt;
        Delta = dt * TimeScale;
        _unscaledSinceStart += dt;
        _sinceStart += Delta;
        FrameCount++;

        _fixedAccumulator += Delta;
        FixedStepsThisFrame = 0;
        while (_fixedAccumulator >= FixedStep && FixedStep > 0)
        {
            _fixedAccumulator -= FixedStep;
            FixedTime += FixedStep;
            FixedStepsThisFrame++;
        }
    }
}

/// <summary>The current engine's clock, for scene code.</summary>
public static class Time
{
    private static EngineTime T => EngineRuntime.Current?.Time ?? throw new InvalidOperationException("no engine on this thread");
    public static float Delta => T.Delta;
    public static float UnscaledDelta => T.UnscaledDelta;
    public static float SinceStart => T.SinceStart;
    public static float UnscaledSinceStart => T.UnscaledSinceStart;
    public static long FrameCount => T.FrameCount;
    public static float FixedStep => T.FixedStep;
    public static double RealtimeSinceStartup => T.RealtimeSinceStartup;
    public static float TimeScale { get => T.TimeScale; set => T.TimeScale = value; }
}
