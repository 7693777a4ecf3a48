using Lumaron.TestSupport;
using System.IO.Compression;

namespace Lumaron.Engine.Tests.IO;

/// <summary>A component only the tests register: its fields are mapped by the JSON mapper.</summary>
public sealed class BundleProbeTag : Behaviour
{
    public string assetId = "";
    public int count;
    /// <summary>Set by OnCreated: templates are never live, so only instances get it.</summary>
    public bool Hooked;
    protected override void OnCreated() { base.OnCreated(); Hooked = true; }
}

/// <summary>Bundles and archives for the bundle tests.</summary>
internal static class BundleTestData
{
    static BundleTestData() => BundleComponents.Register<BundleProbeTag>("BundleProbeTag");

    public static void EnsureRegistered() { }

    public static BundleComponentDesc C(string type, string fields = "{}", bool enabled = true)
        => new(type, fields) { Enabled = enabled };

    public static BundleNode N(string name, params BundleComponentDesc[] components)
        => new() { Name = name, Components = components.ToList() };

    public static BundleMeshData Strip() => TestMeshes.Strip();

    /// <summary>Distinct pixels (rows bottom-first, alpha varied) so any reordering shows.</summary>
    public static byte[] Pixels(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i++) px[i] = (byte)(i * 7 + seed * 13 + i / 5);
        return px;
    }

    public static BundleMaterialDesc ClothMaterial() => new()
    {
        Shader = "Lumaron/Cloth",
        RenderQueue = 3000,
        Floats = { ["_Cutoff"] = 0.25f, ["_Wave"] = -1.5e-3f },
        Vectors = { ["_Wind"] = new Vector4(1, 0.5f, -2, 0.125f) },
        Colors = { ["_Color"] = new Color(1, 0.5f, 0.25f, 0.75f) },
        Textures = { ["_MainTex"] = "cloth" },
    };

    /// <summary>
    /// The show bundle: template "Kite" (tree with every built-in component, an inactive child and a
    /// "PostProcessing" object) and template "Spare" sharing Kite's mesh.
    /// </summary>
    public static BundleWriter Show()
    {
        EnsureRegistered();
        var kite = N("Kite",
            C("MeshFilter", """{"mesh":"strip"}"""),
            C("MeshRenderer", """{"materials":["cloth","glow"]}"""),
            C("BundleProbeTag", """{"assetId":"kite-1","count":3}"""));
        kite.Layer = 8;
        kite.Tag = "Kite";
        kite.Position = new Vector3(1, 2, 3);
        kite.Rotation = Quaternion.Euler(10, 20, 30);
        kite.Scale = new Vector3(2, 2, 0.5f);
        var tail = N("Tail",
            C("BoxCollider", """{"center":[0,0.5,0],"size":[1,2,3]}"""),
            C("SphereCollider", """{"radius":0.75}""", enabled: false));
        tail.Active = false;
        tail.Position = new Vector3(0, -1, 0);
        var post = N("Post", C("MeshFilter", """{"mesh":"strip"}"""), C("MeshRenderer", """{"material":"glow"}"""), C("MeshCollider", """{"convex":true}"""));
        post.Tag = "PostProcessing";
        post.Layer = 5;
        tail.Children.Add(N("Tip"));
        kite.Children.Add(tail);
        kite.Children.Add(post);

        return new BundleWriter()
            .AddMesh("strip", Strip())
            .AddTexture("cloth", 8, 4, Pixels(8, 4, 1), new BundleTextureDesc { Filter = FilterMode.Point, Wrap = WrapMode.Repeat })
            .AddTexture("unused", 2, 2, Pixels(2, 2, 2))
            .AddMaterial("cloth", ClothMaterial())
            .AddMaterial("glow", new BundleMaterialDesc { Shader = "Lumaron/Glow" }, inline: true)
            .AddTemplate(kite)
            .AddTemplate(N("Spare", C("MeshFilter", """{"mesh":"strip"}""")))
            .AddEntry("config/show.json", "{\"speed\":2}"u8.ToArray());
    }

    /// <summary>A zip made with the framework's writer, independent of the bundle writer, so names it refuses can be written.</summary>
    public static byte[] Zip(params (string name, byte[] data)[] entries)
    {
        var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    public static readonly byte[] MinimalManifest = """{"format":1,"templates":[{"name":"A"}]}"""u8.ToArray();
}
