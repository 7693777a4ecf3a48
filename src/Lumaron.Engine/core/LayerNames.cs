#nullable enable

namespace Lumaron.Engine.Core;

/// <summary>
/// The names of one engine's 32 object layers: the engine's own few, and those the layers above
/// register (the AR platform names its layer for placed content).
/// </summary>
public sealed class LayerNames
{
    /// <summary>The engine's own names only, read-only: what <see cref="Layers"/> answers without an engine.</summary>
    public static readonly LayerNames BuiltIn = new(readOnly: true);

    private readonly string[] _names = new string[Layers.Count];
    private readonly bool _readOnly;

    public LayerNames() : this(readOnly: false) { }

    private LayerNames(bool readOnly)
    {
        _readOnly = readOnly;
        Array.Fill(_names, "");
        _names[Layers.Default] = "Default";
        _names[Layers.TransparentFX] = "TransparentFX";
        _names[Layers.IgnoreRaycast] = "Ignore Raycast";
        _names[Layers.Water] = "Water";
        _names[Layers.UI] = "UI";
    }

    /// <summary>
    /// Names a free layer. Naming a layer again with the name it has is allowed (each engine's
    /// platform registers on first use); another name, a name another layer has, or a layer outside
    /// 0..31 is an error.
    /// </summary>
    public void Register(int layer, string name)
    {
        if (_readOnly) throw new InvalidOperationException("the built-in layer names cannot be changed");
        if (layer < 0 || layer >= Layers.Count) throw new ArgumentOutOfRangeException(nameof(layer), layer, "0..31");
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("a layer name must not be empty", nameof(name));
        lock (_names)
        {
            if (_names[layer] == name) return;
            if (_names[layer].Length > 0) throw new InvalidOperationException($"layer {layer} is named '{_names[layer]}' already");
            var other = Array.IndexOf(_names, name);
            if (other >= 0) throw new InvalidOperationException($"layer {other} is named '{name}' already");
            _names[layer] = name;
        }
    }

    /// <summary>The layer with this exact name, or −1 when no layer has it.</summary>
    public int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        lock (_names) return Array.IndexOf(_names, name);
    }

    /// <summary>The layer's name; "" for free layers and numbers outside 0..31.</summary>
    public string LayerToName(int layer)
    {
        if (layer < 0 || layer >= Layers.Count) return "";
        lock (_names) return _names[layer];
    }
}
