using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

public enum SurfaceKind { Floor, Wall, Ceiling, Table, Other }

/// <summary>
/// A flat rectangle of the environment. It lies in its local x, z plane (x along the width, z along
/// the height) and its front faces local +y. Walls use euler [-90, yaw, 0]: yaw 0 faces −z.
/// </summary>
public sealed class Surface
{
    public int Index { get; internal set; }
    public string Name { get; internal set; }
    public SurfaceKind Kind { get; internal set; }
    public Vector2 Size { get; internal set; }
    public Pose Pose { get; internal set; }
    public Color32 Colour { get; internal set; }
    public SurfaceImage Texture { get; internal set; }
    public bool Detectable { get; internal set; }
    public List<Picture> Pictures { get; } = new();
    /// <summary>The box this surface is part of (a seat on a sofa), or null.</summary>
    public MeshPiece Box { get; internal set; }

    public Vector3 Normal => Pose.Up;
    public float Area => Size.x * Size.y;

    /// <summary>World point of local (x, z), measured from the centre.</summary>
    public Vector3 PointAt(float x, float z) => Pose.TransformPoint(new Vector3(x, 0f, z));

    /// <summary>Where the ray meets the rectangle (either side): distance and local (x, z).</summary>
    public bool Raycast(in Ray ray, out float t, out Vector2 local)
    {
        t = 0; local = default;
        var n = Normal;
        var denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-7f) return false;
        t = Vector3.Dot(Pose.position - ray.origin, n) / denom;
        if (t <= 0f) return false;
        var l = Pose.InverseTransformPoint(ray.GetPoint(t));
        local = new Vector2(l.x, l.z);
        return MathF.Abs(l.x) <= Size.x * 0.5f && MathF.Abs(l.z) <= Size.y * 0.5f;
    }

    /// <summary>Colour of the surface itself at local (x, z).</summary>
    public Color32 ColourAt(Vector2 local) =>
        Texture?.Sample(local.x / Size.x + 0.5f, local.y / Size.y + 0.5f) ?? Colour;

    public override string ToString() => $"surface '{Name}' ({Kind})";
}
