/*
 * Runs iterator methods as tasks that pause at a yield and go on in a later frame or at a frame's
 * end. `Start` runs a routine at once up to its first wait, and `Park` then files the handle in
 * the waiting or the end-of-frame list. `ResumeFrameWaiters` and `ResumeEndOfFrame` walk their
 * list once per call and pass the tasks that are due to `Advance`. A started handle also stays in
 * its owner's `Tasks` until it stops or completes.
 */
using System.Collections;

namespace Lumaron.Engine.Core;

/// <summary>Handle of a resumable task; the owner keeps it to stop the task.</summary>
public sealed class TaskHandle : IWaitable
{
    /// <summary>
    /// Already done and without an owner, so a task that yields it simply goes on in the next
    /// frame.
    /// </summary>
    internal static readonly TaskHandle Finished = new(null, null) { _running = false };

    internal readonly Component Owner;
    /// <summary>
    /// The innermost iterator is on top; the one below it goes on only when the top one has ended.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal object WaitingFor;
    internal long YieldFrame;
    internal double ResumeAt;
    internal bool AtEndOfFrame;
    private bool _running = true;
    private readonly TaskScheduler _scheduler;

    internal TaskHandle(Component owner, TaskScheduler scheduler) { Owner = owner; _scheduler = scheduler; }

    public bool IsRunning => _running;
    public bool IsDone => !_running;

    /// <summary>Stops the task; iterator finally blocks run now.</summary>
    public void Stop()
    {
        if (!_running) return;
        // Cleared before the disposal below, so a finally block that calls `Stop` again returns at
        // once. The scheduler's lists are not searched here; their next pass drops the handle.
        _running = false;
        Owner?.Tasks?.Remove(this);
        while (Stack.Count > 0)
        {
            var e = Stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Log.Exception(ex, $"stopping a task of {Owner}", Owner); }
        }
    }

    internal void Complete()
    {
        _running = false;
        Owner?.Tasks?.Remove(this);
    }
}

/// <summary>Runs resumable tasks (iterator methods) on the frame thread at the frame's two resume points.</summary>
public sealed class TaskScheduler
{
    private readonly EngineRuntime _engine;
    private List<TaskHandle> _waiting = new();
    private List<TaskHandle> _endOfFrame = new();
    private List<TaskHandle> _scratch = new();

    internal TaskScheduler(EngineRuntime engine) { _engine = engine; }

    /// <summary>
    /// Stopped handles linger in both lists until the next pass, hence the filter.
    /// </summary>
    public int RunningCount => _waiting.Count(t => t.IsRunning) + _endOfFrame.Count(t => t.IsRunning);

    internal TaskHandle Start(Component owner, IEnumerator routine)
    {
        var handle = new TaskHandle(owner, this);
        (owner.Tasks ??= new List<TaskHandle>()).Add(handle);
        handle.Stack.Push(routine);
        // The first step runs inside this call, so a routine that never waits is already done when
        // its handle is returned.
        Advance(handle);
        return handle;
    }

    /// <summary>Resumes tasks waiting for the next frame, a time span, a condition or a request.</summary>
    internal void ResumeFrameWaiters()
    {
        (_scratch, _waiting) = (_waiting, _scratch);
        // After the swap, tasks parked during the walk land in this list and not in the one being
        // enumerated, which would throw.
        _waiting.Clear();
        var frame = _engine.Time.FrameCount;
        var now = _engine.Time.SinceStartDouble;
        foreach (var t in _scratch)
        {
            if (!t.IsRunning) continue;
            // The frame test comes first: a task that yielded in frame 5 is not resumed, nor its
            // condition called, before frame 6.
            if (t.YieldFrame >= frame || !Ready(t, now)) { _waiting.Add(t); continue; }
            Advance(t);
        }
        _scratch.Clear();
    }

    internal void ResumeEndOfFrame()
    {
        (_scratch, _endOfFrame) = (_endOfFrame, _scratch);
        _endOfFrame.Clear();
        var frame = _engine.Time.FrameCount;
        foreach (var t in _scratch)
        {
            if (!t.IsRunning) continue;
            // A task that yielded during this resume point waits for the next frame's end.
            if (t.YieldFrame > frame) { _endOfFrame.Add(t); continue; }
            Advance(t);
        }
        _scratch.Clear();
    }

    private bool Ready(TaskHandle t, double now)
    {
        try
        {
            return t.WaitingFor switch
            {
                null or WaitForNextFrame => true,
                WaitForSeconds => now >= t.ResumeAt,
                WaitUntil u => u.Condition(),
                IWaitable w => w.IsDone,
                _ => true,
            };
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"wait condition of a task of {t.Owner}", t.Owner);
            // A throwing condition ends its task; the caller still puts the handle back in the
            // list, and the next pass skips it.
            t.Stop();
            return false;
        }
    }

    private void Advance(TaskHandle t)
    {
        while (t.IsRunning && t.Stack.Count > 0)
        {
            var top = t.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Exception(ex, $"task of {t.Owner}", t.Owner);
                // An exception from a nested iterator is not passed to the outer one; the whole
                // stack is stopped.
                t.Stop();
                return;
            }
            if (!t.IsRunning) return; // stopped from inside its own step
            if (!more)
            {
                t.Stack.Pop();
                (top as IDisposable)?.Dispose();
                continue;
            }
            var y = top.Current;
            // The nested iterator starts in this same step, and its caller also goes on without
            // losing a frame when it ends.
            if (y is IEnumerator nested) { t.Stack.Push(nested); continue; }
            Park(t, y);
            return;
        }
        if (t.IsRunning) t.Complete();
    }

    private void Park(TaskHandle t, object y)
    {
        t.WaitingFor = y;
        var time = _engine.Time;
        if (y is WaitForEndOfFrame)
        {
            // Yielded at or after the end-of-frame point: wait for the next frame's end.
            t.YieldFrame = _engine.Phase >= FramePhase.EndOfFrame ? time.FrameCount + 1 : time.FrameCount;
            _endOfFrame.Add(t);
            return;
        }
        t.YieldFrame = time.FrameCount;
        // Counts on the scaled clock: at 10.0 with 0.5 seconds the task resumes on the first later
        // frame whose clock reads 10.5 or more, and a `TimeScale` of 0 holds it.
        if (y is WaitForSeconds s) t.ResumeAt = time.SinceStartDouble + s.Seconds;
        _waiting.Add(t);
    }
}
