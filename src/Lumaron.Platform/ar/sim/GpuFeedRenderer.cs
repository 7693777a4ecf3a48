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
    // The view of the last frame's feed, wherever it was drawn: a frame with another one is a moving frame.
    private CameraView? _lastView;
    // The user's face (Environment.FaceVersion) in the cached picture and in the last frame's: the
    // front camera sees the head, so a face that moved makes a new picture as a moved phone does.
    private int _drawnFace = -1, _lastFace = -1;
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
        if (!Usable(source) || screenWidth <= 0 || screenHeight <= 0) return null;
        var face = Device.Environment.FaceVersion;
        _lastView = view;
        _lastFace = face;
        if (_target == null || _target.IsDestroyed || _target.Width != screenWidth || _target.Height != screenHeight)
        {
            if (_target != null) EngineObject.DestroyImmediate(_target);
            _target = new RenderTarget(screenWidth, screenHeight, 24) { Name = "AR camera feed (GPU)" };
            _drawnView = null;
        }
        // The same view of the same room (on the same GPU copy) is the same picture.
        if (_target.IsCreated && _drawnView is { } last && SameView(last, view) && _drawnFace == face) return _target;

        Draw(_target, view);
        _drawnView = view;
        _drawnFace = face;
        return _target;
    }

    /// <summary>
    /// On a frame the phone moved, draws the feed straight into <paramref name="target"/> (the
    /// screen-sized target with depth that the camera's scene goes to) instead of into
    /// <see cref="Target"/> for a copy; true when it did. False, drawing nothing, when the cached
    /// picture is the one to show: the view is the one it holds, or the phone has just stopped
    /// (that view is then drawn into the cache by <see cref="RenderFeed"/>, and copied while it stays).
    /// </summary>
    public bool RenderFeedInto(ICameraFeedSource source, in CameraView view, RenderTarget target)
    {
        if (!Usable(source) || target == null || target.IsDestroyed || target.DepthBits == 0) return false;
        var face = Device.Environment.FaceVersion;
        var moved = _lastView is not { } previous || !SameView(previous, view) || _lastFace != face;
        if (!moved) return false;
        if (_target is { IsCreated: true } && _drawnView is { } cached && SameView(cached, view) && _drawnFace == face) return false;
        _lastView = view;
        _lastFace = face;
        Draw(target, view);
        DirectFeeds++;
        return true;
    }

    /// <summary>Feeds drawn straight into a camera's target (counted in <see cref="FeedsDrawn"/> too).</summary>
    public int DirectFeeds { get; private set; }

    private bool Usable(ICameraFeedSource source)
    {
        if (_disposed || _unusable || !ReferenceEquals(source, Device) || !Graphics.IsAvailable) return false;
        if (_scene != null && _sceneRoom != Device.Environment.Version)
        {
            // The room changed (a box moved or went): make its meshes again.
            _scene.Dispose();
            _scene = null;
            _drawnView = null;
            _lastView = null;
        }
        return _scene != null || Build();
    }

    private void Draw(RenderTarget target, in CameraView view)
    {
        _scene.PlaceFigures(Device.FiguresFor(view));
        var viewMatrix = OffscreenRenderer.ViewMatrix(view.Pose.position, view.Pose.rotation);
        LastDrawCalls = OffscreenRenderer.Render(target, EnvironmentRayCaster.Background, viewMatrix, view.ProjectionMatrix, _scene.Root);
        FeedsDrawn++;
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
        _lastView = null;
    }
}
