using Lumaron.Content.Scenes;
using Lumaron.Platform.AR.Sim;
using Lumaron.Platform.Media;
using Lumaron.Platform.Permissions;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Content;

/// <summary>
/// The module as a host sees it: an engine with the module's scenes, started on the first scene,
/// taking the host's two calls and stepping frames. The desktop host drives one of these.
/// </summary>
public sealed class LumaronApp : IDisposable
{
    /// <summary>Name of the first scene's object that receives the host's calls.</summary>
    public const string BridgeObjectName = "LMHostBridge";

    public EngineRuntime Engine { get; }

    /// <summary>The phone behind the AR framework: a simulated device in a virtual room.</summary>
    public SimulatedDevice Device { get; }

    /// <summary>The emulated phone's runtime permissions; a waiting request holds the module paused.</summary>
    public PermissionState Permissions { get; }

    /// <summary>The room the program ships: environments/default.json next to it.</summary>
    public static string DefaultEnvironmentFile => Path.Combine(AppContext.BaseDirectory, "environments", "default.json");

    /// <summary>Reads an environment file (null: the default one); an unusable one throws <see cref="EnvironmentException"/> naming it.</summary>
    public static SimEnvironment LoadEnvironment(string file) => SimEnvironment.Load(file ?? DefaultEnvironmentFile);

    /// <exception cref="EnvironmentException">An unknown device profile or an unusable environment file.</exception>
    public LumaronApp(AppOptions options)
    {
        // Checked before the engine exists, so a bad set-up leaves nothing half made.
        var profile = DeviceProfile.Named(options.DeviceProfile ?? "default");
        if (options.CameraImageWidth > 0) profile.SdkCameraImageWidth = options.CameraImageWidth;
        var environment = options.Environment ?? LoadEnvironment(options.EnvironmentFile);

        Engine = new EngineRuntime();
        var app = Engine.Application;
        AppFolders.ApplyPlatform(app, options.Platform);
        app.StreamingAssetsPath = options.StreamingAssetsDir ?? AppFolders.DefaultStreamingAssets();
        app.PersistentDataPath = options.DataDir ?? AppFolders.DefaultPersistentData();
        app.TemporaryCachePath = options.CacheDir ?? AppFolders.DefaultTemporaryCache();
        Directory.CreateDirectory(app.PersistentDataPath);
        Directory.CreateDirectory(app.TemporaryCachePath);

        Engine.Screen.Width = options.ScreenWidth;
        Engine.Screen.Height = options.ScreenHeight;
        Engine.Time.FixedDelta = options.FixedDelta;
        Engine.Random.Seed(options.Seed);

        // Platform facilities that take part in every frame.
        CameraRenderer.Install(Engine);
        Engine.OverlayPass = DebugGui.For(Engine);
        UiEventSystem.Install(Engine);

        // The phone: every platform has the device; on the editor platform the module starts no
        // AR session, but the camera feed and the walker still show the room.
        Device = SimulatedDevice.Install(Engine, environment, profile);
        // The room is drawn on the GPU once a graphics device is open (the window may open later).
        Engine.AddSystem(new FeedRendererInstaller(Device));
        Permissions = PermissionState.Current;   // the engine made above is this thread's current one
        Permissions.Mode = options.Permissions;
        MicrophoneSettings.Mode = options.Microphone ?? "silence";
        Lumaron.Platform.Host.HostSettings.HostBridgeClass = options.HostClass;

        BuildList.Register(Engine.Scenes);
        Engine.Scenes.LoadScene(0);
    }

    private int _undelivered;

    /// <summary>The host's LoadScene call; delivered on the frame thread at the start of the next frame.</summary>
    public void LoadScene(string json) => Deliver("LoadScene", json);

    /// <summary>The host's NativeMessage call; delivered like <see cref="LoadScene"/>.</summary>
    public void NativeMessage(string json) => Deliver("NativeMessage", json);

    /// <summary>Host calls made but not yet delivered (a frame has not run since, or the module is paused).</summary>
    public int UndeliveredCalls => Volatile.Read(ref _undelivered);

    private void Deliver(string method, string json)
    {
        Interlocked.Increment(ref _undelivered);
        Engine.Post(() =>
        {
            Interlocked.Decrement(ref _undelivered);
            MessageDelivery.Send(BridgeObjectName, method, json);
        });
    }

    public void Step() => Engine.Step();

    /// <summary>
    /// The end of a run: stops every recording still running and waits (at most
    /// <paramref name="timeout"/>) until every file is written, so the host hears each
    /// "LMHostBridgeRecordFinished" (or "LMHostBridgeRecordError") before the program ends.
    /// False, with a log line per file, when some file was not done in time.
    /// </summary>
    public bool FinishRecordings(TimeSpan timeout)
    {
        Engine.MakeCurrent();
        foreach (var controller in Engine.Scenes.FindAll<Lumaron.Module.LMBaseController>())
        {
            if (!controller.bRecording) continue;
            try { controller.RecordStop(); }
            catch (Exception ex) { Log.Exception(ex, "stopping a recording at the end of the run", controller); }
        }
        return RecordingFinishes.Current.CompleteAll(timeout);
    }

    public void Dispose()
    {
        GpuFeedRenderer.Uninstall(Device);
        Engine.Dispose();
    }

    /// <summary>Puts the GPU feed renderer in place on the first frame that has a graphics device (it declines headless).</summary>
    private sealed class FeedRendererInstaller(SimulatedDevice device) : IFrameSystem
    {
        private bool _done;

        public void EarlyFrame()
        {
            if (_done) return;
            _done = GpuFeedRenderer.Install(EngineRuntime.Current, device) != null;
        }
    }
}
