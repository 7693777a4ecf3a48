namespace Lumaron.Platform.AR;

public readonly struct ARPlaneBoundaryChangedEventArgs
{
    public readonly ARPlane Plane;
    public ARPlaneBoundaryChangedEventArgs(ARPlane plane) { Plane = plane; }
}

/// <summary>
/// A detected flat surface. Its transform sits at the centre of the boundary's rectangle with
/// local +y along the normal; the boundary lies in the local x, z plane. The plane keeps a mesh
/// of its boundary and hands it to a mesh filter and a mesh collider on its object.
/// </summary>
public class ARPlane : ARMeshTrackable
{
    private Vector2[] _boundary = Array.Empty<Vector2>();
    private ARNotifier<ARPlaneBoundaryChangedEventArgs> _boundaryChanged = new("AR plane boundary changed");

    public PlaneAlignment Alignment { get; private set; }
    public PlaneClassification Classification { get; private set; }
    /// <summary>Half the size of the boundary's rectangle (x, z of the plane), in metres.</summary>
    public Vector2 Extents { get; private set; }
    public Vector2 Size => Extents * 2f;
    /// <summary>World position of the centre.</summary>
    public Vector3 Center => Transform.Position;
    /// <summary>World normal (the side the plane was seen from).</summary>
    public Vector3 Normal => Transform.Up;
    /// <summary>Boundary polygon in the plane's local x, z, clockwise seen from the front.</summary>
    public IReadOnlyList<Vector2> Boundary => _boundary;
    public Engine.Maths.Plane InfinitePlane => new(Normal, Center);

    /// <summary>Raised on the frame thread whenever the boundary is replaced.</summary>
    public event Action<ARPlaneBoundaryChangedEventArgs> BoundaryChanged
    {
        add => _boundaryChanged.Add(value);
        remove => _boundaryChanged.Remove(value);
    }

    internal override void Apply(ARTrackableData data)
    {
        var d = (ARPlaneData)data;
        Alignment = d.Alignment;
        Classification = d.Classification;
        Extents = d.Extents;
        _boundary = (Vector2[])d.Boundary.Clone();
        RebuildMesh();
        _boundaryChanged.Raise(new ARPlaneBoundaryChangedEventArgs(this), this);
    }

    private void RebuildMesh()
    {
        var mesh = OwnMesh($"ARPlane {TrackableId}");
        mesh.Clear();
        var n = _boundary.Length;
        var v = new Vector3[n];
        var uv = new Vector2[n];
        var normals = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            v[i] = new Vector3(_boundary[i].x, 0f, _boundary[i].y);
            uv[i] = _boundary[i];
            normals[i] = Vector3.Up;
        }
        mesh.Vertices = v;
        mesh.Normals = normals;
        mesh.Uv = uv;
        var tris = new List<int>();
        for (var i = 1; i + 1 < n; i++) { tris.Add(0); tris.Add(i); tris.Add(i + 1); }
        mesh.Triangles = tris.ToArray();

        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.Mesh = mesh;
        var collider = GetComponent<MeshCollider>();
        if (collider != null) collider.SharedMesh = mesh;
    }

    protected override Component CloneForInstance()
    {
        var c = (ARPlane)base.CloneForInstance();
        c._boundaryChanged = new("AR plane boundary changed");
        return c;
    }
}

public readonly struct ARPlanesChangedEventArgs
{
    public readonly List<ARPlane> Added;
    public readonly List<ARPlane> Updated;
    public readonly List<ARPlane> Removed;

    public ARPlanesChangedEventArgs(List<ARPlane> added, List<ARPlane> updated, List<ARPlane> removed)
    {
        Added = added; Updated = updated; Removed = removed;
    }
}

/// <summary>Keeps one <see cref="ARPlane"/> object per detected plane and reports their changes.</summary>
public class ARPlaneManager : ARTrackableManager<ARPlane, ARPlaneData>
{
    /// <summary>Template of a plane's object (for example with a mesh renderer and an outline).</summary>
    public ObjectTemplate PlanePrefab;
    public PlaneDetectionMode RequestedDetectionMode = PlaneDetectionMode.Horizontal | PlaneDetectionMode.Vertical;

    private ARNotifier<ARPlanesChangedEventArgs> _planesChanged = new("AR planes changed");

    public event Action<ARPlanesChangedEventArgs> PlanesChanged
    {
        add => _planesChanged.Add(value);
        remove => _planesChanged.Remove(value);
    }

    public PlaneDetectionMode CurrentDetectionMode => IsActiveAndEnabled ? RequestedDetectionMode : PlaneDetectionMode.None;

    public ARPlane GetPlane(TrackableId id) => GetTrackable(id);

    protected override ObjectTemplate TrackablePrefab => PlanePrefab;
    protected override string ObjectNamePrefix => "ARPlane";
    protected override void AddDefaultComponents(SceneObject o) => o.AddComponent<MeshFilter>();

    protected override void RaiseChanged(List<ARPlane> added, List<ARPlane> updated, List<ARPlane> removed) =>
        _planesChanged.Raise(new ARPlanesChangedEventArgs(added, updated, removed), this);

    private protected override void Register(ARRuntime r) { if (!r.PlaneManagers.Contains(this)) r.PlaneManagers.Add(this); }
    private protected override void Unregister(ARRuntime r) => r.PlaneManagers.Remove(this);
    private protected override void ResetNotifiers() => _planesChanged = new("AR planes changed");
}
