using Lumaron.Engine.Render;

namespace Lumaron.Engine.IO;

/// <summary>
/// Assembles a bundle file in memory: templates into the manifest, meshes as GLB entries, PNG
/// textures and material descriptions. Equal input gives equal bytes.
/// </summary>
public sealed class BundleWriter
{
    private readonly Dictionary<string, byte[]> _entries = new(StringComparer.Ordinal);

    public BundleManifest Manifest { get; } = new();

    public BundleWriter AddTemplate(BundleNode root)
    {
        if (Manifest.Templates.Any(t => t.Name == root.Name)) throw new ArgumentException($"template '{root.Name}' is already added");
        Manifest.Templates.Add(root);
        return this;
    }

    public BundleWriter AddMesh(string name, BundleMeshData data) => AddEntry(BundleContent.MeshFolder + name + ".glb", BundleGltf.Write(name, data));

    public BundleWriter AddMesh(string name, Mesh mesh) => AddMesh(name, BundleMeshData.FromMesh(mesh));

    /// <summary>A PNG file as it is; <paramref name="settings"/> go into the manifest.</summary>
    public BundleWriter AddTexture(string name, byte[] png, BundleTextureDesc settings = null)
    {
        AddEntry(BundleContent.TextureFolder + name + ".png", png);
        if (settings != null) Manifest.Textures[name] = settings;
        return this;
    }

    /// <summary>RGBA pixels, rows bottom-first (the engine's layout), encoded as PNG.</summary>
    public BundleWriter AddTexture(string name, int width, int height, byte[] rgba, BundleTextureDesc settings = null)
        => AddTexture(name, ImageCodec.EncodePng(width, height, rgba), settings);

    /// <summary>A material as its own entry, or with <paramref name="inline"/> inside the manifest.</summary>
    public BundleWriter AddMaterial(string name, BundleMaterialDesc material, bool inline = false)
    {
        if (inline)
        {
            if (_entries.ContainsKey(BundleContent.MaterialFolder + name + ".json")) throw new ArgumentException($"material '{name}' is already an entry");
            Manifest.Materials[name] = material;
            return this;
        }
        if (Manifest.Materials.ContainsKey(name)) throw new ArgumentException($"material '{name}' is already inline");
        return AddEntry(BundleContent.MaterialFolder + name + ".json", material.ToUtf8());
    }

    /// <summary>Any other entry (its name must be a plain relative path).</summary>
    public BundleWriter AddEntry(string name, byte[] data)
    {
        if (!BundleArchive.IsSafeName(name, out var why)) throw new ArgumentException($"entry '{name}': {why}");
        if (name == BundleManifest.EntryName) throw new ArgumentException($"{name} is written from the manifest");
        if (!_entries.TryAdd(name, data)) throw new ArgumentException($"entry '{name}' is already added");
        return this;
    }

    public IReadOnlyCollection<string> EntryNames => _entries.Keys;

    public byte[] ToBytes()
    {
        var all = new Dictionary<string, byte[]>(_entries, StringComparer.Ordinal) { [BundleManifest.EntryName] = Manifest.ToUtf8() };
        return BundleArchive.Write(all);
    }
}
