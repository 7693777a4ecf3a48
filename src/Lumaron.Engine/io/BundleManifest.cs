using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumaron.Engine.IO;

/// <summary>
/// The table of contents of a bundle (<c>manifest.json</c>): format version, the templates as
/// object trees, and optionally materials and texture settings inline. Meshes, textures and
/// materials are otherwise entries of their own, referred to by name.
/// </summary>
public sealed class BundleManifest
{
    public const string EntryName = "manifest.json";
    public const int CurrentFormat = 1;

    public int Format = CurrentFormat;
    public List<BundleNode> Templates = new();
    /// <summary>Materials described inline, by name (the same name must not also be an entry).</summary>
    public Dictionary<string, BundleMaterialDesc> Materials = new(StringComparer.Ordinal);
    /// <summary>Sampling settings of texture entries, by texture name; textures without one use the defaults.</summary>
    public Dictionary<string, BundleTextureDesc> Textures = new(StringComparer.Ordinal);
    /// <summary>Templates of the parsed text that were malformed, by name (or "templates[i]"), with the reason.</summary>
    public Dictionary<string, string> TemplateErrors = new(StringComparer.Ordinal);
    /// <summary>Inline materials that were malformed, with the reason.</summary>
    public Dictionary<string, string> MaterialErrors = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the manifest. A broken top level (not JSON, wrong version, duplicate template names)
    /// throws; a malformed template or inline material is only recorded, so the rest still loads.
    /// </summary>
    public static BundleManifest Parse(byte[] utf8)
    {
        using var doc = BundleJson.Parse(utf8, EntryName);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{EntryName} is not a JSON object");
        var m = new BundleManifest();
        if (!root.TryGetProperty("format", out var format) || !format.TryGetInt32(out m.Format))
            throw new BundleFormatException($"{EntryName} has no integer 'format'");
        if (m.Format < 1 || m.Format > CurrentFormat)
            throw new BundleFormatException($"bundle format {m.Format} is not supported (this engine reads 1 to {CurrentFormat})");

        if (root.TryGetProperty("materials", out var materials) && materials.ValueKind != JsonValueKind.Null)
        {
            if (materials.ValueKind != JsonValueKind.Object) throw new BundleFormatException("'materials' is not an object");
            foreach (var p in materials.EnumerateObject())
            {
                try { m.Materials[p.Name] = BundleMaterialDesc.Parse(p.Value, $"materials.{p.Name}"); }
                catch (BundleFormatException ex) { m.MaterialErrors[p.Name] = ex.Message; }
            }
        }
        if (root.TryGetProperty("textures", out var textures) && textures.ValueKind != JsonValueKind.Null)
        {
            if (textures.ValueKind != JsonValueKind.Object) throw new BundleFormatException("'textures' is not an object");
            foreach (var p in textures.EnumerateObject())
                m.Textures[p.Name] = BundleTextureDesc.Parse(p.Value, $"textures.{p.Name}");
        }

        if (!root.TryGetProperty("templates", out var templates) || templates.ValueKind != JsonValueKind.Array)
            throw new BundleFormatException($"{EntryName} has no 'templates' array");
        var names = new HashSet<string>(StringComparer.Ordinal);
        var i = 0;
        foreach (var t in templates.EnumerateArray())
        {
            var label = $"templates[{i}]";
            if (t.ValueKind == JsonValueKind.Object && t.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                label = n.GetString();
            if (!names.Add(label)) throw new BundleFormatException($"template name '{label}' is used twice");
            try { m.Templates.Add(BundleNode.Parse(t, label, 0)); }
            catch (BundleFormatException ex) { m.TemplateErrors[label] = ex.Message; }
            i++;
        }
        return m;
    }

    /// <summary>The manifest as indented UTF-8 JSON with a stable layout (sorted dictionary keys).</summary>
    public byte[] ToUtf8()
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, BundleJson.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("format", Format);
            if (Materials.Count > 0)
            {
                w.WriteStartObject("materials");
                foreach (var (name, mat) in Materials.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    w.WritePropertyName(name);
                    mat.Write(w);
                }
                w.WriteEndObject();
            }
            if (Textures.Count > 0)
            {
                w.WriteStartObject("textures");
                foreach (var (name, tex) in Textures.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                {
                    w.WritePropertyName(name);
                    tex.Write(w);
                }
                w.WriteEndObject();
            }
            w.WriteStartArray("templates");
            foreach (var t in Templates) t.Write(w);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }
}
