/*
 * Holds one material as plain values and converts it to and from JSON. Parse fills a new instance
 * section by section and throws BundleFormatException, naming the path, when an element has the
 * wrong kind. Write emits the same keys that Parse reads. Parse from bytes and ToUtf8 wrap the
 * internal pair, which also suits a material nested in a larger document.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.IO;

/// <summary>A material as stored: shader name, render queue, properties, and textures by entry name.</summary>
public sealed class BundleMaterialDesc
{
    public string Shader = "";
    /// <summary>
    /// Equals the fallback in Parse, so a new object and JSON without renderQueue agree.
    /// </summary>
    public int RenderQueue = 2000;
    public Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    public Dictionary<string, Color> Colors = new(StringComparer.Ordinal);
    /// <summary>Texture property → texture name (the entry <c>textures/NAME.png</c>).</summary>
    public Dictionary<string, string> Textures = new(StringComparer.Ordinal);

    public static BundleMaterialDesc Parse(byte[] utf8, string path)
    {
        // The document is disposed on return, so the inner Parse must keep copied strings and
        // numbers, not a JsonElement.
        using var doc = BundleJson.Parse(utf8, path);
        return Parse(doc.RootElement, path);
    }

    internal static BundleMaterialDesc Parse(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{path}: an object is expected");
        var m = new BundleMaterialDesc
        {
            Shader = BundleJson.ReadString(e, "shader", path, required: true),
            RenderQueue = BundleJson.ReadInt(e, "renderQueue", path, 2000),
        };
        // Assigning through the indexer means a name met twice keeps its last value instead of
        // throwing.
        foreach (var p in BundleJson.ReadObject(e, "floats", path))
            m.Floats[p.Name] = BundleJson.ReadFloat(p.Value, $"{path}.floats.{p.Name}");
        foreach (var p in BundleJson.ReadObject(e, "vectors", path))
        {
            var v = BundleJson.ReadFloats(p.Value, $"{path}.vectors.{p.Name}", 2, 4);
            // Missing trailing components become 0: [1, 2] gives (1, 2, 0, 0).
            m.Vectors[p.Name] = new Vector4(v[0], v[1], v.Length > 2 ? v[2] : 0f, v.Length > 3 ? v[3] : 0f);
        }
        foreach (var p in BundleJson.ReadObject(e, "colors", path))
            m.Colors[p.Name] = BundleJson.ReadColor(p.Value, $"{path}.colors.{p.Name}");
        foreach (var p in BundleJson.ReadObject(e, "textures", path))
        {
            // Only the JSON type is checked; whether such a texture exists is not looked up here.
            if (p.Value.ValueKind != JsonValueKind.String) throw new BundleFormatException($"{path}.textures.{p.Name}: a texture name is expected");
            m.Textures[p.Name] = p.Value.GetString();
        }
        return m;
    }

    public byte[] ToUtf8()
    {
        var buffer = new ArrayBufferWriter<byte>();
        // Disposing the writer flushes it, so this must end before WrittenSpan is read.
        using (var w = new Utf8JsonWriter(buffer, BundleJson.WriterOptions)) Write(w);
        return buffer.WrittenSpan.ToArray();
    }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("shader", Shader);
        w.WriteNumber("renderQueue", RenderQueue);
        if (Floats.Count > 0)
        {
            w.WriteStartObject("floats");
            // Dictionary order is not guaranteed; sorting by ordinal key gives equal bytes for
            // equal content. WriteNumber throws on NaN or infinity.
            foreach (var (k, v) in Floats.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteNumber(k, v);
            w.WriteEndObject();
        }
        if (Vectors.Count > 0)
        {
            w.WriteStartObject("vectors");
            foreach (var (k, v) in Vectors.OrderBy(kv => kv.Key, StringComparer.Ordinal)) BundleJson.WriteFloats(w, k, v.x, v.y, v.z, v.w);
            w.WriteEndObject();
        }
        if (Colors.Count > 0)
        {
            w.WriteStartObject("colors");
            foreach (var (k, v) in Colors.OrderBy(kv => kv.Key, StringComparer.Ordinal)) BundleJson.WriteFloats(w, k, v.r, v.g, v.b, v.a);
            w.WriteEndObject();
        }
        if (Textures.Count > 0)
        {
            w.WriteStartObject("textures");
            foreach (var (k, v) in Textures.OrderBy(kv => kv.Key, StringComparer.Ordinal)) w.WriteString(k, v);
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }
}
