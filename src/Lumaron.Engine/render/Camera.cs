using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// Renders the layers it sees from its object's pose into its target (or the display).
/// Cameras render in depth order; the hooks of components on the same object run around it.
///
/// Conventions: view space looks down −z (GL), so the view matrix is the inverse of the camera's
/// world matrix with z negated; screen points are pixels of the target from its lower-left corner,
/// viewport points run 0..1 from the lower-left; the z of both is the distance along the view
/// direction (positive in front of the camera).
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView = 60f;
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 1000f;
    public float Depth;
    /// <summary>Bit mask of the layers drawn.</summary>
    public int CullingMask = ~0;
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public Color BackgroundColor = Color.Black;
    /// <summary>Where the camera draws; null is the display.</summary>
    public RenderTarget TargetTexture;

    private float? _aspect;
    private Matrix4x4? _projection;
    private static long _created;
    internal long CreationOrder;

    private static readonly EngineLocal<List<Camera>> EnabledCameras = new(() => new List<Camera>());

    /// <summary>
    /// Draws what this camera sees into its target (the display when it has none) now, outside the
    /// frame's order of cameras: its clear, its background and its renderers, without its hooks or an
    /// image chain. A disabled camera draws too, which is how a camera is drawn only when its owner
    /// asks (the frame's order leaves disabled cameras out). Returns the draw calls issued; headless,
    /// or for a destroyed camera or target, nothing is drawn and the result is 0.
    /// </summary>
    public int Render() => OffscreenRenderer.RenderCamera(this);

    // --- size and matrices -------------------------------------------------------------------

    /// <summary>Width in pixels of what the camera draws into: its target, else the screen.</summary>
    public int PixelWidth => TargetTexture != null ? TargetTexture.Width : ScreenSize().w;
    public int PixelHeight => TargetTexture != null ? TargetTexture.Height : ScreenSize().h;

    /// <summary>Width over height: of the target (else the screen) unless set.</summary>
    public float Aspect
    {
        get => _aspect ?? PixelWidth / (float)Math.Max(1, PixelHeight);
        set => _aspect = value;
    }

    /// <summary>Goes back to the aspect of the target or screen.</summary>
    public void ResetAspect() => _aspect = null;

    /// <summary>GL-convention projection from the field of view, aspect and clip planes, unless set (AR supplies its own).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? Matrix4x4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
        set => _projection = value;
    }

    public void ResetProjectionMatrix() => _projection = null;

    /// <summary>World to view space: the inverse of the camera's world matrix, then z negated.</summary>
    public Matrix4x4 WorldToCameraMatrix => Matrix4x4.Scale(new Vector3(1f, 1f, -1f)) * Transform.WorldToLocalMatrix;

    public Matrix4x4 CameraToWorldMatrix => WorldToCameraMatrix.Inverse;

    // --- conversions ---------------------------------------------------------------------------

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = WorldToCameraMatrix.MultiplyPoint3x4(world);
        var clip = ProjectionMatrix * new Vector4(view, 1f);
        var w = clip.w != 0f ? clip.w : 1e-20f;
        return new Vector3((clip.x / w + 1f) * 0.5f, (clip.y / w + 1f) * 0.5f, -view.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at distance z along the view direction that shows at viewport (x, y).</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        ViewRay(viewport, out var near, out var far);
        // Along the near-to-far line of the pixel, find the point at view depth −z.
        var targetZ = -viewport.z;
        var dz = far.z - near.z;
        var t = dz != 0f ? (targetZ - near.z) / dz : 0f;
        var view = near + (far - near) * t;
        return CameraToWorldMatrix.MultiplyPoint3x4(view);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through the viewport point (z is ignored).</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        ViewRay(viewport, out var near, out var far);
        var toWorld = CameraToWorldMatrix;
        var origin = toWorld.MultiplyPoint3x4(near);
        return new Ray(origin, toWorld.MultiplyPoint3x4(far) - origin);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen.x, screen.y, 0f));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.x / PixelWidth, screen.y / PixelHeight, screen.z);
    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.x * PixelWidth, viewport.y * PixelHeight, viewport.z);

    // View-space points on the near and far planes under the viewport point.
    private void ViewRay(Vector3 viewport, out Vector3 near, out Vector3 far)
    {
        var inv = ProjectionMatrix.Inverse;
        float x = viewport.x * 2f - 1f, y = viewport.y * 2f - 1f;
        near = Unproject(inv, x, y, -1f);
        far = Unproject(inv, x, y, 1f);
    }

    private static Vector3 Unproject(in Matrix4x4 inverseProjection, float x, float y, float z)
    {
        var p = inverseProjection * new Vector4(x, y, z, 1f);
        return new Vector3(p.x / p.w, p.y / p.w, p.z / p.w);
    }

    private static (int w, int h) ScreenSize()
    {
        var s = EngineRuntime.Current?.Screen;
        return s == null
            ? (GraphicsDevice.DefaultDisplayWidth, GraphicsDevice.DefaultDisplayHeight)
            : (Math.Max(1, s.Width), Math.Max(1, s.Height));
    }

    // --- the enabled cameras -------------------------------------------------------------------

    /// <summary>The first enabled camera tagged "MainCamera" (in creation order), or null.</summary>
    public static Camera Main
    {
        get
        {
            Camera best = null;
            foreach (var c in EnabledCameras.Value)
                if (c.IsActiveAndEnabled && c.CompareTagOfObject(MainCameraTag) && (best == null || c.CreationOrder < best.CreationOrder))
                    best = c;
            return best;
        }
    }

    /// <summary>Enabled cameras in render order: depth, then creation order.</summary>
    public static List<Camera> AllCameras()
    {
        var list = EnabledCameras.Value.Where(c => c.IsActiveAndEnabled).ToList();
        list.Sort(static (a, b) =>
        {
            var d = a.Depth.CompareTo(b.Depth);
            return d != 0 ? d : a.CreationOrder.CompareTo(b.CreationOrder);
        });
        return list;
    }

    private bool CompareTagOfObject(string tag) => Object != null && Object.CompareTag(tag);

    protected override void OnCreated()
    {
        base.OnCreated();
        CreationOrder = Interlocked.Increment(ref _created);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        var list = EnabledCameras.Value;
        if (!list.Contains(this)) list.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        EnabledCameras.Value.Remove(this);
    }
}
