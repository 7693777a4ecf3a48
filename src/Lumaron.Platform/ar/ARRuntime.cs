using System.Runtime.CompilerServices;

namespace Lumaron.Platform.AR;

public readonly struct ARSessionStateChangedEventArgs
{
    public readonly ARSessionState State;
    public ARSessionStateChangedEventArgs(ARSessionState state) { State = state; }
}

/// <summary>
/// The AR framework of one engine: the session state, the device, the registered behaviours and
/// the frame system that delivers every AR notification on the frame thread, in EarlyFrame:
/// operations advance, the session state moves on, the device tracks, the AR cameras take the
/// device pose, the managers apply what the device reports and raise their changes, and the
/// camera managers raise the frame.
/// </summary>
public sealed class ARRuntime : IFrameSystem
{
    /// <summary>Seconds an availability check takes.</summary>
    public const float CheckSeconds = 0.1f;
    /// <summary>Seconds the install prompt takes to be answered.</summary>
    public const float InstallSeconds = 0.5f;
    /// <summary>Seconds from session start to tracking.</summary>
    public const float InitialisingSeconds = 0.3f;

    private static readonly ConditionalWeakTable<EngineRuntime, ARRuntime> Table = new();

    public EngineRuntime Engine { get; }
    public IARDevice Device { get; private set; }
    public ARSessionState State { get; private set; } = ARSessionState.None;

    /// <summary>Frames this runtime has run; the CPU image and the feed are made at most once per frame.</summary>
    public long FrameIndex { get; private set; }
    /// <summary>Session clock: unscaled seconds of the frames run so far.</summary>
    public double Clock { get; private set; }
    public long TimestampNs => (long)(Clock * 1e9);

    internal readonly ARNotifier<ARSessionStateChangedEventArgs> StateChanged = new("AR session state changed");

    internal readonly List<ARSession> Sessions = new();
    /// <summary>Every session behaviour of the loaded scenes, enabled or not (the editor's simulation runs for these).</summary>
    internal readonly List<ARSession> SceneSessions = new();
    internal readonly List<ARCameraManager> CameraManagers = new();
    internal readonly List<ARPlaneManager> PlaneManagers = new();
    internal readonly List<ARPointCloudManager> PointCloudManagers = new();
    internal readonly List<ARTrackedImageManager> ImageManagers = new();
    internal readonly List<ARFaceManager> FaceManagers = new();
    internal readonly List<ARMeshManager> MeshManagers = new();
    internal readonly List<AddReferenceImageJob> PendingJobs = new();

    private readonly List<ARSessionOperation> _checkWaiters = new();
    private readonly List<ARSessionOperation> _installWaiters = new();
    private float _checkTimer, _installTimer, _initTimer;
    private bool _checking, _installing, _sessionStarted, _autoInstallTried;
    private readonly ARTrackingRequest _request = new();
    private static readonly ARTrackingData Empty = new();

    private long _cpuImageFrame = -1;
    private ARCpuImage _cpuImage;
    private long _feedFrame = -1;
    private Resource _feed;

    /// <summary>The layer of placed AR content, named "AR Object" in every engine the framework runs in.</summary>
    public const int ARObjectLayer = 8;
    public const string ARObjectLayerName = "AR Object";

    private ARRuntime(EngineRuntime engine)
    {
        Engine = engine;
        engine.LayerNames.Register(ARObjectLayer, ARObjectLayerName);
    }

    /// <summary>The runtime of an engine, made (and registered as a frame system) on first use.</summary>
    public static ARRuntime For(EngineRuntime engine)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        lock (Table)
        {
            if (Table.TryGetValue(engine, out var r)) return r;
            r = new ARRuntime(engine);
            Table.Add(engine, r);
            engine.AddSystem(r);
            return r;
        }
    }

    /// <summary>The runtime of the calling thread's engine.</summary>
    public static ARRuntime Current => For(EngineRuntime.Current ?? throw new InvalidOperationException("no engine on this thread"));

    /// <summary>Puts a device behind the framework. The session state starts over at none.</summary>
    public void InstallDevice(IARDevice device)
    {
        Device = device;
        _sessionStarted = false;
        SetState(ARSessionState.None);
    }

    public bool IsSessionRunning => State is ARSessionState.SessionInitializing or ARSessionState.SessionTracking;

    private ARDeviceSupport Support => Device?.Support ?? ARDeviceSupport.Unsupported;

    // --- operations ---------------------------------------------------------------------

    internal ARSessionOperation CheckAvailability()
    {
        switch (State)
        {
            case ARSessionState.None:
                StartCheck();
                goto case ARSessionState.CheckingAvailability;
            case ARSessionState.CheckingAvailability:
                var op = new ARSessionOperation();
                _checkWaiters.Add(op);
                return op;
            default:
                return ARSessionOperation.Done(State);
        }
    }

    internal ARSessionOperation Install()
    {
        switch (State)
        {
            case ARSessionState.NeedsInstall:
                StartInstall();
                goto case ARSessionState.Installing;
            case ARSessionState.Installing:
                var op = new ARSessionOperation();
                _installWaiters.Add(op);
                return op;
            default:
                return ARSessionOperation.Done(State);
        }
    }

    private void StartCheck()
    {
        _checking = true;
        _checkTimer = 0;
        SetState(ARSessionState.CheckingAvailability);
    }

    private void StartInstall()
    {
        _installing = true;
        _installTimer = 0;
        SetState(ARSessionState.Installing);
    }

    private void AdvanceOperations(float dt)
    {
        if (_checking && (_checkTimer += dt) >= CheckSeconds)
        {
            _checking = false;
            if (State == ARSessionState.CheckingAvailability)
                SetState(Support switch
                {
                    ARDeviceSupport.Supported => ARSessionState.Ready,
                    ARDeviceSupport.NeedsInstall => ARSessionState.NeedsInstall,
                    _ => ARSessionState.Unsupported,
                });
            Finish(_checkWaiters);
        }
        if (_installing && (_installTimer += dt) >= InstallSeconds)
        {
            _installing = false;
            var accepted = Device?.AcceptsInstall == true;
            Device?.CompleteInstall(accepted);
            if (State == ARSessionState.Installing) SetState(accepted ? ARSessionState.Ready : ARSessionState.NeedsInstall);
            Finish(_installWaiters);
        }
    }

    private void Finish(List<ARSessionOperation> waiters)
    {
        foreach (var w in waiters) w.Complete(State);
        waiters.Clear();
    }

    private void SetState(ARSessionState s)
    {
        if (State == s) return;
        State = s;
        StateChanged.Raise(new ARSessionStateChangedEventArgs(s));
    }

    // --- session ------------------------------------------------------------------------

    /// <summary>
    /// A session is wanted while a session behaviour is enabled; in the editor, as an editor's device
    /// simulation does, while the loaded scene has one at all: the module skips the AR start-up
    /// there and never switches it on, yet the camera follows the device and the room is drawn.
    /// </summary>
    private bool SessionWanted =>
        Sessions.Count > 0 || (Engine.Application.IsEditor && SceneSessions.Exists(s => !s.IsDestroyed && s.Object is { ActiveInHierarchy: true }));

    private void AdvanceSession(float dt)
    {
        if (!SessionWanted)
        {
            _autoInstallTried = false;
            if (IsSessionRunning) SetState(ARSessionState.Ready);
            return;
        }
        switch (State)
        {
            case ARSessionState.None:
                StartCheck();
                break;
            case ARSessionState.NeedsInstall:
                if (!_autoInstallTried && Sessions.Any(s => s.AttemptUpdate))
                {
                    _autoInstallTried = true;
                    StartInstall();
                }
                break;
            case ARSessionState.Ready:
                if (Device == null) break;
                if (!_sessionStarted) { Device.StartSession(); _sessionStarted = true; }
                _initTimer = 0;
                SetState(ARSessionState.SessionInitializing);
                break;
            case ARSessionState.SessionInitializing:
                if ((_initTimer += dt) >= InitialisingSeconds) SetState(ARSessionState.SessionTracking);
                break;
        }
    }

    /// <summary>Forgets every trackable and starts tracking over from the device's current pose.</summary>
    internal void Reset()
    {
        Device?.ResetSession();
        _sessionStarted = IsSessionRunning;
        if (IsSessionRunning)
        {
            _initTimer = 0;
            SetState(ARSessionState.SessionInitializing);
        }
    }

    // --- frame ----------------------------------------------------------------------------

    void IFrameSystem.EarlyFrame()
    {
        var dt = Engine.Time.UnscaledDelta;
        FrameIndex++;
        Clock += dt;
        Device?.BeginFrame(dt);

        AdvanceOperations(dt);
        AdvanceSession(dt);
        CompleteJobs();

        if (State == ARSessionState.SessionTracking && Device != null)
        {
            BuildRequest();
            Device.Track(_request, dt);
            DriveCameras();
        }

        var data = Device?.Data ?? Empty;
        foreach (var m in PlaneManagers.ToArray()) if (m.IsActiveAndEnabled) m.Sync(data.Planes);
        foreach (var m in PointCloudManagers.ToArray()) if (m.IsActiveAndEnabled) m.Sync(data.PointClouds);
        foreach (var m in ImageManagers.ToArray()) if (m.IsActiveAndEnabled) m.Sync(data.Images);
        foreach (var m in FaceManagers.ToArray()) if (m.IsActiveAndEnabled) m.Sync(data.Faces);
        foreach (var m in MeshManagers.ToArray()) if (m.IsActiveAndEnabled) m.Sync(data.Meshes);

        if (IsSessionRunning && Device != null)
        {
            var args = new ARCameraFrameEventArgs(TimestampNs, Device.DisplayMatrix, ProjectionFor(Engine.Screen));
            foreach (var c in CameraManagers.ToArray()) if (c.IsActiveAndEnabled) c.RaiseFrame(args);
        }
    }

    private void CompleteJobs()
    {
        if (PendingJobs.Count == 0) return;
        foreach (var job in PendingJobs.ToArray())
        {
            if (job.ScheduledFrame >= Engine.Time.FrameCount) continue;
            PendingJobs.Remove(job);
            job.Complete();
        }
    }

    private void BuildRequest()
    {
        var r = _request;
        r.Clear();
        foreach (var m in PlaneManagers) r.PlaneDetection |= m.RequestedDetectionMode;
        r.PointClouds = PointCloudManagers.Count > 0;
        var moving = 0;
        foreach (var m in ImageManagers)
        {
            if (m.ReferenceLibrary == null) continue;
            foreach (var img in m.ReferenceLibrary)
                if (!r.ReferenceImages.Contains(img)) r.ReferenceImages.Add(img);
            moving = Math.Max(moving, m.RequestedMaxNumberOfMovingImages);
        }
        r.MaxMovingImages = Math.Max(1, moving);
        r.Faces = FaceManagers.Count > 0 && Device.SupportsFaces;
        foreach (var m in FaceManagers) r.MaxFaces = Math.Max(r.MaxFaces, m.RequestedMaximumFaceCount);
        r.Meshing = MeshManagers.Count > 0 && Device.SupportsMeshing;
        r.Facing = CameraManagers.Any(c => c.RequestedFacingDirection == CameraFacingDirection.User)
            ? CameraFacingDirection.User : CameraFacingDirection.World;
    }

    /// <summary>The device's facing this frame, as the camera managers ask for it.</summary>
    internal CameraFacingDirection CurrentFacing =>
        CameraManagers.Any(c => c.RequestedFacingDirection == CameraFacingDirection.User) ? CameraFacingDirection.User : CameraFacingDirection.World;

    private void DriveCameras()
    {
        var data = Device.Data;
        if (!data.CameraPoseValid) return;
        foreach (var c in CameraManagers)
        {
            var t = c.Transform;
            var world = SessionToWorld(c.Object, data.CameraPose);
            t.SetPositionAndRotation(world.position, world.rotation);
            var cam = c.GetComponent<Camera>();
            if (cam != null) cam.FieldOfView = Device.VerticalFieldOfView;
        }
    }

    /// <summary>The projection of the AR camera for a screen: the device's field of view, the screen's aspect.</summary>
    internal Matrix4x4 ProjectionFor(ScreenInfo screen) =>
        Matrix4x4.Perspective(Device?.VerticalFieldOfView ?? 60f, screen.Width / (float)Math.Max(1, screen.Height), 0.05f, 100f);

    // --- session space ----------------------------------------------------------------------

    /// <summary>The session origin that places an object's trackables: on the object or its parents, else the scene's first.</summary>
    internal ARSessionOrigin OriginFor(SceneObject o)
    {
        var origin = o?.GetComponentInParent<ARSessionOrigin>();
        if (origin != null && origin.IsAlive) return origin;
        return Engine.Scenes.FindFirst<ARSessionOrigin>();
    }

    /// <summary>Session space to world space through the origin of <paramref name="o"/> (identity without one).</summary>
    internal Pose SessionToWorld(SceneObject o, Pose p)
    {
        var origin = OriginFor(o);
        if (origin == null) return p;
        var t = origin.Transform;
        return new Pose(t.TransformPoint(p.position), (t.Rotation * p.rotation).Normalized);
    }

    internal Ray WorldToSession(SceneObject o, Ray ray)
    {
        var origin = OriginFor(o);
        if (origin == null) return ray;
        var t = origin.Transform;
        return new Ray(t.InverseTransformPoint(ray.origin), t.InverseTransformDirection(ray.direction));
    }

    // --- pictures of the current frame ------------------------------------------------------

    internal ARCpuImage AcquireCpuImage()
    {
        if (Device == null || !IsSessionRunning) return null;
        if (_cpuImageFrame != FrameIndex)
        {
            _cpuImage = Device.AcquireCpuImage(TimestampNs);
            _cpuImageFrame = FrameIndex;
        }
        return _cpuImage;
    }

    /// <summary>The frame's feed drawn straight into a camera's target, when the device can (see <see cref="IARDevice.RenderFeedInto"/>).</summary>
    internal bool TryRenderFeedInto(RenderTarget target) => Device != null && IsSessionRunning && Device.RenderFeedInto(target);

    internal Resource AcquireFeed()
    {
        if (Device == null || !IsSessionRunning) return null;
        if (_feedFrame != FrameIndex)
        {
            _feed = Device.AcquireFeedTexture();
            _feedFrame = FrameIndex;
        }
        return _feed;
    }
}
