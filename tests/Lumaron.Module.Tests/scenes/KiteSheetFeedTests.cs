using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.Scenes;

/// <summary>
/// What a save starts from: the simulated camera's picture of the sheet on the table, rectified
/// through the sheet's four corners as the kite scene does, must give back the printed drawing,
/// upright and unmirrored, at the sheet's proportions.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class KiteSheetFeedTests
{
    private const int W = 720, H = 1560;
    private readonly GpuFixture _gpu;
    public KiteSheetFeedTests(GpuFixture gpu) { _gpu = gpu; }

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "temp", "Kite");

    [GpuFact]
    public void TheCameraPictureOfTheSheetRectifiesIntoTheDrawing() => _gpu.Run(() =>
    {
        using var world = new CameraWorld(W, H);
        var room = SimEnvironment.Load(Path.Combine(AppContext.BaseDirectory, "environments", "default.json"));
        var device = SimulatedDevice.Install(world.Engine, room, DeviceProfile.Named("default"));
        device.SetPose(KiteContentTests.SheetViewPosition, Vector3.Zero);
        device.LookAt(KiteContentTests.SheetCentre);
        var feedRenderer = GpuFeedRenderer.Install(world.Engine, device);
        Assert.NotNull(feedRenderer);
        var view = device.WorldCameraView;
        var feed = (RenderTarget)feedRenderer.RenderFeed(device, view, W, H);

        // Corner i of the warp: the sheet's lower-left, upper-left, upper-right, lower-right.
        var sheet = room.FindPicture("kite-sheet");
        var offsets = new[] { (0f, 0f), (0f, 1f), (1f, 1f), (1f, 0f) }.Select(c =>
        {
            Assert.True(view.Project(sheet.PointAt(c.Item1, c.Item2), out var vp, out _));
            return vp;
        }).ToArray();
        var h = QuadWarp.CalcHomography(offsets[0], offsets[3], offsets[2], offsets[1]);
        var output = new RenderTarget(W, H, 16) { Name = "rectified" };
        output.Create();
        QuadWarp.Draw(output, feed, new Material("Lumaron/QuadWarp"), h, new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, W, H);

        // The picture size the save takes: the sheet is portrait, so its left edge decides.
        Vector2 Px(Vector2 v) => new(v.x * W, v.y * H);
        var size = QuadWarp.OutputSize(new Vector2(5, 6), Px(offsets[0]), Px(offsets[1]), Px(offsets[3]));
        int pw = (int)MathF.Round(size.x, MidpointRounding.ToEven), ph = (int)MathF.Round(size.y, MidpointRounding.ToEven);
        Assert.InRange(ph, 300, H);
        Assert.Equal(5f / 6f, pw / (float)ph, 2);
        var picture = ImageCodec.Resize(output.ReadPixels(), W, H, pw, ph);

        var printed = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(Folder, "ImageTarget_KiteSheet.png")), out var sw, out var sh, out _);
        var reference = ImageCodec.Resize(printed, sw, sh, pw, ph);

        // The drawing's light and dark parts line up with the print (the room's light shades it).
        Assert.True(Correlation(picture, reference, pw, ph) > 0.9, "the rectified picture does not follow the print");

        // Upright and unmirrored: each panel keeps its colour and place, the paper stays paper.
        var probes = new (float u, float v, string colour)[]
        {
            (0.3f, 0.75f, "green"), (0.7f, 0.75f, "red"), (0.3f, 0.45f, "blue"), (0.7f, 0.45f, "yellow"),
            (0.5f, 0.69f, "yellow"), (0.1f, 0.3f, "paper"), (0.058f, 0.095f, "black"),
        };
        foreach (var (u, v, colour) in probes)
        {
            var seen = Pixels.At(picture, pw, (int)(u * pw), (int)(v * ph));
            Assert.True(Classify(seen) == colour, $"at ({u}, {v}) the picture shows {seen} ({Classify(seen)}), the print {colour}");
        }
        Assert.DoesNotContain(world.Logs, l => l.Level >= LogLevel.Error);
    });

    private static string Classify(Color32 c)
    {
        int max = Math.Max(c.r, Math.Max(c.g, c.b)), min = Math.Min(c.r, Math.Min(c.g, c.b));
        if (max < 70) return "black";
        if (max - min < 40) return max > 150 ? "paper" : "grey";
        if (c.b == max) return "blue";
        if (c.g == max) return c.r > c.g * 0.75f ? "yellow" : "green";
        return c.g > c.r * 0.6f ? "yellow" : "red";
    }

    private static double Correlation(byte[] a, byte[] b, int w, int h)
    {
        double sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
        var n = w * h;
        for (var i = 0; i < n; i++)
        {
            double x = Luma(a, i), y = Luma(b, i);
            sa += x; sb += y; saa += x * x; sbb += y * y; sab += x * y;
        }
        var cov = sab / n - sa / n * (sb / n);
        var va = saa / n - sa / n * (sa / n);
        var vb = sbb / n - sb / n * (sb / n);
        return cov / Math.Sqrt(va * vb);
    }

    private static double Luma(byte[] rgba, int i) => 0.299 * rgba[i * 4] + 0.587 * rgba[i * 4 + 1] + 0.114 * rgba[i * 4 + 2];
}
