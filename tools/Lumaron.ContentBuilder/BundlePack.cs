using System.Text.Json;
using System.Text.Json.Nodes;

namespace Lumaron.ContentBuilder;

/// <summary>
/// `bundle pack`: turns a source folder into a bundle file.
/// <code>
/// bundle.json            templates (as in a bundle manifest; "format" may be left out),
///                        optional inline "materials" and texture "textures" settings
/// meshes/NAME.glb        a glTF binary; its scene is flattened into one mesh
/// meshes/NAME.json       a shape: {"box":[w,h,d]} | {"quad":[w,h]} | {"cylinder":[radius,height(,segments)]}
/// textures/NAME.png      PNG, copied as it is (it must decode)
/// materials/NAME.json    shader, renderQueue, floats, vectors, colors, textures by name
/// </code>
/// References are checked, so a bundle that packs also loads. The output is deterministic.
/// </summary>
public static class BundlePack
{
    public static readonly string[] Platforms = { "android", "ios", "osx", "windows64", "windows32", "none" };

    /// <summary>The files to write: the out-file itself, or one per platform ("none" = beside the out-file).</summary>
    public static List<string> Targets(string outFile, IReadOnlyList<string> platforms)
    {
        var full = Path.GetFullPath(outFile);
        if (platforms == null || platforms.Count == 0) return new List<string> { full };
        var dir = Path.GetDirectoryName(full)!;
        var name = Path.GetFileName(full);
        var targets = new List<string>();
        foreach (var p in platforms)
        {
            if (!Platforms.Contains(p)) throw new ArgumentException($"unknown platform '{p}' (known: {string.Join(", ", Platforms)})");
            var target = p == "none" ? Path.Combine(dir, name) : Path.Combine(dir, p, name);
            if (!targets.Contains(target)) targets.Add(target);
        }
        return targets;
    }

    /// <summary>Packs the folder and writes every target; returns the bundle's bytes.</summary>
    public static byte[] Pack(string sourceDir, IReadOnlyList<string> targets, IProgress progress)
    {
        var bytes = Build(sourceDir, progress);
        foreach (var target in targets)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
            progress.Step($"wrote {target} ({bytes.Length} bytes)");
        }
        return bytes;
    }

    /// <summary>The bundle file the source folder describes. Throws <see cref="BundleFormatException"/> for bad sources.</summary>
    public static byte[] Build(string sourceDir, IProgress progress)
    {
        if (!Directory.Exists(sourceDir)) throw new BundleFormatException($"no source folder '{sourceDir}'");
        var manifestPath = Path.Combine(sourceDir, "bundle.json");
        if (!File.Exists(manifestPath)) throw new BundleFormatException($"'{sourceDir}' has no bundle.json");

        var manifest = ReadSourceManifest(manifestPath);
        var writer = new BundleWriter();
        writer.Manifest.Materials = manifest.Materials;
        writer.Manifest.Textures = manifest.Textures;
        foreach (var t in manifest.Templates) writer.AddTemplate(t);

        var meshes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, path) in Files(sourceDir, "meshes", ".glb", ".json"))
        {
            if (!meshes.Add(name)) throw new BundleFormatException($"mesh '{name}' is given twice (.glb and .json)");
            BundleMeshData data;
            if (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            {
                data = BundleShapes.FromJson(File.ReadAllBytes(path), path);
                progress.Step($"mesh {name} (shape, {data.TriangleCount} triangles)");
            }
            else
            {
                data = BundleGltf.Read(File.ReadAllBytes(path), out var error) ?? throw new BundleFormatException($"{path}: {error}");
                progress.Step($"mesh {name} ({data.TriangleCount} triangles)");
            }
            writer.AddMesh(name, data);
        }

        var textures = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, path) in Files(sourceDir, "textures", ".png"))
        {
            var png = File.ReadAllBytes(path);
            if (ImageCodec.Decode(png, out var w, out var h, out var error) == null) throw new BundleFormatException($"{path}: {error}");
            writer.AddTexture(name, png);
            textures.Add(name);
            progress.Step($"texture {name} ({w} × {h})");
        }

        var materials = new Dictionary<string, BundleMaterialDesc>(manifest.Materials, StringComparer.Ordinal);
        foreach (var (name, path) in Files(sourceDir, "materials", ".json"))
        {
            if (materials.ContainsKey(name)) throw new BundleFormatException($"material '{name}' is both inline in bundle.json and {path}");
            var desc = BundleMaterialDesc.Parse(File.ReadAllBytes(path), path);
            writer.AddMaterial(name, desc);
            materials[name] = desc;
            progress.Step($"material {name}");
        }

        CheckReferences(manifest, meshes, textures, materials, progress);
        var bytes = writer.ToBytes();
        CheckLoads(bytes, Path.GetFileName(sourceDir));
        return bytes;
    }

    /// <summary>
    /// The loader is the final judge: what packs must load. A private engine keeps its warnings
    /// about module types out of the output; the caller's engine stays current afterwards.
    /// </summary>
    internal static void CheckLoads(byte[] bytes, string name)
    {
        var caller = EngineRuntime.Current;
        try
        {
            using var engine = new EngineRuntime();
            var check = Bundle.FromBytes(bytes, name, out var loadError);
            if (check == null) throw new BundleFormatException($"the packed bundle does not load: {loadError}");
            check.Unload(keepLoadedObjects: false);

            // The loader gives up on a template at its first component of a type the module
            // registers later, so the templates are judged again without those components:
            // whatever follows them is checked too.
            var entries = BundleArchive.Read(bytes, BundleLimits.Default, out loadError)
                ?? throw new BundleFormatException($"the packed bundle does not load: {loadError}");
            var engineOnly = BundleManifest.Parse(entries[BundleManifest.EntryName]);
            foreach (var t in engineOnly.Templates) DropModuleTypes(t);
            entries[BundleManifest.EntryName] = engineOnly.ToUtf8();
            check = Bundle.FromBytes(BundleArchive.Write(entries), name, out loadError)
                ?? throw new BundleFormatException($"the packed bundle does not load: {loadError}");
            var failed = check.TemplateErrors.OrderBy(e => e.Key, StringComparer.Ordinal).FirstOrDefault();
            check.Unload(keepLoadedObjects: false);
            if (failed.Key != null) throw new BundleFormatException($"template '{failed.Key}': {failed.Value}");
        }
        finally
        {
            caller?.MakeCurrent();
        }

        static void DropModuleTypes(BundleNode node)
        {
            node.Components.RemoveAll(c => !BundleComponents.IsRegistered(c.Type));
            foreach (var child in node.Children) DropModuleTypes(child);
        }
    }

    private static BundleManifest ReadSourceManifest(string path)
    {
        JsonNode root;
        try { root = JsonNode.Parse(File.ReadAllBytes(path)); }
        catch (JsonException ex) { throw new BundleFormatException($"{path} is not valid JSON: {ex.Message}"); }
        if (root is not JsonObject obj) throw new BundleFormatException($"{path} is not a JSON object");
        obj["format"] ??= BundleManifest.CurrentFormat;
        var manifest = BundleManifest.Parse(System.Text.Encoding.UTF8.GetBytes(obj.ToJsonString()));
        foreach (var (name, why) in manifest.TemplateErrors) throw new BundleFormatException($"{path}: template '{name}': {why}");
        foreach (var (name, why) in manifest.MaterialErrors) throw new BundleFormatException($"{path}: material '{name}': {why}");
        return manifest;
    }

    /// <summary>Files of a sub-folder by name (relative path without extension, '/' separated), sorted.</summary>
    private static IEnumerable<(string name, string path)> Files(string sourceDir, string folder, params string[] extensions)
    {
        var dir = Path.Combine(sourceDir, folder);
        if (!Directory.Exists(dir)) return Array.Empty<(string, string)>();
        return Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => extensions.Any(e => f.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
            .Select(f =>
            {
                var rel = Path.GetRelativePath(dir, f).Replace('\\', '/');
                return (name: rel[..rel.LastIndexOf('.')], path: f);
            })
            .OrderBy(x => x.name, StringComparer.Ordinal)
            .ThenBy(x => x.path, StringComparer.Ordinal)
            .ToList();
    }

    /// <summary>Mesh, material and texture names used by the built-in components must exist.</summary>
    private static void CheckReferences(BundleManifest manifest, HashSet<string> meshes, HashSet<string> textures,
        Dictionary<string, BundleMaterialDesc> materials, IProgress progress)
    {
        foreach (var (name, m) in materials)
            foreach (var (property, texture) in m.Textures)
                if (!textures.Contains(texture))
                    throw new BundleFormatException($"material '{name}', texture '{property}': no textures/{texture}.png");
        var notEngine = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var t in manifest.Templates) Walk(t, t.Name);

        foreach (var type in notEngine)
            progress.Step($"note: '{type}' is not an engine component type; the module must register it before loading");

        void Walk(BundleNode node, string path)
        {
            foreach (var c in node.Components)
            {
                if (!BundleComponents.IsRegistered(c.Type)) notEngine.Add(c.Type);
                using var doc = JsonDocument.Parse(c.FieldsJson);
                foreach (var p in doc.RootElement.EnumerateObject())
                {
                    if (p.Name == "mesh" && c.Type is "MeshFilter" or "MeshCollider" && p.Value.ValueKind == JsonValueKind.String && !meshes.Contains(p.Value.GetString()))
                        throw new BundleFormatException($"{c.Type} on '{path}': no mesh '{p.Value.GetString()}'");
                    if (c.Type == "MeshRenderer" && p.Name is "material" or "materials")
                    {
                        var names = p.Value.ValueKind == JsonValueKind.Array ? p.Value.EnumerateArray().ToList() : new List<JsonElement> { p.Value };
                        foreach (var n in names)
                            if (n.ValueKind == JsonValueKind.String && !materials.ContainsKey(n.GetString()))
                                throw new BundleFormatException($"MeshRenderer on '{path}': no material '{n.GetString()}'");
                    }
                }
            }
            foreach (var child in node.Children) Walk(child, path + "/" + child.Name);
        }
    }
}
