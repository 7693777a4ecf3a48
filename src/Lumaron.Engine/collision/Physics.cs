using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Collision;

/// <summary>
/// Ray queries against the enabled colliders on active objects of the current engine's loaded
/// scenes. Layer masks select by the layer of the collider's object.
/// </summary>
public static class Physics
{
    public const int AllLayers = Layers.AllLayers;
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;

    private static readonly EngineLocal<List<Collider>> Colliders = new(() => new List<Collider>());

    internal static List<Collider> Registry => Colliders.Value;

    /// <summary>The colliders rays can hit right now, in the order they were enabled.</summary>
    public static IReadOnlyList<Collider> ActiveColliders => Colliders.Value;

    /// <summary>Nearest hit within <paramref name="maxDistance"/> among the colliders in the mask.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        var found = false;
        var limit = maxDistance;
        foreach (var c in Candidates(layerMask))
        {
            if (!c.Raycast(ray, out var h, limit)) continue;
            if (found && h.Distance >= hit.Distance) continue;
            hit = h;
            limit = h.Distance;
            found = true;
        }
        return found;
    }

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(ray, out _, maxDistance, layerMask);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);

    /// <summary>Every collider the ray meets within the distance (one hit each), nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in Candidates(layerMask))
            if (c.Raycast(ray, out var h, maxDistance)) hits.Add(h);
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits.ToArray();
    }

    private static IEnumerable<Collider> Candidates(int layerMask)
    {
        // A snapshot, so hit handling that enables or disables colliders cannot break the walk.
        foreach (var c in Colliders.Value.ToArray())
        {
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            if (!Layers.InMask(c.Object.Layer, layerMask)) continue;
            yield return c;
        }
    }
}
