using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>
/// A phone that moves through a virtual environment and reports what a real one would see: the
/// AR framework's device for the desktop. Its pose is in environment space; everything it reports
/// is in session space (origin and heading of the device when the session started or was reset).
/// Deterministic: the same poses at the same frame times give the same detections.
/// </summary>
public sealed class SimulatedDevice : IARDevice
{
    public EngineRuntime Engine { get; }
    public ARRuntime Runtime { get; }
    public Environment Environment { get; }
    public DeviceProfile Profile { get; }

    /// <summary>Camera position in the environment.</summary>
    public Vector3 Position { get; private set; }
    /// <summary>Camera rotation in the environment (looking along +z).</summary>
    public Quaternion Rotation { get; private set; }
    public Vector3 EulerAngles => Rotation.EulerAngles;

    /// <summary>Moves the device from the engine's input at the start of every frame, when set.</summary>
    public DeviceWalker Walker { get; set; }
    /// <summary>Whether the walker turns with the mouse this frame (for example while a button is held); always when unset.</summary>
    public Func<bool> WalkerMouseLook { get; set; }

    /// <summary>Draws the background feed on the GPU; without one the CPU fallback is used.</summary>
    public ICameraFeedRenderer FeedRenderer { get; set; }

    /// <summary>Where the session's origin lies in the environment.</summary>
    public Pose SessionOrigin { get; private set; } = Pose.Identity;

    internal EnvironmentRayCaster Caster { get; }

    private readonly ARTrackingData _data = new();
    private readonly PlaneTracker _planes;
    private readonly ImageTracker _images = new();
    private readonly MeshTracker _meshes;
    private readonly PointTracker _points;
    private ARFaceData _face;
    private bool _installed;
    private readonly ulong[] _nextId = new ulong[8];

    private byte[] _colour;
    private int _colourW, _colourH;
    private CameraView? _colourView;
    private int _colourVersion, _feedVersion = -1;
    private Texture2D _feed;
    private Texture2D _stencilTarget, _depthTarget;
    private CameraView? _stencilView, _depthView;
    private int _colourRoom = -1, _stencilRoom = -1, _depthRoom = -1; // what the camera could see (SightVersion) when each picture was made

    private SimulatedDevice(EngineRuntime engine, Environment env, DeviceProfile profile)
    {
        Engine = engine;
        Environment = env;
        Profile = profile;
        Runtime = ARRuntime.For(engine);
        Caster = new EnvironmentRayCaster(env);
        _planes = new PlaneTracker(env);
        _meshes = new MeshTracker(env);
        _points = new PointTracker(env);
        Position = env.Start.position;
        Rotation = env.Start.rotation;
    }

    /// <summary>Puts a simulated device behind the AR framework of an engine.</summary>
    public static SimulatedDevice Install(EngineRuntime engine, Environment env, DeviceProfile profile)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        if (env == null) throw new ArgumentNullException(nameof(env));
        var device = new SimulatedDevice(engine, env, profile ?? new DeviceProfile());
        device.Runtime.InstallDevice(device);
        return device;
    }

    /// <summary>The simulated device of an engine, or null.</summary>
    public static SimulatedDevice For(EngineRuntime engine) => ARRuntime.For(engine).Device as SimulatedDevice;

    public static SimulatedDevice Current => EngineRuntime.Current is { } e ? For(e) : null;

    // --- pose -------------------------------------------------------------------------------

    /// <summary>Puts the device back where the environment starts it.</summary>
    public void ResetPose() => SetPose(Environment.Start.position, Environment.Start.rotation);

    public void SetPose(Vector3 position, Vector3 euler) => SetPose(position, Quaternion.Euler(euler));

    public void SetPose(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation.Normalized;
    }

    /// <summary>Turns the camera towards a point, keeping it upright.</summary>
    public void LookAt(Vector3 target)
    {
        var d = target - Position;
        if (d.SqrMagnitude < 1e-10f) return;
        Rotation = Quaternion.LookRotation(d, Vector3.Up);
    }

    /// <summary>
    /// Degrees about y of the direction a camera faces. Looking steeply down the top of the phone
    /// points ahead (steeply up, behind), so the heading stays defined at any tilt.
    /// </summary>
    public static float HeadingOf(Quaternion rotation)
    {
        var f = rotation * Vector3.Forward;
        var h = f;
        if (MathF.Abs(f.y) > 0.7f)
        {
            var u = rotation * Vector3.Up;
            h = f.y < 0f ? u : -u;
        }
        return MathF.Atan2(h.x, h.z) * Mathf.Rad2Deg;
    }

    public Pose ToSession(Pose environmentPose) => environmentPose.GetTransformedBy(SessionOrigin.Inverse);
    public Vector3 ToSession(Vector3 environmentPoint) => SessionOrigin.InverseTransformPoint(environmentPoint);

    private float Aspect => Engine.Screen.Width / (float)Math.Max(1, Engine.Screen.Height);

    /// <summary>The rear camera.</summary>
    public CameraView WorldCameraView => new(new Pose(Position, Rotation), Profile.VerticalFieldOfView, Aspect, CameraFacingDirection.World);

    /// <summary>The front camera: the device's pose turned round about its up axis.</summary>
    public CameraView FrontCameraView => new(new Pose(Position, (Rotation * Quaternion.AngleAxis(180f, Vector3.Up)).Normalized),
        Profile.VerticalFieldOfView, Aspect, CameraFacingDirection.User);

    public CameraView CurrentView => Runtime.CurrentFacing == CameraFacingDirection.User ? FrontCameraView : WorldCameraView;

    /// <summary>Where the user's face is (environment space) for a front camera, or null without one.</summary>
    public Pose? UserFacePose(in CameraView front) =>
        Environment.Face is not { InView: true } face ? null : face.PoseFromFrontCamera.GetTransformedBy(front.Pose);

    internal IReadOnlyList<Figure> FiguresFor(in CameraView view)
    {
        var list = new List<Figure>(2);
        if (Environment.Person is { } p) list.Add(Figure.Standing(p.Position, p.Height, p.Colour));
        if (view.Facing == CameraFacingDirection.User && UserFacePose(view) is { } face)
            list.Add(Figure.Bust(face, new Color32(70, 70, 80, 255)));
        return list;
    }

    internal TrackableId NewId(ulong kind) => new(kind, ++_nextId[kind]);

    /// <summary>Every picture at least partly in view, with how well it is seen.</summary>
    public List<PictureSighting> SightPictures(in CameraView view)
    {
        var result = new List<PictureSighting>();
        var cam = view.Pose.position;
        Caster.Prepare(cam, FiguresFor(view));
        foreach (var pic in Environment.Pictures)
        {
            if (!pic.Visible) continue;
            var toCam = cam - pic.Pose.position;
            if (Vector3.Dot(toCam, pic.Normal) <= 0f) continue;
            var visible = 0;
            const int grid = 5;
            for (var i = 0; i < grid; i++)
            for (var j = 0; j < grid; j++)
            {
                var p = pic.PointAt((i + 0.5f) / grid, (j + 0.5f) / grid);
                if (view.Contains(p) && !Caster.Blocked(p, pic.Surface)) visible++;
            }
            if (visible == 0) continue;
            var screen = 0f;
            Vector2 lo = new(float.MaxValue, float.MaxValue), hi = new(float.MinValue, float.MinValue);
            var projected = true;
            foreach (var (u, v) in new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) })
            {
                if (!view.Project(pic.PointAt(u, v), out var vp, out _)) { projected = false; break; }
                lo = Vector2.Min(lo, vp); hi = Vector2.Max(hi, vp);
            }
            if (projected) screen = MathF.Max(hi.x - lo.x, hi.y - lo.y);
            result.Add(new PictureSighting(pic, toCam.Magnitude, Vector3.Angle(pic.Normal, toCam), visible / (float)(grid * grid), screen));
        }
        return result;
    }

    // --- IARDevice ----------------------------------------------------------------------------

    public ARDeviceSupport Support => _installed ? ARDeviceSupport.Supported : Profile.Support;
    public bool AcceptsInstall => Profile.AcceptsInstall;
    public void CompleteInstall(bool accepted) { if (accepted) _installed = true; }
    public float VerticalFieldOfView => Profile.VerticalFieldOfView;
    public bool SupportsMeshing => Profile.Meshing;
    public bool SupportsFaces => Profile.Faces;
    public bool SupportsHumanStencil => Profile.HumanStencil;
    public bool SupportsEnvironmentDepth => Profile.EnvironmentDepth;
    public bool SupportsImageTracking => Profile.ImageTracking;
    public ARTrackingData Data => _data;
    public Matrix4x4 DisplayMatrix => Matrix4x4.Identity;

    public void BeginFrame(float deltaTime) => Walker?.Update(Engine.Input, deltaTime, WalkerMouseLook?.Invoke() ?? true);

    public void StartSession() => ResetSession();

    public void ResetSession()
    {
        // The session's frame is upright: the device's position and heading, not its tilt.
        SessionOrigin = new Pose(Position, Quaternion.AngleAxis(HeadingOf(Rotation), Vector3.Up));
        _planes.Clear();
        _images.Clear();
        _meshes.Clear();
        _points.Clear();
        _face = null;
        Rebuild();
    }

    public void ForgetMeshes()
    {
        _meshes.Clear();
        Rebuild();
    }

    /// <summary>Seconds of tracking so far: the clock of the user's idle expressions (fixed steps replay them exactly).</summary>
    private double _expressionClock;

    /// <summary>The expression the user's face wears this frame.</summary>
    public FaceExpression FaceExpressionNow => Environment.Face?.HeldExpression ?? FaceExpression.Idle((float)_expressionClock);

    public void Track(ARTrackingRequest request, float deltaTime)
    {
        _expressionClock += deltaTime;
        var user = request.Facing == CameraFacingDirection.User;
        var view = user ? FrontCameraView : WorldCameraView;
        _data.CameraPose = ToSession(view.Pose);
        _data.CameraPoseValid = true;

        if (!user)
        {
            if (request.PlaneDetection != PlaneDetectionMode.None) _planes.Update(this, view, request.PlaneDetection, deltaTime);
            if (request.Meshing) _meshes.Update(this, view, deltaTime);
        }
        _images.Update(this, view, request, deltaTime, canSee: !user);
        if (request.PointClouds) _points.Update(this, view, canSee: !user);
        TrackFace(view, request, user);
        Rebuild();
    }

    private const float MaxFaceDistance = 1.5f, MaxFaceAngle = 70f;

    private void TrackFace(in CameraView view, ARTrackingRequest request, bool user)
    {
        Pose? pose = user && request.Faces ? UserFacePose(view) : null;
        if (pose is { } p)
        {
            var toCam = view.Pose.position - p.position;
            var seen = view.Contains(p.position) && toCam.Magnitude < MaxFaceDistance && Vector3.Angle(p.Forward, toCam) < MaxFaceAngle;
            if (!seen) pose = null;
        }
        if (pose == null) { _face = null; return; }
        var layout = FaceLayout;
        _face ??= new ARFaceData { Id = NewId(TrackableKinds.Face), Layout = layout, Vertices = layout.Vertices };
        layout.Express(FaceExpressionNow, _face.Vertices);
        _face.Pose = ToSession(pose.Value);
        _face.Version++; // faces update every frame, like a phone's face tracking
    }

    private FaceMeshLayout FaceLayout => FaceMeshLayout.ForVertexCount(Profile.FaceVertexCount)
        ?? (Engine.Application.Platform == RuntimePlatform.IPhonePlayer ? FaceMeshLayout.Detailed : FaceMeshLayout.Compact);

    private void Rebuild()
    {
        _data.Planes.Clear(); _planes.Collect(_data.Planes);
        _data.Images.Clear(); _images.Collect(_data.Images);
        _data.Meshes.Clear(); _meshes.Collect(_data.Meshes);
        _data.PointClouds.Clear(); _points.Collect(_data.PointClouds);
        _data.Faces.Clear(); if (_face != null) _data.Faces.Add(_face);
        _data.Planes.Sort((a, b) => a.Id.CompareTo(b.Id));
        _data.Images.Sort((a, b) => a.Id.CompareTo(b.Id));
        _data.Meshes.Sort((a, b) => a.Id.CompareTo(b.Id));
    }

    // --- pictures -------------------------------------------------------------------------------

    /// <summary>Size of the CPU image: the profile's width, the screen's aspect, an even height.</summary>
    public (int width, int height) CameraImageSize
    {
        get
        {
            var w = Math.Max(2, Profile.CameraImageWidth);
            var h = (int)(w * (float)Engine.Screen.Height / Math.Max(1, Engine.Screen.Width)) & ~1;
            return (w, Math.Max(2, h));
        }
    }

    public void RenderColour(in CameraView view, int width, int height, byte[] rgba) =>
        Caster.RenderColour(view, width, height, rgba, FiguresFor(view));

    private readonly object _offThreadLock = new();
    private EnvironmentRayCaster _offThreadCaster;
    // The last camera picture made off the frame thread and what it was made of: a phone held still
    // gets the same picture again without casting it.
    private byte[] _offThreadLast;
    private CameraView? _offThreadView;
    private int _offThreadRoom = -1;
    private Figure[] _offThreadFigures;

    /// <summary>
    /// A camera picture as grey levels, rows top-first (a camera's luminance plane), made with a
    /// caster of its own so it can run on another thread while the frame goes on. The room must
    /// not change meanwhile: room changes happen between frames, and callers wait for the picture
    /// to finish before the next one.
    /// </summary>
    public void RenderCameraImage(in CameraView view, int width, int height, byte[] luminanceTopFirst)
    {
        if (luminanceTopFirst.Length < width * height) throw new ArgumentException("the buffer is too small for the picture");
        lock (_offThreadLock)
        {
            var figures = FiguresFor(view).ToArray();
            var room = Environment.Version;
            var size = width * height;
            if (_offThreadLast != null && _offThreadLast.Length == size && _offThreadView is { } last && SameView(last, view)
                && _offThreadRoom == room && _offThreadFigures.AsSpan().SequenceEqual(figures))
            {
                _offThreadLast.AsSpan().CopyTo(luminanceTopFirst);
                return;
            }
            _offThreadCaster ??= new EnvironmentRayCaster(Environment);
            _offThreadCaster.RenderLuminance(view, width, height, luminanceTopFirst, figures);
            if (_offThreadLast == null || _offThreadLast.Length != size) _offThreadLast = new byte[size];
            luminanceTopFirst.AsSpan(0, size).CopyTo(_offThreadLast);
            _offThreadView = view;
            _offThreadRoom = room;
            _offThreadFigures = figures;
        }
    }

    public void RenderLuminance(in CameraView view, int width, int height, byte[] luminance)
    {
        if (luminance.Length < width * height) throw new ArgumentException("the buffer is too small for the picture");
        Caster.RenderLuminance(view, width, height, luminance, FiguresFor(view));
    }

    /// <summary>
    /// This frame's colour picture at the CPU image size. The environment does not change, so the
    /// picture is made again only when the camera has moved or the room has changed.
    /// </summary>
    private byte[] FrameColour(out int w, out int h)
    {
        (w, h) = CameraImageSize;
        var view = CurrentView.WithAspect(w / (float)h);
        if (_colour == null || _colourW != w || _colourH != h || _colourView is not { } last || !SameView(last, view) || _colourRoom != Environment.SightVersion)
        {
            _colourRoom = Environment.SightVersion;
            if (_colour == null || _colour.Length != w * h * 4) _colour = new byte[w * h * 4];
            RenderColour(view, w, h, _colour);
            _colourW = w; _colourH = h;
            _colourView = view;
            _colourVersion++;
        }
        return _colour;
    }

    private static bool SameView(in CameraView a, in CameraView b) =>
        a.Pose.Equals(b.Pose) && a.VerticalFieldOfView == b.VerticalFieldOfView && a.Aspect == b.Aspect && a.Facing == b.Facing;

    public ARCpuImage AcquireCpuImage(long timestampNs)
    {
        var rgba = FrameColour(out var w, out var h);
        return ARCpuImage.FromRgba(rgba, w, h, timestampNs);
    }

    /// <summary>
    /// Draws this frame's feed straight into a screen-sized target with depth, when the GPU feed
    /// renderer can and the phone moved since the last frame; false otherwise (then
    /// <see cref="AcquireFeedTexture"/> gives the picture to copy).
    /// </summary>
    public bool RenderFeedInto(RenderTarget target) =>
        FeedRenderer is GpuFeedRenderer gpu && target != null
        && target.Width == Engine.Screen.Width && target.Height == Engine.Screen.Height
        && gpu.RenderFeedInto(this, CurrentView, target);

    public Resource AcquireFeedTexture()
    {
        if (FeedRenderer != null)
        {
            var gpu = FeedRenderer.RenderFeed(this, CurrentView, Engine.Screen.Width, Engine.Screen.Height);
            if (gpu != null) return gpu;
        }
        var rgba = FrameColour(out var w, out var h);
        if (_feed == null || _feed.IsDestroyed) { _feed = new Texture2D(w, h) { Name = "AR camera feed (CPU)" }; _feedVersion = -1; }
        if (_feedVersion != _colourVersion)
        {
            _feed.SetPixels(w, h, (byte[])rgba.Clone());
            _feedVersion = _colourVersion;
        }
        return _feed;
    }

    public void RenderHumanStencil(Texture2D target)
    {
        var view = CurrentView.WithAspect(target.Width / (float)target.Height);
        if (ReferenceEquals(_stencilTarget, target) && _stencilView is { } last && SameView(last, view) && _stencilRoom == Environment.SightVersion) return;
        _stencilRoom = Environment.SightVersion;
        Caster.RenderStencil(view, target.Width, target.Height, target.Pixels, FiguresFor(view));
        target.Apply();
        _stencilTarget = target;
        _stencilView = view;
    }

    public void RenderEnvironmentDepth(Texture2D target)
    {
        var view = CurrentView.WithAspect(target.Width / (float)target.Height);
        if (ReferenceEquals(_depthTarget, target) && _depthView is { } last && SameView(last, view) && _depthRoom == Environment.SightVersion) return;
        _depthRoom = Environment.SightVersion;
        Caster.RenderDepth(view, target.Width, target.Height, target.Pixels, FiguresFor(view));
        target.Apply();
        _depthTarget = target;
        _depthView = view;
    }
}
