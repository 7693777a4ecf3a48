using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.IO;

/// <summary>
/// A bundle file taken apart off the frame thread: the archive's entries, the manifest, and every
/// mesh, texture and material entry decoded (or the reason it could not be). Creating engine
/// objects from it is the frame thread's part (<see cref="Bundle"/>).
/// </summary>
internal sealed class BundleContent
{
    public const string MeshFolder = "meshes/";
    public const string TextureFolder = "textures/";
    public const string MaterialFolder = "materials/";

    public Dictionary<string, byte[]> Entries;
    public BundleManifest Manifest;
    public readonly Dictionary<string, BundleMeshData> Meshes = new(StringComparer.Ordinal);
    public readonly Dictionary<string, DecodedImage> Textures = new(StringComparer.Ordinal);
    public readonly Dictionary<string, BundleMaterialDesc> Materials = new(StringComparer.Ordinal);
    /// <summary>Entries that exist but could not be decoded, by "mesh NAME" / "texture NAME" / "material NAME".</summary>
    public readonly Dictionary<string, string> BrokenEntries = new(StringComparer.Ordinal);

    public sealed record DecodedImage(int Width, int Height, byte[] Pixels);

    /// <summary>Decodes a whole bundle file, or returns null with the reason it is unusable. Never throws.</summary>
    public static BundleContent Decode(byte[] data, BundleLimits limits, out string error)
    {
        try
        {
            return DecodeCore(data, limits, out error);
        }
        catch (Exception ex)
        {
            error = $"{ex.GetType().Name}: {ex.Message}";
            return null;
        }
    }

    private static BundleContent DecodeCore(byte[] data, BundleLimits limits, out string error)
    {
        var entries = BundleArchive.Read(data, limits, out error);
        if (entries == null) return null;
        if (!entries.TryGetValue(BundleManifest.EntryName, out var manifestBytes))
        {
            error = $"the archive has no {BundleManifest.EntryName}";
            return null;
        }
        var content = new BundleContent { Entries = entries };
        try { content.Manifest = BundleManifest.Parse(manifestBytes); }
        catch (BundleFormatException ex)
        {
            error = ex.Message;
            return null;
        }

        var work = new List<Action>();
        var gate = new object();
        foreach (var (entry, bytes) in entries)
        {
            if (TryName(entry, MeshFolder, ".glb", out var mesh))
            {
                work.Add(() =>
                {
                    var decoded = BundleGltf.Read(bytes, out var why);
                    lock (gate)
                    {
                        if (decoded != null) content.Meshes[mesh] = decoded;
                        else content.BrokenEntries["mesh " + mesh] = $"{entry}: {why}";
                    }
                });
            }
            else if (TryName(entry, TextureFolder, ".png", out var texture))
            {
                work.Add(() =>
                {
                    var pixels = ImageCodec.Decode(bytes, out var w, out var h, out var why);
                    lock (gate)
                    {
                        if (pixels != null) content.Textures[texture] = new DecodedImage(w, h, pixels);
                        else content.BrokenEntries["texture " + texture] = $"{entry}: {why}";
                    }
                });
            }
            else if (TryName(entry, MaterialFolder, ".json", out var material))
            {
                if (content.Manifest.Materials.ContainsKey(material) || content.Manifest.MaterialErrors.ContainsKey(material))
                {
                    error = $"material '{material}' is both described in {BundleManifest.EntryName} and an entry {entry}";
                    return null;
                }
                try { content.Materials[material] = BundleMaterialDesc.Parse(bytes, entry); }
                catch (BundleFormatException ex) { content.BrokenEntries["material " + material] = ex.Message; }
            }
        }
        foreach (var (name, desc) in content.Manifest.Materials) content.Materials[name] = desc;
        foreach (var (name, why) in content.Manifest.MaterialErrors) content.BrokenEntries["material " + name] = why;

        // Images and meshes are independent: decode them side by side.
        Parallel.ForEach(work, a => a());
        WarmBuildPath();
        error = "";
        return content;
    }

    private static int _warmed;

    /// <summary>
    /// Builds a tiny built-in bundle once per process on this worker thread, with no engine, so the
    /// frame-thread build code is compiled before the first real completion needs it (the first
    /// build otherwise stalls its frame for tens of milliseconds). Only engine code runs.
    /// </summary>
    private static void WarmBuildPath()
    {
        if (EngineRuntime.Current != null || Interlocked.Exchange(ref _warmed, 1) != 0) return;
        try
        {
            var node = new BundleNode { Name = "warm", Active = false };
            foreach (var type in new[] { "MeshFilter", "MeshRenderer", "BoxCollider", "SphereCollider", "MeshCollider" })
                node.Components.Add(new BundleComponentDesc(type, type switch
                {
                    "MeshFilter" or "MeshCollider" => "{\"mesh\":\"m\"}",
                    "MeshRenderer" => "{\"materials\":[\"m\"]}",
                    "BoxCollider" => "{\"center\":[0,0,0],\"size\":[1,1,1]}",
                    _ => "{\"radius\":1}",
                }));
            node.Children.Add(new BundleNode { Name = "child" });
            var warm = new BundleContent { Entries = new Dictionary<string, byte[]>(), Manifest = new BundleManifest { Templates = { node } } };
            // Big enough for the mesh's per-element loops to get their optimised code here too.
            const int vertices = 8192;
            var positions = new Vector3[vertices];
            for (var i = 0; i < vertices; i++) positions[i] = new Vector3(i, i % 7, i % 3);
            var indices = new int[3 * 8190];
            for (var i = 0; i < indices.Length; i++) indices[i] = i % vertices;
            warm.Meshes["m"] = new BundleMeshData { Positions = positions, Normals = new Vector3[vertices], Uv = new Vector2[vertices], SubMeshes = { indices, indices } };
            warm.Textures["t"] = new DecodedImage(1, 1, new byte[4]);
            warm.Materials["m"] = new BundleMaterialDesc { Shader = "warm", Floats = { ["f"] = 1 }, Vectors = { ["v"] = Vector4.Zero }, Colors = { ["c"] = Color.White }, Textures = { ["t"] = "t" } };
            Bundle.Build(warm, "warm").Unload(keepLoadedObjects: false);
        }
        catch (Exception ex)
        {
            // Warming is an optimisation only.
            Log.Debug($"bundle warm-up failed: {ex.Message}");
        }
    }

    private static bool TryName(string entry, string folder, string extension, out string name)
    {
        name = null;
        if (!entry.StartsWith(folder, StringComparison.Ordinal) || !entry.EndsWith(extension, StringComparison.OrdinalIgnoreCase)) return false;
        name = entry.Substring(folder.Length, entry.Length - folder.Length - extension.Length);
        return name.Length > 0;
    }
}
