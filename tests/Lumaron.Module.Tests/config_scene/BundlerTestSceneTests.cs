/*
 * Runs the bundle test scene in a complete application, with its content taken from the
 * development folder. The constructor starts the app in a temporary data folder, registers a host
 * class and makes one step; LoadAndBuild then loads the scene and steps until its controller
 * reports Done. On top of that the tests check what was built, the picture hooks, leaving in the
 * middle of loading, and that a second visit leaves no resources behind.
 */
using Lumaron.Content;
using Lumaron.Module;

namespace Lumaron.Module.Tests.ConfigScene;

/// <summary>The real "LMBundlerTest" scene with its development folder from the built-in resources.</summary>
public sealed class BundlerTestSceneTests : IDisposable
{
    private readonly LumaronApp _app;
    private readonly List<(string id, string payload)> _events = new();

    public BundlerTestSceneTests()
    {
        var cache = Directory.CreateTempSubdirectory("lumaron-bt").FullName;
        _app = new LumaronApp(new AppOptions { FixedDelta = 1f / 60, DataDir = cache, CacheDir = cache });
        Lumaron.Platform.Host.HostClasses.Register(Lumaron.Platform.Host.HostSettings.HostBridgeClass,
            new Lumaron.Platform.Host.DelegateHostClass().On("onHostMessage", a => _events.Add((a[0], a.Length > 1 ? a[1] : null))));
        _app.Step();
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// Waits for the background file reads before each step, so the number of frames needed does
    /// not hang on disk speed. It gives up after 200 frames with an exception, so a stuck load
    /// fails the test and does not hang it.
    /// </summary>
    private LMBundlerTest LoadAndBuild()
    {
        _app.LoadScene("{\"sceneName\":\"LMBundlerTest\"}");
        for (var i = 0; i < 200; i++)
        {
            FileRequest.WaitForBackground(_app.Engine, TimeSpan.FromSeconds(30));
            _app.Step();
            if (LMHostBridge.Instance.currentController is LMBundlerTest { sceneState: SceneState.Done } done) return done;
        }
        throw new Xunit.Sdk.XunitException("the bundle test scene never finished building");
    }

    /// <summary>
    /// The frame counts leave the scene at different points of its loading, since leftover work
    /// could survive at one stage and not at another.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(6)]
    public void LeftWhileStillLoadingTheSceneDoesNoMoreAssetWork(int framesBeforeLeaving)
    {
        var logs = new List<string>();
        _app.Engine.Log.AddSink(e => { lock (logs) logs.Add(e.Message); });
        // This folder does not exist. The next request puts it into the parameter record that the
        // old controller shares, so any asset work still running for the old scene would build a
        // path with this name or log a missing file.
        var elsewhere = Path.Combine(Path.GetTempPath(), $"lumaron-elsewhere-{Guid.NewGuid():N}");
        _app.LoadScene("{\"sceneName\":\"LMBundlerTest\"}");
        for (var i = 0; i < framesBeforeLeaving; i++) _app.Step();
        var leaving = (LMBaseController)LMHostBridge.Instance.currentController;

        _app.LoadScene($"{{\"sceneName\":\"EmptyScene\",\"assetsRoot\":\"{elsewhere}\"}}");
        // Gives forgotten work thirty frames in which to show itself in the log.
        for (var i = 0; i < 30; i++)
        {
            FileRequest.WaitForBackground(_app.Engine, TimeSpan.FromSeconds(30));
            _app.Step();
        }

        Assert.True(leaving.IsCleanedUp);
        lock (logs) Assert.DoesNotContain(logs, m => m.Contains(elsewhere) || m.Contains("does not exist"));
    }

    [Fact]
    public void TheDevelopmentFolderBuildsImagesGroupsTheTaggedBundleAndItsGrade()
    {
        var c = LoadAndBuild();
        // The request named no assetsRoot, so the scene must have filled in its development folder
        // itself.
        Assert.Equal(Path.Combine(_app.Engine.Application.StreamingAssetsPath, "temp/LMBundlerTest"), c.sceneParams.assetsRoot);
        var built = c.sceneRoot.SelfAndDescendants().Where(o => !o.IsDestroyed).Select(o => o.Name).ToList();
        Assert.Contains("poster-a", built);
        Assert.Contains("poster-b", built);
        Assert.Contains("left", built);        // an unlisted identifier groups its children
        Assert.DoesNotContain("not-built", built); // a bundle node's children are not built
        var screen = c.GetBundleAsset("stage").bundleInstance.Transform.Find("Screen").Object.GetComponent<MeshRenderer>();
        // The tagged screen has to use the very texture of the image asset, not a second one
        // loaded from the same file.
        Assert.Same(c.GetImageAsset("poster-tagged").imageTexture, screen.SharedMaterial.MainTexture);
        Assert.Null(c.GetImageAsset("poster-hidden")); // named only by a tag on an inactive object
        Assert.Single(c.cameraScript.postProcessingMaterials);
        Assert.Equal("Lumaron/PostVignette", c.cameraScript.postProcessingMaterials[0].ShaderName);
        Assert.False(c.sceneLoader.ActiveSelf);
    }

    [Fact]
    public void ImageTargetPictureFollowsTheDevelopmentHooks()
    {
        var c = LoadAndBuild();
        try
        {
            LMBundlerTest.imageTargetTexExt = new Texture2D(200, 100);
            _app.Step();
            // The longer side of the picture becomes 1 and the other follows the ratio: 200 by 100
            // gives 1 by 0.5, and 100 by 200 gives 0.5 by 1.
            Assert.Equal(new Vector3(1, 0.5f, 1), c.imageTarget.Transform.LocalScale);
            LMBundlerTest.imageTargetTexExt = new Texture2D(100, 200);
            _app.Step();
            Assert.Equal(new Vector3(0.5f, 1, 1), c.imageTarget.Transform.LocalScale);

            LMBundlerTest.bShowImageTargetExt = false;
            _app.Step();
            Assert.False(c.imageTarget.ActiveSelf);
        }
        finally
        {
            // The hooks are static and outlive this app, so they are put back even after a failed
            // check; other tests would otherwise see the changed picture or a hidden target.
            LMBundlerTest.imageTargetTexExt = null;
            LMBundlerTest.bShowImageTargetExt = true;
        }
    }

    [Fact]
    public void LoadingAndLeavingAgainLeavesNoResourceBehind()
    {
        void Cycle()
        {
            LoadAndBuild();
            _app.LoadScene("{\"sceneName\":\"EmptyScene\"}");
            // A few frames in the empty scene let the destroyed objects and their resources go
            // before they are counted.
            for (var i = 0; i < 5; i++) _app.Step();
        }
        Cycle(); // the first visit makes what is kept for good: the shared quad and the resource materials
        var before = _app.Engine.Resources.Snapshot();
        Cycle();
        Assert.Equal(before, _app.Engine.Resources.Snapshot());
    }
}
