namespace Lumaron.Engine.Core;

/// <summary>
/// The 32 object layers. A few carry the engine's fixed names; the layers above name others
/// (<see cref="LayerNames.Register"/>); the rest are free for scene code to use by number.
/// </summary>
public static class Layers
{
    public const int Count = 32;

    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;

    /// <summary>Every layer.</summary>
    public const int AllLayers = ~0;
    /// <summary>Every layer but "Ignore Raycast": what raycasts test when no mask is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);

    // The calling thread's engine's names; the engine's own without one.
    private static LayerNames Names => EngineRuntime.Current?.LayerNames ?? LayerNames.BuiltIn;

    /// <summary>The layer with this exact name in the calling thread's engine, or −1 when no layer has it.</summary>
    public static int NameToLayer(string name) => Names.NameToLayer(name);

    /// <summary>The layer's name; "" for free layers and numbers outside 0..31.</summary>
    public static string LayerToName(int layer) => Names.LayerToName(layer);

    /// <summary>Mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        if (names == null) return mask;
        foreach (var n in names)
        {
            var layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>True when the layer's bit is set in the mask.</summary>
    public static bool InMask(int layer, int mask) => layer >= 0 && layer < Count && (mask & (1 << layer)) != 0;
}
