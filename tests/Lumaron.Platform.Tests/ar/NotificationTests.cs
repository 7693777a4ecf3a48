/*
 * Checks who is told about plane changes, and what is left behind, when listeners, managers,
 * sessions or scenes go away. The small behaviours subscribe or reset at set points of their life,
 * and the tests drive them by looking at the floor, starting tracking and letting 0.6 s pass,
 * enough for one plane to be found. Later tests load another scene while the session lives on, so
 * they show what a reset clears and what passes to the next scene's manager.
 */
using Lumaron.Platform.AR;

namespace Lumaron.Platform.Tests.AR;

/// <summary>Subscribes to plane changes while enabled, as scene code does.</summary>
public class PlaneListener : Behaviour
{
    /// <summary>
    /// Must be set before the component is enabled, because OnEnabled subscribes to it; the tests
    /// therefore fill it in the initialiser and add the finished instance.
    /// </summary>
    public ARPlaneManager Manager;
    public int Calls;
    /// <summary>
    /// Runs after Calls has been raised, so a handler that disables other listeners is itself
    /// already counted. It may be null.
    /// </summary>
    public Action<PlaneListener> OnCall;

    protected override void OnEnabled() { base.OnEnabled(); Manager.PlanesChanged += Handle; }
    protected override void OnDisabled() { base.OnDisabled(); Manager.PlanesChanged -= Handle; }
    private void Handle(ARPlanesChangedEventArgs e) { Calls++; OnCall?.Invoke(this); }
}

/// <summary>Subscribes and never unsubscribes.</summary>
public class CarelessListener : Behaviour
{
    public int Calls;
    public void Attach(ARPlaneManager m) => m.PlanesChanged += _ => Calls++;
    /// <summary>
    /// Passed as a method group, so the delegate's target is this behaviour even after it has been
    /// destroyed.
    /// </summary>
    public void Handle(ARPlanesChangedEventArgs e) => Calls++;
}

/// <summary>Resets the session when its scene goes, as the module's clean-up does.</summary>
public class ResetOnDestroy : Behaviour
{
    public ARSession Session;
    /// <summary>
    /// Runs in the middle of the scene's unloading, when other objects may be gone already.
    /// </summary>
    protected override void OnDestroyed() { base.OnDestroyed(); Session.Reset(); }
}

public class NotificationTests
{
    /// <summary>
    /// A pitch of 90° looks straight down from 1.4 m, so the floor is the one surface in front of
    /// the camera.
    /// </summary>
    private static void SeeFloor(ARWorld w) => w.Device.SetPose(new Vector3(-1.5f, 1.4f, -1.5f), new Vector3(90, 0, 0));

    /// <summary>
    /// A plain C# event raise walks the list as it stood at the start, so unsubscribing in
    /// OnDisabled would come too late to keep second out of the running notification.
    /// </summary>
    [Fact]
    public void AListenerDisabledByAnEarlierOneDuringTheSameNotificationIsNotCalled()
    {
        using var w = new ARWorld();
        var o = new SceneObject("listeners");
        // Declared before first because first's callback captures it; it has its value long before
        // the callback runs. Adding first before second also fixes the order of subscription.
        var second = (PlaneListener)null;
        var first = new PlaneListener { Manager = w.Planes, OnCall = _ => second.Enabled = false };
        second = new PlaneListener { Manager = w.Planes };
        o.AddComponent(first);
        o.AddComponent(second);
        SeeFloor(w);
        w.StartTracking();
        w.Seconds(0.6f);
        Assert.Equal(1, first.Calls);
        Assert.Equal(0, second.Calls);
    }

    [Fact]
    public void HandlersOfDestroyedBehavioursAreNeverCalled()
    {
        using var w = new ARWorld();
        var careless = new SceneObject("careless").AddComponent<CarelessListener>();
        w.Planes.PlanesChanged += careless.Handle;
        EngineObject.DestroyImmediate(careless.Object);
        SeeFloor(w);
        w.StartTracking();
        w.Seconds(0.6f);
        // Shows that a plane was found, so there was a change to report and zero calls means the
        // handler was skipped.
        Assert.Single(w.Planes.Trackables);
        Assert.Equal(0, careless.Calls);
    }

    [Fact]
    public void ADisabledManagerStaysSilentAndCatchesUpWhenEnabled()
    {
        using var w = new ARWorld();
        var added = new List<ARPlane>();
        w.Planes.PlanesChanged += e => added.AddRange(e.Added);
        SeeFloor(w);
        w.StartTracking();
        w.Seconds(0.6f);
        Assert.Single(added);

        w.Planes.Enabled = false;
        // The reset comes while the manager is off, so its old plane stays listed until the first
        // step after it is enabled.
        w.Session.Reset();
        w.Seconds(1f);
        Assert.Single(added);
        Assert.Single(w.Planes.Trackables); // nothing changes while off

        w.Planes.Enabled = true;
        w.Engine.Step();
        Assert.Empty(w.Planes.Trackables); // the reset is applied now; no new detection ran while off
    }

    [Fact]
    public void AnExceptionInOneHandlerIsLoggedAndTheOthersStillRun()
    {
        using var w = new ARWorld();
        var reached = false;
        // The throwing handler is subscribed first: in a plain event raise its exception would
        // keep the second one from running.
        w.Planes.PlanesChanged += _ => throw new InvalidOperationException("boom");
        w.Planes.PlanesChanged += _ => reached = true;
        SeeFloor(w);
        w.StartTracking();
        w.Seconds(0.6f);
        Assert.True(reached);
        Assert.Contains(w.Errors(), m => m.Contains("boom"));
    }

    /// <summary>
    /// ResetOnDestroy calls Reset during the unload, while the listener and the planes are being
    /// destroyed too. No error may be logged and the listener may not hear of the removal.
    /// </summary>
    [Fact]
    public void ResettingTheSessionWhileTheSceneUnloadsIsSafeAndTheNextSceneStartsClean()
    {
        using var w = new ARWorld();
        var listener = (PlaneListener)new SceneObject("listener").AddComponent(new PlaneListener { Manager = w.Planes });
        new SceneObject("cleanup").AddComponent(new ResetOnDestroy { Session = w.Session });
        SeeFloor(w);
        w.StartTracking();
        w.Seconds(0.6f);
        var old = Assert.Single(w.Planes.Trackables);
        var calls = listener.Calls;

        w.Engine.Scenes.LoadScene("Other");
        w.Engine.Steps(3);
        Assert.Empty(w.Errors());
        Assert.False(old.IsAlive);
        Assert.Equal(calls, listener.Calls);
        Assert.Empty(w.Planes.Trackables);

        // Tracking is started again for the new scene, and the same floor comes back under a new
        // id.
        w.StartTracking();
        w.Seconds(0.6f);
        var fresh = Assert.Single(w.Planes.Trackables);
        Assert.NotEqual(old.TrackableId, fresh.TrackableId);
        Assert.Empty(w.Errors());
    }

    [Fact]
    public void TheSessionOutlivesASceneAndAResetLeavesNoMeshOrTextureBehind()
    {
        using var w = new ARWorld();
        // Taken before tracking starts, as the state that a reset and a new scene have to restore.
        var before = w.Engine.Resources.Snapshot();
        w.Device.SetPose(new Vector3(0, 2f, -1.6f), new Vector3(90, 0, 0));
        w.StartTracking();
        // 120 steps of 0.02 m carry the downward-looking device 2.4 m, from z = −1.6 to about 0.8,
        // so planes and meshes build up on the way.
        for (var i = 0; i < 120; i++)
        {
            w.Device.SetPose(w.Device.Position + new Vector3(0, 0, 0.02f), new Vector3(90, 0, 0));
            w.Engine.Step();
        }
        w.CameraManager.RequestedFacingDirection = CameraFacingDirection.User;
        w.Engine.Step();
        Assert.NotEmpty(w.Planes.Trackables);
        Assert.NotNull(w.Occlusion.HumanStencilTexture);
        Assert.NotNull(w.Background.Material);
        // Together with the checks above, this shows that there are resources to release;
        // otherwise the final comparison could pass with nothing made.
        Assert.True(w.Engine.Resources.Count("Mesh") >= 2);
        var ids = w.Planes.Trackables.Select(p => p.TrackableId).ToList();

        // Without a reset the next scene's manager takes over the session's planes.
        w.Engine.Scenes.LoadScene("Other");
        w.Engine.Steps(2);
        Assert.Equal(ids, w.Planes.Trackables.Select(p => p.TrackableId));

        // Reset comes before the scene change here, so the next manager has no planes to take
        // over, unlike in the load above.
        w.Session.Reset();
        w.Engine.Scenes.LoadScene("AR");
        w.Engine.Steps(2);
        Assert.Equal(before, w.Engine.Resources.Snapshot());
    }
}
