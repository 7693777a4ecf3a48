/*
 * Holds one component of a stored object between JSON and the built component. Parse checks only
 * the outer shape and keeps the field values as raw JSON text, so their meaning is left to the
 * component's applier in BundleComponents.Create. Write is the reverse and leaves out values that
 * Parse fills in by itself.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumaron.Engine.IO;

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
        // A missing or null "fields" keeps the initial "{}".
        if (e.TryGetProperty("fields", out var f) && f.ValueKind != JsonValueKind.Null)
        {
            if (f.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{path}.fields: an object is expected");
            // The text is taken out as a string because the element can't be read once its
            // JsonDocument is disposed.
            c.FieldsJson = f.GetRawText();
        }
        return c;
    }

    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteString("type", Type);
        // True is what Parse assumes when the key is absent, so only false needs storing.
        if (!Enabled) w.WriteBoolean("enabled", false);
        // Parsing the text again makes sure that one whole JSON object goes into the output.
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
