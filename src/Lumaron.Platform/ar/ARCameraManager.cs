namespace Lumaron.Platform.AR;

/// <summary>One camera frame.</summary>
public readonly struct ARCameraFrameEventArgs
{
    /// <summary>Capture time in nanoseconds of the session clock.</summary>
    public readonly long? TimestampNs;
    /// <summary>Maps display UV to camera image UV.</summary>
    public readonly Matrix4x4? DisplayMatrix;
    /// <summary>Projection of the AR camera for the screen.</summary>
    public readonly Matrix4x4? ProjectionMatrix;

    public ARCameraFrameEventArgs(long? timestampNs, Matrix4x4? displayMatrix, Matrix4x4? projectionMatrix)
    {
        TimestampNs = timestampNs; DisplayMatrix = displayMatrix; ProjectionMatrix = projectionMatrix;
    }
}

/// <summary>
/// On the AR camera: raises a frame event for every camera frame while the session runs, hands out
/// the frame's CPU image, and chooses the rear (world) or front (user) camera. The framework moves
/// this object to the device's pose while the session tracks.
/// </summary>
public class ARCameraManager : Behaviour
{
    public CameraFacingDirection RequestedFacingDirection = CameraFacingDirection.World;

    private ARNotifier<ARCameraFrameEventArgs> _frameReceived = new("AR camera frame");

    public event Action<ARCameraFrameEventArgs> FrameReceived
    {
        add => _frameReceived.Add(value);
        remove => _frameReceived.Remove(value);
    }

    /// <summary>The camera in use: what was requested while the session runs, none otherwise.</summary>
    public CameraFacingDirection CurrentFacingDirection =>
        ARRuntime.Current.IsSessionRunning ? ARRuntime.Current.CurrentFacing : CameraFacingDirection.None;

    /// <summary>The CPU image of the latest frame (luminance first); false while no frames arrive.</summary>
    public bool TryAcquireLatestCpuImage(out ARCpuImage image)
    {
        image = IsActiveAndEnabled ? ARRuntime.Current.AcquireCpuImage() : null;
        return image != null;
    }

    internal void RaiseFrame(ARCameraFrameEventArgs args) => _frameReceived.Raise(args, this);

    protected override void OnEnabled()
    {
        base.OnEnabled();
        var r = ARRuntime.Current;
        if (!r.CameraManagers.Contains(this)) r.CameraManagers.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ARRuntime.Current.CameraManagers.Remove(this);
    }

    protected override Component CloneForInstance()
    {
        var c = (ARCameraManager)base.CloneForInstance();
        c._frameReceived = new("AR camera frame");
        return c;
    }
}

/// <summary>
/// On the AR camera: the camera feed behind the content. The renderer draws <see cref="FeedTexture"/>
/// full-screen through <see cref="Material"/> before the camera's own objects; the material gets the
/// feed as "_MainTex" and the display matrix as "_DisplayMatrix".
/// </summary>
public class ARCameraBackground : Behaviour, IResourceUser, ICameraBackgroundDrawer
{
    public const string DefaultShaderName = "Lumaron/ARCameraBackground";

    public bool UseCustomMaterial;
    public Material CustomMaterial;

    private Material _default;

    /// <summary>The material the background is drawn with.</summary>
    public Material Material
    {
        get
        {
            if (UseCustomMaterial && CustomMaterial != null && CustomMaterial.IsAlive) return CustomMaterial;
            return _default ??= new Material(DefaultShaderName) { Name = "AR camera background" };
        }
    }

    /// <summary>
    /// This frame's camera picture (a texture or render target of the device), or null while the
    /// session does not run. Reading it prepares the material.
    /// </summary>
    public Resource FeedTexture
    {
        get
        {
            if (!IsActiveAndEnabled) return null;
            var r = ARRuntime.Current;
            var feed = r.AcquireFeed();
            if (feed == null) return null;
            var m = Material;
            m.MainTexture = feed;
            m.SetMatrix("_DisplayMatrix", r.Device.DisplayMatrix);
            return feed;
        }
    }

    /// <summary>What the camera renderer draws behind the camera's objects: <see cref="FeedTexture"/>.</summary>
    public Resource BackgroundTexture => FeedTexture;
    public Material BackgroundMaterial => Material;
    /// <summary>The display matrix of the frame (display UV to camera image UV).</summary>
    public Matrix4x4 DisplayMatrix => ARRuntime.Current.Device?.DisplayMatrix ?? Matrix4x4.Identity;

    /// <summary>
    /// Before the camera's pass: on a frame the phone moved, the device draws the feed straight into
    /// the camera's target (no copy); otherwise the feed picture is made now, outside the pass, and
    /// the renderer copies it. A custom material or a display matrix that is not the identity always
    /// goes through the copy, which applies them.
    /// </summary>
    public bool DrawBackgroundInto(RenderTarget target)
    {
        if (!IsActiveAndEnabled) return false;
        var r = ARRuntime.Current;
        var plain = !(UseCustomMaterial && CustomMaterial != null && CustomMaterial.IsAlive) && DisplayMatrix.Equals(Matrix4x4.Identity);
        if (plain && r.TryRenderFeedInto(target)) return true;
        _ = FeedTexture;
        return false;
    }


    public IEnumerable<Resource> UsedResources()
    {
        if (_default != null) yield return _default;
        if (CustomMaterial != null) yield return CustomMaterial;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_default != null) DestroyImmediate(_default);
        _default = null;
    }

    protected override Component CloneForInstance()
    {
        var c = (ARCameraBackground)base.CloneForInstance();
        c._default = null;
        return c;
    }
}
