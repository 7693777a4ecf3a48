using System.Collections.Concurrent;
using System.Text.Json;
using Lumaron.Engine.Collision;
using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.IO;

/// <summary>Sets a new component's fields from its stored values.</summary>
public delegate void BundleFieldsApplier(Component component, BundleFields fields);

/// <summary>
/// The allow-list of component types a bundle may name, by stable type name. A bundle can only
/// make components of these types and only set their data: it never brings code of its own. A
/// template naming a type that is not registered fails to load, with the name in the error.
/// The engine registers its own types; the module adds its types at start-up.
/// </summary>
public static class BundleComponents
{
    private sealed record Entry(Type Type, Func<Component> Create, BundleFieldsApplier Apply);

    private static readonly ConcurrentDictionary<string, Entry> Entries = new(StringComparer.Ordinal);

    static BundleComponents()
    {
        Register<MeshFilter>("MeshFilter", (c, f) => c.SharedMesh = f.GetMesh("mesh"));
        Register<MeshRenderer>("MeshRenderer", (c, f) =>
        {
            if (f.Has("materials")) c.SharedMaterials = f.GetMaterials("materials");
            else if (f.Has("material")) c.SharedMaterial = f.GetMaterial("material");
        });
        Register<BoxCollider>("BoxCollider", (c, f) =>
        {
            c.Center = f.GetVector3("center", c.Center);
            c.Size = f.GetVector3("size", c.Size);
        });
        Register<SphereCollider>("SphereCollider", (c, f) =>
        {
            c.Center = f.GetVector3("center", c.Center);
            c.Radius = f.GetFloat("radius", c.Radius);
        });
        Register<MeshCollider>("MeshCollider", (c, f) =>
        {
            // Without a mesh of its own the collider uses the object's filter mesh.
            if (f.Has("mesh")) c.SharedMesh = f.GetMesh("mesh");
            c.Convex = f.GetBool("convex", c.Convex);
        });
    }

    /// <summary>
    /// Allows a component type under a name. Without <paramref name="apply"/> the stored fields are
    /// mapped onto the type's public fields by the engine's JSON mapper (exact names). Registering
    /// the same name again with the same type replaces the applier; another type is refused.
    /// </summary>
    public static void Register(string typeName, Type type, BundleFieldsApplier apply = null)
    {
        if (string.IsNullOrEmpty(typeName)) throw new ArgumentException("a type name is required", nameof(typeName));
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) == null)
            throw new ArgumentException($"{type.Name} is not a component type with a public parameterless constructor", nameof(type));
        Add(typeName, new Entry(type, () => (Component)Activator.CreateInstance(type), apply));
    }

    public static void Register<T>(string typeName, Action<T, BundleFields> apply = null) where T : Component, new()
    {
        if (string.IsNullOrEmpty(typeName)) throw new ArgumentException("a type name is required", nameof(typeName));
        Add(typeName, new Entry(typeof(T), () => new T(), apply == null ? null : (c, f) => apply((T)c, f)));
    }

    private static void Add(string typeName, Entry entry)
    {
        Entries.AddOrUpdate(typeName, entry, (name, old) => old.Type == entry.Type
            ? entry
            : throw new InvalidOperationException($"bundle component type '{name}' is already registered as {old.Type.Name}"));
    }

    public static bool IsRegistered(string typeName) => typeName != null && Entries.ContainsKey(typeName);

    /// <summary>The registered names, sorted.</summary>
    public static IReadOnlyList<string> RegisteredNames => Entries.Keys.OrderBy(k => k, StringComparer.Ordinal).ToList();

    /// <summary>Makes the component a stored description names; throws <see cref="BundleFormatException"/> for an unknown name or bad fields.</summary>
    internal static Component Create(BundleComponentDesc desc, string objectPath, IBundleResolver resolver)
    {
        if (!Entries.TryGetValue(desc.Type ?? "", out var entry))
            throw new BundleFormatException($"unknown component type '{desc.Type}' on '{objectPath}'");
        var component = entry.Create();
        using var fields = new BundleFields(desc.Type, objectPath, desc.FieldsJson, resolver);
        try
        {
            if (entry.Apply != null) entry.Apply(component, fields);
            else fields.MapOnto(component);
        }
        catch (Exception ex) when (ex is not BundleFormatException)
        {
            throw new BundleFormatException($"{desc.Type} on '{objectPath}': {ex.Message}");
        }
        component.SetEnabledSilently(desc.Enabled);
        return component;
    }
}

/// <summary>Resolves resource names of the bundle being built.</summary>
internal interface IBundleResolver
{
    Mesh Mesh(string name);
    Material Material(string name);
    Texture2D Texture(string name);
}

/// <summary>
/// The stored field values of one component, with typed reads and lookups of the bundle's
/// meshes, materials and textures by name. Failures throw <see cref="BundleFormatException"/>
/// naming the component, the object and the field.
/// </summary>
public sealed class BundleFields : IDisposable
{
    private readonly JsonDocument _doc;
    private readonly IBundleResolver _resolver;

    public string TypeName { get; }
    public string ObjectPath { get; }
    /// <summary>The fields as the text of a JSON object.</summary>
    public string Json { get; }

    internal BundleFields(string typeName, string objectPath, string json, IBundleResolver resolver)
    {
        TypeName = typeName;
        ObjectPath = objectPath;
        Json = string.IsNullOrWhiteSpace(json) ? "{}" : json;
        _resolver = resolver;
        try { _doc = JsonDocument.Parse(Json); }
        catch (JsonException ex) { throw Fail("fields", $"not valid JSON: {ex.Message}"); }
        if (_doc.RootElement.ValueKind != JsonValueKind.Object) throw Fail("fields", "not a JSON object");
    }

    private JsonElement Root => _doc.RootElement;

    public bool Has(string key) => Root.TryGetProperty(key, out var v) && v.ValueKind != JsonValueKind.Null;

    private string Path(string key) => $"{TypeName} on '{ObjectPath}', field '{key}'";
    private BundleFormatException Fail(string key, string why) => new($"{Path(key)}: {why}");

    private bool TryGet(string key, out JsonElement v) => Root.TryGetProperty(key, out v) && v.ValueKind != JsonValueKind.Null;

    public string GetString(string key, string fallback = null)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.String) throw Fail(key, "a string is expected");
        return v.GetString();
    }

    public bool GetBool(string key, bool fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw Fail(key, "true or false is expected"),
        };
    }

    public float GetFloat(string key, float fallback) => TryGet(key, out var v) ? BundleJson.ReadFloat(v, Path(key)) : fallback;

    public int GetInt(string key, int fallback)
    {
        if (!TryGet(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out var i)) throw Fail(key, "an integer is expected");
        return i;
    }

    public Vector3 GetVector3(string key, Vector3 fallback) => TryGet(key, out var v) ? BundleJson.ReadVector3(v, Path(key)) : fallback;

    public Color GetColor(string key, Color fallback) => TryGet(key, out var v) ? BundleJson.ReadColor(v, Path(key)) : fallback;

    /// <summary>The bundle's mesh named by the field; null when the field is absent.</summary>
    public Mesh GetMesh(string key)
    {
        var name = GetString(key);
        return name == null ? null : _resolver.Mesh(name) ?? throw Fail(key, $"the bundle has no mesh '{name}'");
    }

    public Material GetMaterial(string key)
    {
        var name = GetString(key);
        return name == null ? null : _resolver.Material(name) ?? throw Fail(key, $"the bundle has no material '{name}'");
    }

    /// <summary>Materials named by an array field (a null element leaves its slot empty).</summary>
    public Material[] GetMaterials(string key)
    {
        if (!TryGet(key, out var v)) return null;
        if (v.ValueKind != JsonValueKind.Array) throw Fail(key, "an array of material names is expected");
        var result = new List<Material>();
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind == JsonValueKind.Null) { result.Add(null); continue; }
            if (item.ValueKind != JsonValueKind.String) throw Fail(key, "an array of material names is expected");
            var name = item.GetString();
            result.Add(_resolver.Material(name) ?? throw Fail(key, $"the bundle has no material '{name}'"));
        }
        return result.ToArray();
    }

    public Texture2D GetTexture(string key)
    {
        var name = GetString(key);
        return name == null ? null : _resolver.Texture(name) ?? throw Fail(key, $"the bundle has no texture '{name}'");
    }

    /// <summary>Applies the fields to the target's public fields (engine JSON mapper: exact names, all or nothing).</summary>
    public void MapOnto(object target)
    {
        try { global::Lumaron.Engine.IO.Json.FromJsonOverwrite(Json, target); }
        catch (JsonMappingException ex) { throw new BundleFormatException($"{TypeName} on '{ObjectPath}': {ex.Message}"); }
    }

    public void Dispose() => _doc?.Dispose();
}
