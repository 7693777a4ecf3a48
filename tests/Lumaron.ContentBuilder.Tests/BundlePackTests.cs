using static Lumaron.ContentBuilder.Tests.SourceData;

namespace Lumaron.ContentBuilder.Tests;

public sealed class BundlePackTests : IDisposable
{
    private readonly SourceFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private const string KioskManifest = """
    {
      "templates": [
        {
          "name": "Kiosk",
          "components": [
            { "type": "MeshFilter", "fields": { "mesh": "body" } },
            { "type": "MeshRenderer", "fields": { "materials": ["painted", "glass"] } }
          ],
          "children": [
            {
              "name": "Sign",
              "position": [0, 1, 0],
              "components": [
                { "type": "MeshFilter", "fields": { "mesh": "signs/board" } },
                { "type": "MeshRenderer", "fields": { "material": "painted" } },
                { "type": "BoxCollider", "fields": { "center": [0, 0.5, 0], "size": [1, 0.5, 0.1] } }
              ]
            }
          ]
        },
        {
          "name": "Pole",
          "components": [
            { "type": "MeshFilter", "fields": { "mesh": "pole" } },
            { "type": "MeshCollider", "fields": { "mesh": "pole" } },
            { "type": "MeshRenderer", "fields": { "material": "glass" } }
          ]
        }
      ],
      "materials": { "glass": { "shader": "Lumaron/Glass", "renderQueue": 3000, "colors": { "_Color": [1, 1, 1, 0.5] } } },
      "textures": { "paint": { "filter": "Point", "wrap": "Repeat" } }
    }
    """;

    /// <summary>Writes the kiosk source into <paramref name="folder"/>, in the given file order.</summary>
    private void WriteKiosk(string folder, bool reversed = false)
    {
        var files = new (string, byte[])[]
        {
            ("bundle.json", System.Text.Encoding.UTF8.GetBytes(KioskManifest)),
            ("meshes/body.glb", StripGlb()),
            ("meshes/signs/board.json", """{"quad":[1,0.5]}"""u8.ToArray()),
            ("meshes/pole.json", """{"cylinder":[0.1,2,6]}"""u8.ToArray()),
            ("textures/paint.png", Png(3, 2, 1)),
            ("textures/signs/logo.png", Png(5, 4, 2)),
            ("materials/painted.json", """{ "shader": "Lumaron/Image", "floats": { "_Gloss": 0.25 }, "textures": { "_MainTex": "paint", "_DetailTex": "signs/logo" } }"""u8.ToArray()),
        };
        foreach (var (name, bytes) in reversed ? files.Reverse() : files) _dir.Write(Path.Combine(folder, name), bytes);
    }

    [Fact]
    public void PackingIsDeterministicAndTheBundleLoadsWithWhatWasPacked()
    {
        WriteKiosk("a");
        WriteKiosk("b", reversed: true); // other creation order, so directory listing order differs too
        var first = BundlePack.Pack(_dir["a"], new[] { _dir["out/one.bundle"] }, new RecordingProgress());
        Assert.Equal(first, File.ReadAllBytes(_dir["out/one.bundle"]));
        Assert.Equal(first, BundlePack.Build(_dir["a"], new RecordingProgress()));
        Assert.Equal(first, BundlePack.Build(_dir["b"], new RecordingProgress()));

        using var engine = new EngineRuntime();
        var bundle = Bundle.FromBytes(first, "kiosk.bundle", out var error);
        Assert.True(bundle != null, error);
        Assert.Empty(bundle.TemplateErrors);
        Assert.Equal(new[] { "Kiosk", "Pole" }, bundle.TemplateNames);
        Assert.Equal(
            new[] { "manifest.json", "materials/painted.json", "meshes/body.glb", "meshes/pole.glb", "meshes/signs/board.glb", "textures/paint.png", "textures/signs/logo.png" },
            bundle.EntryNames.Order(StringComparer.Ordinal));
        Assert.Equal(File.ReadAllBytes(_dir["a/textures/paint.png"]), bundle.ReadEntry("textures/paint.png"));

        var kiosk = bundle.LoadTemplate("Kiosk").Root;
        var body = kiosk.GetComponent<MeshFilter>().SharedMesh;
        Assert.Equal(("body", 2), (body.Name, body.SubMeshCount));
        Assert.Equal(Strip().SubMeshes, new[] { body.GetTriangles(0), body.GetTriangles(1) });
        Assert.Equal(Strip().Positions, body.Vertices);

        var sign = kiosk.Transform.Find("Sign").Object;
        Assert.Equal(new Vector3(0, 1, 0), sign.Transform.LocalPosition);
        var board = sign.GetComponent<MeshFilter>().SharedMesh;
        Assert.Equal(("signs/board", 1, 2), (board.Name, board.SubMeshCount, board.GetTriangles(0).Length / 3));
        Assert.Equal(new Vector3(1, 0.5f, 0.1f), sign.GetComponent<BoxCollider>().Size);

        var materials = kiosk.GetComponent<MeshRenderer>().SharedMaterials;
        Assert.Equal(new[] { "painted", "glass" }, materials.Select(m => m.Name));
        var painted = materials[0];
        Assert.Same(painted, sign.GetComponent<MeshRenderer>().SharedMaterial);
        Assert.Equal(("Lumaron/Image", 2000, 0.25f), (painted.ShaderName, painted.RenderQueue, painted.GetFloat("_Gloss")));
        var paint = Assert.IsAssignableFrom<Texture2D>(painted.MainTexture);
        Assert.Equal((3, 2, FilterMode.Point, WrapMode.Repeat), (paint.Width, paint.Height, paint.FilterMode, paint.WrapMode));
        Assert.Equal(Pixels(3, 2, 1), paint.Pixels);
        var logo = Assert.IsAssignableFrom<Texture2D>(painted.GetTexture("_DetailTex"));
        Assert.Equal((5, 4, FilterMode.Bilinear, WrapMode.Clamp), (logo.Width, logo.Height, logo.FilterMode, logo.WrapMode));
        Assert.Equal(Pixels(5, 4, 2), logo.Pixels);
        Assert.Equal(("Lumaron/Glass", 3000, new Color(1, 1, 1, 0.5f)), (materials[1].ShaderName, materials[1].RenderQueue, materials[1].GetColor("_Color")));

        var pole = bundle.LoadTemplate("Pole").Root;
        var cylinder = pole.GetComponent<MeshFilter>().SharedMesh;
        Assert.Equal(4 * 6, cylinder.GetTriangles(0).Length / 3); // side quads and two caps of 6 segments
        Assert.Same(cylinder, pole.GetComponent<MeshCollider>().SharedMesh);
        Assert.Same(materials[1], pole.GetComponent<MeshRenderer>().SharedMaterial);
        bundle.Unload(keepLoadedObjects: false);
    }

    [Theory]
    [InlineData("""{"box":[1,2,3]}""", 12, -0.5f, 0.5f, -1f, 1f, -1.5f, 1.5f)]
    [InlineData("""{"quad":[4,2]}""", 2, -2f, 2f, -1f, 1f, 0f, 0f)]
    [InlineData("""{"cylinder":[0.5,3]}""", 4 * 24, -0.5f, 0.5f, -1.5f, 1.5f, -0.5f, 0.5f)]
    [InlineData("""{"cylinder":[1,1,3]}""", 4 * 3, -0.5f, 1f, -0.5f, 0.5f, -0.8660254f, 0.8660254f)]
    public void ShapesHaveTheirSizeTriangleCountAndOutwardWinding(string json, int triangles,
        float minX, float maxX, float minY, float maxY, float minZ, float maxZ)
    {
        var shape = BundleShapes.FromJson(System.Text.Encoding.UTF8.GetBytes(json), "meshes/s.json");
        Assert.Equal(triangles, shape.TriangleCount);
        var p = shape.Positions;
        const float eps = 1e-5f;
        Assert.Equal(minX, p.Min(v => v.x), eps); Assert.Equal(maxX, p.Max(v => v.x), eps);
        Assert.Equal(minY, p.Min(v => v.y), eps); Assert.Equal(maxY, p.Max(v => v.y), eps);
        Assert.Equal(minZ, p.Min(v => v.z), eps); Assert.Equal(maxZ, p.Max(v => v.z), eps);

        // The engine's face normal of every triangle points the way the stored normals do.
        var tris = shape.SubMeshes.Single();
        for (var i = 0; i < tris.Length; i += 3)
        {
            var (a, b, c) = (tris[i], tris[i + 1], tris[i + 2]);
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            var stored = shape.Normals[a] + shape.Normals[b] + shape.Normals[c];
            Assert.True(Vector3.Dot(face, stored) > 0, $"{json}: triangle {i / 3} winds inwards");
        }
    }

    // --- bad sources ---------------------------------------------------------------------------

    private const string GoodManifest = """
    { "templates": [ { "name": "T", "components": [
        { "type": "MeshFilter", "fields": { "mesh": "box" } },
        { "type": "MeshRenderer", "fields": { "material": "m" } } ] } ] }
    """;

    /// <summary>A source that packs: one template, a shape, a material with a texture.</summary>
    private void WriteGood(string folder)
    {
        _dir.Write($"{folder}/bundle.json", GoodManifest)
            .Write($"{folder}/meshes/box.json", """{"box":[1,1,1]}""")
            .Write($"{folder}/textures/t.png", Png(2, 2, 3))
            .Write($"{folder}/materials/m.json", """{ "shader": "Lumaron/Image", "textures": { "_MainTex": "t" } }""");
    }

    private static string Template(string name, string components, string children = "[]")
        => $$"""{ "templates": [ { "name": "{{name}}", "components": {{components}}, "children": {{children}} } ] }""";

    public static TheoryData<string, string> BadSources => new()
    {
        { "no folder", "no source folder '" },
        { "no bundle.json", "has no bundle.json" },
        { "bundle.json not JSON", "bundle.json is not valid JSON" },
        { "bundle.json an array", "bundle.json is not a JSON object" },
        { "newer format", "bundle format 7 is not supported" },
        { "template without a name", "template 'templates[0]': templates[0]: 'name' is missing" },
        { "template twice", "template name 'T' is used twice" },
        { "bad inline material", "material 'glass': materials.glass: 'shader' is missing" },
        { "mesh as .glb and .json", "mesh 'box' is given twice (.glb and .json)" },
        { "unknown shape", "unknown shape 'sphere' (box, quad, cylinder)" },
        { "two shapes in one file", "one of {\"box\":[w,h,d]}" },
        { "box of two numbers", "box.json.box: 3 numbers are expected, not 2" },
        { "cylinder of 2 segments", "cylinder: 3 to 1024 segments are expected" },
        { "glb not a glTF", "meshes/body.glb: " },
        { "texture not an image", "textures/t.png: not a PNG or JPEG image" },
        { "texture a truncated PNG", "textures/t.png: " },
        { "material file not JSON", "materials/m.json is not valid JSON" },
        { "material inline and a file", "material 'm' is both inline in bundle.json and " },
        { "missing mesh", "MeshFilter on 'T': no mesh 'nope'" },
        { "missing collider mesh in a child", "MeshCollider on 'T/Child': no mesh 'nope'" },
        { "missing material in a list", "MeshRenderer on 'T': no material 'nope'" },
        { "missing texture of a material file", "material 'm', texture '_MainTex': no textures/nope.png" },
        { "missing texture of an inline material", "material 'inline', texture '_Mask': no textures/mask.png" },
        { "bad field", "template 'T': BoxCollider on 'T'" },
        { "bad field after a module type", "template 'T': BoxCollider on 'T'" },
        { "bad field in a child after a module type", "template 'T': BoxCollider on 'T/Child'" },
    };

    private void WriteBad(string name, string folder)
    {
        if (name == "no folder") return;
        WriteGood(folder);
        void Manifest(string json) => _dir.Write($"{folder}/bundle.json", json);
        const string meshAndMaterial = """{ "type": "MeshFilter", "fields": { "mesh": "box" } }, { "type": "MeshRenderer", "fields": { "material": "m" } }""";
        switch (name)
        {
            case "no bundle.json": File.Delete(_dir[$"{folder}/bundle.json"]); break;
            case "bundle.json not JSON": Manifest("""{ "templates": [ """); break;
            case "bundle.json an array": Manifest("[]"); break;
            case "newer format": Manifest("""{ "format": 7, "templates": [] }"""); break;
            case "template without a name": Manifest("""{ "templates": [ { "components": [] } ] }"""); break;
            case "template twice": Manifest("""{ "templates": [ { "name": "T" }, { "name": "T" } ] }"""); break;
            case "bad inline material": Manifest("""{ "templates": [], "materials": { "glass": { "renderQueue": 3000 } } }"""); break;
            case "mesh as .glb and .json": _dir.Write($"{folder}/meshes/box.glb", StripGlb()); break;
            case "unknown shape": _dir.Write($"{folder}/meshes/box.json", """{"sphere":[1]}"""); break;
            case "two shapes in one file": _dir.Write($"{folder}/meshes/box.json", """{"box":[1,1,1],"quad":[1,1]}"""); break;
            case "box of two numbers": _dir.Write($"{folder}/meshes/box.json", """{"box":[1,1]}"""); break;
            case "cylinder of 2 segments": _dir.Write($"{folder}/meshes/box.json", """{"cylinder":[1,1,2]}"""); break;
            case "glb not a glTF": _dir.Write($"{folder}/meshes/body.glb", "glTF? no"u8.ToArray()); break;
            case "texture not an image": _dir.Write($"{folder}/textures/t.png", "GIF89a"u8.ToArray()); break;
            case "texture a truncated PNG": _dir.Write($"{folder}/textures/t.png", Png(2, 2, 3)[..40]); break;
            case "material file not JSON": _dir.Write($"{folder}/materials/m.json", "{ shader: 1"); break;
            case "material inline and a file": Manifest("""{ "templates": [], "materials": { "m": { "shader": "Lumaron/Image" } } }"""); break;
            case "missing mesh": Manifest(Template("T", """[ { "type": "MeshFilter", "fields": { "mesh": "nope" } } ]""")); break;
            case "missing collider mesh in a child":
                Manifest(Template("T", $"[ {meshAndMaterial} ]", """[ { "name": "Child", "components": [ { "type": "MeshCollider", "fields": { "mesh": "nope" } } ] } ]"""));
                break;
            case "missing material in a list": Manifest(Template("T", """[ { "type": "MeshRenderer", "fields": { "materials": ["m", "nope"] } } ]""")); break;
            case "missing texture of a material file": _dir.Write($"{folder}/materials/m.json", """{ "shader": "Lumaron/Image", "textures": { "_MainTex": "nope" } }"""); break;
            case "missing texture of an inline material":
                Manifest("""{ "templates": [], "materials": { "inline": { "shader": "Lumaron/Image", "textures": { "_Mask": "mask" } } } }""");
                break;
            case "bad field": Manifest(Template("T", """[ { "type": "BoxCollider", "fields": { "size": "big" } } ]""")); break;
            // A type the module registers later cannot be checked, but what follows it still can.
            case "bad field after a module type":
                Manifest(Template("T", """[ { "type": "ProbeTag" }, { "type": "BoxCollider", "fields": { "size": "big" } } ]"""));
                break;
            case "bad field in a child after a module type":
                Manifest(Template("T", """[ { "type": "ProbeTag" } ]""", """[ { "name": "Child", "components": [ { "type": "BoxCollider", "fields": { "size": "big" } } ] } ]"""));
                break;
            default: throw new ArgumentException(name);
        }
    }

    [Theory]
    [MemberData(nameof(BadSources))]
    public void ABadSourceIsRefusedWithTheReasonAndWritesNothing(string name, string message)
    {
        var folder = "src";
        WriteBad(name, folder);
        var target = _dir["out/x.bundle"];
        var ex = Assert.Throws<BundleFormatException>(() => BundlePack.Pack(_dir[folder], new[] { target }, new RecordingProgress()));
        Assert.Contains(message, ex.Message);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void TheGoodBaseOfTheBadSourcesPacks()
    {
        // Without this the table above could pass on sources that fail for another reason.
        WriteGood("src");
        var bytes = BundlePack.Build(_dir["src"], new RecordingProgress());
        var bundle = Bundle.FromBytes(bytes, "good", out var error);
        Assert.True(bundle != null, error);
        Assert.Equal(new[] { "T" }, bundle.TemplateNames);
        bundle.Unload(keepLoadedObjects: false);
    }

    [Fact]
    public void ModuleComponentTypesPackWithANoteAndLoadOnceRegistered()
    {
        WriteGood("src");
        _dir.Write("src/bundle.json", Template("T", """[ { "type": "MeshFilter", "fields": { "mesh": "box" } }, { "type": "PackProbeTag", "fields": { "assetId": "poster" } } ]"""));
        var progress = new RecordingProgress();
        var bytes = BundlePack.Build(_dir["src"], progress);
        Assert.Contains("note: 'PackProbeTag' is not an engine component type; the module must register it before loading", progress.Steps);

        BundleComponents.Register<PackProbeTag>("PackProbeTag");
        var bundle = Bundle.FromBytes(bytes, "module", out var error);
        Assert.True(bundle != null, error);
        Assert.Empty(bundle.TemplateErrors);
        Assert.Equal("poster", bundle.LoadTemplate("T").Root.GetComponent<PackProbeTag>().assetId);
        bundle.Unload(keepLoadedObjects: false);
    }

    [Fact]
    public void PackingLeavesTheCallersEngineCurrent()
    {
        WriteGood("src");
        using var engine = new EngineRuntime();
        BundlePack.Build(_dir["src"], new RecordingProgress());
        Assert.Same(engine, EngineRuntime.Current);
    }
}

/// <summary>A component only these tests register, standing for a module's type.</summary>
public sealed class PackProbeTag : Behaviour
{
    public string assetId = "";
}
