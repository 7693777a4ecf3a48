using Lumaron.Platform.AR;

namespace Lumaron.Platform.Tests.AR;

/// <summary>The human stencil seen through the front camera: the user's head and shoulders behind the tracked face.</summary>
public class FrontCameraStencilTests
{
    private const string FaceRoom = """
    {
      "surfaces": [
        { "name": "floor", "kind": "floor", "size": [6, 5], "position": [0, 0, 0] },
        { "name": "south", "kind": "wall", "size": [6, 2.6], "position": [0, 1.3, -2.5], "euler": [90, 0, 0] }
      ],
      "face": { "position": [0, -0.02, 0.38], "euler": [0, 180, 0] }
    }
    """;

    private static byte At(Texture2D stencil, Vector3 viewport) =>
        stencil.Pixels[((int)(Math.Clamp(viewport.y, 0f, 0.999f) * stencil.Height) * stencil.Width + (int)(Math.Clamp(viewport.x, 0f, 0.999f) * stencil.Width)) * 4];

    /// <summary>Mean viewport x of the masked pixels, and how much of the picture they cover.</summary>
    private static (float x, float share) Mask(Texture2D stencil)
    {
        float sum = 0, n = 0;
        for (var y = 0; y < stencil.Height; y++)
        for (var x = 0; x < stencil.Width; x++)
        {
            if (stencil.Pixels[(y * stencil.Width + x) * 4] == 0) continue;
            sum += (x + 0.5f) / stencil.Width;
            n++;
        }
        return (n == 0 ? float.NaN : sum / n, n / (stencil.Width * stencil.Height));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void TheMaskCoversTheTrackedFaceFollowsItAndIsEmptyWhileTheFaceIsOutOfView(RuntimePlatform platform)
    {
        using var w = new ARWorld(FaceRoom, platform: platform);
        ARFace face = null;
        w.Faces.FacesChanged += e => { if (e.Added.Count > 0) face = e.Added[0]; };
        w.Device.SetPose(new Vector3(0, 1.5f, 0.5f), Quaternion.Identity); // held upright in front of the user
        w.CameraManager.RequestedFacingDirection = CameraFacingDirection.User;
        w.StartTracking();
        w.Engine.Step();
        Assert.NotNull(face);

        var stencil = w.Occlusion.HumanStencilTexture;
        Assert.NotNull(stencil);
        Assert.True(stencil.Width <= w.Device.CameraImageSize.width, "no finer than the camera picture");
        Assert.Equal(stencil.Width * w.Engine.Screen.Height / (float)w.Engine.Screen.Width, stencil.Height, 0);

        // Every vertex of the tracked face mesh falls on the mask (at least half of its pixel is the
        // person: the outline's pixels are graded); the top corners (the room) do not.
        var camera = w.CameraManager.GetComponent<Camera>();
        var vertices = face.Vertices;
        Assert.All(vertices, v => Assert.True(At(stencil, camera.WorldToViewportPoint(face.Transform.TransformPoint(v))) >= 128, $"{v} is on the mask"));
        Assert.Equal(255, At(stencil, camera.WorldToViewportPoint(face.Transform.TransformPoint(vertices[face.Layout.NoseTip]))));
        var graded = Enumerable.Range(0, stencil.Width * stencil.Height).Count(i => stencil.Pixels[i * 4] is > 0 and < 255);
        Assert.InRange(graded, stencil.Width / 2, stencil.Width * 6); // the outline, a pixel or two wide
        Assert.Equal(0, At(stencil, new Vector3(0.02f, 0.98f, 0)));
        Assert.Equal(0, At(stencil, new Vector3(0.98f, 0.98f, 0)));
        var (centred, share) = Mask(stencil);
        Assert.InRange(centred, 0.45f, 0.55f);
        Assert.InRange(share, 0.2f, 0.9f);

        // The user moves 8 cm to one side of the phone: the mask goes with the face, without the phone moving.
        var room = w.Device.Environment;
        var home = room.Face.PoseFromFrontCamera;
        Assert.True(room.MoveFace(new Pose(home.position + new Vector3(0.08f, 0, 0), home.rotation)));
        w.Engine.Step();
        stencil = w.Occlusion.HumanStencilTexture;
        var faceX = camera.WorldToViewportPoint(face.Transform.Position).x;
        Assert.True(MathF.Abs(faceX - 0.5f) > 0.1f, "the face moved across the picture");
        var (moved, _) = Mask(stencil);
        Assert.Equal(MathF.Sign(faceX - 0.5f), MathF.Sign(moved - centred));
        Assert.Equal(255, At(stencil, camera.WorldToViewportPoint(face.Transform.Position)));

        // Out of view: no person in the picture at all; back in view: the mask returns.
        Assert.True(room.SetFaceInView(false));
        w.Engine.Step();
        stencil = w.Occlusion.HumanStencilTexture;
        Assert.All(Enumerable.Range(0, stencil.Width * stencil.Height), i => Assert.Equal(0, stencil.Pixels[i * 4]));
        Assert.True(room.MoveFace(home));
        w.Engine.Step();
        Assert.InRange(Mask(w.Occlusion.HumanStencilTexture).share, 0.2f, 0.9f);
    }
}
