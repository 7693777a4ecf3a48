/*
 * Checks the pictures the simulated device hands out: the CPU camera image, the background feed,
 * the human stencil and the environment depth. The tests use a room with a QR poster on the north
 * wall and one person, so what should be visible follows from the device pose. Each sets a pose,
 * starts tracking and reads pixels back; after a later change of pose the engine must step before
 * new pictures are read. FixedFeed stands in for a GPU renderer and records how it was called.
 */
using Lumaron.Platform.AR;
using Lumaron.Platform.Qr;
using ZXing;
using ZXing.QrCode;

namespace Lumaron.Platform.Tests.AR;

public class CameraImageTests
{
    private static byte[] QrPng(string text)
    {
        // The loops use the size of the returned matrix, because the writer may return a larger
        // one than asked for.
        var m = new QRCodeWriter().encode(text, BarcodeFormat.QR_CODE, 116, 116);
        var rgba = new byte[m.Width * m.Height * 4];
        for (var y = 0; y < m.Height; y++)
        for (var x = 0; x < m.Width; x++)
        {
            // A set module is dark, so it becomes 0. The matrix counts rows from the top, hence
            // the flip: y 0 reads the last matrix row.
            var v = m[x, m.Height - 1 - y] ? (byte)0 : (byte)255; // bottom row first
            var i = (y * m.Width + x) * 4;
            rgba[i] = rgba[i + 1] = rgba[i + 2] = v;
            rgba[i + 3] = 255;
        }
        return ImageCodec.EncodePng(m.Width, m.Height, rgba);
    }

    private const string PosterRoom = """
    {
      "surfaces": [
        { "name": "floor", "kind": "floor", "size": [6, 5], "position": [0, 0, 0], "colour": "#806040" },
        { "name": "north", "kind": "wall", "size": [6, 2.6], "position": [0, 1.3, 2.5], "euler": [-90, 0, 0], "colour": "#C0C0C0" }
      ],
      "pictures": [ { "name": "qr", "image": "qr.png", "width": 0.4, "surface": "north", "position": [0, 0.2] } ],
      "person": { "position": [-1.5, 0, 1.5], "heading": 180 }
    }
    """;

    private static ARWorld PosterWorld() => new(PosterRoom, files: new Dictionary<string, byte[]> { ["qr.png"] = QrPng("lumaron-ar") });

    [Fact]
    public void TheCpuImageOfAQrPosterInViewDecodes()
    {
        using var w = PosterWorld();
        // The poster hangs 1.5 m up on the wall at z 2.5, so the camera faces it squarely from
        // 0.75 m away.
        w.Device.SetPose(new Vector3(0, 1.5f, 1.75f), Quaternion.Identity);
        w.StartTracking();
        Assert.True(w.CameraManager.TryAcquireLatestCpuImage(out var image));
        Assert.Equal(160, image.Width);
        Assert.Equal(346, image.Height);
        Assert.Equal("lumaron-ar", new QrDecoder().Decode(image.ToArray(), image.Width, image.Height));

        // Turned away, the code is gone.
        w.Device.SetPose(new Vector3(0, 1.5f, 1.75f), new Vector3(0, 180, 0));
        w.Engine.Step();
        Assert.True(w.CameraManager.TryAcquireLatestCpuImage(out var away));
        // A new frame gives a new image object; the one acquired earlier is not reused.
        Assert.NotSame(image, away);
        Assert.Null(new QrDecoder().Decode(away.ToArray(), away.Width, away.Height));
    }

    [Fact]
    public void TheBackgroundFeedIsThisFramesPictureAtTheScreensAspect()
    {
        using var w = PosterWorld();
        Assert.Null(w.Background.FeedTexture); // no session, no picture
        w.Device.SetPose(new Vector3(0, 1.5f, 1.75f), Quaternion.Identity);
        w.StartTracking();
        var feed = Assert.IsAssignableFrom<Texture2D>(w.Background.FeedTexture);
        Assert.Same(feed, w.Background.Material.MainTexture);
        // Equal to one decimal place only, since the feed's size is in whole pixels.
        Assert.Equal(w.Engine.Screen.Height / (float)w.Engine.Screen.Width, feed.Height / (float)feed.Width, 1);
        // The centre of the picture is the poster: black and white modules, not the grey wall.
        var lumas = new HashSet<int>();
        // Twenty pixels along the middle row, enough to cross both dark and light modules.
        for (var x = feed.Width / 2 - 10; x < feed.Width / 2 + 10; x++)
        {
            var c = feed.GetPixel(x, feed.Height / 2);
            // Sorts brightness into four bands of 64: 0 to 63 gives 0, and 192 to 255 gives 3.
            // Both ends must occur in the row.
            lumas.Add(ARCpuImage.Luma(c.r, c.g, c.b) / 64);
        }
        Assert.Contains(0, lumas);
        Assert.Contains(3, lumas);
    }

    [Fact]
    public void AGpuFeedRendererTakesOverTheBackground()
    {
        using var w = PosterWorld();
        var target = new RenderTarget(4, 4);
        var renderer = new FixedFeed(target);
        // Set before tracking starts, so no frame is served by the built-in picture first.
        w.Device.FeedRenderer = renderer;
        w.StartTracking();
        Assert.Same(target, w.Background.FeedTexture);
        Assert.Same(w.Background.FeedTexture, w.Background.FeedTexture);
        // Still 1 after three reads and all the frames of the start-up: the feed is rendered when
        // it is read, and further reads in the same frame reuse it.
        Assert.Equal(1, renderer.Calls); // once per frame at most
        Assert.Equal(w.Device.WorldCameraView.Pose, renderer.LastView.Pose);
    }

    private sealed class FixedFeed : ICameraFeedRenderer
    {
        private readonly Resource _target;
        public int Calls;
        public CameraView LastView;
        public FixedFeed(Resource target) { _target = target; }
        /// <summary>
        /// Returns the same target every time, so the test can recognise it by reference.
        /// </summary>
        public Resource RenderFeed(ICameraFeedSource source, in CameraView view, int w, int h) { Calls++; LastView = view; return _target; }
    }

    [Fact]
    public void TheHumanStencilShowsThePersonInViewAndNothingElse()
    {
        using var w = PosterWorld();
        w.Device.SetPose(new Vector3(-1.5f, 1.2f, -0.5f), Quaternion.Identity);
        w.Device.LookAt(new Vector3(-1.5f, 1.2f, 1.5f)); // at the person, 2 m ahead
        w.StartTracking();
        var stencil = w.Occlusion.HumanStencilTexture;
        Assert.NotNull(stencil);
        Assert.Equal(255, stencil.GetPixel(stencil.Width / 2, stencil.Height / 2).r);
        Assert.Equal(0, stencil.GetPixel(0, stencil.Height / 2).r); // beside the body
        // The last row is the top of the picture.
        Assert.Equal(0, stencil.GetPixel(stencil.Width / 2, stencil.Height - 1).r); // above the head

        w.Device.SetPose(new Vector3(-1.5f, 1.2f, -0.5f), new Vector3(0, 180, 0));
        w.Engine.Step();
        stencil = w.Occlusion.HumanStencilTexture;
        // Four bytes per pixel, so i * 4 is the red byte of pixel i; every pixel must be empty,
        // not just the centre.
        Assert.All(Enumerable.Range(0, stencil.Width * stencil.Height), i => Assert.Equal(0, stencil.Pixels[i * 4]));

        var depth = w.Occlusion.EnvironmentDepthTexture;
        Assert.Equal(new Vector2(depth.Width, depth.Height), w.Occlusion.EnvironmentDepthTextureSize);
    }

    [Fact]
    public void EnvironmentDepthIsTheDistanceAlongTheViewInMillimetres()
    {
        using var w = PosterWorld();
        w.Device.SetPose(new Vector3(1, 1.5f, 1.0f), Quaternion.Identity); // 1.5 m from the north wall
        w.StartTracking();
        var depth = w.Occlusion.EnvironmentDepthTexture;
        var c = depth.GetPixel(depth.Width / 2, depth.Height / 2);
        // The distance is split over two channels, with red as the high byte: 1500 mm is 5 * 256 +
        // 220, so red 5 and green 220. The range allows 5 mm either way.
        Assert.InRange(c.r * 256 + c.g, 1495, 1505);
    }

    [Fact]
    public void WithoutSupportThereIsNoStencilOrDepth()
    {
        // The room still contains the person and the walls, so the missing textures come from the
        // profile and not from an empty view.
        using var w = new ARWorld(PosterRoom, profile: "basic", files: new Dictionary<string, byte[]> { ["qr.png"] = QrPng("x") });
        w.StartTracking();
        Assert.Null(w.Occlusion.HumanStencilTexture);
        Assert.Null(w.Occlusion.EnvironmentDepthTexture);
        // Without a depth texture the size is zero, so it can be read without a null check.
        Assert.Equal(Vector2.Zero, w.Occlusion.EnvironmentDepthTextureSize);
    }
}
