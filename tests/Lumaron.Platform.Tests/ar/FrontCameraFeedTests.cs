/*
 * Renders the front camera's view of a simulated user and reads pixels back, comparing facial
 * features in the CPU and GPU pictures and counting how often the GPU feed is redrawn. Both tests
 * run their body through the GPU fixture, switch to the user-facing camera and step the engine
 * once before installing the feed renderer. Feature positions come from the tracked face's
 * transform projected by the scene camera, so the test also ties tracking to drawing.
 */
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Platform.Tests.AR;

/// <summary>The front camera's GPU feed follows the user's head while the phone keeps still.</summary>
[Collection(GpuCollection.Name)]
public class FrontCameraFeedTests
{
    private readonly GpuFixture _gpu;
    public FrontCameraFeedTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>
    /// The south wall stands behind the user as the front camera sees them, so there is a surface
    /// to see when the head is gone.
    /// </summary>
    private const string FaceRoom = """
    {
      "surfaces": [
        { "name": "floor", "kind": "floor", "size": [6, 5], "position": [0, 0, 0] },
        { "name": "south", "kind": "wall", "size": [6, 2.6], "position": [0, 1.3, -2.5], "euler": [90, 0, 0] }
      ],
      "face": { "position": [0, -0.02, 0.38], "euler": [0, 180, 0] }
    }
    """;

    /// <summary>The face's eyes, brows and mouth are where the tracked face has them, in the CPU picture and in the GPU feed alike.</summary>
    [GpuFact]
    public void TheUsersHeadShowsEyesBrowsAndAMouthWhereTheTrackedFaceHasThem()
    {
        _gpu.Run(() =>
        {
            using var w = GpuFeedWorld.Create(FaceRoom, width: 180, height: 390);
            ARFace face = null;
            w.Faces.FacesChanged += e => { if (e.Added.Count > 0) face = e.Added[0]; };
            // The device faces +z, so its front camera looks along −z, at the head and the wall
            // beyond it.
            w.Device.SetPose(new Vector3(0, 1.5f, 0.5f), Quaternion.Identity);
            w.CameraManager.RequestedFacingDirection = CameraFacingDirection.User;
            w.StartTracking();
            w.Engine.Step();
            Assert.NotNull(face);
            var camera = w.CameraManager.GetComponent<Camera>();
            // Takes a point in the face's own space, 0.06 along its local z, to viewport
            // coordinates from 0 to 1, which index both pictures regardless of pixel size.
            Vector2 At(float x, float y) { var v = camera.WorldToViewportPoint(face.Transform.TransformPoint(new Vector3(x, y, 0.06f))); return new Vector2(v.x, v.y); }
            // The flag tells whether the spot must be darker than skin or must look like skin. The
            // plain spots catch features that are drawn too large or in the wrong place.
            var places = new (string what, Vector2 where, bool feature)[]
            {
                ("an eye", At(-0.031f, 0.018f), true), ("the other eye", At(0.031f, 0.018f), true),
                ("a brow", At(0.031f, 0.037f), true), ("the mouth", At(0f, -0.055f), true),
                ("the forehead", At(0f, 0.06f), false), ("a cheek", At(0.04f, -0.02f), false),
            };

            var (cw, ch) = (180, 390);
            var cpu = new byte[cw * ch * 4];
            w.Device.RenderColour(w.Device.FrontCameraView, cw, ch, cpu);
            // Row 0 is the bottom of the picture, like viewport y, so no flip is needed. There is
            // no clamping: the point must lie inside the view.
            Color32 Cpu(Vector2 v) { var i = ((int)(v.y * ch) * cw + (int)(v.x * cw)) * 4; return new Color32(cpu[i], cpu[i + 1], cpu[i + 2], 255); }
            var r = GpuFeedRenderer.Install(w.Engine, w.Device);
            var gpu = new FeedPixels((RenderTarget)r.RenderFeed(w.Device, w.Device.CurrentView, w.Engine.Screen.Width, w.Engine.Screen.Height));

            // The forehead gives the skin colour separately for each picture, so a difference in
            // overall shade between CPU and GPU does not matter.
            var skinCpu = Cpu(At(0f, 0.06f));
            var skinGpu = gpu.AtViewport(At(0f, 0.06f));
            foreach (var (what, where, feature) in places)
            {
                // Sums the three channels, positive when c is darker: skin (200, 150, 130) against
                // (140, 110, 100) gives 480 − 350 = 130, which passes as a feature. Plain spots
                // must stay within 40 either way.
                int Darker(Color32 skin, Color32 c) => skin.r + skin.g + skin.b - (c.r + c.g + c.b);
                var c = Cpu(where);
                var g = gpu.AtViewport(where);
                if (feature)
                {
                    Assert.True(Darker(skinCpu, c) > 60, $"{what} in the CPU picture: {c} against the skin's {skinCpu}");
                    Assert.True(Darker(skinGpu, g) > 60, $"{what} in the GPU feed: {g} against the skin's {skinGpu}");
                }
                else
                {
                    Assert.True(Math.Abs(Darker(skinCpu, c)) < 40, $"{what} in the CPU picture is skin: {c}");
                    Assert.True(Math.Abs(Darker(skinGpu, g)) < 40, $"{what} in the GPU feed is skin: {g}");
                }
            }
            Assert.Empty(w.Errors());
        });
    }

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
            // Counts pixels whose red, green and blue differences add up to more than 12; alpha is
            // ignored. Differences of 5, 4 and 3 do not count, 5, 4 and 4 do.
            int Changed(FeedPixels a, FeedPixels b)
            {
                var n = 0;
                for (var i = 0; i < a.Rgba.Length; i += 4)
                    if (Math.Abs(a.Rgba[i] - b.Rgba[i]) + Math.Abs(a.Rgba[i + 1] - b.Rgba[i + 1]) + Math.Abs(a.Rgba[i + 2] - b.Rgba[i + 2]) > 12) n++;
                return n;
            }

            var home = Feed();
            // FeedsDrawn counts actual draws: with nothing changed, this second request must not
            // add one.
            Feed();
            Assert.Equal(1, r.FeedsDrawn);

            var room = w.Device.Environment;
            // Kept so that the face can later be put back exactly where it was.
            var pose = room.Face.PoseFromFrontCamera;
            // The engine is not stepped from here on, so the renderer itself has to notice that
            // the environment changed.
            Assert.True(room.MoveFace(new Pose(pose.position + new Vector3(0.1f, 0, 0), pose.rotation)));
            var moved = Feed();
            // Four bytes make a pixel, so this asks for more than a twentieth of the picture;
            // hiding the head below must change more than a fifth.
            Assert.True(Changed(home, moved) > home.Rgba.Length / 4 / 20, $"the head moved in the picture ({Changed(home, moved)} pixels)");
            Assert.Equal(2, r.FeedsDrawn);

            Assert.True(room.SetFaceInView(false));
            var empty = Feed();
            Assert.True(Changed(home, empty) > home.Rgba.Length / 4 / 5, "without the user only the room is seen");
            // MoveFace also brings a hidden face back into view, and the picture must match the
            // first one byte for byte.
            Assert.True(room.MoveFace(pose));
            Assert.Equal(home.Rgba, Feed().Rgba);
            // Four draws: first view, moved, hidden and returned. Going back to an earlier pose is
            // drawn anew.
            Assert.Equal(4, r.FeedsDrawn);
            Assert.Empty(w.Errors());
        });
    }
}
