/*
 * Exercises the bundle loading of LMBaseController from declaration to release, using real
 * archives written to a temporary folder. A test starts a world on a chosen platform, writes
 * archives into that platform's sub-folder, declares them with BundleAssetInit, calls
 * BundleAssetsLoad and then steps frames until BundleAssetsLoaded holds. BundleProbe records
 * completions in order, and snapshots of the engine's resource counts show whether anything was
 * left behind. The second class reuses the probe to check what is logged when an archive is
 * refused.
 */
using Lumaron.Module;

namespace Lumaron.Module.Tests.Framework;

/// <summary>A controller that records each bundle completion.</summary>
public class BundleProbe : LMBaseController
{
    public readonly List<(string id, string error, long frame, bool template)> Completions = new();

    public override void BundleAssetLoadCompleteHandler(BundleAsset bundleAsset, string error)
    {
        // The base handler runs first, so the recorded template flag describes the asset as that
        // handler leaves it.
        base.BundleAssetLoadCompleteHandler(bundleAsset, error);
        Completions.Add((bundleAsset.bundleID, error, EngineRuntime.Current.Time.FrameCount, bundleAsset.bundleTemplate != null));
    }
}

public sealed class BundleLoadChainTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lumaron-bundles").FullName;
    /// <summary>
    /// Stays null until Start is called, as in the folder name theory, which needs no world;
    /// Dispose allows for that.
    /// </summary>
    private ModuleWorld _w;
    private BundleProbe _probe;

    public void Dispose()
    {
        // The world goes before the folder, so that the engine is finished with the files when
        // they are deleted.
        _w?.Dispose();
        Directory.Delete(_root, true);
    }

    private void Start(RuntimePlatform platform, string operatingSystem = null)
    {
        _w = new ModuleWorld(true, platform, ("Bundles", _ => new SceneObject("Root").AddComponent<BundleProbe>()));
        // The operating system text has to be in place before the scene loads, so the controller
        // never sees a different one.
        if (operatingSystem != null) _w.Engine.Application.OperatingSystem = operatingSystem;
        _w.LoadScene("{\"sceneName\":\"Bundles\"}");
        _w.Engine.Step();
        _probe = (BundleProbe)_w.Bridge.currentController;
    }

    private EngineRuntime Engine => _w.Engine;

    /// <summary>Writes a bundle with template "Show" (an asset tag and a mesh) under root/folder/file.</summary>
    private string WriteBundle(string folder, string file, string assetId = "show-1")
    {
        // One triangle: three vertices and one sub-mesh. The loading test checks for this count of
        // 3 after the mesh has been through the file.
        var quad = new BundleMeshData
        {
            Positions = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) },
            SubMeshes = { new[] { 0, 1, 2 } },
        };
        var show = new BundleNode { Name = "Show", Components = { new BundleComponentDesc("LMAssetTag", $"{{\"assetId\":\"{assetId}\"}}") } };
        // The mesh is referred to by name, so "quad" must match the name given to AddMesh below.
        show.Children.Add(new BundleNode { Name = "Body", Components = { new BundleComponentDesc("MeshFilter", "{\"mesh\":\"quad\"}") } });
        var path = Path.Combine(_root, folder, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new BundleWriter().AddMesh("quad", quad).AddTemplate(show).ToBytes());
        return path;
    }

    /// <summary>Runs frames, letting each frame's background reads finish first, until the condition holds.</summary>
    private bool StepUntil(Func<bool> done, int maxFrames = 50)
    {
        // The condition is tested before each step, so nothing runs if it already holds, and once
        // more after the last step. Waiting for background reads before stepping makes the number
        // of frames independent of disk speed, which keeps the limit of 50 meaningful.
        for (var i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            Assert.True(FileRequest.WaitForBackground(Engine, TimeSpan.FromSeconds(30)));
            Engine.Step();
        }
        return done();
    }

    /// <summary>
    /// Takes a fresh snapshot at each use. Tests keep one from before loading and compare it later:
    /// equal counts mean that everything created in between has been released.
    /// </summary>
    private IReadOnlyDictionary<string, int> Counts => Engine.Resources.Snapshot();

    /// <summary>
    /// The whole message must match, so passing only the prefix finds an entry whose reason is
    /// empty. The lock keeps the list from changing while it is searched.
    /// </summary>
    private bool LoggedError(string message) { lock (_w.Logs) return _w.Logs.Any(e => e.Level == LogLevel.Error && e.Message == message); }

    /// <summary>
    /// The operating system text matters for Windows, where "64bit" selects windows64 and anything
    /// else shown, null included, selects windows32. An empty result means no sub-folder, so the
    /// bundle is read from the root itself.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "Android OS 14 / API-34", "android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS 17.4", "ios")]
    [InlineData(RuntimePlatform.OSXEditor, "Mac OS X 14.4.1", "osx")]
    [InlineData(RuntimePlatform.WindowsEditor, "Windows 10  (10.0.0) 64bit", "windows64")]
    [InlineData(RuntimePlatform.WindowsEditor, "Windows 7 Service Pack 1 (6.1.7601) 32bit", "windows32")]
    [InlineData(RuntimePlatform.WindowsEditor, null, "windows32")]
    [InlineData(RuntimePlatform.LinuxEditor, "Linux 6.1 Debian 12 64bit", "")]
    public void ThePlatformPicksTheBundleSubFolder(RuntimePlatform platform, string os, string folder)
    {
        Assert.Equal(folder, LMBaseController.BundlePlatformFolder(platform, os));
    }

    [Fact]
    public void AMissingBundleOnAndroidIsReadFromTheAndroidFolderAndCountsAsAttempted()
    {
        Start(RuntimePlatform.Android);
        var bundle = _probe.BundleAssetInit("show", "/data/x", "show.bundle", "Show");

        _probe.BundleAssetsLoad();
        // The address is already set when BundleAssetsLoad returns, before any frame has been
        // stepped.
        Assert.Equal("file:///data/x/android/show.bundle", _probe.lastBundleAddress);
        Assert.NotNull(_probe.bundleTask);
        Assert.True(StepUntil(_probe.BundleAssetsLoaded));

        // Loaded here means attempted: the flag is set after a failure too, otherwise
        // BundleAssetsLoaded would never hold and a scene waiting on it would hang. Whether there
        // is something to show is told by bundleTemplate.
        Assert.True(bundle.bundleLoaded);
        Assert.Null(bundle.bundleTemplate);
        Assert.Null(_probe.bundleTask);
        Assert.Equal(("show", "failed to load: file:///data/x/android/show.bundle", false), (_probe.Completions.Single().id, _probe.Completions.Single().error, _probe.Completions.Single().template));
        Assert.True(LoggedError("BundleAssetLoadComplete :: failed to load: file:///data/x/android/show.bundle"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.LinuxEditor, "")]
    public void ALoadedBundleGivesItsTemplateWithTheModulesComponents(RuntimePlatform platform, string folder)
    {
        Start(platform);
        var path = WriteBundle(folder, "show.bundle");
        var bundle = _probe.BundleAssetInit("show", _root, "show.bundle", "Show");

        _probe.BundleAssetsLoad();
        Assert.True(StepUntil(_probe.BundleAssetsLoaded));

        // Path.Combine ignores an empty folder, so in the Linux editor case the expected file lies
        // directly under the root.
        Assert.Equal("file://" + path, _probe.lastBundleAddress);
        Assert.Equal(("show", "", true), (_probe.Completions.Single().id, _probe.Completions.Single().error, _probe.Completions.Single().template));
        // The tag was written as JSON in the archive; finding it with its id shows that the
        // module's own component type was created and filled.
        Assert.Equal("show-1", bundle.bundleTemplate.Root.GetComponent<LMAssetTag>().assetId);
        var instance = bundle.bundleTemplate.Instantiate();
        Assert.True(instance.IsLiveInScene);
        Assert.Equal(3, instance.Transform.Find("Body").Object.GetComponent<MeshFilter>().SharedMesh.VertexCount);
        // Checks that no completion error with an empty reason was logged, which is what a missing
        // template produces.
        Assert.False(LoggedError("BundleAssetLoadComplete :: "));
    }

    [Fact]
    public void AMissingTemplateLeavesTheTemplateEmptyWithoutAnError()
    {
        Start(RuntimePlatform.Android);
        WriteBundle("android", "show.bundle");
        // The archive is valid but holds only "Show", so reading succeeds and just the lookup by
        // name fails.
        var bundle = _probe.BundleAssetInit("show", _root, "show.bundle", "Elsewhere");
        var before = Counts;

        _probe.BundleAssetsLoad();
        Assert.True(StepUntil(_probe.BundleAssetsLoaded));

        Assert.Null(bundle.bundleTemplate);
        // The handler receives an empty error for this case, the same as on success, so a caller
        // must test the template and not the error text. The log entry is still written, with
        // nothing after its prefix.
        Assert.Equal(("", false), (_probe.Completions.Single().error, _probe.Completions.Single().template));
        Assert.True(LoggedError("BundleAssetLoadComplete :: "));
        // The archive was unloaded keeping nothing: the unused template went with its mesh.
        Assert.Equal(before, Counts);
    }

    [Fact]
    public void TwoBundlesLoadOneAfterTheOther()
    {
        Start(RuntimePlatform.IPhonePlayer);
        WriteBundle("ios", "a.bundle", "a");
        WriteBundle("ios", "b.bundle", "b");
        var a = _probe.BundleAssetInit("a", _root, "a.bundle", "Show");
        var b = _probe.BundleAssetInit("b", _root, "b.bundle", "Show");

        _probe.BundleAssetsLoad();
        var maxRunning = 0;
        Assert.True(StepUntil(() =>
        {
            // Sampled before each step, so it would exceed 1 if both loads ran as tasks side by
            // side.
            maxRunning = Math.Max(maxRunning, Engine.Tasks.RunningCount);
            return _probe.BundleAssetsLoaded();
        }));

        Assert.Equal(new[] { "a", "b" }, _probe.Completions.Select(c => c.id));
        // The second completion falls in a later frame, never in the same one as the first.
        Assert.True(_probe.Completions[1].frame > _probe.Completions[0].frame);
        Assert.Equal(1, maxRunning);
        Assert.Equal(("a", "b"), (a.bundleTemplate.Root.GetComponent<LMAssetTag>().assetId, b.bundleTemplate.Root.GetComponent<LMAssetTag>().assetId));
        // Both archives name their mesh "quad", yet each template must own a separate mesh, or
        // releasing one bundle would break the other.
        Assert.NotSame(a.bundleTemplate.Root.Transform.Find("Body").Object.GetComponent<MeshFilter>().SharedMesh,
            b.bundleTemplate.Root.Transform.Find("Body").Object.GetComponent<MeshFilter>().SharedMesh);
    }

    [Fact]
    public void StoppingTheTaskInFlightLeavesTheBundleNotLoadedAndCreatesNothing()
    {
        Start(RuntimePlatform.Android);
        WriteBundle("android", "show.bundle");
        var bundle = _probe.BundleAssetInit("show", _root, "show.bundle", "Show");
        var before = Counts;

        _probe.BundleAssetsLoad();
        // Stopped before any frame has been stepped, so the read is still outstanding. The wait
        // and the three frames below give a late result every chance to arrive and be noticed.
        _probe.BundleAssetLoadTaskKill();
        Assert.True(FileRequest.WaitForBackground(Engine, TimeSpan.FromSeconds(30)));
        Engine.Steps(3);

        Assert.False(bundle.bundleLoaded);
        Assert.Null(bundle.bundleTemplate);
        Assert.Empty(_probe.Completions);
        Assert.Equal(0, Engine.Tasks.RunningCount);
        Assert.Equal(before, Counts);
    }

    [Fact]
    public void KillingTheBundleInFlightDestroysWhatArrivesAndTheChainGoesOn()
    {
        Start(RuntimePlatform.Android);
        WriteBundle("android", "a.bundle", "a");
        WriteBundle("android", "b.bundle", "b");
        _probe.BundleAssetInit("a", _root, "a.bundle", "Show");
        _probe.BundleAssetInit("b", _root, "b.bundle", "Show");
        var before = Counts;

        _probe.BundleAssetsLoad();
        // Unlike stopping the task, this removes one bundle while the chain keeps running: "a"
        // never reports a completion, and "b" is loaded after it.
        _probe.BundleAssetKill("a");
        Assert.True(StepUntil(_probe.BundleAssetsLoaded));

        Assert.Equal(new[] { "b" }, _probe.Completions.Select(c => c.id));
        // A missing key counts as 0, so this works even if no mesh existed before. A difference of
        // 2 would mean that the mesh of "a" had survived.
        Assert.Equal(1, Counts.GetValueOrDefault("Mesh") - before.GetValueOrDefault("Mesh")); // only b's
    }

    [Fact]
    public void CleanUpAfterLoadingReleasesTheBundlesResources()
    {
        Start(RuntimePlatform.Android);
        WriteBundle("android", "show.bundle");
        var bundle = _probe.BundleAssetInit("show", _root, "show.bundle", "Show");
        var before = Counts;
        _probe.BundleAssetsLoad();
        Assert.True(StepUntil(_probe.BundleAssetsLoaded));
        // The instance is stored on the asset so that CleanUp can find it and destroy it along
        // with the template.
        bundle.bundleInstance = bundle.bundleTemplate.Instantiate();
        // Guards the final comparison: had loading created nothing, equal counts after CleanUp
        // would prove nothing.
        Assert.NotEqual(before, Counts);

        _probe.CleanUp();
        Engine.Steps(2); // the instance goes at the frame's end, the sweep after it

        Assert.Empty(_probe.bundleAssets);
        Assert.Equal(before, Counts);
    }
}

public sealed class BundleRefusalLogTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lumaron-bundles").FullName;
    private ModuleWorld _w;

    public void Dispose()
    {
        _w?.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// The first case fails as an archive, the second is a valid zip that lacks a manifest, so the
    /// two reach different reasons in the reader.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        // case, bundle file bytes, what the log must say besides the address
        { "not a zip", "just text"u8.ToArray(), "Failed to load bundle" },
        { "no manifest", EmptyZip(), "manifest" },
    };

    private static byte[] EmptyZip()
    {
        using var ms = new MemoryStream();
        // The archive must be disposed before ToArray, because a zip's central directory is
        // written on disposal; passing true leaves the memory stream open for that later read.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
            using (var w = new StreamWriter(zip.CreateEntry("readme.txt").Open())) w.Write("no manifest here");
        return ms.ToArray();
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void ARefusedBundleLogsTheReadersReason(string @case, byte[] bytes, string reason)
    {
        _w = new ModuleWorld(true, RuntimePlatform.Android, ("Bundles", _ => new SceneObject("Root").AddComponent<BundleProbe>()));
        _w.LoadScene("{\"sceneName\":\"Bundles\"}");
        _w.Engine.Step();
        var probe = (BundleProbe)_w.Bridge.currentController;
        // The world runs as Android, so the file has to lie in the android sub-folder to be found
        // and then refused for its content.
        var path = Path.Combine(_root, "android", "stage.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        probe.BundleAssetInit("stage", _root, "stage.bundle", "Stage");

        probe.BundleAssetsLoad();
        // Steps at most 50 frames. A refused bundle must still count as attempted, so the loop
        // normally ends early and the assertion after it catches a chain that hangs.
        for (var i = 0; i < 50 && !probe.BundleAssetsLoaded(); i++)
        {
            Assert.True(FileRequest.WaitForBackground(_w.Engine, TimeSpan.FromSeconds(30)));
            _w.Engine.Step();
        }

        Assert.True(probe.BundleAssetsLoaded(), @case);
        // Address and reason must stand in the same error entry, so the log tells which file was
        // refused and why. The reason is matched without regard to case.
        lock (_w.Logs)
            Assert.Contains(_w.Logs, e => e.Level == LogLevel.Error && e.Message.Contains("file://" + path) && e.Message.Contains(reason, StringComparison.OrdinalIgnoreCase));
    }
}
