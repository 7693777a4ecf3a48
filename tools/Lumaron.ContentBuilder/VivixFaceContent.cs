using System.Text;
using Lumaron.Engine.IO;
using SkiaSharp;

namespace Lumaron.ContentBuilder;

/// <summary>
/// The face avatar scene's content in "temp/Vivix": the rig bundle ("face" template) in the Android
/// and iOS platform folders, the tattoo sheet, the skybox and the two trait lists.
/// </summary>
public static class VivixFaceContent
{
    public const string TemplateName = "face";
    public const string TattooSheet = "face-tattoo-sheet";
    public const string Skybox = "skybox";
    public const string TraitLists = "vivix-face.json";
    public static readonly string[] PlatformFolders = { "android", "ios" };

    public static IReadOnlyList<string> MeshTraitNames => FaceRigTraits.All.Select(f => f.Name).ToList();
    public static IReadOnlyList<string> TattooTraitNames => FaceTattooArt.All.Select(t => t.Name).ToList();

    // Render queues: the replaced background first, then what stands in front of it, lines, sprites.
    public const int BackgroundQueue = 3000, BackAnimationQueue = 3001, FrameQueue = 3002, LineQueue = 3010, AnimQueue = 3020;

    /// <summary>
    /// Metres per unit of the flat avatar's 512 canvas (across: its head's width is the face's; up: its
    /// eyes-to-mouth is the face's), and where the canvas point (256, 246) lies on the face.
    /// </summary>
    public const float CanvasScaleX = 0.00094f, CanvasScale = 0.00148f;

    /// <summary>Side of the back animation's quad (metres): beyond the view's edges at its depth.</summary>
    public const float BackAnimationSize = 1.3f;
    private static readonly Vector3 CanvasAnchor = new(0f, -0.0185f, 0f);

    public static void Write(string streamingAssets, IProgress progress)
    {
        var dir = Path.Combine(streamingAssets, VivixContent.Folder);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, TraitLists), TraitListsJson());
        progress.Step($"{VivixContent.Folder}/{TraitLists}");

        var bundle = BuildBundle();
        foreach (var platform in PlatformFolders)
        {
            var path = Path.Combine(dir, "bundle", platform, TemplateName);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bundle);
            progress.Step($"{VivixContent.Folder}/bundle/{platform}/{TemplateName} ({bundle.Length} bytes)");
        }

        var (sheet, entries) = VivixSheets.Pack(FaceTattooArt.All.Select(t => new VivixSheets.Sprite(t.Name, FaceTattooArt.SheetCanvas(t))).ToList());
        using (sheet) Png(sheet, Path.Combine(dir, TattooSheet + ".png"));
        File.WriteAllText(Path.Combine(dir, TattooSheet + ".json"), VivixSheets.Describe(entries));
        progress.Step($"{VivixContent.Folder}/{TattooSheet}.png");

        using (var sky = FaceSkybox.Draw()) Png(sky, Path.Combine(dir, Skybox + ".png"));
        progress.Step($"{VivixContent.Folder}/{Skybox}.png");
    }

    private static void Png(SKBitmap bmp, string path)
    {
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    private static string Q(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    public static string TraitListsJson() =>
        "{\n  \"meshTraits\": [\n" + string.Join(",\n", MeshTraitNames.Select(n => "    " + Q(n))) +
        "\n  ],\n  \"tattooTraits\": [\n" + string.Join(",\n", TattooTraitNames.Select(n => "    " + Q(n))) + "\n  ]\n}\n";

    // --- the rig ----------------------------------------------------------------------------------

    public static byte[] BuildBundle()
    {
        var w = new BundleWriter();
        var root = new BundleNode { Name = TemplateName };
        w.AddMesh("LayerQuad", FaceRigGeometry.LayerQuad());

        foreach (var form in FaceRigTraits.All)
        {
            var group = new BundleNode { Name = form.Name };
            var line = new FaceRigGeometry();
            form.Line(line);
            Part(w, group, form.Name + "_Line", line.Build(), new BundleMaterialDesc
            {
                Shader = "Lumaron/VivixFaceLine", RenderQueue = LineQueue, Colors = { ["_Color"] = Color.White },
            });
            if (form.Shell != null)
            {
                var shell = new FaceRigGeometry();
                form.Shell(shell);
                Part(w, group, form.Name + "_Shell", shell.Build(), new BundleMaterialDesc { Shader = "Lumaron/VivixFaceShell", RenderQueue = 2000 });
            }
            if (form.AnimDepth is { } depth)
            {
                var anim = CanvasQuad(form.Name + "_Anim", depth);
                w.AddMaterial(anim.Name, LayerMaterial("Lumaron/VivixLayer", AnimQueue));
                group.Children.Add(anim);
            }
            root.Children.Add(group);
        }

        // The replaced background: a large plane behind the head, and in its hierarchy the frame.
        var background = new BundleNode { Name = "Background", Position = new Vector3(0, 0, -0.35f) };
        w.AddMesh("BackgroundPlane", FaceRigGeometry.FrontQuad(3f, 3f));
        w.AddMaterial("BackgroundGrid", new BundleMaterialDesc
        {
            Shader = "Lumaron/VivixFaceBackground", RenderQueue = BackgroundQueue, Colors = { ["_Color"] = new Color(0.35f, 0.1f, 1f, 1f) },
        });
        Components(background, "BackgroundPlane", "BackgroundGrid");
        var holder = new BundleNode { Name = "FrameHolder", Position = new Vector3(0, 0, 0.35f) };
        var frame = new BundleNode { Name = "Frame" };
        w.AddMesh("FrameLines", FrameMesh());
        w.AddMaterial("FrameLines", new BundleMaterialDesc
        {
            Shader = "Lumaron/VivixFaceFrame", RenderQueue = FrameQueue, Colors = { ["_Color"] = new Color(0.1f, 0.3f, 1f, 1f) },
        });
        Components(frame, "FrameLines", "FrameLines");
        holder.Children.Add(frame);
        background.Children.Add(holder);
        root.Children.Add(background);

        // The background animation fills the view behind the head (its pictures fill their square canvas);
        // it is not laid over the face, so it is square and large, and its shader fades its edges.
        var back = CanvasQuad("BackAnimation", -0.28f);
        back.Scale = new Vector3(BackAnimationSize, BackAnimationSize, 1f);
        w.AddMaterial("BackAnimation", LayerMaterial("Lumaron/VivixFaceBackAnimation", BackAnimationQueue));
        root.Children.Add(back);

        w.AddTemplate(root);
        var bytes = w.ToBytes();
        BundlePack.CheckLoads(bytes, TemplateName);
        return bytes;
    }

    private static void Part(BundleWriter w, BundleNode group, string name, BundleMeshData mesh, BundleMaterialDesc material)
    {
        w.AddMesh(name, mesh);
        w.AddMaterial(name, material);
        var node = new BundleNode { Name = name };
        Components(node, name, name);
        group.Children.Add(node);
    }

    private static void Components(BundleNode node, string mesh, string material)
    {
        node.Components.Add(new BundleComponentDesc("MeshFilter", $"{{\"mesh\":{Q(mesh)}}}"));
        node.Components.Add(new BundleComponentDesc("MeshRenderer", $"{{\"material\":{Q(material)}}}"));
    }

    /// <summary>
    /// The layer shader's quad, scaled and turned so that the flat avatar's 512 canvas lies over the face
    /// (its eyes on the rig's eyes), at a depth in face space. Its material is named like the object.
    /// </summary>
    private static BundleNode CanvasQuad(string name, float depth)
    {
        var centre = CanvasAnchor + new Vector3(0, -(256 - 246) * CanvasScale, depth);
        var node = new BundleNode
        {
            Name = name, Position = centre, Scale = new Vector3(512 * CanvasScaleX, 512 * CanvasScale, 1f),
            // The quad faces −z; turned round it faces the camera with the canvas's left on the viewer's left.
            Rotation = Quaternion.AngleAxis(180f, Vector3.Up),
        };
        Components(node, "LayerQuad", name);
        return node;
    }

    /// <summary>A layer material that draws nothing until an avatar's layer parameters arrive.</summary>
    private static BundleMaterialDesc LayerMaterial(string shader, int queue) => new()
    {
        Shader = shader, RenderQueue = queue,
        Colors = { ["_InstanceColor"] = new Color(0, 0, 0, 0) },
        Vectors = { ["_InstanceUVDst"] = new Vector4(0, 0, 0, 0) },
    };

    /// <summary>The neon frame round the head: a double rounded rectangle with corner marks, behind the head.</summary>
    private static BundleMeshData FrameMesh()
    {
        var g = new FaceRigGeometry();
        var c = new Vector3(0, -0.015f, -0.12f);
        List<Vector3> Rect(float w, float h, float r) => RoundRect(w, h, r).Select(p => c + new Vector3(-p.x, p.y, 0)).ToList();
        g.Tube(Rect(0.30f, 0.42f, 0.05f), 0.003f);
        g.Tube(Rect(0.275f, 0.395f, 0.04f), 0.0015f);
        foreach (var (sx, sy) in new[] { (1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f) })
        {
            var corner = c + new Vector3(sx * 0.165f, sy * 0.225f, 0);
            g.Tube(new List<Vector3> { corner + new Vector3(-sx * 0.045f, 0, 0), corner, corner + new Vector3(0, -sy * 0.045f, 0) }, 0.0022f);
        }
        return g.Build();
    }

    private static IEnumerable<(float x, float y)> RoundRect(float w, float h, float r, int perCorner = 8)
    {
        var corners = new[] { (w / 2 - r, h / 2 - r, 0f), (-w / 2 + r, h / 2 - r, 90f), (-w / 2 + r, -h / 2 + r, 180f), (w / 2 - r, -h / 2 + r, 270f) };
        (float, float)? first = null;
        foreach (var (cx, cy, a0) in corners)
        for (var i = 0; i <= perCorner; i++)
        {
            var a = (a0 + 90f * i / perCorner) * MathF.PI / 180f;
            var p = (cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
            first ??= p;
            yield return p;
        }
        yield return first!.Value;
    }
}
