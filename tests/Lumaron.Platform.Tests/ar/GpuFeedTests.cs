/*
 * Draws the simulated device's camera feed through a GpuFeedRenderer and checks the pixels read
 * back against the CPU picture, projected picture corners, the display or an earlier frame. Tests
 * marked GpuFact hand their body to the shared fixture's Run, build a world there, pose the device
 * and install the renderer before they draw. Two routes lead to the renderer: Render calls
 * RenderFeed directly, while tests that install CameraRenderer let an engine step draw the feed as
 * the camera's background. The counters FeedsDrawn and DirectFeeds show which frames were drawn
 * afresh and which reused the cached target.
 */
using Lumaron.Platform.Tests;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using Lumaron.Platform.Qr;

namespace Lumaron.Platform.Tests.AR;

/// <summary>The simulated device's camera feed drawn on the GPU, read back as pixels.</summary>
[Collection(GpuCollection.Name)]
public class GpuFeedTests
{
    /// <summary>
    /// One fixture serves the whole collection, though xUnit builds a new instance of this class
    /// for each test. Code that needs an open graphics device has to go through its Run.
    /// </summary>
    private readonly GpuFixture _gpu;

    public GpuFeedTests(GpuFixture gpu)
    {
        _gpu = gpu;
    }

    /// <summary>
    /// Both arguments are comma-separated JSON objects without the enclosing brackets; an empty
    /// string gives an empty list. In the $$ literal single braces are JSON and double braces are
    /// the inserted values.
    /// </summary>
    private static string Room(string surfaces, string pictures = "") =>
        $$"""{ "surfaces": [ {{surfaces}} ], "pictures": [ {{pictures}} ] }""";

    /// <summary>
    /// The device comes from the renderer and w gives only the screen size, so this also works for
    /// tests that install a device of their own. A null feed would fail here, in the FeedPixels
    /// constructor.
    /// </summary>
    private static FeedPixels Render(GpuFeedRenderer r, ARWorld w) =>
        new((RenderTarget)r.RenderFeed(r.Device, r.Device.CurrentView, w.Engine.Screen.Width, w.Engine.Screen.Height));

    /// <summary>
    /// The CPU picture of the same view serves as the expected value, so the test follows the
    /// shading rules of RenderColour instead of repeating them in numbers.
    /// </summary>
    [GpuFact]
    public void AWallInViewShowsItsColourAtTheCentre_ShadedAsTheCpuPictureShadesIt()
    {
        // Each eye looks squarely at its panel: along +z at z = 2.5, along −x (yaw −90) at x = −3,
        // and along −z (yaw 180) from z = 4.5 at the back of a panel at 2.5. The plastered wall
        // gets a tolerance of 8, the plain panels 2.
        var cases = new (string what, string surface, Vector3 eye, Vector3 euler, int tolerance)[]
        {
            ("plastered wall facing −z", """{ "name": "w", "kind": "wall", "size": [6, 2.6], "position": [0, 1.3, 2.5], "euler": [-90, 0, 0], "colour": "#C04030" }""",
                new Vector3(0, 1.3f, 0), Vector3.Zero, 8),
            ("plain panel facing +x", """{ "name": "w", "kind": "other", "size": [5, 2.6], "position": [-3, 1.3, 0], "euler": [-90, -90, 0], "colour": "#3060C0" }""",
                new Vector3(0, 1.3f, 0), new Vector3(0, -90, 0), 2),
            ("plain panel seen from behind", """{ "name": "w", "kind": "other", "size": [6, 2.6], "position": [0, 1.3, 2.5], "euler": [-90, 0, 0], "colour": "#40A060" }""",
                new Vector3(0, 1.3f, 4.5f), new Vector3(0, 180, 0), 2),
        };
        foreach (var (what, surface, eye, euler, tolerance) in cases)
            _gpu.Run(() =>
            {
                using var w = GpuFeedWorld.Create(Room(surface));
                w.Device.SetPose(eye, euler);
                var r = GpuFeedRenderer.Install(w.Engine, w.Device);
                var gpu = Render(r, w).At(w.Engine.Screen.Width / 2, w.Engine.Screen.Height / 2);
                // Nine is odd, so pixel (4, 4) is the exact middle, at byte (4 * 9 + 4) * 4 = 160.
                // The middle row is the same whether rows run top-first or bottom-first, so no
                // flip is needed.
                var cpu = new byte[9 * 9 * 4];
                w.Device.RenderColour(w.Device.CurrentView, 9, 9, cpu);
                var expected = new Color32(cpu[(4 * 9 + 4) * 4], cpu[(4 * 9 + 4) * 4 + 1], cpu[(4 * 9 + 4) * 4 + 2], 255);
                // Distance is the largest difference in a single colour channel and leaves alpha
                // out, so the 255 put into the expected colour has no effect on the result.
                Assert.True(FeedPixels.Distance(expected, gpu) <= tolerance, $"{what}: the GPU feed shows {gpu}, the CPU picture {expected}");
                Assert.Empty(w.Errors());
            });
    }

    private static readonly Color32 Red = new(255, 0, 0, 255), Green = new(0, 255, 0, 255), Blue = new(0, 0, 255, 255), Yellow = new(255, 255, 0, 255);
    /// <summary>
    /// The same grey as "#404040" (0x40 = 64) on the wall in the picture test; change both together
    /// or the samples outside the picture no longer match.
    /// </summary>
    private static readonly Color32 Wall = new(64, 64, 64, 255);

    /// <summary>64 × 48, a colour per quadrant: red lower-left, green lower-right, blue upper-left, yellow upper-right.</summary>
    private static byte[] Quadrants()
    {
        const int w = 64, h = 48;
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Row 0 is the bottom row. Pixel (10, 10) has y < 24 and x < 32, so it is red, and
                // its bytes start at (10 * 64 + 10) * 4 = 2600.
                var c = y < h / 2 ? (x < w / 2 ? Red : Green) : (x < w / 2 ? Blue : Yellow);
                var i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.r, c.g, c.b, 255);
            }
        return ImageCodec.EncodePng(w, h, rgba);
    }

    /// <summary>
    /// Picks the reference colour with the smallest squared RGB distance, so shading and filtering
    /// may shift a pixel without failing the test. For example (90, 70, 60) is 728 from Wall and
    /// 35725 from Red, and counts as Wall.
    /// </summary>
    private static Color32 Nearest(Color32 c) => new[] { Red, Green, Blue, Yellow, Wall }
        .MinBy(k => (c.r - k.r) * (c.r - k.r) + (c.g - k.g) * (c.g - k.g) + (c.b - k.b) * (c.b - k.b));

    /// <summary>
    /// Four different quadrant colours make a mirrored, flipped or wrongly turned picture show the
    /// wrong colour in at least one corner; rotation 30 adds edges that don't follow the pixel
    /// grid.
    /// </summary>
    [GpuFact]
    public void APictureSeenStraightOnLiesWhereTheViewProjectsItsCorners_Upright()
    {
        const string wall = """{ "name": "w", "kind": "other", "size": [4, 2.6], "position": [0, 1.3, 2], "euler": [-90, 0, 0], "colour": "#404040" }""";
        foreach (var rotation in new[] { 0, 90, 30 })
            _gpu.Run(() =>
            {
                var picture = $$"""{ "name": "q", "image": "q.png", "width": 0.3, "surface": "w", "position": [0.1, 0.05], "rotation": {{rotation}} }""";
                using var w = GpuFeedWorld.Create(Room(wall, picture), new Dictionary<string, byte[]> { ["q.png"] = Quadrants() }, 200, 300);
                var pic = w.Device.Environment.FindPicture("q");
                // The wall faces −z, so 1.2 m along the picture's normal puts the eye in front of
                // it, and the identity rotation looks along +z straight at the picture.
                w.Device.SetPose(pic.Pose.position + pic.Normal * 1.2f, Quaternion.Identity);
                var r = GpuFeedRenderer.Install(w.Engine, w.Device);
                var feed = Render(r, w);
                var view = w.Device.CurrentView;
                // Turns a picture coordinate, (0, 0) being the lower-left corner, into feed pixels
                // through the view's own projection. The assertion stops the test if the point is
                // out of view, where the sample would mean nothing.
                Vector2 Pixel(float u, float v)
                {
                    Assert.True(view.Project(pic.PointAt(u, v), out var vp, out _));
                    return new Vector2(vp.x * feed.Width, vp.y * feed.Height);
                }
                var centre = Pixel(0.5f, 0.5f);
                // Two and a half pixels along the diagonal is under two pixels from each edge.
                foreach (var (u, v, colour) in new[] { (0f, 0f, Red), (1f, 0f, Green), (0f, 1f, Blue), (1f, 1f, Yellow) })
                {
                    var corner = Pixel(u, v);
                    var inwards = (centre - corner).Normalized * 2.5f;
                    // The inside sample shows that the right quadrant reaches this corner, the
                    // outside one that the picture ends there. A picture drawn too small fails the
                    // first, one drawn too large the second.
                    foreach (var (at, expected, side) in new[] { (corner + inwards, colour, "inside"), (corner - inwards, Wall, "outside") })
                    {
                        var seen = feed.At((int)at.x, (int)at.y);
                        Assert.True(Nearest(seen) == expected, $"rotation {rotation}: {side} corner ({u}, {v}) at pixel {at} shows {seen}, not {expected}");
                    }
                }
            });
    }

    private static readonly Vector3 Standing = new(0.2f, 1.6f, -1.2f);

    /// <summary>
    /// Equality is exact for a repeated pose, while a move must change a minimum share of the
    /// pixels, so neither a stale cache nor a few noisy pixels can pass.
    /// </summary>
    [GpuFact]
    public void MovingThePoseChangesThePicture_TheSamePoseDrawsTheSamePictureOnce()
    {
        _gpu.Run(() =>
        {
            using var w = GpuFeedWorld.Create(ARWorld.Room);
            // This installs another device on the engine, so the poses and feed calls below go to
            // device and not to w.Device.
            var device = GpuFeedWorld.DefaultRoom(w.Engine);
            var start = Quaternion.Euler(20, 10, 0);
            device.SetPose(Standing, start);
            var r = GpuFeedRenderer.Install(w.Engine, device);
            var first = Render(r, w);
            Assert.Equal(1, r.FeedsDrawn);
            // Asking again with pose and size unchanged must hand back the existing target, and
            // the counter staying at 1 shows that nothing was redrawn.
            Assert.Same(r.Target, r.RenderFeed(device, device.CurrentView, w.Engine.Screen.Width, w.Engine.Screen.Height));
            Assert.Equal(1, r.FeedsDrawn);

            var moves = new (string what, Vector3 position, Quaternion rotation)[]
            {
                ("a step of 5 cm to the right", Standing + Vector3.Right * 0.05f, start),
                ("a turn of 2°", Standing, Quaternion.Euler(20, 12, 0)),
                ("a nod of 2°", Standing, Quaternion.Euler(22, 10, 0)),
            };
            foreach (var (what, position, rotation) in moves)
            {
                device.SetPose(position, rotation);
                var moved = Render(r, w);
                var changed = 0;
                // A pixel counts as changed when its three channel differences add up to more than
                // 12, which leaves out small rounding differences.
                for (var i = 0; i < first.Rgba.Length; i += 4)
                    if (Math.Abs(first.Rgba[i] - moved.Rgba[i]) + Math.Abs(first.Rgba[i + 1] - moved.Rgba[i + 1]) + Math.Abs(first.Rgba[i + 2] - moved.Rgba[i + 2]) > 12)
                        changed++;
                // Length / 4 is the pixel count: 120 * 260 = 31200, and a fiftieth of that is 624,
                // so more than 2 % of the picture has to change.
                Assert.True(changed > first.Rgba.Length / 4 / 50, $"{what}: only {changed} pixels changed");
            }
            device.SetPose(Standing, start);
            Assert.Equal(first.Rgba, Render(r, w).Rgba);
            // One first draw, three moves and the return make 5. The return is drawn again
            // although that view was seen before, because the intervening moves replaced the
            // cached picture.
            Assert.Equal(1 + moves.Length + 1, r.FeedsDrawn);
            Assert.Empty(w.Errors());
        });
    }

    /// <summary>
    /// Compares the engine's resource snapshot from before the renderer was installed with the one
    /// after it goes, once for each way of losing it.
    /// </summary>
    [GpuFact]
    public void WhenTheRendererGoesEveryResourceItMadeIsReleased()
    {
        // Uninstall has to release everything at once. The other two ways only change the engine's
        // device or the device's renderer and then step the engine, and release is checked after
        // that step.
        var ways = new (string what, Action<ARWorld, SimulatedDevice, GpuFeedRenderer> go)[]
        {
            ("uninstalled", (_, device, _) => GpuFeedRenderer.Uninstall(device)),
            ("the engine has another device", (w, device, _) =>
            {
                SimulatedDevice.Install(w.Engine, device.Environment, device.Profile);
                w.Engine.Step();
            }),
            ("the device has another feed renderer", (w, device, _) =>
            {
                device.FeedRenderer = null;
                w.Engine.Step();
            }),
        };
        foreach (var (what, go) in ways)
            _gpu.Run(() =>
            {
                using var w = GpuFeedWorld.Create(ARWorld.Room);
                var device = GpuFeedWorld.DefaultRoom(w.Engine);
                w.Engine.Step();
                // The display target is the engine's, made on first use by any drawing: make it now.
                _ = GraphicsDevice.Display;
                // Taken after a step and after the display target exists, so that a difference
                // later comes from the feed and not from the engine's own first-use resources.
                var before = w.Engine.Resources.Snapshot();
                var pinned = w.Engine.PinnedResources.Count;
                device.SetPose(Standing, Quaternion.Euler(20, 10, 0));
                var r = GpuFeedRenderer.Install(w.Engine, device);
                // Installing twice on the same device must return the same renderer; a second one
                // would make a second set of resources.
                Assert.Same(r, GpuFeedRenderer.Install(w.Engine, device));
                Render(r, w);
                w.Engine.Step();
                var during = w.Engine.Resources.Snapshot();
                // Without this check the comparison below would also pass for a renderer that had
                // made nothing.
                foreach (var kind in new[] { "Texture", "Mesh", "Material", "RenderTarget" })
                    Assert.True(during.GetValueOrDefault(kind) > before.GetValueOrDefault(kind), $"{what}: no {kind} was made");

                go(w, device, r);
                Assert.True(r.IsDisposed, what);
                Assert.Null(device.FeedRenderer);
                Assert.Equal(before, w.Engine.Resources.Snapshot());
                Assert.Equal(pinned, w.Engine.PinnedResources.Count);
                // A disposed renderer answers with null instead of throwing or making its
                // resources anew.
                Assert.Null(r.RenderFeed(device, device.CurrentView, 120, 260));
            });
    }

    /// <summary>
    /// A plain Fact that stays outside _gpu.Run on purpose: Install must report the missing device
    /// by returning null and leave the device without a feed renderer.
    /// </summary>
    [Fact]
    public void WithoutAGraphicsDeviceNothingIsInstalled()
    {
        // Off the GL thread no device is open, whether or not a window exists elsewhere.
        using var w = new ARWorld();
        Assert.Null(GpuFeedRenderer.Install(w.Engine, w.Device));
        Assert.Null(w.Device.FeedRenderer);
    }

    /// <summary>
    /// Goes through the whole camera path: the step updates the AR background, CameraRenderer draws
    /// feed and scene, and the display is then compared with the feed target.
    /// </summary>
    [GpuFact]
    public void TheArCameraDrawsTheFeedFullScreenBehindItsObjects()
    {
        _gpu.Run(() =>
        {
            using var w = GpuFeedWorld.Create(ARWorld.Room);
            CameraRenderer.Install(w.Engine);
            var r = GpuFeedRenderer.Install(w.Engine, w.Device);
            var quad = Primitives.CreateQuad("In front");
            // As a child of the camera the quad stays 1 m straight ahead whatever the pose, and at
            // 0.1 m wide it covers the centre but none of the points sampled near the edges.
            quad.Transform.SetParent(w.CameraManager.Transform, worldPositionStays: false);
            quad.Transform.LocalPosition = new Vector3(0f, 0f, 1f);
            quad.Transform.LocalScale = new Vector3(0.1f, 0.1f, 1f);
            quad.GetComponent<MeshRenderer>().SharedMaterial = new Material("Lumaron/Image") { Color = new Color(1f, 0f, 1f, 1f) };
            w.Device.SetPose(new Vector3(0, 1.4f, -1.5f), new Vector3(20, 0, 0));
            w.StartTracking();
            w.Engine.Step();

            Assert.Same(r.Target, w.Background.BackgroundTexture);
            var feed = new FeedPixels(r.Target);
            var display = new FeedPixels(GraphicsDevice.Display);
            int cx = display.Width / 2, cy = display.Height / 2;
            Assert.Equal(new Color32(255, 0, 255, 255), display.At(cx, cy));
            // Points near a corner, the right edge and the top show that the feed fills the
            // screen. The same coordinates are read from both targets, so they must agree in size;
            // a difference of 1 allows for rounding.
            foreach (var (x, y) in new[] { (3, 3), (display.Width - 4, display.Height / 3), (cx, display.Height - 4) })
                Assert.True(FeedPixels.Distance(feed.At(x, y), display.At(x, y)) <= 1, $"({x}, {y}): the display shows {display.At(x, y)}, the feed {feed.At(x, y)}");
            Assert.Empty(w.Errors());
        });
    }

    /// <summary>
    /// A frame whose pose has changed is drawn directly into the camera's target, and a still frame
    /// is copied from the cache. Both routes must give identical bytes, or the picture would jump
    /// when the device stops.
    /// </summary>
    [GpuFact]
    public void OnMovingFramesTheFeedGoesStraightIntoTheCameraTarget_PixelForPixelWhatTheCachedCopyShows()
    {
        _gpu.Run(() =>
        {
            using var w = GpuFeedWorld.Create(ARWorld.Room);
            CameraRenderer.Install(w.Engine);
            var r = GpuFeedRenderer.Install(w.Engine, w.Device);
            var target = new RenderTarget(w.Engine.Screen.Width, w.Engine.Screen.Height, 16);
            w.CameraManager.GetComponent<Camera>().TargetTexture = target;
            var a = (position: new Vector3(0, 1.4f, -1.5f), euler: new Vector3(20, 0, 0));
            var b = (position: new Vector3(0.3f, 1.5f, -1.2f), euler: new Vector3(25, 30, 0));
            w.Device.SetPose(a.position, a.euler);
            w.StartTracking();
            w.Engine.Step();
            var stillA = target.ReadPixels();
            // Start values, because the frames so far may have drawn any number of feeds. From (d,
            // n) a still step leaves both, the move to B gives (d + 1, n + 1), and stopping there
            // gives (d + 1, n + 2).
            var (direct, drawn) = (r.DirectFeeds, r.FeedsDrawn);
            w.Engine.Step();
            Assert.Equal((direct, drawn), (r.DirectFeeds, r.FeedsDrawn));   // still: the cached picture is copied

            w.Device.SetPose(b.position, b.euler);
            w.Engine.Step();
            Assert.Equal((direct + 1, drawn + 1), (r.DirectFeeds, r.FeedsDrawn));
            var movingB = target.ReadPixels();
            w.Engine.Step();                                                // stopped: B drawn into the cache, copied
            Assert.Equal((direct + 1, drawn + 2), (r.DirectFeeds, r.FeedsDrawn));
            Assert.Equal(target.ReadPixels(), movingB);
            Assert.NotEqual(stillA, movingB);

            w.Device.SetPose(a.position, a.euler);
            w.Engine.Step();
            Assert.Equal(direct + 2, r.DirectFeeds);
            // Here A was drawn directly after a move, while stillA was read before any counted
            // move, so this compares the two routes for a second view.
            Assert.Equal(stillA, target.ReadPixels());
            EngineObject.DestroyImmediate(target);
            Assert.Empty(w.Errors());
        });
    }

    /// <summary>
    /// The tree belongs to no scene. Given as a root or as a list of renderers, the call has to
    /// skip the inactive and the disabled quad itself.
    /// </summary>
    [GpuFact]
    public void OffscreenDrawsOfALooseTree_ItsRenderersOrItsMeshesAgree_InactiveAndDisabledAreLeftOut()
    {
        _gpu.Run(() =>
        {
            using var w = GpuFeedWorld.Create(ARWorld.Room);
            var tree = new ObjectTemplate("loose");
            MeshRenderer Quad(string name, float x, Color colour)
            {
                var o = ObjectTemplate.CreateChild(tree.Root, name);
                o.Transform.LocalPosition = new Vector3(x, 0f, 2f);
                o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
                o.AddComponent<MeshFilter>().SharedMesh = Primitives.QuadMesh();
                var r = o.AddComponent<MeshRenderer>();
                r.SharedMaterial = new Material("Lumaron/Image") { Color = colour };
                return r;
            }
            var shown = Quad("shown", -0.5f, new Color(1f, 0f, 0f, 1f));
            var inactive = Quad("inactive", 0.5f, new Color(0f, 1f, 0f, 1f));
            inactive.Object.SetActive(false);
            var disabled = Quad("disabled", 0f, new Color(0f, 0f, 1f, 1f));
            disabled.Enabled = false;

            var target = new RenderTarget(32, 32, 24);
            var view = OffscreenRenderer.ViewMatrix(Vector3.Zero, Quaternion.Identity);
            // At depth 2 a 60° view is 2 * 2 * tan 30° ≈ 2.31 high, so 32 pixels give about 13.9
            // per unit. The shown quad, centred at x = −0.5, lands near pixel 16 − 6.9 ≈ 9.
            var projection = Matrix4x4.Perspective(60f, 1f, 0.1f, 100f);
            var clear = new Color32(10, 20, 30, 255);
            // The mesh form carries only mesh, material and matrix, with no active or enabled
            // state to test, so the caller passes just the shown quad.
            var forms = new (string what, Func<int> draw)[]
            {
                ("the tree", () => OffscreenRenderer.Render(target, clear, view, projection, tree.Root)),
                ("its renderers", () => OffscreenRenderer.Render(target, clear, view, projection, new Component[] { shown, inactive, disabled })),
                ("its shown mesh", () => OffscreenRenderer.Render(target, clear, view, projection,
                    new[] { new OffscreenDraw(Primitives.QuadMesh(), shown.SharedMaterial, shown.Transform.LocalToWorldMatrix) })),
            };
            foreach (var (what, draw) in forms)
            {
                // The return value is the number of meshes drawn: one of three for the first two
                // forms, the single one given for the last.
                Assert.Equal(1, draw());
                var px = new FeedPixels(target);
                // The shown quad spans pixels 6 to 12 across, 12 to 19 up; the others would cover 16 and 22.
                Assert.Equal(new Color32(255, 0, 0, 255), px.At(9, 16));
                // In order: where the inactive quad would be, where the disabled one would be, and
                // two opposite corners. All must keep the clear colour.
                foreach (var (x, y) in new[] { (22, 16), (16, 16), (0, 0), (31, 31) }) Assert.True(px.At(x, y) == clear, $"{what}: ({x}, {y}) shows {px.At(x, y)}");
            }
            EngineObject.DestroyImmediate(tree);
            Assert.Empty(w.Errors());
        });
    }

    /// <summary>
    /// Reads the committed room and then decodes the poster from the rendered feed, which fails if
    /// the picture is mirrored, too blurred or in the wrong place.
    /// </summary>
    [GpuFact]
    public void TheDefaultRoomHasAllItsPictures_TheQrPosterReadsFromTheFeed()
    {
        _gpu.Run(() =>
        {
            // Twice the usual size in each direction, so each module of the QR code covers more
            // pixels.
            using var w = GpuFeedWorld.Create(ARWorld.Room, width: 240, height: 520);
            var device = GpuFeedWorld.DefaultRoom(w.Engine);
            Assert.Empty(device.Environment.Warnings);
            // every picture the file lists is in the room (the shared room grows; its first five stay)
            var listed = Json.FromJson<EnvironmentFile>(File.ReadAllText(device.Environment.FilePath)).pictures.Count;
            Assert.Equal(listed, device.Environment.Pictures.Count);
            foreach (var name in new[] { "whale", "lighthouse", "fox", "kite-sheet", "qr-poster" }) Assert.NotNull(device.Environment.FindPicture(name));
            Assert.NotNull(device.Environment.FindSurface("wall-east").Texture);

            var poster = device.Environment.FindPicture("qr-poster");
            // The position has to be set first: LookAt turns the device from where it stands, and
            // a later SetPose would overwrite that rotation.
            device.SetPose(poster.Pose.position + poster.Normal * 0.9f, Quaternion.Identity);
            device.LookAt(poster.Pose.position);
            var r = GpuFeedRenderer.Install(w.Engine, device);
            var feed = Render(r, w);
            var topFirst = new byte[feed.Rgba.Length];
            var stride = feed.Width * 4;
            // Feed rows run bottom-first and the decoder gets them top-first, so row 0 moves to
            // row 519 of 520. Without the flip the code would be a mirror image, which is not the
            // same as a rotated one.
            for (var y = 0; y < feed.Height; y++) Buffer.BlockCopy(feed.Rgba, y * stride, topFirst, (feed.Height - 1 - y) * stride, stride);
            Assert.Equal("lumaron-ar:room", new QrDecoder().Decode(topFirst, feed.Width, feed.Height));
            Assert.Empty(w.Errors());
        });
    }
}
