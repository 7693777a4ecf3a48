/*
 * Tests the image tracker's artwork logic apart from camera tracking: which artwork plays, when it
 * fades, stops or restarts, and what the host is told. HandTracker takes the place of a real
 * tracker and gives targets anchor objects, while the tests call ImageTargetFound and
 * ImageTargetLost themselves. Host commands go in through the world's Message, and frames are
 * advanced with Step, which returns the artwork and target events raised during them. Events
 * raised directly by a call, before any frame, are read from Artwork. Editor keys are tested in a
 * separate world that runs as an editor platform.
 */
using Lumaron.Content.Scenes;
using Lumaron.Engine;
using Lumaron.ImageTracker;
using Lumaron.Module.Tests.PlacedScenes;

namespace Lumaron.Module.Tests.ImageTracking;

/// <summary>A tracker the test drives by hand: every target gets an anchor object at a place of its own.</summary>
public class HandTracker : LMImageTrackerController
{
    public readonly Dictionary<string, SceneObject> Anchors = new();
    /// <summary>
    /// Names in the order of removal, kept after the anchors themselves are gone.
    /// </summary>
    public readonly List<string> Killed = new();

    public override void ImageTargetInit(ImageTarget imageTarget)
    {
        base.ImageTargetInit(imageTarget);
        var anchor = new SceneObject("anchor " + imageTarget.targetName);
        // The x position is the number of anchors held at that moment, so three targets added in a
        // row stand at 0, 1 and 2.
        anchor.Transform.Position = new Vector3(Anchors.Count, 1.5f, 2f);
        Anchors[imageTarget.targetName] = anchor;
    }

    public override void ImageTargetKill(ImageTarget imageTarget)
    {
        base.ImageTargetKill(imageTarget);
        Killed.Add(imageTarget.targetName);
        // Remove hands back the anchor as it drops the entry, so the lookup stops finding it at
        // once, whenever the object itself is destroyed.
        if (Anchors.Remove(imageTarget.targetName, out var a)) Destroy(a);
    }

    /// <summary>
    /// Gives null for a name without an anchor.
    /// </summary>
    public override SceneObject GetImageTargetObject(string targetName) => Anchors.GetValueOrDefault(targetName);

    /// <summary>
    /// Given to ModuleWorld as the scene's builder. It supplies the scene root, loader and quad
    /// template that the controller works with.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = new SceneObject("Tracker");
        var c = root.AddComponent<HandTracker>();
        c.sceneRoot = new SceneObject("SceneRoot");
        c.sceneLoader = ImageTrackerKit.Loader();
        c.videoQuadTemplate = ImageTrackerKit.VideoQuadTemplate();
    }
}

/// <summary>
/// xUnit makes a new instance for each test, so a test starts with a fresh world, an empty event
/// list and its own temporary folder.
/// </summary>
public sealed class ImageTrackerControllerTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("lumaron-tracker").FullName;
    private readonly ModuleWorld _w;
    private readonly HandTracker _c;

    // "pair" has two video artworks, "solo" one, "stage" a scene artwork of the configuration's "s1".
    private const string Config = """
    {
      "imageTargets": [
        { "imageTargetName": "pair", "imageTargetPath": "pair.png", "imageTargetWidth": 200, "imageTargetHeight": 200,
          "artworks": [ { "artworkID": "pair-0", "artworkType": "ArtworkTypeVideo", "artworkVideoPath": "p0.mp4" },
                        { "artworkID": "pair-1", "artworkType": "ArtworkTypeVideo", "artworkVideoPath": "p1.mp4" } ] },
        { "imageTargetName": "solo", "imageTargetPath": "solo.png", "imageTargetWidth": 100, "imageTargetHeight": 200,
          "artworks": [ { "artworkID": "solo-0", "artworkType": "ArtworkTypeVideo", "artworkVideoPath": "s.mp4", "artworkVideoHasAlpha": true } ] },
        { "imageTargetName": "stage", "imageTargetPath": "stage.png", "imageTargetWidth": 300, "imageTargetHeight": 150,
          "artworks": [ { "artworkID": "stage-0", "artworkType": "ArtworkTypeScene", "artworkSceneID": "s1" } ] }
      ],
      "assets": [ { "assetID": "pic", "assetType": "Image", "assetPath": "pic.png" } ],
      "scenes": [ { "sceneID": "s1", "children": [ { "sceneID": "picture", "assetID": "pic", "position": [0, 0.2, -0.1] } ] } ]
    }
    """;

    /// <summary>
    /// The picture named in the configuration is written before the scene loads, and the controller
    /// is read after two frames.
    /// </summary>
    public ImageTrackerControllerTests()
    {
        _w = new ModuleWorld(true, RuntimePlatform.Android, ("Tracker", HandTracker.Build));
        _w.Engine.Application.StreamingAssetsPath = PlacementRoom.BuiltIn;
        PlacementRoom.Png(_assets, "pic.png");
        _w.LoadScene(Json.ToJson(new SceneParamsSerialized
        {
            sceneName = "Tracker", assetsRoot = _assets, configJson = Config,
            watermarkPath = Path.Combine(_assets, PlacementRoom.Png(_assets, "wm.png")),
        }));
        _w.Engine.Steps(2);
        _c = (HandTracker)_w.Bridge.currentController;
    }

    public void Dispose()
    {
        // The world goes first, so that nothing in it is still using the folder when it is
        // deleted.
        _w.Dispose();
        Directory.Delete(_assets, true);
    }

    /// <summary>
    /// Keeps the order in which events were raised and leaves out host events about other matters,
    /// which would disturb the exact comparisons.
    /// </summary>
    private List<(string id, string payload)> Artwork() =>
        _w.Events.Where(e => e.id.StartsWith("LMHostBridgeArtwork") || e.id.StartsWith("LMHostBridgeTarget")).ToList();

    /// <summary>
    /// Returns just the events added by these frames. A found event raised by a call made
    /// beforehand is therefore not included.
    /// </summary>
    private List<(string, string)> Step(int frames = 1)
    {
        var before = Artwork().Count;
        _w.Engine.Steps(frames);
        return Artwork().Skip(before).ToList();
    }

    /// <summary>
    /// Null when the anchor has no video quad. The target itself must have an anchor, or the
    /// dictionary lookup throws.
    /// </summary>
    private SceneObject Quad(string target) => _c.Anchors[target].Transform.Children.Select(t => t.Object).FirstOrDefault(o => o.Name == LMImageTrackerController.VideoQuadName);

    [Fact]
    public void FoundPlaysOnTheNextUpdateWithTheQuadOnThePrintAndLostFadesThenStopsOnTheFrameTheTimeoutIsReached()
    {
        Assert.Equal(new[] { "pair", "solo", "stage" }, _c.Model.imageTargets.Select(t => t.targetName));
        _c.ImageTargetFound("solo");
        // Found is reported within the call itself, whereas playing waits for the next update.
        Assert.Equal(("LMHostBridgeTargetFound", "solo"), Artwork().Last());
        Assert.Equal(new[] { ("LMHostBridgeArtworkPlay", "solo-0") }, Step());
        Assert.Equal("solo", _c.ActiveTarget.targetName);
        // The configuration's relative path has been joined to the assets folder.
        Assert.Equal(Path.Combine(_assets, "s.mp4"), _c.ArtworkVideoPlayer.Source);
        Assert.NotNull(Quad("solo"));
        Assert.Empty(Step(30)); // playing on: no repeat

        _c.ImageTargetLost("solo");
        Assert.Equal("", _c.imageTargetFoundName);
        Step(15); // 0.25 s out of view
        Assert.Equal(0.25f, _c.imageTargetTimeout, 0.001f);
        // The volume falls evenly from 1 to 0.1 over half a second, so after 0.25 s it is 1 - 0.9
        // × 0.5 = 0.55.
        Assert.Equal(0.55f, _c.artworkVolume, 0.01f);
        Assert.Equal(0.55f, _c.ArtworkVideoPlayer.GetDirectAudioVolume(0), 0.01f);
        _c.ImageTargetFound("solo");
        // Found again before the timeout: the artwork is neither stopped nor started anew, and the
        // timer and volume go back to their starting values.
        Assert.DoesNotContain(Step(), e => e.Item1 != "LMHostBridgeTargetFound");
        Assert.Equal((0f, 1f), (_c.imageTargetTimeout, _c.artworkVolume));
        Assert.Equal(1f, _c.ArtworkVideoPlayer.GetDirectAudioVolume(0));

        _c.ImageTargetLost("solo");
        var elapsed = 0f;
        var frames = 0;
        // The frames are counted by adding up the frame time, not by dividing, so the rounding of
        // a running float sum is included. A division could be one frame out, and the checks below
        // are exact to the frame.
        while (elapsed < _c.imageTargetTimeoutMax) { elapsed += _w.Engine.Time.FixedDelta!.Value; frames++; }
        // No event may come up to the last frame but one; the stop belongs to the very next frame.
        Assert.Empty(Step(frames - 1));
        Assert.Equal(0.1f, _c.artworkVolume, 0.001f); // the fade is over after half a second
        Assert.NotNull(_c.ActiveTarget);
        Assert.Equal(new[] { ("LMHostBridgeArtworkStop", "solo-0") }, Step());
        Assert.Null(_c.ActiveTarget);
        Assert.Null(_c.ActiveArtwork);
        Assert.Equal(0, _c.artworkIndex);
        _w.Engine.Step(); // the quad's destruction is deferred to the end of the frame
        Assert.Null(Quad("solo"));
        Assert.False(_c.ArtworkVideoPlayer.IsPlaying);
    }

    [Fact]
    public void ASecondTargetStopsTheFirstArtworkAndStartsItsOwnInTheSameFrame()
    {
        _c.ImageTargetFound("pair");
        Step();
        _c.ImageTargetFound("solo");
        // The stop has to come before the new play, and the switch happens although the first
        // target was never reported lost.
        Assert.Equal(new[] { ("LMHostBridgeArtworkStop", "pair-0"), ("LMHostBridgeArtworkPlay", "solo-0") }, Step());
        Assert.Equal("solo", _c.ActiveTarget.targetName);
    }

    [Fact]
    public void ArtworkIndexIsClampedRememberedPerTargetAndWaitsForTheNewArtworkToBeReady()
    {
        _c.ImageTargetFound("pair");
        Step();
        var second = (ArtworkVideo)_c.Model.imageTargets[0].artworks[1];
        // Marked as not ready before the index changes, so that the switch has something to wait
        // for.
        second.videoLoaded = false;
        _w.Message("""{ "messageID": "ArtworkIndex", "valueInt": 5 }""");
        Assert.Empty(Step(3)); // index 1 selected but not ready: the first keeps playing
        // The target has two artworks, so the requested 5 is clamped to 1, the last valid index.
        Assert.Equal(1, _c.artworkIndex);
        Assert.Equal(1, _c.Model.imageTargets[0].artworkIndex);
        Assert.Equal("pair-0", _c.ActiveArtwork.artworkID);
        second.videoLoaded = true;
        // Readiness alone completes the switch; the host does not have to send the index again.
        Assert.Equal(new[] { ("LMHostBridgeArtworkStop", "pair-0"), ("LMHostBridgeArtworkPlay", "pair-1") }, Step());

        // switching to another target and back starts from the index the target last had
        _c.ImageTargetFound("solo");
        Step();
        // "solo" has no remembered index and starts at 0, leaving the 1 stored with "pair"
        // untouched.
        Assert.Equal(0, _c.artworkIndex);
        _c.ImageTargetFound("pair");
        Assert.Equal(new[] { ("LMHostBridgeArtworkStop", "solo-0"), ("LMHostBridgeArtworkPlay", "pair-1") }, Step());

        // a host index with no target active is replaced by 0 at the next frame
        _c.ImageTargetLost("pair");
        // At 60 frames a second, 241 frames are just over 4.01 s, enough to pass the timeout.
        Step(241);
        Assert.Null(_c.ActiveTarget);
        _w.Message("""{ "messageID": "ArtworkIndex", "valueInt": 1 }""");
        Step();
        Assert.Equal(0, _c.artworkIndex);
        _c.ImageTargetFound("pair");
        Assert.Equal(("LMHostBridgeArtworkPlay", "pair-1"), Step().Last()); // the target's own memory, after a timeout too
    }

    [Fact]
    public void ArtworkEnabledStopsAndRestartsWhileThePrintIsInViewAndActiveStopRestartsOnTheNextFrame()
    {
        _c.ImageTargetFound("solo");
        Step();
        _w.Message("""{ "messageID": "ArtworkEnabled", "valueBool": false }""");
        // Five frames yield a single stop and no restart, although the print stays in view.
        Assert.Equal(new[] { ("LMHostBridgeArtworkStop", "solo-0") }, Step(5));
        _w.Message("""{ "messageID": "ArtworkEnabled", "valueBool": true }""");
        // Enabling is enough to start the artwork again, with no new found call.
        Assert.Equal(new[] { ("LMHostBridgeArtworkPlay", "solo-0") }, Step());

        // a stop while the print is in view: stopped at once, started again on the next frame
        var before = Artwork().Count;
        _w.Message("""{ "messageID": "ArtworkActiveStop" }""");
        // This stop is raised while the message is being handled, so it is checked before any
        // frame is stepped.
        Assert.Equal(("LMHostBridgeArtworkStop", "solo-0"), Artwork().Last());
        Assert.Null(_c.ActiveArtwork);
        Step();
        Assert.Equal(new[] { ("LMHostBridgeArtworkStop", "solo-0"), ("LMHostBridgeArtworkPlay", "solo-0") }, Artwork().Skip(before));

        // The reset flag asks for one restart: stop and play fall in the same frame, and the flag
        // is cleared, so it does not repeat.
        _c.bArtworkReset = true;
        Assert.Equal(new[] { ("LMHostBridgeArtworkStop", "solo-0"), ("LMHostBridgeArtworkPlay", "solo-0") }, Step());
        Assert.False(_c.bArtworkReset);
    }

    /// <summary>
    /// Sends a version-one collection the way the host does: the collection is turned into JSON
    /// text, and that text travels as a string inside the JSON message.
    /// </summary>
    private void Sync(params (string name, bool loaded)[] items) =>
        _w.Message(Json.ToJson(new NativeMessage
        {
            messageID = "ArtworkSync",
            valueString = Json.ToJson(new CollectionV1
            {
                artworks = items.Select(i => new CollectionV1.Artwork
                {
                    targetName = i.name, imagePath = $"/x/{i.name}.png", assetPath = $"/x/{i.name}.mp4", assetType = "Video", assetLoaded = i.loaded,
                }).ToArray(),
            }),
        }));

    [Fact]
    public void VersionOneSyncsStopAVideoMarkedNotLoadedAndARemovedTarget()
    {
        Sync(("a", true), ("b", true));
        Step();
        Assert.Equal(new[] { "a", "b" }, _c.Model.imageTargets.Select(t => t.targetName));
        // The first sync shares no name with the configuration, so the three configured targets
        // are removed in their listed order.
        Assert.Equal(new[] { "pair", "solo", "stage" }, _c.Killed); // not in the sync: removed

        _c.ImageTargetFound("a");
        // These items carry no artwork ID, and the target's name is what the host gets as payload.
        Assert.Equal(("LMHostBridgeArtworkPlay", "a"), Step().Last());
        // Marking the asset as not loaded stops the video while the target itself stays in the
        // collection.
        Sync(("a", false), ("b", true));
        Assert.Equal(new[] { ("LMHostBridgeArtworkStop", "a") }, Step(3)); // stale: the file is gone
        Sync(("a", true), ("b", true));
        // The print was never reported lost, so the video starts again as soon as it is marked
        // loaded.
        Assert.Equal(new[] { ("LMHostBridgeArtworkPlay", "a") }, Step());

        // removing the target of the playing video stops it before the tracker forgets the target
        Sync(("b", true));
        // The stop must be the first event of the step.
        Assert.Equal(("LMHostBridgeArtworkStop", "a"), Step().First());
        Assert.Equal("a", _c.Killed.Last());
        Assert.Null(_c.ActiveArtwork);
    }

    [Fact]
    public void ASceneArtworkBuildsItsSceneThatFollowsThePrintAndHidesWhileOutOfView()
    {
        _c.ImageTargetFound("stage");
        Assert.Equal(("LMHostBridgeArtworkPlay", "stage-0"), Step().Last());
        Assert.True(_c.sceneLoader.ActiveSelf); // shown while the scene's picture loads
        // Building takes several frames because the scene's picture has to load first.
        Assert.True(PlacementRoom.RunUntil(_w, () => _c.GetSceneLoaded()), "the scene was never built");
        Assert.False(_c.sceneLoader.ActiveSelf);
        var anchor = _c.Anchors["stage"].Transform;
        Assert.Same(anchor.Object, _c.SceneRootTarget);
        // The anchor is moved after the scene is built, which tells following apart from a
        // position copied once at the start.
        anchor.Position = new Vector3(-1, 1, 3);
        _w.Engine.Step();
        Assert.Equal(anchor.Position, _c.sceneRoot.Transform.Position);
        var picture = _c.sceneRoot.Transform.Children.Single().Object.GetComponent<MeshRenderer>();
        Assert.True(picture.Enabled);

        _c.ImageTargetLost("stage");
        Step();
        // Out of view hides the renderer and leaves the built scene in place, so it can be shown
        // again without a restart.
        Assert.False(picture.Enabled);
        _c.ImageTargetFound("stage");
        Assert.Empty(Step()); // shown again, nothing restarted
        Assert.True(picture.Enabled);

        _c.ImageTargetLost("stage");
        Assert.Equal(("LMHostBridgeArtworkStop", "stage-0"), Step(241).Last());
        // The children are destroyed at the end of a frame, so their absence is checked one frame
        // after the stop.
        _w.Engine.Step();
        Assert.Equal(0, _c.sceneRoot.Transform.ChildCount);
        Assert.Null(_c.SceneRootTarget);
    }

    /// <summary>
    /// Three ways to be wrong: text that is not JSON, a number where a name belongs, and an object
    /// where the list of artworks belongs.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{ "artworks": [ { "targetName": 7 } ] }""")]
    [InlineData("""{ "artworks": {} }""")]
    public void ASyncThatIsNotACollectionIsLoggedAndChangesNothing(string text)
    {
        _w.Message(Json.ToJson(new NativeMessage { messageID = "ArtworkSync", valueString = text }));
        Step(2);
        // The three configured targets are still there, so a rejected sync has not emptied the
        // collection on its way.
        Assert.Equal(3, _c.Model.imageTargets.Count);
        Assert.Contains(_w.Logs, l => l.Level == LogLevel.Error && l.Message.Contains("ArtworkSync"));
    }

    [Fact]
    public void AMegabyteSyncOfMissingFilesIsTakenWithoutTrouble()
    {
        var items = Enumerable.Range(0, 9000).Select(i => new CollectionV1.Artwork
        {
            targetName = $"t{i}", imagePath = $"/nowhere/{i}.png", assetPath = $"/nowhere/{i}.mp4", assetType = "Video", assetLoaded = true,
        }).ToArray();
        var text = Json.ToJson(new CollectionV1 { artworks = items });
        // Guards the premise of the test: with 9000 items, an average of 112 characters each is
        // enough to pass a million.
        Assert.True(text.Length > 1_000_000);
        _w.Message(Json.ToJson(new NativeMessage { messageID = "ArtworkSync", valueString = text }));
        Step(2);
        Assert.Equal(9000, _c.Model.imageTargets.Count);
        // The last item is used, so a list cut short anywhere would be noticed.
        _c.ImageTargetFound("t8999");
        Assert.Equal(("LMHostBridgeArtworkPlay", "t8999"), Step().Last()); // a missing video still starts; it never prepares
    }

    /// <summary>
    /// The columns are video width, height and alpha, print width and height, and the expected
    /// scale. An alpha video counts half its width, so 1024 × 512 shows a square 512 × 512 frame.
    /// In the last row the aspects 1.33333 and 1.33289 differ by 0.00044, below the 0.001 limit, so
    /// the print-height rule for wider videos does not apply.
    /// </summary>
    public static TheoryData<int, int, bool, int, int, Vector3> QuadSizes => new()
    {
        { 1024, 512, true, 1, 1, new Vector3(1, 1, 1) },       // alpha halves: a square frame on a square print
        { 640, 360, false, 1, 1, new Vector3(16 / 9f, 1, 1) }, // wider than the print: as tall as it, overflowing sideways
        { 360, 640, false, 1, 1, new Vector3(1, 1, 16 / 9f) }, // narrower: as wide as the print
        { 400, 300, false, 0, 0, new Vector3(1, 1, 0.75f) },   // no print size: as wide as the print
        { 400, 300, false, 4000, 3001, new Vector3(1, 1, 0.75f) }, // within 0.001 of the print's aspect
    };

    [Theory]
    [MemberData(nameof(QuadSizes))]
    public void TheVideoQuadIsAsWideAsThePrintOrAsTallWhenTheVideoIsRelativelyWider(int vw, int vh, bool alpha, int iw, int ih, Vector3 expected)
    {
        var s = LMImageTrackerController.VideoQuadScale(vw, vh, alpha, iw, ih);
        // The tolerance is tight enough for the last row: fitting to the print's height would give
        // about (1.0003, 1, 0.7503), which is more than 0.0001 off.
        Assert.True((s - expected).Magnitude < 1e-4f, $"{s} != {expected}");
    }

    [Fact]
    public void TheEditorKeysInstallTheBuiltInTestCollections()
    {
        // A world of its own is needed, because the fixture's world runs as Android, where the
        // keys are ignored.
        using var editor = new EditorWorld();
        var c = editor.Controller;
        editor.World.Input.KeyTap(Key.Q);
        editor.World.Engine.Steps(2);
        Assert.Equal(TestArtworks.All.Select(a => a.name), c.Model.imageTargets.Select(t => t.targetName));
        // The null-conditional covers targets without a video artwork, such as the scene target at
        // index 4.
        Assert.Equal(4, c.Model.imageTargets.Count(t => c.Model.GetImageTargetArtworkVideo(t)?.videoHasAlpha == true));
        Assert.True(File.Exists(c.Model.imageTargets[0].imagePath), c.Model.imageTargets[0].imagePath);
        Assert.True(File.Exists(c.Model.GetImageTargetArtworkVideo(c.Model.imageTargets[0]).videoPath));
        Assert.True(File.Exists(Path.Combine(c.Model.GetImageTargetArtworkScene(c.Model.imageTargets[4]).scenePath, "config.json")));

        editor.World.Input.KeyTap(Key.W);
        editor.World.Engine.Steps(2);
        // W leaves two targets, and both of their videos are marked as not loaded.
        Assert.Equal(new[] { false, false }, c.Model.imageTargets.Select(t => c.Model.GetImageTargetArtworkVideo(t).videoLoaded));
        editor.World.Input.KeyTap(Key.R);
        editor.World.Engine.Steps(2);
        // R leaves one target, the second of the built-in list.
        Assert.Equal(TestArtworks.All[1].name, c.Model.imageTargets.Single().targetName);
        editor.World.Input.KeyTap(Key.T);
        editor.World.Engine.Steps(2);
        Assert.Empty(c.Model.imageTargets);
    }

    [Fact]
    public void TheKeysDoNothingOutsideTheEditor()
    {
        // T is the telling key here: in the editor it empties the collection, so three remaining
        // targets show that it was ignored.
        _w.Input.KeyTap(Key.T);
        _w.Engine.Steps(2);
        Assert.Equal(3, _c.Model.imageTargets.Count);
    }

    /// <summary>
    /// Runs the tracker scene on an editor platform and without a configuration, so the targets the
    /// test sees come from the keys.
    /// </summary>
    private sealed class EditorWorld : IDisposable
    {
        public readonly ModuleWorld World = new(true, RuntimePlatform.LinuxEditor, ("Tracker", HandTracker.Build));
        public HandTracker Controller;

        public EditorWorld()
        {
            World.Engine.Application.StreamingAssetsPath = PlacementRoom.BuiltIn;
            World.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = "Tracker" }));
            World.Engine.Steps(2);
            // Valid after the scene has loaded and two frames have run, as in the outer
            // constructor.
            Controller = (HandTracker)World.Bridge.currentController;
        }

        public void Dispose() => World.Dispose();
    }
}
