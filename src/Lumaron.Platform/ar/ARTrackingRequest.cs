/*
 * Carries a frame's tracking wishes to IARDevice.Track in one mutable object, which Clear resets
 * for reuse.
 */
namespace Lumaron.Platform.AR;

/// <summary>What the enabled managers ask of the device this frame.</summary>
public sealed class ARTrackingRequest
{
    public PlaneDetectionMode PlaneDetection;
    public bool PointClouds;
    public readonly List<ARReferenceImage> ReferenceImages = new();
    public int MaxMovingImages = 1;
    public bool Faces;
    public int MaxFaces = 1;
    public bool Meshing;
    public CameraFacingDirection Facing = CameraFacingDirection.World;

    /// <summary>
    /// Mirrors the field initialisers, so a cleared request equals a new one; a field added above
    /// must be reset here too.
    /// </summary>
    internal void Clear()
    {
        PlaneDetection = PlaneDetectionMode.None;
        PointClouds = false;
        // Emptied in place, so anyone still holding this list sees its entries vanish.
        ReferenceImages.Clear();
        MaxMovingImages = 1;
        Faces = false;
        MaxFaces = 1;
        Meshing = false;
        Facing = CameraFacingDirection.World;
    }
}
