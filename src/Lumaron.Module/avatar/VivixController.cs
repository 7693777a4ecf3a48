/*
 * Runs the avatar scene, from AR start-up and image loading to touch input and placement.
 * OnCreated builds the container and the VivixBase engine, which registers its images; OnStarted
 * then loads them and starts AR, and OnFrame does nothing until SceneReady reports both complete.
 * Each ready frame applies the requested number, advances the animation, updates the quads, finds
 * the floor, reads touches and lastly moves sceneRoot towards _targetScenePos. Host messages and
 * the debug sliders only store the wanted number in vivixNoGui, which OnFrame picks up. Position
 * is split between two objects: sceneRoot glides over the floor, while its child vivixContainer
 * carries height, scale and facing.
 */
using System.Globalization;
using Lumaron.Platform.AR;

namespace Lumaron.Module;

/// <summary>
/// Controller of "Vivix": a neon avatar, drawn as a stack of layer quads, stands on the detected floor
/// about two metres in front of the user. One finger dragged on the floor moves it there, a finger
/// that starts on the avatar lifts it and slides it sideways, two fingers scale it. The host picks
/// the avatar by number and steers the lighting and effects.
/// </summary>
public class VivixController : LMBaseController
{
    /// <summary>
    /// Measured from the world origin, not from the user's present position; see TouchMove.
    /// </summary>
    public const float MAX_PLACEMENT_DISTANCE = 10f;
    public const float DEFAULT_PLACEMENT_DISTANCE = 2f;
    public const int MaxAvatarNumber = 10000;
    public const float MinScale = 0.02f, MaxScale = 2f;

    /// <summary>
    /// What the current touch does: XZ drags over the floor, XY lifts and shifts the avatar, and
    /// Pinch blocks dragging while two fingers scale.
    /// </summary>
    public enum MoveState { XZ = 0, XY = 1, Pinch = 2, None = 3 }

    // --- scene set-up ---
    public SceneObject sceneRoot;
    public SceneObject floorCircle;
    public ObjectTemplate vivixPlaneTemplate;
    public ObjectTemplate _outlineObject;
    public VivixLightingController _lightingController;
    /// <summary>
    /// The number asked for by the host or the slider. OnFrame clamps it and compares it with
    /// vivixNo, the number last applied.
    /// </summary>
    public int vivixNoGui;
    public string testAssetPath = "";
    public string testConfigJson = "";

    // --- run time ---
    public VivixConfig config = new();
    public VivixBase _vivix;
    public int vivixNo;
    public SceneObject vivixContainer;
    public BoxCollider _vivixCollider;
    public List<SceneObject> _vivixPlanes = new();

    public ARSession arSession;
    public ARSessionOrigin arSessionOrigin;
    public ARPlaneManager arPlaneManager;
    public ARCameraManager arCameraManager;
    public ARMeshManager arMeshManager;
    public bool arInitialised;
    public bool arEvents;
    public List<ARPlane> arHorizontalPlanes = new();

    /// <summary>
    /// Assumed floor height until a plane is detected; bFloorEstimate tells whether it still is the
    /// assumption.
    /// </summary>
    public float floorPosY = -1.25f;
    public bool bFloorEstimate = true;
    public Plane floorPlane;
    public Plane vivixPlane;

    public MoveState _uiMoveState = MoveState.None;
    public bool _isTouching;
    public Vector3 _startTouchPos;
    public Vector3 _startVivixPos;
    public Vector3 _targetScenePos;
    /// <summary>
    /// Finger distance in the previous frame; 0 means no pinch was under way.
    /// </summary>
    public float lastPinchDistance;
    /// <summary>
    /// Set once a touch has placed the avatar. Until then the target's height follows the floor, so
    /// the avatar stands on the floor that was found rather than at the height assumed before it.
    /// </summary>
    public bool bPlacedByTouch;

    public string floorCircleImagePath = "";
    public bool bRun;
    public bool bGuiShow;
    private bool _bFirstReadyFrame = true;

    /// <summary>Accessors for the lighting.</summary>
    public SceneObject VivixContainer => vivixContainer;
    /// <summary>
    /// This is the position in the collection, not the public number. It is -1 for the default
    /// avatar and also before the engine exists.
    /// </summary>
    public int Number => _vivix?.avatar?.vivixIndex ?? -1;
    public int AnimFrameIndex => _vivix?.AnimFrameIndex ?? 0;
    public bool GetColors(Dictionary<Color, int> colors, out Color bgColor, Dictionary<Color, string> animations)
    {
        bgColor = Color.Black;
        // Before the engine exists the result is false and the two dictionaries are left as the
        // caller passed them.
        return _vivix != null && _vivix.GetColors(colors, out bgColor, animations);
    }

    /// <summary>
    /// Values already given by the caller win, and the test fields fill only what is empty. The
    /// asset root has to be settled before the configuration, because the last fallback reads
    /// config.json from that folder.
    /// </summary>
    public override void InitSceneParams()
    {
        base.InitSceneParams();
        if (string.IsNullOrEmpty(sceneParams.sceneName)) sceneParams.sceneName = "Vivix";
        if (string.IsNullOrEmpty(sceneParams.assetsRoot))
            sceneParams.assetsRoot = Path.Combine(Application.StreamingAssetsPath, testAssetPath ?? "");
        if (string.IsNullOrEmpty(sceneParams.configJson)) sceneParams.configJson = testConfigJson;
        if (string.IsNullOrEmpty(sceneParams.configJson))
            sceneParams.configJson = ReadJson(Path.Combine(sceneParams.assetsRoot, "config.json"));
        sceneParams.qrcode = false;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        // A failed parse can leave config null, so an empty configuration replaces it and later
        // reads such as config.debug still work. The scene then runs without the collection's
        // sheets.
        if (!Json.TryFromJson<VivixConfig>(sceneParams.configJson ?? "", out config, out var error) || config == null)
        {
            Log.Error($"Vivix :: cannot read the configuration: {(string.IsNullOrEmpty(sceneParams.configJson) ? "none given" : error)}", this);
            config = new VivixConfig();
        }

        floorCircleImagePath = Path.Combine(Application.StreamingAssetsPath, "lumaron/ar-floor-circle.png");
        if (floorCircle != null) floorCircle.SetActive(false);
        ImageAssetInit("FloorCircle", floorCircleImagePath);

        // The container hangs under sceneRoot, so moving the root carries the avatar along. It
        // starts one unit above the root at a tenth of its size.
        vivixContainer = new SceneObject("VivixContainer");
        if (sceneRoot != null) vivixContainer.Transform.SetParent(sceneRoot.Transform, worldPositionStays: false);
        vivixContainer.Transform.LocalPosition = new Vector3(0, 1, 0);
        vivixContainer.Transform.LocalScale = Vector3.One * 0.1f;
        if (_outlineObject != null)
        {
            var outline = _outlineObject.Instantiate(vivixContainer.Transform);
            // TouchStart tests this collider to tell a touch on the avatar from one on the floor.
            // Without an outline template it stays null and every touch counts as a floor touch.
            _vivixCollider = outline.GetComponentInChildren<BoxCollider>(includeInactive: true);
        }

        // Must happen before OnStarted calls ImageAssetsLoad, since this constructor registers the
        // sheet images.
        _vivix = new VivixBase(this, config, sceneParams.assetsRoot);
        _vivixPlanes = new List<SceneObject>();

        var scenes = EngineRuntime.Current.Scenes;
        arSession = scenes.FindFirst<ARSession>();
        // Kept off until OnStarted passes the session to ARStartup.Full.
        if (arSession != null) arSession.Enabled = false;
        arSessionOrigin = scenes.FindFirst<ARSessionOrigin>();
        arPlaneManager = arSessionOrigin != null ? arSessionOrigin.GetComponent<ARPlaneManager>() : null;
        arCameraManager = scenes.FindFirst<ARCameraManager>();
        arMeshManager = scenes.FindFirst<ARMeshManager>();

        var cam = cameraMain != null ? cameraMain.Transform : Camera.Main?.Transform;
        var p = cam != null ? cam.Position : Vector3.Zero;
        var f = cam != null ? cam.Forward : Vector3.Forward;
        // Only the horizontal part of the view direction is used, so a tilted camera gives a
        // shorter distance. A level camera at the origin looking along +z gives (0, -1.25, 2); if
        // the horizontal part is 0.7, the target lies 1.4 away.
        _targetScenePos = new Vector3(p.x + DEFAULT_PLACEMENT_DISTANCE * f.x, floorPosY, p.z + DEFAULT_PLACEMENT_DISTANCE * f.z);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // The arEvents flag keeps the handler from being added twice, which would track every
        // plane change twice.
        if (!arEvents && arPlaneManager != null)
        {
            arPlaneManager.PlanesChanged += ArPlaneManagerOnPlanesChanged;
            arEvents = true;
        }
        if (cameraScript != null) cameraScript.PostProcessingInit();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        UnregisterArEvents();
        if (cameraScript != null) cameraScript.PostProcessingKill();
    }

    /// <summary>
    /// Called from both OnDisabled and CleanUp; the flag makes the second call do nothing.
    /// </summary>
    private void UnregisterArEvents()
    {
        if (!arEvents) return;
        if (arPlaneManager != null) arPlaneManager.PlanesChanged -= ArPlaneManagerOnPlanesChanged;
        arEvents = false;
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        ImageAssetsLoad();
        // The callback sets arInitialised, one of the two conditions in SceneReady, so the avatar
        // stays hidden until AR start-up has finished.
        StartTask(ARStartup.Full(arSession, () => arInitialised = true));
    }

    public override bool SceneReady() => arInitialised && ImageAssetsLoaded();

    protected override void ImageAssetLoadCompleteHandler(ImageAsset image, string error)
    {
        base.ImageAssetLoadCompleteHandler(image, error);
        // Failed images stop here, so neither the floor circle nor a sheet is given an empty
        // texture.
        if (image == null || image.imageTexture == null || !string.IsNullOrEmpty(error)) return;
        if (image.imagePath == floorCircleImagePath)
        {
            var renderer = floorCircle != null ? floorCircle.GetComponentInChildren<MeshRenderer>(includeInactive: true) : null;
            if (renderer != null) renderer.Material.MainTexture = image.imageTexture;
        }
        // Every loaded image is offered to the engine, which ignores identifiers it does not know,
        // such as that of the floor circle.
        _vivix?.ImageAssetLoadCompleteHandler(image, error);
    }

    /// <summary>
    /// The avatar number is only stored and takes effect in the next ready frame, whereas lighting
    /// values are set at once and dropped if there is no live lighting controller. Unknown message
    /// identifiers are ignored.
    /// </summary>
    public override void NativeMessage(string jsonStr)
    {
        base.NativeMessage(jsonStr);
        if (!Json.TryFromJson<NativeMessage>(jsonStr, out var message, out _) || message == null) return; // the base has logged it
        var lighting = _lightingController != null && _lightingController.IsAlive ? _lightingController : null;
        switch (message.messageID)
        {
            case "vivix_pfp_id": vivixNoGui = message.valueInt; break;
            case "vivix_flarez_id": if (lighting != null) lighting.EffectNum = message.valueInt; break;
            case "vivix_flarez_value": if (lighting != null) lighting.EffectValue = message.valueFloat; break;
            case "vivix_lighting_value": if (lighting != null) lighting.LightingValue = message.valueFloat; break;
            case "vivix_background_value": if (lighting != null) lighting.BackgroundValue = message.valueFloat; break;
        }
    }

    public void ArPlaneManagerOnPlanesChanged(ARPlanesChangedEventArgs args) =>
        HorizontalPlanes.Track(arHorizontalPlanes, args);

    protected override void OnFrame()
    {
        base.OnFrame();
        var ready = SceneReady();
        bRun = ready;
        if (!ready) return;

        var faceCamera = _bFirstReadyFrame;
        if (_bFirstReadyFrame)
        {
            _bFirstReadyFrame = false;
            if (floorCircle != null) floorCircle.SetActive(true);
            // Selects the initial avatar even if the number never changes; the comparison below
            // would otherwise skip it when both numbers are equal.
            _vivix.SetAvatarByObjktName(vivixNo);
        }

        // The clamped value is written back, so an out-of-range request such as -5 is stored as 0
        // and also appears that way on the slider.
        var n = Math.Clamp(vivixNoGui, 0, MaxAvatarNumber);
        vivixNoGui = n;
        if (n != vivixNo)
        {
            // The old avatar's quads are removed before its layers are replaced, so that no quad
            // is left over from the former stack.
            DestroyLayerQuads();
            _vivix.SetAvatarByObjktName(n);
        }
        // Set even when the collection has no such number. The former avatar then stays, and the
        // lookup is not repeated every frame.
        vivixNo = n;

        // Fills the layers' materialParams and has to run before UpdateLayerQuads, which passes
        // those layers on.
        _vivix.Update();
        UpdateLayerQuads();

        // Comes before the touches because TouchMove intersects its ray with the floorPlane
        // computed here.
        UpdateFloor();
        if (!bPlacedByTouch) _targetScenePos.y = floorPosY;

        HandleTouches();

        if (sceneRoot != null)
        {
            var root = sceneRoot.Transform;
            // Whether it moves is decided before the step: a long frame (Delta ≥ 1/12 s) ends the glide
            // in one step, and the avatar must still turn to the camera. It also turns once when it is
            // first shown, where it may already stand on its target: built facing away, its layer quads
            // would show their culled backs.
            var moving = (root.Position - _targetScenePos).Magnitude > 0.001f || faceCamera;
            // Covers a share of the remaining distance each frame, so the glide slows towards its
            // end: at 60 frames per second the share is 12 / 60 = 0.2. The clamp prevents
            // overshooting.
            root.Position += (_targetScenePos - root.Position) * Mathf.Clamp01(Time.Delta * 12f);
            var cam = CurrentCamera();
            if (moving && cam != null && vivixContainer != null)
            {
                var c = vivixContainer.Transform;
                var eye = cam.Transform.Position;
                // The target is put at the container's own height, so the avatar turns only about
                // the vertical and does not tilt. With the camera straight above or below, the
                // difference is almost zero and gives no direction, so the turn is skipped.
                var look = new Vector3(eye.x, c.Position.y, eye.z);
                if ((look - c.Position).SqrMagnitude > 1e-10f) c.LookAt(look);
            }
        }

        // Halves the circle every frame, while TouchMove resets it to full size earlier in the
        // same frame. It therefore stands at 0.5 during a drag and shrinks to 0.25, 0.125 and so
        // on after release.
        if (floorCircle != null) floorCircle.Transform.LocalScale *= 0.5f;
    }

    /// <summary>
    /// Looked up at each use, because the assigned camera may have been destroyed in the meantime.
    /// </summary>
    private Camera CurrentCamera() => cameraMain != null && cameraMain.IsAlive ? cameraMain : Camera.Main;

    private void DestroyLayerQuads()
    {
        _layerCells.Clear();
        VivixLayerQuads.Destroy(_vivixPlanes);
    }

    private void UpdateLayerQuads() => VivixLayerQuads.Update(_vivixPlanes, vivixPlaneTemplate, vivixContainer, _vivix.avatar.layers, _layerVariants, _layerCells);

    private readonly LayerShaderVariants _layerVariants = new();
    private readonly VivixLayerCells _layerCells = new();

    /// <summary>
    /// The variant of the layer shader <paramref name="shaderName"/> for a layer with these
    /// "_InstanceUVVars": it reads only the layer's sheet, and has no mask when the layer has none.
    /// The same pixels for less work; the layers are drawn twice a frame.
    /// </summary>
    public static string LayerShaderVariantFor(string shaderName, Vector4 uvVars) =>
        ShaderLibrary.VariantName(shaderName, uvVars.w > 0.5f
            ? new[] { uvVars.x > 0.5f ? "ANIM_SHEET" : "MAIN_SHEET" }
            : new[] { uvVars.x > 0.5f ? "ANIM_SHEET" : "MAIN_SHEET", "NO_MASK" });

    private void UpdateFloor()
    {
        // The first detected plane replaces the assumed height outright. Taking only the minimum
        // would keep -1.25 even if the real floor lay at -1.
        if (bFloorEstimate && arHorizontalPlanes.Count > 0)
        {
            floorPosY = arHorizontalPlanes[0].Transform.Position.y;
            bFloorEstimate = false;
        }
        // The lowest plane counts as the floor: with planes at -1 and -0.4, perhaps a table, the
        // result is -1. The previous value takes part in the minimum, so once a plane is found the
        // floor can only go down, also when planes disappear.
        foreach (var plane in arHorizontalPlanes)
            if (plane != null && plane.IsAlive) floorPosY = MathF.Min(floorPosY, plane.Transform.Position.y);
        var up = arSessionOrigin != null && arSessionOrigin.IsAlive ? arSessionOrigin.Transform.Up : Vector3.Up;
        floorPlane = new Plane(up, new Vector3(0, floorPosY, 0));
    }

    private void HandleTouches()
    {
        // Single touch.
        var present = TouchPosition(out var touch);
        // The first frame of a touch only records the start; movement begins with the next frame.
        // A frame without a touch ends the gesture.
        if (present && !_isTouching) TouchStart(touch);
        else if (present) TouchMove(touch);
        else _uiMoveState = MoveState.None;
        _isTouching = present;

        // Two fingers scale the avatar.
        if (Input.TouchCount == 2)
        {
            // Set after the single-touch step so that it overrides the state chosen there. When
            // one finger lifts and the touch goes on, the state remains Pinch, and the remaining
            // finger does not drag the avatar.
            _uiMoveState = MoveState.Pinch;
            var d = Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
            // The first pinch frame has no earlier distance, so the ratio is 1 and the size does
            // not jump. Later frames scale step by step: from 200 to 220 pixels gives 1.1 and
            // takes a scale of 0.1 to 0.11.
            var ratio = lastPinchDistance == 0f ? 1f : d / lastPinchDistance;
            if (vivixContainer != null)
            {
                var s = Math.Clamp(ratio * vivixContainer.Transform.LocalScale.x, MinScale, MaxScale);
                vivixContainer.Transform.LocalScale = new Vector3(s, s, s);
            }
            lastPinchDistance = d;
        }
        else lastPinchDistance = 0f;
    }

    /// <summary>
    /// Decides the gesture once, from where the finger lands, so a floor drag that later passes
    /// over the avatar remains a floor drag. The start points serve the XY mode, which works with
    /// offsets so that the avatar does not jump to the finger.
    /// </summary>
    private void TouchStart(Vector2 touch)
    {
        var cam = CurrentCamera();
        var hit = default(RaycastHit);
        var onAvatar = cam != null && _vivixCollider != null && _vivixCollider.IsAlive
            && _vivixCollider.Raycast(cam.ScreenPointToRay(touch), out hit, 100f);
        _uiMoveState = onAvatar ? MoveState.XY : MoveState.XZ;
        _startTouchPos = onAvatar ? hit.Point : Vector3.Zero;
        _startVivixPos = vivixContainer != null ? vivixContainer.Transform.Position : Vector3.Zero;
    }

    private void TouchMove(Vector2 touch)
    {
        if (_uiMoveState == MoveState.Pinch) return;
        var cam = CurrentCamera();
        if (cam == null || vivixContainer == null || sceneRoot == null) return;
        var container = vivixContainer.Transform;
        var rootY = sceneRoot.Transform.Position.y;

        var plane = floorPlane;
        if (_uiMoveState == MoveState.XY)
        {
            // An upright plane through the avatar, facing as it does. It is rebuilt on every move
            // because the container moves and turns during the gesture.
            vivixPlane = new Plane(container.Forward, container.Position);
            plane = vivixPlane;
        }
        var ray = cam.ScreenPointToRay(touch);
        // A ray that misses the plane, such as one pointing above the horizon in floor mode,
        // leaves the target unchanged.
        if (!plane.Raycast(ray, out var enter)) return;
        var p = ray.GetPoint(enter);
        // Pulls far hits back along their direction from the world origin, then restores the
        // root's height, which the scaling would have altered. A hit at (0, -1.25, 20) ends up at
        // a z of about 9.98.
        if (p.Magnitude > MAX_PLACEMENT_DISTANCE)
        {
            p = p.Normalized * MAX_PLACEMENT_DISTANCE;
            p.y = rootY;
        }

        if (_uiMoveState == MoveState.XZ)
        {
            _targetScenePos = p;
            bPlacedByTouch = true;
        }
        else if (_uiMoveState == MoveState.XY)
        {
            var pos = container.Position;
            // Height follows the finger's offset at once, without the glide. The lower limit grows
            // with the size: at scale 0.1 the container stays at least 0.5 above the root.
            pos.y = MathF.Max(_startVivixPos.y + p.y - _startTouchPos.y, rootY + 5f * container.LocalScale.x);
            container.Position = pos;
            // The sideways offset goes to the root's target and so glides; depth stays at the
            // root's present z.
            _targetScenePos = new Vector3(_startVivixPos.x + p.x - _startTouchPos.x, rootY, sceneRoot.Transform.Position.z);
            bPlacedByTouch = true;
        }
        if (floorCircle != null) floorCircle.Transform.LocalScale = Vector3.One;
    }

    // --- debug overlay ---------------------------------------------------------------------------

    /// <summary>"FPS: " + frames per second + " \t " + milliseconds + "ms", both rounded half to even.</summary>
    public static string FpsLabel(float frameTime)
    {
        // A frame time of zero shows 0 instead of dividing by it. For 0.0166 seconds the label
        // reads 60 frames per second and 17 ms.
        var fps = frameTime > 0f ? Math.Round(1.0 / frameTime, MidpointRounding.ToEven) : 0.0;
        var ms = Math.Round(frameTime * 1000.0, MidpointRounding.ToEven);
        return "FPS: " + fps.ToString(CultureInfo.InvariantCulture) + " \t " + ms.ToString(CultureInfo.InvariantCulture) + "ms";
    }

    protected override void OnDebugOverlay()
    {
        base.OnDebugOverlay();
        // The overlay appears only if the configuration sets debug, so an unreadable configuration
        // shows none.
        if (config == null || !config.debug) return;
        Gui.Style.SizeControls(24, 44);
        if (Gui.Button(new Rect(0, 60, 100, 44), "Unload"))
            LMHostBridge.Instance?.LoadSceneWithParams(new SceneParamsSerialized { sceneName = "EmptyScene" });
        if (Gui.Button(new Rect(Screen.Width - 100, 60, 100, 44), bGuiShow ? "Hide" : "Show")) bGuiShow = !bGuiShow;
        if (!bGuiShow) return;

        var inset = (int)(Screen.Width * 0.05f);
        var panel = new Rect(inset, 148, Screen.Width - 2 * inset, Screen.Height - inset - 148);
        Gui.Box(panel);
        var g = (int)(Screen.Width * 0.02f);
        Gui.BeginArea(new Rect(panel.x + g, panel.y + g, panel.width - 2 * g, panel.height - 2 * g));
        Gui.Label("Vivix No: " + vivixNoGui);
        // Writes the same field as the host message, so the change takes the usual path through
        // OnFrame.
        vivixNoGui = (int)MathF.Round(Gui.HorizontalSlider(vivixNoGui, 0, MaxAvatarNumber));
        var lighting = _lightingController != null && _lightingController.IsAlive ? _lightingController : null;
        if (lighting != null)
        {
            Gui.Label("Lighting value: " + lighting._lightingValue.ToString("0.00", CultureInfo.InvariantCulture));
            var lv = Gui.HorizontalSlider(lighting._lightingValue, 0f, 1f);
            // Assigned only when the slider has moved, so the property's setter does not run on
            // every overlay pass.
            if (lv != lighting._lightingValue) lighting.LightingValue = lv;
            Gui.Label("Background value: " + lighting.BackgroundValue.ToString("0.00", CultureInfo.InvariantCulture));
            var bv = Gui.HorizontalSlider(lighting.BackgroundValue, 0f, 1f);
            if (bv != lighting.BackgroundValue) lighting.BackgroundValue = bv;
            Gui.Label("Effect value: " + lighting.EffectValue.ToString("0.00", CultureInfo.InvariantCulture));
            lighting.EffectValue = Gui.HorizontalSlider(lighting.EffectValue, 0f, 1f);
            Gui.Label("Effect No: " + lighting.EffectNum.ToString("0", CultureInfo.InvariantCulture));
            // The slider yields fractions; rounding keeps the effect number whole, from 0 to 5.
            lighting.EffectNum = MathF.Round(Gui.HorizontalSlider(lighting.EffectNum, 0f, 5f));
        }
        Gui.Label(FpsLabel(Time.Delta));
        Gui.Label("floorPosY: " + floorPosY.ToString("0.000", CultureInfo.InvariantCulture));
        Gui.EndArea();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        _layerCells.Clear();
    }

    public override void CleanUp()
    {
        base.CleanUp();
        // Has to come before arPlaneManager is cleared below, since the handler is removed through
        // that reference.
        UnregisterArEvents();
        // The session is reset and the meshes are destroyed while the references still exist;
        // IsAlive skips objects that are already gone.
        if (arSession != null && arSession.IsAlive) arSession.Reset();
        arSession = null;
        arSessionOrigin = null;
        arPlaneManager = null;
        arCameraManager = null;
        if (arMeshManager != null && arMeshManager.IsAlive) arMeshManager.DestroyAllMeshes();
        arMeshManager = null;
    }
}
