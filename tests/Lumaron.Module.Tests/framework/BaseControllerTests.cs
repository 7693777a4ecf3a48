/*
 * Checks the behaviour that scenes inherit from LMBaseController: readiness polling, scene
 * parameters and their fallbacks, JSON files, touch, recording size, message mapping and clean-up.
 * Most tests that need a running scene call Loaded, which builds a world around a ProbeController,
 * loads it through the bridge and steps one frame, so each starts with one frame already run. The
 * stand-alone and development cases build a bare EngineRuntime instead, so no host supplies the
 * parameters.
 */
using Lumaron.Module;

namespace Lumaron.Module.Tests.Framework;

public class BaseControllerTests
{
    /// <summary>
    /// The ready delegate is evaluated at each poll, so a test can change a captured variable
    /// between steps and thereby change the answer.
    /// </summary>
    private static (ModuleWorld w, ProbeController probe) Loaded(Func<bool> ready, string load = "{\"sceneName\":\"Probe\"}")
    {
        var w = new ModuleWorld(true, RuntimePlatform.Android, ("Probe", ProbeController.Scene(c => c.Ready = ready)));
        w.LoadScene(load);
        w.Engine.Step();
        return (w, (ProbeController)w.Bridge.currentController);
    }

    [Fact]
    public void ReadyOnTheFirstFrameIsReportedOnceThenFrameUpdatesEveryFrame()
    {
        var answer = true;
        var (w, probe) = Loaded(() => answer);
        using var _ = w;
        answer = false; // once ready, never asked again
        w.Engine.Steps(3);
        // Entries without an id are dropped first, so the index after the ready event is the next
        // identified event and not an unrelated entry.
        var ids = w.Events.Select(e => e.id).Where(i => i != null).ToList();
        var first = ids.IndexOf("LMHostBridgeSceneReady");
        Assert.Equal("LMHostBridgeFrameUpdate", ids[first + 1]);
        Assert.Equal(1, w.Count("LMHostBridgeSceneReady"));
        // One poll in total: the first frame answered true, and the three later frames, where the
        // answer would be false, did not ask again.
        Assert.Equal(1, probe.ReadyPolls);
        // One frame in Loaded plus three here gives at least four updates.
        Assert.True(w.Count("LMHostBridgeFrameUpdate") >= 4);
    }

    [Fact]
    public void NotReadyKeepsPollingAndFrameUpdatesStartBeforeReadiness()
    {
        var ready = false;
        var (w, probe) = Loaded(() => ready);
        using var _ = w;
        w.Engine.Steps(2);
        Assert.Equal(0, w.Count("LMHostBridgeSceneReady"));
        // One poll per frame: one from the step in Loaded and two from the steps above. No ready
        // event has been sent by then.
        Assert.Equal(3, probe.ReadyPolls);
        ready = true;
        w.Engine.Step();
        Assert.Equal(1, w.Count("LMHostBridgeSceneReady"));
    }

    [Fact]
    public void EmptyWatermarkPathGetsTheBuiltInOneWrittenIntoTheSharedRecord()
    {
        var (w, probe) = Loaded(() => false);
        using var _ = w;
        var expected = Path.Combine("/built-in", "lumaron/watermark.png");
        Assert.Equal(expected, w.Bridge.sceneParams.watermarkPath);
        // The controller and the bridge hold the same object, so a path filled in by one is
        // visible to the other.
        Assert.Same(w.Bridge.sceneParams, probe.sceneParams);
        var watermark = probe.GetImageAsset("image-id-watermark");
        Assert.Equal(expected, watermark.imagePath);
        Assert.False(watermark.imageLoaded); // declared only
    }

    [Fact]
    public void StandAloneSceneRunsWithQrcodeOnAndTheBuiltInWatermark()
    {
        using var engine = new EngineRuntime();
        engine.Application.StreamingAssetsPath = "/sa";
        engine.Scenes.AddToBuild("Probe", ProbeController.Scene());
        engine.Scenes.LoadScene(0);
        engine.Step();
        var probe = engine.Scenes.FindFirst<ProbeController>();
        // With no host message the name, root and configuration stay empty strings rather than
        // null, while qrcode is on and the watermark is resolved under the streaming assets path.
        Assert.True(probe.sceneParams.qrcode);
        Assert.Equal(("", "", ""), (probe.sceneParams.sceneName, probe.sceneParams.assetsRoot, probe.sceneParams.configJson));
        Assert.Equal(Path.Combine("/sa", "lumaron/watermark.png"), probe.sceneParams.watermarkPath);
    }

    [Fact]
    public void JsonFilesReadBackAsWrittenAndAMissingFileReadsEmpty()
    {
        var dir = Directory.CreateTempSubdirectory("lumaron-json");
        try
        {
            var path = Path.Combine(dir.FullName, "c.json");
            // A file that does not exist reads as an empty string instead of throwing, so callers
            // can test for empty text.
            Assert.Equal("", LMBaseController.ReadJson(path));
            LMBaseController.WriteJson(path, "{\"ä\":1}");
            Assert.Equal("{\"ä\":1}", LMBaseController.ReadJson(path));
            // The first three bytes are the UTF-8 byte order mark. It must not reach the returned
            // text, because a JSON parser could reject it as a stray leading character.
            File.WriteAllBytes(path, new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' });
            Assert.Equal("{}", LMBaseController.ReadJson(path));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TouchHelpersReportTheFirstTouch()
    {
        var (w, probe) = Loaded(() => false);
        using var _ = w;
        // Without a finger down the helper returns false and still sets the out value, to zero.
        Assert.False(probe.TouchPosition(out var none));
        Assert.Equal(Vector2.Zero, none);
        Assert.False(probe.TouchBegan());
        w.Input.FingerDown(0, new Vector2(100, 200));
        w.Engine.Step();
        Assert.True(probe.TouchBegan());
        Assert.True(probe.TouchPosition(out var p));
        Assert.Equal(new Vector2(100, 200), p);
        // The finger is still down on this second frame, but TouchBegan holds only for the frame
        // in which the touch started.
        w.Engine.Step();
        Assert.False(probe.TouchBegan());
    }

    /// <summary>
    /// Heights above 1080 are scaled down with the aspect ratio kept: 1080 x 2340 gives 1080 * 1080
    /// / 2340 = 498.46, hence 498. Sizes at or below the cap come back unchanged, as 2340 x 1080
    /// does, and so does 721 x 1000 with its odd width.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 498, 1080)]
    [InlineData(2340, 1080, 2340, 1080)]
    [InlineData(1440, 3120, 498, 1080)]
    [InlineData(720, 1560, 498, 1080)]
    [InlineData(721, 1000, 721, 1000)]
    public void RecordingSizeCapsTheHeightAndKeepsTheWidthEven(int w, int h, int rw, int rh)
        => Assert.Equal((rw, rh), LMBaseController.RecordingSize(w, h));

    /// <summary>
    /// Names match by case, so "MessageID" leaves messageID empty. Absent fields take false, 0 or
    /// an empty string, never null, and the unknown "junk" object is skipped without disturbing the
    /// fields around it.
    /// </summary>
    [Theory]
    [InlineData("{\"messageID\":\"ArtworkIndex\"}", "ArtworkIndex", false, 0, 0f, "")]
    [InlineData("{\"MessageID\":\"RecordStart\"}", "", false, 0, 0f, "")]
    [InlineData("{\"messageID\":\"x\",\"valueBool\":true,\"valueInt\":-3,\"valueFloat\":2.5,\"valueString\":\"s\",\"junk\":{\"a\":[1]}}", "x", true, -3, 2.5f, "s")]
    public void MessageTextsMapByExactFieldName(string text, string id, bool b, int i, float f, string s)
    {
        var m = Json.FromJson<NativeMessage>(text);
        Assert.Equal((id, b, i, f, s, ""), (m.messageID, m.valueBool, m.valueInt, m.valueFloat, m.valueString, m.valueJson));
    }

    [Fact]
    public void CleanUpReleasesEveryDeclaredAsset()
    {
        var (w, probe) = Loaded(() => false);
        using var _ = w;
        probe.ImageAssetInit("a", "/x/a.png");
        // Declaring an id a second time does not replace the first declaration, which is why the
        // path read back below is a.png. An empty path declares nothing and yields null.
        probe.ImageAssetInit("a", "/x/a2.png");
        Assert.Null(probe.ImageAssetInit("empty", ""));
        probe.VideoAssetInit("v", "/x/v.mp4", true);
        probe.BundleAssetInit("b", "/x", "b.bundle", "T");
        Assert.Equal("/x/a.png", probe.GetImageAsset("a").imagePath);
        probe.CleanUp();
        Assert.Empty(probe.imageAssets);
        Assert.Empty(probe.videoAssets);
        Assert.Empty(probe.bundleAssets);
        // With nothing declared the three checks are true, so a scene without assets is not held
        // up waiting for them.
        Assert.True(probe.ImageAssetsLoaded() && probe.VideoAssetsLoaded() && probe.BundleAssetsLoaded());
    }

    /// <summary>A scene with development fallbacks, as the floor scenes and the image trackers have.</summary>
    private sealed class DevelopmentController : ProbeController
    {
        public string assetPath = "", configJson = "";

        public override void InitSceneParams()
        {
            // The base step runs first, so that the development values are applied to parameters
            // that already exist and only fill what is still empty.
            base.InitSceneParams();
            DevelopmentSceneParams("Dev", assetPath, configJson);
        }
    }

    [Fact]
    public void DevelopmentFallbacksFillOnlyWhatTheHostLeftEmpty_TheConfigurationTextBeforeTheFolderFile()
    {
        var dir = Directory.CreateTempSubdirectory("lumaron-dev");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, "config.json"), "{\"file\":1}");
            // Each row gives the host's message, the development folder and text, and the expected
            // result. A relative folder is joined to the streaming assets path, an absolute one is
            // kept. In the last row the host's name survives, its empty root takes the folder, and
            // the configuration then comes from that folder's config.json.
            var cases = new (string load, string assetPath, string configJson, (string name, string root, string config) expected)[]
            {
                ("", "temp/Dev", "", ("Dev", Path.Combine("/sa", "temp/Dev"), "")),           // no file there
                ("", dir.FullName, "", ("Dev", dir.FullName, "{\"file\":1}")),                // the folder's config.json
                ("", dir.FullName, "{\"text\":1}", ("Dev", dir.FullName, "{\"text\":1}")), // the text wins over the file
                ("{\"sceneName\":\"Host\",\"assetsRoot\":\"/host\",\"configJson\":\"{}\"}", dir.FullName, "{\"text\":1}", ("Host", "/host", "{}")),
                ("{\"sceneName\":\"Host\",\"assetsRoot\":\"\"}", dir.FullName, "", ("Host", dir.FullName, "{\"file\":1}")),
            };
            foreach (var (load, assetPath, configJson, expected) in cases)
            {
                using var engine = new EngineRuntime();
                engine.Application.StreamingAssetsPath = "/sa";
                engine.Scenes.AddToBuild("Dev", _ =>
                {
                    var c = new SceneObject("Root").AddComponent<DevelopmentController>();
                    (c.assetPath, c.configJson) = (assetPath, configJson);
                    // Parameters are assigned while the scene is built, in place of a host load.
                    // An empty string skips this, leaving the controller as it is when no host is
                    // present.
                    if (load != "") c.sceneParams = Json.FromJson<SceneParams>(load);
                });
                engine.Scenes.LoadScene(0);
                engine.Step();
                var p = engine.Scenes.FindFirst<DevelopmentController>().sceneParams;
                Assert.Equal(expected, (p.sceneName, p.assetsRoot, p.configJson));
            }
        }
        finally { dir.Delete(true); }
    }
}
