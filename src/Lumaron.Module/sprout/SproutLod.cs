namespace Lumaron.Module;

/// <summary>
/// Lighter meshes of a sprout template, picked by how tall the sprout shows on the screen: a
/// sprout a few dozen pixels tall looks the same with a third of the triangles, and a thousand of
/// them are drawn every frame through a software rasteriser whose triangle set-up is the limit.
/// Level 0 is the mesh the template's filter was made with; level i (1, 2, …) is used while the
/// sprout shows less than <see cref="below"/>[i − 1] pixels tall. A sprout near a boundary keeps its
/// level until it is a tenth past it, so a slowly growing sprout does not flicker between two.
/// In bundles: "SproutLod" with fields "mesh1", "below1", "mesh2", "below2", … (levels in order,
/// each lighter and for smaller sizes than the one before).
/// </summary>
public class SproutLod : Component
{
    public const string BundleTypeName = "SproutLod";
    private const float Hysteresis = 0.1f;

    /// <summary>The lighter meshes, level 1 first.</summary>
    public Mesh[] meshes = Array.Empty<Mesh>();
    /// <summary>For each lighter mesh: the on-screen height in pixels under which it is used.</summary>
    public float[] below = Array.Empty<float>();

    private Mesh full;
    private int level;

    /// <summary>The level in use (0: the full mesh).</summary>
    public int Level => level;

    /// <summary>Allows the type inside bundles. Safe to call more than once.</summary>
    public static void Register() => BundleComponents.Register<SproutLod>(BundleTypeName, (lod, f) =>
    {
        var meshes = new List<Mesh>();
        var below = new List<float>();
        for (var i = 1; f.Has("mesh" + i); i++)
        {
            var threshold = f.GetFloat("below" + i, float.NaN);
            if (!(threshold > 0) || (below.Count > 0 && threshold >= below[^1]))
                throw new ArgumentException($"below{i} must be a positive height under the level before it");
            meshes.Add(f.GetMesh("mesh" + i));
            below.Add(threshold);
        }
        lod.meshes = meshes.ToArray();
        lod.below = below.ToArray();
    });

    /// <summary>The level for a sprout <paramref name="pixels"/> tall that now shows <paramref name="current"/>.</summary>
    public static int LevelFor(float[] below, int current, float pixels)
    {
        if (float.IsNaN(pixels)) return current;
        var n = below.Length;
        current = Math.Clamp(current, 0, n);
        // Lighter while smaller than the next boundary (less a tenth), heavier once past the own one (plus a tenth).
        while (current < n && pixels < below[current] * (1 - Hysteresis)) current++;
        while (current > 0 && pixels >= below[current - 1] * (1 + Hysteresis)) current--;
        return current;
    }

    /// <summary>Shows the mesh of the level for a sprout <paramref name="pixels"/> tall on the filter.</summary>
    public void Apply(MeshFilter filter, float pixels)
    {
        if (filter == null || meshes.Length == 0) return;
        full ??= filter.SharedMesh;
        var next = LevelFor(below, level, pixels);
        if (next == level && (level > 0 || ReferenceEquals(filter.SharedMesh, full))) return;
        level = next;
        var mesh = level == 0 ? full : meshes[level - 1];
        filter.SharedMesh = mesh ?? full;
    }
}
