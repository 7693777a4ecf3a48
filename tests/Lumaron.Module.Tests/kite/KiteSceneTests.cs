/*
 * Runs the kite scene without a display, on a simulated AR device, and checks what its controller
 * does from loading to leaving. A scene test first calls Start, which fills the fields that the
 * other helpers read. It then moves the device over or away from the sheets, lets engine frames
 * pass through Run or Seconds, and reads the controller's state. Those frames are the clock for
 * the timed behaviour, so the order of moves and waits is part of each check. The flock size
 * limits and the importer rules need no scene and call static methods of the controller directly.
 */
using Lumaron.Content.Scenes;
using Lumaron.Engine;
using Lumaron.ImageTracker;
using Lumaron.Module;
using Lumaron.Module.Tests.PlacedScenes;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;

namespace Lumaron.Module.Tests.Kite;

/// <summary>The "Kite" scene headless: its own folder and room (two sheets on a table), the real scene set-up.</summary>
public sealed class KiteSceneTests : IDisposable
{
    private KiteFixture _f;
    private ModuleWorld _w;
    private SimulatedDevice _device;
    private KiteController _c;

    /// <summary>
    /// The world is disposed before the fixture whose folder and room it uses. The null checks
    /// matter because a test that does not call Start leaves both fields null.
    /// </summary>
    public void Dispose()
    {
        _w?.Dispose();
        _f?.Dispose();
    }

    /// <summary>
    /// Returns the controller after one engine step, so the configuration and asset list can be
    /// checked at once, while images, AR and the flock still need Run. A test picks the device
    /// profile, flock size, debug overlay, raw configuration text or a missing configuration file
    /// through the arguments.
    /// </summary>
    private KiteController Start(string profile = "default", int kitesTotal = 3, bool debug = false, string configText = null, bool writeConfig = true)
    {
        _f = new KiteFixture(kitesTotal, debug, configText);
        // The fixture is built first and only its configuration file removed, so the folder passed
        // as assetsRoot still exists.
        if (!writeConfig) File.Delete(_f.ConfigPath);
        _w = new ModuleWorld(true, RuntimePlatform.Android, (KiteController.SceneName, KiteSetup.Build));
        // The device is installed before the scene loads, so AR start-up already meets the chosen
        // profile.
        _device = SimulatedDevice.Install(_w.Engine, _f.Room(), DeviceProfile.Named(profile));
        _w.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = KiteController.SceneName, assetsRoot = _f.Folder }));
        _w.Engine.Step();
        _c = (KiteController)_w.Bridge.currentController;
        return _c;
    }

    /// <summary>
    /// Gives true once the condition holds and false when the frames run out. Callers that drop the
    /// result only want the waiting and leave the verdict to later assertions.
    /// </summary>
    private bool Run(Func<bool> done, int frames = 400) => PlacementRoom.RunUntil(_w, done, frames);
    private void Seconds(float s) => PlacementRoom.Run(_w, s);
    private SceneObject Panel => _c.kiteImporterUI;
    /// <summary>
    /// The first child carries the scale that the show and hide animations change; the panel object
    /// itself is only switched active or inactive.
    /// </summary>
    private Transform PanelBody => _c.kiteImporterUI.Transform.GetChild(0);

    [Fact]
    public void The_folder_declares_its_assets_in_order_and_each_loaded_image_becomes_what_its_id_says()
    {
        Start();
        Assert.Equal(Path.Combine(_f.Folder, "config.json"), _c.configPath);
        // Read straight after Start, before any waiting: the configuration and the declared list
        // are there before the images have loaded.
        Assert.Equal(3, _c.config.kitesTotal);
        // After the watermark, in the file's order; a mask right after its sheet; an unknown type is ignored.
        Assert.Equal(new[] { "Kite_A", "ImageTarget_SheetA", "ImageTarget_SheetA_Mask", "Kite_B", "Kite_Missing", "ImageTarget_SheetB", "ImageTarget_SheetB_Mask", "importer_panel" },
            _c.imageAssets.Skip(1).Select(a => a.imageID));
        Assert.Equal(Path.Combine(_f.Folder, "sheet-a-mask.png"), _c.GetImageAsset("ImageTarget_SheetA_Mask").imagePath);
        Assert.False(Panel.ActiveSelf); // hidden from the start

        Assert.True(Run(() => _c.IsReady && _c.FrameWorkReady()), "never ready");
        Assert.True(_c.arInitialised);
        Assert.True(_c.arSession.Enabled);
        // The kite pictures that loaded, in load order; the missing one is left out.
        Assert.Equal(new[] { _c.GetImageAsset("Kite_A").imageTexture, _c.GetImageAsset("Kite_B").imageTexture }, _c.kiteTextures);
        Assert.Equal(new[] { "ImageTarget_SheetA", "ImageTarget_SheetB" }, _c.imageTargets.Select(t => t.targetName));
        var target = _c.GetImageTargetByTargetName("ImageTarget_SheetB");
        // The 0.1 m here is the declared width. The device measures the printed sheet itself,
        // which is why the tracking test below sees 0.30 by 0.36 for sheet A.
        Assert.Equal((Path.Combine(_f.Folder, "sheet-b.png"), 1024, 1024, 0.1f), (target.imagePath, target.imageWidth, target.imageHeight, target.imageWidthInMeters));
        Assert.Null(_c.GetImageTargetByTargetName("Kite_A"));

        // The mask's alpha follows its red: 230 inside the diamond keeps, 229 outside drops.
        var mask = _c.GetImageAsset("ImageTarget_SheetA_Mask").imageTexture;
        Assert.Equal((KiteFixture.SheetW, KiteFixture.SheetH), (mask.Width, mask.Height));
        // Alpha is sampled at one point inside the diamond and one near the corner, so an inverted
        // or uniform mask would fail one of the two.
        Assert.Equal(255, mask.GetPixel(50, 60).a);
        Assert.Equal(0, mask.GetPixel(2, 2).a);
        Assert.Equal(229, mask.GetPixel(2, 2).r); // colours stay
        // The sheet picture itself keeps its alpha.
        Assert.Equal(255, _c.GetImageAsset("ImageTarget_SheetA").imageTexture.GetPixel(2, 2).a);

        // The card of the panel is bound by id.
        var card = _w.Engine.Scenes.FindAll<BindImage>().Single(b => b.id == "importer_panel");
        Assert.Same(_c.GetImageAsset("importer_panel").imageTexture, card.GetComponent<RawImage>().Texture);

        // Both sheets go into the run-time library; one moving sheet at a time.
        Assert.True(Run(() => _c.arTrackedImageManager.ReferenceLibrary.Count == 2, 10));
        Assert.Equal(new[] { "ImageTarget_SheetA", "ImageTarget_SheetB" }, _c.arTrackedImageManager.ReferenceLibrary.Select(r => r.Name));
        Assert.Equal(1, _c.arTrackedImageManager.RequestedMaxNumberOfMovingImages);
        // The flock flies: three kites, wearing the two pictures in turn.
        Assert.Equal(3, _c.kites.Count);
        var faces = _c.kites.Select(k => k.goFace.GetComponent<SkinnedMeshRenderer>().Material.MainTexture).ToList();
        // With two pictures, kite 2 wraps round to picture 0, giving 0, 1, 0.
        Assert.Equal(new[] { _c.kiteTextures[0], _c.kiteTextures[1], _c.kiteTextures[0] }, faces);
    }

    [Fact]
    public void A_sheet_in_view_shows_the_importer_and_releases_the_selected_kite_and_a_short_loss_keeps_the_panel()
    {
        Start();
        Assert.True(Run(() => _c.IsReady && _c.arTrackedImageManager.ReferenceLibrary.Count == 2));
        // An index of -1 means that no kite is selected. This check makes the later -1 meaningful,
        // since finding the sheet has to be what clears the selection.
        Assert.NotEqual(-1, _c.kiteEditIndex); // the flock starts with a kite selected
        Seconds(1.1f); // past the start's grace

        KiteFixture.LookDownAt(_device, KiteFixture.SheetAX);
        Assert.True(Run(() => _c.lastImageTarget != null, 10), "the sheet was not found");
        var sheet = _c.lastImageTarget;
        Assert.Equal("ImageTarget_SheetA", sheet.ReferenceImage.Name);
        Assert.True(sheet.Object.ActiveSelf);
        // Width goes to x and height to z, as the sheet lies in its local ground plane; y stays 1.
        Assert.Equal(new Vector3(0.3f, 1f, 0.36f), sheet.Transform.LocalScale); // the printed size, measured by the device
        Assert.Equal(new Vector2(0.30f, 0.36f), _c.dimensions);
        Assert.Same(_c.GetImageTargetQuadWarp("ImageTarget_SheetA"), _c.quadWarp.Object.Transform.Parent.Object);
        Assert.True(_c.quadWarp.init);
        // The same size as the simulated screen: in the overlay test the right-hand button ends at
        // 620 + 100 = 720, and 1560 is the height.
        Assert.Equal((720, 1560), (_c.quadWarp.outputRenderTexture.Width, _c.quadWarp.outputRenderTexture.Height));
        Assert.Equal(-1, _c.kiteEditIndex);
        // Sheet B has not been in view yet, so it has no warp to hand out.
        Assert.Null(_c.GetImageTargetQuadWarp("ImageTarget_SheetB"));

        // The panel bounces in over a second.
        _w.Engine.Step();
        Assert.True(Panel.ActiveSelf);
        Assert.True(_c.isAnimatingUI);
        Seconds(0.5f);
        // Half-way through the bounce only a range is checked, because the exact scale depends on
        // the curve and the frame steps.
        Assert.InRange(PanelBody.LocalScale.x, 0.05f, 1.01f);
        // 0.5 + 0.6 = 1.1 s, just past the one-second animation, so the scale must have settled at
        // exactly one.
        Seconds(0.6f);
        Assert.False(_c.isAnimatingUI);
        Assert.Equal(Vector3.One, PanelBody.LocalScale);

        // Lost for half a second: the panel stays put, nothing animates.
        KiteFixture.LookAway(_device);
        _w.Engine.Step();
        Assert.Null(_c.lastImageTarget);
        Assert.False(sheet.Object.ActiveSelf);
        var lost = _c.lostTargetSince;
        // The loss is stamped with engine time, compared to three decimals; the one-second wait
        // before hiding counts from this value.
        Assert.Equal(_w.Engine.Time.SinceStart, lost, 3);
        Seconds(0.5f);
        KiteFixture.LookDownAt(_device, KiteFixture.SheetAX);
        _w.Engine.Step();
        Assert.Same(sheet, _c.lastImageTarget);
        // By now 1.5 s have passed since the loss. A hide that was still pending from it would
        // have started, so this shows that finding the sheet again calls it off.
        Seconds(1f);
        Assert.True(Panel.ActiveSelf);
        Assert.False(_c.isAnimatingUI);

        // Lost for good: it waits out the second after the loss, then shrinks away over a second.
        KiteFixture.LookAway(_device);
        _w.Engine.Step();
        // Read again because the second loss sets a new stamp; the old one would make the wait
        // below end at once.
        lost = _c.lostTargetSince;
        // Waits against the controller's own stamp, to stop just short of the second: nothing may
        // move at about 0.95 s, and the next 0.1 s crosses the limit.
        Run(() => _w.Engine.Time.SinceStart - lost > 0.95f);
        Assert.False(_c.isAnimatingUI);
        Assert.Equal(Vector3.One, PanelBody.LocalScale);
        Seconds(0.1f);
        Assert.True(_c.isAnimatingUI);
        Seconds(0.5f);
        Assert.InRange(PanelBody.LocalScale.x, 0f, 0.99f);
        Seconds(0.6f);
        Assert.False(Panel.ActiveSelf);
        Assert.False(_c.isAnimatingUI);
    }

    [Fact]
    public void A_sheet_found_within_a_second_of_the_last_loss_shows_the_panel_only_once_the_second_has_passed()
    {
        // The scene starts as if a sheet had just been lost (at time 0); the device already looks at one.
        Start();
        KiteFixture.LookDownAt(_device, KiteFixture.SheetAX);
        Assert.True(Run(() => _c.lastImageTarget != null, 120), "the sheet was not found");
        // Finding a sheet leaves the loss time alone, so the grace still counts from 0.
        Assert.Equal(0f, _c.lostTargetSince);
        // Guards the loop below: had the sheet been found after the grace, the hidden panel would
        // prove nothing.
        Assert.True(_w.Engine.Time.SinceStart < 0.9f, $"found late, at {_w.Engine.Time.SinceStart} s");
        while (_w.Engine.Time.SinceStart <= 1f)
        {
            Assert.False(Panel.ActiveSelf, $"shown at {_w.Engine.Time.SinceStart} s");
            _w.Engine.Step();
        }
        // The loop ends on the step that takes time past 1 s; one more frame follows before the
        // panel has to be visible.
        _w.Engine.Step();
        Assert.True(Panel.ActiveSelf);
        Assert.True(_c.isAnimatingUI);
    }

    [Fact]
    public void With_two_sheets_in_view_only_the_first_tracked_counts_until_it_is_lost()
    {
        Start();
        Assert.True(Run(() => _c.IsReady && _c.arTrackedImageManager.ReferenceLibrary.Count == 2));
        // The device may track both at once here, so the controller's own rule is what decides.
        _c.arTrackedImageManager.RequestedMaxNumberOfMovingImages = 2;
        // Aims midway between the sheets, at a height from which both fit in the view.
        KiteFixture.LookDownAt(_device, 0f, height: 1.3f);
        Assert.True(Run(() => _c.arTrackedImageManager.Trackables.Count(i => i.TrackingState == TrackingState.Tracking) == 2, 10), "both sheets are not tracked");
        Run(() => _c.lastImageTarget != null, 10);
        var first = _c.lastImageTarget;
        // Also catches the case where no sheet was taken: first would then be null, both images
        // would differ from it, and Single would throw.
        var other = _c.arTrackedImageManager.Trackables.Single(i => !ReferenceEquals(i, first));
        Seconds(1.5f);
        Assert.Same(first, _c.lastImageTarget);
        // The second sheet may be absent from the states or present with another state; only an
        // entry marked as tracking breaks the rule.
        Assert.False(_c.imageTrackingStates.TryGetValue(other.ReferenceImage.Name, out var s) && s == TrackingState.Tracking,
            "the second sheet was taken while the first was tracked");

        // Only the other one in view: the first is lost, the other takes its place.
        KiteFixture.LookDownAt(_device, first.ReferenceImage.Name == "ImageTarget_SheetA" ? KiteFixture.SheetBX : KiteFixture.SheetAX);
        // Compares with the other sheet itself rather than with null, so frames in between without
        // a tracked sheet do not end the wait early.
        Assert.True(Run(() => ReferenceEquals(_c.lastImageTarget, other), 120), "the other sheet never counted");
        Assert.False(first.Object.ActiveSelf);
        Assert.True(other.Object.ActiveSelf);
        // The warp is taken afresh from the sheet now tracked.
        Assert.Same(other.Transform, _c.quadWarp.Transform.Parent.Parent.Parent);
    }

    [Fact]
    public void Each_replacement_takes_the_next_kite_in_turn_so_with_three_kites_the_fourth_replaces_kite_0()
    {
        Start(kitesTotal: 3);
        Assert.True(Run(() => _c.IsReady && _c.kites.Count == 3));
        var worn = new List<(int kite, Texture2D picture)>();
        for (var save = 0; save < 4; save++)
        {
            var picture = new Texture2D(4, 4) { Name = "user kite " + save };
            // The replacement takes its picture from this field, so it has to be set before the
            // task starts.
            _c.lastUserKiteTexture = picture;
            // Read before the task starts, because a replacement moves this index on to the next
            // kite.
            var index = _c.customKiteIndex;
            var kite = _c.kites[index];
            var selectedBefore = _c.kiteEditIndex;
            var handle = _c.StartTask(_c.KiteReplace(kite, 5f));
            // No engine step lies between starting the task and this check, so the kite must be
            // selected in the task's first synchronous stretch.
            Assert.True(index == _c.kiteEditIndex, $"save {save}: selected {_c.kiteEditIndex}, before {selectedBefore}, replacing {index}");

            // Gone at first, tiny and facing the camera, then rising to its string's length.
            _w.Engine.Step();
            Assert.False(kite.goParent.ActiveSelf);
            Assert.True(kite.isStatic);
            Assert.False(kite.cloth.Enabled);
            Assert.False(kite.enableString);
            Assert.Equal(index, _c.kiteEditIndex);
            Seconds(1f);
            Assert.True(kite.goParent.ActiveSelf);
            Assert.InRange(kite.goParent.Transform.LocalScale.x, 0f, 0.0501f);
            // After one second the kite is visible but still held at 0.75; by 3.5 s the distance
            // must have grown towards the string length.
            Assert.Equal(0.75f, _c.kiteSpawningDistance);
            Seconds(2.5f);
            Assert.True(kite.enableString);
            Assert.InRange(_c.kiteSpawningDistance, 0.76f, _c.realKiteStringLength);
            // 1 + 2.5 + 1.6 = 5.1 s, just past the 5 s given to KiteReplace, so the task must have
            // ended and handed the kite back to the cloth simulation.
            Seconds(1.6f);
            Assert.False(handle.IsRunning);
            Assert.False(kite.isStatic);
            Assert.True(kite.cloth.Enabled);
            Assert.Equal(Vector3.One * _c.config.kiteSize, kite.goParent.Transform.LocalScale);
            var p = kite.goParent.Transform.Position;
            Assert.True(float.IsFinite(p.x) && float.IsFinite(p.y) && float.IsFinite(p.z));
            worn.Add((index, picture));
            Assert.Same(picture, kite.goFace.GetComponent<SkinnedMeshRenderer>().Material.MainTexture);
        }
        Assert.Equal(new[] { 0, 1, 2, 0 }, worn.Select(w => w.kite));
        // Four saves over three kites leave the turn at 4 mod 3 = 1. Kite 0 therefore wears the
        // picture of save 3, while kite 1 keeps that of save 1.
        Assert.Equal(1, _c.customKiteIndex);
        Assert.Same(worn[3].picture, _c.kites[0].goFace.GetComponent<SkinnedMeshRenderer>().Material.MainTexture);
        Assert.Same(worn[1].picture, _c.kites[1].goFace.GetComponent<SkinnedMeshRenderer>().Material.MainTexture);
    }

    [Fact]
    public void A_save_without_a_tracked_sheet_ends_cleanly_and_changes_no_kite()
    {
        // Nothing to rectify: the save gives up as it would on a full disk (that case, with pixels, is in KiteUserKiteTests).
        Start();
        Assert.True(Run(() => _c.IsReady && _c.kites.Count == 3));
        // ToList takes a snapshot. A lazy query would run again at the comparison and set the
        // kites against themselves.
        var before = _c.kites.Select(k => k.goFace.GetComponent<SkinnedMeshRenderer>().Material.MainTexture).ToList();
        var assets = _c.imageAssets.Count;
        _c.SaveUserKite();
        _c.SaveUserKite(); // a second press before the first has begun is ignored
        Seconds(0.2f);
        Assert.False(_c.isImportingCustomKite);
        Assert.Null(_c.lastUserKiteTexture);
        Assert.Equal(assets, _c.imageAssets.Count);
        Assert.Equal(before, _c.kites.Select(k => k.goFace.GetComponent<SkinnedMeshRenderer>().Material.MainTexture));
        Assert.All(_c.kites, k => Assert.False(k.isStatic));
        // Exactly one error for two presses shows that the second did not start a save of its own.
        Assert.Single(_w.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("KiteController :: the user kite cannot be saved", StringComparison.Ordinal));
        // The scene runs on: the flock still flies.
        Seconds(0.5f);
        Assert.True(float.IsFinite(_c.kites[0].goParent.Transform.LocalPosition.y));
    }

    [Theory]
    [InlineData(false, null)]          // no file
    [InlineData(true, "")]             // an empty file
    [InlineData(true, "{ not json")]
    public void Without_a_usable_configuration_the_scene_starts_with_the_defaults(bool write, string text)
    {
        // The null of the first case becomes an empty text, since null is what Start passes on
        // when a test wants the fixture's own configuration; that file is then deleted.
        Start(configText: text ?? "", writeConfig: write);
        Assert.True(Run(() => _c.IsReady), "never ready");
        Assert.Equal(10, _c.config.kitesTotal);
        Assert.NotNull(_c.config.assets);
        Assert.Single(_c.imageAssets); // the watermark alone
        Run(() => _c.kites.Count == 10, 5);
        Assert.Equal(10, _c.kites.Count);
        // Warning or anything more severe will do, as long as the message names the file
        // concerned.
        Assert.Contains(_w.Logs, l => l.Level >= LogLevel.Warning && l.Message.Contains(_c.configPath));
    }

    [Theory]
    [InlineData(100000, KiteController.MaxKites)]
    [InlineData(-3, 0)]
    public void A_flock_size_outside_what_the_frame_can_carry_is_brought_within_it_with_a_warning(int asked, int flown)
    {
        var path = Path.Combine(Path.GetTempPath(), $"kite-config-{Guid.NewGuid():N}.json");
        try
        {
            // With two dollar signs only doubled braces interpolate, so the single ones stay as
            // JSON: -3 gives {"kitesTotal":-3}.
            File.WriteAllText(path, $$"""{"kitesTotal":{{asked}}}""");
            var config = KiteController.LoadConfig(path, null);
            Assert.Equal(flown, config.kitesTotal);
        }
        finally { File.Delete(path); }
    }

    [Theory]
    [InlineData("no-image-tracking", ARStartup.ErrorUnsupported, false)]
    [InlineData("unsupported", ARStartup.ErrorUnsupported, true)]
    [InlineData("needs-install-decline", ARStartup.ErrorInstall, true)]
    public void Devices_that_cannot_track_sheets_or_run_AR_say_so_once(string profile, string error, bool arFails)
    {
        Start(profile);
        // Waiting for files too: the watermark is read in the background.
        Run(() => _c.FrameWorkReady() && _c.kites.Count > 0, 120);
        Seconds(0.5f);
        var errors = _w.Payloads("LMHostBridgeSceneError").ToList();
        if (!arFails)
        {
            // The flock still flies without image tracking.
            Assert.Equal(new[] { KiteController.ImageTrackingUnsupported }, errors);
            Assert.True(_c.IsReady);
            Assert.Equal(3, _c.kites.Count);
            return;
        }
        Assert.Contains(error, errors);
        // Other errors may be reported beside it, but this one must not repeat from frame to
        // frame.
        Assert.Equal(1, errors.Count(e => e == error));
        Assert.False(_c.IsReady);
        Assert.Empty(_c.kites); // the frame work never runs
    }

    [Fact]
    public void Horizontal_planes_join_the_list_and_leaving_the_scene_lets_go_of_them()
    {
        Start();
        Assert.True(Run(() => _c.IsReady));
        _device.SetPose(new Vector3(0, 1.4f, -1f), new Vector3(60, 0, 0)); // the floor
        Assert.True(Run(() => _c.arHorizontalPlanes.Count > 0, 300), "no floor plane");
        Assert.All(_c.arHorizontalPlanes, p => Assert.True(p.Alignment is PlaneAlignment.HorizontalUp or PlaneAlignment.HorizontalDown));
        // Keeps hold of the old controller, whose lists are inspected after its scene has been
        // replaced.
        var c = _c;
        _w.LoadScene("{\"sceneName\":\"EmptyScene\"}");
        _w.Engine.Steps(3);
        Assert.Empty(c.arHorizontalPlanes);
        Assert.Empty(c.kites);
    }

    [Fact]
    public void The_debug_overlay_edits_the_flock_and_Save_writes_the_configuration_back()
    {
        Start(debug: true);
        var gui = DebugGui.For(_w.Engine);
        _w.Engine.OverlayPass = gui;
        Assert.True(Run(() => _c.IsReady && _c.kites.Count == 3));
        // Looks the button up in the last drawn pass, holds the finger down for one frame, then
        // lifts it and runs two more, so that press and release fall in separate frames and the
        // result is drawn before the next lookup.
        void Tap(string label)
        {
            var button = gui.FindControl(label, GuiControlKind.Button);
            Assert.True(button.HasValue, $"no button '{label}'");
            _w.Input.FingerDown(0, gui.ToTouchPosition(button.Value.Rect.center));
            _w.Engine.Step();
            _w.Input.FingerUp(0);
            _w.Engine.Steps(2);
        }
        // 3 % of 1560 is 46.8, cut to 46.
        Assert.Equal(new Rect(0, 46, 100, 44), gui.FindControl("Unload")!.Value.Rect); // 3 % of 1560
        Assert.Equal(new Rect(620, 46, 100, 44), gui.FindControl("Show")!.Value.Rect);
        Tap("Show");
        var labels = gui.LastPassControls.Where(c => c.Kind == GuiControlKind.Label).Select(c => c.Text).ToList();
        Assert.Equal(new[] { "kitesTotal: 3", "kiteGroupOffsetZ: 0.5", "kiteSize: 1", "kiteSpread: 2", "kiteHeightMin: 0", "kiteHeightMax: 1", "kiteNoiseMin: 0", "kiteNoiseMax: 2", "kiteStringCurve: 0.3" }, labels);
        Assert.Equal(9, gui.LastPassControls.Count(c => c.Kind == GuiControlKind.Slider));
        Assert.False(gui.FindControl("Save")!.Value.Rect.Overlaps(gui.FindControl("Hide")!.Value.Rect));

        // The sliders' extremes: the flock rebuilds with no NaN anywhere.
        _c.config.kitesTotal = 30;
        _c.config.kiteSpread = 100;
        _w.Engine.Steps(30);
        Assert.Equal(30, _c.kites.Count);
        Assert.All(_c.kites, k => Assert.True(float.IsFinite(k.goParent.Transform.Position.Magnitude)));
        // An empty flock must also clear the selection, or the index would point at a kite that is
        // gone.
        _c.config.kitesTotal = 0;
        _w.Engine.Step();
        Assert.Empty(_c.kites);
        Assert.Equal(-1, _c.kiteEditIndex);

        _c.config.kitesTotal = 7;
        Tap("Save");
        var saved = KiteController.LoadConfig(_c.configPath, null);
        // The spread of 100 is still the one set above and debug comes from Start, so the file
        // holds the live values and not just the flock size.
        Assert.Equal((7, 100f, true), (saved.kitesTotal, saved.kiteSpread, saved.debug));
        // The entries as declared survive the save, including the missing picture and the unknown
        // type. Masks are absent because they are derived from their sheets when the scene loads.
        Assert.Equal(new[] { "Kite_A", "ImageTarget_SheetA", "Kite_B", "Kite_Missing", "ImageTarget_SheetB", "importer_panel", "ignored" }, saved.assets.Select(a => a.assetID));
        Assert.Contains("\n    \"kitesTotal\": 7", File.ReadAllText(_c.configPath)); // indented

        Tap("Unload");
        Assert.Equal("EmptyScene", _w.Engine.Scenes.ActiveScene.Name);
    }
}

/// <summary>The small rules of the importer, without a scene.</summary>
public class KiteImporterRulesTests
{
    [Theory]
    [InlineData(0.9f, false)]   // exactly 0.9: dropped
    [InlineData(0.91f, true)]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void A_mask_keeps_only_pixels_whose_red_exceeds_0_9(float red, bool keeps) =>
        Assert.Equal(keeps, KiteController.MaskKeeps(red));

    /// <summary>
    /// The longer side picks the edge to measure, and the other side follows from the proportions:
    /// for portrait, 600 × 0.30 / 0.36 = 500. Halves round to the even number, so 401.5 becomes
    /// 402. The 999 marks the edge that must not be used; if it were, the size would be visibly
    /// wrong.
    /// </summary>
    [Theory]
    // Landscape (2, 1) with handles 0 and 3 301 px apart: 150.5 rounds to even.
    [InlineData(2f, 1f, 301f, 999f, 301, 150)]
    [InlineData(2f, 1f, 303f, 999f, 303, 152)]  // 151.5 → 152
    // Portrait 5:6 uses the left edge (handle 0 to 1).
    [InlineData(0.30f, 0.36f, 999f, 600f, 500, 600)]
    // Square: the left edge too.
    [InlineData(1f, 1f, 999f, 401.5f, 402, 402)]
    public void The_user_kite_size_follows_the_sheet_proportions(float w, float h, float edge03, float edge01, int width, int height)
    {
        // Starting away from the origin makes the result depend on distances between handles, not
        // on their coordinates.
        var p0 = new Vector2(100, 100);
        var size = KiteController.UserKiteSize(new Vector2(w, h), p0, p0 + new Vector2(0, edge01), p0 + new Vector2(edge03, 0));
        Assert.Equal((width, height), size);
    }

    [Fact]
    public void The_mask_keeps_colours_and_sets_alpha_from_red_bytes()
    {
        using var engine = new EngineRuntime();
        var t = new Texture2D(4, 1);
        // Four RGBA pixels around the threshold: 229 / 255 is about 0.898 and drops, 230 / 255 is
        // about 0.902 and keeps. The third starts with alpha 0 and the last with 255, so the old
        // alpha is shown to have no say.
        t.SetPixels(4, 1, new byte[] { 229, 1, 2, 77, 230, 3, 4, 77, 232, 5, 6, 0, 0, 7, 8, 255 });
        var mask = KiteController.MaskFromRed(t);
        Assert.Equal(new byte[] { 229, 1, 2, 0, 230, 3, 4, 255, 232, 5, 6, 255, 0, 7, 8, 0 }, mask.Pixels);
    }
}
