/*
 * Checks the camera's matrices and its conversions between world, view, viewport and screen space
 * by arithmetic alone, without drawing a frame. Each test builds a RenderWorld whose size serves
 * as the screen, sets up cameras in it and compares the results with known values or with the
 * inverse conversion. In screen and viewport points z is the depth along the camera's forward axis
 * in world units, not the distance to the point, and the expected values rely on that.
 */
using Lumaron.Engine.Tests.Maths;

namespace Lumaron.Engine.Tests.Render;

/// <summary>Camera matrices and conversions, headless.</summary>
public class CameraTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    private static Camera PosedCamera(RenderWorld world, Vector3 position, Vector3 euler, RenderTarget target = null)
    {
        var c = world.Camera(target: target);
        c.Transform.Position = position;
        c.Transform.EulerAngles = euler;
        return c;
    }

    /// <summary>
    /// The screen gives 300 / 600 = 0.5 and the target 400 / 100 = 4. A value set by hand wins
    /// until ResetAspect, which goes back to the target's ratio.
    /// </summary>
    [Fact]
    public void Aspect_FollowsTheTarget_ElseTheScreen_UnlessSet()
    {
        using var world = new RenderWorld(300, 600);
        var c = world.Camera();
        Assert.Equal(0.5f, c.Aspect, 5);
        c.TargetTexture = new RenderTarget(400, 100);
        Assert.Equal(4f, c.Aspect, 5);
        Assert.Equal((400, 100), (c.PixelWidth, c.PixelHeight));
        c.Aspect = 2f;
        Assert.Equal(2f, c.Aspect, 5);
        c.ResetAspect();
        Assert.Equal(4f, c.Aspect, 5);
    }

    /// <summary>
    /// The point is 6 - 1 = 5 units ahead along x. View space holds that as z = -5, while viewport
    /// points report it as +5.
    /// </summary>
    [Fact]
    public void ViewMatrix_IsTheInverseWorldMatrixWithZNegated_AndPointsInFrontHavePositiveDepth()
    {
        using var world = new RenderWorld();
        var c = PosedCamera(world, new Vector3(1f, 2f, 3f), new Vector3(0f, 90f, 0f));
        // Yawed 90°, the camera looks along +x: a point ahead is at −z in view space.
        var ahead = new Vector3(6f, 2f, 3f);
        Near(new Vector3(0f, 0f, -5f), c.WorldToCameraMatrix.MultiplyPoint3x4(ahead));
        Assert.Equal(5f, c.WorldToViewportPoint(ahead).z, 4);
        Near(ahead, c.CameraToWorldMatrix.MultiplyPoint3x4(new Vector3(0f, 0f, -5f)));
    }

    [Fact]
    public void OpticalAxis_MapsToTheScreenCentre()
    {
        using var world = new RenderWorld(720, 1560);
        var c = PosedCamera(world, new Vector3(0.3f, 1.5f, -2f), new Vector3(20f, -35f, 10f));
        var onAxis = c.Transform.Position + c.Transform.Forward * 7f;
        Near(new Vector3(360f, 780f, 7f), c.WorldToScreenPoint(onAxis), 1e-2f);
        Near(new Vector3(0.5f, 0.5f, 7f), c.WorldToViewportPoint(onAxis));
    }

    [Fact]
    public void ScreenAndViewportPoints_RoundTrip()
    {
        using var world = new RenderWorld(720, 1560);
        var cameras = new[]
        {
            PosedCamera(world, Vector3.Zero, Vector3.Zero),
            PosedCamera(world, new Vector3(-4f, 2f, 9f), new Vector3(-15f, 150f, 5f)),
            PosedCamera(world, new Vector3(1f, 1f, 1f), new Vector3(0f, 0f, 0f), new RenderTarget(498, 1080)),
        };
        cameras[1].FieldOfView = 35f;
        cameras[1].NearClipPlane = 0.3f;
        // The third camera's target is only 498 by 1080, so points such as x = 719 lie outside its
        // picture; the conversions must carry on past the edges without clamping.
        var screens = new[] { new Vector3(0f, 0f, 0.5f), new Vector3(100f, 1200f, 3f), new Vector3(719f, 5f, 40f), new Vector3(360f, 780f, 1f) };
        foreach (var c in cameras)
            foreach (var s in screens)
            {
                var w = c.ScreenToWorldPoint(s);
                Near(s, c.WorldToScreenPoint(w), 2e-2f);
                var v = c.ScreenToViewportPoint(s);
                // The tolerance grows with depth, because the same error in angle moves a farther
                // point more: 0.0005 at depth 0.5, but 0.04 at depth 40.
                Near(w, c.ViewportToWorldPoint(v), 1e-3f * s.z);
                Assert.Equal(s.z, Vector3.Dot(w - c.Transform.Position, c.Transform.Forward), 3);
            }
    }

    /// <summary>
    /// A ray's origin lies on the near plane and not at the camera, so its depth equals
    /// NearClipPlane. Projecting a point 25 units along the ray must give the pixel back.
    /// </summary>
    [Fact]
    public void Rays_StartOnTheNearPlaneAndPassThroughThePixel()
    {
        using var world = new RenderWorld(640, 480);
        var c = PosedCamera(world, new Vector3(2f, 0f, 0f), new Vector3(10f, 30f, 0f));
        var cases = new[] { new Vector2(320f, 240f), new Vector2(0f, 0f), new Vector2(600f, 17f) };
        foreach (var p in cases)
        {
            var ray = c.ScreenPointToRay(p);
            Assert.Equal(c.NearClipPlane, Vector3.Dot(ray.origin - c.Transform.Position, c.Transform.Forward), 4);
            var far = c.WorldToScreenPoint(ray.GetPoint(25f));
            Assert.Equal(p.x, far.x, 1);
            Assert.Equal(p.y, far.y, 1);
            var viewportRay = c.ViewportPointToRay(c.ScreenToViewportPoint(new Vector3(p.x, p.y, 0f)));
            Near(ray.direction, viewportRay.direction, 1e-5f);
        }
        Near(c.Transform.Forward, c.ScreenPointToRay(new Vector2(320f, 240f)).direction, 1e-5f);
    }

    [Fact]
    public void CustomProjection_IsUsedByConversions()
    {
        using var world = new RenderWorld(100, 100);
        var c = world.Camera();
        c.ProjectionMatrix = Matrix4x4.Ortho(-2f, 2f, -1f, 1f, 0.1f, 50f);
        // Orthographic: x = 1 is three quarters across regardless of depth.
        Near(new Vector3(75f, 50f, 10f), c.WorldToScreenPoint(new Vector3(1f, 0f, 10f)));
        Near(new Vector3(1f, 0f, 30f), c.ScreenToWorldPoint(new Vector3(75f, 50f, 30f)));
        // Drops the custom matrix, so the projection again follows the camera's own settings:
        // field of view 60, aspect 100 / 100 = 1, clip planes 0.1 and 1000.
        c.ResetProjectionMatrix();
        MathAssert.Near(Matrix4x4.Perspective(60f, 1f, 0.1f, 1000f), c.ProjectionMatrix);
    }

    /// <summary>
    /// Creation order decides between tagged cameras. Disabling the component and deactivating its
    /// object both rule a camera out, and with no candidate left Main is null, not the untagged
    /// camera.
    /// </summary>
    [Fact]
    public void Main_IsTheFirstEnabledCameraTaggedMainCamera()
    {
        using var world = new RenderWorld();
        var untagged = world.Camera("Untagged");
        Assert.Null(Camera.Main);
        var first = world.Camera("First");
        first.Object.Tag = Camera.MainCameraTag;
        var second = world.Camera("Second");
        second.Object.Tag = Camera.MainCameraTag;
        Assert.Same(first, Camera.Main);
        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        second.Object.SetActive(false);
        Assert.Null(Camera.Main);
        Assert.NotNull(untagged);
    }
}
