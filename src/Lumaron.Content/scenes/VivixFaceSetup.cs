using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Platform.AR;
using Lumaron.Platform.Effects;

namespace Lumaron.Content.Scenes;

/// <summary>
/// "VivixFace": the front camera's view of the user, whose tracked face wears the avatar's rig (loaded
/// from the bundle of the platform folder), a tattoo on the face mesh extended by the forehead band,
/// and the room behind the person replaced by the rig's background. A number pad chooses the avatar.
/// </summary>
public static class VivixFaceSetup
{
    /// <summary>Traits with a mesh group in the rig, written without spaces.</summary>
    public static readonly string[] MeshTraits =
    {
        "SpikyHair", "BobHair", "Mohawk", "Cap", "Horns", "HaloRing", "SparkCrown", "GlowVisor", "Shades", "StarEyes",
        "RoundEyes", "SleepyEyes", "Smile", "GrinTeeth", "GhostMask", "PulseHeart", "HoopEarrings", "AuraWaves",
        "Pompadour", "TopKnot", "Beanie", "Headphones", "Antennae", "CatEars", "BunnyEars", "Bandana", "Tiara",
        "WizardHat", "Fedora", "Monocle", "Goggles", "EyePatch", "LaserEyes", "HeartGlasses", "Mustache", "Beard",
        "Fangs", "Tongue", "NoseRing", "StudEarrings", "Choker", "BowTie", "Scarf", "AngelWings", "OrbitRings",
        "Flames", "StormCloud", "MusicNotes", "Bubbles", "Butterflies",
    };

    /// <summary>Traits drawn as a tattoo on the face, as the collection names them.</summary>
    public static readonly string[] TattooTraits =
    {
        "Cheek Stars", "Tiger Stripes", "Tear Drop", "Lightning Bolt", "Circuit Lines", "Face Runes", "Heart Cheeks",
        "Dot Freckles", "Warrior Bars", "Spiral Sun", "Moon Phase", "Rose Vine", "Third Eye", "Cat Whiskers",
        "Zigzag Paint", "Glitch Code",
    };

    /// <summary>The flat avatar's layer quad: 10 container units square.</summary>
    public const float QuadSize = 10f;

    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig<VivixCamera>();
        rig.CameraManager.RequestedFacingDirection = CameraFacingDirection.User;
        var occlusion = rig.Camera.Object.AddComponent<AROcclusionManager>();
        var faces = rig.Origin.Object.AddComponent<ARFaceManager>();

        var root = new SceneObject("VivixFace");
        var keeper = root.AddComponent<OwnedResources>();
        var templates = root.AddComponent<OwnedTemplates>();
        // Before the controller, so a touch that lands on the number pad is known as one in its first frame.
        root.AddComponent<BlockRaycastsController>();
        var controller = root.AddComponent<VivixFaceController>();
        SceneKit.Attach(controller, rig);
        controller._testAssetPath = "temp/Vivix";
        controller._loadAssetBundle = true;
        controller._meshTraitNames = MeshTraits.ToList();
        controller._tattooTraitNames = TattooTraits.ToList();
        controller._HDRBrightness = 2.2f;
        controller._faceManager = faces;
        controller._occlusion = occlusion;
        controller._ARCameraManager = rig.CameraManager;

        // The face: the tracked mesh hidden behind the forehead band, both drawn with the tattoo material.
        var faceMaterial = Owned(keeper, new Material("Lumaron/VivixFaceTattoo") { Name = "Face tattoo", RenderQueue = 3005 });
        faceMaterial.SetFloat("_Alpha", 0f);
        controller._faceTattooMaterial = faceMaterial;
        faces.FacePrefab = templates.Add(FaceTemplate(faceMaterial));

        // The camera picture, dimmed.
        var background = Owned(keeper, new Material("Lumaron/VivixFaceCameraBackground") { Name = "VivixFace camera background" });
        rig.Background.CustomMaterial = background;
        rig.Background.UseCustomMaterial = true;
        controller._cameraBackgroundMaterial = background;

        var bloom = rig.Camera.Object.AddComponent<Bloom>();
        bloom.Threshold = 0.6f;
        bloom.SoftKnee = 0.6f;
        bloom.Iterations = 5;
        bloom.Radius = 1.1f;
        bloom.Intensity = controller._BloomAmount;
        controller._bloom = bloom;
        var compositor = (VivixCamera)rig.Compositor;
        compositor._bloom = bloom;
        compositor._mainCamera = rig.Camera;

        // The flat avatar, shown after a double tap: a card at the lower left, beside the number pad,
        // nearer the camera than the face so the face's rig does not hide it.
        var container = new SceneObject("VivixContainer");
        container.Transform.SetParent(rig.Camera.Transform, worldPositionStays: false);
        container.Transform.LocalPosition = new Vector3(-0.0325f, -0.11f, 0.25f);
        container.Transform.LocalScale = Vector3.One * 0.0065f;
        controller._vivixContainer = container;
        var layerMaterial = Owned(keeper, new Material("Lumaron/VivixLayer") { Name = "VivixLayer", RenderQueue = 3000 });
        controller._vivixPlaneTemplate = templates.Add(LayerQuadTemplate(layerMaterial));

        NumberPad(controller);
    }

    private static Material Owned(OwnedResources keeper, Material m)
    {
        keeper.Resources.Add(m);
        return m;
    }

    /// <summary>
    /// The tracked face: its own mesh (hidden once the band is built) and a holder that draws the band
    /// and the face as one mesh.
    /// </summary>
    private static ObjectTemplate FaceTemplate(Material faceMaterial)
    {
        var t = new ObjectTemplate("VivixFace face");
        var face = t.Root;
        var arFace = face.AddComponent<ARFace>();
        var faceFilter = face.AddComponent<MeshFilter>();
        face.AddComponent<MeshRenderer>().SharedMaterial = faceMaterial;

        var holder = new SceneObject("Forehead");
        holder.Transform.SetParent(face.Transform, worldPositionStays: false);
        var holderFilter = holder.AddComponent<MeshFilter>();
        holder.AddComponent<MeshRenderer>().SharedMaterial = faceMaterial;
        var forehead = holder.AddComponent<ProceduralForehead>();
        forehead._ARface = arFace;
        forehead._faceMesh = faceFilter;
        forehead._foreheadMesh = holderFilter;
        forehead._initialForeheadXscale = 1f;
        forehead._initialForeheadYscale = 1f;
        forehead._foreheadYDecay = 0.995f;
        return t;
    }

    /// <summary>A layer quad facing the camera the container hangs from (quads face their −z).</summary>
    private static ObjectTemplate LayerQuadTemplate(Material material)
    {
        var t = new ObjectTemplate("VivixLayerQuad");
        var o = t.Root;
        o.Transform.LocalScale = new Vector3(QuadSize, QuadSize, 1f);
        o.AddComponent<MeshFilter>().SharedMesh = Primitives.QuadMesh();
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return t;
    }

    // --- the number pad ----------------------------------------------------------------------------

    private static readonly Color PadKey = new(0.05f, 0.05f, 0.12f, 0.62f);

    /// <summary>Digits 1–9, Del and 0 in a block at the lower right, with the chosen number above them.</summary>
    private static void NumberPad(VivixFaceController controller)
    {
        var canvasObject = new SceneObject("Number Pad");
        canvasObject.AddComponent<Canvas>().SortingOrder = 10;
        const float key = 84f, gap = 10f, right = 24f, bottom = 40f;
        var pad = UiKit.Element(canvasObject, "Keys",
            new UiKit.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0), new Vector2(-right, bottom)),
            new Vector2(3 * key + 2 * gap, 5 * key + 4 * gap));

        var shown = UiKit.Label(pad, "Number", "0", UiKit.TopLeft(0, 0), new Vector2(3 * key + 2 * gap, key), 44, TextAnchor.MiddleCenter);
        shown.Object.AddComponent<AvatarNumberLabel>().controller = controller;

        for (var digit = 0; digit <= 9; digit++)
        {
            var (row, column) = digit == 0 ? (4, 1) : (1 + (digit - 1) / 3, (digit - 1) % 3);
            var d = digit;
            PadButton(pad, digit.ToString(System.Globalization.CultureInfo.InvariantCulture), column, row, key, gap).OnClick += () => controller.AddDigit(d);
        }
        PadButton(pad, "Del", 0, 4, key, gap).OnClick += controller.Backspace;
    }

    private static Button PadButton(SceneObject pad, string label, int column, int row, float key, float gap)
    {
        var o = UiKit.Element(pad, "Key " + label, UiKit.TopLeft(column * (key + gap), row * (key + gap)), new Vector2(key, key));
        o.AddComponent<RawImage>().Color = PadKey;
        o.AddComponent<BlockRaycasts>();
        var button = o.AddComponent<Button>();
        UiKit.Label(o, "Label", label, UiKit.TopLeft(0, 0), new Vector2(key, key), label.Length > 1 ? 30 : 40, TextAnchor.MiddleCenter);
        return button;
    }
}

/// <summary>Shows the avatar number the pad has typed.</summary>
public class AvatarNumberLabel : Behaviour
{
    public VivixFaceController controller;
    private int _shown = -1;

    protected override void OnFrame()
    {
        base.OnFrame();
        var label = GetComponent<Text>();
        if (label == null || controller == null || !controller.IsAlive) return;
        // A new string only when the number changes, not every frame.
        var n = controller._vivixNoGui;
        if (n == _shown && label.Value.Length > 0) return;
        label.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _shown = n;
    }
}
