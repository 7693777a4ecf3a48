/*
 * Pins down when the engine calls a behaviour's hooks: at scene load, on enabling, on
 * deactivation, on destruction and inside a frame. Each test lets recorders write to the world's
 * journal and compares the exact sequence. Objects made in the set-up lambda get their hooks when
 * the load completes in the first step, while objects made after that step are live at once. Many
 * tests therefore start with an empty set-up and one step.
 */
namespace Lumaron.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void SceneLoadRunsCreatedAndEnabledInHierarchyOrderThenStartedBeforeFirstFrame()
    {
        HookRecorder a = null, b = null;
        using var w = new TestWorld((s, j) =>
        {
            var parent = new SceneObject("parent");
            var child = new SceneObject("child");
            child.Transform.SetParent(parent.Transform);
            // Setting Journal and Label after AddComponent works here because no hook runs until
            // the set-up has finished; on a live object "a:Created" would be missed.
            a = parent.AddComponent<HookRecorder>(); a.Journal = j; a.Label = "a";
            b = child.AddComponent<HookRecorder>(); b.Journal = j; b.Label = "b";
        });
        Assert.Empty(w.Journal); // nothing runs before the load completes at the next frame
        w.Engine.Step();
        Assert.Equal(new[] { "a:Created", "a:Enabled", "b:Created", "b:Enabled", "a:Started", "b:Started",
            "a:Frame", "b:Frame", "a:LateFrame", "b:LateFrame" }, w.Journal);
    }

    [Fact]
    public void DisabledBehaviourGetsCreatedButNotEnabledStartedOrFrames()
    {
        using var w = new TestWorld((s, j) =>
        {
            var o = new SceneObject("o");
            var r = o.AddComponent<HookRecorder>(); r.Journal = j; r.Label = "r";
            // Cleared before the load completes, so the flag is already false when the engine
            // decides which hooks to run.
            r.Enabled = false;
        });
        w.Engine.Steps(3);
        Assert.Equal(new[] { "r:Created" }, w.Journal);
    }

    [Fact]
    public void StartedRunsOnceAndOnlyWhenEnabled()
    {
        HookRecorder r = null;
        using var w = new TestWorld((s, j) =>
        {
            r = new SceneObject("o").AddComponent<HookRecorder>(); r.Journal = j; r.Label = "r";
            r.Enabled = false;
        });
        w.Engine.Step();
        // The toggling happens between frames, while Started is still pending. Both switches to
        // true run Enabled, yet Started runs once, in the first of the two steps that follow.
        r.Enabled = true;
        r.Enabled = false;
        r.Enabled = true;
        w.Engine.Steps(2);
        Assert.Equal(1, w.Journal.Count(x => x == "r:Started"));
        Assert.Equal(2, w.Journal.Count(x => x == "r:Enabled")); // the first enable comes from the flag, not from OnCreated
        Assert.Equal(2, w.Journal.Count(x => x == "r:Frame"));
    }

    [Fact]
    public void DestroyIsDeferredToEndOfFrameAndRunsDisabledThenDestroyed()
    {
        SceneObject victim = null;
        using var w = new TestWorld((s, j) =>
        {
            victim = new SceneObject("victim");
            var r = victim.AddComponent<HookRecorder>(); r.Journal = j; r.Label = "v";
            // This recorder gets no Journal, so its own hooks leave no trace and only the marker
            // added by its action appears.
            var killer = new SceneObject("killer").AddComponent<HookRecorder>();
            killer.OnFrameAction = _ => { EngineObject.Destroy(victim); j.Add("destroy requested"); };
        });
        w.Engine.Step();
        // The marker splits the journal: the victim was made first, so its Frame entry lies before
        // the request and only what follows is compared.
        var requested = w.Journal.IndexOf("destroy requested");
        Assert.True(requested >= 0);
        // the victim still gets its late frame after the request, then goes at the end of the frame
        Assert.Equal(new[] { "v:LateFrame", "v:Disabled", "v:Destroyed" }, w.Journal.Skip(requested + 1).Where(x => x.StartsWith("v:")).ToArray());
        Assert.True(victim.IsDestroyed);
        Assert.Null(SceneObject.Find("victim"));
    }

    [Fact]
    public void DestroyImmediateActsAtOnce()
    {
        using var w = new TestWorld((s, j) => { });
        // Completes the scene load, so that the object made next is live and its hooks run inside
        // AddComponent.
        w.Engine.Step();
        var o = new SceneObject("now");
        var r = w.Recorder(o, "n");
        EngineObject.DestroyImmediate(o);
        Assert.Equal(new[] { "n:Created", "n:Enabled", "n:Disabled", "n:Destroyed" }, w.Journal);
        Assert.True(o.IsDestroyed && r.IsDestroyed);
    }

    [Fact]
    public void DeactivatingRunsDisabledOfEnabledBehavioursAndStopsTheirTasks()
    {
        using var w = new TestWorld((s, j) => { });
        w.Engine.Step();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var on = w.Recorder(child, "on");
        var off = w.Recorder(child, "off");
        // Writes "off:Disabled" now, before the journal is cleared, so deactivating the parent
        // later has no hook left to run for this behaviour.
        off.Enabled = false;
        var ticks = 0;
        IEnumerable<object> Tick() { while (true) { ticks++; yield return null; } }
        // The first tick runs inside Run and each step adds one, so the count is 3 after two
        // steps.
        var task = on.Run(Tick().GetEnumerator());
        w.Engine.Steps(2);
        var before = ticks;
        w.Journal.Clear();

        // The child is reached through its parent: its own active flag is not touched, yet its
        // enabled behaviour is disabled and its task ends.
        parent.SetActive(false);
        Assert.Equal(new[] { "on:Disabled" }, w.Journal);
        Assert.False(task.IsRunning);
        // Steps on while inactive to prove that neither the task nor the Frame hook moves; the
        // journal still holds only "on:Disabled".
        w.Engine.Steps(2);
        Assert.Equal(before, ticks);
        Assert.DoesNotContain("on:Frame", w.Journal);

        parent.SetActive(true);
        Assert.Equal(new[] { "on:Disabled", "on:Enabled" }, w.Journal); // OnCreated does not run again
    }

    [Fact]
    public void AddingToALiveObjectRunsCreatedAndEnabledAtOnce()
    {
        using var w = new TestWorld((s, j) => { });
        w.Engine.Step();
        var o = new SceneObject("late");
        w.Recorder(o, "x");
        Assert.Equal(new[] { "x:Created", "x:Enabled" }, w.Journal);
        // Started waits for the next frame, where it comes just before the first Frame hook.
        w.Engine.Step();
        Assert.Equal(new[] { "x:Created", "x:Enabled", "x:Started", "x:Frame", "x:LateFrame" }, w.Journal);
    }

    [Fact]
    public void ObjectUnderAnInactiveParentIsCreatedOnlyWhenItFirstBecomesActive()
    {
        using var w = new TestWorld((s, j) => { });
        w.Engine.Step();
        var parent = new SceneObject("p");
        // The parent must be inactive and the child attached before the recorder is added. On an
        // active child, AddComponent would run Created and Enabled at once and the journal would
        // not be empty.
        parent.SetActive(false);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        w.Recorder(child, "c");
        Assert.Empty(w.Journal);
        parent.SetActive(true);
        Assert.Equal(new[] { "c:Created", "c:Enabled" }, w.Journal);
    }

    [Fact]
    public void ExceptionInAHookIsLoggedWithObjectAndBehaviourAndTheFrameGoesOn()
    {
        using var w = new TestWorld((s, j) =>
        {
            var bad = new SceneObject("bad").AddComponent<HookRecorder>();
            bad.Journal = j; bad.Label = "bad";
            // Thrown after "bad:Frame" is noted; the later LateFrame count shows that the failing
            // behaviour keeps getting its other hooks.
            bad.OnFrameAction = _ => throw new InvalidOperationException("boom");
            var good = new SceneObject("good").AddComponent<HookRecorder>();
            good.Journal = j; good.Label = "good";
        });
        w.Engine.Steps(2);
        Assert.Equal(2, w.Journal.Count(x => x == "good:Frame"));
        Assert.Equal(2, w.Journal.Count(x => x == "bad:LateFrame"));
        var errors = w.Logs.Where(l => l.Level == LogLevel.Error).ToList();
        // Two steps with one throw each give two entries, so the behaviour is not switched off
        // after its first failure.
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom", errors[0].Message);
        // The context is the object's name, a slash and the behaviour's type name.
        Assert.Equal("bad/HookRecorder", errors[0].Context);
    }

    [Fact]
    public void HookOrderWithinAFrameFollowsTheContract()
    {
        using var w = new TestWorld((s, j) => { });
        w.Engine.Step();
        var o = new SceneObject("o");
        var r = w.Recorder(o, "r");
        // Lets Started and the first frame pass, so that after the clear only the hooks of an
        // ordinary frame are journaled.
        w.Engine.Step();
        w.Journal.Clear();
        IEnumerable<object> Waits()
        {
            w.Journal.Add("task:start");
            yield return null;
            w.Journal.Add("task:nextframe");
            yield return Wait.EndOfFrame;
            w.Journal.Add("task:endofframe");
        }
        // Runs up to the first yield at once, which puts "task:start" before the step. In the
        // step, the null wait resumes between Frame and LateFrame, and the end-of-frame wait after
        // LateFrame.
        r.Run(Waits().GetEnumerator());
        w.Engine.Step();
        Assert.Equal(new[] { "task:start", "r:Frame", "task:nextframe", "r:LateFrame", "task:endofframe" }, w.Journal);
    }
}
