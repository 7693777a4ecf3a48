using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Platform.AR;
using Lumaron.Platform.Gestures;

namespace Lumaron.Content.Scenes;

/// <summary>
/// "MuralCapture": select a wall, frame part of it with a quad, capture the rectified picture and
/// share it. Three step panels over the camera view; the quad with its warp, handles, outline, size
/// label and gestures is a template the generator lays on the selected wall.
/// </summary>
public static class MuralCaptureSetup
{
    private static readonly Color Accent = new(0.12f, 0.71f, 0.50f, 1f);
    private static readonly Color Bar = new(0.05f, 0.07f, 0.10f, 0.72f);

    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig();
        rig.Planes.RequestedDetectionMode = PlaneDetectionMode.Vertical;

        var root = new SceneObject("MuralCapture");
        var keeper = root.AddComponent<OwnedResources>();
        var templates = root.AddComponent<OwnedTemplates>();
        var controller = root.AddComponent<MuralCaptureController>();
        SceneKit.Attach(controller, rig);
        root.AddComponent<BlockRaycastsController>();

        var infinitePlaneMat = Own(keeper, new Material("Lumaron/Image") { Name = "Infinite plane", RenderQueue = 3000 });
        var lineMat = Own(keeper, new Material("Lumaron/Outline") { Name = "Plane outline", RenderQueue = 3001 });
        rig.Planes.PlanePrefab = templates.Add(PlaneTemplate(infinitePlaneMat, lineMat));
        var points = rig.Origin.Object.AddComponent<ARPointCloudManager>();
        points.PointCloudPrefab = templates.Add(PointCloudTemplate(Own(keeper, new Material("Lumaron/Image") { Name = "Feature points", Color = new Color(1f, 0.85f, 0.2f, 1f) })));

        new SceneObject("Touch Gestures").AddComponent<TouchGestures>();

        // The composed camera image on a full-screen canvas, under the interface.
        var screenCanvasObject = new SceneObject("Screen Canvas");
        screenCanvasObject.AddComponent<Canvas>().SortingOrder = -10;
        var screenImage = UiKit.Stretch(screenCanvasObject, "Camera Image").AddComponent<RawImage>();
        screenImage.RaycastTarget = false;
        controller.screenCanvas = screenImage;

        var generatorObject = new SceneObject("MuralGenerator");
        var generator = generatorObject.AddComponent<MuralGenerator>();
        generator.Enabled = false;
        generator.mainCamera = rig.Camera;
        generator.infinitePlaneMat = infinitePlaneMat;
        generator.planeColor = new Color(1f, 1f, 1f, 0.35f);
        generator.planeSelectedColor = new Color(0.35f, 1f, 0.7f, 0.6f);
        generator.lineColor = new Color(1f, 1f, 1f, 0.85f);
        generator.lineSelectedColor = Accent;
        generator.transformQuadTemplate = templates.Add(QuadTemplate(keeper));
        generator.environmentGo = new SceneObject("Development Environment");
        generator.wallGo = TestWall(keeper);

        Interface(generator);
    }

    private static Material Own(OwnedResources keeper, Material m)
    {
        keeper.Resources.Add(m);
        return m;
    }

    // --- interface ---------------------------------------------------------------------------------

    private static void Interface(MuralGenerator g)
    {
        var canvasObject = new SceneObject("Interface");
        canvasObject.AddComponent<Canvas>().SortingOrder = 10;

        // Step 1: select a wall.
        var step1 = UiKit.Stretch(canvasObject, "Step1");
        TitleBar(step1, "Step 1 of 3", "Select a wall");
        g.step1BackButton = UiKit.Button(step1, "Back", "back", UiKit.TopLeft(28, 40), new Vector2(112, 112));
        g.step1ResetButton = UiKit.Button(step1, "Reset", "redo", UiKit.TopRight(28, 40), new Vector2(112, 112));
        g.step1Info = UiKit.Picture(step1, "Hint", "message_detect", UiKit.Bottom(250), new Vector2(640, 120)).Object;
        g.step1Detected = UiKit.Picture(step1, "Detected", "message_slected", UiKit.Bottom(250), new Vector2(640, 120)).Object;
        g.step1NextButton = UiKit.Button(step1, "Next", "next", UiKit.Bottom(90), new Vector2(360, 112));
        g.step1 = step1;

        // Step 2: frame the part to capture; the live rectified view in the corner.
        var step2 = UiKit.Stretch(canvasObject, "Step2");
        var warpImage = UiKit.Stretch(step2, "Quad Warp Image").AddComponent<RawImage>();
        warpImage.RaycastTarget = false;
        // It would only repeat the camera view under the controls (the screen canvas already shows
        // it): kept for the generator, not drawn, which saves a full-screen fill every frame.
        warpImage.Enabled = false;
        g.quadWarpImage = warpImage;
        TitleBar(step2, "Step 2 of 3", "Frame the part to capture");
        g.step2BackButton = UiKit.Button(step2, "Back", "back", UiKit.TopLeft(28, 40), new Vector2(112, 112));
        var previewBox = UiKit.Element(step2, "Preview", UiKit.TopRight(24, 200), new Vector2(220, 220));
        var previewBack = previewBox.AddComponent<RawImage>();
        previewBack.Color = Bar;
        previewBack.RaycastTarget = false;
        var previewPicture = UiKit.Stretch(previewBox, "Preview Picture");
        previewPicture.GetComponent<RectTransform>().SizeDelta = new Vector2(-16, -16);
        g.previewImage = previewPicture.AddComponent<RawImage>();
        g.previewImage.RaycastTarget = false;
        previewPicture.AddComponent<AspectRatioFitter>().Mode = AspectMode.FitInParent;
        UiKit.Label(step2, "Preview Label", "Preview", UiKit.TopRight(24, 430), new Vector2(220, 36), 24, TextAnchor.MiddleCenter);
        UiKit.Picture(step2, "Hint", "message_position", UiKit.Bottom(300), new Vector2(640, 120));
        g.step2CaptureButton = UiKit.Button(step2, "Capture", "capture", UiKit.Bottom(90), new Vector2(168, 168));
        g.step2 = step2;

        // Step 3: the captured picture and Share.
        var step3 = UiKit.Stretch(canvasObject, "Step3");
        var backdrop = step3.AddComponent<RawImage>();
        backdrop.Color = new Color(0.06f, 0.08f, 0.11f, 0.94f);
        backdrop.RaycastTarget = false;
        TitleBar(step3, "Step 3 of 3", "Your rectified mural");
        g.step3BackButton = UiKit.Button(step3, "Back", "back", UiKit.TopLeft(28, 40), new Vector2(112, 112));
        var pictureBox = UiKit.Stretch(step3, "Picture Box");
        var box = pictureBox.GetComponent<RectTransform>();
        box.AnchoredPosition = new Vector2(0, 20);
        box.SizeDelta = new Vector2(-64, -620);
        var picture = UiKit.Stretch(pictureBox, "Picture");
        g.step3Image = picture.AddComponent<RawImage>();
        g.step3Image.RaycastTarget = false;
        picture.AddComponent<AspectRatioFitter>().Mode = AspectMode.FitInParent;
        g.shareStatus = UiKit.Label(step3, "Status", "", UiKit.Bottom(230), new Vector2(640, 44), 28, TextAnchor.MiddleCenter);
        g.shareStatus.Color = new Color(1f, 0.55f, 0.45f, 1f);
        g.step3ShareButton = UiKit.Button(step3, "Share", "save", UiKit.Bottom(90), new Vector2(360, 112));
        g.step3 = step3;
        step2.SetActive(false);
        step3.SetActive(false);
    }

    private static void TitleBar(SceneObject panel, string step, string title)
    {
        var bar = UiKit.Element(panel, "Title Bar", new UiKit.Place(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero), new Vector2(0, 190));
        var back = bar.AddComponent<RawImage>();
        back.Color = Bar;
        back.RaycastTarget = false;
        var stepText = UiKit.Label(bar, "Step", step, UiKit.TopCentre(44), new Vector2(420, 40), 28, TextAnchor.MiddleCenter);
        stepText.Color = new Color(0.55f, 0.95f, 0.78f, 1f);
        UiKit.Label(bar, "Title", title, UiKit.TopCentre(92), new Vector2(460, 56), 40, TextAnchor.MiddleCenter);
    }

    // --- templates ---------------------------------------------------------------------------------

    /// <summary>A detected plane: grid fill, boundary outline, and a bright outline shown on the selected wall.</summary>
    public static ObjectTemplate PlaneTemplate(Material fill, Material line)
    {
        var t = new ObjectTemplate("AR Plane");
        var o = t.Root;
        o.AddComponent<ARPlane>();
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>().SharedMaterial = fill;
        var outline = o.AddComponent<LineRenderer>();
        outline.SharedMaterial = line;
        outline.WidthMultiplier = 0.012f;
        o.AddComponent<ARPlaneOutline>();
        var selected = ObjectTemplate.CreateChild(o, "Selected Outline");
        var selectedLine = selected.AddComponent<LineRenderer>();
        selectedLine.SharedMaterial = line;
        selectedLine.WidthMultiplier = 0.03f;
        selectedLine.StartColor = selectedLine.EndColor = Accent;
        selected.AddComponent<ARPlaneOutline>().lift = 0.004f;
        selected.SetActive(false);
        return t;
    }

    public static ObjectTemplate PointCloudTemplate(Material dots)
    {
        var t = new ObjectTemplate("AR Point Cloud");
        t.Root.AddComponent<ARPointCloud>();
        t.Root.AddComponent<MeshFilter>();
        t.Root.AddComponent<MeshRenderer>().SharedMaterial = dots;
        t.Root.AddComponent<ARPointCloudDots>();
        return t;
    }

    /// <summary>
    /// The quad laid on the wall, looking into it: child 0 ("Frame") carries the physical size in
    /// its scale and the four corners (lower-left, upper-left, upper-right, lower-right as the
    /// viewer sees them), the outline just outside them so the warp never picks it up, and the
    /// label's anchor under the bottom edge. Drag moves it along the wall, two fingers twist it in
    /// the wall and pinch its size; the handles and the size label are on a screen canvas.
    /// </summary>
    public static ObjectTemplate QuadTemplate(OwnedResources keeper)
    {
        var t = new ObjectTemplate("Mural Quad");
        var root = t.Root;
        var drag = root.AddComponent<DragTranslate>();
        drag.AlongOwnPlane = true;
        drag.Dampening = 18f;
        var twist = root.AddComponent<TwistRotate>();
        twist.AboutOwnForward = true;
        twist.Use = new FingerFilter(2);

        var frame = ObjectTemplate.CreateChild(root, "Frame");
        var pinch = frame.AddComponent<PinchScale>();
        pinch.Use = new FingerFilter(2);
        pinch.MinScale = 0.1f;
        pinch.MaxScale = 6f;
        var inputQuad = QuadWarpParts.InputQuad(frame);
        var outline = QuadWarpParts.Outline(frame, Own(keeper, new Material("Lumaron/Outline") { Name = "Quad outline", RenderQueue = 3002 }), width: 0.012f, half: 0.53f, lift: 0.002f);
        var anchor = ObjectTemplate.CreateChild(frame, "TextAnchor");
        anchor.Transform.LocalPosition = new Vector3(0, -0.62f, 0);

        var label = ObjectTemplate.CreateChild(root, "Label");
        var (_, handles) = QuadWarpParts.WarpWithHandles(root, inputQuad, Own(keeper, new Material("Lumaron/QuadWarp") { Name = "Quad warp" }), handleSize: 30, Accent);
        var size = ObjectTemplate.CreateChild(handles, "Size");
        var sizeRect = size.AddComponent<RectTransform>();
        sizeRect.AnchorMin = sizeRect.AnchorMax = Vector2.Zero;
        sizeRect.Pivot = new Vector2(0.5f, 0.5f);
        sizeRect.SizeDelta = new Vector2(240, 44);
        var sizeText = size.AddComponent<Text>();
        sizeText.FontSize = 30;
        sizeText.Color = Color.White;
        sizeText.Alignment = TextAnchor.MiddleCenter;
        sizeText.RaycastTarget = false;

        var ui = root.AddComponent<QuadWarpUI>();
        ui.textAnchor = anchor.Transform;
        ui.textTransform = label.Transform;
        ui.parentTransform = root.Transform;
        ui.translate = drag;
        ui.roate = twist;
        ui.scale = pinch;
        ui.dimensionsUI = sizeText;
        ui.highlightRenderer = outline;
        ui.normalColor = new Color(1f, 0.45f, 0.35f, 1f);
        ui.highlightColor = Accent;
        return t;
    }

    /// <summary>
    /// Development mode's test wall: the painted wall's picture on a board 1.8 m ahead of where the
    /// camera starts (in the editor no session places the camera in the room), facing it, with a
    /// collider for the touch ray.
    /// </summary>
    private static SceneObject TestWall(OwnedResources keeper)
    {
        var wall = Primitives.CreateQuad("Test Wall");
        wall.Transform.Position = new Vector3(0f, 0f, 1.8f);
        wall.Transform.LocalScale = new Vector3(0.96f, 0.5f, 1f); // the picture's proportions; the quad (0.5 m) fits the view
        var picture = new Texture2D(2, 2) { Name = "mural-wall" };
        var file = Path.Combine(AppContext.BaseDirectory, "environments", "pictures", "mural-wall.png");
        if (File.Exists(file)) ImageCodec.LoadInto(picture, File.ReadAllBytes(file));
        keeper.Resources.Add(picture);
        wall.GetComponent<MeshRenderer>().SharedMaterial = Own(keeper, new Material("Lumaron/Image") { Name = "Test wall", MainTexture = picture });
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.02f);
        return wall;
    }
}

/// <summary>Templates made by a scene set-up, destroyed with the scene.</summary>
public class OwnedTemplates : Behaviour
{
    private readonly List<ObjectTemplate> _templates = new();

    public ObjectTemplate Add(ObjectTemplate t)
    {
        _templates.Add(t);
        return t;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        foreach (var t in _templates) if (!t.IsDestroyed) DestroyImmediate(t);
        _templates.Clear();
    }
}
