/*
 * Checks that the face scene's trait lists, the generated folder and the rig bundles agree. The
 * first test compares the lists alone. The second loads the scene on a simulated device for each
 * platform, steps until it is ready, then inspects the controller's groups, materials and
 * textures. It ends by choosing each avatar in turn and comparing the visible groups with its
 * traits.
 */
using Lumaron.Content.Scenes;
using Lumaron.Module;
using Lumaron.Platform.AR.Sim;
using SimEnvironment = Lumaron.Platform.AR.Sim.Environment;

namespace Lumaron.Module.Tests.Avatar;

/// <summary>The face scene's set-up against the generated "temp/Vivix" folder and its rig bundles.</summary>
public class VivixFaceDevelopmentFolderTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "temp", "Vivix");

    /// <summary>
    /// The field names match the keys read from vivix-face.json, so they have to change together.
    /// </summary>
    private sealed class TraitLists
    {
        public List<string> meshTraits = new();
        public List<string> tattooTraits = new();
    }

    /// <summary>
    /// Null or another resource type gives (0, 0), so a missing texture fails the size comparison
    /// instead of throwing on a cast.
    /// </summary>
    private static (int, int) Size(Resource texture) => texture is Texture2D t ? (t.Width, t.Height) : (0, 0);

    [Fact]
    public void TheScenesTraitListsAreTheCollections()
    {
        var lists = Json.FromJson<TraitLists>(File.ReadAllText(Path.Combine(Folder, "vivix-face.json")));
        // List equality is order-sensitive: the same names in another order fail.
        Assert.Equal(lists.meshTraits, VivixFaceSetup.MeshTraits);
        Assert.Equal(lists.tattooTraits, VivixFaceSetup.TattooTraits);
        Assert.Equal(50, VivixFaceSetup.MeshTraits.Distinct().Count());
        Assert.Equal(16, VivixFaceSetup.TattooTraits.Distinct().Count());
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    public void ThePlatformsRigHasAGroupForEveryMeshTraitAndTheBackgroundParts(RuntimePlatform platform)
    {
        using var w = new ModuleWorld(true, platform, ("VivixFace", VivixFaceSetup.Build));
        SimulatedDevice.Install(w.Engine, SimEnvironment.Parse("""{ "surfaces": [ { "name": "floor", "kind": "floor", "size": [6, 6], "position": [0, 0, 0] } ], "face": { "position": [0, -0.02, 0.38], "euler": [0, 180, 0] } }""", "room.json"),
            DeviceProfile.Named("default"));
        w.LoadScene(Json.ToJson(new SceneParamsSerialized { sceneName = "VivixFace", assetsRoot = Folder, configJson = File.ReadAllText(Path.Combine(Folder, "config.json")) }));
        VivixFiles.StepUntilReady(w);
        var c = (VivixFaceController)w.Bridge.currentController;
        // The collected warnings and errors become the failure message, showing why the bundle did
        // not load.
        Assert.True(c._bBundleLoaded, string.Join("\n", w.Logs.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message)));
        Assert.Equal(VivixFaceSetup.MeshTraits.OrderBy(n => n, StringComparer.Ordinal), c._meshes.Keys.OrderBy(n => n, StringComparer.Ordinal));
        Assert.All(c._meshes, kv => Assert.Single(kv.Value));
        Assert.NotNull(c._backgroundGridMaterial);
        Assert.NotNull(c._frameMaterial);
        Assert.NotNull(c._backAnimationMaterial);
        // The prefix is spelled as the controller logs it, as in "Cound not find meshes"; changing
        // it on one side only would let this check pass without testing anything.
        Assert.DoesNotContain(w.Logs, e => e.Level >= LogLevel.Error && e.Message.StartsWith("Cound", StringComparison.Ordinal));

        // The tattoo sheet and the skybox reach the face material; the collection's sheets go to the avatar.
        Assert.True(FileRequest.WaitForBackground(w.Engine, TimeSpan.FromSeconds(30)));
        w.Engine.Steps(2);
        var face = c._faceTattooMaterial;
        Assert.Equal((2048, 2048), Size(face.GetTexture("_MainTex")));
        Assert.Equal((1024, 512), Size(face.GetTexture("_Skybox")));
        Assert.NotNull(c._vivixBase.sheets[0].texture);

        // Every avatar of the collection shows one group for each of its traits the rig has.
        foreach (var entry in c._vivixBase.Data)
        {
            // Writes the chosen number directly, as the pad would; the controller applies it
            // during the next step.
            c._vivixNoGui = entry.objkt.index + 1;
            w.Engine.Step();
            // Group keys have no spaces, so "Halo Ring" is looked up as "HaloRing"; traits without
            // a group in the rig drop out.
            var expected = entry.traits.Select(t => t.name.Replace(" ", "")).Where(c._meshes.ContainsKey).OrderBy(n => n, StringComparer.Ordinal);
            // Looking at the first object is enough, since each group was shown above to hold
            // exactly one.
            var shown = c._meshes.Where(kv => kv.Value[0].ActiveSelf).Select(kv => kv.Key).OrderBy(n => n, StringComparer.Ordinal);
            Assert.Equal(expected, shown);
        }
    }
}
