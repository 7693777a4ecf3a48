using Lumaron.Platform.AR;

namespace Lumaron.Module;

/// <summary>
/// A configuration-driven scene whose content stands on the floor in front of the user: the floor
/// height comes from the detected horizontal planes, a touch on the floor moves the content there
/// (eased, turned to face the camera) with a floor circle under the target, and "ArtworkIndex"
/// switches between the configured scenes. The floor content and the gallery wall differ only in
/// where their configuration comes from, whether moving is allowed and what they set up on top.
/// </summary>
public abstract class FloorSceneController : LMSceneController
{
    public ARSession arSession;
    public ARSessionOrigin arSessionOrigin;
    public ARPlaneManager arPlaneManager;
    public ARCameraManager arCameraManager;
    public List<ARPlane> arHorizontalPlanes = new();
    public bool arInitialised;

    /// <summary>Development fallbacks for a host that gives no assets folder or configuration.</summary>
    public string testAssetPath = "";
    public string testConfigJson = "";

    public SceneObject floorCircle;
    public string floorCircleImagePath = "";

    public Vector3 sceneRootPosInit;
    public Vector3 sceneRootRotInit;
    public Vector3 sceneRootPos;
    public Vector3 sceneRootPosEased;
    public Plane floorPlane;
    public float floorPosY = -1.25f;
    public bool bFloorEstimate = true;
    public bool arEvents;

    public const float MaxPlacementDistance = 10f;
    public const float FloorCircleScale = 0.5f;

    /// <summary>Gives the scene controller its configured scenes (<see cref="LMSceneController.SceneLoadConfig"/>).</summary>
    protected abstract void LoadConfiguration();

    protected override void OnCreated()
    {
        base.OnCreated();
        floorCircleImagePath = Path.Combine(Application.StreamingAssetsPath, "lumaron/ar-floor-circle.png");
        LoadConfiguration();
        if (floorCircle != null) floorCircle.SetActive(false);
        ImageAssetInit("FloorCircle", floorCircleImagePath);

        var scenes = EngineRuntime.Current.Scenes;
        arSession = ARStartup.FindSessionSwitchedOff();
        arSessionOrigin = scenes.FindFirst<ARSessionOrigin>();
        arPlaneManager = arSessionOrigin != null ? arSessionOrigin.GetComponent<ARPlaneManager>() : null;
        arCameraManager = scenes.FindFirst<ARCameraManager>();
    }

    public override void InitSceneParams()
    {
        base.InitSceneParams();
        DevelopmentSceneParams("FloorContent", testAssetPath, testConfigJson);
        sceneParams.qrcode = false;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        if (arEvents || arPlaneManager == null) return;
        arPlaneManager.PlanesChanged += ArPlaneManagerOnPlanesChanged;
        arEvents = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        UnregisterArEvents();
    }

    private void UnregisterArEvents()
    {
        if (!arEvents) return;
        if (arPlaneManager != null) arPlaneManager.PlanesChanged -= ArPlaneManagerOnPlanesChanged;
        arEvents = false;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        StartTask(ARStartup.Full(arSession, () => arInitialised = true));
    }

    public override void NativeMessage(string jsonStr)
    {
        base.NativeMessage(jsonStr);
        if (!Json.TryFromJson<NativeMessage>(jsonStr, out var message, out _)) return; // the base has logged it
        if (message.messageID == "ArtworkIndex") sceneIndex = message.valueInt;
    }

    public void ArPlaneManagerOnPlanesChanged(ARPlanesChangedEventArgs args) =>
        HorizontalPlanes.Track(arHorizontalPlanes, args);

    protected override void SceneLoadedCallback()
    {
        base.SceneLoadedCallback();
        var scene = GetScene();
        if (scene == null) return;
        sceneRootPosInit = new Vector3(scene.position[0], scene.position[1], scene.position[2]);
        sceneRootRotInit = new Vector3(scene.rotation[0], scene.rotation[1], scene.rotation[2]);
        sceneRootPos = new Vector3(sceneRootPosInit.x, floorPosY + sceneRootPosInit.y, sceneRootPosInit.z);
        sceneRootPosEased = sceneRootPos;
        if (floorCircle != null) floorCircle.SetActive(true);
    }

    /// <summary>
    /// One frame of placement: the floor from the planes, a touch that moves and turns the content
    /// when <paramref name="movable"/>, the eased root and the floor circle under the target.
    /// </summary>
    protected void PlaceOnFloor(bool movable)
    {
        floorPosY = FloorHeight(arHorizontalPlanes, floorPosY, ref bFloorEstimate);
        floorPlane = new Plane(OriginUp(arSessionOrigin), new Vector3(0, floorPosY, 0));

        var circleActive = false;
        if (TouchPosition(out var touch) && movable)
        {
            circleActive = true;
            var camera = Camera.Main;
            if (camera != null && FloorTarget(camera, floorPlane, touch, out var target))
            {
                sceneRootPos.x = target.x;
                sceneRootPos.z = target.z;
                FaceCamera(camera.Transform.Position);
            }
        }

        sceneRootPos.y = sceneRootPosInit.y + floorPosY;

        var t = EaseFactor(Time.Delta);
        sceneRootPosEased += (sceneRootPos - sceneRootPosEased) * t;
        if (sceneRoot != null) sceneRoot.Transform.LocalPosition = sceneRootPosEased;

        if (floorCircle != null)
        {
            var ct = floorCircle.Transform;
            var wanted = circleActive ? Vector3.One * FloorCircleScale : Vector3.Zero;
            ct.LocalScale += (wanted - ct.LocalScale) * t;
            ct.LocalPosition = new Vector3(sceneRootPos.x, floorPosY, sceneRootPos.z);
        }
    }

    /// <summary>Share of the remaining way the content moves this frame: 12 per second, at most all of it.</summary>
    public static float EaseFactor(float frameTime) => Mathf.Clamp01(12f * frameTime);

    /// <summary>
    /// The first plane found gives the floor even when it is higher than the estimate; after that
    /// the floor only goes down, so losing the lowest plane never lifts it. A plane destroyed
    /// before its removal was heard of does not count.
    /// </summary>
    public static float FloorHeight(List<ARPlane> planes, float floorY, ref bool estimate)
    {
        if (estimate && planes.Count > 0)
        {
            floorY = planes[0].Transform.Position.y;
            estimate = false;
        }
        foreach (var plane in planes)
            if (plane.IsAlive) floorY = MathF.Min(floorY, plane.Transform.Position.y);
        return floorY;
    }

    public static Vector3 OriginUp(ARSessionOrigin origin) => origin != null && origin.IsAlive ? origin.Transform.Up : Vector3.Up;

    /// <summary>
    /// Where a touch puts the content: the floor point under the touch, no farther than
    /// <see cref="MaxPlacementDistance"/> from the camera horizontally. False when the ray misses the floor.
    /// </summary>
    public static bool FloorTarget(Camera camera, Plane floor, Vector2 touch, out Vector3 target)
    {
        var ray = camera.ScreenPointToRay(touch);
        if (!floor.Raycast(ray, out var enter))
        {
            target = default;
            return false;
        }
        var p = ray.GetPoint(enter);
        var c = camera.Transform.Position;
        var d = Vector3.ClampMagnitude(new Vector3(p.x - c.x, 0, p.z - c.z), MaxPlacementDistance);
        target = new Vector3(c.x + d.x, p.y, c.z + d.z);
        return true;
    }

    /// <summary>Turns the content root so its front (−z, the side quads show) faces the camera, then by the scene's own rotation.</summary>
    private void FaceCamera(Vector3 c)
    {
        if (sceneRoot == null) return;
        var r = sceneRoot.Transform.Position;
        var v = new Vector3(c.x - sceneRootPos.x, r.y - sceneRootPos.y, c.z - sceneRootPos.z);
        if (v.SqrMagnitude < 1e-10f) return; // the camera right above the target: no direction to face
        sceneRoot.Transform.Rotation = Quaternion.LookRotation(v.Normalized, Vector3.Up)
            * Quaternion.AngleAxis(-180f, Vector3.Up)
            * Quaternion.Euler(sceneRootRotInit);
    }

    protected override void ImageAssetLoadCompleteHandler(ImageAsset image, string error)
    {
        base.ImageAssetLoadCompleteHandler(image, error);
        if (image.imageTexture == null || !string.IsNullOrEmpty(error) || image.imagePath != floorCircleImagePath) return;
        var renderer = floorCircle != null ? floorCircle.GetComponent<MeshRenderer>() : null;
        if (renderer?.SharedMaterial != null) renderer.SharedMaterial.MainTexture = image.imageTexture;
    }

    public override bool SceneReady() => arInitialised && GetSceneLoaded();

    public override void CleanUp()
    {
        base.CleanUp();
        UnregisterArEvents();
        if (arSession != null && arSession.IsAlive) arSession.Reset();
        arSession = null;
        arSessionOrigin = null;
        arPlaneManager = null;
        arCameraManager = null;
    }
}
