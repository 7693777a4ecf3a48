/*
 * Keeps shader inputs in five tables, one per value type, each keyed by property name. Setters
 * write straight into their table, and getters fall back to a neutral value when the name is
 * missing, so reading never throws for an unset name. The read-only views expose the same tables
 * for enumeration, while References and Release deal only with the texture table.
 */
using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

/// <summary>
/// A shader (by name) with named properties and a render queue. Copies get their own property
/// tables; textures stay shared.
/// </summary>
public class Material : Resource, IUnloadable
{
    public const string MainTexProperty = "_MainTex";

    public string ShaderName;
    public int RenderQueue = 2000;
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Matrix4x4> _matrices = new();
    private readonly Dictionary<string, Resource> _textures = new();

    public Material(string shaderName) : base("Material") { ShaderName = shaderName; Name = shaderName; }

    public Material(Material source) : base("Material")
    {
        ShaderName = source.ShaderName;
        RenderQueue = source.RenderQueue;
        Name = source.Name;
        // Entries are copied one by one because sharing a table would make a later Set call on
        // either material show up in both.
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._matrices) _matrices[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public void SetFloat(string name, float v) => _floats[name] = v;
    /// <summary>
    /// An unset name reads as 0, the same as a stored 0; HasProperty tells them apart.
    /// </summary>
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    public void SetVector(string name, Vector4 v) => _vectors[name] = v;
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);
    public void SetColor(string name, Color c) => _colors[name] = c;
    /// <summary>
    /// Falls back to white rather than default(Color), so a multiplied tint leaves the result
    /// unchanged.
    /// </summary>
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;
    public void SetMatrix(string name, Matrix4x4 m) => _matrices[name] = m;
    public Matrix4x4 GetMatrix(string name) => _matrices.TryGetValue(name, out var m) ? m : Matrix4x4.Identity;
    /// <summary>A texture or render target; null clears it.</summary>
    public void SetTexture(string name, Resource texture)
    {
        if (texture == null) _textures.Remove(name); else _textures[name] = texture;
    }
    public Resource GetTexture(string name) => _textures.GetValueOrDefault(name);
    /// <summary>
    /// Looks in all five tables, since the setters here let one name hold, say, a float and a
    /// colour at once.
    /// </summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name)
        || _colors.ContainsKey(name) || _matrices.ContainsKey(name) || _textures.ContainsKey(name);

    public Resource MainTexture { get => GetTexture(MainTexProperty); set => SetTexture(MainTexProperty, value); }
    public Color Color { get => GetColor("_Color"); set => SetColor("_Color", value); }

    /// <summary>
    /// These are live views, not snapshots: a later Set call shows through them.
    /// </summary>
    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Vector4> Vectors => _vectors;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Matrix4x4> Matrices => _matrices;
    public IReadOnlyDictionary<string, Resource> Textures => _textures;

    /// <summary>
    /// A texture set under two names is yielded twice.
    /// </summary>
    public override IEnumerable<Resource> References() => _textures.Values;

    /// <summary>
    /// Only drops the references; the textures themselves are not destroyed here, as other
    /// materials may share them.
    /// </summary>
    protected override void Release() { _textures.Clear(); }
}
