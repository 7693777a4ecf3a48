using Lumaron.Content;
using Lumaron.Engine;
using Lumaron.Module;

namespace Lumaron.Module.Tests.Kite;

/// <summary>
/// The whole importer with real pixels: the scene's development folder in the default room, the
/// phone over the printed sheet on the table, the save button pressed; the picture on disk and on
/// the kite is the sheet's drawing, cut out by its mask.
/// </summary>
[Collection(GpuCollection.Name)]
public class KiteUserKiteTests
{
    private const int ScreenW = 360, ScreenH = 780;
    // The sheet lies on the table (room coordinates); the phone looks down at it from its south edge.
    private static readonly Vector3 SheetCentre = new(0.9f, 0.75f, 1.0f);
    private static readonly Vector3 OverTheSheet = new(0.9f, 1.45f, 0.55f);

    private readonly GpuFixture _gpu;
    public KiteUserKiteTests(GpuFixture gpu) { _gpu = gpu; }

    private static string Folder => Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "temp", "Kite");

    private sealed class Run : IDisposable
    {
        public readonly string Dir = Directory.CreateTempSubdirectory("lumaron-kite-save").FullName;
        public readonly LumaronApp App;
        public readonly List<LogEntry> Logs = new();
        public KiteController C;

        public Run(Action<string> beforeStart = null)
        {
            beforeStart?.Invoke(Dir);
            App = new LumaronApp(new AppOptions { FixedDelta = 1f / 60, DataDir = Dir, CacheDir = Dir, ScreenWidth = ScreenW, ScreenHeight = ScreenH });
            App.Engine.Log.AddSink(e => { lock (Logs) Logs.Add(e); });
            App.Step();
            App.LoadScene("{\"sceneName\":\"Kite\"}");
            Steps(2);
            C = (KiteController)LMHostBridge.Instance.currentController;
        }

        public void Steps(int n)
        {
            for (var i = 0; i < n; i++)
            {
                FileRequest.WaitForBackground(App.Engine, TimeSpan.FromSeconds(30));
                App.Step();
            }
        }

        public bool Until(Func<bool> done, int frames)
        {
            for (var i = 0; i < frames && !done(); i++) Steps(1);
            return done();
        }

        /// <summary>Ready, then over the sheet until the importer panel has finished growing.</summary>
        public void OverTheSheetWithThePanelUp()
        {
            Assert.True(Until(() => C.IsReady, 300), "never ready");
            App.Device.SetPose(OverTheSheet, Vector3.Zero);
            App.Device.LookAt(SheetCentre);
            Assert.True(Until(() => C.lastImageTarget != null, 120), "the sheet was not found");
            Assert.True(Until(() => C.kiteImporterUI.ActiveSelf && !C.isAnimatingUI, 200), "the importer panel did not come up");
        }

        public Button SaveButton => App.Engine.Scenes.FindAll<Button>().Single(b => b.Object.Name == "Save Kite");

        public void Dispose()
        {
            App.Dispose();
            try { Directory.Delete(Dir, true); } catch (IOException) { }
        }
    }

    [GpuFact]
    public void Saving_over_the_sheet_writes_its_drawing_cut_out_by_the_mask_and_the_first_kite_flies_it() => _gpu.Run(() =>
    {
        using var run = new Run();
        run.OverTheSheetWithThePanelUp();
        var c = run.C;
        var kite = c.kites[0];
        Assert.Equal(0, c.customKiteIndex);

        run.SaveButton.Click();
        Assert.True(run.Until(() => c.isImportingCustomKite, 5));
        // The sheet leaves the view in the middle of the save: the save goes on regardless.
        run.App.Device.LookAt(OverTheSheet + new Vector3(0, 0, -3));
        run.Steps(150);
        Assert.True(c.isImportingCustomKite);
        Assert.True(kite.isStatic);
        Assert.False(c.kiteImporterUI.ActiveSelf);
        Assert.True(run.Until(() => !c.isImportingCustomKite, 200), "the save never ended");
        // (No host listens here, so the bridge's dropped events are the only errors allowed.)
        Assert.DoesNotContain(run.Logs, l => l.Level >= LogLevel.Error && !l.Message.StartsWith("LMHostBridge :: host class unavailable", StringComparison.Ordinal));

        // One picture in "UserKites" under the cache folder, named after the user kite.
        var files = Directory.GetFiles(Path.Combine(run.Dir, "UserKites"), "*.png");
        var file = Assert.Single(files);
        var name = Path.GetFileNameWithoutExtension(file);
        Assert.Matches("^Kite_UserCustom_[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", name);
        var png = ImageCodec.Decode(File.ReadAllBytes(file), out var w, out var h, out var error);
        Assert.True(png != null, error);
        // The sheet is 5 : 6 and its left edge on the screen gives the height.
        Assert.InRange(h, 100, ScreenH);
        Assert.Equal(MathF.Round(h * 5f / 6f, MidpointRounding.ToEven), w);

        // The kite that took it wears exactly those pixels, flies again and is selected; the picture
        // is also a loaded kite texture now.
        var face = kite.goFace.GetComponent<SkinnedMeshRenderer>().Material.MainTexture as Texture2D;
        Assert.Same(c.lastUserKiteTexture, face);
        Assert.Equal(png, face.Pixels);
        Assert.False(kite.isStatic);
        Assert.True(kite.cloth.Enabled && kite.goParent.ActiveSelf);
        Assert.Equal(1, c.customKiteIndex);
        Assert.Contains(c.GetImageAsset(name).imageTexture, c.kiteTextures);

        // Its pixels are the sheet's: transparent where the mask is dark, the drawing where it is light
        // (the room is lit, so colours are compared by how they vary over the samples).
        var sheet = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(Folder, "ImageTarget_KiteSheet.png")), out var sw, out var sh, out _);
        var mask = ImageCodec.Decode(File.ReadAllBytes(Path.Combine(Folder, "ImageTarget_KiteSheet_Mask.png")), out var mw, out var mh, out _);
        var got = new List<(float r, float g, float b)>();
        var want = new List<(float r, float g, float b)>();
        int dark = 0, light = 0;
        for (var j = 0; j < 9; j++)
            for (var i = 0; i < 9; i++)
            {
                float u = 0.06f + 0.11f * i, v = 0.06f + 0.11f * j;
                var inside = MaskAround(mask, mw, mh, u, v);
                if (inside == null) continue; // too near the cut line to say
                var a = At(png, w, h, u, v);
                if (inside == false)
                {
                    Assert.True(a.a == 0, $"({u:0.00}, {v:0.00}) is outside the kite but has alpha {a.a}");
                    dark++;
                    continue;
                }
                Assert.True(a.a == 255, $"({u:0.00}, {v:0.00}) is inside the kite but has alpha {a.a}");
                light++;
                got.Add((a.r, a.g, a.b));
                var s = At(sheet, sw, sh, u, v);
                want.Add((s.r, s.g, s.b));
            }
        Assert.True(dark >= 10 && light >= 20, $"{dark} dark and {light} light samples");
        foreach (var (channel, pick) in new (string, Func<(float r, float g, float b), float>)[] { ("red", x => x.r), ("green", x => x.g), ("blue", x => x.b) })
        {
            var corr = Correlation(got.Select(pick).ToArray(), want.Select(pick).ToArray());
            Assert.True(corr > 0.8, $"{channel}: correlation {corr:0.00} between the user kite and the sheet");
        }

        // Leaving the scene releases the user kite's pictures and the sheet's warp.
        run.App.LoadScene("{\"sceneName\":\"EmptyScene\"}");
        run.Steps(5);
        var live = run.App.Engine.Resources.LiveResources().Select(r => r.Name ?? "").ToList();
        Assert.DoesNotContain(live, n => n.StartsWith(KiteController.UserKitePrefix, StringComparison.Ordinal));
        Assert.DoesNotContain(live, n => n == "outputRenderTexture");
    });

    [GpuFact]
    public void A_cache_folder_that_cannot_be_written_ends_the_save_with_no_kite_changed() => _gpu.Run(() =>
    {
        // A file where the folder should be: it cannot be made, also for root.
        using var run = new Run(dir => File.WriteAllText(Path.Combine(dir, "UserKites"), "in the way"));
        run.OverTheSheetWithThePanelUp();
        var c = run.C;
        var faces = c.kites.Select(k => k.goFace.GetComponent<SkinnedMeshRenderer>().Material.MainTexture).ToList();
        var assets = c.imageAssets.Count;
        run.SaveButton.Click();
        run.Steps(3);
        Assert.False(c.isImportingCustomKite);
        Assert.Null(c.lastUserKiteTexture);
        Assert.Equal(assets, c.imageAssets.Count);
        Assert.Equal(0, c.customKiteIndex);
        Assert.Contains(run.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("KiteController :: the user kite cannot be saved", StringComparison.Ordinal));
        run.Steps(30);
        Assert.Equal(faces, c.kites.Select(k => k.goFace.GetComponent<SkinnedMeshRenderer>().Material.MainTexture));
        Assert.All(c.kites, k => Assert.False(k.isStatic));
        Assert.Equal("in the way", File.ReadAllText(Path.Combine(run.Dir, "UserKites")));
        // The importer still works: the panel is still up over the sheet.
        Assert.True(c.kiteImporterUI.ActiveSelf);
    });

    /// <summary>The mask at (u, v) and a little around it: true all light, false all dark, null mixed.</summary>
    private static bool? MaskAround(byte[] mask, int w, int h, float u, float v)
    {
        bool? seen = null;
        foreach (var (du, dv) in new[] { (0f, 0f), (0.025f, 0f), (-0.025f, 0f), (0f, 0.025f), (0f, -0.025f) })
        {
            var p = At(mask, w, h, u + du, v + dv);
            var light = p.r > 128;
            if (seen == null) seen = light;
            else if (seen != light) return null;
        }
        return seen;
    }

    /// <summary>The pixel at (u, v) from the lower-left; the codec hands pictures bottom row first.</summary>
    private static (byte r, byte g, byte b, byte a) At(byte[] rgba, int w, int h, float u, float v)
    {
        var x = Math.Clamp((int)(u * w), 0, w - 1);
        var y = Math.Clamp((int)(v * h), 0, h - 1);
        var i = (y * w + x) * 4;
        return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
    }

    private static double Correlation(float[] a, float[] b)
    {
        double ma = a.Average(), mb = b.Average(), sab = 0, saa = 0, sbb = 0;
        for (var i = 0; i < a.Length; i++) { sab += (a[i] - ma) * (b[i] - mb); saa += (a[i] - ma) * (a[i] - ma); sbb += (b[i] - mb) * (b[i] - mb); }
        return saa == 0 || sbb == 0 ? 0 : sab / Math.Sqrt(saa * sbb);
    }
}
