namespace Lumaron.Platform.AR.Sim;

/// <summary>
/// Draws the simulated device's camera feed on the GPU: the environment as lit meshes (surfaces
/// with their colour, texture and a pattern of their kind, the pictures with their frames, the
/// furniture boxes and the people as the CPU caster shapes them), seen from the frame's camera
/// view, into a screen-sized render target it owns. The CPU picture (detection, the CPU image,
/// stencil and depth) is unchanged; this only replaces the background.
///
/// The meshes are built on the first feed, and again after the room changed. Everything is released by <see cref="Dispose"/>,
/// and on its own at the end of the first frame in which the device is no longer the engine's AR
/// device or has another feed renderer. The engine has no end-of-life notice: whoever disposes the
/// engine disposes this first (or accepts that the device closing frees the GPU side).
/// </summary>
public sealed class GpuFeedRenderer : ICameraFeedRenderer, IFrameSystem, IDisposable
{
    public const string RoomShaderName = "Lumaron/Environment";
    public const string PictureShaderName = "Lumaron/EnvironmentPicture";

    public EngineRuntime Engine { get; }
    public SimulatedDevice Device { get; }

    /// <summary>The target the feed is drawn into; null before the first feed.</summary>
    public RenderTarget Target => _target;

    /// <summary>Draw calls of the last feed drawn (a feed reused for an unchanged view draws nothing).</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Feeds drawn so far (not counting those reused because the view had not changed).</summary>
    public int FeedsDrawn { get; private set; }

    public bool IsDisposed => _disposed;

    private GpuFeedScene _scene;
    private int _sceneRoom;
    private RenderTarget _target;
    private CameraView? _drawnView;
    private bool _disposed, _unusable;

    private GpuFeedRenderer(EngineRuntime engine, SimulatedDevice device)
    {
        Engine = engine;
        Device = device;
    }

    /// <summary>
    /// Makes the device's feed come from the GPU, and returns the renderer; the one already
    /// installed when there is one. Without a graphics device on this thread it installs nothing
    /// and returns null: the CPU picture stays. Call after the window is open.
    /// </summary>
    public static GpuFeedRenderer Install(EngineRuntime engine, SimulatedDevice device)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        if (device == null) throw new ArgumentNullException(nameof(device));
        if (device.FeedRenderer is GpuFeedRenderer { IsDisposed: false } installed) return installed;
        if (!Graphics.IsAvailable) return null;
        var r = new GpuFeedRenderer(engine, device);
        device.FeedRenderer = r;
        engine.AddSystem(r);
        return r;
    }

    /// <summary>Takes the GPU feed renderer off the device (if it has one) and releases what it held.</summary>
    public static void Uninstall(SimulatedDevice device)
    {
        if (device?.FeedRenderer is GpuFeedRenderer r) r.Dispose();
    }

    public Resource RenderFeed(ICameraFeedSource source, in CameraView view, int screenWidth, int screenHeight)
    {
        if (_disposed || _unusable || !ReferenceEquals(source, Device) || !Graphics.IsAvailable) return null;
        if (screenWidth <= 0 || screenHeight <= 0) return null;
        if (_scene != null && _sceneRoom != Device.Environment.Version)
        {
            // The room changed (a box moved or went): make its meshes again.
            _scene.Dispose();
            _scene = null;
            _drawnView = null;
        }
        if (_scene == null && !Build()) return null;

        if (_target == null || _target.IsDestroyed || _target.Width != screenWidth || _target.Height != screenHeight)
        {
            if (_target != null) EngineObject.DestroyImmediate(_target);
            _target = new RenderTarget(screenWidth, screenHeight, 24) { Name = "AR camera feed (GPU)" };
            _drawnView = null;
        }
        // The same view of the same room (on the same GPU copy) is the same picture.
        if (_target.IsCreated && _drawnView is { } last && SameView(last, view)) return _target;

        _scene.PlaceFigures(Device.FiguresFor(view));
        var viewMatrix = OffscreenRenderer.ViewMatrix(view.Pose.position, view.Pose.rotation);
        LastDrawCalls = OffscreenRenderer.Render(_target, EnvironmentRayCaster.Background, viewMatrix, view.ProjectionMatrix, _scene.Root);
        _drawnView = view;
        FeedsDrawn++;
        return _target;
    }

    private bool Build()
    {
        foreach (var name in new[] { RoomShaderName, PictureShaderName })
        {
            var shader = Shader.Find(name);
            if (shader != null && shader.Compile()) continue;
            // Missing or broken shaders were logged by the library; say what it means once.
            Log.Warning($"the GPU camera feed is off: shader '{name}' is {(shader == null ? "missing" : "broken")}; the CPU picture is used");
            _unusable = true;
            return false;
        }
        _scene = new GpuFeedScene(Engine, Device.Environment);
        _sceneRoom = Device.Environment.Version;
        return true;
    }

    private static bool SameView(in CameraView a, in CameraView b) =>
        a.Pose.Equals(b.Pose) && a.VerticalFieldOfView == b.VerticalFieldOfView && a.Aspect == b.Aspect
        && a.Near == b.Near && a.Far == b.Far && a.Facing == b.Facing;

    void IFrameSystem.EndFrame()
    {
        if (!ReferenceEquals(ARRuntime.For(Engine).Device, Device) || !ReferenceEquals(Device.FeedRenderer, this)) Dispose();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (ReferenceEquals(Device.FeedRenderer, this)) Device.FeedRenderer = null;
        Engine.RemoveSystem(this);
        _scene?.Dispose();
        _scene = null;
        if (_target != null) EngineObject.DestroyImmediate(_target);
        _target = null;
        _drawnView = null;
    }
}
