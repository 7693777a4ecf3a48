/*
 * Drives the floor avatar scene through host messages, simulated AR planes and touch input,
 * stepping the engine by hand and asserting on the controller's state. Tests that need a scene
 * call Ready, which builds a separate world and steps it until the scene is up; the record it
 * returns must be disposed. Input and messages take effect on engine steps, so tests set them,
 * step, and only then assert. The content directory comes from the class fixture and is shared by
 * the tests. World heights count from the device's starting height: a floor 1.4 m below the start
 * is expected at -1.4.
 */
using Lumaron.Content.Scenes;
using Lumaron.Module;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.Avatar;

/// <summary>The floor avatar scene headless, on the small test collection.</summary>
public class VivixControllerTests : IClassFixture<VivixFiles>
{
    private readonly VivixFiles _files;
    public VivixControllerTests(VivixFiles files) => _files = files;

    /// <summary>
    /// The only surface is marked undetectable, so no plane turns up and the controller stays on
    /// its guessed floor height of -1.25. Tests with that number in their expectations depend on
    /// this room.
    /// </summary>
    private const string NoPlanes = """
    { "surfaces": [ { "name": "floor", "kind": "floor", "size": [20, 20], "position": [0, 0, 0], "detectable": false } ] }
    """;

    /// <summary>
    /// The device starts 1.4 m up, tilted steeply down at the table, so the table is detected
    /// before the floor. The table reaches only 1.5 m from the centre, which leaves floor to be
    /// found further out.
    /// </summary>
    private const string TableFirst = """
    {
      "start": { "position": [0, 1.4, 0], "euler": [80, 0, 0] },
      "surfaces": [
        { "name": "floor", "kind": "floor", "size": [20, 20], "position": [0, 0, 0] },
        { "name": "table", "kind": "table", "size": [3, 3], "position": [0, 0.75, 0] }
      ]
    }
    """;

    /// <summary>
    /// Keeps the controller captured at load time, so a test can still inspect it after another
    /// scene has replaced it. Disposing the record disposes the world.
    /// </summary>
    private sealed record Vivix(ModuleWorld World, VivixController C, SimulatedDevice Device) : IDisposable
    {
        public VivixLightingController L => C._lightingController;
        public Transform Container => C.vivixContainer.Transform;
        public Transform Root => C.sceneRoot.Transform;
        public void Steps(int n) => World.Engine.Steps(n);
        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Returns a scene that has loaded and run one further frame. Frame time, debug overlay and
    /// simulated device are all in place before LoadScene, so the scene's first frame already runs
    /// with them.
    /// </summary>
    private Vivix Ready(string room = NoPlanes, string profile = "default", bool debug = false, float frameTime = 1f / 60)
    {
        var w = new ModuleWorld(true, RuntimePlatform.Android, ("Vivix", VivixSetup.Build));
        w.Engine.Time.FixedDelta = frameTime;
        if (debug) w.Engine.OverlayPass = DebugGui.For(w.Engine);
        var config = VivixFiles.Config();
        config.debug = debug;
        var device = SimulatedDevice.Install(w.Engine, SimEnvironment.Parse(room, "room.json"), DeviceProfile.Named(profile));
        w.LoadScene(Json.ToJson(new SceneParamsSerialized
        {
            sceneName = "Vivix",
            assetsRoot = _files.Dir,
            configJson = Json.ToJson(config),
        }));
        // The controller is read from the bridge only after this step. The cast throws if the
        // active controller is of another type.
        w.Engine.Step();
        var c = (VivixController)w.Bridge.currentController;
        VivixFiles.StepUntilReady(w);
        w.Engine.Step();
        return new Vivix(w, c, device);
    }

    /// <summary>
    /// Compares by straight-line distance, so the tolerance bounds the total error and not the
    /// error of each axis.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Turns a world point into the touch position that covers it. The depth check matters because
    /// a point behind the camera also projects to screen coordinates, and a touch there would aim
    /// at something else.
    /// </summary>
    private static Vector2 ScreenOf(Vivix s, Vector3 world)
    {
        var p = s.C.cameraMain.WorldToScreenPoint(world);
        Assert.True(p.z > 0, $"{world} is behind the camera");
        return new Vector2(p.x, p.y);
    }

    /// <summary>
    /// Joins the render queues in list order, so one string comparison checks their number, order
    /// and values together.
    /// </summary>
    private static string Quads(Vivix s) => string.Join(",", s.C._vivixPlanes.Select(q => q.GetComponent<MeshRenderer>().Material.RenderQueue));

    [Fact]
    public void HostMessages_PickTheAvatar_ClampTheNumber_AndRebuildTheLayerQuads()
    {
        using var s = Ready();
        Assert.Equal(-1, s.C.Number);                 // the default avatar first
        Assert.Single(s.C._vivixPlanes);
        Assert.True(s.C.floorCircle.ActiveSelf);

        // The id sent and Number differ: 42 selects the entry at index 1, while -1 stands for the
        // default avatar.
        s.World.Message("""{"messageID":"vivix_pfp_id","valueInt":42}""");
        s.Steps(1);
        Assert.Equal(1, s.C.Number);
        Assert.Equal(9, s.C._vivixPlanes.Count);
        // Nine quads take the queues 3000 to 3008 in layer order, so layers are drawn in the order
        // of the list.
        Assert.Equal(string.Join(",", Enumerable.Range(3000, 9)), Quads(s));
        Assert.All(s.C._vivixPlanes, q => Assert.Same(s.C.vivixContainer.Transform, q.Transform.Parent));
        // Each quad has its own material carrying its layer's rectangles.
        var mats = s.C._vivixPlanes.Select(q => q.GetComponent<MeshRenderer>().Material).ToList();
        Assert.Equal(mats.Count, mats.Distinct().Count());
        Assert.Equal(s.C._vivix.avatar.layers[4].materialParams._InstanceUVSrc, mats[4].GetVector("_InstanceUVSrc"));
        // The main sheet's picture is truncated: it is logged, and the sheet keeps the empty picture the
        // loader leaves (also logged: not 2048 pixels). The animation sheets' pictures are missing: layers
        // from them are not drawn rather than drawn without a picture.
        Assert.Contains(s.World.Logs, e => e.Level >= LogLevel.Warning && e.Message.Contains("truncated") && e.Message.Contains("main.png"));
        Assert.Contains(s.World.Logs, e => e.Level >= LogLevel.Warning && e.Message.Contains("vivix-main is 2 × 2"));
        // Pairs layers with quads by index. Only layers with texIndex 0, the main sheet, are
        // expected to be enabled.
        var drawn = s.C._vivix.avatar.layers.Zip(s.C._vivixPlanes, (l, q) => (l.texIndex, q.GetComponent<MeshRenderer>().Enabled)).ToList();
        Assert.All(drawn, d => Assert.Equal(d.texIndex == 0, d.Enabled));

        // The cases run in order on one scene, so each starts from what the last one left. The two
        // malformed messages expect 0 and -1 because the -5 before them set those values. For
        // 12000, Number is already 1 from id 42 and is expected to stay 1.
        var cases = new (string json, int shown, int number)[]
        {
            ("""{"messageID":"vivix_pfp_id","valueInt":12000}""", 10000, 1),   // clamped; nobody has 10000
            ("""{"messageID":"vivix_pfp_id","valueInt":1}""", 1, 0),
            ("""{"messageID":"vivix_pfp_id","valueInt":-5}""", 0, -1),        // clamped to the default avatar
            ("""{"messageID":"vivix_pfp_id","valueInt":"three"}""", 0, -1),   // wrong type: logged, nothing changes
            ("""{"messageID":"vivix_pfp_id"}""", 0, -1),
        };
        foreach (var (json, shown, number) in cases)
        {
            s.World.Message(json);
            s.Steps(1);
            Assert.Equal(shown, s.C.vivixNo);
            Assert.Equal(number, s.C.Number);
            // Quads left over from the previous avatar, or not rebuilt, would make these counts
            // differ.
            Assert.Equal(s.C._vivix.avatar.layers.Count, s.C._vivixPlanes.Count);
        }
    }

    [Fact]
    public void LightingMessages_ReachTheLightingController()
    {
        using var s = Ready();
        // All five messages are sent before a single step, so one frame has to apply them
        // together. The last carries text where a number belongs, and the 0.4 sent before it must
        // survive.
        s.World.Message("""{"messageID":"vivix_lighting_value","valueFloat":0.25}""");
        s.World.Message("""{"messageID":"vivix_background_value","valueFloat":1}""");
        s.World.Message("""{"messageID":"vivix_flarez_id","valueInt":3}""");
        s.World.Message("""{"messageID":"vivix_flarez_value","valueFloat":0.4}""");
        s.World.Message("""{"messageID":"vivix_flarez_value","valueFloat":"much"}""");
        s.Steps(1);
        Assert.Equal(0.375f, s.L._gain, 5);
        Assert.Equal(0.75f, s.L._bloomIntensity, 5);
        Assert.Equal(0.75f, s.L._bloom.Intensity, 5);
        Assert.Equal(0.5f, s.L._contrast, 5);
        Assert.Equal(3f, s.L.EffectNum);
        Assert.Equal(0.4f, s.L.EffectValue, 5);
        // The four materials got the frame's values.
        foreach (var m in new[] { s.L._androidBackgroundMaterial, s.L._iOSBackgroundMaterial, s.L._environmentMaterial, s.L._planeMaterial })
        {
            Assert.Equal(0.375f, m.GetFloat("_gain"), 5);
            // Works out at 1 × (1 - 0.1875) = 0.8125: the background value of 1 is dimmed, with
            // 0.375 the same figure as the gain asserted above.
            Assert.Equal(1f * (1 - 0.5f * 0.375f), m.GetFloat("_BackgroundIntensity"), 5);
            Assert.Equal(3f, m.GetFloat("_Effect"));
        }
        // The camera background must hold this very instance, since values set on a copy would not
        // show. The Android material is expected because Ready builds the world for that platform.
        Assert.Same(s.L._androidBackgroundMaterial, s.C.cameraMain.Object.GetComponent<ARCameraBackground>().Material);
    }

    [Fact]
    public void BeforeAnyPlane_TheAvatarStandsAtTheGuess_ThenTheFirstPlaneSetsTheFloor_AndLaterOnesOnlyLowerIt()
    {
        using (var s = Ready())
        {
            s.Steps(60);
            Assert.Equal(-1.25f, s.C.floorPosY);
            var cam = s.C.cameraMain.Transform;
            // The forward vector is flattened but not normalized again, so the avatar stands 2 m
            // ahead only for a level camera. Tilted by 60 degrees, the distance would be 1 m.
            var expected = cam.Position + 2 * new Vector3(cam.Forward.x, 0, cam.Forward.z);
            Near(new Vector3(expected.x, -1.25f, expected.z), s.Root.Position);
            Near(s.Root.Position + Vector3.Up, s.Container.Position);
            Assert.Equal(0.1f, s.Container.LocalScale.x, 5);
        }
        using (var s = Ready(TableFirst))
        {
            // The frame limit keeps a plane that is never detected from hanging the test; the
            // asserts after the loop then fail instead.
            for (var i = 0; i < 300 && s.C.arHorizontalPlanes.Count == 0; i++) s.Steps(1);
            s.Steps(2);
            // 0.75 - 1.4 = -0.65, which is above the guess of -1.25. The first plane therefore
            // replaces the guess even when that raises the floor.
            Assert.Equal(0.75f - 1.4f, s.C.floorPosY, 3);        // the table, higher than the guess
            s.Device.SetPose(new Vector3(0, 1.4f, 0), Vector3.Zero);
            // The line of sight from 1.4 m up to the floor 4 m ahead is still 0.875 m high at the
            // table's edge, 1.5 m out, so it clears the 0.75 m table and meets the floor.
            s.Device.LookAt(new Vector3(0, 0, 4));
            for (var i = 0; i < 300 && s.C.arHorizontalPlanes.Count < 2; i++) s.Steps(1);
            // The floor height changes at once but the root glides to it, hence the extra frames
            // and the looser precision on the root's position.
            s.Steps(60);
            Assert.Equal(-1.4f, s.C.floorPosY, 3);
            Assert.Equal(-1.4f, s.Root.Position.y, 2);           // the avatar went down to the floor found
        }
    }

    /// <summary>
    /// The floor is detectable here and lies at -1.4, below the guess, so the avatar has to move
    /// after it is found.
    /// </summary>
    private const string FloorFound = """
    {
      "start": { "position": [0, 1.4, 0], "euler": [25, 0, 0] },
      "surfaces": [ { "name": "floor", "kind": "floor", "size": [20, 20], "position": [0, 0, 0] } ]
    }
    """;

    /// <summary>
    /// However long the frames, the avatar ends up turned to the camera: also when it already stands
    /// on its target when first shown (no planes) and when a long frame ends its glide to the floor
    /// found in one step. Turned away, its layer quads show their culled backs and nothing is drawn.
    /// </summary>
    [Theory]
    [InlineData("no planes", 1f / 60)]
    [InlineData("no planes", 0.1f)]
    [InlineData("floor found", 1f / 60)]
    [InlineData("floor found", 0.1f)]
    [InlineData("floor found", 1f / 3)]
    public void TheAvatarFacesTheCamera_WhateverTheFrameTime(string room, float frameTime)
    {
        using var s = Ready(room == "no planes" ? NoPlanes : FloorFound, frameTime: frameTime);
        if (room == "floor found")
            for (var i = 0; i < 300 && s.C.arHorizontalPlanes.Count == 0; i++) s.Steps(1);
        // Thirty frames last half a second at 1/60 and ten seconds at 1/3, so the turn has to
        // finish within the shortest of these times.
        s.Steps(30);
        if (room == "floor found") Assert.Equal(-1.4f, s.Root.Position.y, 2);
        var toCamera = s.C.cameraMain.Transform.Position - s.Container.Position;
        Near(new Vector3(toCamera.x, 0, toCamera.z).Normalized, s.Container.Forward, 2e-2f);
        // The layer quads show their front: drawn from the camera, not culled.
        var quad = s.C._vivixPlanes[0].Transform;
        // A quad's visible side looks along -Forward. A positive dot product puts the camera on
        // that side.
        Assert.True(Vector3.Dot(-quad.Forward, toCamera) > 0, $"the layer quad faces {-quad.Forward}, away from the camera");
    }

    [Fact]
    public void DraggingOnTheFloor_25MetresAway_PlacesTheAvatar10MetresFromTheOrigin()
    {
        using var s = Ready();
        var c = s.C.cameraMain.Transform.Position;
        var dir = new Vector3(MathF.Sin(10 * Mathf.Deg2Rad), 0, MathF.Cos(10 * Mathf.Deg2Rad));
        var start = ScreenOf(s, new Vector3(0.3f, -1.25f, 3f));
        s.World.Input.FingerDown(0, start);
        // The finger rests for one frame before it moves, because the drag mode is chosen from
        // where it lands. This point is on the floor beside the avatar, which gives XZ.
        s.Steps(1);
        Assert.Equal(VivixController.MoveState.XZ, s.C._uiMoveState);
        // The offset cancels the camera's own height, so the target lies at -1.25 wherever the
        // camera is.
        s.World.Input.FingerMove(0, ScreenOf(s, c + dir * 25 + new Vector3(0, -1.25f - c.y, 0)));
        s.Steps(1);
        // The hit point is cut back to 10 m and then lowered to the root's height, which lengthens
        // it a little (by 6.5 cm here): 10 m "in the same direction, at the root's height".
        var t = s.C._targetScenePos;
        // With the camera at the origin, the hit is 25 m out and 1.25 m down. Cut to 10 m it is
        // 9.987 m out and 0.5 m down; lowering it to -1.25 gives a length of about 10.065.
        Assert.InRange(t.Magnitude, 10f, 10.1f);
        Assert.Equal(-1.25f, t.y, 3);
        Near(new Vector3(t.x, 0, t.z).Normalized, new Vector3(dir.x, 0, dir.z).Normalized, 0.02f);
        // A drag puts the circle back to full size, and every frame halves it: it stays while the finger moves.
        Assert.Equal(Vector3.One * 0.5f, s.C.floorCircle.Transform.LocalScale);
        s.World.Input.FingerUp(0);
        s.Steps(120);
        Near(t, s.Root.Position, 2e-3f);
        // Halving each frame takes the circle from full size to below 0.001 in ten frames, well
        // within the 120 stepped.
        Assert.True(s.C.floorCircle.Transform.LocalScale.x < 1e-3f, "the circle shrinks away once the finger lifts");
        // The avatar turned to face the camera, upright.
        var toCamera = s.C.cameraMain.Transform.Position - s.Container.Position;
        Near(new Vector3(toCamera.x, 0, toCamera.z).Normalized, s.Container.Forward, 2e-2f);
    }

    [Fact]
    public void AFingerOnTheAvatar_LiftsIt_ButNeverBelowFiveTimesItsScaleAboveTheRoot()
    {
        using var s = Ready();
        // Lets the avatar settle first, so that later changes in height come from the finger
        // alone.
        s.Steps(60);
        var centre = s.Container.Position;
        s.World.Input.FingerDown(0, ScreenOf(s, centre));
        s.Steps(1);
        Assert.Equal(VivixController.MoveState.XY, s.C._uiMoveState);
        s.World.Input.FingerMove(0, ScreenOf(s, centre + new Vector3(0, 0.3f, 0)));
        s.Steps(1);
        // The finger started on the box's front face, 5 cm nearer than the centre the drag plane goes through.
        Assert.InRange(s.Container.Position.y, centre.y + 0.29f, centre.y + 0.3f);
        // The centre is 1 m above the root, so this asks for 0.1 m above it. The limit of 5 × 0.1
        // = 0.5 m holds it higher.
        s.World.Input.FingerMove(0, ScreenOf(s, centre + new Vector3(0, -0.9f, 0)));
        s.Steps(1);
        Assert.Equal(s.Root.Position.y + 5 * 0.1f, s.Container.Position.y, 3);
        s.World.Input.FingerUp(0);
        s.Steps(2);
        Assert.Equal(VivixController.MoveState.None, s.C._uiMoveState);
    }

    [Fact]
    public void Pinching_From200To300Pixels_ScalesByOneAndAHalf_WhateverTheFrames_AndStaysInItsRange()
    {
        // Scaling multiplies by the ratio of successive finger distances, so the steps of a slow
        // pinch cancel out: seven ratios from 200 to 300 still give 1.5. Each pass gets a new
        // scene, starting again at scale 0.1.
        foreach (var frames in new[] { 1, 7 })
        {
            using var s = Ready();
            var mid = new Vector2(360, 300);
            void Fingers(float d) => s.World.Input.SetFingers(new[] { mid - new Vector2(d / 2, 0), mid + new Vector2(d / 2, 0) });
            Fingers(200);
            s.Steps(1);
            for (var i = 1; i <= frames; i++)
            {
                Fingers(200 + 100f * i / frames);
                s.Steps(1);
            }
            Assert.Equal(VivixController.MoveState.Pinch, s.C._uiMoveState);
            Assert.Equal(0.15f, s.Container.LocalScale.x, 4);
            // From 300 to 6000 pixels is a factor of 20, which would take 0.15 to 3; the upper
            // limit stops it at 2.
            Fingers(6000);
            s.Steps(1);
            Assert.Equal(2f, s.Container.LocalScale.x, 4);
            s.World.Input.SetFingers(Array.Empty<Vector2>());
            s.Steps(2);   // the frame fingers lift still has them, ending
            // The stored distance must return to zero, or the next pinch would be measured against
            // the 6000 pixels of this one.
            Assert.Equal(0f, s.C.lastPinchDistance);
            Fingers(300);
            s.Steps(1);
            // 2 × 1/300 is about 0.007, below the lower limit of 0.02.
            Fingers(1);
            s.Steps(1);
            Assert.Equal(0.02f, s.Container.LocalScale.x, 4);
        }
    }

    [Theory]
    [InlineData(1f / 60, "FPS: 60 \t 17ms")]
    [InlineData(0.0625f, "FPS: 16 \t 62ms")]   // 62.5 ms rounds to even
    [InlineData(0.5f, "FPS: 2 \t 500ms")]
    public void TheFpsLabel_RoundsHalvesToEven(float frameTime, string text) =>
        Assert.Equal(text, VivixController.FpsLabel(frameTime));

    [Fact]
    public void CleanUp_ResetsTheSession_AndDestroysTheReconstructedMeshes()
    {
        const string room = """
        { "surfaces": [ { "name": "floor", "kind": "floor", "size": [20, 20], "position": [0, 0, 0], "detectable": false } ],
          "meshes": [ { "name": "crate", "size": [1, 1, 1], "position": [0, 0.5, 2] } ] }
        """;
        using var s = Ready(room);
        // Held in a local because the controller's own field is null after the unload, while the
        // emptied mesh list still has to be checked.
        var meshes = s.C.arMeshManager;
        for (var i = 0; i < 300 && meshes.Meshes.Count == 0; i++) s.Steps(1);
        Assert.NotEmpty(meshes.Meshes);
        s.World.LoadScene("""{"sceneName":"EmptyScene"}""");
        // No step comes between the load and this check, so the cleanup has to happen inside
        // LoadScene itself.
        Assert.Empty(meshes.Meshes);
        Assert.Null(s.C.arMeshManager);
        s.Steps(2);
    }

    [Fact]
    public void WithDebugOn_TheOverlayShowsItsPanelOnDemand_AndUnloadGoesBackToTheEmptyScene()
    {
        using var s = Ready(debug: true);
        var gui = DebugGui.For(s.World.Engine);
        // Presses and releases at the centre of the named button, with a step between so both are
        // seen in separate frames. The steps after the release let the overlay redraw, so the
        // controls read next reflect the tap.
        void Tap(string label)
        {
            var button = gui.FindControl(label, GuiControlKind.Button);
            Assert.True(button.HasValue, $"no button '{label}'");
            s.World.Input.FingerDown(0, gui.ToTouchPosition(button.Value.Rect.center));
            s.Steps(1);
            s.World.Input.FingerUp(0);
            s.Steps(2);
        }
        Assert.Equal(new Rect(0, 60, 100, 44), gui.FindControl("Unload")!.Value.Rect);
        // The button is placed from the right edge: a 720 pixel wide screen less its own 100 gives
        // x = 620.
        Assert.Equal(new Rect(720 - 100, 60, 100, 44), gui.FindControl("Show")!.Value.Rect);
        // The panel starts closed, so its labels may only appear after Show is tapped.
        Assert.DoesNotContain(gui.LastPassControls, c => c.Kind == GuiControlKind.Label);

        Tap("Show");
        var labels = gui.LastPassControls.Where(c => c.Kind == GuiControlKind.Label).Select(c => c.Text).ToList();
        Assert.Contains("Vivix No: 0", labels);
        Assert.Contains(labels, l => l.StartsWith("FPS: ", StringComparison.Ordinal) && l.EndsWith("ms", StringComparison.Ordinal));
        Assert.Contains("floorPosY: -1.250", labels);
        Assert.Equal(5, gui.LastPassControls.Count(c => c.Kind == GuiControlKind.Slider)); // the avatar number and the four lighting controls
        Assert.NotNull(gui.FindControl("Hide"));

        Tap("Unload");
        s.Steps(2);
        Assert.Equal("EmptyScene", s.World.Engine.Scenes.ActiveScene.Name);
    }
}
