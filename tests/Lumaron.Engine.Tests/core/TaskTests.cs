/*
 * Checks when tasks started by a behaviour resume, and what ends them: a stop call, the owner's
 * destruction or an exception. Run executes a routine up to its first wait before it returns;
 * later parts run inside engine steps. The expected counts therefore include one pass for the
 * start plus one for each step. World supplies a live, already started owner, and every test that
 * uses it disposes the world itself.
 */
using System.Collections;

namespace Lumaron.Engine.Tests.Core;

public class TaskTests
{
    private static (TestWorld w, HookRecorder owner) World()
    {
        var w = new TestWorld((s, j) => { });
        w.Engine.Step();
        var owner = w.Recorder(new SceneObject("owner"), "o");
        // The second step runs the owner's Started hook and first frame, so tests begin from a
        // settled state.
        w.Engine.Step();
        return (w, owner);
    }

    /// <summary>
    /// Becomes done only when the test says so, which fixes the frame in which the waiting task may
    /// go on.
    /// </summary>
    private sealed class FakeRequest : IWaitable { public bool IsDone { get; set; } }

    [Fact]
    public void EachWaitResumesAtItsPoint()
    {
        var (w, owner) = World();
        using var _ = w;
        var log = new List<string>();
        var request = new FakeRequest();
        var flag = false;
        IEnumerator Routine()
        {
            log.Add($"start@{w.Engine.Time.FrameCount}");
            yield return null;
            log.Add($"next@{w.Engine.Time.FrameCount}");
            yield return new WaitForSeconds(0.25f); // 0.1 s frames: three frames later
            log.Add($"seconds@{w.Engine.Time.FrameCount}");
            yield return new WaitUntil(() => flag);
            log.Add($"until@{w.Engine.Time.FrameCount}");
            yield return request;
            log.Add($"request@{w.Engine.Time.FrameCount}");
        }
        var start = w.Engine.Time.FrameCount;
        var h = owner.Run(Routine());
        // With S as the start frame, these steps reach S+5: "next" at S+1, then 0.25 s needs three
        // frames of 0.1 s and ends at S+4. The flag set afterwards is seen at S+6, and the
        // finished request at S+8.
        w.Engine.Steps(5);
        flag = true;
        w.Engine.Steps(2);
        request.IsDone = true;
        w.Engine.Step();
        Assert.False(h.IsRunning);
        Assert.Equal(new[]
        {
            $"start@{start}", $"next@{start + 1}", $"seconds@{start + 4}", $"until@{start + 6}", $"request@{start + 8}",
        }, log);
    }

    [Fact]
    public void StoppingAHandleEndsTheTaskAndRunsItsFinallyBlock()
    {
        var (w, owner) = World();
        using var _ = w;
        var released = false;
        var steps = 0;
        IEnumerator Routine()
        {
            try { while (true) { steps++; yield return null; } }
            finally { released = true; }
        }
        var h = owner.Run(Routine());
        w.Engine.Steps(2);
        // A finally block in a suspended iterator runs only when the iterator is disposed, so
        // stopping must do more than forget the task.
        owner.StopTask(h);
        w.Engine.Steps(2);
        Assert.True(released);
        // One pass from Run and two from the first two steps; the steps after the stop add none.
        Assert.Equal(3, steps);
        Assert.True(h.IsDone);
    }

    [Fact]
    public void DestroyingTheOwnerStopsItsTasks()
    {
        var (w, owner) = World();
        using var _ = w;
        var released = false;
        IEnumerator Routine() { try { while (true) yield return null; } finally { released = true; } }
        var h = owner.Run(Routine());
        EngineObject.Destroy(owner.Object);
        // Destroy takes effect at the end of the frame, so the task is stopped during this step
        // and not by the call above.
        w.Engine.Step();
        Assert.True(released);
        Assert.False(h.IsRunning);
    }

    [Fact]
    public void NestedRoutineRunsToCompletionBeforeTheOuterGoesOn()
    {
        var (w, owner) = World();
        using var _ = w;
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner1"); yield return null; log.Add("inner2"); }
        IEnumerator Outer() { log.Add("outer1"); yield return Inner(); log.Add("outer2"); }
        owner.Run(Outer());
        // The inner routine starts within the same Run call, without losing a frame.
        Assert.Equal(new[] { "outer1", "inner1" }, log);
        w.Engine.Step();
        // One step finishes the inner routine and also resumes the outer one, so returning from
        // nesting costs no extra frame.
        Assert.Equal(new[] { "outer1", "inner1", "inner2", "outer2" }, log);
    }

    [Fact]
    public void ExceptionInATaskIsLoggedAndEndsOnlyThatTask()
    {
        var (w, owner) = World();
        using var _ = w;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("task boom"); }
        var ok = 0;
        IEnumerator Good() { while (true) { ok++; yield return null; } }
        var bad = owner.Run(Bad());
        owner.Run(Good());
        w.Engine.Steps(3);
        Assert.False(bad.IsRunning);
        // One pass from Run plus three steps: the other task's failure in the first step did not
        // hold this one up.
        Assert.Equal(4, ok);
        Assert.Contains(w.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("task boom") && l.Context == "owner/HookRecorder");
    }

    [Fact]
    public void WaitingForEndOfFrameFromTheEndOfFrameWaitsAWholeFrame()
    {
        var (w, owner) = World();
        using var _ = w;
        var frames = new List<long>();
        IEnumerator Routine()
        {
            while (true) { yield return Wait.EndOfFrame; frames.Add(w.Engine.Time.FrameCount); }
        }
        owner.Run(Routine());
        w.Engine.Steps(3);
        // If the wait resumed within the same end of frame, the loop would record a frame number
        // more than once and the count would pass 3.
        Assert.Equal(3, frames.Count);
        Assert.Equal(frames.Distinct().Count(), frames.Count);
    }
}
