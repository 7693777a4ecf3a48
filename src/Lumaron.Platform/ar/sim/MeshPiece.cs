using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>A box the device reconstructs as a mesh piece (furniture).</summary>
public sealed class MeshPiece
{
    public int Index { get; internal set; }
    public string Name { get; internal set; }
    /// <summary>Full size along the box's local x, y, z.</summary>
    public Vector3 Size { get; internal set; }
    public Pose Pose { get; internal set; }
    public Color32 Colour { get; internal set; }
    /// <summary>Surfaces that are part of the box (its seat, its front): moved and removed with it.</summary>
    public List<Surface> Surfaces { get; } = new();
}
