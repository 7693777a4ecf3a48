using Lumaron.Engine;

namespace Lumaron.Platform.AR;

/// <summary>
/// The device behind the AR framework. The framework runs the session state machine and the
/// managers; the device reports what it sees, in session space (origin where the session started,
/// y up), through <see cref="Data"/>. The simulated device is one; a phone back-end would be another.
/// </summary>
public interface IARDevice : ICameraFeedSource
{
    ARDeviceSupport Support { get; }
    /// <summary>Whether the user accepts installing the AR software when asked.</summary>
    bool AcceptsInstall { get; }
    /// <summary>The install finished; an accepted one makes the device supported from now on.</summary>
    void CompleteInstall(bool accepted);

    float VerticalFieldOfView { get; }
    bool SupportsMeshing { get; }
    bool SupportsFaces { get; }
    bool SupportsHumanStencil { get; }
    bool SupportsEnvironmentDepth { get; }

    /// <summary>What the device currently reports. Changes only inside <see cref="Track"/> and the reset calls.</summary>
    ARTrackingData Data { get; }

    /// <summary>Start of every frame, before anything else of the framework (the device may move).</summary>
    void BeginFrame(float deltaTime);
    /// <summary>The session runs for the first time: the session origin is the device's pose now.</summary>
    void StartSession();
    /// <summary>Forgets every trackable; the session origin becomes the device's pose now.</summary>
    void ResetSession();
    /// <summary>Forgets the reconstructed meshes, so that they are found again (with new ids).</summary>
    void ForgetMeshes();
    /// <summary>One frame of tracking while the session tracks.</summary>
    void Track(ARTrackingRequest request, float deltaTime);

    /// <summary>The CPU camera image of the current frame.</summary>
    ARCpuImage AcquireCpuImage(long timestampNs);
    /// <summary>The background picture of the current frame (texture or render target), screen aspect.</summary>
    Resource AcquireFeedTexture();
    /// <summary>Writes the silhouettes of people into the stencil texture (255 where a person is).</summary>
    void RenderHumanStencil(Texture2D target);
    /// <summary>Writes distances into the depth texture: millimetres, high byte in red, low byte in green.</summary>
    void RenderEnvironmentDepth(Texture2D target);
    /// <summary>Maps display UV to camera image UV.</summary>
    Matrix4x4 DisplayMatrix { get; }
}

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

    internal void Clear()
    {
        PlaneDetection = PlaneDetectionMode.None;
        PointClouds = false;
        ReferenceImages.Clear();
        MaxMovingImages = 1;
        Faces = false;
        MaxFaces = 1;
        Meshing = false;
        Facing = CameraFacingDirection.World;
    }
}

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
