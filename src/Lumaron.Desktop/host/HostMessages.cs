using Lumaron.Engine.IO;
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Lumaron.Desktop;

/// <summary>The scene parameter record a host sends with LoadScene.</summary>
public static class SceneRequest
{
    public static string ToJson(string sceneName, string assetsRoot, string configJson, bool qrcode, string watermarkPath)
        => JsonText.Write(w =>
        {
            w.WriteString("sceneName", sceneName ?? "");
            w.WriteString("assetsRoot", assetsRoot ?? "");
            w.WriteString("configJson", configJson ?? "");
            w.WriteBoolean("qrcode", qrcode);
            w.WriteString("watermarkPath", watermarkPath ?? "");
        });

    /// <summary>
    /// A configuration given as a file path or as the text itself: an existing file is read,
    /// text that looks like JSON is taken as it is, anything else is an error (a mistyped path).
    /// </summary>
    public static bool TryResolveConfig(string value, out string configJson, out string error)
    {
        configJson = ""; error = null;
        if (string.IsNullOrWhiteSpace(value)) return true;
        var trimmed = value.TrimStart();
        if (trimmed.StartsWith('{') || trimmed.StartsWith('['))
        {
            configJson = value;
            return true;
        }
        if (File.Exists(value))
        {
            if (LocalFile.TryReadAllText(value, LocalFile.MaxJsonBytes, out configJson, out var readError)) return true;
            configJson = "";
            error = $"cannot read configuration file '{value}': {readError}";
            return false;
        }
        error = $"configuration '{value}' is neither an existing file nor JSON text";
        return false;
    }
}

/// <summary>Which field of a host message a message identifier reads.</summary>
public enum MessageValue { None, String, Bool, Int, Float }

/// <summary>The host messages of the protocol and how to write one.</summary>
public static class HostMessages
{
    public static readonly IReadOnlyList<(string id, MessageValue value)> All = new[]
    {
        ("LoadScene", MessageValue.String),
        ("RecordStart", MessageValue.None),
        ("RecordStop", MessageValue.None),
        ("ArtworkSync", MessageValue.String),
        ("ArtworkActiveStop", MessageValue.None),
        ("ArtworkEnabled", MessageValue.Bool),
        ("ArtworkIndex", MessageValue.Int),
        ("vivix_pfp_id", MessageValue.Int),
        ("vivix_flarez_id", MessageValue.Int),
        ("vivix_flarez_value", MessageValue.Float),
        ("vivix_lighting_value", MessageValue.Float),
        ("vivix_background_value", MessageValue.Float),
    };

    public static string FieldName(MessageValue v) => v switch
    {
        MessageValue.String => "valueString",
        MessageValue.Bool => "valueBool",
        MessageValue.Int => "valueInt",
        MessageValue.Float => "valueFloat",
        _ => null,
    };

    /// <summary>
    /// The NativeMessage text for an identifier and the value as typed (bools as "true"/"false").
    /// False with a reason when the value does not fit the field.
    /// </summary>
    public static bool TryCompose(string id, MessageValue kind, string value, out string json, out string error)
    {
        json = null; error = null;
        value ??= "";
        object parsed = null;
        switch (kind)
        {
            case MessageValue.Int:
                if (!int.TryParse(value.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                {
                    error = $"{id} needs a whole number, not '{value}'";
                    return false;
                }
                parsed = i;
                break;
            case MessageValue.Float:
                if (!float.TryParse(value.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                {
                    error = $"{id} needs a number, not '{value}'";
                    return false;
                }
                parsed = f;
                break;
            case MessageValue.Bool:
                if (!bool.TryParse(value.Trim(), out var b))
                {
                    error = $"{id} needs true or false, not '{value}'";
                    return false;
                }
                parsed = b;
                break;
            case MessageValue.String:
                parsed = value;
                break;
        }
        json = JsonText.Write(w =>
        {
            w.WriteString("messageID", id);
            switch (parsed)
            {
                case int n: w.WriteNumber(FieldName(kind), n); break;
                case float x: w.WriteNumber(FieldName(kind), x); break;
                case bool flag: w.WriteBoolean(FieldName(kind), flag); break;
                case string s: w.WriteString(FieldName(kind), s); break;
            }
        });
        return true;
    }
}

/// <summary>Small JSON writing helper: one object, relaxed escaping so text stays readable.</summary>
internal static class JsonText
{
    public static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(Action<Utf8JsonWriter> body)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, WriterOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(stream.ToArray());
    }
}
