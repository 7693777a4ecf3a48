using Lumaron.Content.Scenes;
using Lumaron.Module;
using Lumaron.Platform.AR;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.Avatar;

/// <summary>"VivixFace" headless on the small collection and rig, with the simulated front camera seeing the user's face.</summary>
public class VivixFaceControllerTests : IClassFixture<VivixFaceFiles>
{
    private readonly VivixFaceFiles _files;
    public VivixFaceControllerTests(VivixFaceFiles files) => _files = files;

    private const string Room = """
    {
      "surfaces": [ { "name": "floor", "kind": "floor", "size": [6, 6], "position": [0, 0, 0] } ],
      "face": { "position": [0, -0.02, 0.38], "euler": [0, 180, 0] }
    }
    """;

    private sealed record Face(ModuleWorld World, VivixFaceController C, SimEnvironment Room) : IDisposable
    {
        public void Steps(int n) => World.Engine.Steps(n);
        public Material FaceMaterial => C._faceTattooMaterial;
        public bool Shown(string trait) => C._meshes[trait].All(o => o.ActiveInHierarchy);
        public ARFace TrackedFace => C._faceManager.Trackables.FirstOrDefault();
        public void Dispose() => World.Dispose();
    }

    private Face Start(RuntimePlatform platform = RuntimePlatform.Android, string assetsRoot = null, int avatar = 0)
    {
        VivixFaceController controller = null;
        var w = new ModuleWorld(true, platform, ("VivixFace", scene =>
        {
            VivixFaceSetup.Build(scene);
            controller = scene.GetRootObjects().Select(o => o.GetComponent<VivixFaceController>()).First(c => c != null);
            controller._meshTraitNames = VivixFaceFiles.MeshTraits.ToList();
            controller._tattooTraitNames = VivixFaceFiles.TattooTraits.ToList();
        }));
        var room = SimEnvironment.Parse(Room, "room.json");
        SimulatedDevice.Install(w.Engine, room, DeviceProfile.Named("default"));
        w.LoadScene(Json.ToJson(new SceneParamsSerialized
        {
            sceneName = "VivixFace",
            assetsRoot = assetsRoot ?? _files.Dir,
            configJson = Json.ToJson(VivixFiles.Config()),
        }));
        VivixFiles.StepUntilReady(w);
        // The session starts after a short while, then the face is tracked and updated every frame.
        Assert.True(w.Engine.StepUntil(() => controller._faceManager.Trackables.Count > 0 && controller._lastFaceUpdateTime == Time.SinceStart, 600),
            "no face was tracked");
        if (avatar != 0) w.Message($$"""{"messageID":"vivix_pfp_id","valueInt":{{avatar}}}""");
        w.Engine.Steps(3);
        return new Face(w, controller, room);
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"expected {expected}, got {actual}");

    private static void Near(Color expected, Color actual) =>
        Assert.True(MathF.Abs(expected.r - actual.r) + MathF.Abs(expected.g - actual.g) + MathF.Abs(expected.b - actual.b) + MathF.Abs(expected.a - actual.a) < 1e-4f,
            $"expected {expected}, got {actual}");

    [Fact]
    public void TheNumberPadTypesAtMostFourDigits_AndBackspaceTakesThemBack()
    {
        using var s = Start();
        var c = s.C;
        var typed = new List<int>();
        foreach (var d in new[] { 1, 2, 3, 4, 5 }) { c.AddDigit(d); typed.Add(c._vivixNoGui); }
        Assert.Equal(new[] { 1, 12, 123, 1234, 1234 }, typed);
        var back = new List<int>();
        for (var i = 0; i < 5; i++) { c.Backspace(); back.Add(c._vivixNoGui); }
        Assert.Equal(new[] { 123, 12, 1, 0, 0 }, back);
        c.AddDigit(0);
        Assert.Equal(0, c._vivixNoGui);      // "00" is still 0
        c.AddDigit(4); c.AddDigit(2);
        Assert.Equal(42, c._vivixNoGui);

        // A number the host sent with five digits takes no more; Backspace still shortens it.
        s.World.Message("""{"messageID":"vivix_pfp_id","valueInt":12000}""");
        s.Steps(1);
        c.AddDigit(7);
        Assert.Equal(12000, c._vivixNoGui);
        c.Backspace();
        Assert.Equal(1200, c._vivixNoGui);

        // The pad's keys call them: the chosen number reaches the avatar on the next frame.
        c._vivixNoGui = 0;
        var keys = s.World.Engine.Scenes.FindAll<Button>().ToDictionary(b => b.Object.Name);
        keys["Key 4"].Click();
        keys["Key 2"].Click();
        s.Steps(1);
        Assert.Equal(42, c._lastVivixID);
        Assert.Equal(1, s.C._vivixBase.avatar.vivixIndex);
        keys["Key Del"].Click();
        Assert.Equal(4, c._vivixNoGui);
    }

    [Fact]
    public void TwoTapsWithinOneSecondShowTheFlatAvatar_TapsFurtherApartDoNot()
    {
        foreach (var (gapFrames, shown) in new[] { (72, false), (48, true) })   // 1.2 s and 0.8 s at 60 frames a second
        {
            using var s = Start();
            var container = s.C._vivixContainer;
            Assert.False(container.ActiveSelf);
            void Tap()
            {
                s.World.Input.FingerDown(0, new Vector2(200, 900));
                s.Steps(1);
                s.World.Input.FingerUp(0);
                s.Steps(1);
            }
            Tap();
            Assert.False(container.ActiveSelf);   // one tap is not a double tap
            s.Steps(gapFrames - 2);
            Tap();
            Assert.Equal(shown, container.ActiveSelf);
            if (shown)
            {
                // The flat avatar: one quad per layer of the default avatar, under the container.
                Assert.Single(s.C._planes);
                Assert.Same(container.Transform, s.C._planes[0].Transform.Parent);
                // Drawn as the floor scene draws its layers: with the layer shader's variant for its sheet and mask.
                var uvVars = s.C._vivixBase.avatar.layers[0].materialParams._InstanceUVVars;
                Assert.Equal(VivixController.LayerShaderVariantFor("Lumaron/VivixLayer", uvVars),
                    s.C._planes[0].GetComponentInChildren<MeshRenderer>().Material.ShaderName);
            }
        }
    }

    [Fact]
    public void TypingOnTheNumberPadIsNotADoubleTap()
    {
        using var s = Start();
        UiEventSystem.Install(s.World.Engine);
        var keys = s.World.Engine.Scenes.FindAll<Button>().ToDictionary(b => b.Object.Name);
        foreach (var key in new[] { "Key 4", "Key 2" })
        {
            s.World.Input.FingerDown(0, keys[key].GetComponent<RawImage>().GetScreenRect().center);
            s.Steps(1);
            s.World.Input.FingerUp(0);
            s.Steps(10);
        }
        Assert.Equal(42, s.C._vivixNoGui);              // the keys were pressed, a fifth of a second apart
        Assert.False(s.C._vivixContainer.ActiveSelf);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, 468 + 143)]
    [InlineData(RuntimePlatform.IPhonePlayer, 1220 + 253)]
    public void TheRigFollowsTheFace_IsParkedAfterATenthOfASecondWithoutIt_AndComesBackWithIt(RuntimePlatform platform, int foreheadVertices)
    {
        using var s = Start(platform);
        var rig = s.C._arFaceRoot.Transform;
        var face = s.TrackedFace;
        Assert.NotNull(face);
        Near(face.Transform.Position, rig.Position);
        Assert.True(Quaternion.Angle(face.Transform.Rotation, rig.Rotation) < 0.01f);
        Assert.Equal(1f, s.FaceMaterial.GetFloat("_Alpha"));
        // The face is drawn through the forehead band and the face mesh as one, with the tattoo material.
        var holder = face.Object.Transform.Children.Single(t => t.Object.Name == "Forehead").Object;
        Assert.Equal(foreheadVertices, holder.GetComponent<MeshFilter>().SharedMesh.VertexCount);
        Assert.Same(s.FaceMaterial, holder.GetComponent<MeshRenderer>().SharedMaterial);

        // Turned 40° the face is still tracked, and the rig turns with it.
        s.Room.MoveFace(new Pose(new Vector3(0, -0.02f, 0.38f), Quaternion.Euler(0, 140, 0)));
        s.Steps(2);
        Near(s.TrackedFace.Transform.Position, rig.Position);
        Assert.True(Quaternion.Angle(s.TrackedFace.Transform.Rotation, rig.Rotation) < 0.01f);

        s.Room.SetFaceInView(false);
        s.Steps(5);                          // about 0.08 s without an update: still on the face
        Assert.True(rig.Position.Magnitude < 5f);
        Assert.Equal(1f, s.FaceMaterial.GetFloat("_Alpha"));
        s.Steps(4);
        Near(VivixFaceController.ParkedPosition, rig.Position);
        Assert.Equal(0f, s.FaceMaterial.GetFloat("_Alpha"));

        s.Room.SetFaceInView(true);
        Assert.True(s.World.Engine.StepUntil(() => s.TrackedFace?.Transform is { } t && (t.Position - rig.Position).Magnitude < 1e-4f, 10),
            "the rig returns to the face");
        Assert.Equal(1f, s.FaceMaterial.GetFloat("_Alpha"));
    }

    [Fact]
    public void OnlyTheAvatarsTraitGroupsAreShown_LinesInTheTraitColours_AnimatedPartsFedFromItsLayers()
    {
        using var s = Start();
        var c = s.C;
        var hdr = c._HDRBrightness;
        // Every listed trait that has a group in the rig is found; "Halo Ring Group" by its name without spaces.
        Assert.Equal(new[] { "Aura", "HaloRing", "Hat" }, c._meshes.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal("Halo Ring Group", c._meshes["HaloRing"].Single().Name);
        Assert.Contains(s.World.Logs, e => e.Level == LogLevel.Error && e.Message == "Cound not find meshes Wings in bundle");
        Assert.NotNull(c._backgroundGridMaterial);
        Assert.Equal("FrameLines", c._frameMaterial.Name);
        Assert.StartsWith("BackAnimation", c._backAnimationMaterial.Name);   // its own instance

        // The default avatar wears none of them; its frame pulses from red to blue once a second.
        Assert.All(c._meshes.Keys, k => Assert.False(s.Shown(k)));
        Assert.True(c._arFaceRoot.Transform.Find("Unlisted").Object.ActiveSelf);   // not a trait group: left as it is
        for (var i = 0; i < 4; i++)
        {
            s.Steps(7);
            var t = Time.SinceStart;
            var p = 0.5f * MathF.Sin(2f * MathF.PI * t) + 0.5f;
            Near(new Color((1 - p) * 0.8f, 0, p, 1), c._frameMaterial.GetColor("_Color"));
            Near(new Color((1 - p) * 0.8f, 0, p, 1), s.FaceMaterial.GetColor("_Rim"));
        }
        Near(Color.Red, c._backgroundGridMaterial.GetColor("_Color"));
        Near(Color.Black, c._backAnimationMaterial.GetColor("_InstanceColor"));

        // Avatar 42 wears Hat (green), Aura (yellow, animated) and Halo Ring (red, animated).
        s.World.Message("""{"messageID":"vivix_pfp_id","valueInt":42}""");
        s.Steps(1);
        Assert.True(s.Shown("Hat") && s.Shown("Aura") && s.Shown("HaloRing"));
        Material M(string group, string part) =>
            c._meshes[group].Single().Transform.Find(part).Object.GetComponent<MeshRenderer>().Material;
        Near(new Color(0, 1, 0, 1) * hdr, M("Hat", "Hat_Line").GetColor("_Color"));
        Near(new Color(1, 1, 0, 1) * hdr, M("Aura", "Aura_Line").GetColor("_Color"));
        Near(new Color(1, 0, 0, 1) * hdr, M("HaloRing", "HaloRing_Line").GetColor("_Color"));
        Assert.False(M("Hat", "Hat_Shell").HasProperty("_Color"));
        Near(new Color(0, 0, 1, 1) * hdr, c._backgroundGridMaterial.GetColor("_Color"));   // the first background's colour, 255
        Near(Color.Blue, c._frameMaterial.GetColor("_Color"));
        Near(Color.Blue, s.FaceMaterial.GetColor("_Rim"));
        // An animated part shows its trait's animated layer of this frame; the back plane the second background's.
        var layers = c._vivixBase.avatar.layers;
        var halo = layers.First(l => l.traitName == "Halo Ring" && l.animName == "Sparkle").materialParams;
        Assert.Equal(halo._InstanceUVSrc, M("HaloRing", "HaloRing_Anim").GetVector("_InstanceUVSrc"));
        var aura = layers.First(l => l.traitName == "Aura" && l.animName == "Sparkle").materialParams;
        Assert.Equal(aura._InstanceUVVars, M("Aura", "Aura_Anim").GetVector("_InstanceUVVars"));
        // Each animated part draws with the layer shader's variant for its own sheet and mask.
        foreach (var (group, part, p) in new[] { ("HaloRing", "HaloRing_Anim", halo), ("Aura", "Aura_Anim", aura) })
            Assert.Equal(VivixController.LayerShaderVariantFor("Lumaron/VivixLayer", p._InstanceUVVars), M(group, part).ShaderName);
        Assert.False(M("Aura", "Aura_Line").HasProperty("_InstanceUVSrc"));
        // The fixture's animation sheets have no pictures: like the flat avatar's layers, the animated parts draw nothing.
        MeshRenderer R(string group, string part) => c._meshes[group].Single().Transform.Find(part).Object.GetComponent<MeshRenderer>();
        Assert.False(R("Aura", "Aura_Anim").Enabled);
        Assert.True(R("Aura", "Aura_Line").Enabled);

        // Avatar 100 wears Aura and Hat only, in its own colours.
        s.World.Message("""{"messageID":"vivix_pfp_id","valueInt":100}""");
        s.Steps(1);
        Assert.True(s.Shown("Hat") && s.Shown("Aura"));
        Assert.False(s.Shown("HaloRing"));
        Near(VivixBase.ToColor(13421772) * hdr, M("Hat", "Hat_Line").GetColor("_Color"));

        // Avatar 1 has a second background that is not the grid: it animates the back plane, brighter.
        s.World.Message("""{"messageID":"vivix_pfp_id","valueInt":1}""");
        s.Steps(1);
        Assert.All(c._meshes.Keys, k => Assert.False(s.Shown(k)));
        var rays = layers.First(l => l.animName == "BG_Rays").materialParams;
        Near(rays._InstanceColor * hdr, c._backAnimationMaterial.GetColor("_InstanceColor"));
        Assert.Equal(rays._InstanceUVSrc, c._backAnimationMaterial.GetVector("_InstanceUVSrc"));
        Assert.Equal(VivixController.LayerShaderVariantFor("Lumaron/VivixLayer", rays._InstanceUVVars), c._backAnimationMaterial.ShaderName);

        // Back to the default avatar: every group hidden again.
        s.World.Message("""{"messageID":"vivix_pfp_id","valueInt":0}""");
        s.Steps(1);
        Assert.All(c._meshes.Keys, k => Assert.False(s.Shown(k)));
    }

    [Fact]
    public void TheBackPlaneShowsOnlyTheCurrentAvatarsBackLayer_NoneForAnAvatarWithout_NoneForTheDefault()
    {
        // Files of their own, with the animation sheets' pictures, so that a back layer can draw.
        using var files = new VivixFaceFiles();
        for (var f = 0; f < 16; f++)
            File.WriteAllBytes(Path.Combine(files.Dir, $"anim{f}.png"), ImageCodec.EncodePng(4, 4, Enumerable.Repeat((byte)255, 64).ToArray()));
        using var s = Start(assetsRoot: files.Dir);
        var c = s.C;
        var plane = c._arFaceRoot.Transform.Find("BackAnimation").Object.GetComponent<MeshRenderer>();
        Assert.Same(c._backAnimationMaterial, plane.Material);
        Assert.False(plane.Enabled);   // the default avatar has no back layer

        // 1 and 8 have a back layer (rays), 42 and 100 only the grid; 0 is the default avatar.
        foreach (var (number, drawn) in new[] { (1, true), (42, false), (8, true), (0, false), (1, true), (100, false) })
        {
            s.World.Message($$"""{"messageID":"vivix_pfp_id","valueInt":{{number}}}""");
            s.Steps(2);
            Assert.True(drawn == plane.Enabled, $"avatar {number}: back plane {(plane.Enabled ? "drawn" : "hidden")}");
            if (!drawn) continue;
            var rays = c._vivixBase.avatar.layers.Single(l => l.traitName == VivixBase.BackgroundTrait && l.animName == "BG_Rays").materialParams;
            Near(rays._InstanceColor * c._HDRBrightness, c._backAnimationMaterial.GetColor("_InstanceColor"));
            Assert.Same(rays._AnimTex, c._backAnimationMaterial.GetTexture("_AnimTex"));
        }
    }

    [Fact]
    public void ATattooTraitPaintsItsSheetFrameOnTheFace_OneMissingFromTheSheetIsLoggedOnceAndNotShown()
    {
        using var s = Start(avatar: 7);
        var m = s.FaceMaterial;
        Assert.Equal("Cheek Stars", s.C._tattooTrait);
        Assert.Equal(1f, m.GetFloat("_TattooAmount"));
        Near(new Color(0, 1, 1, 1), m.GetColor("_InstanceColor"));
        Assert.Equal(new Vector4(0.5f, 0f, 0.75f, 0.125f), m.GetVector("_InstanceUVSrc"));
        Assert.Equal(new Vector4(0.05f, 0.2f, 0.55f, 0.7f), m.GetVector("_InstanceUVDst"));
        Assert.Equal(new Vector4(0f, 1f, 0f, 0f), m.GetVector("_InstanceUVVars"));
        Assert.True(s.Shown("Hat"));   // the avatar's other trait still has its 3D form

        s.World.Message("""{"messageID":"vivix_pfp_id","valueInt":8}""");
        s.Steps(5);
        Assert.Equal("", s.C._tattooTrait);
        Assert.Equal(0f, m.GetFloat("_TattooAmount"));
        Assert.Single(s.World.Logs, e => e.Level == LogLevel.Error && e.Message == "Cound't find sheet info forTear Drop");

        // Without a tattoo the face draws with the variant that leaves it out.
        foreach (var (number, amount) in new[] { (7, 1f), (42, 0f), (7, 1f), (0, 0f) })
        {
            s.World.Message($$"""{"messageID":"vivix_pfp_id","valueInt":{{number}}}""");
            s.Steps(1);
            Assert.Equal(amount, m.GetFloat("_TattooAmount"));
            Assert.Equal(amount > 0f ? "Lumaron/VivixFaceTattoo" : "Lumaron/VivixFaceTattoo#NO_TATTOO", m.ShaderName);
        }
    }

    [Fact]
    public void TheHumanStencilAndDisplayMatrixReachTheBackgroundMaterials_TheHostSetsBloomAndBackground()
    {
        using var s = Start();
        var c = s.C;
        var stencil = c._occlusion.HumanStencilTexture;
        Assert.NotNull(stencil);
        foreach (var material in new[] { c._backgroundGridMaterial, c._frameMaterial, c._backAnimationMaterial })
        {
            Assert.Same(stencil, material.GetTexture("_HumanStencilCustom"));
            Assert.True(material.HasProperty("_HostDisplayMatrix"));
        }
        Assert.Equal(0.5f, c._cameraBackgroundMaterial.GetFloat("_BackgroundIntensity"));
        Assert.Equal(0.7f, c._bloom.Intensity, 5);

        s.World.Message("""{"messageID":"vivix_lighting_value","valueFloat":0.25}""");
        s.World.Message("""{"messageID":"vivix_background_value","valueFloat":0.9}""");
        s.Steps(1);
        Assert.Equal(0.25f, c._bloom.Intensity, 5);
        Assert.Equal(0.9f, c._cameraBackgroundMaterial.GetFloat("_BackgroundIntensity"), 5);

        // Without the occlusion manager there is no stencil, and the materials lose it.
        c._occlusion.Enabled = false;
        s.Steps(1);
        Assert.Null(c._backgroundGridMaterial.GetTexture("_HumanStencilCustom"));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "android")]
    [InlineData(RuntimePlatform.LinuxEditor, "")]
    public void WithoutARigForThePlatformTheSceneStartsAndSaysSo(RuntimePlatform platform, string folder)
    {
        using var noRig = VivixFaceFiles.WithoutRig();
        using var s = Start(platform, noRig.Dir, avatar: 7);
        var address = "file://" + Path.Combine(noRig.Dir, "bundle", folder, "face");
        Assert.Equal(address, s.C.bundlePath);
        Assert.Contains(s.World.Logs, e => e.Level == LogLevel.Error && e.Message.StartsWith(VivixFaceController.BundleLoadFailed + address, StringComparison.Ordinal));
        Assert.Contains(s.World.Logs, e => e.Level == LogLevel.Warning && e.Message.Contains($"no face rig for the platform folder \"{folder}\""));
        Assert.False(s.C._bBundleLoaded);
        Assert.Null(s.C._arFaceRoot);
        // The rest of the scene runs: the avatar is chosen and the tattoo is painted.
        Assert.Equal(1f, s.FaceMaterial.GetFloat("_TattooAmount"));
        Assert.Equal(0, s.World.Count("LMHostBridgeSceneError"));
    }

    [Fact]
    public void LeavingTheSceneReleasesWhatItMade()
    {
        using var w = new ModuleWorld(true, RuntimePlatform.IPhonePlayer, ("VivixFace", VivixFaceSetup.Build));
        SimulatedDevice.Install(w.Engine, SimEnvironment.Parse(Room, "room.json"), DeviceProfile.Named("default"));
        // The engine's shared quad mesh is made on first use and lives with the engine: counted from after the first visit.
        IReadOnlyDictionary<string, int> before = null;
        for (var round = 0; round < 3; round++)
        {
            w.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = "VivixFace", assetsRoot = _files.Dir, configJson = Json.ToJson(VivixFiles.Config()) }));
            for (var i = 0; i < 600 && w.Count("LMHostBridgeSceneReady") == round; i++)
            {
                Assert.True(FileRequest.WaitForBackground(w.Engine, TimeSpan.FromSeconds(30)));
                w.Engine.Step();
            }
            Assert.Equal(round + 1, w.Count("LMHostBridgeSceneReady"));
            w.Message("""{"messageID":"vivix_pfp_id","valueInt":42}""");
            w.Engine.Steps(20);
            w.LoadScene("""{"sceneName":"EmptyScene"}""");
            w.Engine.Steps(3);
            before ??= w.Engine.Resources.Snapshot();
        }
        var after = w.Engine.Resources.Snapshot();
        foreach (var kind in before.Keys.Union(after.Keys))
            Assert.True(before.GetValueOrDefault(kind) == after.GetValueOrDefault(kind), $"{kind}: {before.GetValueOrDefault(kind)} before, {after.GetValueOrDefault(kind)} after");
    }
}
