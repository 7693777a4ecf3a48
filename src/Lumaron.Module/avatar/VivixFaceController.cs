using System.Collections;
using System.Globalization;
using Lumaron.Platform.AR;
using Lumaron.Platform.Effects;

namespace Lumaron.Module;

/// <summary>
/// Controller of "VivixFace": the user's own tracked face wears the chosen avatar. A packaged rig
/// holds a mesh group per trait that has a 3D form, a background plane, an animated back plane and a
/// frame; the rig is glued to the tracked face, shows only the current avatar's trait groups (lines
/// in the trait colours, animated parts fed from the avatar's layers), paints a tattoo on the face
/// mesh for tattoo traits and hands the human stencil to the background materials so the room behind
/// the user is replaced. A double tap shows the flat avatar as well.
/// </summary>
public class VivixFaceController : LMBaseController
{
    public const float DOUBLE_TAP_THRESHOLD = 1f;
    public const float FACE_UPDATE_TIMEOUT = 0.1f;
    public const string FACE_TATTOO_ASSET_ID = "face-tattoo-sheet";
    public const string SKYBOX_ASSET_ID = "skybox";
    public const string _bundleTemplateName = "face";
    /// <summary>Where the rig waits while no face is seen.</summary>
    public static readonly Vector3 ParkedPosition = new(10000f, 10000f, 10000f);
    /// <summary>The name the instantiated rig goes by (probes and the log find it).</summary>
    public const string RigObjectName = "VivixFaceRig";

    public const string BundleLoadFailed = "BundleLoad - failed to load: ";
    public const string BundleInstantiateFailed = "BundleLoad - failed to instantiate: {0}";

    // --- collection content ---
    /// <summary>Trait names, without spaces, that have mesh groups in the rig.</summary>
    public List<string> _meshTraitNames = new();
    /// <summary>Trait names, as the collection writes them, that are drawn as a face tattoo.</summary>
    public List<string> _tattooTraitNames = new();

    // --- scene set-up ---
    public Material _faceTattooMaterial;
    public float _HDRBrightness = 1f;
    public ARFaceManager _faceManager;
    public AROcclusionManager _occlusion;
    public ARCameraManager _ARCameraManager;
    public Bloom _bloom;
    public Material _cameraBackgroundMaterial;
    public bool _loadAssetBundle = true;
    public ObjectTemplate _bundleTemplate;
    public ObjectTemplate _vivixPlaneTemplate;
    public SceneObject _vivixContainer;
    public string _testAssetPath = "";
    public string _testConfigJson = "";
    public int _vivixNoGui;
    /// <summary>
    /// Set on OpenGL ES devices, whose face and outline materials cull the other side. The desktop
    /// draws with desktop OpenGL, so its scenes leave it off.
    /// </summary>
    public bool bOpenGLES;

    public float _BackgroundBrightness = 0.5f;
    public float _BloomAmount = 0.7f;

    // --- run time ---
    public VivixConfig config = new();
    public VivixBase _vivixBase;
    public VivixBase.SheetData _tattooSheets;
    public SceneObject _arFaceRoot;
    public Dictionary<string, List<SceneObject>> _meshes = new();
    public Material _backgroundGridMaterial;
    public Material _frameMaterial;
    public Material _backAnimationMaterial;
    private MeshRenderer _backAnimationRenderer;
    public List<SceneObject> _planes = new();
    public bool _bBundleLoaded;
    /// <summary>The rig loading has ended, loaded or not; the frame update runs from then on.</summary>
    public bool _bRigLoadEnded;
    public int _lastVivixID = -1;
    public float _clickTimer = float.NegativeInfinity;
    public float _lastFaceUpdateTime = float.NegativeInfinity;
    public TaskHandle _rigTask;
    /// <summary>The address the rig was requested from.</summary>
    public string bundlePath = "";
    /// <summary>The tattoo shown this frame, "" for none.</summary>
    public string _tattooTrait = "";

    private bool _faceEvents;
    private bool _cameraEvents;
    private readonly HashSet<string> _loggedMissingTattoos = new();
    private readonly LayerShaderVariants _layerVariants = new();
    private string _tattooShader, _tattooShaderNoInk;
    /// <summary>The animated materials of the shown trait groups, with the layer that feeds each.</summary>
    private readonly List<(MeshRenderer renderer, Material material, string animName, string traitName)> _animMaterials = new();

    public override void InitSceneParams()
    {
        base.InitSceneParams();
        if (string.IsNullOrEmpty(sceneParams.sceneName)) sceneParams.sceneName = "VivixFace";
        if (string.IsNullOrEmpty(sceneParams.assetsRoot))
            sceneParams.assetsRoot = Path.Combine(Application.StreamingAssetsPath, _testAssetPath ?? "");
        if (string.IsNullOrEmpty(sceneParams.configJson)) sceneParams.configJson = _testConfigJson;
        if (string.IsNullOrEmpty(sceneParams.configJson))
            sceneParams.configJson = ReadJson(Path.Combine(sceneParams.assetsRoot, "config.json"));
        sceneParams.qrcode = false;
    }

    protected override void OnCreated()
    {
        base.OnCreated();
        _planes = new List<SceneObject>();
        if (_vivixContainer != null) _vivixContainer.SetActive(false);

        if (!Json.TryFromJson<VivixConfig>(sceneParams.configJson ?? "", out config, out var error) || config == null)
        {
            Log.Error($"VivixFace :: cannot read the configuration: {(string.IsNullOrEmpty(sceneParams.configJson) ? "none given" : error)}", this);
            config = new VivixConfig();
        }
        var root = sceneParams.assetsRoot ?? "";
        _vivixBase = new VivixBase(this, config, root);

        var sheetText = ReadJson(Path.Combine(root, FACE_TATTOO_ASSET_ID + ".json"));
        if (string.IsNullOrEmpty(sheetText)) Log.Warning($"VivixFace :: no tattoo sheet description {FACE_TATTOO_ASSET_ID}.json in {root}", this);
        else if (!Json.TryFromJson(sheetText, out _tattooSheets, out var sheetError))
        {
            Log.Error($"VivixFace :: cannot read {FACE_TATTOO_ASSET_ID}.json: {sheetError}", this);
            _tattooSheets = null;
        }
        ImageAssetInit(FACE_TATTOO_ASSET_ID, Path.Combine(root, FACE_TATTOO_ASSET_ID + ".png"));
        ImageAssetInit(SKYBOX_ASSET_ID, Path.Combine(root, SKYBOX_ASSET_ID + ".png"));
        ImageAssetsLoad();

        if (_loadAssetBundle) _rigTask = StartTask(BundleLoad(_bundleTemplateName));
        else
        {
            _bBundleLoaded = true;
            _bRigLoadEnded = true;
            var rig = _bundleTemplate != null ? _bundleTemplate.Instantiate() : null;
            if (rig != null) BuildMeshMap(rig);
            else Log.Error("VivixFace :: no rig template set", this);
        }

        RegisterArEvents();
        if (bOpenGLES && _faceTattooMaterial != null) _faceTattooMaterial.SetFloat("_Cull", 1f);
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        RegisterArEvents();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        UnregisterArEvents();
    }

    private void RegisterArEvents()
    {
        if (!_cameraEvents && _ARCameraManager != null)
        {
            _ARCameraManager.FrameReceived += OnCameraFrameReceived;
            _cameraEvents = true;
        }
        if (!_faceEvents && _faceManager != null)
        {
            _faceManager.FacesChanged += OnFacesChanged;
            _faceEvents = true;
        }
    }

    private void UnregisterArEvents()
    {
        if (_cameraEvents && _ARCameraManager != null) _ARCameraManager.FrameReceived -= OnCameraFrameReceived;
        if (_faceEvents && _faceManager != null) _faceManager.FacesChanged -= OnFacesChanged;
        _cameraEvents = _faceEvents = false;
    }

    /// <summary>
    /// Ready once the rig loading has ended. A rig that could not be loaded is logged and the scene
    /// runs without it (the face material, the tattoo and the flat avatar still work).
    /// </summary>
    public override bool SceneReady() => _bRigLoadEnded;

    protected override void ImageAssetLoadCompleteHandler(ImageAsset image, string error)
    {
        base.ImageAssetLoadCompleteHandler(image, error);
        if (image == null || image.imageTexture == null || !string.IsNullOrEmpty(error)) return;
        switch (image.imageID)
        {
            case FACE_TATTOO_ASSET_ID:
                if (_faceTattooMaterial != null) _faceTattooMaterial.SetTexture("_MainTex", image.imageTexture);
                break;
            case SKYBOX_ASSET_ID:
                if (_faceTattooMaterial != null) _faceTattooMaterial.SetTexture("_Skybox", image.imageTexture);
                break;
            default:
                _vivixBase?.ImageAssetLoadCompleteHandler(image, error);
                break;
        }
    }

    public override void NativeMessage(string jsonStr)
    {
        base.NativeMessage(jsonStr);
        if (!Json.TryFromJson<NativeMessage>(jsonStr, out var message, out _) || message == null) return; // the base has logged it
        switch (message.messageID)
        {
            case "vivix_pfp_id": _vivixNoGui = message.valueInt; break;
            case "vivix_lighting_value": _BloomAmount = message.valueFloat; break;
            case "vivix_background_value": _BackgroundBrightness = message.valueFloat; break;
        }
    }

    public override void CleanUp()
    {
        base.CleanUp();
        UnregisterArEvents();
        if (_rigTask != null) { StopTask(_rigTask); _rigTask = null; }
    }

    // --- number pad --------------------------------------------------------------------------------

    /// <summary>Appends a digit to the avatar number while it has at most three characters (so at most four digits).</summary>
    public void AddDigit(int i)
    {
        var text = _vivixNoGui.ToString(CultureInfo.InvariantCulture);
        if (text.Length > 3) return;
        if (short.TryParse(text + i.ToString(CultureInfo.InvariantCulture), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            _vivixNoGui = n;
    }

    /// <summary>Drops the last digit; a one-character number becomes 0.</summary>
    public void Backspace()
    {
        var text = _vivixNoGui.ToString(CultureInfo.InvariantCulture);
        if (text.Length <= 1) { _vivixNoGui = 0; return; }
        _vivixNoGui = short.TryParse(text[..^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    // --- the rig -----------------------------------------------------------------------------------

    /// <summary>The address of the rig bundle built for a platform.</summary>
    public static string RigAddress(string assetsRoot, RuntimePlatform platform, string operatingSystem, string templateName) =>
        "file://" + Path.Combine(assetsRoot ?? "", "bundle", BundlePlatformFolder(platform, operatingSystem), templateName);

    public IEnumerator BundleLoad(string templateName)
    {
        RegisterBundleComponents();
        var address = RigAddress(sceneParams.assetsRoot, Application.Platform, Application.OperatingSystem, templateName);
        bundlePath = address;
        Log.Info("bundlePath is \t" + address, this);
        var request = BundleRequest.Get(address);
        try
        {
            request.Send();
            yield return request;
            var bundle = request.Bundle;
            if (bundle == null)
            {
                Log.Error(BundleLoadFailed + address + (string.IsNullOrEmpty(request.Error) ? "" : " (" + request.Error + ")"), this);
                var folder = BundlePlatformFolder(Application.Platform, Application.OperatingSystem);
                Log.Warning($"VivixFace :: no face rig for the platform folder \"{folder}\"; the scene runs without it", this);
            }
            else
            {
                var template = bundle.LoadTemplate(templateName);
                var rig = template != null ? SceneObject.Instantiate(template.Root, Vector3.Zero, Quaternion.Identity) : null;
                bundle.Unload(keepLoadedObjects: true);
                // The instance holds what it shows; a kept template would pin the bundle's resources past the scene.
                if (template != null) DestroyImmediate(template);
                if (rig == null) Log.Error(string.Format(CultureInfo.InvariantCulture, BundleInstantiateFailed, templateName), this);
                else
                {
                    _bBundleLoaded = true;
                    BuildMeshMap(rig);
                }
            }
        }
        finally
        {
            request.Dispose();
            _bRigLoadEnded = true;
            _rigTask = null;
        }
    }

    private static string Squash(string name) => (name ?? "").ToLowerInvariant().Replace(" ", "");

    /// <summary>Finds each configured trait's groups among the rig's children (hidden until an avatar shows them) and the background materials.</summary>
    public void BuildMeshMap(SceneObject root)
    {
        _arFaceRoot = root;
        root.Name = RigObjectName;
        _meshes = new Dictionary<string, List<SceneObject>>();
        var children = new List<SceneObject>();
        foreach (var child in root.Transform.Children) children.Add(child.Object);

        foreach (var name in _meshTraitNames)
        {
            var key = Squash(name);
            var found = children.Where(c => Squash(c.Name).Contains(key, StringComparison.Ordinal)).ToList();
            if (found.Count == 0)
            {
                Log.Error("Cound not find meshes " + name + " in bundle", this);
                continue;
            }
            _meshes[name] = found;
            foreach (var o in found) o.SetActive(false);
        }

        var background = children.FirstOrDefault(c => Squash(c.Name).Contains("background", StringComparison.Ordinal));
        if (background != null)
        {
            _backgroundGridMaterial = background.GetComponent<MeshRenderer>()?.Material;
            var holder = background.Transform.ChildCount > 0 ? background.Transform.GetChild(0) : null;
            var frame = holder != null && holder.ChildCount > 0 ? holder.GetChild(0).Object : null;
            if (frame != null) _frameMaterial = frame.GetComponent<MeshRenderer>()?.SharedMaterial;
        }
        var back = children.FirstOrDefault(c => Squash(c.Name).Contains("backanimation", StringComparison.Ordinal));
        _backAnimationRenderer = back?.GetComponent<MeshRenderer>();
        _backAnimationMaterial = _backAnimationRenderer?.Material;
        ShowBackPlane(null);
        root.Transform.Position = ParkedPosition;
    }

    // --- AR events ---------------------------------------------------------------------------------

    public void OnFacesChanged(ARFacesChangedEventArgs args)
    {
        if (args.Updated == null || args.Updated.Count == 0) return;
        _lastFaceUpdateTime = Time.SinceStart;
        var face = args.Updated[0].Transform;
        if (_arFaceRoot != null && _arFaceRoot.IsAlive) _arFaceRoot.Transform.SetPositionAndRotation(face.Position, face.Rotation);
        if (_faceTattooMaterial != null) _faceTattooMaterial.SetFloat("_Alpha", 1f);
    }

    public void OnCameraFrameReceived(ARCameraFrameEventArgs args)
    {
        if (args.DisplayMatrix is not { } m) return;
        foreach (var material in BackgroundMaterials()) material.SetMatrix("_HostDisplayMatrix", m);
    }

    private IEnumerable<Material> BackgroundMaterials()
    {
        if (_backgroundGridMaterial != null) yield return _backgroundGridMaterial;
        if (_frameMaterial != null) yield return _frameMaterial;
        if (_backAnimationMaterial != null) yield return _backAnimationMaterial;
    }

    // --- frame -------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        base.OnFrame();
        if (!_bRigLoadEnded) return;

        _vivixBase.Update();
        if (_vivixNoGui != _lastVivixID)
        {
            DestroyLayerQuads();
            _lastVivixID = _vivixNoGui;
            SwitchMeshes(_vivixNoGui);
        }
        UpdateLayerQuads();
        AnimateMaterials();

        var stencil = _occlusion != null && _occlusion.IsAlive ? _occlusion.HumanStencilTexture : null;
        foreach (var material in BackgroundMaterials()) material.SetTexture("_HumanStencilCustom", stencil);

        if (_cameraBackgroundMaterial != null) _cameraBackgroundMaterial.SetFloat("_BackgroundIntensity", _BackgroundBrightness);
        if (_bloom != null && _bloom.IsAlive) _bloom.Intensity = _BloomAmount;

        // A touch on the number pad is not a tap on the face.
        if (TouchBegan() && !BlockRaycastsController.blockSignal)
        {
            var now = Time.SinceStart;
            if (now - _clickTimer < DOUBLE_TAP_THRESHOLD && _vivixContainer != null) _vivixContainer.SetActive(true);
            _clickTimer = now;
        }

        if (Time.SinceStart - _lastFaceUpdateTime > FACE_UPDATE_TIMEOUT)
        {
            if (_arFaceRoot != null && _arFaceRoot.IsAlive) _arFaceRoot.Transform.Position = ParkedPosition;
            if (_faceTattooMaterial != null) _faceTattooMaterial.SetFloat("_Alpha", 0f);
        }
    }

    /// <summary>Selects avatar <paramref name="n"/> and shows the trait groups it wears, lines in the trait colours.</summary>
    public void SwitchMeshes(int n)
    {
        _vivixBase.SetAvatarByObjktName(n);
        _animMaterials.Clear();
        foreach (var list in _meshes.Values)
            foreach (var o in list)
                if (o != null && o.IsAlive) o.SetActive(false);
        var vivix = _vivixBase.avatar.vivixIndex == -1 ? null : _vivixBase.avatar.vivix;
        if (vivix == null) return;

        if (_backgroundGridMaterial != null && vivix.bg.Count > 0)
            _backgroundGridMaterial.SetColor("_Color", VivixBase.ToColor(vivix.bg[0].color) * _HDRBrightness);

        foreach (var trait in vivix.traits)
        {
            var key = (trait.name ?? "").Replace(" ", "");
            if (!_meshes.TryGetValue(key, out var objects)) continue;
            var colour = VivixBase.ToColor(trait.color) * _HDRBrightness;
            foreach (var o in objects)
            {
                if (o == null || !o.IsAlive) continue;
                o.SetActive(true);
                foreach (var renderer in o.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    foreach (var material in renderer.Materials)
                    {
                        var name = (material.Name ?? "").ToLowerInvariant();
                        if (name.Contains("line", StringComparison.Ordinal)) material.SetColor("_Color", colour);
                        if (bOpenGLES && name.Contains("outline", StringComparison.Ordinal)) material.SetFloat("_Cull", 1f);
                        if (!string.IsNullOrEmpty(trait.animName) && name.Contains("anim", StringComparison.Ordinal))
                            _animMaterials.Add((renderer, material, trait.animName, trait.name));
                    }
            }
        }
    }

    private void AnimateMaterials()
    {
        var avatar = _vivixBase.avatar;
        if (avatar.vivixIndex == -1)
        {
            var s = 0.5f * MathF.Sin(2f * MathF.PI * Time.SinceStart) + 0.5f;
            var c = new Color((1f - s) * 0.8f, 0f, s, 1f);
            _frameMaterial?.SetColor("_Color", c);
            _faceTattooMaterial?.SetColor("_Rim", c);
            SetTattooAmount(false);
            _backgroundGridMaterial?.SetColor("_Color", Color.Red);
            _backAnimationMaterial?.SetColor("_InstanceColor", Color.Black);
            ShowBackPlane(null);
            _tattooTrait = "";
            return;
        }

        _faceTattooMaterial?.SetColor("_Rim", Color.Blue);
        _frameMaterial?.SetColor("_Color", Color.Blue);

        // The trait meshes show the same animated sprite as the flat avatar's layer and, like it, draw
        // nothing while that sprite's key is missing or its sheet's picture has not arrived.
        foreach (var (renderer, material, animName, traitName) in _animMaterials)
        {
            var layer = avatar.layers.FirstOrDefault(l => l.animName == animName && l.traitName == traitName);
            if (layer != null)
            {
                layer.materialParams.TransferTo(material, 1f);
                material.ShaderName = _layerVariants.For(material.ShaderName, layer.materialParams._InstanceUVVars);
            }
            if (renderer != null && renderer.IsAlive) renderer.Enabled = layer != null && VivixLayerQuads.HasPicture(layer);
        }

        string tattoo = null;
        var tattooColour = 0;
        VivixBase.VivixLayer backLayer = null;
        foreach (var layer in avatar.layers)
        {
            if (layer.traitName == VivixBase.BackgroundTrait && layer.animName != "BG_Grid" && _backAnimationMaterial != null)
            {
                layer.materialParams.TransferTo(_backAnimationMaterial, _HDRBrightness);
                _backAnimationMaterial.ShaderName = _layerVariants.For(_backAnimationMaterial.ShaderName, layer.materialParams._InstanceUVVars);
                backLayer = layer;
            }
            if (_tattooTraitNames.Contains(layer.traitName))
            {
                tattoo = layer.traitName;
                tattooColour = layer.color;
            }
        }

        var shown = false;
        if (tattoo != null && _tattooSheets != null)
        {
            var frame = _tattooSheets.getFrame(tattoo);
            if (frame == null)
            {
                if (_loggedMissingTattoos.Add(tattoo)) Log.Error("Cound't find sheet info for" + tattoo, this);
            }
            else if (_faceTattooMaterial != null)
            {
                _faceTattooMaterial.SetColor("_InstanceColor", VivixBase.ToColor(tattooColour));
                _faceTattooMaterial.SetVector("_InstanceUVSrc", VivixBase.UVSrc(frame));
                _faceTattooMaterial.SetVector("_InstanceUVDst", VivixBase.UVDst(frame));
                _faceTattooMaterial.SetVector("_InstanceUVVars", new Vector4(0f, frame.rotated ? 1f : 0f, 0f, 0f));
                shown = true;
            }
        }
        _tattooTrait = shown ? tattoo : "";
        SetTattooAmount(shown);
        ShowBackPlane(backLayer);
    }

    /// <summary>
    /// The back plane draws only while a layer of the current avatar feeds it and that layer's picture
    /// is there. Otherwise it would keep showing the last avatar's layer, and the default avatar's
    /// black, opaque where that layer's sprite is, would hide the grid behind it.
    /// </summary>
    private void ShowBackPlane(VivixBase.VivixLayer layer)
    {
        if (_backAnimationRenderer != null && _backAnimationRenderer.IsAlive)
            _backAnimationRenderer.Enabled = layer != null && VivixLayerQuads.HasPicture(layer);
    }

    /// <summary>The face shows the tattoo or not; without it the face draws with the shader's variant that leaves the tattoo out.</summary>
    private void SetTattooAmount(bool shown)
    {
        if (_faceTattooMaterial == null) return;
        _faceTattooMaterial.SetFloat("_TattooAmount", shown ? 1f : 0f);
        if (_tattooShader == null)
        {
            var current = _faceTattooMaterial.ShaderName;
            var split = current.IndexOf(ShaderLibrary.VariantSeparator);
            _tattooShader = split > 0 ? current[..split] : current;
            _tattooShaderNoInk = ShaderLibrary.VariantName(_tattooShader, "NO_TATTOO");
        }
        _faceTattooMaterial.ShaderName = shown ? _tattooShader : _tattooShaderNoInk;
    }

    // --- the flat avatar ---------------------------------------------------------------------------

    private void DestroyLayerQuads() => VivixLayerQuads.Destroy(_planes);

    private void UpdateLayerQuads() => VivixLayerQuads.Update(_planes, _vivixPlaneTemplate, _vivixContainer, _vivixBase.avatar.layers, _layerVariants);

    protected override void OnDebugOverlay()
    {
        base.OnDebugOverlay();
        // This scene draws no overlay: its number pad is part of the interface.
    }
}
