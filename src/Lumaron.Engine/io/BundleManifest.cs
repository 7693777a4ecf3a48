using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumaron.Engine;

/// <summary>A bundle's content is malformed; the message says where and why.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message) : base(message) { }
}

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

/// <summary>One object of a template tree, as stored.</summary>
public sealed class BundleNode
{
    public string Name = "";
    public bool Active = true;
    public int Layer;
    public string Tag = SceneObject.Untagged;
    public Vector3 Position = Vector3.Zero;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public List<BundleComponentDesc> Components = new();
    public List<BundleNode> Children = new();

    private const int MaxDepth = 64;

    internal static BundleNode Parse(JsonElement e, string path, int depth)
    {
        if (depth > MaxDepth) throw new BundleFormatException($"{path}: objects nested deeper than {MaxDepth} levels");
        if (e.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{path}: an object is expected");
        var n = new BundleNode { Name = BundleJson.ReadString(e, "name", path, required: true) };
        n.Active = BundleJson.ReadBool(e, "active", path, true);
        n.Layer = BundleJson.ReadInt(e, "layer", path, 0);
        if (n.Layer < 0 || n.Layer >= Layers.Count) throw new BundleFormatException($"{path}.layer: {n.Layer} is not a layer (0 to {Layers.Count - 1})");
        n.Tag = BundleJson.ReadString(e, "tag", path) ?? SceneObject.Untagged;
        if (e.TryGetProperty("position", out var pos)) n.Position = BundleJson.ReadVector3(pos, $"{path}.position");
        if (e.TryGetProperty("scale", out var scale)) n.Scale = BundleJson.ReadVector3(scale, $"{path}.scale");
        if (e.TryGetProperty("rotation", out var rot)) n.Rotation = BundleJson.ReadRotation(rot, $"{path}.rotation");
        if (e.TryGetProperty("components", out var comps) && comps.ValueKind != JsonValueKind.Null)
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new BundleFormatException($"{path}.components: an array is expected");
            var i = 0;
            foreach (var c in comps.EnumerateArray()) n.Components.Add(BundleComponentDesc.Parse(c, $"{path}.components[{i++}]"));
        }
        if (e.TryGetProperty("children", out var kids) && kids.ValueKind != JsonValueKind.Null)
        {
            if (kids.ValueKind != JsonValueKind.Array) throw new BundleFormatException($"{path}.children: an array is expected");
            foreach (var k in kids.EnumerateArray())
            {
                var name = k.ValueKind == JsonValueKind.Object && k.TryGetProperty("name", out var kn) && kn.ValueKind == JsonValueKind.String ? kn.GetString() : "?";
                n.Children.Add(Parse(k, $"{path}/{name}", depth + 1));
            }
        }
        return n;
    }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("name", Name);
        if (!Active) w.WriteBoolean("active", false);
        if (Layer != 0) w.WriteNumber("layer", Layer);
        if (Tag != SceneObject.Untagged) w.WriteString("tag", Tag);
        if (!Same(Position, Vector3.Zero)) BundleJson.WriteFloats(w, "position", Position.x, Position.y, Position.z);
        if (Rotation.x != 0f || Rotation.y != 0f || Rotation.z != 0f || Rotation.w != 1f) BundleJson.WriteFloats(w, "rotation", Rotation.x, Rotation.y, Rotation.z, Rotation.w);
        if (!Same(Scale, Vector3.One)) BundleJson.WriteFloats(w, "scale", Scale.x, Scale.y, Scale.z);
        if (Components.Count > 0)
        {
            w.WriteStartArray("components");
            foreach (var c in Components) c.Write(w);
            w.WriteEndArray();
        }
        if (Children.Count > 0)
        {
            w.WriteStartArray("children");
            foreach (var c in Children) c.Write(w);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    // Exact: the writer must not drop small but real offsets.
    private static bool Same(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
}

/// <summary>A component of a stored object: its registered type name and its field values.</summary>
public sealed class BundleComponentDesc
{
    public string Type = "";
    public bool Enabled = true;
    /// <summary>The field values as the text of a JSON object.</summary>
    public string FieldsJson = "{}";

    public BundleComponentDesc() { }
    public BundleComponentDesc(string type, string fieldsJson = "{}") { Type = type; FieldsJson = fieldsJson ?? "{}"; }

    internal static BundleComponentDesc Parse(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{path}: an object is expected");
        var c = new BundleComponentDesc
        {
            Type = BundleJson.ReadString(e, "type", path, required: true),
            Enabled = BundleJson.ReadBool(e, "enabled", path, true),
        };
        if (e.TryGetProperty("fields", out var f) && f.ValueKind != JsonValueKind.Null)
        {
            if (f.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{path}.fields: an object is expected");
            c.FieldsJson = f.GetRawText();
        }
        return c;
    }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("type", Type);
        if (!Enabled) w.WriteBoolean("enabled", false);
        using (var doc = JsonDocument.Parse(string.IsNullOrWhiteSpace(FieldsJson) ? "{}" : FieldsJson))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"fields of '{Type}' are not a JSON object");
            if (doc.RootElement.EnumerateObject().Any())
            {
                w.WritePropertyName("fields");
                doc.RootElement.WriteTo(w);
            }
        }
        w.WriteEndObject();
    }
}

/// <summary>A material as stored: shader name, render queue, properties, and textures by entry name.</summary>
public sealed class BundleMaterialDesc
{
    public string Shader = "";
    public int RenderQueue = 2000;
    public Dictionary<string, float> Floats = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Vectors = new(StringComparer.Ordinal);
    public Dictionary<string, Color> Colors = new(StringComparer.Ordinal);
    /// <summary>Texture property → texture name (the entry <c>textures/NAME.png</c>).</summary>
    public Dictionary<string, string> Textures = new(StringComparer.Ordinal);

    public static BundleMaterialDesc Parse(byte[] utf8, string path)
    {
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
        foreach (var p in BundleJson.ReadObject(e, "floats", path))
            m.Floats[p.Name] = BundleJson.ReadFloat(p.Value, $"{path}.floats.{p.Name}");
        foreach (var p in BundleJson.ReadObject(e, "vectors", path))
        {
            var v = BundleJson.ReadFloats(p.Value, $"{path}.vectors.{p.Name}", 2, 4);
            m.Vectors[p.Name] = new Vector4(v[0], v[1], v.Length > 2 ? v[2] : 0f, v.Length > 3 ? v[3] : 0f);
        }
        foreach (var p in BundleJson.ReadObject(e, "colors", path))
            m.Colors[p.Name] = BundleJson.ReadColor(p.Value, $"{path}.colors.{p.Name}");
        foreach (var p in BundleJson.ReadObject(e, "textures", path))
        {
            if (p.Value.ValueKind != JsonValueKind.String) throw new BundleFormatException($"{path}.textures.{p.Name}: a texture name is expected");
            m.Textures[p.Name] = p.Value.GetString();
        }
        return m;
    }

    public byte[] ToUtf8()
    {
        var buffer = new ArrayBufferWriter<byte>();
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

/// <summary>How a texture entry is sampled.</summary>
public sealed class BundleTextureDesc
{
    public FilterMode Filter = FilterMode.Bilinear;
    public WrapMode Wrap = WrapMode.Clamp;

    internal static BundleTextureDesc Parse(JsonElement e, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{path}: an object is expected");
        return new BundleTextureDesc
        {
            Filter = BundleJson.ReadEnum(e, "filter", path, FilterMode.Bilinear),
            Wrap = BundleJson.ReadEnum(e, "wrap", path, WrapMode.Clamp),
        };
    }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("filter", Filter.ToString());
        w.WriteString("wrap", Wrap.ToString());
        w.WriteEndObject();
    }
}

/// <summary>Typed reads of bundle JSON that fail with the path of the bad value.</summary>
public static class BundleJson
{
    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
        IndentSize = 2,
        NewLine = "\n",
    };

    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 256 };

    internal static JsonDocument Parse(byte[] utf8, string what)
    {
        if (utf8 == null || utf8.Length == 0) throw new BundleFormatException($"{what} is empty");
        try { return JsonDocument.Parse(utf8, ReadOptions); }
        catch (JsonException ex)
        {
            var reason = ex.Message;
            var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) reason = reason[..cut];
            throw new BundleFormatException($"{what} is not valid JSON (line {(ex.LineNumber ?? 0) + 1}): {reason.Trim()}");
        }
    }

    public static string ReadString(JsonElement e, string key, string path, bool required = false)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new BundleFormatException($"{path}: '{key}' is missing");
            return null;
        }
        if (v.ValueKind != JsonValueKind.String) throw new BundleFormatException($"{path}.{key}: a string is expected");
        return v.GetString();
    }

    public static bool ReadBool(JsonElement e, string key, string path, bool fallback)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new BundleFormatException($"{path}.{key}: true or false is expected"),
        };
    }

    public static int ReadInt(JsonElement e, string key, string path, int fallback)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new BundleFormatException($"{path}.{key}: an integer is expected");
        return i;
    }

    public static float ReadFloat(JsonElement v, string path)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new BundleFormatException($"{path}: a finite number is expected");
        return f;
    }

    public static float[] ReadFloats(JsonElement v, string path, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new BundleFormatException($"{path}: an array of numbers is expected");
        var n = v.GetArrayLength();
        if (n < min || n > max)
            throw new BundleFormatException(min == max ? $"{path}: {min} numbers are expected, not {n}" : $"{path}: {min} to {max} numbers are expected, not {n}");
        var result = new float[n];
        var i = 0;
        foreach (var x in v.EnumerateArray()) { result[i] = ReadFloat(x, $"{path}[{i}]"); i++; }
        return result;
    }

    public static Vector3 ReadVector3(JsonElement v, string path)
    {
        var f = ReadFloats(v, path, 3, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    /// <summary>Three numbers are euler angles in degrees; four are a quaternion (x, y, z, w).</summary>
    public static Quaternion ReadRotation(JsonElement v, string path)
    {
        var f = ReadFloats(v, path, 3, 4);
        if (f.Length == 3) return Quaternion.Euler(f[0], f[1], f[2]);
        var q = new Quaternion(f[0], f[1], f[2], f[3]);
        if (Quaternion.Dot(q, q) < 1e-12f) throw new BundleFormatException($"{path}: a zero quaternion is no rotation");
        return q.Normalized;
    }

    /// <summary>[r, g, b] or [r, g, b, a] in 0..1, or an HTML colour text ("#RRGGBB", "#RRGGBBAA").</summary>
    public static Color ReadColor(JsonElement v, string path)
    {
        if (v.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHtml(v.GetString(), out var c)) return c;
            throw new BundleFormatException($"{path}: '{v.GetString()}' is not a colour");
        }
        var f = ReadFloats(v, path, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    public static T ReadEnum<T>(JsonElement e, string key, string path, T fallback) where T : struct, System.Enum
    {
        var s = ReadString(e, key, path);
        if (s == null) return fallback;
        if (System.Enum.TryParse<T>(s, ignoreCase: false, out var value) && System.Enum.IsDefined(value)) return value;
        throw new BundleFormatException($"{path}.{key}: '{s}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    internal static IEnumerable<JsonProperty> ReadObject(JsonElement e, string key, string path)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return Array.Empty<JsonProperty>();
        if (v.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{path}.{key}: an object is expected");
        return v.EnumerateObject();
    }

    internal static void WriteFloats(Utf8JsonWriter w, string key, params float[] values)
    {
        w.WriteStartArray(key);
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
