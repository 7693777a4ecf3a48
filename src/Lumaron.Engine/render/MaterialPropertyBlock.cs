/*
 * Collects per-renderer shader values in typed tables and links them to renderers through a static
 * weak table. Attach copies a caller's block into the renderer's private one, Of looks that one
 * up, and CopyTo copies it back out, so callers never edit attached values through their own
 * block. The extension methods on MeshRenderer are thin wrappers over these three. Vectors and
 * colours act as one slot per name, whereas the other types are independent.
 */
using System.Runtime.CompilerServices;
using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

/// <summary>
/// Shader property values that override a renderer's materials for that renderer only, without
/// copying the materials. A renderer takes a copy of the block when it is set.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, Color> _colors = new();
    private readonly Dictionary<string, Matrix4x4> _matrices = new();
    private readonly Dictionary<string, Resource> _textures = new();

    /// <summary>
    /// Attach and Of treat an empty block as no block at all.
    /// </summary>
    public bool IsEmpty => _floats.Count + _vectors.Count + _colors.Count + _matrices.Count + _textures.Count == 0;

    public void SetFloat(string name, float v) => _floats[name] = v;
    /// <summary>
    /// Removing the colour of the same name keeps the last write in force: SetColor("a", c) then
    /// SetVector("a", v) leaves only v. Without it both would remain, and GetColor would still
    /// return c. SetColor mirrors this.
    /// </summary>
    public void SetVector(string name, Vector4 v) { _colors.Remove(name); _vectors[name] = v; }
    public void SetColor(string name, Color c) { _vectors.Remove(name); _colors[name] = c; }
    public void SetMatrix(string name, Matrix4x4 m) => _matrices[name] = m;
    /// <summary>A texture or render target; null removes the override.</summary>
    public void SetTexture(string name, Resource texture)
    {
        if (texture == null) _textures.Remove(name); else _textures[name] = texture;
    }

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);
    /// <summary>
    /// Reads a value stored as a colour too, through the implicit conversion to Vector4; GetColor
    /// converts the other way.
    /// </summary>
    public Vector4 GetVector(string name) => _vectors.TryGetValue(name, out var v) ? v : _colors.TryGetValue(name, out var c) ? c : default;
    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : _vectors.TryGetValue(name, out var v) ? v : default;
    /// <summary>
    /// A missing name gives default(Matrix4x4), not the identity that Material.GetMatrix returns;
    /// TryGetMatrix reports whether an override exists.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => _matrices.GetValueOrDefault(name);
    public Resource GetTexture(string name) => _textures.GetValueOrDefault(name);

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name)
        || _colors.ContainsKey(name) || _matrices.ContainsKey(name) || _textures.ContainsKey(name);

    public void Clear()
    {
        _floats.Clear(); _vectors.Clear(); _colors.Clear(); _matrices.Clear(); _textures.Clear();
    }

    public IEnumerable<Resource> Textures => _textures.Values;

    /// <summary>
    /// The TryGet methods separate an override from its absence: after SetFloat("x", 0) this
    /// returns true with v = 0, while an unset name returns false, also with v = 0.
    /// </summary>
    internal bool TryGetFloat(string name, out float v) => _floats.TryGetValue(name, out v);
    internal bool TryGetMatrix(string name, out Matrix4x4 m) => _matrices.TryGetValue(name, out m);
    internal bool TryGetTexture(string name, out Resource t) => _textures.TryGetValue(name, out t);

    internal bool TryGetVector(string name, out Vector4 v)
    {
        // If both lookups fail, v keeps the default value that this first one assigned.
        if (_vectors.TryGetValue(name, out v)) return true;
        if (_colors.TryGetValue(name, out var c)) { v = c; return true; }
        return false;
    }

    internal void CopyFrom(MaterialPropertyBlock other)
    {
        // Clearing first makes this a replacement, not a merge; names missing from the other block
        // do not survive, and null leaves this one empty.
        Clear();
        if (other == null) return;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._vectors) _vectors[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in other._matrices) _matrices[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
    }

    // --- the renderer side --------------------------------------------------------------------

    // MeshRenderer has no slot of its own for a block, so blocks are attached here by renderer.
    private static readonly ConditionalWeakTable<Component, MaterialPropertyBlock> Attached = new();

    /// <summary>
    /// Returns the attached instance itself, not a copy, so changing it would change the renderer's
    /// overrides. A null renderer, no attached block and an empty block all give null.
    /// </summary>
    internal static MaterialPropertyBlock Of(Component renderer)
        => renderer != null && Attached.TryGetValue(renderer, out var b) && !b.IsEmpty ? b : null;

    internal static void Attach(Component renderer, MaterialPropertyBlock block)
    {
        if (renderer == null) throw new ArgumentNullException(nameof(renderer));
        // Removing the entry, rather than storing an empty block, is how overrides are switched
        // off; removing a missing entry does nothing.
        if (block == null || block.IsEmpty) { Attached.Remove(renderer); return; }
        // Reuses the renderer's existing block or creates one on first use. The table holds its
        // keys weakly, so an entry does not keep its renderer alive.
        var own = Attached.GetValue(renderer, _ => new MaterialPropertyBlock());
        own.CopyFrom(block);
    }

    internal static void CopyTo(Component renderer, MaterialPropertyBlock destination)
    {
        if (destination == null) throw new ArgumentNullException(nameof(destination));
        // Without overrides Of gives null, and CopyFrom then just clears the destination, so no
        // stale values stay in it.
        destination.CopyFrom(Of(renderer));
    }
}

/// <summary>Property blocks on mesh renderers.</summary>
public static class MeshRendererPropertyBlocks
{
    /// <summary>Copies the block's values into the renderer; null or an empty block removes them.</summary>
    public static void SetPropertyBlock(this MeshRenderer renderer, MaterialPropertyBlock block)
        => MaterialPropertyBlock.Attach(renderer, block);

    /// <summary>Copies the renderer's overrides into <paramref name="destination"/> (cleared first).</summary>
    public static void GetPropertyBlock(this MeshRenderer renderer, MaterialPropertyBlock destination)
        => MaterialPropertyBlock.CopyTo(renderer, destination);

    /// <summary>
    /// False for a null renderer, whereas SetPropertyBlock throws for one.
    /// </summary>
    public static bool HasPropertyBlock(this MeshRenderer renderer) => MaterialPropertyBlock.Of(renderer) != null;
}
