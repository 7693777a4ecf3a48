namespace Lumaron.Platform.AR;

/// <summary>
/// A camera of the device: where it is and its lens. The pose is in the feed source's own world
/// (for the simulated device, the environment), the camera looks along its +z with +y up.
/// </summary>
public readonly struct CameraView
{
    public readonly Pose Pose;
    /// <summary>Full vertical field of view in degrees.</summary>
    public readonly float VerticalFieldOfView;
    /// <summary>Width divided by height of the picture.</summary>
    public readonly float Aspect;
    public readonly float Near;
    public readonly float Far;
    public readonly CameraFacingDirection Facing;
    private readonly float _tanHalf;
    private readonly Quaternion _inverse;

    public CameraView(Pose pose, float verticalFieldOfView, float aspect, CameraFacingDirection facing = CameraFacingDirection.World,
        float near = 0.05f, float far = 50f)
    {
        Pose = pose;
        VerticalFieldOfView = verticalFieldOfView;
        Aspect = aspect;
        Facing = facing;
        Near = near;
        Far = far;
        _tanHalf = MathF.Tan(verticalFieldOfView * Mathf.Deg2Rad * 0.5f);
        _inverse = Quaternion.Inverse(pose.rotation);
    }

    public CameraView WithAspect(float aspect) => new(Pose, VerticalFieldOfView, aspect, Facing, Near, Far);

    /// <summary>Ray through a viewport point (0..1 from the lower-left corner).</summary>
    public Ray ViewportRay(float x, float y)
    {
        var t = _tanHalf;
        var local = new Vector3((2f * x - 1f) * t * Aspect, (2f * y - 1f) * t, 1f);
        return new Ray(Pose.position, Pose.rotation * local);
    }

    /// <summary>
    /// Projects a point to viewport coordinates (0..1 inside the picture); false when it lies behind
    /// the near plane. <paramref name="depth"/> is the distance along the view axis.
    /// </summary>
    public bool Project(Vector3 point, out Vector2 viewport, out float depth)
    {
        var local = _inverse * (point - Pose.position);
        depth = local.z;
        if (local.z <= Near) { viewport = default; return false; }
        var t = _tanHalf;
        viewport = new Vector2(0.5f + 0.5f * local.x / (local.z * t * Aspect), 0.5f + 0.5f * local.y / (local.z * t));
        return true;
    }

    /// <summary>Inside the frustum, between the near and far planes.</summary>
    public bool Contains(Vector3 point)
    {
        if (!Project(point, out var v, out var depth) || depth > Far) return false;
        return v.x >= 0f && v.x <= 1f && v.y >= 0f && v.y <= 1f;
    }

    /// <summary>The projection matrix for this lens (OpenGL clip-space convention).</summary>
    public Matrix4x4 ProjectionMatrix => Matrix4x4.Perspective(VerticalFieldOfView, Aspect, Near, Far);
}

/// <summary>
/// Produces the camera image for a view. The simulated device implements it by ray-casting its
/// environment on the CPU; everything that needs pixels (the background fallback, the CPU image for
/// QR scanning and the vendor SDK, the human stencil) goes through it.
/// </summary>
public interface ICameraFeedSource
{
    /// <summary>The camera in use this frame.</summary>
    CameraView CurrentView { get; }

    /// <summary>Colour picture seen from the view: RGBA bytes, rows bottom-first, <c>width × height × 4</c>.</summary>
    void RenderColour(in CameraView view, int width, int height, byte[] rgba);

    /// <summary>Luminance seen from the view: one byte per pixel, rows top-first (camera image order).</summary>
    void RenderLuminance(in CameraView view, int width, int height, byte[] luminance);
}

/// <summary>
/// A renderer that draws the camera feed on the GPU instead of the CPU fallback (the desktop
/// installs one on the device). Called at most once per frame, when the background is drawn.
/// </summary>
public interface ICameraFeedRenderer
{
    /// <summary>
    /// Draws what the camera sees from <paramref name="view"/> into a texture or render target the
    /// renderer owns and returns it; null leaves the CPU fallback in place for this frame.
    /// </summary>
    Resource RenderFeed(ICameraFeedSource source, in CameraView view, int screenWidth, int screenHeight);
}
