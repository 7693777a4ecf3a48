/*
 * Converts parsed JSON elements into the values used by the bundle classes, and reports wrong
 * content as BundleFormatException. Readers that take a key look it up in a parent object and
 * treat a missing or null property as absent, while readers that take only an element expect the
 * caller to have found it. Vectors, rotations and colour arrays pass through ReadFloats, which
 * checks the count and hands each number to ReadFloat. The path arguments serve only the error
 * messages.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.IO;

/// <summary>Typed reads of bundle JSON that fail with the path of the bad value.</summary>
public static class BundleJson
{
    /// <summary>
    /// The fixed newline and indent keep the written bytes the same on every platform. The relaxed
    /// encoder leaves characters such as &amp; and &lt; readable, so the output is not fit for
    /// pasting into HTML.
    /// </summary>
    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Indented = true,
        IndentSize = 2,
        NewLine = "\n",
    };

    /// <summary>
    /// The library's default depth of 64 would refuse deeply nested object trees; nesting beyond
    /// 256 ends up as a BundleFormatException in Parse.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 256 };

    /// <summary>
    /// The caller owns the returned document and must dispose it, but only after the last use of
    /// elements taken from it.
    /// </summary>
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

    /// <summary>
    /// Required refuses a missing or null property, but an empty string still counts as present.
    /// </summary>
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
        // TryGetInt32 also fails on numbers outside the int range, such as 2147483648, and on
        // those written with a fraction or exponent, such as 1.0.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw new BundleFormatException($"{path}.{key}: an integer is expected");
        return i;
    }

    public static float ReadFloat(JsonElement v, string path)
    {
        // A number too large for a float, such as 1e39, can be read as infinity, so the finite
        // check is needed as well.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
            throw new BundleFormatException($"{path}: a finite number is expected");
        return f;
    }

    public static float[] ReadFloats(JsonElement v, string path, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new BundleFormatException($"{path}: an array of numbers is expected");
        var n = v.GetArrayLength();
        // Checking the count first lets callers index up to min - 1 without a test of their own.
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
        // The squared length is compared, so lengths below about 1e-6 are refused, as normalising
        // them would divide by almost zero. A longer one is scaled to unit length: [0, 0, 0, 2]
        // becomes [0, 0, 0, 1].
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
        // Three numbers give an opaque colour.
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }

    public static T ReadEnum<T>(JsonElement e, string key, string path, T fallback) where T : struct, System.Enum
    {
        var s = ReadString(e, key, path);
        if (s == null) return fallback;
        // TryParse also accepts numeric text such as "99", even when no member has that value;
        // IsDefined turns those away. Names must match in case.
        if (System.Enum.TryParse<T>(s, ignoreCase: false, out var value) && System.Enum.IsDefined(value)) return value;
        throw new BundleFormatException($"{path}.{key}: '{s}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    /// <summary>
    /// Without a yield in the body, the kind check runs at the call and not at the first iteration.
    /// The properties are read from the live document, so enumerate them before it is disposed.
    /// </summary>
    internal static IEnumerable<JsonProperty> ReadObject(JsonElement e, string key, string path)
    {
        if (!e.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return Array.Empty<JsonProperty>();
        if (v.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{path}.{key}: an object is expected");
        return v.EnumerateObject();
    }

    internal static void WriteFloats(Utf8JsonWriter w, string key, params float[] values)
    {
        w.WriteStartArray(key);
        // The writer throws on NaN and infinity, which JSON numbers can't express.
        foreach (var v in values) w.WriteNumberValue(v);
        w.WriteEndArray();
    }
}
