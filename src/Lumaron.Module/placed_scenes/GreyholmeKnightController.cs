/*
 * Stands one bundled model on the AR floor and lets a touch move it. OnCreated settles the assets
 * folder and configuration, starts the bundle coroutine and subscribes to plane and camera events;
 * OnStarted then loads the assets and begins the AR start-up, whose callbacks set the start
 * position and bInit. From then on OnFrame refreshes the floor height, turns a touch into a target
 * in arParentPos and eases arParentPosPosEased towards it, which both model and circle follow.
 * SceneReady combines flags set by these separate paths, and CleanUp ends the subscriptions.
 */
using System.Collections;
using Lumaron.Platform.AR;

namespace Lumaron.Module;

/// <summary>
/// "GreyholmeKnight": a model from a packaged bundle of the assets folder, stood on the detected
/// floor. Touching the floor moves it there and turns it towards the user; a floor circle grows
/// under it while a finger is down. It reads its own small configuration and loads its bundle itself.
/// </summary>
public class GreyholmeKnightController : LMBaseController
{
    public GreyholmeKnightConfigSerialized config = new();

    public ARSession arSession;
    public ARSessionOrigin arSessionOrigin;
    public ARPlaneManager arPlaneManager;
    public ARCameraManager arCameraManager;
    /// <summary>
    /// Kept up to date by the plane event handler and read by OnFrame to work out the floor height.
    /// </summary>
    public List<ARPlane> horizontalPlanes = new();

    /// <summary>
    /// Holder that the bundle's instance is parented to; moving, turning and scaling act on it, not
    /// on the instance.
    /// </summary>
    public SceneObject arParent;
    /// <summary>
    /// Where the model should end up: a touch sets x and z, the floor height sets y.
    /// </summary>
    public Vector3 arParentPos;
    /// <summary>
    /// Where the model is drawn now; it trails arParentPos by the easing in OnFrame.
    /// </summary>
    public Vector3 arParentPosPosEased;

    public SceneObject arFloorCircle;
    public string arFloorCircleImagePath = "";

    public Plane floorPlane;
    /// <summary>
    /// Starting guess, 1.25 below the origin, used by BundleLoad and StartAsync until OnFrame
    /// replaces it.
    /// </summary>
    public float floorPosY = -1.25f;
    public bool bFloorEstimate = true;
    public bool bInit;
    public bool bCameraReady;
    public bool bBundleLoaded;

    public const string DefaultSceneName = "GreyholmeKnight";
    public const string DevelopmentFolder = "temp/GreyholmeKnight/";
    public const string BundleLoadError = "BundleLoad - failed to load: ";
    /// <summary>Share of the remaining way the model and the circle move each frame.</summary>
    public const float Ease = 0.2f;
    public const float FloorCircleScale = 0.8f;

    protected override void OnCreated()
    {
        base.OnCreated();
        arFloorCircleImagePath = Path.Combine(Application.StreamingAssetsPath, "lumaron/ar-floor-circle.png");
        if (string.IsNullOrEmpty(sceneParams.sceneName)) sceneParams.sceneName = DefaultSceneName;
        // The fallback lies inside the streaming assets, so it also takes the copy branch below.
        if (string.IsNullOrEmpty(sceneParams.assetsRoot))
            sceneParams.assetsRoot = Path.Combine(Application.StreamingAssetsPath, DevelopmentFolder);
        sceneParams.qrcode = false;

        var configPath = Path.Combine(sceneParams.assetsRoot, "config.json");
        if (!Json.TryFromJson(ReadJson(configPath), out config, out var error))
        {
            Log.Error($"GreyholmeKnight :: cannot read {configPath}: {error}", this);
            // Later code reads position, scale and paths without a null check, so a failed read
            // must still leave an object here.
            config = new GreyholmeKnightConfigSerialized();
        }

        // The built-in folder is not a plain folder on every platform; the bundle is read from a copy.
        // Only a folder really inside it is copied: full paths, so "<built-in>/../.." is not.
        if (IsInside(Application.StreamingAssetsPath, sceneParams.assetsRoot))
        {
            var copy = Path.Combine(Application.PersistentDataPath, sceneParams.sceneName);
            try
            {
                DirectoryCopy.Copy(sceneParams.assetsRoot, copy, true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // One line and a scene error: the scene cannot get ready without its bundle.
                var reason = $"GreyholmeKnight :: the assets folder cannot be copied ({ex.GetType().Name}: {ex.Message})";
                Log.Error(reason, this);
                LMHostBridge.CallSceneError(reason);
                // Leaves before the bundle task starts, so bBundleLoaded stays false and
                // SceneReady cannot become true. The AR managers stay unassigned too, which is why
                // CleanUp tests them for null.
                return;
            }
            // Must happen before BundleLoad starts, because the bundle address is built from this
            // root.
            sceneParams.assetsRoot = copy;
        }

        StartTask(BundleLoad(sceneParams.assetsRoot, config.assetBundlePath, config.assetBundleTemplate));
        // Hidden until its texture arrives; ImageAssetLoadCompleteHandler switches it on again.
        if (arFloorCircle != null) arFloorCircle.SetActive(false);
        ImageAssetInit("image-id-0", arFloorCircleImagePath);

        var scenes = EngineRuntime.Current.Scenes;
        arSession = ARStartup.FindSessionSwitchedOff();
        arSessionOrigin = scenes.FindFirst<ARSessionOrigin>();
        arPlaneManager = arSessionOrigin != null ? arSessionOrigin.GetComponent<ARPlaneManager>() : null;
        if (arPlaneManager != null) arPlaneManager.PlanesChanged += ArPlaneManagerOnPlanesChanged;
        arCameraManager = scenes.FindFirst<ARCameraManager>();
        if (arCameraManager != null) arCameraManager.FrameReceived += OnCameraFrameReceived;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        ImageAssetsLoad();
        VideoAssetsLoad();
        BundleAssetsLoad();
        StartTask(StartAsync());
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies below it, after normalising both.</summary>
    public static bool IsInside(string folder, string path)
    {
        if (string.IsNullOrEmpty(folder) || string.IsNullOrEmpty(path)) return false;
        string f, p;
        try
        {
            f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
            p = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        // The added separator stops a sibling with the same beginning from matching: "/data/app2"
        // is not inside "/data/app", but "/data/app/x" is. The comparison is case-sensitive.
        return p == f || p.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>The sub-folder of the assets root holding the bundle built for the platform.</summary>
    public static string PlatformFolder(RuntimePlatform platform) => platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        RuntimePlatform.OSXEditor => "osx",
        _ => "",
    };

    /// <summary>The address the bundle of a platform is requested from.</summary>
    public static string BundleAddress(string assetsRoot, RuntimePlatform platform, string assetBundlePath) =>
        "file://" + Path.Combine(assetsRoot, Path.Combine(PlatformFolder(platform), assetBundlePath ?? ""));

    /// <summary>
    /// Runs as a coroutine: it waits for the request, hangs the instance under arParent and raises
    /// bBundleLoaded. A missing bundle is logged and leaves the flag false; the finally block
    /// disposes the request on either way out.
    /// </summary>
    public IEnumerator BundleLoad(string assetsRoot, string assetBundlePath, string assetBundleTemplate)
    {
        RegisterBundleComponents();
        var address = BundleAddress(assetsRoot, Application.Platform, assetBundlePath);
        var request = BundleRequest.Get(address);
        try
        {
            request.Send();
            yield return request;
            var bundle = request.Bundle;
            if (bundle == null)
            {
                Log.Error(BundleLoadError + address, this);
                yield break;
            }
            var template = bundle.LoadTemplate(assetBundleTemplate);
            var instance = template != null ? SceneObject.Instantiate(template.Root, Vector3.Zero, Quaternion.Identity) : null;
            if (instance != null && arParent != null && arParent.IsAlive)
            {
                var holder = arParent.Transform;
                // Keeps the instance's local values, so the holder's position and scale apply to
                // it in full.
                instance.Transform.SetParent(holder, worldPositionStays: false);
                var p = Vec3(config.position);
                holder.LocalPosition = new Vector3(p.x, p.y + floorPosY, p.z);
                holder.LocalScale = Vec3(config.scale);
            }
            // Lets OnFrame start moving the holder and satisfies the bundle part of SceneReady.
            bBundleLoaded = true;
            // Keeps the loaded objects, since the instance still uses them after the bundle is
            // closed.
            bundle.Unload(keepLoadedObjects: true);
            // The instance holds what it shows; a kept template would pin the bundle's resources past the scene.
            if (template != null) DestroyImmediate(template);
        }
        finally
        {
            request.Dispose();
        }
    }

    public IEnumerator StartAsync() => ARStartup.Short(arSession, () =>
    {
        var p = Vec3(config.position);
        arParentPos = new Vector3(p.x, floorPosY + p.y, p.z);
        // Both positions start equal, so the model does not glide in from the origin.
        arParentPosPosEased = arParentPos;
    }, () => bInit = true);

    public void ArPlaneManagerOnPlanesChanged(ARPlanesChangedEventArgs args) =>
        HorizontalPlanes.Track(horizontalPlanes, args);

    public void OnCameraFrameReceived(ARCameraFrameEventArgs args) => bCameraReady = true;

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!bInit) return;

        // Done before the touch test, so the finger is projected onto this frame's floor. The last
        // height goes in as the value to carry on from.
        floorPosY = FloorSceneController.FloorHeight(horizontalPlanes, floorPosY, ref bFloorEstimate);
        floorPlane = new Plane(FloorSceneController.OriginUp(arSessionOrigin), new Vector3(0, floorPosY, 0));

        var circleActive = false;
        if (TouchPosition(out var touch))
        {
            // Set before the floor is hit-tested, so the circle grows even when the touch misses
            // the floor; the target then stays where it was.
            circleActive = true;
            var camera = Camera.Main;
            if (camera != null && FloorSceneController.FloorTarget(camera, floorPlane, touch, out var target))
            {
                arParentPos.x = target.x;
                arParentPos.z = target.z;
                // Turns from the holder's present place, as the move towards the new target only
                // follows below.
                if (bBundleLoaded && arParent != null && arParent.IsAlive) FaceCamera(camera.Transform.Position);
            }
        }

        // Drops the configured height, which therefore only shapes the start: with y 0.5 and the
        // floor at -1.25 the model starts at -0.75, is at -0.85 after one frame and settles on the
        // floor.
        arParentPos.y = floorPosY;
        // Each frame covers a fifth of what remains, so about 11% of the way is left after ten
        // frames.
        arParentPosPosEased += (arParentPos - arParentPosPosEased) * Ease;

        if (arFloorCircle != null && arFloorCircle.IsAlive)
        {
            var ct = arFloorCircle.Transform;
            // From zero, a held finger gives scales of 0.16, then 0.288, closing in on 0.8;
            // lifting it shrinks the circle the same way.
            var wanted = circleActive ? Vector3.One * FloorCircleScale : Vector3.Zero;
            ct.LocalScale += (wanted - ct.LocalScale) * Ease;
            ct.Position = arParentPosPosEased;
        }

        if (bBundleLoaded && arParent != null && arParent.IsAlive) arParent.Transform.LocalPosition = arParentPosPosEased;
    }

    /// <summary>Turns the holder's front (−z, where the model faces) towards the camera, staying upright.</summary>
    private void FaceCamera(Vector3 c)
    {
        var t = arParent.Transform;
        // Taking the holder's own height keeps the look direction horizontal, so the model cannot
        // tilt.
        var level = new Vector3(c.x, t.Position.y, c.z);
        if ((level - t.Position).SqrMagnitude < 1e-10f) return; // the camera right above: no direction to face
        t.LookAt(level);
        // LookAt points +z at the camera; the half turn brings −z round instead.
        t.Rotate(new Vector3(0, -180f, 0));
    }

    protected override void ImageAssetLoadCompleteHandler(ImageAsset image, string error)
    {
        base.ImageAssetLoadCompleteHandler(image, error);
        // The handler also receives other images, so the path picks out the circle's own texture.
        if (image.imageTexture == null || !string.IsNullOrEmpty(error) || image.imagePath != arFloorCircleImagePath) return;
        if (arFloorCircle == null || !arFloorCircle.IsAlive) return;
        var renderer = arFloorCircle.GetComponent<MeshRenderer>();
        if (renderer?.SharedMaterial != null) renderer.SharedMaterial.MainTexture = image.imageTexture;
        arFloorCircle.SetActive(true);
    }

    /// <summary>
    /// The flags come from the AR start-up, the first camera frame and the bundle coroutine, in no
    /// fixed order, and are not lowered again here.
    /// </summary>
    public override bool SceneReady() => bInit && bCameraReady && bBundleLoaded && ImageAssetsLoaded();

    public override void CleanUp()
    {
        base.CleanUp();
        var renderer = arFloorCircle != null && arFloorCircle.IsAlive ? arFloorCircle.GetComponent<MeshRenderer>() : null;
        // The material is shared and can outlive this scene, so its reference to the loaded
        // texture is dropped.
        if (renderer?.SharedMaterial != null) renderer.SharedMaterial.MainTexture = null;
        // The managers would otherwise keep calling into this controller after its clean-up.
        if (arPlaneManager != null) arPlaneManager.PlanesChanged -= ArPlaneManagerOnPlanesChanged;
        if (arCameraManager != null) arCameraManager.FrameReceived -= OnCameraFrameReceived;
    }

    /// <summary>Three numbers of the configuration; missing ones are 0.</summary>
    private static Vector3 Vec3(float[] v) =>
        new(v is { Length: > 0 } ? v[0] : 0, v is { Length: > 1 } ? v[1] : 0, v is { Length: > 2 } ? v[2] : 0);
}
