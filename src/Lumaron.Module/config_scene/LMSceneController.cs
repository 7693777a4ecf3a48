/*
 * Builds a configured scene with a state machine that SceneUpdate advances from OnStarted and then
 * on each frame. SceneLoadConfig, SetSceneIndex and SetSceneID only record what is wanted; the
 * next SceneUpdate notices the difference, unloads the old content and starts again from None.
 * Bundles are loaded and instantiated first, because asset tags inside them add to the images and
 * videos to load. Once those are ready, the node tree is built under sceneRoot. The stages collect
 * their assets in sceneAssets, which SceneUnload releases and empties.
 */
namespace Lumaron.Module;

/// <summary>
/// The loading stages can last many updates while files arrive, whereas BuildScene is entered and
/// left within one SceneUpdate call.
/// </summary>
public enum SceneState { None = 0, LoadBundles = 1, LoadAssets = 2, BuildScene = 3, Done = 4 }

/// <summary>
/// Turns a scene configuration document into live content under the scene root: selects one scene
/// of the document, loads its bundles, then its images and videos, builds the node tree, and tears
/// it all down again when the selection or the document changes.
/// </summary>
public class LMSceneController : LMBaseController
{
    public SceneConfig config;
    /// <summary>
    /// Forces a reload when a new document arrives but the index is the same, for example scene 0
    /// of one document replaced by scene 0 of another.
    /// </summary>
    private bool configChanged;
    public SceneObject sceneRoot;
    public SceneObject sceneLoader;
    /// <summary>
    /// The wanted index, not checked against the document; sceneIndexCurrent is the one last acted
    /// on.
    /// </summary>
    public int sceneIndex;
    /// <summary>
    /// Starting at -1 makes the first update see a change even for index 0, while the negative
    /// value tells it that there is nothing to unload.
    /// </summary>
    public int sceneIndexCurrent = -1;
    public SceneState sceneState = SceneState.None;
    public List<Asset> sceneAssets = new();

    public override void CleanUp() => base.CleanUp();

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneLoaderHide();
    }

    public override void InitSceneParams() => base.InitSceneParams();

    protected override void OnStarted()
    {
        base.OnStarted();
        SceneUpdate();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        SceneUpdate();
    }

    /// <summary>Called once each time a scene has been built, at the end of the update that built it.</summary>
    protected virtual void SceneLoadedCallback() { }

    // --- selection ----------------------------------------------------------------------

    /// <summary>Takes a new document; the next update unloads the current scene and loads the selected one.</summary>
    public void SceneLoadConfig(string jsonStr)
    {
        // Empty, unparsable or malformed input returns before config is assigned, so the present
        // scene keeps running.
        if (string.IsNullOrEmpty(jsonStr)) return;
        if (!Json.TryFromJson<SceneConfig>(jsonStr, out var parsed, out var error))
        {
            Log.Error($"SceneLoadConfig :: cannot parse the scene configuration: {error}", this);
            return;
        }
        // SceneTransform and NodeColor index these arrays without checking their length, so this
        // test has to come first. A first scene with a two-number position gives
        // "scenes[0].position needs 3 numbers".
        var malformed = parsed.FindMalformedNode();
        if (malformed != null)
        {
            // Short arrays have no meaning: refuse the whole document rather than build half of it.
            Log.Error($"SceneLoadConfig :: scene configuration refused: {malformed}", this);
            return;
        }
        // GetScene reads the new document from here on, while the objects on screen stay those of
        // the old one until the next SceneUpdate.
        config = parsed;
        configChanged = true;
    }

    /// <summary>
    /// An index outside the document is accepted: the next update unloads the old scene and then
    /// stays idle.
    /// </summary>
    public void SetSceneIndex(int index) => sceneIndex = index;

    /// <summary>
    /// Needs a document already set, since the identifier is turned into an index at once. An
    /// unknown identifier leaves the selection alone; with duplicates the first match wins.
    /// </summary>
    public void SetSceneID(string sceneID)
    {
        if (config?.scenes == null) return;
        for (var i = 0; i < config.scenes.Length; i++)
            if (config.scenes[i].sceneID == sceneID) { sceneIndex = i; return; }
    }

    /// <summary>
    /// Returns the scene last acted on, not the one just requested, and null when that index is
    /// outside the document.
    /// </summary>
    public SceneConfig.Scene GetScene()
    {
        if (config?.scenes == null || sceneIndexCurrent < 0 || sceneIndexCurrent >= config.scenes.Length) return null;
        return config.scenes[sceneIndexCurrent];
    }

    /// <summary>
    /// Remains true after a new selection until the next SceneUpdate resets the state.
    /// </summary>
    public bool GetSceneLoaded() => sceneState == SceneState.Done;

    public void SceneLoaderShow()
    {
        if (sceneLoader != null && sceneLoader.IsAlive && !sceneLoader.ActiveSelf) sceneLoader.SetActive(true);
    }

    public void SceneLoaderHide()
    {
        if (sceneLoader != null && sceneLoader.IsAlive && sceneLoader.ActiveSelf) sceneLoader.SetActive(false);
    }

    // --- state machine ------------------------------------------------------------------

    public void SceneUpdate()
    {
        if (IsCleanedUp) return;   // leaving: the shared scene record already names the next scene's folder
        // With three scenes and sceneIndex 5, the old scene is unloaded here, the index becomes 5,
        // and the range test below returns on each later update with the loader hidden.
        if (sceneIndexCurrent != sceneIndex || configChanged)
        {
            if (sceneIndexCurrent >= 0) SceneUnload();
            sceneIndexCurrent = sceneIndex;
            sceneState = SceneState.None;
            SceneLoaderHide();
        }
        configChanged = false;
        if (config == null) return;
        var count = config.scenes?.Length ?? 0;
        if (sceneIndexCurrent < 0 || sceneIndexCurrent >= count || sceneState == SceneState.Done) return;

        SceneLoaderShow();
        var root = config.scenes[sceneIndexCurrent];

        // The stages are separate tests, not an else chain, so one call can pass through several
        // of them when their assets are already loaded.
        if (sceneState == SceneState.None)
        {
            sceneState = SceneState.LoadBundles;
            SceneLoadBundleAssets(config, root);
        }
        if (sceneState == SceneState.LoadBundles && BundleAssetsLoaded())
        {
            sceneState = SceneState.LoadAssets;
            // Must come before the image and video calls below, which search these instances for
            // asset tags. The instances stand at the origin until SceneBuildBundle attaches them;
            // a bundle without a template gets none.
            foreach (var bundle in bundleAssets)
            {
                if (bundle.bundleTemplate == null) continue;
                bundle.bundleInstance = SceneObject.Instantiate(bundle.bundleTemplate.Root, Vector3.Zero, Quaternion.Identity);
            }
            SceneLoadImageAssets(config, root);
            SceneLoadVideoAssets(config, root);
        }
        if (sceneState == SceneState.LoadAssets && ImageAssetsLoaded() && VideoAssetsLoaded())
        {
            sceneState = SceneState.BuildScene;
            SceneBuild(root, sceneRoot);
            // The root is placed after its children because their rotations are set as absolute
            // values. A child at 0 degrees under a root turned by 90 ends at 90; with the root
            // turned first, it would be set back to 0.
            SceneTransform(root, sceneRoot);
            // Set before the callback, so GetSceneLoaded is already true inside it.
            sceneState = SceneState.Done;
            if (cameraScript != null && cameraScript.IsAlive) cameraScript.PostProcessingInit();
            SceneLoaderHide();
            SceneLoadedCallback();
        }
    }

    // --- declaring what a scene needs --------------------------------------------------

    public void SceneLoadBundleAssets(SceneConfig cfg, SceneConfig.Scene root)
    {
        var list = new List<SceneConfig.Asset>();
        ConfigGetAssetsInScene(cfg, root, Asset.TypeBundle, list);
        foreach (var a in list)
            sceneAssets.Add(BundleAssetInit(a.assetID, sceneParams.assetsRoot, a.assetPath, a.assetID));
        // Loading starts only after the whole list has been registered.
        BundleAssetLoadNext();
    }

    public void SceneLoadImageAssets(SceneConfig cfg, SceneConfig.Scene root)
    {
        var list = new List<SceneConfig.Asset>();
        ConfigGetAssetsInScene(cfg, root, Asset.TypeImage, list);
        // Adds to the list already filled from the nodes, so an image used by both a node and a
        // bundle tag is loaded once.
        ConfigGetAssetsInBundles(cfg, Asset.TypeImage, list);
        foreach (var a in list)
        {
            var image = ImageAssetInit(a.assetID, Path.Combine(sceneParams.assetsRoot, a.assetPath));
            // ImageAssetInit can return null, and such an entry is kept out of the list that
            // SceneUnload walks.
            if (image != null) sceneAssets.Add(image);
        }
        ImageAssetLoadNext();
    }

    public void SceneLoadVideoAssets(SceneConfig cfg, SceneConfig.Scene root)
    {
        var list = new List<SceneConfig.Asset>();
        ConfigGetAssetsInScene(cfg, root, Asset.TypeVideo, list);
        ConfigGetAssetsInScene(cfg, root, Asset.TypeVideoAlpha, list);
        ConfigGetAssetsInBundles(cfg, Asset.TypeVideo, list);
        ConfigGetAssetsInBundles(cfg, Asset.TypeVideoAlpha, list);
        // Plain and alpha videos share one list; the type of each asset decides the alpha flag,
        // which later reaches VideoMaterialInit.
        foreach (var a in list)
            sceneAssets.Add(VideoAssetInit(a.assetID, Path.Combine(sceneParams.assetsRoot, a.assetPath), a.assetType == Asset.TypeVideoAlpha));
        VideoAssetsLoad();
    }

    /// <summary>Depth first below the node: each child's asset of the wanted type, without repeats.</summary>
    public static void ConfigGetAssetsInScene(SceneConfig cfg, SceneConfig.Scene node, string type, List<SceneConfig.Asset> list)
    {
        if (node?.children == null) return;
        foreach (var child in node.children)
        {
            // The starting node's own assetID is not looked at, only those of its descendants.
            // Three nodes naming the same asset give one entry, and an identifier missing from the
            // document is skipped.
            var asset = cfg.GetAsset(child.assetID);
            if (asset != null && asset.assetType == type && !list.Exists(x => x.assetID == asset.assetID)) list.Add(asset);
            if (child.children != null) ConfigGetAssetsInScene(cfg, child, type, list);
        }
    }

    /// <summary>Assets named by asset tags on active objects of the bundle instances.</summary>
    public void ConfigGetAssetsInBundles(SceneConfig cfg, string type, List<SceneConfig.Asset> list)
    {
        foreach (var bundle in bundleAssets)
        {
            // Bundles whose template was missing have no instance and so contribute no tags.
            if (bundle.bundleInstance == null) continue;
            foreach (var tag in ActiveTags(bundle.bundleInstance))
            {
                var asset = cfg.GetAsset(tag.assetId);
                if (asset != null && asset.assetType == type && !list.Exists(x => x.assetID == asset.assetID)) list.Add(asset);
            }
        }
    }

    /// <summary>Asset tags of the object and its active descendants; an inactive object hides its subtree.</summary>
    private static IEnumerable<LMAssetTag> ActiveTags(SceneObject o)
    {
        // Checked before the tag is read, so an inactive object yields neither its own tag nor any
        // below it.
        if (!o.ActiveSelf) yield break;
        var tag = o.GetComponent<LMAssetTag>();
        if (tag != null) yield return tag;
        foreach (var child in o.Transform.Children.ToArray())
            foreach (var t in ActiveTags(child.Object))
                yield return t;
    }

    // --- building -----------------------------------------------------------------------

    public void SceneBuild(SceneConfig.Scene node, SceneObject parent)
    {
        if (node?.children == null) return;
        foreach (var child in node.children)
        {
            var image = GetImageAsset(child.assetID);
            var video = GetVideoAsset(child.assetID);
            var bundle = GetBundleAsset(child.assetID);
            // A bundle takes precedence over an image or video, and the continue means that child
            // nodes listed under a bundle node are not built.
            if (bundle != null)
            {
                SceneBuildBundle(child, parent, bundle);
                continue;
            }
            // Only images and videos need a surface. Other nodes, including those with an unknown
            // asset, become empty objects that group their children.
            var o = image != null || video != null ? Primitives.CreateQuad(child.sceneID) : new SceneObject(child.sceneID);
            // Attached before SceneTransform, because the node's position and scale are relative
            // to this parent.
            o.Transform.SetParent(parent.Transform, worldPositionStays: false);
            o.Name = child.sceneID;
            SceneTransform(child, o);
            if (image != null) SceneBuildImage(child, o, image);
            else if (video != null) SceneBuildVideo(child, o, video);
            // Runs after this object has been placed, so each child's absolute rotation is set
            // last and is not turned again by its parent.
            if (child.children != null) SceneBuild(child, o);
        }
    }

    public void SceneBuildBundle(SceneConfig.Scene node, SceneObject parent, BundleAsset bundle)
    {
        var instance = bundle.bundleInstance;
        // The instance is missing when the bundle had no template; the node is then skipped.
        if (instance == null || instance.IsDestroyed) return;
        // Must precede the tag search, since ActiveTags returns nothing for an inactive object.
        instance.SetActive(true);
        instance.Transform.SetParent(parent.Transform, worldPositionStays: false);
        SceneTransform(node, instance);
        // The list is completed before the loop starts, because the renderer set-up inside it
        // changes materials and active flags. Tags matching neither an image nor a video keep
        // their own look.
        foreach (var tag in ActiveTags(instance).ToList())
        {
            var image = GetImageAsset(tag.assetId);
            if (image != null) { SceneBuildImage(node, tag.Object, image); continue; }
            var video = GetVideoAsset(tag.assetId);
            if (video != null) SceneBuildVideo(node, tag.Object, video);
        }
    }

    /// <summary>Local position and scale from the node; the rotation is the object's absolute orientation.</summary>
    public static void SceneTransform(SceneConfig.Scene node, SceneObject o)
    {
        var t = o.Transform;
        t.LocalPosition = new Vector3(node.position[0], node.position[1], node.position[2]);
        // Being absolute, this ignores the parent's turn: a node at 0 degrees under a parent at 90
        // faces 0, not 90.
        t.Rotation = Quaternion.Euler(node.rotation[0], node.rotation[1], node.rotation[2]);
        t.LocalScale = new Vector3(node.scale[0], node.scale[1], node.scale[2]);
    }

    /// <summary>
    /// Relies on the four entries that FindMalformedNode demands. For bundles the same node colour
    /// goes to each tagged object.
    /// </summary>
    private static Color NodeColor(SceneConfig.Scene node) => new(node.color[0], node.color[1], node.color[2], node.color[3]);

    public void SceneBuildImage(SceneConfig.Scene node, SceneObject o, ImageAsset image) => ImageRendererInit(node, o, image);

    /// <summary>A copy of "ImageMaterial" with the image and the node's tint, on the object's renderer.</summary>
    public void ImageRendererInit(SceneConfig.Scene node, SceneObject o, ImageAsset image)
    {
        var renderer = o.GetComponent<MeshRenderer>();
        // Quads are made to be drawn on, but a tag inside a bundle may sit on an object without a
        // mesh renderer; that object is logged and left as it is.
        if (renderer == null) { Log.Error($"SceneBuildImage :: '{o.Name}' has no renderer", this); return; }
        // Copied because texture and tint differ per node; setting them on the shared material
        // would change the other images too.
        var material = new Material(ResourceMaterials.Get("ImageMaterial"));
        material.MainTexture = image.imageTexture;
        material.SetColor("_Color", NodeColor(node));
        renderer.SharedMaterial = material; // a copy of its own; swept once nothing shows it
        renderer.Object.SetActive(true);
    }

    public void SceneBuildVideo(SceneConfig.Scene node, SceneObject o, VideoAsset video)
    {
        var renderer = VideoRendererInit(node, o, video);
        // Material is the instance that VideoRendererInit has just prepared, so the alpha setting
        // applies to this object only.
        if (renderer != null) VideoMaterialInit(video.videoPlayer, renderer.Material, video.videoHasAlpha);
    }

    /// <summary>"VideoAlphaMaterial" on the object's renderer, as the renderer's own instance.</summary>
    public MeshRenderer VideoRendererInit(SceneConfig.Scene node, SceneObject o, VideoAsset video)
    {
        var renderer = o.GetComponent<MeshRenderer>();
        if (renderer == null) { Log.Error($"SceneBuildVideo :: '{o.Name}' has no renderer", this); return null; }
        // The shared material is assigned first, because reading Material afterwards creates the
        // instance from it. Texture and tint then go to that instance and leave the shared one
        // alone.
        renderer.SharedMaterial = ResourceMaterials.Get("VideoAlphaMaterial");
        var material = renderer.Material; // the renderer's own instance from here on
        material.MainTexture = video.videoPlayer?.TargetTexture;
        material.SetColor("_Color", NodeColor(node));
        renderer.Object.SetActive(true);
        return renderer;
    }

    // --- tearing down -------------------------------------------------------------------

    public void SceneUnload()
    {
        if (sceneRoot != null && sceneRoot.IsAlive)
        {
            var t = sceneRoot.Transform;
            // Counting down keeps the remaining indexes valid whether or not Destroy detaches a
            // child at once.
            for (var i = t.ChildCount - 1; i >= 0; i--) Destroy(t.GetChild(i).Object);
            t.LocalPosition = Vector3.Zero;
            // A neutral root matters for the next build, which sets absolute child rotations
            // before it turns the root.
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = Vector3.One;
        }
        // Pending loads are stopped before the assets they belong to are released.
        BundleAssetLoadTaskKill();
        ImageAssetLoadTaskKill();
        foreach (var asset in sceneAssets) AssetKill(asset);
        if (cameraScript != null && cameraScript.IsAlive) cameraScript.PostProcessingKill();
        // Emptied after the loop, so the next unload does not release the same assets a second
        // time.
        sceneAssets.Clear();
        // Comes last, when the references to the old assets have been dropped and the sweep can
        // reclaim what they used.
        EngineRuntime.Current?.UnloadUnusedResources();
    }
}
