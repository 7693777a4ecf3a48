/*
 * Checks the services around the frame loop: the clock, seeded random numbers, resource counting
 * with its sweep, calls posted from other threads and values kept per engine. Most of them show an
 * effect only after a step, so the tests assert once before the step and again after it. The clock
 * test that uses real time sleeps and therefore compares with bounds rather than exact lengths
 * where timing can vary.
 */
namespace Lumaron.Engine.Tests.Core;

public class RuntimeServicesTests
{
    [Fact]
    public void FixedDeltaMakesEveryFrameTheSameLength()
    {
        using var w = new TestWorld();
        // Replaces the 0.1 s set by TestWorld; four frames of 0.25 s then make exactly 1 s.
        w.Engine.Time.FixedDelta = 0.25f;
        w.Engine.Steps(4);
        Assert.Equal(0.25f, w.Engine.Time.Delta);
        Assert.Equal(1f, w.Engine.Time.SinceStart, 5);
        Assert.Equal(4, w.Engine.Time.FrameCount);
        // Fifty fixed steps fit in the 1 s that passed. Rounding comes before the cast because a
        // quotient such as 49.999 would otherwise be cut to 49.
        Assert.Equal(50, (int)Math.Round(w.Engine.Time.FixedTime / w.Engine.Time.FixedStep));
    }

    [Fact]
    public void AStallIsCappedAndAResumedPauseIsNotModuleTime()
    {
        using var w = new TestWorld();
        w.Engine.Time.FixedDelta = null; // the wall clock
        w.Engine.Step();
        // The sleep has to be longer than MaxDelta, or the cap would not be reached and the
        // equality would fail.
        Thread.Sleep(450);
        w.Engine.Step();
        Assert.Equal(w.Engine.Time.MaxDelta, w.Engine.Time.Delta);

        Thread.Sleep(450);
        // Restarts the measurement from now, so the sleep before it is left out of the next Delta.
        w.Engine.Time.Resume();
        var before = w.Engine.Time.SinceStart;
        w.Engine.Step();
        // Only the moment between the resume and the frame counts (far below the 0.45 s paused).
        Assert.InRange(w.Engine.Time.Delta, 0f, 0.2f);
        Assert.Equal(before + w.Engine.Time.Delta, w.Engine.Time.SinceStart, 5);
    }

    [Fact]
    public void TheSameSeedReplaysTheSameValuesWithinTheInclusiveRange()
    {
        var a = new RandomGenerator(42);
        var b = new RandomGenerator(42);
        var c = new RandomGenerator(43);
        var va = Enumerable.Range(0, 1000).Select(_ => a.Value).ToArray();
        var vb = Enumerable.Range(0, 1000).Select(_ => b.Value).ToArray();
        var vc = Enumerable.Range(0, 1000).Select(_ => c.Value).ToArray();
        Assert.Equal(va, vb);
        Assert.NotEqual(va, vc);
        Assert.All(va, v => Assert.InRange(v, 0f, 1f));
        Assert.InRange(va.Average(), 0.45, 0.55);
        // The upper bound is excluded for integers: Range(3, 6) gives 3, 4 or 5, and a thousand
        // draws are enough to meet all three.
        var ints = Enumerable.Range(0, 1000).Select(_ => a.Range(3, 6)).ToHashSet();
        Assert.Equal(new HashSet<int> { 3, 4, 5 }, ints);
    }

    /// <summary>
    /// Constructing one is enough to have it counted by the current engine under the name given to
    /// the base class.
    /// </summary>
    private sealed class Blob : Resource, IUnloadable
    {
        public Blob() : base("Blob") { }
        protected override void Release() { }
    }

    private sealed class Holder : Behaviour, IResourceUser
    {
        public Resource Held;
        /// <summary>
        /// Reports what the sweep must keep; with nothing held the sequence is empty.
        /// </summary>
        public IEnumerable<Resource> UsedResources() { if (Held != null) yield return Held; }
    }

    [Fact]
    public void ResourceCountersAndTheUnusedSweep()
    {
        using var w = new TestWorld((s, j) => { });
        w.Engine.Step();
        var kept = new Blob();
        var dropped = new Blob();
        // The holder sits on a live object, so the sweep can reach it and finds "kept" in use,
        // while nothing reports "dropped".
        new SceneObject("holder").AddComponent<Holder>().Held = kept;
        Assert.Equal(2, w.Engine.Resources.Count("Blob"));

        w.Engine.UnloadUnusedResources();
        Assert.False(dropped.IsDestroyed); // the sweep waits for the end of the frame
        w.Engine.Step();
        Assert.True(dropped.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.Equal(1, w.Engine.Resources.Count("Blob"));

        EngineObject.DestroyImmediate(kept);
        Assert.Equal(0, w.Engine.Resources.Count("Blob"));
    }

    [Fact]
    public void CallsPostedFromOtherThreadsRunOnTheFrameThreadRightAfterPendingSceneLoads()
    {
        using var w = new TestWorld((s, j) => new SceneObject("first"));
        var frameThread = Environment.CurrentManagedThreadId;
        int ranOn = -1; long ranAt = -1; var sawScene = false;
        var t = new Thread(() => w.Engine.Post(() =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranAt = w.Engine.Time.FrameCount;
            sawScene = SceneObject.Find("first") != null; // a call made before the first frame finds the first scene
        }));
        // Joining first makes sure the call is already posted, so the -1 below shows it was queued
        // and not run on the posting thread.
        t.Start(); t.Join();
        Assert.Equal(-1, ranOn);
        w.Engine.Step();
        Assert.Equal(frameThread, ranOn);
        Assert.Equal(1, ranAt);
        Assert.True(sawScene);
    }

    [Fact]
    public void EngineLocalValuesBelongToTheirEngine()
    {
        var local = new EngineLocal<int>(() => 7);
        using var a = new EngineRuntime();
        local.Value = 1;
        // A new engine becomes the current one, so the value now comes from the factory (7), while
        // the 1 stays with the first engine until it is current again.
        using var b = new EngineRuntime();
        Assert.Equal(7, local.Value);
        a.MakeCurrent();
        Assert.Equal(1, local.Value);
    }
}
