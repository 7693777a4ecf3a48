/*
 * Checks how the FloorContent scene finds the floor, follows touches, eases its content, switches
 * scenes and cleans up. PlacementRoom supplies the simulated room, poses that show one surface at
 * a time, and helpers for stepping and for screen points. FloorContentTests.Start builds a world
 * around a small config in a temporary folder and has to run before the fields and shortcuts are
 * used. FloorContentWhaleFolderTests loads the same scene without a config of its own, so that it
 * falls back on the development folder.
 */
using Lumaron.Content.Scenes;
using Lumaron.Module;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.PlacedScenes;

/// <summary>
/// A room for placement: at the start the device looks at a wall 1 m ahead, so no horizontal
/// surface is in view until the test turns it. Heights in session space are the room's minus the
/// start height 1.4 m: floor −1.4, table −0.65, ceiling +1.2.
/// </summary>
public static class PlacementRoom
{
    public const string Json = """
    {
      "start": { "position": [0, 1.4, 0], "euler": [0, 0, 0] },
      "surfaces": [
        { "name": "floor", "kind": "floor", "size": [20, 20], "position": [0, 0, 0] },
        { "name": "ceiling", "kind": "ceiling", "size": [20, 20], "position": [0, 2.6, 0], "euler": [180, 0, 0] },
        { "name": "wall", "kind": "wall", "size": [6, 2.6], "position": [0, 1.3, 1], "euler": [-90, 0, 0] },
        { "name": "table", "kind": "table", "size": [2, 1.2], "position": [-3, 0.75, -3] }
      ]
    }
    """;

    public const float Floor = -1.4f, Table = -0.65f, Ceiling = 1.2f;

    /// <summary>Where the device goes to see one surface alone.</summary>
    public static void Look(SimulatedDevice device, string what)
    {
        // Poses are in room coordinates. A pitch of 90 looks straight down and -90 straight up.
        // For the table the device hovers at 1.55, which is 0.8 m above the top, so that the table
        // fills the view and hides the floor.
        switch (what)
        {
            case "floor": device.SetPose(new Vector3(0, 1.4f, 0), new Vector3(90, 0, 0)); break;
            case "ceiling": device.SetPose(new Vector3(0, 1.4f, 0), new Vector3(-90, 0, 0)); break;
            case "table": device.SetPose(new Vector3(-3, 1.55f, -3), new Vector3(90, 0, 0)); break;
            case "wall": device.SetPose(new Vector3(0, 1.4f, 0), Vector3.Zero); break;
            default: throw new ArgumentException(what);
        }
    }

    public static string Png(string folder, string name)
    {
        // 64 bytes are 4 × 4 pixels of four bytes, all 200. The name is returned so that a call
        // can stand inside a path expression.
        File.WriteAllBytes(Path.Combine(folder, name), ImageCodec.EncodePng(4, 4, Enumerable.Repeat((byte)200, 64).ToArray()));
        return name;
    }

    /// <summary>The built-in folder the tests' build carries (the floor circle picture, the knight's development folder).</summary>
    public static string BuiltIn => Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// Turns seconds into whole frames, rounded up: 0.5 s at 0.1 s a frame is 5 steps. The world
    /// must have a fixed frame time, as reading an unset one throws.
    /// </summary>
    public static void Run(ModuleWorld w, float seconds) => w.Engine.Steps((int)MathF.Ceiling(seconds / w.Engine.Time.FixedDelta!.Value));

    /// <summary>
    /// Waiting for file requests before each step makes a plain count of frames a fair limit,
    /// whatever the machine's speed. The condition is tested before each step and once after the
    /// last.
    /// </summary>
    public static bool RunUntil(ModuleWorld w, Func<bool> done, int frames = 400)
    {
        for (var i = 0; i < frames; i++)
        {
            if (done()) return true;
            FileRequest.WaitForBackground(w.Engine, TimeSpan.FromSeconds(30));
            w.Engine.Step();
        }
        return done();
    }

    /// <summary>The screen point showing a world point to the main camera.</summary>
    public static Vector2 ScreenOf(Vector3 world)
    {
        var s = Camera.Main.WorldToScreenPoint(world);
        return new Vector2(s.x, s.y);
    }

    /// <summary>Degrees about the vertical from the way from <paramref name="from"/> to <paramref name="target"/> to the way a front (−z) with this rotation points.</summary>
    public static float FrontAngle(Quaternion rotation, Vector3 from, Vector3 target)
    {
        // Both directions are flattened to the horizontal before they are compared, so a height
        // difference between content and camera does not count. The result is 0 when the front
        // faces the target.
        var front = rotation * Vector3.Back;
        var towards = target - from;
        return Vector3.SignedAngle(new Vector3(towards.x, 0, towards.z), new Vector3(front.x, 0, front.z), Vector3.Up);
    }
}

public sealed class FloorContentTests : IDisposable
{
    private readonly string _assets = Directory.CreateTempSubdirectory("lumaron-floor").FullName;
    /// <summary>
    /// This and the two fields below stay null until Start has run.
    /// </summary>
    private ModuleWorld _w;
    private FloorContentController _c;
    private SimulatedDevice _device;

    public void Dispose()
    {
        // The world goes first, so that it no longer uses files in the folder being deleted. It
        // may be null, since a test can do without Start.
        _w?.Dispose();
        Directory.Delete(_assets, true);
    }

    /// <summary>
    /// A null argument leaves the settings out altogether, while "{}" gives settings that do not
    /// mention movable. The first scene is turned 30 degrees and raised 0.1, the second raised 0.2,
    /// and later expectations build on these numbers.
    /// </summary>
    private static string Config(string settings = """{ "movable": true }""") => $$"""
    {
      {{(settings == null ? "" : $"\"settings\": {settings},")}}
      "assets": [ { "assetID": "pic", "assetType": "Image", "assetPath": "pic.png" } ],
      "scenes": [
        { "sceneID": "first", "position": [0, 0.1, 2], "rotation": [0, 30, 0], "children": [ { "sceneID": "a", "assetID": "pic" } ] },
        { "sceneID": "second", "position": [1, 0.2, 3], "children": [ { "sceneID": "b", "assetID": "pic" } ] }
      ]
    }
    """;

    private FloorContentController Start(string config = null)
    {
        _w = new ModuleWorld(true, RuntimePlatform.Android, ("FloorContent", FloorContentSetup.Build));
        // Has to be set before the load, since the floor circle's picture comes from the built-in
        // folder.
        _w.Engine.Application.StreamingAssetsPath = PlacementRoom.BuiltIn;
        _device = SimulatedDevice.Install(_w.Engine, SimEnvironment.Parse(PlacementRoom.Json, "room.json"), DeviceProfile.Named("default"));
        // Written before the load, because the config names this file. The watermark is written
        // while the parameters are being built.
        PlacementRoom.Png(_assets, "pic.png");
        _w.LoadScene(Json.ToJson(new SceneParamsSerialized
        {
            sceneName = "FloorContent", assetsRoot = _assets, configJson = config ?? Config(),
            watermarkPath = Path.Combine(_assets, PlacementRoom.Png(_assets, "wm.png")),
        }));
        _w.Engine.Step();
        _c = (FloorContentController)_w.Bridge.currentController;
        // Goes on past loading to full readiness, so that tests begin with the content in place.
        Assert.True(PlacementRoom.RunUntil(_w, () => _c.IsReady), "the scene never became ready");
        return _c;
    }

    private Transform Root => _c.sceneRoot.Transform;
    private Transform Circle => _c.floorCircle.Transform;
    private Vector3 CameraPos => Camera.Main.Transform.Position;

    [Fact]
    public void ReadyOnceTheStartUpAndTheFirstSceneAreDoneWithTheContentOnTheEstimatedFloor()
    {
        Start();
        Assert.Equal(1, _w.Count("LMHostBridgeSceneReady"));
        Assert.False(_c.sceneParams.qrcode);
        Assert.True(_c.floorCircle.ActiveSelf);
        // the circle picture reached the circle's own material
        Assert.Same(_c.GetImageAsset("FloorCircle").imageTexture, _c.floorCircle.GetComponent<MeshRenderer>().SharedMaterial.MainTexture);
        PlacementRoom.Run(_w, 1);
        Assert.Empty(_c.arHorizontalPlanes); // the wall is seen, but it is not horizontal
        // With no horizontal plane the floor stays at the guess of -1.25, and the content stands
        // at 0.1 - 1.25 = -1.15.
        Assert.Equal(-1.25f, _c.floorPosY);
        Assert.Equal(new Vector3(0, 0.1f - 1.25f, 2), Root.LocalPosition);
    }

    /// <summary>
    /// Surfaces in the order they are seen, with the floor height expected after each. The first
    /// one counts even if it is the ceiling at 1.2, far above the guess. From then on a plane
    /// counts only if it is lower.
    /// </summary>
    public static TheoryData<string[], float[]> FloorSequences => new()
    {
        { new[] { "ceiling", "floor" }, new[] { PlacementRoom.Ceiling, PlacementRoom.Floor } },
        { new[] { "floor", "ceiling" }, new[] { PlacementRoom.Floor, PlacementRoom.Floor } },
        { new[] { "table", "floor" }, new[] { PlacementRoom.Table, PlacementRoom.Floor } },
        { new[] { "floor", "table" }, new[] { PlacementRoom.Floor, PlacementRoom.Floor } },
    };

    [Theory]
    [MemberData(nameof(FloorSequences))]
    public void TheFirstHorizontalPlaneSetsTheFloorAndLaterOnesOnlyLowerIt(string[] looks, float[] floors)
    {
        Start();
        for (var i = 0; i < looks.Length; i++)
        {
            PlacementRoom.Look(_device, looks[i]);
            PlacementRoom.Run(_w, 1);
            // Each look must add exactly one plane and keep the earlier ones, otherwise the order
            // under test would not be the one that happened.
            Assert.Equal(i + 1, _c.arHorizontalPlanes.Count);
            Assert.Equal(floors[i], _c.floorPosY, 0.01f);
            Assert.Equal(floors[i] + 0.1f, Root.LocalPosition.y, 0.01f); // at 60 fps the content has long arrived
            Assert.Equal(floors[i], Circle.LocalPosition.y, 0.01f);
        }
    }

    [Fact]
    public void APlaneDestroyedBeforeItsRemovalWasHeardOfDoesNotLowerTheFloor()
    {
        using var engine = new EngineRuntime();
        // Builds planes by hand, without a session, so that a plane can be destroyed while it is
        // still in the list.
        ARPlane At(float y)
        {
            var plane = new SceneObject("plane").AddComponent<ARPlane>();
            plane.Transform.Position = new Vector3(0, y, 0);
            return plane;
        }
        var (table, floor, pit) = (At(-0.65f), At(-1.4f), At(-3f));
        var planes = new List<ARPlane> { table, floor, pit };
        // The pit at -3 is the lowest entry but no longer alive. Counting it would give -3 instead
        // of -1.4.
        EngineObject.DestroyImmediate(pit.Object);
        var estimate = true;
        // The first call replaces the guess by the lowest living plane and clears the flag. The
        // second starts from a known floor and must keep it.
        Assert.Equal(-1.4f, FloorSceneController.FloorHeight(planes, -1.25f, ref estimate));
        Assert.False(estimate);
        Assert.Equal(-1.4f, FloorSceneController.FloorHeight(planes, -1.4f, ref estimate));
    }

    [Fact]
    public void LosingThePlanesNeverLiftsTheFloor()
    {
        Start();
        PlacementRoom.Look(_device, "floor");
        PlacementRoom.Run(_w, 1);
        // The reset empties the plane list, but the height found so far has to survive it.
        _c.arSession.Reset();
        _w.Engine.Step();
        Assert.Empty(_c.arHorizontalPlanes);
        Assert.Equal(PlacementRoom.Floor, _c.floorPosY, 0.01f);

        // The table at -0.65 is now the only plane and the first since the reset. It still may not
        // lift the floor from -1.4, as a first plane does only while the height is a guess.
        PlacementRoom.Look(_device, "table");
        PlacementRoom.Run(_w, 1);
        Assert.Single(_c.arHorizontalPlanes);
        Assert.Equal(PlacementRoom.Floor, _c.floorPosY, 0.01f);
    }

    [Theory]
    [InlineData(3f, 3f)]
    [InlineData(25f, 10f)]
    public void ATouchOnTheFloorMovesTheTargetThereButNoFartherThanTenMetres(float distance, float expected)
    {
        Start();
        var c = CameraPos;
        // A unit vector 10 degrees to the right of straight ahead, so the touched point lies the
        // given distance from the camera along the floor.
        var direction = Quaternion.Euler(0, 10, 0) * Vector3.Forward;
        var onFloor = new Vector3(c.x, _c.floorPosY, c.z) + direction * distance;
        _w.Input.FingerDown(0, PlacementRoom.ScreenOf(onFloor));
        _w.Engine.Step();

        // The scene's own height of 0.1 is added to the floor, and the distance is the capped one:
        // 25 m becomes 10 m in the same direction.
        var target = new Vector3(c.x, _c.floorPosY + 0.1f, c.z) + direction * expected;
        Assert.True((_c.sceneRootPos - target).Magnitude < 0.02f, $"target {_c.sceneRootPos}, expected {target}");
        // The circle is at the target's x and z within the touch's own frame, on the floor and
        // without easing.
        Assert.Equal(new Vector3(_c.sceneRootPos.x, _c.floorPosY, _c.sceneRootPos.z), Circle.LocalPosition);
        // the content's front is turned to the camera, then by the scene's own 30 degrees
        Assert.Equal(30f, PlacementRoom.FrontAngle(Root.Rotation, _c.sceneRootPos, c), 0.5f);
    }

    [Fact]
    public void ATouchAboveTheHorizonLeavesTheTargetButShowsTheCircle()
    {
        Start();
        var before = _c.sceneRootPos;
        var rotation = Root.Rotation;
        // A point 1 m above the camera and 5 m ahead, so the ray climbs and never meets the floor.
        _w.Input.FingerDown(0, PlacementRoom.ScreenOf(CameraPos + new Vector3(0, 1, 5)));
        _w.Engine.Step();
        Assert.Equal(before, _c.sceneRootPos);
        Assert.Equal(rotation, Root.Rotation);
        Assert.Equal(0.1f, Circle.LocalScale.x, 0.001f); // a fifth of the way to 0.5 at 60 fps
    }

    [Theory]
    [InlineData("""{ "movable": true }""", 0.3f)]
    [InlineData("""{ "movable": false }""", 0.2f)]
    [InlineData("{}", 0.2f)]
    [InlineData(null, 0.2f)]
    public void OnlyAMovableSceneFollowsTouchesOtherwiseTheCircleShrinks(string settings, float circleAfterOneFrame)
    {
        Start(Config(settings));
        var before = _c.sceneRootPos;
        // Starting halfway between 0 and 0.5 makes both directions visible. One step of a fifth
        // grows it to 0.25 + 0.25 × 0.2 = 0.3 or shrinks it to 0.25 × 0.8 = 0.2.
        Circle.LocalScale = Vector3.One * 0.25f;
        var c = CameraPos;
        _w.Input.FingerDown(0, PlacementRoom.ScreenOf(new Vector3(c.x + 0.5f, _c.floorPosY, c.z + 3)));
        _w.Engine.Step();
        Assert.Equal(circleAfterOneFrame, Circle.LocalScale.x, 0.001f);
        // An expected size above 0.25 stands for the movable case here and below, and only then
        // may the target have moved.
        Assert.Equal(circleAfterOneFrame > 0.25f, _c.sceneRootPos != before);

        // Two seconds bring the circle to rest, at 0.5 while a movable scene is held and at 0
        // otherwise. After the release it ends at 0 in every case.
        PlacementRoom.Run(_w, 2);
        Assert.Equal(circleAfterOneFrame > 0.25f ? 0.5f : 0f, Circle.LocalScale.x, 0.01f);
        _w.Input.FingerUp(0);
        PlacementRoom.Run(_w, 2);
        Assert.Equal(0f, Circle.LocalScale.x, 0.01f);
    }

    /// <summary>
    /// The share is 12 × frame time, limited to 1: 1/60 s gives 0.2, 0.05 s gives 0.6, and 0.1 s
    /// would give 1.2 and is cut to 1. Without the limit a long frame would carry the content past
    /// its target.
    /// </summary>
    [Theory]
    [InlineData(1f / 60, 0.2f)]
    [InlineData(0.05f, 0.6f)]
    [InlineData(0.1f, 1f)]
    [InlineData(0.25f, 1f)]
    public void TheContentMovesTwelveTimesTheFrameTimeOfTheWayEachFrameAtMostAllOfIt(float frameTime, float share)
    {
        Start();
        // Read before the touch, as the starting point of the single step measured below.
        var eased = Root.LocalPosition;
        _w.Engine.Time.FixedDelta = frameTime;
        var c = CameraPos;
        _w.Input.FingerDown(0, PlacementRoom.ScreenOf(new Vector3(c.x - 1, _c.floorPosY, c.z + 4)));
        _w.Engine.Step();
        var target = _c.sceneRootPos;
        // The target has to be well away from the start, or any share would pass the comparison.
        Assert.True((target - eased).Magnitude > 1f, "the touch moved the target away");
        var expected = eased + (target - eased) * share;
        Assert.True((Root.LocalPosition - expected).Magnitude < 1e-3f, $"eased to {Root.LocalPosition}, expected {expected}");
    }

    [Fact]
    public void ArtworkIndexSwitchesSceneKeepsTheFloorAndTheSameIndexChangesNothing()
    {
        Start();
        PlacementRoom.Look(_device, "floor");
        PlacementRoom.Run(_w, 1);
        // Kept so that the test can tell an untouched scene from one rebuilt with the same names.
        var first = _c.sceneRoot.Transform.Find("a");
        Assert.NotNull(first);

        _w.Message("""{"messageID":"ArtworkIndex","valueInt":0}""");
        PlacementRoom.Run(_w, 0.5f);
        Assert.Same(first, _c.sceneRoot.Transform.Find("a"));
        Assert.True(first.Object.IsAlive);

        _w.Message("""{"messageID":"ArtworkIndex","valueInt":1}""");
        // The loaded flag does not say which scene it is about, so the new scene's child is looked
        // for as well.
        Assert.True(PlacementRoom.RunUntil(_w, () => _c.GetSceneLoaded() && _c.sceneRoot.Transform.Find("b") != null));
        Assert.True(first.Object.IsDestroyed);
        Assert.False(_c.bFloorEstimate);
        // The new scene starts from the floor already found and not from the guess, so its target
        // height is -1.4 + 0.2 = -1.2.
        Assert.Equal(PlacementRoom.Floor, _c.floorPosY, 0.01f);
        Assert.Equal(new Vector3(1, 0.2f, 3), _c.sceneRootPosInit);
        Assert.Equal(new Vector3(1, PlacementRoom.Floor + 0.2f, 3), _c.sceneRootPos);
        PlacementRoom.Run(_w, 1);
        Assert.True((Root.LocalPosition - _c.sceneRootPos).Magnitude < 1e-3f);
    }

    [Fact]
    public void LeavingResetsTheSessionAndLetsGoOfTheArObjects()
    {
        Start();
        PlacementRoom.Look(_device, "floor");
        PlacementRoom.Run(_w, 1);
        // Held in a local variable because CleanUp sets the controller's reference to null, and
        // the plane list is still needed afterwards.
        var planes = _c.arPlaneManager;
        Assert.NotEmpty(planes.Trackables);

        _c.CleanUp();
        Assert.Null(_c.arSession);
        Assert.Null(_c.arPlaneManager);
        Assert.False(_c.arEvents);
        // The reset takes effect in the session's next frame, so the list is read after one step.
        _w.Engine.Step();
        Assert.Empty(planes.Trackables); // the reset forgot every plane
    }
}

/// <summary>The real "FloorContent" scene on its development folder, the whale panels.</summary>
public sealed class FloorContentWhaleFolderTests : IDisposable
{
    private readonly ModuleWorld _w;

    public FloorContentWhaleFolderTests()
    {
        _w = new ModuleWorld(true, RuntimePlatform.Android, ("FloorContent", FloorContentSetup.Build));
        _w.Engine.Application.StreamingAssetsPath = PlacementRoom.BuiltIn;
        SimulatedDevice.Install(_w.Engine, SimEnvironment.Parse(PlacementRoom.Json, "room.json"), DeviceProfile.Named("default"));
    }

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Gives the scene name alone, so the assets folder and the config come from the scene's
    /// defaults.
    /// </summary>
    private FloorContentController Load()
    {
        _w.LoadScene("""{"sceneName":"FloorContent"}""");
        _w.Engine.Step();
        var c = (FloorContentController)_w.Bridge.currentController;
        Assert.True(PlacementRoom.RunUntil(_w, () => c.IsReady), "the whale folder never became ready");
        return c;
    }

    /// <summary>
    /// Objects of a scene that has just been left may still be found under the root, so destroyed
    /// ones are passed over. A name without a living object throws.
    /// </summary>
    private static MeshRenderer Renderer(FloorContentController c, string name) =>
        c.sceneRoot.SelfAndDescendants().First(o => o.Name == name && o.IsAlive).GetComponent<MeshRenderer>();

    [Fact]
    public void BuildsTheWhalePanelsThenThePlinthWithItsTaggedPicture()
    {
        var c = Load();
        Assert.Equal(Path.Combine(PlacementRoom.BuiltIn, "temp/Panels/Whale"), c.sceneParams.assetsRoot);
        Assert.True(c.config.settings.movable);
        Assert.Equal(2, c.config.scenes.Length);
        foreach (var (panel, picture) in new[] { ("panel-day", "whale-day"), ("panel-night", "whale-night"), ("panel-tail", "whale-tail") })
        {
            var texture = c.GetImageAsset(picture).imageTexture;
            // Comes before the comparison because Assert.Same would accept two nulls. A null
            // texture or a tiny one fails here.
            Assert.True(texture.Width > 100, $"{picture} did not load");
            Assert.Same(texture, Renderer(c, panel).SharedMaterial.MainTexture);
        }

        _w.Message("""{"messageID":"ArtworkIndex","valueInt":1}""");
        // Waits for the index as well as the loaded flag, so that the first scene's state is not
        // taken for the second's.
        Assert.True(PlacementRoom.RunUntil(_w, () => c.GetSceneLoaded() && c.sceneIndexCurrent == 1));
        var plinth = c.GetBundleAsset("plinth").bundleInstance;
        // The plinth comes out of a bundle, and its Panel has to carry the very texture loaded as
        // an image asset, not a copy.
        Assert.Same(c.GetImageAsset("whale-night").imageTexture, plinth.Transform.Find("Panel").Object.GetComponent<MeshRenderer>().SharedMaterial.MainTexture);
        Assert.NotNull(plinth.Transform.Find("Column"));
    }

    [Fact]
    public void VisitingTheSceneAgainLeavesNoResourceBehind()
    {
        void Cycle()
        {
            Load();
            _w.LoadScene("""{"sceneName":"EmptyScene"}""");
            // Gives the engine frames to take the old scene down, so that the snapshot holds what
            // really stays.
            _w.Engine.Steps(5);
        }
        Cycle(); // the first visit makes what is kept for good: the shared quad and the resource materials
        var before = _w.Engine.Resources.Snapshot();
        Cycle();
        Assert.Equal(before, _w.Engine.Resources.Snapshot());
    }
}
