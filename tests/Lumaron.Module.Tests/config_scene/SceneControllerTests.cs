/*
 * Drives LMSceneController with small JSON documents and images written to a temporary folder. A
 * test writes its files, calls Start to get a bound ConfigProbe, hands over a document with
 * SceneLoadConfig and then either calls SceneUpdate itself or steps the engine. Images are read
 * directly, so such a scene is finished after a single update, while bundles load over several
 * frames and need StepUntil. Selecting another index or loading a document again tears down what
 * was built, and the tests follow this through sceneState, Builds and the resource counts.
 */
using Lumaron.Module;

namespace Lumaron.Module.Tests.ConfigScene;

/// <summary>A configured scene with a scene root and a loader, counting builds.</summary>
public class ConfigProbe : LMSceneController
{
    /// <summary>
    /// Rises by one whenever a scene has finished building, which tells a real rebuild from a call
    /// that changed nothing.
    /// </summary>
    public int Builds;
    protected override void SceneLoadedCallback() { base.SceneLoadedCallback(); Builds++; }
}

public sealed class SceneControllerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees the files of another.
    /// </summary>
    private readonly string _assets = Directory.CreateTempSubdirectory("lumaron-config").FullName;
    private ModuleWorld _w;
    private ConfigProbe _c;

    public void Dispose()
    {
        // The world goes first, so that nothing in it still uses the folder when it is deleted;
        // the null check covers a test that fails before Start.
        _w?.Dispose();
        Directory.Delete(_assets, true);
    }

    /// <summary>
    /// Loads a scene whose root object carries the probe and makes the one step that binds it. It
    /// fills _w and _c, which Built and StepUntil rely on, so it must come before them. The loader
    /// and the scene root are separate objects, as the controller hides the one and fills the
    /// other.
    /// </summary>
    private ConfigProbe Start(RuntimePlatform platform = RuntimePlatform.Android)
    {
        _w = new ModuleWorld(true, platform, ("Configured", _ =>
        {
            var root = new SceneObject("Controller");
            var c = root.AddComponent<ConfigProbe>();
            c.sceneRoot = new SceneObject("SceneRoot");
            c.sceneLoader = new SceneObject("Loader");
        }));
        // A watermark outside the built-in folder is read directly, so a whole scene can build in one update.
        var watermark = Path.Combine(_assets, Png("wm.png"));
        _w.LoadScene($"{{\"sceneName\":\"Configured\",\"assetsRoot\":\"{_assets}\",\"watermarkPath\":\"{watermark}\"}}");
        _w.Engine.Step();
        _c = (ConfigProbe)_w.Bridge.currentController;
        return _c;
    }

    /// <summary>
    /// Writes an image of zero bytes, four for each pixel, so the default 4 by 2 picture takes 32.
    /// It returns the bare name, as used in assetPath, and not the full path.
    /// </summary>
    private string Png(string name, int w = 4, int h = 2)
    {
        var path = Path.Combine(_assets, name);
        File.WriteAllBytes(path, ImageCodec.EncodePng(w, h, new byte[w * h * 4]));
        return name;
    }

    /// <summary>
    /// Packs several cases into one document: "pic" is shown by two nodes, "group" names an asset
    /// that is not listed, and "never" names a listed asset of a type that is not loaded. Both
    /// scenes use "other", so a switch has to drop "pic" and still show "other".
    /// </summary>
    private const string TwoScenes = """
    {
      "version": "1",
      "assets": [
        { "assetID": "pic", "assetType": "Image", "assetPath": "pic.png" },
        { "assetID": "other", "assetType": "Image", "assetPath": "other.png" },
        { "assetID": "model", "assetType": "Gltf", "assetPath": "model.glb" }
      ],
      "scenes": [
        { "sceneID": "first", "position": [0, 1, 2], "children": [
            { "sceneID": "a", "assetID": "pic", "position": [1, 0, 0] },
            { "sceneID": "b", "assetID": "pic", "color": [1, 0, 0, 0.5] },
            { "sceneID": "group", "assetID": "nobody", "children": [ { "sceneID": "inner", "assetID": "other" } ] },
            { "sceneID": "never", "assetID": "model" }
        ] },
        { "sceneID": "second", "children": [ { "sceneID": "c", "assetID": "other" } ] }
      ]
    }
    """;

    /// <summary>
    /// Skips destroyed objects, because they can remain in the tree until the end of the frame and
    /// would hide a new object of the same name. Returns null when nothing matches.
    /// </summary>
    private SceneObject Built(string name) => _c.sceneRoot.SelfAndDescendants().FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    [Fact]
    public void ADocumentWithDirectReadsBuildsInOneUpdateWithSharedImagesAndGroupingNodes()
    {
        Png("pic.png"); Png("other.png");
        Start();
        _c.SceneLoadConfig(TwoScenes);
        // Called directly and without an engine step, which proves that a single update takes the
        // scene from the document to Done.
        _c.SceneUpdate();

        Assert.Equal(SceneState.Done, _c.sceneState);
        Assert.Equal(1, _c.Builds);
        Assert.False(_c.sceneLoader.ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 2), _c.sceneRoot.Transform.Position); // the root node's transform goes to the scene root
        // the image is declared and loaded once, shown twice with a material each
        Assert.Equal(2, _c.sceneAssets.Count);
        Assert.Single(_c.imageAssets, i => i.imageID == "pic");
        var a = Built("a").GetComponent<MeshRenderer>();
        var b = Built("b").GetComponent<MeshRenderer>();
        // The texture is shared but the materials are not; with a common material the red of "b"
        // would also colour "a".
        Assert.NotSame(a.SharedMaterial, b.SharedMaterial);
        Assert.Same(_c.GetImageAsset("pic").imageTexture, a.SharedMaterial.MainTexture);
        Assert.Equal(new Color(1, 0, 0, 0.5f), b.SharedMaterial.GetColor("_Color"));
        Assert.Equal(Color.White, a.SharedMaterial.GetColor("_Color"));
        // an unlisted asset is an empty grouping object that still carries its children
        var group = Built("group");
        Assert.Null(group.GetComponent<MeshRenderer>());
        Assert.Equal("inner", group.Transform.GetChild(0).Name);
        // an asset type nothing loads builds an empty object and is never declared
        Assert.Null(Built("never").GetComponent<MeshRenderer>());
        Assert.DoesNotContain(_c.sceneAssets, x => x.assetID == "model");
    }

    [Fact]
    public void TheSameIndexChangesNothingAndTheSameDocumentReloads()
    {
        Png("pic.png"); Png("other.png");
        Start();
        _c.SceneLoadConfig(TwoScenes);
        _c.SceneUpdate();
        var first = Built("a");

        // Index 0 is already selected after a load, so this must not rebuild; loading the document
        // again must, even with the same text.
        _c.SetSceneIndex(0);
        _c.SceneUpdate();
        Assert.Same(first, Built("a"));
        Assert.Equal(1, _c.Builds);

        _c.SceneLoadConfig(TwoScenes);
        _c.SceneUpdate();
        Assert.Equal(2, _c.Builds);
        _w.Engine.Step(); // the old objects go at the end of the frame
        Assert.True(first.IsDestroyed);
        Assert.NotNull(Built("a"));
    }

    [Fact]
    public void SwitchingScenesAndUnloadingReleaseExactlyTheSceneAssetsAndTheCountersReturn()
    {
        Png("pic.png"); Png("other.png");
        Start();
        _c.SceneLoadConfig(TwoScenes);
        _c.SceneUpdate();
        // Index -1 selects no scene and unloads the current one. This first round creates the
        // things that are kept for good, so the snapshot below is a fair base for the second
        // round.
        _c.SetSceneIndex(-1);
        _c.SceneUpdate();
        _w.Engine.Steps(2);
        // what stays after a first load: the watermark (not part of the document) and the shared quad and material
        var before = _w.Engine.Resources.Snapshot();
        var watermark = _c.GetImageAsset("image-id-watermark");
        Assert.NotNull(watermark.imageTexture);

        _c.SetSceneIndex(0);
        _c.SceneUpdate();
        Assert.NotNull(Built("a"));
        _c.SetSceneIndex(1);
        _c.SceneUpdate();
        _w.Engine.Step();
        Assert.Equal(new[] { "c" }, _c.sceneRoot.Transform.Children.Select(t => t.Name));
        // The second scene has no node for "pic", so the asset is released, while the watermark
        // must stay the same object through every switch.
        Assert.Null(_c.GetImageAsset("pic"));
        Assert.Same(watermark, _c.GetImageAsset("image-id-watermark"));

        _c.SetSceneIndex(-1);
        _c.SceneUpdate();
        _w.Engine.Steps(2);
        Assert.Equal(0, _c.sceneRoot.Transform.ChildCount);
        Assert.Empty(_c.sceneAssets);
        // Equal snapshots mean that building two scenes and unloading them gave back all that they
        // had taken.
        Assert.Equal(before, _w.Engine.Resources.Snapshot());
    }

    [Fact]
    public void RotationIsAbsoluteEvenUnderARotatedParent()
    {
        Png("pic.png");
        Start();
        _c.SceneLoadConfig("""
        { "assets": [ { "assetID": "pic", "assetType": "Image", "assetPath": "pic.png" } ],
          "scenes": [ { "sceneID": "s", "children": [
             { "sceneID": "parent", "rotation": [0, 0, 90], "children": [ { "sceneID": "child", "assetID": "pic" } ] } ] } ] }
        """);
        _c.SceneUpdate();
        // The child gives no rotation and must stand at identity in the world. Were rotations
        // relative to the parent, it would inherit the 90 degrees.
        Assert.True(Quaternion.Angle(Quaternion.Identity, Built("child").Transform.Rotation) < 0.01f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 0, 90), Built("parent").Transform.Rotation) < 0.01f);
    }

    /// <summary>
    /// Besides plain text, the cases hold well-formed JSON with vectors of the wrong length: a
    /// position of two numbers where three are needed, and a colour of three where four are needed.
    /// The whole document is refused, not just the faulty node.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{ "scenes": [ { "sceneID": "s", "children": [ { "sceneID": "x", "position": [1, 2] } ] } ] }""")]
    [InlineData("""{ "scenes": [ { "sceneID": "s", "color": [1, 1, 1] } ] }""")]
    public void ABadDocumentIsLoggedAndBuildsNothing(string text)
    {
        Start();
        _c.SceneLoadConfig(text);
        _c.SceneUpdate();
        Assert.Null(_c.config);
        Assert.Equal(SceneState.None, _c.sceneState);
        Assert.Contains(_w.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("SceneLoadConfig ::"));
    }

    [Fact]
    public void AnEmptyDocumentOrAnIndexOutsideItBuildsNothingAndKeepsTheLoaderHidden()
    {
        Start();
        // With no scenes in the list the default index 0 already lies outside it, so the state
        // stays None and no build is counted.
        _c.SceneLoadConfig("""{ "scenes": [] }""");
        _c.SceneUpdate();
        Assert.Equal(SceneState.None, _c.sceneState);
        Assert.False(_c.sceneLoader.ActiveSelf);
        Assert.Equal(0, _c.Builds);
    }

    [Fact]
    public void AMissingImageStillBuildsItsQuadWithoutTexture()
    {
        Start();
        _c.SceneLoadConfig("""{ "assets": [ { "assetID": "gone", "assetType": "Image", "assetPath": "gone.png" } ], "scenes": [ { "children": [ { "sceneID": "q", "assetID": "gone" } ] } ] }""");
        _c.SceneUpdate();
        // A file that cannot be read must not hold up the scene: it still reaches Done, and the
        // quad has a renderer whose material has no texture.
        Assert.Equal(SceneState.Done, _c.sceneState);
        Assert.Null(Built("q").GetComponent<MeshRenderer>().SharedMaterial.MainTexture);
    }

    /// <summary>A bundle "show.bundle" in the Android folder whose template "show" has a tagged, rendered child.</summary>
    private void WriteShowBundle()
    {
        var quad = new BundleMeshData
        {
            Positions = new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) },
            SubMeshes = { new[] { 0, 1, 2 } },
        };
        // The LMAssetTag ties this object to the asset "tagged"; the renderer beside it is what
        // receives the picture.
        var face = new BundleNode
        {
            Name = "Face",
            Components =
            {
                new BundleComponentDesc("MeshFilter", "{\"mesh\":\"quad\"}"),
                new BundleComponentDesc("MeshRenderer", "{}"),
                new BundleComponentDesc("LMAssetTag", "{\"assetId\":\"tagged\"}"),
            },
        };
        var show = new BundleNode { Name = "show" };
        show.Children.Add(face);
        // The document gives the path as "show.bundle" alone. The controller adds the platform's
        // folder, so the file lies under "android" to match the default platform of Start.
        var path = Path.Combine(_assets, "android", "show.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, new BundleWriter().AddMesh("quad", quad).AddTemplate(show).ToBytes());
    }

    /// <summary>
    /// No node uses "tagged"; it is wanted only through the tag inside the bundle. The node
    /// "ignored" sits under a bundle node and must not be built, and the second scene needs no
    /// bundle at all.
    /// </summary>
    private const string WithBundle = """
    { "assets": [
        { "assetID": "show", "assetType": "AssetBundle", "assetPath": "show.bundle" },
        { "assetID": "tagged", "assetType": "Image", "assetPath": "tagged.png" },
        { "assetID": "pic", "assetType": "Image", "assetPath": "pic.png" } ],
      "scenes": [
        { "sceneID": "with-bundle", "children": [
            { "sceneID": "stage", "assetID": "show", "position": [0, 0, 3], "children": [ { "sceneID": "ignored", "assetID": "pic" } ] } ] },
        { "sceneID": "plain", "children": [ { "sceneID": "p", "assetID": "pic" } ] } ] }
    """;

    /// <summary>
    /// Checks the condition before each step, so nothing runs if it already holds, and once more at
    /// the end, so success on the last frame still counts. Waiting for background reads keeps the
    /// frame limit independent of disk speed.
    /// </summary>
    private bool StepUntil(Func<bool> done, int maxFrames = 100)
    {
        for (var i = 0; i < maxFrames && !done(); i++)
        {
            FileRequest.WaitForBackground(_w.Engine, TimeSpan.FromSeconds(30));
            _w.Engine.Step();
        }
        return done();
    }

    [Fact]
    public void ABundleNodeBuildsOnlyItsInstanceAndTaggedObjectsShowTheirImages()
    {
        Png("pic.png"); Png("tagged.png", 8, 8);
        WriteShowBundle();
        Start();
        _c.SceneLoadConfig(WithBundle);
        Assert.True(StepUntil(() => _c.GetSceneLoaded()));

        var instance = _c.GetBundleAsset("show").bundleInstance;
        Assert.Same(_c.sceneRoot.Transform, instance.Transform.Parent);
        // The position of the node is applied to the bundle's instance itself, which hangs
        // directly under the scene root with no object between.
        Assert.Equal(new Vector3(0, 0, 3), instance.Transform.LocalPosition);
        Assert.Null(Built("ignored")); // a bundle node's children are not built
        var face = instance.Transform.Find("Face").Object.GetComponent<MeshRenderer>();
        Assert.Same(_c.GetImageAsset("tagged").imageTexture, face.SharedMaterial.MainTexture);
    }

    [Fact]
    public void ChangingTheSelectionWhileBundlesLoadStopsThemAndStartsTheNewSceneFromNothing()
    {
        Png("pic.png"); Png("tagged.png");
        WriteShowBundle();
        Start();
        _c.SceneLoadConfig(WithBundle);
        _c.SceneUpdate();
        // One update is not enough for a bundle, so the load is caught halfway here; the test
        // depends on this state to have something to interrupt.
        Assert.Equal(SceneState.LoadBundles, _c.sceneState);
        Assert.NotNull(_c.bundleTask);

        _c.SetSceneIndex(1);
        _c.SceneUpdate();
        // The update that sees the new index has to drop both the running task and the bundle
        // entries before the new scene starts.
        Assert.Null(_c.bundleTask);
        Assert.Empty(_c.bundleAssets);
        Assert.True(StepUntil(() => _c.GetSceneLoaded()));
        Assert.NotNull(Built("p"));
        // Some more frames give a load that was not really stopped the chance to add its bundle
        // after all.
        _w.Engine.Steps(3);
        Assert.Empty(_c.bundleAssets); // the stopped load never comes back
    }
}
