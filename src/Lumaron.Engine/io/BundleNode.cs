/*
 * Holds one object of a template with its transform, components and child objects, and converts
 * the whole tree to and from JSON. Parse and Write both recurse through Children. Write leaves out
 * values equal to the field defaults, and Parse restores them when a key is absent, so the two
 * must agree on those defaults.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.IO;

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

    /// <summary>
    /// Bounds the recursion in Parse, so deeply nested input ends in a format error rather than a
    /// stack overflow.
    /// </summary>
    private const int MaxDepth = 64;

    internal static BundleNode Parse(JsonElement e, string path, int depth)
    {
        // Each child is parsed at depth + 1: counting from 0, depth 64 still passes and 65 throws.
        if (depth > MaxDepth) throw new BundleFormatException($"{path}: objects nested deeper than {MaxDepth} levels");
        if (e.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{path}: an object is expected");
        var n = new BundleNode { Name = BundleJson.ReadString(e, "name", path, required: true) };
        n.Active = BundleJson.ReadBool(e, "active", path, true);
        n.Layer = BundleJson.ReadInt(e, "layer", path, 0);
        // Valid layers run from 0 to Layers.Count - 1, so Layers.Count itself is refused.
        if (n.Layer < 0 || n.Layer >= Layers.Count) throw new BundleFormatException($"{path}.layer: {n.Layer} is not a layer (0 to {Layers.Count - 1})");
        n.Tag = BundleJson.ReadString(e, "tag", path) ?? SceneObject.Untagged;
        // An absent key leaves the field initializer in place: zero position, unit scale, identity
        // rotation.
        if (e.TryGetProperty("position", out var pos)) n.Position = BundleJson.ReadVector3(pos, $"{path}.position");
        if (e.TryGetProperty("scale", out var scale)) n.Scale = BundleJson.ReadVector3(scale, $"{path}.scale");
        if (e.TryGetProperty("rotation", out var rot)) n.Rotation = BundleJson.ReadRotation(rot, $"{path}.rotation");
        // An explicit null counts as no components; any other non-array is an error.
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
                // The name is read ahead only to build the child's error path, such as "root/arm".
                // A child that is no object or lacks a string name shows as "?", and the recursive
                // call does the real checking.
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
        // Compared exactly with identity (0, 0, 0, 1). The equivalent (0, 0, 0, -1) is therefore
        // still written.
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
            // Children keep their list order, which Parse restores by adding them in array order.
            foreach (var c in Children) c.Write(w);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    // Exact: the writer must not drop small but real offsets.
    private static bool Same(Vector3 a, Vector3 b) => a.x == b.x && a.y == b.y && a.z == b.z;
}
