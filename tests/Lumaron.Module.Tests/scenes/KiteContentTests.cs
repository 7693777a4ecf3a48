using Lumaron.Content.Scenes;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.Scenes;

/// <summary>
/// The kite scene's development folder and the printed sheet in the default room, as the scene
/// meets them: the configuration and its files, the pictures laid over the kite fabric, and the
/// sheet found by image tracking from the pose a user takes at the table.
/// </summary>
public sealed class KiteContentTests
{
    private static string Folder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "temp", "Kite");
    private const string SheetId = "ImageTarget_KiteSheet";

    /// <summary>Where the phone looks down at the sheet on the table (room coordinates).</summary>
    public static readonly Vector3 SheetViewPosition = new(0.9f, 1.45f, 0.55f);
    public static readonly Vector3 SheetCentre = new(0.9f, 0.75f, 1.0f);

    private sealed class Picture
    {
        public int Width, Height;
        public byte[] Rgba; // rows bottom first

        public static Picture Load(string path)
        {
            var p = new Picture();
            p.Rgba = ImageCodec.Decode(File.ReadAllBytes(path), out p.Width, out p.Height, out var error);
            Assert.True(p.Rgba != null, $"{path}: {error}");
            return p;
        }

        /// <summary>The pixel at texture coordinates (u, v), v up.</summary>
        public Color32 At(Vector2 uv)
        {
            var x = Math.Clamp((int)(uv.x * Width), 0, Width - 1);
            var y = Math.Clamp((int)(uv.y * Height), 0, Height - 1);
            var i = (y * Width + x) * 4;
            return new Color32(Rgba[i], Rgba[i + 1], Rgba[i + 2], Rgba[i + 3]);
        }
    }

    [Fact]
    public void TheConfigurationMapsAndEveryAssetItNamesIsAPictureOfTheKindTheSceneExpects()
    {
        var config = Json.FromJson<KiteConfig>(File.ReadAllText(Path.Combine(Folder, "config.json")));
        Assert.Equal(10, config.kitesTotal);
        Assert.False(config.debug);
        var kites = config.assets.Where(a => a.assetID.Contains("Kite_")).ToList();
        Assert.True(kites.Count >= 4, "a handful of kite pictures");
        Assert.All(kites, a => Assert.Equal("Image", a.assetType));
        var sheet = Assert.Single(config.assets, a => a.assetType == "ImageTarget");
        Assert.Equal(SheetId, sheet.assetID);
        Assert.Equal(new[] { "importer_panel", "importer_save" }, config.assets.Where(a => a.assetType == "Image" && !a.assetID.Contains("Kite_")).Select(a => a.assetID));
        // The importer's pictures must not be taken for kites or sheets.
        Assert.DoesNotContain(config.assets, a => a.assetID.StartsWith("importer") && (a.assetID.Contains("Kite_") || a.assetID.Contains("ImageTarget_")));

        var paths = config.assets.Select(a => a.assetPath).Append(sheet.assetMaskPath);
        foreach (var path in paths)
        {
            var picture = Picture.Load(Path.Combine(Folder, path));
            Assert.True(picture.Width > 64 && picture.Height > 64, path);
        }
        var sheetPicture = Picture.Load(Path.Combine(Folder, sheet.assetPath));
        var mask = Picture.Load(Path.Combine(Folder, sheet.assetMaskPath));
        Assert.Equal((sheetPicture.Width, sheetPicture.Height), (mask.Width, mask.Height));
    }

    /// <summary>
    /// The fabric's texture coordinates span its diamond's bounding box: every kite picture must be
    /// opaque wherever the fabric is and clear outside it, and the sheet's mask must keep the
    /// fabric's inside and cut away its outer corners (the sheet's kite is drawn a little inside
    /// its edges so its outline is printed whole).
    /// </summary>
    [Fact]
    public void KitePicturesAndTheSheetMaskFitTheKiteFabric()
    {
        var mesh = KiteFabric.CreateMesh(8, out _);
        const int n = 8;
        var inner = new List<Vector2>();
        var rim = new List<Vector2>();
        for (var j = 0; j <= n; j++)
        for (var i = 0; i <= n; i++)
            (i == 0 || j == 0 || i == n || j == n ? rim : inner).Add(mesh.Uv[j * (n + 1) + i]);
        // Corners of the texture lie outside the diamond.
        var outside = new[] { new Vector2(0.03f, 0.97f), new Vector2(0.97f, 0.97f), new Vector2(0.03f, 0.03f), new Vector2(0.97f, 0.03f) };
        var corners = new[] { new Vector2(0.5f, 1f), new Vector2(0f, 0.7083f), new Vector2(1f, 0.7083f), new Vector2(0.5f, 0f) };
        Assert.All(corners, c => Assert.Contains(rim, uv => (uv - c).Magnitude < 0.01f));

        var config = Json.FromJson<KiteConfig>(File.ReadAllText(Path.Combine(Folder, "config.json")));
        foreach (var asset in config.assets.Where(a => a.assetID.Contains("Kite_")))
        {
            var picture = Picture.Load(Path.Combine(Folder, asset.assetPath));
            Assert.Equal(5f / 6f, picture.Width / (float)picture.Height, 2); // the fabric's 1.0 × 1.2
            Assert.All(inner, uv => Assert.True(picture.At(uv).a == 255, $"{asset.assetID}: clear at {uv} on the fabric"));
            Assert.All(outside, uv => Assert.True(picture.At(uv).a == 0, $"{asset.assetID}: painted at {uv} off the fabric"));
        }

        var mask = Picture.Load(Path.Combine(Folder, SheetId + "_Mask.png"));
        var sheet = Picture.Load(Path.Combine(Folder, SheetId + ".png"));
        Assert.Equal(5f / 6f, sheet.Width / (float)sheet.Height, 2);
        // The scene's threshold: red above 0.9 keeps a pixel.
        Assert.All(inner, uv => Assert.True(mask.At(uv).r > 0.9f * 255, $"mask drops the fabric at {uv}"));
        Assert.All(corners.Concat(outside), uv => Assert.True(mask.At(uv).r < 0.1f * 255, $"mask keeps {uv} off the kite"));
        // The sheet is drawn where the mask keeps it: no bare paper inside the kite.
        Assert.All(inner, uv => Assert.False(IsPaper(sheet.At(uv)), $"bare paper at {uv} inside the kite"));
    }

    [Fact]
    public void TheMaskCoversTheDrawnKiteAndNothingElse()
    {
        var sheet = Picture.Load(Path.Combine(Folder, SheetId + ".png"));
        var mask = Picture.Load(Path.Combine(Folder, SheetId + "_Mask.png"));
        int kept = 0, keptPaper = 0, paintedOutside = 0, undecided = 0;
        for (var y = 0; y < sheet.Height; y++)
        for (var x = 0; x < sheet.Width; x++)
        {
            var i = (y * sheet.Width + x) * 4;
            var m = mask.Rgba[i];
            var c = new Color32(sheet.Rgba[i], sheet.Rgba[i + 1], sheet.Rgba[i + 2], 255);
            if (m > 0.9f * 255)
            {
                kept++;
                if (IsPaper(c)) keptPaper++;
            }
            else if (m < 0.1f * 255)
            {
                // Outside the kite only paper, the grey cut line, black marks and the tail's bows.
                if (IsPanelColour(c) && !NearTail(x, y, sheet.Width)) paintedOutside++;
            }
            else undecided++;
        }
        Assert.True(kept > sheet.Width * sheet.Height * 0.35f, $"the kite covers {kept} pixels");
        Assert.Equal(0, keptPaper);
        Assert.Equal(0, paintedOutside);
        Assert.True(undecided < kept / 100, $"{undecided} mask pixels are neither kept nor dropped");
    }

    // The tail's bows (red, yellow, blue) sit outside the kite near its lowest point, to the right.
    private static bool NearTail(int x, int y, int width) => x > width / 2 && y < 200;

    private static bool IsPaper(Color32 c) => c.r > 240 && c.g > 240 && c.b > 230;

    private static bool IsPanelColour(Color32 c)
    {
        int max = Math.Max(c.r, Math.Max(c.g, c.b)), min = Math.Min(c.r, Math.Min(c.g, c.b));
        return max - min > 80; // saturated: the kite's red, yellow, blue or green
    }

    [Fact]
    public void TheSheetOnTheTableTracksFromTheViewAtTheTableWithItsPrintedSizeAndTheFloorIsAPlane()
    {
        using var engine = new EngineRuntime();
        engine.Time.FixedDelta = 1f / 60;
        ARTrackedImageManager images = null;
        SceneKit.ArRig rig = null;
        engine.Scenes.AddToBuild("Assets/Scenes/KiteRoom.scene", _ =>
        {
            rig = SceneKit.AddArRig();
            rig.Session.Enabled = false;
            images = rig.Origin.Object.AddComponent<ARTrackedImageManager>();
        });
        var room = SimEnvironment.Load(Path.Combine(AppContext.BaseDirectory, "environments", "default.json"));
        var device = SimulatedDevice.Install(engine, room, DeviceProfile.Named("default"));
        var start = room.Start;
        device.SetPose(start.position, start.rotation);
        engine.Scenes.LoadScene(0);
        engine.Step();
        rig.Session.Enabled = true;
        Assert.True(engine.StepUntil(() => ARSession.State == ARSessionState.SessionTracking, 300));

        // The floor is found from the start pose, as a horizontal plane at the floor's height.
        Assert.True(engine.StepUntil(() => rig.Planes.Trackables.Any(p => p.Alignment == PlaneAlignment.HorizontalUp
                                                                        && MathF.Abs(p.Transform.Position.y - device.ToSession(Vector3.Zero).y) < 0.01f), 300),
            "no floor plane");

        var sheetTexture = new Texture2D(1, 1);
        Assert.True(ImageCodec.LoadInto(sheetTexture, File.ReadAllBytes(Path.Combine(Folder, SheetId + ".png"))));
        var library = images.CreateRuntimeLibrary();
        var job = library.ScheduleAddImage(sheetTexture, SheetId, 0.1f);
        Assert.True(engine.StepUntil(() => job.IsDone, 5));
        Assert.Equal(AddReferenceImageJobStatus.Success, job.Status);
        images.ReferenceLibrary = library;
        images.RequestedMaxNumberOfMovingImages = 1;

        device.SetPose(SheetViewPosition, Vector3.Zero);
        device.LookAt(SheetCentre);
        Assert.True(engine.StepUntil(() => images.Trackables.Any(t => t.TrackingState == TrackingState.Tracking), 10), "the sheet is not tracked");
        var sheet = images.Trackables.Single();
        Assert.Equal(SheetId, sheet.ReferenceImage.Name);
        Assert.Equal(0.30f, sheet.Size.x, 3);
        Assert.Equal(0.36f, sheet.Size.y, 3);
        Assert.True((sheet.Transform.Position - device.ToSession(SheetCentre)).Magnitude < 0.005f, $"sheet at {sheet.Transform.Position}");
        Assert.True(Vector3.Dot(sheet.Transform.Up, Vector3.Up) > 0.999f, "the sheet lies flat");

        // The whole sheet is inside the view, so the rectified picture holds all of it.
        var picture = room.FindPicture("kite-sheet");
        foreach (var (u, v) in new[] { (0f, 0f), (0f, 1f), (1f, 1f), (1f, 0f) })
        {
            var p = rig.Camera.WorldToViewportPoint(device.ToSession(picture.PointAt(u, v)));
            Assert.True(p.z > 0 && p.x is > 0.05f and < 0.95f && p.y is > 0.05f and < 0.95f, $"corner ({u}, {v}) at viewport {p}");
        }
    }
}
