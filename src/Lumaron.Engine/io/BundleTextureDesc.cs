/*
 * Holds a texture's filter and wrap modes and converts them to and from a JSON object. Parse falls
 * back to Bilinear and Clamp, the same values as the field initializers, so those must change
 * together.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.IO;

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
        // Written by enum name and even when default, so renaming an enum member changes the
        // stored format.
        w.WriteString("filter", Filter.ToString());
        w.WriteString("wrap", Wrap.ToString());
        w.WriteEndObject();
    }
}
