namespace Lumaron.Platform.AR;

public readonly struct ARFaceUpdatedEventArgs
{
    public readonly ARFace Face;
    public ARFaceUpdatedEventArgs(ARFace face) { Face = face; }
}

/// <summary>
/// A tracked face: its pose (local +z out of the face, +y up) and its mesh in one of the two
/// <see cref="FaceMeshLayout"/>s. The face keeps the mesh and hands it to a mesh filter on its object.
/// </summary>
public class ARFace : ARMeshTrackable
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private ARNotifier<ARFaceUpdatedEventArgs> _updated = new("AR face updated");

    public FaceMeshLayout Layout { get; private set; }
    public IReadOnlyList<Vector3> Vertices => _vertices;
    public int[] Indices => Layout?.Triangles ?? Array.Empty<int>();
    public Vector2[] Uvs => Layout?.Uv ?? Array.Empty<Vector2>();

    /// <summary>Raised on the frame thread after every update of the face.</summary>
    public event Action<ARFaceUpdatedEventArgs> Updated
    {
        add => _updated.Add(value);
        remove => _updated.Remove(value);
    }

    internal override void Apply(ARTrackableData data)
    {
        var d = (ARFaceData)data;
        var newLayout = !ReferenceEquals(Layout, d.Layout);
        Layout = d.Layout;
        _vertices = (Vector3[])d.Vertices.Clone();
        if (Layout != null)
        {
            var mesh = OwnMesh($"ARFace {TrackableId}");
            if (newLayout || mesh.VertexCount != _vertices.Length)
            {
                mesh.Clear();
                mesh.Vertices = _vertices;
                mesh.Uv = Layout.Uv;
                mesh.Triangles = Layout.Triangles;
            }
            else mesh.Vertices = _vertices;
            mesh.RecalculateNormals();
            var filter = GetComponent<MeshFilter>();
            if (filter != null) filter.Mesh = mesh;
        }
        _updated.Raise(new ARFaceUpdatedEventArgs(this), this);
    }

    protected override Component CloneForInstance()
    {
        var c = (ARFace)base.CloneForInstance();
        c._updated = new("AR face updated");
        return c;
    }
}

public readonly struct ARFacesChangedEventArgs
{
    public readonly List<ARFace> Added;
    public readonly List<ARFace> Updated;
    public readonly List<ARFace> Removed;

    public ARFacesChangedEventArgs(List<ARFace> added, List<ARFace> updated, List<ARFace> removed)
    {
        Added = added; Updated = updated; Removed = removed;
    }
}

/// <summary>Tracks faces seen by the front camera (the camera manager's user facing direction).</summary>
public class ARFaceManager : ARTrackableManager<ARFace, ARFaceData>
{
    public ObjectTemplate FacePrefab;
    public int RequestedMaximumFaceCount = 1;

    private ARNotifier<ARFacesChangedEventArgs> _changed = new("AR faces changed");

    public event Action<ARFacesChangedEventArgs> FacesChanged
    {
        add => _changed.Add(value);
        remove => _changed.Remove(value);
    }

    /// <summary>True when the device can track faces.</summary>
    public static bool IsSupported => ARRuntime.Current.Device?.SupportsFaces == true;

    protected override ObjectTemplate TrackablePrefab => FacePrefab;
    protected override string ObjectNamePrefix => "ARFace";
    protected override void AddDefaultComponents(SceneObject o) => o.AddComponent<MeshFilter>();

    protected override void RaiseChanged(List<ARFace> added, List<ARFace> updated, List<ARFace> removed) =>
        _changed.Raise(new ARFacesChangedEventArgs(added, updated, removed), this);

    private protected override void Register(ARRuntime r) { if (!r.FaceManagers.Contains(this)) r.FaceManagers.Add(this); }
    private protected override void Unregister(ARRuntime r) => r.FaceManagers.Remove(this);
    private protected override void ResetNotifiers() => _changed = new("AR faces changed");
}
