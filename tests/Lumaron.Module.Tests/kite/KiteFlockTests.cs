/*
 * Tests the kite controller from placing the flock to selecting kites, drawing their strings and
 * reacting to changed settings. Start builds the scene, seeds the random numbers and runs one
 * frame; after that each engine step makes the driver call UpdateKite, and tests change config or
 * kite positions between steps. Time is fixed at 60 steps a second, so 600 frames are ten seconds,
 * enough for the easing to settle. Touches go in through the scripted input and the outcome is
 * read from kiteEditIndex, where −1 means that no kite is selected.
 */
using Lumaron.Content.Scenes;
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Platform.AR;

namespace Lumaron.Module.Tests.Kite;

/// <summary>
/// The flock headless: a camera, a scene root at the origin and the controller with the real kite
/// fabric, its flock run by a driver every frame.
/// </summary>
public sealed class KiteFlockTests : IDisposable
{
    private readonly EngineRuntime _engine = new();
    private readonly ScriptedInput _input = new();
    private KiteController _c;
    private Camera _camera;
    private FlockDriver _driver;

    /// <summary>
    /// Stands in the scene as the caller of UpdateKite, once a frame. Without a controller it does
    /// nothing.
    /// </summary>
    private sealed class FlockDriver : Behaviour
    {
        public KiteController Controller;
        protected override void OnFrame()
        {
            base.OnFrame();
            Controller?.UpdateKite();
        }
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The template, the total and the scene root are set inside the build callback, before the
    /// controller gets its first frame. The seed comes before the load because the flock's places
    /// and its first selection are drawn at random.
    /// </summary>
    private KiteController Start(int total, int seed = 1, Vector3? cameraAt = null, bool drive = true)
    {
        _engine.Time.FixedDelta = 1f / 60;
        _engine.Input.AddSource(_input);
        _engine.Scenes.AddToBuild("Scenes/Kites.scene", _ =>
        {
            var cam = new SceneObject("Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = cameraAt ?? new Vector3(0, 1.5f, 0);
            _camera = cam.AddComponent<Camera>();
            var root = new SceneObject("SceneRoot");
            var holder = new SceneObject("Kite");
            _c = holder.AddComponent<KiteController>();
            _c.cameraMain = _camera;
            _c.sceneRoot = root;
            _c.kiteTemplate = KiteFabric.CreateTemplate(new Material("Lumaron/Unlit"));
            _c.kiteStringMaterial = new Material("Lumaron/Unlit");
            _c.config.kitesTotal = total;
            _driver = holder.AddComponent<FlockDriver>();
            _driver.Controller = drive ? _c : null;
        });
        Rng.Seed(seed);
        _engine.Scenes.LoadScene("Kites");
        _engine.Step();
        return _c;
    }

    private void Frames(int n)
    {
        for (var i = 0; i < n; i++) _engine.Step();
    }

    /// <summary>
    /// Kite positions are normalised, 0 to 1 on each axis, so multiplying by n and rounding down
    /// gives the cell: 0.4 in a grid of 4 is 1.6, cell 1.
    /// </summary>
    private static (int cx, int cz) Cell(KiteController.Kite k, int n) =>
        ((int)MathF.Floor(k.position.x * n), (int)MathF.Floor(k.position.z * n));

    /// <summary>
    /// n is the side of the smallest square grid that holds the total: 10 kites need 4 × 4, 9 fill
    /// 3 × 3 exactly. A full grid must have every cell taken.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 1)]
    [InlineData(10, 4, 7)]
    [InlineData(9, 3, 2)]
    [InlineData(1, 1, 3)]
    public void Build_puts_each_kite_in_its_own_cell_near_its_middle(int total, int n, int seed)
    {
        var c = Start(total, seed);
        Assert.Equal(total, c.kites.Count);
        var cells = new HashSet<int>();
        foreach (var k in c.kites)
        {
            var (cx, cz) = Cell(k, n);
            Assert.InRange(cx, 0, n - 1);
            Assert.InRange(cz, 0, n - 1);
            // Column and row are folded into one number, row × n + column, so a second kite in the
            // same cell makes Add return false.
            Assert.True(cells.Add(cz * n + cx), $"cell {cz * n + cx} used twice");
            // Inside the middle half of the cell: cell 5 of a 4 × 4 grid gives 0.3125 … 0.4375 on both axes.
            Assert.InRange(k.position.x - (float)cx / n, 0.25f / n - 1e-6f, 0.75f / n + 1e-6f);
            Assert.InRange(k.position.z - (float)cz / n, 0.25f / n - 1e-6f, 0.75f / n + 1e-6f);
            Assert.InRange(k.position.y, 0f, 1f);
        }
        if (total == n * n) Assert.Equal(n * n, cells.Count);

        for (var i = 0; i < total; i++)
        {
            var k = c.kites[i];
            Assert.Equal(($"Kite_{i}", $"Kite_{i}_Wind", $"Kite_{i}_Face"), (k.goParent.Name, k.goWind.Name, k.goFace.Name));
            Assert.Same(c.sceneRoot.Transform, k.goParent.Transform.Parent);
            Assert.Same(k.goWind.Transform, k.goFace.Transform.Parent);
            Assert.Equal(ARRuntime.ARObjectLayer, k.goFace.Layer);
            Assert.NotNull(k.goFace.GetComponent<MeshCollider>()?.SharedMesh);
            Assert.Same(k.goFace.GetComponent<ClothBehaviour>(), k.cloth);
            var turn = k.goParent.Transform.LocalRotation;
            // The pitch is one whole degree from 215 to 224. Neighbours are a degree apart and the
            // tolerance is 0.01, so exactly one candidate can match.
            Assert.Single(Enumerable.Range(215, 10), d => Quaternion.Angle(Quaternion.Euler(d, 0, 0), turn) < 0.01f);
        }

        // One kite starts selected with the selected string, the rest have the flock string.
        Assert.InRange(c.kiteEditIndex, 0, Math.Max(0, total - 1));
        for (var i = 0; i < total; i++) Assert.Equal(i == c.kiteEditIndex, c.kites[i].isActive);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Flock_kites_stay_inside_the_default_bounds(int seed)
    {
        var c = Start(30, seed);
        var released = c.kiteEditIndex;
        // KiteStringSwitch toggles: called with the selected index it releases that kite.
        c.KiteStringSwitch(released); // the starting selection flew out for one frame: it comes back
        Assert.Equal(-1, c.kiteEditIndex);
        for (var f = 0; f < 180; f++)
        {
            _engine.Step();
            // The released kite is still on its way back, so it is checked in the last frame only,
            // after three seconds; the others must stay inside throughout.
            for (var i = 0; i < c.kites.Count; i++)
                if (i != released || f == 179) AssertInFlock(c.kites[i].goParent.Transform.LocalPosition);
        }
    }

    /// <summary>
    /// A normalised position maps to −1 … 1 across, 0 … 1 up and 0 … 2 in depth. The small margin
    /// allows for rounding.
    /// </summary>
    private static void AssertInFlock(Vector3 p)
    {
        Assert.InRange(p.x, -1f - 1e-3f, 1f + 1e-3f);
        Assert.InRange(p.y, -1e-3f, 1f + 1e-3f);
        Assert.InRange(p.z, -1e-3f, 2f + 1e-3f);
    }

    [Theory]
    [InlineData(0f, 15f)]
    [InlineData(1f, 15.0748f)] // 1.5 × √(100 + 1²)
    public void A_selected_kite_flies_far_ahead_and_at_least_3_m_high_and_returns_when_released(float heightNorm, float distance)
    {
        var c = Start(1);
        Assert.Equal(0, c.kiteEditIndex);
        var kite = c.kites[0];
        // The middle of the flock in x and z puts the kite straight ahead of the camera, so only
        // its height differs between the two cases.
        kite.position = new Vector3(0.5f, heightNorm, 0.5f);
        Frames(600);
        var p = kite.goParent.Transform.Position;
        Assert.Equal(0f, p.x, 2);
        Assert.Equal(3f, p.y, 2); // the camera at 1.5 m looks level: the floor of 3 m holds it up
        Assert.Equal(distance, p.z, 2);
        // The blend towards the selected place is nearly complete, and the easing has come down to
        // about 0.1.
        Assert.True(kite.selectTransition > 0.99f && kite.positionEasing < 0.11f);

        c.KiteStringSwitch(0);
        Assert.Equal(-1, c.kiteEditIndex);
        Frames(600);
        p = kite.goParent.Transform.Position;
        Assert.Equal(0f, p.x, 2);
        Assert.Equal(heightNorm, p.y, 2);
        Assert.Equal(1f, p.z, 2); // the flock's depth offset: 0.5 × the spread of 2
    }

    [Fact]
    public void Touch_selects_a_kite_releases_it_and_moves_the_selection()
    {
        // From here the camera sees the flock from the front. The places set below come out at x =
        // −0.8, 0.8 and 0, the third further back, so a tap can meet only the kite it is meant
        // for.
        var c = Start(3, cameraAt: new Vector3(0, 0.5f, -4f));
        c.kiteNoiseMax = 0f; // no sway, so the three kites keep well apart on the screen
        c.kites[0].position = new Vector3(0.1f, 0.5f, 0.1f);
        c.kites[1].position = new Vector3(0.9f, 0.5f, 0.1f);
        c.kites[2].position = new Vector3(0.5f, 0.5f, 0.9f);
        // The seeded start may have selected a kite; releasing it lets the taps begin from no
        // selection.
        if (c.kiteEditIndex >= 0) c.KiteStringSwitch(c.kiteEditIndex);
        Frames(60);

        // The frame with no finger matters: without it the next tap would count as the same touch
        // held down.
        void Tap(Vector2 at)
        {
            _input.SetFingers(new[] { at });
            _engine.Step();
            _input.SetFingers(Array.Empty<Vector2>());
            _engine.Step();
        }
        // Worked out anew for each tap, since the cloth moves and a selected kite starts to fly
        // off. The bounds centre follows the fabric where the object's own position would not.
        Vector2 On(int i)
        {
            var s = _camera.WorldToScreenPoint(c.kites[i].goFace.GetComponent<SkinnedMeshRenderer>().Bounds.center);
            return new Vector2(s.x, s.y);
        }

        Tap(On(1));
        Assert.Equal(1, c.kiteEditIndex);
        Assert.True(c.kites[1].isActive);
        Tap(On(1));
        Assert.Equal(-1, c.kiteEditIndex);
        Assert.False(c.kites[1].isActive);
        Tap(On(1));
        Tap(On(0));
        Assert.Equal(0, c.kiteEditIndex);
        Assert.Equal(new[] { true, false, false }, c.kites.Select(k => k.isActive));
        Tap(new Vector2(5, 5)); // nothing there
        Assert.Equal(0, c.kiteEditIndex);

        // A finger held down does not toggle again.
        _input.SetFingers(new[] { On(0) });
        Frames(3);
        Assert.Equal(-1, c.kiteEditIndex);
    }

    [Theory]
    [InlineData(true, false)]  // a button over the kite takes the tap: it is clicked and the kite stays as it was
    [InlineData(false, true)]  // a picture that catches no touches lets the tap through to the kite
    public void A_tap_that_an_interface_control_takes_does_not_also_select_the_kite_behind_it(bool button, bool selects)
    {
        var c = Start(1, cameraAt: new Vector3(0, 0.5f, -4f));
        UiEventSystem.Install(_engine);
        c.kiteNoiseMax = 0f;
        // The only kite starts selected, so this releases it, and an index of 0 later can come
        // only from the tap.
        c.KiteStringSwitch(0);
        Assert.Equal(-1, c.kiteEditIndex);
        Frames(60);
        var s = _camera.WorldToScreenPoint(c.kites[0].goFace.GetComponent<SkinnedMeshRenderer>().Bounds.center);
        var on = new Vector2(s.x, s.y);

        var canvas = new SceneObject("Interface");
        canvas.AddComponent<Canvas>();
        // The control is centred on the kite's point on the screen, so the same touch meets both
        // of them.
        var place = new UiKit.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), on);
        var clicks = 0;
        if (button) UiKit.Button(canvas, "Save Kite", "importer_save", place, new Vector2(120, 60)).OnClick += () => clicks++;
        else UiKit.Picture(canvas, "Importer Card", "importer_panel", place, new Vector2(120, 60));
        Frames(1);

        _input.SetFingers(new[] { on });
        _engine.Step();
        _input.SetFingers(Array.Empty<Vector2>());
        _engine.Step();
        // With the button the tap gives one click and no selection; with the picture it gives no
        // click and selects kite 0.
        Assert.Equal(button ? 1 : 0, clicks);
        Assert.Equal(selects ? 0 : -1, c.kiteEditIndex);
    }

    [Fact]
    public void A_tap_on_the_debug_overlays_button_over_a_kite_only_presses_the_button()
    {
        var c = Start(1, cameraAt: new Vector3(0, 0.5f, -4f));
        c.kiteNoiseMax = 0f;
        c.config.kiteSize = 40f; // one kite filling the view: any tap meets it
        c.config.debug = true;
        var gui = DebugGui.For(_engine);
        _engine.OverlayPass = gui;
        c.KiteStringSwitch(0);
        Frames(60);
        void Tap(Vector2 at)
        {
            _input.SetFingers(new[] { at });
            _engine.Step();
            _input.SetFingers(Array.Empty<Vector2>());
            _engine.Step();
        }

        var show = gui.FindControl("Show")!.Value.Rect;
        // Guards the test itself: if no kite collider lay behind the button, the selection would
        // stay at −1 whatever the overlay did. The mask limits the ray to the layer the kite faces
        // are on.
        Assert.True(Physics.Raycast(_camera.ScreenPointToRay(gui.ToTouchPosition(show.center)), out _, float.PositiveInfinity, 1 << ARRuntime.ARObjectLayer),
            "the kite is not behind the button");
        Tap(gui.ToTouchPosition(show.center));
        Assert.True(c.bGuiShow);
        Assert.Equal(-1, c.kiteEditIndex);
        Tap(new Vector2(360, 700)); // away from the overlay's controls the kite is there to be picked
        Assert.Equal(0, c.kiteEditIndex);
    }

    [Fact]
    public void Strings_run_from_below_the_kite_to_the_ground_behind_it_or_to_the_hand()
    {
        var c = Start(2);
        // Since the switch toggles, this selects kite 1 only if the seeded start has not already
        // picked it; with another seed it could release it instead.
        c.KiteStringSwitch(1); // kite 1 selected, kite 0 never
        Frames(600);
        c.KiteUpdate(); // outside the frame, so the cloth has not moved the fabric since
        var flock = c.kites[0];
        var selected = c.kites[1];
        foreach (var k in c.kites)
        {
            var line = k.lineRenderer;
            Assert.Equal(12, line.PositionCount);
            var bounds = k.goFace.GetComponent<SkinnedMeshRenderer>().Bounds.center;
            AssertNear(bounds - new Vector3(0, 0.5f, 0), line.GetPosition(0));
        }
        // The expected end is worked out from the normalised position, without any sway. For 0.25
        // on both axes x0 is −0.5 and zb is 0.5, so the string meets the ground at z = −9.5.
        var x0 = -1f + 2f * flock.position.x;
        var zb = -1f + 2f * flock.position.z + 1f;
        AssertNear(new Vector3(x0, 0f, zb - 10f), flock.lineRenderer.GetPosition(11));
        AssertNear(new Vector3(0f, 0.75f, 0f), selected.lineRenderer.GetPosition(11), 0.01f); // 0.75 m below the camera

        // The styles: the flock's string wide at the kite, gone by 95 %, faint; the selected one thin and opaque.
        var fl = flock.lineRenderer;
        Assert.Equal((0.1f, 0f, 0f), (fl.WidthCurve.Evaluate(0f), fl.WidthCurve.Evaluate(0.95f), fl.WidthCurve.Evaluate(1f)));
        Assert.Equal(0.3f, fl.StartColor.a, 4);
        var sl = selected.lineRenderer;
        Assert.Equal((0.015f, 0.025f), (sl.WidthCurve.Evaluate(0f), sl.WidthCurve.Evaluate(1f)));
        Assert.Equal(1f, sl.StartColor.a, 4);

        // With the string off the line drops to two points, and the last one stays at the same
        // place on the ground.
        flock.enableString = false;
        c.KiteUpdate();
        Assert.Equal(2, fl.PositionCount);
        AssertNear(new Vector3(x0, 0f, zb - 10f), fl.GetPosition(1));
    }

    [Theory]
    [InlineData(45f, 720, 1560)]
    [InlineData(30f, 720, 1560)]
    [InlineData(45f, 1080, 2340)]
    public void The_selected_string_stays_a_few_pixels_wide_where_it_passes_the_lens(float downDegrees, int width, int height)
    {
        // The screen size is set before the scene starts, so the camera has the right proportions
        // from its first frame.
        _engine.Screen.Width = width;
        _engine.Screen.Height = height;
        var c = Start(1);
        Assert.Equal(0, c.kiteEditIndex);
        // Looking down (at a sheet on a table, say): the string runs up the whole screen from the hand point.
        var down = downDegrees * MathF.PI / 180f;
        _camera.Transform.Rotation = Quaternion.LookRotation(new Vector3(0f, -MathF.Sin(down), MathF.Cos(down)));
        Frames(600);
        c.KiteUpdate();
        var line = c.kites[0].lineRenderer;
        var mesh = new Mesh();
        // The baked ribbon has two vertices for each string point, 2i and 2i + 1, one on either
        // edge. Their distance on the screen is the width in pixels.
        line.BakeMesh(mesh, _camera);
        var v = mesh.Vertices;
        float widest = 0f, narrowest = float.PositiveInfinity;
        var onScreen = 0;
        for (var i = 0; i < line.PositionCount; i++)
        {
            Vector3 a = _camera.WorldToScreenPoint(v[2 * i]), b = _camera.WorldToScreenPoint(v[2 * i + 1]);
            var mid = (a + b) * 0.5f;
            // Points nearer than the near plane or outside the screen are not drawn, and their
            // projected width would distort the extremes.
            if (mid.z < _camera.NearClipPlane || mid.x < 0 || mid.x > width || mid.y < 0 || mid.y > height) continue;
            onScreen++;
            var across = new Vector2(a.x - b.x, a.y - b.y).Magnitude;
            widest = MathF.Max(widest, across);
            narrowest = MathF.Min(narrowest, across);
        }
        // With no point on the screen widest would stay 0 and narrowest infinite, and both checks
        // below would pass without testing anything.
        Assert.True(onScreen >= 2, $"only {onScreen} string points on the screen");
        // The limit grows with the screen: 3 px at a height of 1560, 4.5 px at 2340.
        var allowed = 3f * height / 1560f;
        Assert.True(widest <= allowed * 1.01f, $"the string is {widest} px wide on a {height} px screen");
        Assert.True(narrowest >= 1f, $"the string thins to {narrowest} px");
    }

    [Fact]
    public void Cubic_curve_meets_its_ends_and_weights_the_middle()
    {
        Vector3 p0 = new(0, 0, 0), p1 = new(1, 2, 0), p2 = new(3, 2, 0), p3 = new(4, 0, 8);
        AssertNear(p0, KiteController.CalculateCubicBezierPoint(0f, p0, p1, p2, p3));
        AssertNear(p3, KiteController.CalculateCubicBezierPoint(1f, p0, p1, p2, p3));
        // At t = 0.5 the weights are 1/8, 3/8, 3/8 and 1/8, so x = (0 + 3 + 9 + 4) / 8 = 2, y = (6
        // + 6) / 8 = 1.5 and z = 8 / 8 = 1.
        AssertNear(new Vector3(2f, 1.5f, 1f), KiteController.CalculateCubicBezierPoint(0.5f, p0, p1, p2, p3));
    }

    [Fact]
    public void Kites_total_0_empties_the_flock_and_extreme_values_stay_finite()
    {
        var c = Start(10);
        // Config is read while running: a changed total rebuilds the flock at the next step, and
        // the selection is dropped along with the kites.
        c.config.kitesTotal = 0;
        _engine.Step();
        Assert.Empty(c.kites);
        Assert.Equal(-1, c.kiteEditIndex);
        Frames(1); // destruction is deferred to the end of the frame
        Assert.Equal(0, c.sceneRoot.Transform.ChildCount);
        Assert.Null(SceneObject.Find("Kite_0"));

        c.config.kitesTotal = 30;
        c.config.kiteSpread = 100f;
        c.config.kiteHeightMax = 50f;
        // A size of 0 collapses the fabric to a point, where a division by a length could give
        // NaN. Growing again to 5 shows that no such value has stayed behind in the cloth.
        c.config.kiteSize = 0f;
        Frames(30);
        c.config.kiteSize = 5f;
        Frames(30);
        Assert.Equal(30, c.kites.Count);
        foreach (var k in c.kites)
        {
            Assert.True(Finite(k.goParent.Transform.Position));
            Assert.All(k.lineRenderer.GetPositions(), p => Assert.True(Finite(p)));
        }
    }

    [Fact]
    public void A_new_kite_size_restarts_the_cloth_at_that_size()
    {
        var c = Start(1);
        Frames(10);
        var kite = c.kites[0];
        // Vertex 0 is pinned, so wind and gravity leave it alone and it can be compared exactly.
        // The solver holds points at the kite's scale, which is why a size of 2 doubles the
        // expected position.
        var nose = kite.goFace.GetComponent<SkinnedMeshRenderer>().SharedMesh.Vertices[0];
        AssertNear(nose, kite.cloth.Solver.Position(0)); // a pinned point at scale 1
        c.config.kiteSize = 2f;
        _engine.Step();
        Assert.Equal(new Vector3(2, 2, 2), kite.scale);
        AssertNear(nose * 2f, kite.cloth.Solver.Position(0));
    }

    /// <summary>
    /// False for NaN as well as for both infinities.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>
    /// Compares the distance between the points, not the axes one by one; a NaN in either point
    /// fails the check too.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");
}
