/*
 * Runs the knight scene in a simulated AR room and checks its asset folder handling, bundle
 * loading, start-up easing, touch placement and clean-up. Start builds the world, loads the scene
 * and stores world and controller in _w and _c, which the tests then read while stepping frames.
 * Anything on disk that a test needs, such as the folder from OwnFolder, must exist before Start
 * is called. Loading spans many frames, so tests wait with RunUntil on bBundleLoaded, bInit or
 * IsReady instead of asserting straight after Start. The IsInside theory needs no world at all.
 */
using Lumaron.Content.Scenes;
using Lumaron.Module;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.PlacedScenes;

public sealed class GreyholmeKnightTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each gets its own folder and copies
    /// cannot leak between cases.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("lumaron-knight").FullName;
    private ModuleWorld _w;
    private GreyholmeKnightController _c;

    public void Dispose()
    {
        // The world goes first, so that it is finished with the files before their folder is
        // deleted. It is null when a test never called Start.
        _w?.Dispose();
        Directory.Delete(_temp, true);
    }

    private string Data => Path.Combine(_temp, "data");
    private static string BuiltInKnight => Path.Combine(PlacementRoom.BuiltIn, "temp", "GreyholmeKnight");

    /// <summary>The knight scene in the placement room; an empty assets root takes the development folder.</summary>
    private GreyholmeKnightController Start(string assetsRoot = "", RuntimePlatform platform = RuntimePlatform.Android, string builtIn = null)
    {
        _w = new ModuleWorld(true, platform, ("GreyholmeKnight", GreyholmeKnightSetup.Build));
        // The engine paths and the simulated device are set before LoadScene, so the scene already
        // finds them when it is created.
        _w.Engine.Application.StreamingAssetsPath = builtIn ?? PlacementRoom.BuiltIn;
        _w.Engine.Application.PersistentDataPath = Data;
        Directory.CreateDirectory(Data);
        SimulatedDevice.Install(_w.Engine, SimEnvironment.Parse(PlacementRoom.Json, "room.json"), DeviceProfile.Named("default"));
        _w.LoadScene(Json.ToJson(new SceneParamsSerialized
        {
            sceneName = "GreyholmeKnight", assetsRoot = assetsRoot,
            watermarkPath = Path.Combine(_temp, PlacementRoom.Png(_temp, "wm.png")),
        }));
        // One frame has to pass before the bridge is asked for the new scene's controller.
        _w.Engine.Step();
        _c = (GreyholmeKnightController)_w.Bridge.currentController;
        return _c;
    }

    /// <summary>A folder outside the built-in one: the development configuration, and the bundle in the given platform folder.</summary>
    private string OwnFolder(string bundleFolder)
    {
        var root = Path.Combine(_temp, "own");
        Directory.CreateDirectory(root);
        File.Copy(Path.Combine(BuiltInKnight, "config.json"), Path.Combine(root, "config.json"));
        // Null leaves a root with a configuration but no bundle, which the missing-bundle theory
        // relies on.
        if (bundleFolder != null)
        {
            Directory.CreateDirectory(Path.Combine(root, bundleFolder));
            // The android bundle is the source whatever the target folder is called.
            File.Copy(Path.Combine(BuiltInKnight, "android", "knight.bundle"), Path.Combine(root, bundleFolder, "knight.bundle"));
        }
        return root;
    }

    private Transform Holder => _c.arParent.Transform;

    [Fact]
    public void TheBuiltInFolderIsCopiedAndTheKnightStartsAboveTheFloorThenEasesDown()
    {
        Start();
        var copy = Path.Combine(Data, "GreyholmeKnight");
        Assert.Equal(copy, _c.sceneParams.assetsRoot);
        Assert.True(File.Exists(Path.Combine(copy, "config.json")));
        Assert.True(File.Exists(Path.Combine(copy, "android", "knight.bundle")));
        Assert.False(_c.sceneParams.qrcode);

        Assert.True(PlacementRoom.RunUntil(_w, () => _c.bBundleLoaded));
        // The next assertions read the holder's starting pose, which holds only until bInit turns
        // true and the easing begins. If the bundle came later than that, they would fail for a
        // reason of timing.
        Assert.False(_c.bInit, "the bundle is expected to arrive during the start-up's half second");
        Assert.Single(Holder.Children);
        Assert.NotNull(Holder.GetChild(0).Find("Helmet"));
        // The holder starts 0.3 above its resting height of -1.25, at -0.95.
        Assert.Equal(new Vector3(0, 0.3f - 1.25f, 2), Holder.LocalPosition);
        Assert.Equal(new Vector3(0.7f, 0.7f, 0.7f), Holder.LocalScale);

        Assert.True(PlacementRoom.RunUntil(_w, () => _c.bInit));
        var before = Holder.LocalPosition.y;
        _w.Engine.Step();
        // Each frame covers a fifth of the remaining way: from -0.95 one step leads to -0.95 +
        // (-0.3 * 0.2) = -1.01.
        Assert.Equal(before + (-1.25f - before) * 0.2f, Holder.LocalPosition.y, 0.001f);
        PlacementRoom.Run(_w, 1);
        // The gap shrinks by 0.8 a frame, so a drop of 0.3 needs 26 frames to fall below the
        // tolerance of 0.001.
        Assert.True((Holder.LocalPosition - new Vector3(0, -1.25f, 2)).Magnitude < 1e-3f, $"the knight is at {Holder.LocalPosition}");

        Assert.True(PlacementRoom.RunUntil(_w, () => _c.IsReady));
        Assert.Equal(1, _w.Count("LMHostBridgeSceneReady"));
        Assert.True(_c.arFloorCircle.ActiveSelf);
        // Same compares references: the circle must show the loaded asset's own texture, not an
        // equal copy.
        Assert.Same(_c.GetImageAsset("image-id-0").imageTexture, _c.arFloorCircle.GetComponent<MeshRenderer>().SharedMaterial.MainTexture);
    }

    [Fact]
    public void ARootOutsideTheBuiltInFolderIsUsedInPlace()
    {
        var own = OwnFolder("android");
        Start(own);
        Assert.Equal(own, _c.sceneParams.assetsRoot);
        Assert.False(Directory.Exists(Path.Combine(Data, "GreyholmeKnight")));
        Assert.True(PlacementRoom.RunUntil(_w, () => _c.IsReady));
        Assert.Single(Holder.Children);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "/android/knight.bundle")]
    [InlineData(RuntimePlatform.IPhonePlayer, "/ios/knight.bundle")]
    [InlineData(RuntimePlatform.OSXEditor, "/osx/knight.bundle")]
    [InlineData(RuntimePlatform.WindowsEditor, "/knight.bundle")]
    [InlineData(RuntimePlatform.LinuxEditor, "/knight.bundle")]
    public void TheBundleIsAskedForInThePlatformFolderAndAMissingOneIsLoggedAndNeverReady(RuntimePlatform platform, string tail)
    {
        // With only a configuration in the root, the logged path shows which folder the platform
        // asked for. Android, for instance, gives the root followed by /android/knight.bundle,
        // while the Windows and Linux editors look in the root itself.
        var own = OwnFolder(null);
        Start(own, platform);
        PlacementRoom.Run(_w, 2);
        // The request fails on a background read: wait for it rather than for a number of frames.
        bool Logged() { lock (_w.Logs) return _w.Logs.Any(l => l.Level == LogLevel.Error && l.Message == "BundleLoad - failed to load: file://" + own + tail); }
        Assert.True(PlacementRoom.RunUntil(_w, Logged));
        Assert.False(_c.bBundleLoaded);
        // Start-up still completes without the bundle; only the ready message is withheld and the
        // holder stays empty.
        Assert.True(_c.bInit);
        Assert.Equal(0, _w.Count("LMHostBridgeSceneReady"));
        Assert.Equal(0, Holder.ChildCount);
    }

    [Fact]
    public void AMissingFolderInsideTheBuiltInOneStopsCreationBeforeTheBundleAndTheArSetUp()
    {
        var builtIn = Path.Combine(_temp, "built-in");
        Directory.CreateDirectory(builtIn);
        var missing = Path.Combine(builtIn, "temp", "Nowhere");
        // The path lies under the built-in folder, so the controller tries to copy it, and the
        // copy throws because the source does not exist.
        Start(missing, builtIn: builtIn);
        PlacementRoom.Run(_w, 2);

        var errors = _w.Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.Contains(errors, m => m.Contains("DirectoryNotFoundException: Source directory does not exist or could not be found: " + missing));
        Assert.DoesNotContain(errors, m => m.Contains("BundleLoad"));
        Assert.DoesNotContain(errors, m => m.Contains("NullReferenceException")); // the frame work copes with the missing AR objects
        // The exception ends creation before these are assigned, so they stay null while the
        // frames go on running.
        Assert.Null(_c.arSession);
        Assert.Null(_c.arPlaneManager);
        Assert.Null(_c.GetImageAsset("image-id-0"));
        Assert.False(_c.bBundleLoaded);
        Assert.Equal(0, _w.Count("LMHostBridgeSceneReady"));
    }

    [Theory]
    [InlineData("/b/in", "/b/in", true)]
    [InlineData("/b/in", "/b/in/temp/GreyholmeKnight/", true)]
    [InlineData("/b/in/", "/b/in/temp", true)]
    [InlineData("/b/in", "/b/in/temp/../../../../usr/share/doc", false)]
    [InlineData("/b/in", "/b/in/../in-other", false)]
    [InlineData("/b/in", "/b/inner", false)]
    [InlineData("/b/in", "/data/b/in/temp", false)]
    [InlineData("", "/b/in", false)]
    public void OnlyAFolderReallyInsideTheBuiltInOneCountsAsInside(string builtIn, string path, bool inside)
    {
        // Paths are compared after resolving the dots and by whole folder names: /b/inner shares
        // the text /b/in but is not inside it. The folder itself counts as inside, and a trailing
        // slash makes no difference.
        Assert.Equal(inside, GreyholmeKnightController.IsInside(builtIn, path));
    }

    [Fact]
    public void AnAssetsFolderThatClimbsOutOfTheBuiltInOneIsNotCopied()
    {
        var builtIn = Path.Combine(_temp, "built-in");
        var outside = Path.Combine(_temp, "outside");
        Directory.CreateDirectory(Path.Combine(builtIn, "temp"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "not for the data folder");
        // The path begins with the built-in folder as text but resolves to the outside folder
        // beside it. That folder exists and holds a file, so the absent copy cannot be put down to
        // a missing source.
        Start(Path.Combine(builtIn, "temp", "..", "..", "outside"), builtIn: builtIn);
        PlacementRoom.Run(_w, 2);

        Assert.False(Directory.Exists(Path.Combine(Data, "GreyholmeKnight")), "the tree outside the built-in folder was copied");
    }

    [Fact]
    public void ACopyThatFailsIsOneLogLineAndASceneErrorNamingTheFailure()
    {
        var builtIn = Path.Combine(_temp, "built-in");
        var folder = Path.Combine(builtIn, "temp", "Blocked");
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(BuiltInKnight, "config.json"), Path.Combine(folder, "config.json"));
        // A named pipe is an entry that File.Copy refuses, which makes the copy fail partway
        // through a real folder. The mkfifo tool has to be available on the host, and waiting for
        // it ensures the pipe exists before the scene starts.
        using (var p = System.Diagnostics.Process.Start("mkfifo", Path.Combine(folder, "pipe"))!) p.WaitForExit();
        Start(folder, builtIn: builtIn);
        PlacementRoom.Run(_w, 2);

        var error = Assert.Single(_w.Payloads("LMHostBridgeSceneError"));
        Assert.StartsWith("GreyholmeKnight :: the assets folder cannot be copied (IOException: ", error);
        Assert.Contains("is a FIFO, not a regular file", error);
        // Lines of a .NET stack trace begin with this text, so its absence shows that only the
        // message was logged.
        lock (_w.Logs) Assert.DoesNotContain(_w.Logs, l => l.Message.Contains("   at "));
        Assert.Equal(0, _w.Count("LMHostBridgeSceneReady"));
        Assert.False(_c.bBundleLoaded);
    }

    [Theory]
    [InlineData(4f, 4f)]
    [InlineData(25f, 10f)]
    public void ATouchOnTheFloorMovesTheKnightThereFacingTheUserWhileTheCircleGrows(float distance, float expected)
    {
        Start(OwnFolder("android"));
        Assert.True(PlacementRoom.RunUntil(_w, () => _c.IsReady));
        PlacementRoom.Run(_w, 1);
        var c = Camera.Main.Transform.Position;
        // Eight degrees off straight ahead puts the point about 0.56 to the side at distance 4,
        // far beyond the 0.02 tolerance, so a target that ignored the sideways part would fail.
        var direction = Quaternion.Euler(0, -8, 0) * Vector3.Forward;
        var from = Holder.Position; // the knight turns where it stands, before it moves
        // The floor point is projected to the screen, so the ray through that touch meets the
        // floor at the chosen distance.
        _w.Input.FingerDown(0, PlacementRoom.ScreenOf(new Vector3(c.x, _c.floorPosY, c.z) + direction * distance));
        _w.Engine.Step();

        // Distance is capped at 10 from the user: a touch at 25 keeps its direction but lands at
        // 10.
        var target = new Vector3(c.x, _c.floorPosY, c.z) + direction * expected;
        Assert.True((_c.arParentPos - target).Magnitude < 0.02f, $"target {_c.arParentPos}, expected {target}");
        Assert.Equal(0f, PlacementRoom.FrontAngle(Holder.Rotation, from, c), 0.5f);
        Assert.True(Quaternion.Angle(Quaternion.Identity, Quaternion.FromToRotation(Vector3.Up, Holder.Up)) < 0.01f, "the knight stays upright");
        // The circle grows from 0 towards 0.8 by a fifth of the gap each frame, so the first frame
        // gives 0.8 * 0.2 = 0.16.
        Assert.Equal(0.16f, _c.arFloorCircle.Transform.LocalScale.x, 0.001f);
        Assert.Equal(_c.arParentPosPosEased, _c.arFloorCircle.Transform.Position);
        Assert.Equal(_c.arParentPosPosEased, Holder.LocalPosition);

        PlacementRoom.Run(_w, 2);
        Assert.True((Holder.LocalPosition - target).Magnitude < 0.02f);
        Assert.Equal(0.8f, _c.arFloorCircle.Transform.LocalScale.x, 0.01f);
        _w.Input.FingerUp(0);
        _w.Engine.Steps(2); // the lifted finger is still reported, as ended, for one frame
        // Only the second of the two frames shrinks the circle, giving 0.8 * 0.8 = 0.64; shrinking
        // in both would give 0.512.
        Assert.Equal(0.64f, _c.arFloorCircle.Transform.LocalScale.x, 0.01f);
    }

    [Fact]
    public void ATouchAboveTheHorizonKeepsTheTargetButStillGrowsTheCircle()
    {
        Start(OwnFolder("android"));
        Assert.True(PlacementRoom.RunUntil(_w, () => _c.IsReady));
        var before = _c.arParentPos;
        var rotation = Holder.Rotation;
        // The point is higher than the camera, so the ray through it rises and never meets the
        // floor.
        _w.Input.FingerDown(0, PlacementRoom.ScreenOf(Camera.Main.Transform.Position + new Vector3(0, 1, 5)));
        _w.Engine.Step();
        Assert.Equal(before, _c.arParentPos);
        Assert.Equal(rotation, Holder.Rotation);
        Assert.Equal(0.16f, _c.arFloorCircle.Transform.LocalScale.x, 0.001f);
    }

    [Fact]
    public void VisitingTheSceneAgainLeavesNoResourceBehind()
    {
        Start();
        void Cycle()
        {
            _w.LoadScene("""{"sceneName":"GreyholmeKnight"}""");
            _w.Engine.Step();
            // The controller is read again for this visit, because the wait below would otherwise
            // ask the previous one, which had already become ready.
            _c = (GreyholmeKnightController)_w.Bridge.currentController;
            Assert.True(PlacementRoom.RunUntil(_w, () => _c.IsReady));
            _w.LoadScene("""{"sceneName":"EmptyScene"}""");
            _w.Engine.Steps(5);
        }
        Assert.True(PlacementRoom.RunUntil(_w, () => _c.IsReady));
        _w.LoadScene("""{"sceneName":"EmptyScene"}""");
        _w.Engine.Steps(5);
        // The baseline is taken after one full visit, so whatever the first load leaves in place
        // is counted in it and only growth from the second visit fails the test.
        var before = _w.Engine.Resources.Snapshot();
        Cycle();
        Assert.Equal(before, _w.Engine.Resources.Snapshot());
    }
}
