using System.Collections;
using Lumaron.Engine;
using Lumaron.Platform.AR;
using Lumaron.Platform.Gestures;
using tav;

namespace Lumaron.Module;

/// <summary>
/// The three steps of the mural capture: (1) touch a detected wall to select it; (2) adjust a quad
/// laid on it while its rectified view is shown live; (3) capture the rectified picture at the
/// quad's proportions and share it with the host as a PNG file. The scene holds it disabled until
/// its controller has the AR session ready.
/// </summary>
public partial class MuralGenerator : Behaviour, IResourceUser
{
    private static readonly EngineLocal<MuralGenerator> InstanceValue = new();
    private static readonly EngineLocal<List<ARRaycastHit>> HitsValue = new(() => new List<ARRaycastHit>());

    /// <summary>The one generator, set when it is created.</summary>
    public static MuralGenerator Instance
    {
        get => InstanceValue.Value;
        private set => InstanceValue.Value = value;
    }

    public ARSession session;
    public ARPlaneManager arPlaneManager;
    public ARRaycastManager raycastManager;
    public ARCameraManager arCameraManager;
    public ARPointCloudManager arPointCloudManager;

    /// <summary>Reused result buffer of the plane raycast.</summary>
    public static List<ARRaycastHit> s_Hits => HitsValue.Value;

    public ObjectTemplate transformQuadTemplate;
    public SceneObject transformQuad { get; private set; }
    public TrackableId currentWallTrackableID;
    public QuadWarp quadWarp;
    public bool camInit;
    public bool camInitLast;
    public Camera mainCamera;
    public SceneObject environmentGo;
    public SceneObject wallGo;
    public QuadWarpUI quadWarpUi;
    public APPSTATE currentAppState;
    public APPSTATE oldAppstate;

    public Button step1BackButton, step2BackButton, step3BackButton, step1NextButton, step1ResetButton, step2CaptureButton, step3ShareButton;
    public RawImage step3Image;
    public SceneObject step1Info, step1Detected;
    public bool planeSelected;
    public bool anyPlanesTracked;
    public Vector2 dimensions;
    public TouchGestures gestureInput;
    public SceneObject step1, step2, step3;
    public bool debug;
    public RawImage quadWarpImage;
    public Vector2 outputDimensions;
    public Color planeColor = new(1f, 1f, 1f, 0.25f);
    public Color planeSelectedColor = new(0.2f, 0.9f, 0.5f, 0.45f);
    public Color lineColor = new(1f, 1f, 1f, 0.8f);
    public Color lineSelectedColor = new(0.2f, 0.9f, 0.5f, 1f);
    public Material infinitePlaneMat;

    /// <summary>Shows the live rectified view in step 2 (the warp's output, at the quad's proportions).</summary>
    public RawImage previewImage;
    /// <summary>Tells the user, in step 3, when the picture could not be saved.</summary>
    public Text shareStatus;

    public const string SaveFolder = "/SaveImages/";
    public const string SaveName = "test-image";

    private Texture2D _capturedTexture;
    private bool _sharing;
    private bool _events;
    private readonly MaterialPropertyBlock _colourBlock = new();

    protected override void OnCreated()
    {
        base.OnCreated();
        Instance = this;
        if (Application.IsEditor) debug = true;
        var walker = EngineRuntime.Current.Scenes.FindFirst<CharacterController>();
        if (debug)
        {
            if (walker != null && mainCamera != null)
            {
                mainCamera.Transform.SetParent(walker.Transform, worldPositionStays: false);
                mainCamera.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            }
        }
        else
        {
            if (environmentGo != null) Destroy(environmentGo);
            if (walker != null) Destroy(walker.Object);
        }

        if (step1ResetButton != null) step1ResetButton.OnClick += OnResetButton;
        if (step1BackButton != null) step1BackButton.OnClick += OnStep1BackButton;
        if (step2BackButton != null) step2BackButton.OnClick += OnStep2BackButton;
        if (step3BackButton != null) step3BackButton.OnClick += OnStep3BackButton;
        if (step1NextButton != null) step1NextButton.OnClick += OnNextButton;
        if (step2CaptureButton != null) step2CaptureButton.OnClick += OnCaptureButton;
        if (step3ShareButton != null) step3ShareButton.OnClick += OnShareButton;

        if (wallGo != null) wallGo.SetActive(false);

        gestureInput = EngineRuntime.Current.Scenes.FindAll<TouchGestures>().FirstOrDefault();
        if (gestureInput != null) gestureInput.Enabled = false;

        var scenes = EngineRuntime.Current.Scenes;
        session = scenes.FindFirst<ARSession>() ?? scenes.FindAll<ARSession>().FirstOrDefault();
        raycastManager = scenes.FindFirst<ARRaycastManager>();
        arPointCloudManager = scenes.FindFirst<ARPointCloudManager>();
        arPlaneManager = scenes.FindFirst<ARPlaneManager>();
        arCameraManager = scenes.FindFirst<ARCameraManager>();
        Subscribe();

        currentAppState = APPSTATE.RESET;
    }

    private void Subscribe()
    {
        if (_events) return;
        if (arPlaneManager != null) arPlaneManager.PlanesChanged += ArPlaneManagerOnPlanesChanged;
        if (arCameraManager != null) arCameraManager.FrameReceived += ArCameraManagerOnFrameReceived;
        _events = true;
    }

    private void Unsubscribe()
    {
        if (!_events) return;
        if (arPlaneManager != null) arPlaneManager.PlanesChanged -= ArPlaneManagerOnPlanesChanged;
        if (arCameraManager != null) arCameraManager.FrameReceived -= ArCameraManagerOnFrameReceived;
        _events = false;
    }

    // --- buttons -------------------------------------------------------------------------------

    public void OnResetButton() => currentAppState = APPSTATE.RESET;
    public void OnStep1BackButton() => LMHostBridge.CallSceneClose();
    public void OnStep2BackButton() => currentAppState = APPSTATE.STEP1;
    public void OnStep3BackButton() => currentAppState = APPSTATE.STEP2;
    public void OnNextButton() => currentAppState = APPSTATE.STEP2;
    public void OnCaptureButton() => currentAppState = APPSTATE.STEP3;

    public void OnShareButton()
    {
        // One save at a time: a second press while the first is being written changes nothing.
        if (_sharing) return;
        StartTask(ShareImage());
    }

    /// <summary>False with (0, 0) when no finger touches the screen; else the first touch's position.</summary>
    public static bool TryGetTouchPosition(out Vector2 touchPosition)
    {
        if (Input.TouchCount > 0)
        {
            touchPosition = Input.GetTouch(0).Position;
            return true;
        }
        touchPosition = Vector2.Zero;
        return false;
    }

    private static bool OverControl(Vector2 screen) =>
        UiEventSystem.RaycastGraphic(screen)?.GetComponent<BlockRaycasts>() != null;

    // --- frame -----------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        base.OnFrame();
        var entering = currentAppState != oldAppstate;
        var state = currentAppState;
        oldAppstate = currentAppState;
        switch (state)
        {
            case APPSTATE.RESET: StateReset(entering); break;
            case APPSTATE.STEP1: StateStep1(entering); break;
            case APPSTATE.STEP2: StateStep2(entering); break;
            case APPSTATE.STEP3: StateStep3(entering); break;
        }
    }

    private void StateReset(bool entering)
    {
        if (entering)
        {
            if (!debug && session != null) session.Reset();
            if (gestureInput != null) gestureInput.Enabled = false;
            DestroyQuad();
            anyPlanesTracked = false;
            ShowSteps(true, false, false);
        }
        currentAppState = APPSTATE.STEP1;
    }

    private void StateStep1(bool entering)
    {
        if (entering)
        {
            ShowSteps(true, false, false);
            if (gestureInput != null) gestureInput.Enabled = false;
            if (debug && wallGo != null) wallGo.SetActive(true);
            if (transformQuad != null)
            {
                DestroyQuad();
                anyPlanesTracked = false;
            }
            currentWallTrackableID = TrackableId.InvalidId;
            SetSelected(false);
        }

        if (arPlaneManager != null)
        {
            foreach (var plane in arPlaneManager.Trackables)
            {
                if (plane == null || plane.IsDestroyed) continue;
                var selected = plane.TrackableId == currentWallTrackableID && currentWallTrackableID.IsValid;
                ColourPlane(plane, selected ? planeSelectedColor : planeColor, selected ? lineSelectedColor : lineColor);
                if (plane.Transform.ChildCount > 0) plane.Transform.GetChild(0).Object.SetActive(false);
            }
        }

        // The pointer test as well as the block signal: the signal may be a frame old, and a tap on
        // Next must never be taken for a tap on empty space (which would disable Next under it).
        if (!TryGetTouchPosition(out var touch) || BlockRaycastsController.blockSignal || OverControl(touch)) return;

        var hit = false;
        if (!debug)
        {
            if (raycastManager != null && raycastManager.Raycast(touch, s_Hits, TrackableType.PlaneWithinPolygon))
            {
                currentWallTrackableID = s_Hits[0].TrackableId;
                hit = true;
            }
        }
        else if (mainCamera != null)
        {
            hit = Physics.Raycast(mainCamera.ScreenPointToRay(new Vector3(touch.x, touch.y, 0f)), out _, float.MaxValue);
        }

        if (hit) SetSelected(true);
        else
        {
            SetSelected(false);
            currentWallTrackableID = TrackableId.InvalidId;
        }
    }

    private void StateStep2(bool entering)
    {
        if (entering)
        {
            ShowSteps(false, true, false);
            if (gestureInput != null) gestureInput.Enabled = true;
            // The planes vanish while the quad is adjusted: those already known too, not only the
            // ones reported from now on, or the selected wall's grid would be in the picture.
            if (arPlaneManager != null)
                foreach (var plane in arPlaneManager.Trackables) ColourPlane(plane, new Color(0, 0, 0, 0), new Color(0, 0, 0, 0));
            if (transformQuad == null && !PlaceQuad())
            {
                // The plane is not known (any more): try again next frame, as if entering anew.
                oldAppstate = APPSTATE.NONE;
            }
            if (transformQuad != null) transformQuad.SetActive(true);
        }

        if (quadWarpUi != null && !quadWarpUi.IsDestroyed)
        {
            if (step2CaptureButton != null) step2CaptureButton.Interactable = quadWarpUi.allCornersVisible;
        }
        else
        {
            quadWarpUi = EngineRuntime.Current.Scenes.FindFirst<QuadWarpUI>();
            if (step2CaptureButton != null) step2CaptureButton.Interactable = false;
        }

        if (transformQuad == null) return;
        var frame = transformQuad.Transform.ChildCount > 0 ? transformQuad.Transform.GetChild(0) : null;
        if (frame != null) dimensions = new Vector2(frame.LocalScale.x, frame.LocalScale.y);
        if (debug) camInit = true;
        if (camInit != camInitLast)
        {
            quadWarp = transformQuad.GetComponentInChildren<QuadWarp>(includeInactive: true);
            if (quadWarp != null)
            {
                quadWarp.mainCamera = mainCamera;
                quadWarp.Init(Screen.Width, Screen.Height);
            }
            if (quadWarpImage != null) quadWarpImage.Texture = EngineRuntime.Current.Scenes.FindFirst<LMCamera>()?.screenRenderTexture;
            camInitLast = camInit;
        }
        UpdatePreview();
    }

    private void StateStep3(bool entering)
    {
        if (!entering) return;
        if (transformQuad != null) transformQuad.SetActive(false);
        ShowSteps(false, false, true);
        if (shareStatus != null) shareStatus.Value = "";
        quadWarp ??= transformQuad?.GetComponentInChildren<QuadWarp>(includeInactive: true);
        if (quadWarp?.outputRenderTexture == null)
        {
            Log.Error("MuralGenerator :: nothing to capture: the quad has no rectified view", this);
            return;
        }
        try
        {
            ReleaseCaptured();
            if (Graphics.IsAvailable)
            {
                _capturedTexture = ReadBack(quadWarp.outputRenderTexture);
                _capturedTexture.Name = "Mural capture";
            }
            if (step3Image != null) step3Image.Texture = _capturedTexture;
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "MuralGenerator :: cannot read the rectified view back", this);
        }
        outputDimensions = OutputDimensions();
        var fitter = step3Image?.GetComponent<AspectRatioFitter>();
        if (fitter != null && outputDimensions.y > 0f) fitter.AspectRatio = Utils.AspectRatio(outputDimensions.x, outputDimensions.y);
    }

    /// <summary>The captured picture's pixel size from the quad's physical size and its handles 0, 1 and 3.</summary>
    public Vector2 OutputDimensions()
    {
        var handles = quadWarp?.rectTransformInputs;
        Vector2 P(int i) => handles != null && i < handles.Length && handles[i] != null ? handles[i].AnchoredPosition : Vector2.Zero;
        return QuadWarp.OutputSize(dimensions, P(0), P(1), P(3));
    }

    // --- share -----------------------------------------------------------------------------------

    /// <summary>
    /// Saves the rectified picture at its output size as "test-image.png" under the cache folder and
    /// hands the path to the host, then goes back to the adjustable quad. The picture is read back on
    /// the frame thread; the PNG is encoded and written on a worker so the frame does not wait for it.
    /// A picture that cannot be read or a folder that cannot be written is logged, no share event is
    /// sent and the user stays on the result.
    /// </summary>
    public IEnumerator ShareImage()
    {
        _sharing = true;
        try
        {
            yield return Wait.EndOfFrame;
            var folder = Application.TemporaryCachePath + SaveFolder;
            var path = folder + SaveName + ".png";
            Task write;
            try { write = StartWrite(folder); }
            catch (Exception ex)
            {
                ShareFailed(ex, "cannot read the picture back");
                yield break;
            }
            while (!write.IsCompleted) yield return null;
            if (write.Exception != null)
            {
                ShareFailed(write.Exception.GetBaseException(), "cannot save " + path);
                yield break;
            }
            Log.Info("Image Saved \n dirPath \n " + folder + " \n name \n " + SaveName, this);
            LMHostBridge.CallShareLink(path);
            currentAppState = APPSTATE.STEP2;
        }
        finally { _sharing = false; }
    }

    private Task StartWrite(string folder)
    {
        if (quadWarp?.outputRenderTexture == null) throw new InvalidOperationException("there is no rectified view");
        var size = outputDimensions;
        var width = (int)MathF.Round(size.x, MidpointRounding.ToEven);
        var height = (int)MathF.Round(size.y, MidpointRounding.ToEven);
        if (width <= 0 || height <= 0) throw new InvalidOperationException($"the picture would be {width} × {height} pixels");
        var pixels = ReadBack(quadWarp.outputRenderTexture);
        Texture2D resized = null;
        try
        {
            resized = Utils.Resize(pixels, width, height);
            var rgba = (byte[])resized.Pixels.Clone();
            return Task.Run(() => WritePng(folder, width, height, rgba));
        }
        finally
        {
            DestroyImmediate(pixels);
            if (resized != null) DestroyImmediate(resized);
        }
    }

    // Encoding and writing: no engine state is touched here.
    private static void WritePng(string folder, int width, int height, byte[] rgbaBottomFirst)
    {
        var bytes = ImageCodec.EncodePng(width, height, rgbaBottomFirst);
        Directory.CreateDirectory(folder);
        // Written beside the old picture and moved over it, so a failed write leaves the last good one.
        var path = folder + SaveName + ".png";
        var temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }

    /// <summary>The warp's picture as a new texture (the target active only while it is read).</summary>
    private static Texture2D ReadBack(RenderTarget target) => Utils.ReadRenderTexture(target);

    private void ShareFailed(Exception ex, string what)
    {
        Log.Error($"MuralGenerator :: share failed: {what}: {ex.Message}", this);
        if (shareStatus != null) shareStatus.Value = "Could not save the picture. Try again.";
    }

    // --- AR notifications ------------------------------------------------------------------------

    public void ArPlaneManagerOnPlanesChanged(ARPlanesChangedEventArgs eventArgs)
    {
        if (eventArgs.Added.Count > 0 && !anyPlanesTracked)
        {
            var cloud = EngineRuntime.Current.Scenes.FindFirst<ARPointCloud>();
            if (cloud != null) cloud.Object.SetActive(false);
            anyPlanesTracked = true;
        }
        if (currentAppState != APPSTATE.STEP2) return;
        var clear = new Color(0, 0, 0, 0);
        foreach (var p in eventArgs.Added) ColourPlane(p, clear, clear);
        foreach (var p in eventArgs.Updated) ColourPlane(p, clear, clear);
    }

    public void ArCameraManagerOnFrameReceived(ARCameraFrameEventArgs obj)
    {
        Log.Info("ArCameraManagerOnFrameReceived", this);
        if (arCameraManager != null) arCameraManager.FrameReceived -= ArCameraManagerOnFrameReceived;
        camInit = true;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Unsubscribe();
        ReleaseCaptured();
        if (Instance == this) Instance = null;
    }

    public IEnumerable<Resource> UsedResources()
    {
        if (_capturedTexture != null) yield return _capturedTexture;
        if (infinitePlaneMat != null) yield return infinitePlaneMat;
    }
}
