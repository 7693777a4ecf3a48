/*
 * Exercises the lighting controller at two levels: the tone test sets values on a bare instance,
 * while the other two tests bring up a whole simulated floor scene through Ready and steer it with
 * host messages. In those two a message is sent, an engine step lets it take effect, and the
 * controller's fields and the values on its materials are then read. The fixture's files are
 * shared by the class, so the test that needs other content works on a temporary copy and deletes
 * it at the end.
 */
using Lumaron.Content.Scenes;
using Lumaron.Module;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.Avatar;

/// <summary>The floor scene's lights and tone controls, headless.</summary>
public class VivixLightingTests : IClassFixture<VivixFiles>
{
    private readonly VivixFiles _files;
    public VivixLightingTests(VivixFiles files) => _files = files;

    /// <summary>The fixture's files, with a collection whose first avatar has two animated colours and nothing counted.</summary>
    private string TwoAnimatedColours()
    {
        var dir = Directory.CreateTempSubdirectory("lumaron-vivix-light").FullName;
        foreach (var f in Directory.GetFiles(_files.Dir)) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
        // The colours are decimal RGB: 16711680 is 0xFF0000 (red), 65280 is 0x00FF00 (green) and
        // 255 is 0x0000FF (blue). The test below expects the two traits as lights and the BG_Grid
        // colour on the plane.
        File.WriteAllText(Path.Combine(dir, "vivix.json"), """
        { "vivix": [ { "objkt": { "index": 0 }, "bg": [ { "name": "BG_Grid", "color": 255 } ],
          "traits": [ { "name": "Aura", "color": 16711680, "animName": "Sparkle" }, { "name": "Glow", "color": 65280, "animName": "Sparkle" } ] } ] }
        """);
        File.WriteAllText(Path.Combine(dir, "vivix-files-traits.json"), """
        { "traits": [ { "name": "Aura", "mask": "aura_mask" }, { "name": "Glow" } ] }
        """);
        return dir;
    }

    /// <summary>
    /// Installs the simulated room before the scene is loaded, then steps until the avatar scene is
    /// ready, so the cast at the end finds a bound controller. The caller owns the returned world
    /// and has to dispose it.
    /// </summary>
    private static (ModuleWorld w, VivixController c) Ready(string assets)
    {
        var w = new ModuleWorld(true, RuntimePlatform.Android, ("Vivix", VivixSetup.Build));
        SimulatedDevice.Install(w.Engine, SimEnvironment.Parse("""{ "surfaces": [ { "name": "floor", "kind": "floor", "size": [20, 20], "position": [0, 0, 0], "detectable": false } ] }""", "room.json"), DeviceProfile.Named("default"));
        w.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = "Vivix", assetsRoot = assets, configJson = Json.ToJson(VivixFiles.Config()) }));
        VivixFiles.StepUntilReady(w);
        w.Engine.Step();
        return (w, (VivixController)w.Bridge.currentController);
    }

    [Fact]
    public void ToneControls_FollowTheirValues()
    {
        var l = new VivixLightingController();
        // Contrast and saturation are expected at 1 - set / 2, so 1.7 gives 1 - 0.85 = 0.15. The
        // stored brightness keeps the 1.7, but reading BackgroundValue back stops at 1.
        var cases = new (float set, float contrast, float read)[] { (0f, 1f, 0f), (1f, 0.5f, 1f), (1.7f, 0.15f, 1f), (0.5f, 0.75f, 0.5f) };
        foreach (var (set, contrast, read) in cases)
        {
            l.BackgroundValue = set;
            Assert.Equal(contrast, l._contrast, 5);
            Assert.Equal(contrast, l._saturation, 5);
            Assert.Equal(set, l._backgroundBrightness, 5);
            Assert.Equal(read, l.BackgroundValue, 5);
        }
        l.LightingValue = 0.25f;
        Assert.Equal((0.375f, 0.75f), (l._gain, l._bloomIntensity));
    }

    [Fact]
    public void TwoAnimatedColours_GiveTwoLights_WithPhasesTwoAndOne()
    {
        var dir = TwoAnimatedColours();
        try
        {
            var (w, c) = Ready(dir);
            using (w)
            {
                var l = c._lightingController;
                w.Message("""{"messageID":"vivix_pfp_id","valueInt":1}""");
                w.Engine.Step();
                Assert.Equal(new[] { VivixBase.ToColor(0xFF0000), VivixBase.ToColor(0x00FF00) }, l._lights.Select(x => x.Color));
                Assert.All(l._lights, x => Assert.Equal("Sparkle", x.Animation));
                Assert.Equal(VivixBase.ToColor(255), l._planeColor);

                // The phase multiplies the angle: at this moment light 0, with phase 2, stands at
                // pi/2 and has radius 0.5 + 0.1 * 1 = 0.6, while light 1, with phase 1, stands at
                // pi/4 and has about 0.571.
                l.AnimateLights(0, 3.2f);
                Assert.Equal(0.6f, l._lights[0].Radius, 5);
                Assert.Equal(0.5f + 0.1f * MathF.Sin(MathF.PI / 4), l._lights[1].Radius, 5);
                Assert.All(l._lights, x => Assert.True(MathF.Abs(x.Position.x) <= l._animAmplitude / 2 && x.Position != Vector3.Zero));

                // The lights reach the four materials, scaled by ten times the avatar's scale.
                c.vivixContainer.Transform.LocalScale = Vector3.One * 0.2f;
                // The expected colour below has no flicker term, so flicker is set to zero before
                // the step that writes the materials.
                l._flicker = 0f;
                w.Engine.Step();
                // The factor 2 is ten times the container scale of 0.2 set above.
                var expected = 2f * VivixBase.ToColor(0x00FF00) * l._sphereBrightness;
                foreach (var m in new[] { l._androidBackgroundMaterial, l._iOSBackgroundMaterial, l._environmentMaterial, l._planeMaterial })
                {
                    Assert.Equal(new Vector4(expected.r, expected.g, expected.b, expected.a), m.GetVector("_sphereLight1Color"));
                    Assert.Equal(l._lights[1].Radius, m.GetVector("_sphereLight1").w, 5);
                    // With two lights the third slot must be written as zero, or a light of an
                    // earlier avatar would go on shining there.
                    Assert.Equal(Vector4.Zero, m.GetVector("_sphereLight2Color"));
                    Assert.Equal(c.vivixContainer.Transform.WorldToLocalMatrix, m.GetMatrix("_VivixTransform"));
                    var p = c.cameraMain.ProjectionMatrix;
                    Assert.Equal(new Vector4(p.m02, p.m12, 1 / p.m00, 1 / p.m11), m.GetVector("_RayParams"));
                }
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheDefaultAvatarsLights_AppearOnlyWhenItIsSelectedAgain_AndBackgroundIntensityFallsToZeroAtGainTwo()
    {
        var (w, c) = Ready(_files.Dir);
        using (w)
        {
            var l = c._lightingController;
            Assert.Equal(-1, c.Number);
            Assert.Empty(l._lights);
            // Another avatar is chosen first, because the scene starts at number -1 without lights
            // and the default avatar's lights come with a later selection of id 0.
            w.Message("""{"messageID":"vivix_pfp_id","valueInt":42}""");
            w.Engine.Step();
            Assert.Equal(1, l._currentIndex);
            Assert.NotEmpty(l._lights);
            w.Message("""{"messageID":"vivix_pfp_id","valueInt":0}""");
            w.Engine.Step();
            Assert.Equal(new[] { Color.Red, new Color(1, 235 / 255f, 4 / 255f, 1), Color.Blue }, l._lights.Select(x => x.Color));
            Assert.Equal(Color.Red, l._planeColor);

            // The gain is 1.5 times the lighting value (0.25 gave 0.375 above), so 1.3333334 makes
            // it 2, the point where the background intensity reaches zero.
            w.Message("""{"messageID":"vivix_lighting_value","valueFloat":1.3333334}""");
            w.Engine.Step();
            Assert.Equal(0f, l._androidBackgroundMaterial.GetFloat("_BackgroundIntensity"), 5);
        }
    }
}
