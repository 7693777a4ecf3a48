using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Platform.Tests.AR;

/// <summary>The front camera's GPU feed follows the user's head while the phone keeps still.</summary>
[Collection(GpuCollection.Name)]
public class FrontCameraFeedTests
{
    private readonly GpuFixture _gpu;
    public FrontCameraFeedTests(GpuFixture gpu) { _gpu = gpu; }

    private const string FaceRoom = """
    {
      "surfaces": [
        { "name": "floor", "kind": "floor", "size": [6, 5], "position": [0, 0, 0] },
        { "name": "south", "kind": "wall", "size": [6, 2.6], "position": [0, 1.3, -2.5], "euler": [90, 0, 0] }
      ],
      "face": { "position": [0, -0.02, 0.38], "euler": [0, 180, 0] }
    }
    """;

    [GpuFact]
    public void MovingOrHidingTheFaceRedrawsTheFeed_AStillFaceReusesIt()
    {
        _gpu.Run(() =>
        {
            using var w = GpuFeedWorld.Create(FaceRoom);
            w.Device.SetPose(new Vector3(0, 1.5f, 0.5f), Quaternion.Identity);
            w.CameraManager.RequestedFacingDirection = CameraFacingDirection.User;
            w.StartTracking();
            w.Engine.Step();
            var r = GpuFeedRenderer.Install(w.Engine, w.Device);
            FeedPixels Feed() => new((RenderTarget)r.RenderFeed(w.Device, w.Device.CurrentView, w.Engine.Screen.Width, w.Engine.Screen.Height));
            int Changed(FeedPixels a, FeedPixels b)
            {
                var n = 0;
                for (var i = 0; i < a.Rgba.Length; i += 4)
                    if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 12) n++;
                return n;
            }

            var home = Feed();
            Feed();
            Assert.Equal(1, r.FeedsDrawn);

            var room = w.Device.Environment;
            var pose = room.Face.PoseFromFrontCamera;
            Assert.True(room.MoveFace(new Pose(pose.position + new Vector3(0.1f, 0, 0), pose.rotation)));
            var moved = Feed();
            Assert.True(Changed(home, moved) > home.Rgba.Length / 4 / 20, $"the head moved in the picture ({Changed(home, moved)} pixels)");
            Assert.Equal(2, r.FeedsDrawn);

            Assert.True(room.SetFaceInView(false));
            var empty = Feed();
            Assert.True(Changed(home, empty) > home.Rgba.Length / 4 / 5, "without the user only the room is seen");
            Assert.True(room.MoveFace(pose));
            Assert.Equal(home.Rgba, Feed().Rgba);
            Assert.Equal(4, r.FeedsDrawn);
            Assert.Empty(w.Errors());
        });
    }
}
