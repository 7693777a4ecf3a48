/*
 * Checks the sprout scene from its small parts up to the whole scene running on a simulated
 * device. The parts tests give static helpers and single components hand-picked input, with a bare
 * engine only where logging or components need one. The scene tests follow one path: Start builds
 * a world, writes an optional configuration, loads the scene and waits until it is ready; the test
 * then poses the device, advances fixed time steps and reads the controller's circles, sprouts,
 * planes and meshes. Start must come first, because it fills the world, controller and device
 * fields the other helpers use. Durations are simulated seconds turned into update counts, not
 * real waiting.
 */
using Lumaron.Content.Scenes;
using Lumaron.Module;
using Lumaron.Module.Tests.PlacedScenes;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.Sprout;

/// <summary>Helpers without a scene: areas, palette entries, configuration files, piece names, the sampling table.</summary>
public class SproutPartsTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 3f, 0f, 0f, 0f, 4f, 0f, 6f)]     // a 3-4-5 triangle
    [InlineData(0f, 0f, 0f, 1f, 0f, 0f, 2f, 0f, 0f, 0f)]     // in a line
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 0f)]     // one point
    [InlineData(0f, 0f, 0f, 1e-4f, 0f, 0f, 2e-4f, 1e-9f, 0f, 0f)] // nearly in a line: the product can round below zero
    public void Triangle_areas_never_go_below_zero_or_to_NaN(float ax, float ay, float az, float bx, float by, float bz, float cx, float cy, float cz, float area)
    {
        var a = SproutController.HeronArea(new Vector3(ax, ay, az), new Vector3(bx, by, bz), new Vector3(cx, cy, cz));
        Assert.False(float.IsNaN(a));
        Assert.Equal(area, a, 4);
    }

    /// <summary>
    /// A fourth value is ignored rather than used as alpha: 0.5 in the second case still gives
    /// alpha 1. A short array, an entry whose values were never set and a null entry all take the
    /// same white fallback, so a bad palette entry cannot stop a sprout from being tinted.
    /// </summary>
    [Fact]
    public void Palette_entries_with_fewer_than_three_values_tint_white_and_alpha_is_always_one()
    {
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), SproutController.PaletteColor(new SproutConfig.Color { values = new[] { 0.1f, 0.2f, 0.3f } }));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), SproutController.PaletteColor(new SproutConfig.Color { values = new[] { 0.1f, 0.2f, 0.3f, 0.5f } }));
        Assert.Equal(Color.White, SproutController.PaletteColor(new SproutConfig.Color { values = new[] { 0.1f, 0.2f } }));
        Assert.Equal(Color.White, SproutController.PaletteColor(new SproutConfig.Color()));
        Assert.Equal(Color.White, SproutController.PaletteColor(null));
    }

    [Theory]
    [InlineData(null, true)]                         // no file
    [InlineData("", true)]                           // an empty file: the mapper gives no record
    [InlineData("{ not json", true)]
    [InlineData("""{ "circlesLimit": 300, "assets": null }""", false)]
    public void A_missing_empty_or_broken_configuration_gives_the_defaults_and_a_log_line(string text, bool defaults)
    {
        // LoadConfig is static and receives only a path, yet its warnings are expected in this
        // engine's log, so the engine and the sink must exist before the call.
        using var engine = new EngineRuntime();
        var logs = new List<LogEntry>();
        engine.Log.AddSink(logs.Add);
        var dir = Directory.CreateTempSubdirectory("lumaron-sprout-config").FullName;
        try
        {
            var path = Path.Combine(dir, "config.json");
            // Null leaves the file absent while "" writes an empty one, which keeps these two
            // failures apart.
            if (text != null) File.WriteAllText(path, text);
            var config = SproutController.LoadConfig(path);
            // The valid case sets assets to null explicitly and leaves circleColors out; both must
            // still come back non-null, so code that loops over them needs no null check.
            Assert.NotNull(config.assets);
            Assert.NotNull(config.circleColors);
            Assert.Equal(defaults ? 1000 : 300, config.circlesLimit);
            Assert.Equal(200, config.circlesToPackPerSecond); // a key left out keeps its default
            // The comparison works both ways: falling back to defaults must log a warning that
            // names the path, and a file that parses must log none.
            Assert.Equal(defaults, logs.Any(l => l.Level >= LogLevel.Warning && l.Message.Contains(path)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(10_000_000, 1_000_000_000, SproutController.MaxCircles, SproutController.MaxCircles)]
    [InlineData(-1, -5, 0, 0)]
    public void Circle_counts_beyond_what_the_frame_can_carry_are_brought_within_it_with_a_warning(int perSecond, int limit, int packed, int kept)
    {
        using var engine = new EngineRuntime();
        var logs = new List<LogEntry>();
        engine.Log.AddSink(logs.Add);
        var path = Path.Combine(Path.GetTempPath(), $"sprout-config-{Guid.NewGuid():N}.json");
        try
        {
            // With two dollar signs only doubled braces interpolate, so the single braces stay
            // literal JSON.
            File.WriteAllText(path, $$"""{ "circlesToPackPerSecond": {{perSecond}}, "circlesLimit": {{limit}} }""");
            var config = SproutController.LoadConfig(path);
            Assert.Equal(packed, config.circlesToPackPerSecond);
            Assert.Equal(kept, config.circlesLimit);
            // Both values are out of range in each case, so exactly two warnings are due, one for
            // each corrected value; a single combined warning would fail here.
            Assert.Equal(2, logs.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(path)));
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("Mesh 0000000000000004-0000000000000007", true)]
    [InlineData("Mesh", false)]
    [InlineData("Mesh  0000000000000004-0000000000000007", false)] // two spaces: three words
    [InlineData("Mesh 0000000000000004-0000000000000007 extra", false)]
    [InlineData("Mesh piece", false)]
    public void A_mesh_piece_name_gives_its_identifier_in_its_second_word(string name, bool parsed)
    {
        using var engine = new EngineRuntime();
        var o = new SceneObject(name);
        var filter = o.AddComponent<MeshFilter>();
        // The second word is split at its hyphen into the two halves of the identifier:
        // 0000000000000004 and 0000000000000007 become TrackableId(4, 7). The word count is
        // checked strictly, so a double space or a trailing word makes the name unusable.
        Assert.Equal(parsed, SproutController.TryMeshId(filter, out var id));
        if (parsed) Assert.Equal(new TrackableId(4, 7), id);
    }

    /// <summary>
    /// The thresholds 64 and 24 separate levels 0, 1 and 2, and each is crossed only a tenth beyond
    /// it: 64 is passed at 57.6 going down and 70.4 going up, 24 at 21.6 and 26.4. So from level 0,
    /// 60 stays and 57 drops, and from level 1, 70 stays and 71 rises. A large change may skip a
    /// level, as 10 does from level 0. Level 7 is first taken as 2, then 30 exceeds 26.4 and gives
    /// 1. NaN keeps the current level, since comparisons with it are false.
    /// </summary>
    [Theory]
    [InlineData(0, 100f, 0)]
    [InlineData(0, 60f, 0)] // under 64 but within a tenth of it: stays
    [InlineData(0, 57f, 1)]
    [InlineData(0, 10f, 2)]
    [InlineData(0, 0f, 2)]
    [InlineData(2, 25f, 2)] // over 24 but within a tenth of it: stays
    [InlineData(2, 27f, 1)]
    [InlineData(2, 80f, 0)]
    [InlineData(1, 70f, 1)]
    [InlineData(1, 71f, 0)]
    [InlineData(1, float.NaN, 1)]
    [InlineData(2, float.PositiveInfinity, 0)]
    [InlineData(7, 30f, 1)] // a level out of range is brought back first
    public void A_sprout_takes_the_lighter_mesh_for_its_size_on_the_screen_with_a_tenth_of_slack(int current, float pixels, int level)
    {
        Assert.Equal(level, SproutLod.LevelFor(new[] { 64f, 24f }, current, pixels));
    }

    /// <summary>
    /// The areas 1, 0 and 3 add up to 4, so the triangles should receive shares of 0.25, 0 and
    /// 0.75. The collapsed triangle still counts in TriangleCount, which keeps the indices in step
    /// with the input, but no draw may land on it.
    /// </summary>
    [Fact]
    public void The_sampling_table_picks_triangles_by_their_share_of_the_area()
    {
        using var engine = new EngineRuntime();
        var o = new SceneObject("c");
        var c = o.AddComponent<SproutController>();
        // Triangles of area 1 and 3 in one mesh, and a collapsed one of area 0 between them.
        var vertices = new[]
        {
            new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(0, 0, 1),
            new Vector3(0, 0, 5), new Vector3(0, 0, 5), new Vector3(0, 0, 5),
            new Vector3(10, 0, 0), new Vector3(13, 0, 0), new Vector3(10, 0, 2),
        };
        var indices = new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 };
        c.BuildSamplingTable(new[] { (Matrix4x4.Identity, vertices, indices) });
        Assert.Equal(3, c.TriangleCount);
        var counts = new int[3];
        // The fixed seed makes the draws repeatable. With 200,000 of them the standard deviation
        // of a share is about 0.001, so the allowed 0.005 either side is wide for chance but
        // narrow enough to expose wrong weights.
        var rng = new RandomGenerator(5);
        const int n = 200_000;
        for (var i = 0; i < n; i++) counts[c.PickTriangle(rng.Value)]++;
        Assert.InRange(counts[0] / (double)n, 0.245, 0.255);
        Assert.Equal(0, counts[1]);
        Assert.InRange(counts[2] / (double)n, 0.745, 0.755);
        // Both ends of the random range are valid input: 0 must give the first triangle and 1 the
        // last, not an index past the end. An empty table answers -1, which callers have to check
        // before indexing.
        Assert.Equal(0, c.PickTriangle(0f));
        Assert.Equal(2, c.PickTriangle(1f));

        c.BuildSamplingTable(Array.Empty<(Matrix4x4, Vector3[], int[])>());
        Assert.Equal(-1, c.PickTriangle(0.5f));
    }
}

/// <summary>The scene itself, on the simulated device, headless.</summary>
public sealed class SproutControllerTests : IDisposable
{
    /// <summary>A floor, and a crate (with its top as a surface of its own) ahead of the start; at the start the device looks up, at nothing.</summary>
    private const string Room = """
    {
      "start": { "position": [0, 1.4, 0], "euler": [-60, 0, 0] },
      "surfaces": [
        { "name": "floor", "kind": "floor", "size": [6, 6], "position": [0, 0, 0] },
        { "name": "crate-top", "kind": "other", "size": [0.8, 0.6], "position": [0, 0.502, 1.2], "box": "crate" }
      ],
      "meshes": [ { "name": "crate", "size": [0.8, 0.5, 0.6], "position": [0, 0.25, 1.2] } ]
    }
    """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so every test has its own folder
    /// and its configuration file cannot leak into another.
    /// </summary>
    private readonly string _assets = Directory.CreateTempSubdirectory("lumaron-sprout").FullName;
    private ModuleWorld _w;
    private SproutController _c;
    private SimulatedDevice _device;

    public void Dispose()
    {
        // The world is still null if Start never ran or failed while building it. It is disposed
        // before the folder is deleted, so that the scene is gone by the time its assets folder
        // disappears.
        _w?.Dispose();
        Directory.Delete(_assets, true);
    }

    /// <summary>A configuration without bundles (sprout records only) unless the test says otherwise.</summary>
    private static string Config(string extra = "") => $$"""
    { "assets": [], "circleColors": [ { "values": [1, 0, 0] }, { "values": [0, 0, 1] }, { "values": [0.5] } ]{{extra}} }
    """;

    /// <summary>
    /// Brings the scene up to readiness. The time step, asset path, device and configuration file
    /// must all be in place before LoadScene, as loading relies on them. An explicit assetsRoot
    /// wins; otherwise a given config points the scene at the test's folder, and with neither the
    /// root is empty and the controller chooses its development folder. One step makes the
    /// controller current; beforeReady then runs ahead of the wait, the moment to swap things such
    /// as materials. Readiness must come within 600 updates.
    /// </summary>
    private SproutController Start(string config = null, string assetsRoot = null, string room = Room, float dt = 1f / 60,
        RuntimePlatform platform = RuntimePlatform.Android, Action<SproutController> beforeReady = null)
    {
        _w = new ModuleWorld(true, platform, ("Sprout", SproutSetup.Build));
        _w.Engine.Time.FixedDelta = dt;
        _w.Engine.Application.StreamingAssetsPath = PlacementRoom.BuiltIn;
        _device = SimulatedDevice.Install(_w.Engine, SimEnvironment.Parse(room, Path.Combine(PlacementRoom.BuiltIn, "..", "environments", "room.json")), DeviceProfile.Named("default"));
        if (config != null) File.WriteAllText(Path.Combine(_assets, "config.json"), config);
        _w.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = "Sprout", assetsRoot = assetsRoot ?? (config != null ? _assets : "") }));
        _w.Engine.Step();
        _c = (SproutController)_w.Bridge.currentController;
        beforeReady?.Invoke(_c);
        Assert.True(PlacementRoom.RunUntil(_w, () => _c.IsReady, 600), "the scene never became ready");
        return _c;
    }

    /// <summary>
    /// Rounds up, so at least the requested time passes: 2.5 s at 1/60 s is 150 updates. FixedDelta
    /// is nullable and set by Start, which therefore has to run first.
    /// </summary>
    private void Run(float seconds) => _w.Engine.Steps((int)MathF.Ceiling(seconds / _w.Engine.Time.FixedDelta!.Value));

    /// <summary>
    /// The room starts with the device pitched up by 60 degrees, so a test decides when surfaces
    /// come into view. From 1.4 m up, a downward pitch of 60 degrees meets the floor about 0.81 m
    /// ahead, just short of the crate's front at 0.9 m.
    /// </summary>
    private void LookAtTheFloor() => _device.SetPose(new Vector3(0, 1.4f, 0), new Vector3(60, 0, 0));

    [Fact]
    public void Without_host_parameters_it_runs_as_Sprout_from_its_development_folder_and_grows_tinted_sprouts_from_the_bundles()
    {
        Start();
        Assert.Equal("Sprout", _c.sceneParams.sceneName);
        Assert.Equal(Path.Combine(PlacementRoom.BuiltIn, "temp/Sprout/Tulips"), _c.sceneParams.assetsRoot);
        Assert.False(_c.sceneParams.qrcode);
        Assert.Equal(1, _w.Count("LMHostBridgeSceneReady"));
        Assert.NotEmpty(_c.bundleAssets);
        Assert.All(_c.bundleAssets, b => Assert.NotNull(b.bundleTemplate));

        LookAtTheFloor();
        Run(3);
        Assert.NotEmpty(_c.Planes);
        Assert.True(_c.CirclesCount > 20, $"{_c.CirclesCount} circles after 3 s on the floor");
        var palette = _c.Config.circleColors.Select(SproutController.PaletteColor).ToList();
        var onFloor = 0;
        // Sprouts also holds those whose circle is already gone and which are still shrinking;
        // IsLinked leaves them out, since their size no longer follows a live circle.
        foreach (var s in _c.Sprouts.Where(_c.IsLinked))
        {
            Assert.NotNull(s.sproutObject);
            Assert.Equal("Sprout", s.sproutObject.Name);
            Assert.Same(_c.CirclesContainer.Transform, s.sproutObject.Transform.Parent);
            Assert.Contains(s.color, palette);
            var block = new MaterialPropertyBlock();
            s.sproutObject.GetComponent<MeshRenderer>().GetPropertyBlock(block);
            // The tint is read from the renderer's property block, not from the material, so
            // sprouts of different colours can share one material.
            Assert.Equal(s.color, block.GetColor(SproutController.InstanceColorProperty));
            // Standing on its surface: a sprout on the floor points up, its size the circle's diameter.
            var t = s.sproutObject.Transform;
            Assert.Equal(2 * s.radius * _c.Config.objectScale, t.LocalScale.x, 5);
            // Sprout positions are in session space, so they are converted to room space, where
            // the floor is y = 0. Sprouts more than 2 mm off it stand on the crate, possibly on
            // its sides, and need not point up.
            if (MathF.Abs(_device.SessionOrigin.TransformPoint(s.position).y) > 0.002f) continue;
            onFloor++;
            Assert.True(Vector3.Dot(t.Up, Vector3.Up) > 0.999f, $"a sprout on the floor leans: up {t.Up}");
        }
        Assert.True(onFloor > 10);
    }

    [Fact]
    public void Sprouts_large_on_the_screen_show_their_full_mesh_and_small_ones_the_lightest()
    {
        Start();
        LookAtTheFloor();
        Run(4);
        var camera = Camera.Main;
        // The projection's m11 is the cotangent of half the vertical field of view; times half the
        // picture height it gives the focal length in pixels. With m11 = 2 and a height of 1600
        // that is 1600, so a sprout 0.1 across at depth 2 covers 80 pixels. Depth is measured
        // along the camera's forward axis, as the projection does, not as straight-line distance.
        var focal = camera.ProjectionMatrix.m11 * camera.PixelHeight * 0.5f;
        int large = 0, small = 0;
        foreach (var s in _c.Sprouts.Where(_c.IsLinked))
        {
            var filter = s.sproutObject.GetComponent<MeshFilter>();
            var lod = s.sproutObject.GetComponent<SproutLod>();
            Assert.NotNull(lod);
            Assert.Equal(2, lod.meshes.Length);
            // Cross-multiplied to stay in integers: the last level must have fewer than two thirds
            // of the triangles of the first lighter one.
            Assert.True(lod.meshes[^1].Triangles.Length * 3 < lod.meshes[0].Triangles.Length * 2, "each level is lighter");
            var depth = Vector3.Dot(s.position - camera.Transform.Position, camera.Transform.Forward);
            var pixels = s.sproutObject.Transform.LocalScale.x * focal / depth;
            // The limits here are 76.8 and 19.2 pixels, outside the slack around 64 and 24 (up to
            // 70.4 and down to 21.6). Between them the level may depend on the sprout's earlier
            // size, so those sprouts are not judged. The full mesh is not in lod.meshes, which
            // holds only the lighter levels.
            if (pixels > 64 * 1.2f)
            {
                large++;
                Assert.DoesNotContain(filter.SharedMesh, lod.meshes);
                Assert.True(filter.SharedMesh.Triangles.Length > lod.meshes[0].Triangles.Length, "the full mesh is the heaviest");
            }
            else if (pixels < 24 * 0.8f)
            {
                small++;
                Assert.Same(lod.meshes[^1], filter.SharedMesh);
            }
        }
        // Without this the loop could pass having checked no sprout of one kind.
        Assert.True(large > 0 && small > 0, $"{large} large and {small} small sprouts");
    }

    [Fact]
    public void Surfaces_follow_the_AR_events_an_update_before_an_add_is_not_inserted_and_added_ones_get_the_applied_material()
    {
        // Three separate instances of one shader, so that Assert.Same can tell which index was
        // applied.
        var materials = new List<Material> { new("Lumaron/SproutSurface"), new("Lumaron/SproutSurface"), new("Lumaron/SproutSurface") };
        Start(Config(""", "arPlaneMaterialIndex": 2"""), beforeReady: c => c.arMaterials = materials);
        // A disabled controller misses the floor's added event. Once enabled again it receives
        // only updates for that plane, and these must not insert it.
        _c.Enabled = false; // detached: the floor's plane is added unseen by the controller
        _device.SetPose(new Vector3(0, 1.4f, 0), new Vector3(60, 180, 0)); // away from the crate
        Assert.True(PlacementRoom.RunUntil(_w, () => _w.Engine.Scenes.FindFirst<ARPlaneManager>().TrackableCount > 0, 120));
        var floor = _w.Engine.Scenes.FindFirst<ARPlaneManager>().Trackables[0];
        _c.Enabled = true;
        _device.SetPose(new Vector3(0.8f, 1.4f, -0.5f), new Vector3(50, 180, 0)); // more of the floor: updates of that plane
        Run(1);
        Assert.False(_c.Planes.ContainsKey(floor.TrackableId), "an update of a plane the controller never saw added is ignored");

        _device.SetPose(new Vector3(0, 1.6f, 0.4f), new Vector3(80, 0, 0)); // the crate's top, added while attached
        Assert.True(PlacementRoom.RunUntil(_w, () => _c.Planes.Count > 0, 200));
        Assert.Equal(2, _c.AppliedPlaneMaterialIndex);
        foreach (var holder in _c.Planes.Values) Assert.Same(materials[2], holder.GetComponent<MeshRenderer>().SharedMaterial);
        Assert.NotEmpty(_c.Meshes);
        foreach (var (id, piece) in _c.Meshes)
        {
            Assert.Equal(ARMeshManager.IdOf(piece), id);
            Assert.Same(materials[0], piece.GetComponent<MeshRenderer>().SharedMaterial);
        }

        // The crate is taken away: its top's plane and its pieces leave the tables, and the sprouts on them retire.
        Run(1);
        // The floor was never taken in, so the planes in the table now stand for the crate's top.
        // The sprouts on them are collected before the box goes, because afterwards their surface
        // can no longer be looked up.
        var top = _c.Planes.Keys.ToList();
        var onCrate = _c.Sprouts.Where(s => _c.IsLinked(s) && s.Surface is { } k && top.Contains(k.Id) && k.Kind == SproutController.SurfaceKind.Plane).ToList();
        Assert.NotEmpty(onCrate);
        Assert.True(_device.Environment.RemoveBox("crate"));
        _w.Engine.Step();
        Assert.DoesNotContain(top, _c.Planes.ContainsKey);
        Run(SproutController.OrphanRetireSeconds + 0.1f);
        Assert.DoesNotContain(onCrate, _c.IsLinked);
    }

    [Fact]
    public void Switching_mesh_packing_off_switches_meshing_off_leaves_the_meshes_out_of_the_next_table_and_retires_their_sprouts_gradually()
    {
        // A removal rate of zero switches off ordinary turnover, so any sprout that loses its
        // circle later does so because its surface was dropped.
        Start(Config(""", "circlesToRemovePerSecond": 0"""));
        _device.SetPose(new Vector3(0, 1.6f, 0.2f), new Vector3(70, 0, 0));
        Run(2);
        Assert.NotEmpty(_c.Meshes);
        var meshing = _w.Engine.Scenes.FindAll<ARMeshManager>().Single();
        Assert.True(meshing.Object.ActiveSelf);
        var withMeshes = _c.TriangleCount;
        var planeTriangles = _c.Planes.Values.Sum(p => p.SharedMesh.Triangles.Length / 3);
        Assert.True(withMeshes > planeTriangles);
        // A sprout without a surface compares as not on a mesh, because the null-conditional gives
        // null, which equals no kind.
        bool OnMesh(SproutController.SproutCircle s) => s.Surface?.Kind == SproutController.SurfaceKind.Mesh;
        var meshBorne = _c.Sprouts.Where(s => _c.IsLinked(s) && OnMesh(s)).ToList();
        var planeBorne = _c.Sprouts.Where(s => _c.IsLinked(s) && !OnMesh(s)).ToList();
        Assert.True(meshBorne.Count >= 5 && planeBorne.Count >= 5, $"{meshBorne.Count} sprouts on pieces, {planeBorne.Count} on planes");

        _c.TogglePackMeshes(); // as the overlay's button does
        _w.Engine.Step();
        Assert.False(meshing.Object.ActiveSelf);
        Assert.Equal(_c.Planes.Values.Sum(p => p.SharedMesh.Triangles.Length / 3), _c.TriangleCount);
        // Not all at once: a share of them per update, oldest first, each easing away.
        var retired = meshBorne.Where(s => !_c.IsLinked(s)).ToList();
        Assert.NotEmpty(retired);
        Assert.True(retired.Count < meshBorne.Count / 2, $"{retired.Count} of {meshBorne.Count} retired in the first update");
        var radius = retired[0].radius;
        _w.Engine.Step();
        // A retired sprout loses about a tenth of its radius per update and stays in Sprouts while
        // it shrinks, although its circle is already unlinked.
        Assert.InRange(retired[0].radius, radius * 0.85f, radius * 0.95f);
        Assert.Contains(retired[0], _c.Sprouts);

        Run(SproutController.OrphanRetireSeconds + 0.1f);
        Assert.DoesNotContain(meshBorne, _c.IsLinked);
        Assert.All(planeBorne, s => Assert.True(_c.IsLinked(s), "a sprout on a plane stays"));
        Run(1);
        Assert.DoesNotContain(_c.Sprouts, OnMesh);
        Assert.Equal(_c.Planes.Values.Sum(p => p.SharedMesh.Triangles.Length / 3), _c.TriangleCount);
    }

    [Fact]
    public void The_overlay_Save_and_Hide_buttons_do_not_overlap_and_each_press_is_only_its_own()
    {
        Start(Config(""", "debug": true"""));
        var gui = DebugGui.For(_w.Engine);
        _w.Engine.OverlayPass = gui;
        var configFile = Path.Combine(_assets, "config.json");
        // Positions are in overlay coordinates and have to be converted for the touch input. The
        // step between finger down and finger up lets the overlay see the press before the
        // release.
        void Press(Vector2 at)
        {
            _w.Input.FingerDown(0, gui.ToTouchPosition(at));
            _w.Engine.Step();
            _w.Input.FingerUp(0);
            _w.Engine.Steps(3); // a panel just opened settles its rows in its second pass
        }
        _w.Engine.Steps(2);
        Assert.True(gui.FindControl("Show").HasValue, "the overlay shows its Show button");
        Press(gui.FindControl("Show")!.Value.Rect.center);
        var hide = gui.FindControl("Hide")!.Value.Rect;
        var save = gui.FindControl("Save")!.Value.Rect;
        Assert.False(save.Overlaps(hide), $"Save {save} overlaps Hide {hide}");
        Assert.Equal(100, save.width);
        Assert.True(save.y < hide.yMax, "Save stays on the panel's first row, beside Hide");

        // The configuration was read at load, so the file can be deleted now; if it exists again
        // after the press, Save wrote it.
        File.Delete(configFile);
        Press(save.center);
        Assert.True(File.Exists(configFile), "Save writes the configuration");
        Assert.NotNull(gui.FindControl("Hide")); // the panel is still open

        // Where the two used to overlap, a press is Hide's alone.
        File.Delete(configFile);
        Press(new Vector2(hide.x + 20, hide.y + 20));
        Assert.NotNull(gui.FindControl("Show"));
        Assert.Null(gui.FindControl("Save"));
        Assert.False(File.Exists(configFile));
    }

    [Fact]
    public void The_cap_drops_by_a_hundred_a_second_under_twenty_frames_per_second_down_to_a_hundred()
    {
        // A step of 1/15 s means 15 frames per second, under the limit of 20. The list records
        // only changes, so it shows the whole course of the cap: 350, 250, 150, then 100, because
        // 150 less 100 would fall below the floor of 100. Any rise in between would add an entry
        // and fail.
        Start(Config(""", "circlesLimit": 350"""), dt: 1f / 15);
        LookAtTheFloor();
        var caps = new List<int>();
        for (var i = 0; i < 15 * 5; i++)
        {
            _w.Engine.Step();
            if (caps.Count == 0 || caps[^1] != _c.CirclesLimit) caps.Add(_c.CirclesLimit);
        }
        Assert.Equal(new[] { 350, 250, 150, 100 }, caps);
        Assert.True(_c.Fps < 20);
    }

    [Fact]
    public void At_a_good_frame_rate_a_nearly_full_cap_grows_by_a_hundred()
    {
        // Tiny circles at 600 a second, ten per update, fill a cap of 20 quickly and leave plenty
        // of floor, so the cap is what holds the count back. One raise gives 20 + 100 = 120; more
        // may follow within the 2.5 s, hence the lower bound.
        Start(Config(""", "circlesLimit": 20, "circleRadiusMin": 0.01, "circleRadiusMax": 0.02, "circlesToPackPerSecond": 600"""));
        LookAtTheFloor();
        Run(2.5f);
        Assert.True(_c.CirclesLimit >= 120, $"cap {_c.CirclesLimit}");
        Assert.True(_c.CirclesCount <= _c.CirclesLimit);
    }

    [Fact]
    public void After_a_reset_every_sprout_eases_away_a_tenth_radius_sprout_going_in_the_44th_update()
    {
        // Equal minimum and maximum radii with no growth make all circles 0.1 in radius, so all
        // sprouts shrink from the same size and vanish in the same update. Packing is set to zero
        // before the reset, or new sprouts would blur the count.
        Start(Config(""", "circleRadiusMin": 0.1, "circleRadiusMax": 0.1, "circleRadiusGrowthPerSec": 0, "circlesToRemovePerSecond": 0, "circlesToPackPerSecond": 20"""));
        LookAtTheFloor();
        Run(2);
        _c.Config.circlesToPackPerSecond = 0;
        Run(5); // sprouts ease to their circles' radius
        var sprouts = _c.Sprouts.ToList();
        Assert.NotEmpty(sprouts);
        Assert.All(sprouts, s => Assert.Equal(0.1f, s.radius, 5));
        _c.ResetCircles();
        // The count fits a loss of a tenth per update: 0.1 × 0.9^43 is about 0.00108 and 0.1 ×
        // 0.9^44 about 0.00097, so the sprout goes once its radius falls below a cut-off between
        // the two.
        for (var i = 1; i <= 43; i++) _w.Engine.Step();
        Assert.Equal(sprouts.Count, _c.Sprouts.Count);
        Assert.Equal(0, _c.CirclesCount);
        Assert.All(_c.Sprouts, s => Assert.False(_c.IsLinked(s)));
        _w.Engine.Step();
        Assert.Empty(_c.Sprouts);
    }

    [Fact]
    public void A_cap_of_zero_keeps_nothing_and_a_huge_rate_stays_bounded_without_a_NaN()
    {
        // The automatic limit is off, since it could raise the cap from zero. The triangle count
        // checked below shows that there were surfaces to grow on, so the emptiness comes from the
        // cap.
        Start(Config(""", "circlesLimit": 0, "circleAutoLimit": false"""));
        LookAtTheFloor();
        Run(1.5f);
        Assert.True(_c.TriangleCount > 0);
        Assert.Empty(_c.CirclePacker.circles);
        Assert.Equal(0, _c.CirclesCount);
        Assert.Empty(_c.Sprouts);

        // These values are set on the live configuration and so bypass the limits LoadConfig
        // applies to a file. The packer was empty, so its count after one step is what that single
        // update admitted, which MaxScatterPerUpdate must bound.
        _c.Config.circlesLimit = 100_000;
        _c.Config.circlesToPackPerSecond = 100_000;
        _w.Engine.Step();
        Assert.True(_c.CirclePacker.circles.Count <= SproutController.MaxScatterPerUpdate);
        Run(0.5f);
        Assert.NotEmpty(_c.Sprouts);
        Assert.All(_c.Sprouts, s => Assert.True(float.IsFinite(s.position.x) && float.IsFinite(s.position.y) && float.IsFinite(s.position.z)));
        Assert.DoesNotContain(_w.Logs, l => l.Level >= LogLevel.Error);
    }

    [Fact]
    public void Looking_at_the_floor_and_the_sofa_fills_both_with_sprouts_that_all_sit_on_a_detected_surface()
    {
        var room = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "environments", "default.json"));
        Start(Config(), room: room);
        _device.SetPose(new Vector3(-0.6f, 1.5f, -0.4f), Vector3.Zero);
        _device.LookAt(new Vector3(-1.0f, 0.3f, 1.5f));
        Run(6);

        var env = _device.Environment;
        var sofa = env.FindBox("sofa");
        var origin = _device.SessionOrigin;
        var onFloor = 0;
        var onSofa = 0;
        var surfaces = _c.Planes.Values.Concat(_c.Meshes.Values).ToList();
        foreach (var s in _c.Sprouts.Where(_c.IsLinked))
        {
            var room3 = origin.TransformPoint(s.position);
            if (MathF.Abs(room3.y) < 0.005f) onFloor++;
            // In the sofa's own frame a sprout is on it when each coordinate is within half the
            // size plus 1 cm, whichever way the sofa is turned.
            var l = sofa.Pose.InverseTransformPoint(room3);
            if (MathF.Abs(l.x) <= sofa.Size.x / 2 + 0.01f && MathF.Abs(l.y) <= sofa.Size.y / 2 + 0.01f && MathF.Abs(l.z) <= sofa.Size.z / 2 + 0.01f) onSofa++;
            // The distance is taken with the session-space position, the space DistanceToMesh
            // brings the vertices into; the room-space point is only for the floor and sofa counts
            // and the message.
            var d = surfaces.Min(f => DistanceToMesh(f, s.position));
            Assert.True(d < 0.003f, $"a sprout at {room3} (room) is {d * 1000:F1} mm from every detected surface");
        }
        Assert.True(onFloor > 10, $"{onFloor} sprouts on the floor");
        Assert.True(onSofa > 10, $"{onSofa} sprouts on the sofa");
    }

    /// <summary>
    /// Brute force over all triangles, with vertices moved out of the mesh's local space once
    /// beforehand. A mesh without triangles gives float.MaxValue, so it never wins the minimum over
    /// the surfaces.
    /// </summary>
    private static float DistanceToMesh(MeshFilter f, Vector3 p)
    {
        var m = f.Transform.LocalToWorldMatrix;
        var v = f.SharedMesh.Vertices.Select(m.MultiplyPoint3x4).ToArray();
        var t = f.SharedMesh.Triangles;
        var best = float.MaxValue;
        for (var i = 0; i + 2 < t.Length; i += 3) best = MathF.Min(best, DistanceToTriangle(p, v[t[i]], v[t[i + 1]], v[t[i + 2]]));
        return best;
    }

    /// <summary>Distance from a point to a triangle: to its plane when the foot lies inside, else to the nearest edge.</summary>
    private static float DistanceToTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var n = Vector3.Cross(b - a, c - a);
        // The cross product's length is twice the area, so this drops triangles under about 5e-7
        // square metres, whose normal would be unreliable or undefined. Returning MaxValue leaves
        // the decision to the other triangles.
        if (n.SqrMagnitude < 1e-12f) return float.MaxValue;
        n = n.Normalized;
        var foot = p - n * Vector3.Dot(p - a, n);
        // Tells whether the foot of the perpendicular lies on the inner side of an edge, judged
        // against the normal; the small negative tolerance keeps points exactly on an edge inside.
        bool Side(Vector3 x, Vector3 y) => Vector3.Dot(Vector3.Cross(y - x, foot - x), n) >= -1e-7f;
        if ((Side(a, b) && Side(b, c) && Side(c, a)) || (!Side(a, b) && !Side(b, c) && !Side(c, a)))
            return MathF.Abs(Vector3.Dot(p - a, n));
        return MathF.Min(Segment(p, a, b), MathF.Min(Segment(p, b, c), Segment(p, c, a)));
    }

    private static float Segment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // Projects the point onto the edge and clamps to its ends: for a = 0, b = 2 and p = 3 on
        // one axis, t is 6 / 4, clamped to 1, and the distance is 1. The lower bound on the
        // divisor avoids 0 / 0 when both ends coincide; t is then 0 and the distance is to a.
        var t = Mathf.Clamp01(Vector3.Dot(p - a, ab) / MathF.Max(ab.SqrMagnitude, 1e-12f));
        return (p - (a + ab * t)).Magnitude;
    }
}
