using SkiaSharp;

namespace Lumaron.ContentBuilder;

/// <summary>
/// The sprout scene's development folders: "temp/Sprout/Tulips" (tulips in bloom, opening and in
/// bud) and "temp/Sprout/Spheres" (spheres). Each holds a config.json and a bundle per platform
/// folder. The sprout meshes are made here, stand on their base with +y up (the template's root
/// turns that onto the surface normal the scene aims it along), and are about one unit across, the
/// diameter of the circle they grow from. One palette texture colours every part: its lower row
/// holds the colours, its upper row how much of the sprout's tint each part takes (white for
/// petals and spheres, black for stems and leaves). Petals and leaves are single sheets; the
/// material draws both their sides. A thousand sprouts are drawn every frame and a software
/// rasteriser's triangle set-up is the limit, so every template comes in three meshes: the full
/// one (60 to 100 triangles), "-mid" (30 to 50) and "-far" (16 to 24), which the
/// template's SproutLod shows while the sprout is under 64 and under 24 pixels tall on the screen.
/// </summary>
public static class SproutContent
{
    public const int PaletteWidth = 8;
    private const int Stem = 0, Leaf = 1, Petal = 2, PetalInner = 3, Ball = 4, Bud = 5;

    /// <summary>How much detail a sprout mesh has: the full one for sprouts large on the screen, lighter ones for smaller.</summary>
    public enum Detail { Full, Mid, Far }

    /// <summary>On-screen heights (pixels) under which the lighter meshes are shown: Mid under the first, Far under the second.</summary>
    public const float MidBelow = 64, FarBelow = 24;

    public static void Write(string streamingAssets, IProgress progress)
    {
        WriteFolder(streamingAssets, "Tulips", "tulips.bundle", TulipsConfig, new (string, Func<Detail, BundleMeshData>)[]
        {
            ("tulip", d => Tulip(open: false, d)),
            ("tulip-open", d => Tulip(open: true, d)),
            ("tulip-bud", TulipBud),
        }, progress);
        WriteFolder(streamingAssets, "Spheres", "spheres.bundle", SpheresConfig, new (string, Func<Detail, BundleMeshData>)[]
        {
            ("sphere", Sphere),
        }, progress);
    }

    private static void WriteFolder(string streamingAssets, string name, string bundleName, string config,
        (string template, Func<Detail, BundleMeshData> mesh)[] sprouts, IProgress progress)
    {
        var dir = Path.Combine(streamingAssets, "temp", "Sprout", name);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "config.json"), config);
        progress.Step($"temp/Sprout/{name}/config.json");

        // The bundle's sources are made in a scratch folder and packed like any other source folder.
        var source = Directory.CreateTempSubdirectory("lumaron-sprout-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(source, "meshes"));
            Directory.CreateDirectory(Path.Combine(source, "textures"));
            Directory.CreateDirectory(Path.Combine(source, "materials"));
            foreach (var (template, mesh) in sprouts)
            {
                File.WriteAllBytes(Path.Combine(source, "meshes", template + ".glb"), BundleGltf.Write(template, mesh(Detail.Full)));
                File.WriteAllBytes(Path.Combine(source, "meshes", template + "-mid.glb"), BundleGltf.Write(template + "-mid", mesh(Detail.Mid)));
                File.WriteAllBytes(Path.Combine(source, "meshes", template + "-far.glb"), BundleGltf.Write(template + "-far", mesh(Detail.Far)));
            }
            File.WriteAllBytes(Path.Combine(source, "textures", "palette.png"), PalettePng());
            File.WriteAllText(Path.Combine(source, "materials", "sprout.json"),
                """{ "shader": "Lumaron/Sprout", "renderQueue": 2000, "floats": { "_Cull": 0 }, "textures": { "_MainTex": "palette" } }""");
            var templates = string.Join(",\n", sprouts.Select(s =>
                $$"""    { "name": "{{s.template}}", "rotation": [-90, 0, 0], "components": [ { "type": "MeshFilter", "fields": { "mesh": "{{s.template}}" } }, { "type": "MeshRenderer", "fields": { "material": "sprout" } }, { "type": "SproutLod", "fields": { "mesh1": "{{s.template}}-mid", "below1": {{MidBelow}}, "mesh2": "{{s.template}}-far", "below2": {{FarBelow}} } } ] }"""));
            File.WriteAllText(Path.Combine(source, "bundle.json"), "{\n  \"templates\": [\n" + templates + "\n  ]\n}\n");
            BundlePack.Pack(source, BundlePack.Targets(Path.Combine(dir, bundleName), BundlePack.Platforms), progress);
        }
        finally
        {
            Directory.Delete(source, recursive: true);
        }
    }

    private const string TulipsConfig = """
    {
      "version": "1",
      "assets": [
        { "assetID": "tulip", "assetType": "AssetBundle", "assetPath": "tulips.bundle" },
        { "assetID": "tulip-open", "assetType": "AssetBundle", "assetPath": "tulips.bundle" },
        { "assetID": "tulip-bud", "assetType": "AssetBundle", "assetPath": "tulips.bundle" }
      ],
      "circleTimeScale": 1,
      "circlesToPackPerSecond": 200,
      "circlesToRemovePerSecond": 0.02,
      "circlesLimit": 1000,
      "circleRadiusMin": 0.02,
      "circleRadiusMax": 0.07,
      "circleRadiusGrowthPerSec": 0.02,
      "circlePadding": 0.004,
      "circleRadiusEase": 0.1,
      "circlePackPlanes": true,
      "circlePackMeshes": true,
      "circleAutoLimit": true,
      "circleColors": [
        { "values": [0.86, 0.08, 0.16] },
        { "values": [0.98, 0.42, 0.62] },
        { "values": [0.99, 0.80, 0.16] },
        { "values": [0.99, 0.52, 0.12] },
        { "values": [0.97, 0.95, 0.88] },
        { "values": [0.52, 0.22, 0.70] },
        { "values": [0.80, 0.10, 0.45] },
        { "values": [1.00, 0.62, 0.52] }
      ],
      "objectScale": 1,
      "arPlaneMaterialIndex": 0,
      "arMeshMaterialIndex": 2,
      "debug": true
    }
    """;

    private const string SpheresConfig = """
    {
      "version": "1",
      "assets": [
        { "assetID": "sphere", "assetType": "AssetBundle", "assetPath": "spheres.bundle" }
      ],
      "circleTimeScale": 1,
      "circlesToPackPerSecond": 200,
      "circlesToRemovePerSecond": 0.03,
      "circlesLimit": 1000,
      "circleRadiusMin": 0.01,
      "circleRadiusMax": 0.1,
      "circleRadiusGrowthPerSec": 0.03,
      "circlePadding": 0.003,
      "circleRadiusEase": 0.1,
      "circlePackPlanes": true,
      "circlePackMeshes": true,
      "circleAutoLimit": true,
      "circleColors": [
        { "values": [0.95, 0.33, 0.40] },
        { "values": [0.99, 0.72, 0.30] },
        { "values": [0.40, 0.80, 0.62] },
        { "values": [0.28, 0.62, 0.92] },
        { "values": [0.62, 0.46, 0.90] },
        { "values": [0.96, 0.93, 0.86] }
      ],
      "objectScale": 1,
      "arPlaneMaterialIndex": 1,
      "arMeshMaterialIndex": 2,
      "debug": true
    }
    """;

    /// <summary>Swatches: colours in the lower row, the share of the tint each takes (grey level) in the upper row.</summary>
    public static byte[] PalettePng()
    {
        var swatches = new (SKColor colour, byte tint)[PaletteWidth];
        swatches[Stem] = (new SKColor(58, 118, 46), 0);
        swatches[Leaf] = (new SKColor(82, 152, 58), 0);
        swatches[Petal] = (new SKColor(255, 255, 255), 255);
        swatches[PetalInner] = (new SKColor(236, 226, 214), 255);
        swatches[Ball] = (new SKColor(255, 255, 255), 255);
        swatches[Bud] = (new SKColor(246, 240, 228), 255);
        using var bmp = new SKBitmap(new SKImageInfo(PaletteWidth, 2, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        for (var i = 0; i < PaletteWidth; i++)
        {
            // Rows run top-down in the picture; the texture's v runs from the bottom.
            bmp.SetPixel(i, 1, swatches[i].colour);
            bmp.SetPixel(i, 0, new SKColor(swatches[i].tint, swatches[i].tint, swatches[i].tint));
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private static float U(int swatch) => (swatch + 0.5f) / PaletteWidth;

    // --- shapes ----------------------------------------------------------------------------------

    /// <summary>
    /// A tulip: a stem, two arching leaves and a cup of six petals (two rings of three). Lighter:
    /// fewer rows and columns in every part; the far one has a cup of three wider petals.
    /// </summary>
    public static BundleMeshData Tulip(bool open, Detail detail = Detail.Full)
    {
        var b = new MeshBuilder();
        var (stemSides, leafRows, petalRows, petalColumns) = detail switch
        {
            Detail.Full => (5, 3, 3, 2),
            Detail.Mid => (4, 2, 2, 1),
            _ => (3, 1, 2, 1),
        };
        AddStem(b, 0.95f, stemSides);
        AddLeaf(b, 25f, 0.62f, leafRows);
        AddLeaf(b, 205f, 0.5f, leafRows);
        Func<float, float> radius = open
            ? s => 0.05f + 0.26f * MathF.Sin(MathF.PI * (0.1f + 0.55f * s)) + 0.16f * s * s
            : s => 0.05f + 0.25f * MathF.Sin(MathF.PI * (0.1f + 0.75f * s));
        var top = open ? 0.5f : 0.56f;
        var petals = detail == Detail.Far ? 3 : 6;
        var widen = detail == Detail.Far ? 1.7f : 1f; // three petals close the cup that six make
        for (var k = 0; k < petals; k++)
        {
            var inner = petals == 6 && k % 2 == 1;
            b.LatheStrip(0.9f, top, s => radius(s) * (inner ? 0.92f : 1f), k * 360f / petals,
                s => widen * 0.64f * MathF.Pow(MathF.Max(MathF.Sin(MathF.PI * (0.15f + 0.85f * s)), 0f), 0.5f),
                inner ? PetalInner : Petal, rows: petalRows, columns: petalColumns);
        }
        return b.Build();
    }

    /// <summary>A closed bud on a shorter stem.</summary>
    public static BundleMeshData TulipBud(Detail detail = Detail.Full)
    {
        var b = new MeshBuilder();
        var (stemSides, leafRows, petalRows, petalColumns) = detail switch
        {
            Detail.Full => (5, 3, 3, 3),
            Detail.Mid => (4, 2, 2, 2),
            _ => (3, 1, 2, 1),
        };
        AddStem(b, 0.8f, stemSides);
        AddLeaf(b, 110f, 0.55f, leafRows);
        for (var k = 0; k < 3; k++)
            b.LatheStrip(0.76f, 0.5f, s => 0.02f + 0.17f * MathF.Pow(MathF.Sin(MathF.PI * (0.04f + 0.92f * s)), 0.8f), k * 120f,
                s => 1.1f * MathF.Pow(MathF.Max(MathF.Sin(MathF.PI * (0.1f + 0.9f * s)), 0f), 0.35f), Bud, rows: petalRows, columns: petalColumns);
        return b.Build();
    }

    /// <summary>A sphere one unit across, standing on the origin.</summary>
    public static BundleMeshData Sphere(Detail detail = Detail.Full) => detail switch
    {
        Detail.Full => Sphere(10, 6),
        Detail.Mid => Sphere(8, 4),
        _ => Sphere(6, 3),
    };

    /// <summary>A sphere one unit across, standing on the origin.</summary>
    public static BundleMeshData Sphere(int segments, int rings)
    {
        var b = new MeshBuilder();
        for (var j = 0; j <= rings; j++)
        {
            var phi = MathF.PI * j / rings; // 0 at the bottom
            for (var i = 0; i <= segments; i++)
            {
                var theta = 2 * MathF.PI * i / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), -MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                b.Vertex(n * 0.5f + new Vector3(0, 0.5f, 0), n, new Vector2(U(Ball), j / (float)rings));
            }
        }
        for (var j = 0; j < rings; j++)
        for (var i = 0; i < segments; i++)
        {
            int a = j * (segments + 1) + i, c = a + segments + 1;
            b.Quad(a, a + 1, c + 1, c);
        }
        return b.Build();
    }

    /// <summary>A slightly tapering tube from the base to <paramref name="height"/>.</summary>
    private static void AddStem(MeshBuilder b, float height, int segments)
    {
        const int rows = 1;
        var start = b.Count;
        for (var j = 0; j <= rows; j++)
        {
            var t = j / (float)rows;
            var r = 0.036f - 0.01f * t;
            for (var i = 0; i <= segments; i++)
            {
                var a = 2 * MathF.PI * i / segments;
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Vertex(new Vector3(n.x * r, t * height, n.z * r), n, new Vector2(U(Stem), t));
            }
        }
        for (var j = 0; j < rows; j++)
        for (var i = 0; i < segments; i++)
        {
            int a = start + j * (segments + 1) + i, c = a + segments + 1;
            b.Quad(a, a + 1, c + 1, c);
        }
    }

    /// <summary>A long leaf rising from the base and arching outwards at a heading, folded along its middle.</summary>
    private static void AddLeaf(MeshBuilder b, float headingDegrees, float length, int rows)
    {
        const int columns = 1;
        var h = headingDegrees * MathF.PI / 180f;
        var outward = new Vector3(MathF.Cos(h), 0, MathF.Sin(h));
        var across = new Vector3(-outward.z, 0, outward.x);
        Vector3 Point(float t, float s)
        {
            var centre = outward * (0.34f * length * MathF.Pow(t, 1.6f)) + Vector3.Up * (0.03f + length * t);
            var width = 0.16f * length * MathF.Sin(MathF.PI * (0.06f + 0.94f * t));
            return centre + across * (s * width) - outward * (0.03f * MathF.Abs(s) * length);
        }
        b.Sheet(rows, columns, (t, s) => Point(t, s * 2 - 1), (t, _) => new Vector2(U(Leaf), t));
    }

    /// <summary>
    /// Collects vertices and triangles. Every quad is wound so that its face normal (the engine's
    /// clockwise-front rule: Cross(b − a, c − a)) agrees with the normals given, whatever order
    /// the caller used.
    /// </summary>
    private sealed class MeshBuilder
    {
        private readonly List<Vector3> _p = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public int Count => _p.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _p.Add(p); _n.Add(n.Normalized); _uv.Add(uv);
            return _p.Count - 1;
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        private void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_p[b] - _p[a], _p[c] - _p[a]);
            if (face.SqrMagnitude < 1e-14f) return; // a collapsed corner (a pointed tip): nothing to draw
            var normal = _n[a] + _n[b] + _n[c];
            if (Vector3.Dot(face, normal) < 0) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        /// <summary>A grid of points over (t, s) in 0..1, normals from the grid's own slopes (the material shows both sides).</summary>
        public void Sheet(int rows, int columns, Func<float, float, Vector3> point, Func<float, float, Vector2> uv, Vector3? outwardHint = null)
        {
            {
                var start = Count;
                for (var j = 0; j <= rows; j++)
                for (var i = 0; i <= columns; i++)
                {
                    float t = j / (float)rows, s = i / (float)columns;
                    var n = Slopes(point, t, s);
                    // A pointed tip has no width to take a slope across: the normal just below it serves.
                    for (var back = 0.02f; n.SqrMagnitude < 1e-6f && back < 0.5f; back += 0.02f) n = Slopes(point, MathF.Max(t - back, 0), s);
                    if (outwardHint is { } hint && Vector3.Dot(n, hint) < 0) n = -n;
                    Vertex(point(t, s), n, uv(t, s));
                }
                for (var j = 0; j < rows; j++)
                for (var i = 0; i < columns; i++)
                {
                    int a = start + j * (columns + 1) + i, c = a + columns + 1;
                    Quad(a, a + 1, c + 1, c);
                }
            }
        }

        private static Vector3 Slopes(Func<float, float, Vector3> point, float t, float s)
        {
            const float e = 1e-3f;
            var dt = point(MathF.Min(t + e, 1), s) - point(MathF.Max(t - e, 0), s);
            var ds = point(t, MathF.Min(s + e, 1)) - point(t, MathF.Max(s - e, 0));
            return Vector3.Cross(dt, ds).Normalized;
        }

        /// <summary>
        /// One petal: a band of a surface of revolution from <paramref name="baseY"/> up by
        /// <paramref name="height"/>, with radius r(s) and half its angular width w(s) (radians)
        /// around the heading, s running 0..1 up the petal, its normals facing out.
        /// </summary>
        public void LatheStrip(float baseY, float height, Func<float, float> radius, float headingDegrees, Func<float, float> halfWidth,
            int swatch, int rows, int columns)
        {
            var heading = headingDegrees * MathF.PI / 180f;
            Vector3 Point(float s, float w)
            {
                var a = heading + (w * 2 - 1) * halfWidth(s);
                var r = radius(s);
                return new Vector3(MathF.Cos(a) * r, baseY + height * s, MathF.Sin(a) * r);
            }
            var outward = new Vector3(MathF.Cos(heading), 0, MathF.Sin(heading));
            Sheet(rows, columns, Point, (s, _) => new Vector2(U(swatch), s), outwardHint: outward);
        }

        public BundleMeshData Build() => new()
        {
            Positions = _p.ToArray(),
            Normals = _n.ToArray(),
            Uv = _uv.ToArray(),
            SubMeshes = { _t.ToArray() },
        };
    }
}
