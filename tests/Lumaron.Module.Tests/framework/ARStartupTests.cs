/*
 * Runs the AR start-up against simulated devices and checks what the host is told about it.
 * StartupProbe turns the session off when created, then starts ARStartup's full or short form as a
 * task once started; the task's ready callback sets the flag that SceneReady reports. Start builds
 * a world with one AR scene, installs a device profile, loads the scene and steps one frame, after
 * which the tests run seconds of frames and count the host's error and ready events.
 */
using Lumaron.Module;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.Framework;

/// <summary>A controller running the start-up in the full or the short form.</summary>
public class StartupProbe : LMBaseController
{
    public bool Short;
    public ARSession arSession;
    public bool arInitialised;
    public int placements;
    public long readyFrame = -1;

    protected override void OnCreated()
    {
        // The session is turned off here, before OnStarted launches the start-up, so an enabled
        // session later proves that the start-up switched it on.
        base.OnCreated();
        arSession = EngineRuntime.Current.Scenes.FindFirst<ARSession>();
        if (arSession != null) arSession.Enabled = false;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        void Ready() { arInitialised = true; readyFrame = Time.FrameCount; }
        // Only the short form takes a placement callback, so placements stays 0 in a full run.
        StartTask(Short ? ARStartup.Short(arSession, () => placements++, Ready) : ARStartup.Full(arSession, Ready));
    }

    public override bool SceneReady() => arInitialised;
}

public class ARStartupTests
{
    private const string Room = """
    { "surfaces": [ { "name": "floor", "kind": "floor", "size": [6, 5], "position": [0, 0, 0] } ] }
    """;

    private static (ModuleWorld w, StartupProbe probe) Start(string profile, bool shortForm = false,
        RuntimePlatform platform = RuntimePlatform.Android)
    {
        var w = new ModuleWorld(true, platform, ("AR", s =>
        {
            new SceneObject("AR Session").AddComponent<ARSession>();
            var p = new SceneObject("Root").AddComponent<StartupProbe>();
            // Set while the scene is being built, because OnStarted reads it to choose the form.
            p.Short = shortForm;
        }));
        // The device has to be installed before the scene loads, since loading leads to OnStarted
        // and the start-up would otherwise run without this profile.
        SimulatedDevice.Install(w.Engine, SimEnvironment.Parse(Room, "room.json"), DeviceProfile.Named(profile));
        w.LoadScene("{\"sceneName\":\"AR\"}");
        w.Engine.Step();
        return (w, (StartupProbe)w.Bridge.currentController);
    }

    /// <summary>
    /// Counts 60 frames to a second and adds one for rounding: 0.5 gives 31 frames, 3 gives 181.
    /// </summary>
    private static void RunSeconds(ModuleWorld w, float seconds) => w.Engine.Steps((int)(seconds * 60) + 1);

    [Fact]
    public void InTheEditorTheFlagIsSetHalfASecondAfterStartWithoutAnyCheck()
    {
        // The unsupported profile would end in an error if availability were checked, so becoming
        // ready here shows that the editor skips the check.
        var (w, probe) = Start("unsupported", platform: RuntimePlatform.LinuxEditor);
        using var _ = w;
        var start = w.Engine.Time.FrameCount;
        RunSeconds(w, 1);
        Assert.True(probe.arInitialised);
        Assert.InRange(probe.readyFrame - start, 29, 32); // 0.5 s at 60 frames per second
        Assert.False(probe.arSession.Enabled); // the editor never switches the session on
        Assert.Equal(0, w.Count("LMHostBridgeSceneError"));
        Assert.Equal(1, w.Count("LMHostBridgeSceneReady"));
    }

    [Theory]
    [InlineData("unsupported", ARStartup.ErrorUnsupported)]
    [InlineData("needs-install-decline", ARStartup.ErrorInstall)]
    public void FailuresSendExactlyOneSceneErrorAndTheSceneNeverBecomesReady(string profile, string error)
    {
        var (w, probe) = Start(profile);
        using var _ = w;
        RunSeconds(w, 3);
        Assert.Equal(new[] { error }, w.Payloads("LMHostBridgeSceneError"));
        Assert.False(probe.arInitialised);
        Assert.False(probe.arSession.Enabled);
        Assert.Equal(0, w.Count("LMHostBridgeSceneReady"));
    }

    [Theory]
    [InlineData("default")]
    [InlineData("needs-install-accept")]
    public void ASupportedDeviceSwitchesTheSessionOnThenSetsTheFlag(string profile)
    {
        var (w, probe) = Start(profile);
        using var _ = w;
        RunSeconds(w, 3);
        Assert.True(probe.arSession.Enabled);
        Assert.True(probe.arInitialised);
        Assert.Equal(0, w.Count("LMHostBridgeSceneError"));
        Assert.Equal(1, w.Count("LMHostBridgeSceneReady"));
    }

    [Theory]
    [InlineData("needs-install-decline", true)]
    [InlineData("unsupported", false)]
    public void TheShortFormOnlyStopsOnUnsupported(string profile, bool goesOn)
    {
        var (w, probe) = Start(profile, shortForm: true);
        using var _ = w;
        RunSeconds(w, 3);
        // A declined install still places and enables the session in the short form, whereas the
        // full form reports ErrorInstall for the same profile.
        Assert.Equal(goesOn, probe.arInitialised);
        Assert.Equal(goesOn ? 1 : 0, probe.placements);
        Assert.Equal(goesOn, probe.arSession.Enabled);
        Assert.Equal(goesOn ? 0 : 1, w.Count("LMHostBridgeSceneError"));
    }
}
