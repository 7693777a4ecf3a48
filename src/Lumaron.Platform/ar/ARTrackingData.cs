namespace Lumaron.Platform.AR;

/// <summary>What a device reports about one trackable. <see cref="Version"/> grows with every change.</summary>
public abstract class ARTrackableData
{
    public TrackableId Id;
    /// <summary>Pose in session space.</summary>
    public Pose Pose = Pose.Identity;
    public TrackingState TrackingState = TrackingState.Tracking;
    public int Version;
}

public sealed class ARPlaneData : ARTrackableData
{
    public PlaneAlignment Alignment;
    public PlaneClassification Classification;
    /// <summary>Half the size of the boundary's rectangle, in the plane's x and z.</summary>
    public Vector2 Extents;
    /// <summary>Polygon in the plane's own x, z, around the pose; clockwise seen from the front (the normal side).</summary>
    public Vector2[] Boundary = Array.Empty<Vector2>();
}

public sealed class ARTrackedImageData : ARTrackableData
{
    public ARReferenceImage ReferenceImage;
    /// <summary>Estimated printed size in metres (width, height).</summary>
    public Vector2 Size;
}

public sealed class ARFaceData : ARTrackableData
{
    public FaceMeshLayout Layout;
    /// <summary>Vertices in the face's own space (x across, y up, z out of the face).</summary>
    public Vector3[] Vertices = Array.Empty<Vector3>();
}

public sealed class ARMeshData : ARTrackableData
{
    public Vector3[] Vertices = Array.Empty<Vector3>();
    public Vector3[] Normals = Array.Empty<Vector3>();
    public int[] Triangles = Array.Empty<int>();
}

public sealed class ARPointCloudData : ARTrackableData
{
    /// <summary>Points in session space.</summary>
    public Vector3[] Positions = Array.Empty<Vector3>();
    public ulong[] Identifiers = Array.Empty<ulong>();
}

/// <summary>Everything the device reports; lists are ordered by trackable id.</summary>
public sealed class ARTrackingData
{
    public readonly List<ARPlaneData> Planes = new();
    public readonly List<ARTrackedImageData> Images = new();
    public readonly List<ARFaceData> Faces = new();
    public readonly List<ARMeshData> Meshes = new();
    public readonly List<ARPointCloudData> PointClouds = new();
    /// <summary>Pose of the camera in use, in session space.</summary>
    public Pose CameraPose = Pose.Identity;
    public bool CameraPoseValid;

    public void Clear()
    {
        Planes.Clear(); Images.Clear(); Faces.Clear(); Meshes.Clear(); PointClouds.Clear();
        CameraPoseValid = false;
    }
}
