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

        var inputQuad = QuadWarpParts.InputQuad(anchor);

        var outlineMaterial = Own(keeper, new Material("Lumaron/Outline") { Name = "Sheet outline", RenderQueue = 3002 });
        outlineMaterial.SetColor("_OutlineColor", Accent);
        QuadWarpParts.Outline(anchor, outlineMaterial, width: 0.006f, half: 0.54f, lift: 0.003f);

        QuadWarpParts.WarpWithHandles(anchor, inputQuad, Own(keeper, new Material("Lumaron/QuadWarp") { Name = "Sheet warp" }), handleSize: 18, Accent);
        return template;
    }
}
