using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.Platform.AR;

namespace Lumaron.Content.Scenes;

/// <summary>
/// "Kite": the flock of cloth kites over the user, the printed kite sheets the tracked-image
/// manager finds (each with the warp that rectifies it), and the importer panel whose save button
/// makes a user kite of the tracked sheet.
/// </summary>
public static class KiteSetup
{
    /// <summary>The printed sheet's proportions (0.30 m × 0.36 m): the anchor's first child carries them.</summary>
    public static readonly Vector2 SheetProportions = new(0.30f, 0.36f);

    private static readonly Color Accent = new(0.30f, 0.85f, 0.55f, 1f);

    public static void Build(Scene scene)
    {
        var rig = SceneKit.AddArRig();
        var images = rig.Origin.Object.AddComponent<ARTrackedImageManager>();

        var root = new SceneObject("Kite");
        var keeper = root.AddComponent<OwnedResources>();
        var templates = root.AddComponent<OwnedTemplates>();
        var controller = root.AddComponent<KiteController>();
        SceneKit.Attach(controller, rig);
        root.AddComponent<BlockRaycastsController>();
        controller.assetsPath = "temp/Kite";
        controller.sceneRoot = new SceneObject("SceneRoot");

        var face = Own(keeper, new Material("Lumaron/Image") { Name = "Kite face", RenderQueue = 3000 });
        face.SetFloat(CameraRenderer.CullProperty, (float)CullMode.Off);
        controller.kiteTemplate = templates.Add(KiteFabric.CreateTemplate(face));
        foreach (var r in controller.kiteTemplate.Root.GetComponentsInChildren<SkinnedMeshRenderer>(true))
            if (r.SharedMesh != null) keeper.Resources.Add(r.SharedMesh);
        var line = Own(keeper, new Material("Lumaron/Outline") { Name = "Kite string", RenderQueue = 3001 });
        controller.kiteStringMaterial = line;

        images.TrackedImagePrefab = templates.Add(SheetTemplate(keeper));

        var canvas = new SceneObject("Interface");
        canvas.AddComponent<Canvas>().SortingOrder = 10;
        var (panel, save) = ImporterPanel(canvas);
        controller.kiteImporterUI = panel;
        save.OnClick += controller.SaveUserKite;
    }

    private static Material Own(OwnedResources keeper, Material m)
    {
        keeper.Resources.Add(m);
        return m;
    }

    /// <summary>
    /// The importer panel near the bottom of the screen: a card telling the user what the sheet is
    /// for and a save button. Its first child is the part that grows and shrinks.
    /// </summary>
    public static (SceneObject panel, Button save) ImporterPanel(SceneObject canvas)
    {
        var panel = UiKit.Stretch(canvas, "KiteImporter");
        var body = UiKit.Element(panel, "Importer Body", UiKit.Bottom(60), new Vector2(640, 420));
        UiKit.Picture(body, "Importer Card", "importer_panel", UiKit.TopCentre(0), new Vector2(640, 280));
        var save = UiKit.Button(body, "Save Kite", "importer_save", UiKit.Bottom(0), new Vector2(360, 112));
        return (panel, save);
    }

    /// <summary>
    /// A tracked sheet: its object (scaled by the controller to the printed size), a turn into the
    /// sheet's own frame (x along its width, y towards its top edge, +z into the paper), and the
    /// anchor holding the proportions, the four corners the warp rectifies, an outline just outside
    /// the paper, the warp and its corner handles on a screen canvas.
    /// </summary>
    public static ObjectTemplate SheetTemplate(OwnedResources keeper)
    {
        var template = new ObjectTemplate("KiteSheet");
        template.Root.AddComponent<ARTrackedImage>();
        var sheet = ObjectTemplate.CreateChild(template.Root, "Sheet");
        sheet.Transform.LocalRotation = Quaternion.Euler(90, 0, 0);
        var anchor = ObjectTemplate.CreateChild(sheet, "SheetAnchor");

        var proportions = ObjectTemplate.CreateChild(anchor, "Proportions");
        proportions.Transform.LocalScale = new Vector3(SheetProportions.x, SheetProportions.y, 1f);

        var inputQuad = ObjectTemplate.CreateChild(anchor, "InputQuad");
        var corners = new[] { new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0) };
        for (var i = 0; i < 4; i++) ObjectTemplate.CreateChild(inputQuad, $"Corner{i}").Transform.LocalPosition = corners[i];

        var outlineObject = ObjectTemplate.CreateChild(anchor, "Outline");
        var outline = outlineObject.AddComponent<LineRenderer>();
        outline.UseWorldSpace = false;
        var outlineMaterial = Own(keeper, new Material("Lumaron/Outline") { Name = "Sheet outline", RenderQueue = 3002 });
        outlineMaterial.SetColor("_OutlineColor", Accent);
        outline.SharedMaterial = outlineMaterial;
        outline.WidthMultiplier = 0.006f;
        const float o = 0.54f;
        outline.SetPositions(new[] { new Vector3(-o, -o, -0.003f), new Vector3(-o, o, -0.003f), new Vector3(o, o, -0.003f), new Vector3(o, -o, -0.003f), new Vector3(-o, -o, -0.003f) });

        var warp = ObjectTemplate.CreateChild(anchor, "Warp").AddComponent<QuadWarp>();
        warp.inputQuad = inputQuad.Transform;
        warp.mat = Own(keeper, new Material("Lumaron/QuadWarp") { Name = "Sheet warp" });

        var handles = ObjectTemplate.CreateChild(anchor, "Handles");
        handles.AddComponent<Canvas>().SortingOrder = 5;
        warp.rectTransformInputs = new RectTransform[4];
        for (var i = 0; i < 4; i++)
        {
            var h = ObjectTemplate.CreateChild(handles, $"Handle{i}");
            var rt = h.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0.5f);
            rt.SizeDelta = new Vector2(18, 18);
            var img = h.AddComponent<RawImage>();
            img.Color = Accent;
            img.RaycastTarget = false;
            warp.rectTransformInputs[i] = rt;
        }
        return template;
    }
}
