/*
 * Turns the device's mesh reports into scene objects, one per trackable id. Sync compares a full
 * list of reports with the pieces kept from earlier calls: it creates pieces for new ids, refills
 * those whose version changed and drops those no longer reported, then raises a single change
 * event. The id-keyed dictionary is the working state, and the public list is rebuilt from it on
 * each Sync. Enabling and disabling only add or remove the manager in the runtime's list, while
 * destroying it also destroys its pieces.
 */
namespace Lumaron.Platform.AR;

public readonly struct ARMeshesChangedEventArgs
{
    public readonly List<MeshFilter> Added;
    public readonly List<MeshFilter> Updated;
    public readonly List<MeshFilter> Removed;

    public ARMeshesChangedEventArgs(List<MeshFilter> added, List<MeshFilter> updated, List<MeshFilter> removed)
    {
        Added = added; Updated = updated; Removed = removed;
    }
}

/// <summary>
/// Reconstructed pieces of the scene's surfaces. Each piece is an object with a mesh filter, made
/// from <see cref="MeshPrefab"/>, named "Mesh" followed by a space and its trackable id in text
/// form (the only place the id is carried). Switching the manager off stops reconstruction;
/// pieces already made stay.
/// </summary>
public class ARMeshManager : Behaviour
{
    public const string ObjectNamePrefix = "Mesh";

    /// <summary>Template of a piece; it should carry a mesh filter (one is added when it does not).</summary>
    public ObjectTemplate MeshPrefab;

    private ARNotifier<ARMeshesChangedEventArgs> _changed = new("AR meshes changed");
    /// <summary>
    /// Version is that of the report last copied into the mesh. An entry can outlive its object
    /// when other code destroys the object, so check IsAlive before using the filter.
    /// </summary>
    private Dictionary<TrackableId, (MeshFilter filter, Mesh mesh, int version)> _pieces = new();
    /// <summary>
    /// Filled in the order of the latest reports; nothing here sorts it, so it is ordered by id
    /// only when the reports are.
    /// </summary>
    private List<MeshFilter> _meshes = new();

    public event Action<ARMeshesChangedEventArgs> MeshesChanged
    {
        add => _changed.Add(value);
        remove => _changed.Remove(value);
    }

    /// <summary>True when the device can reconstruct meshes.</summary>
    public static bool IsSupported => ARRuntime.Current.Device?.SupportsMeshing == true;

    /// <summary>The live pieces, ordered by id.</summary>
    public IReadOnlyList<MeshFilter> Meshes => _meshes;

    /// <summary>The id carried in a piece's object name, or the invalid id.</summary>
    public static TrackableId IdOf(MeshFilter piece)
    {
        // A null piece, a name without a space and text that does not parse all end as the invalid
        // id. Only the first space splits the name.
        var name = piece?.Object?.Name ?? "";
        var space = name.IndexOf(' ');
        return space >= 0 && TrackableId.TryParse(name[(space + 1)..], out var id) ? id : TrackableId.InvalidId;
    }

    /// <summary>Destroys every piece without a notification; the device finds them again later, with new ids.</summary>
    public void DestroyAllMeshes()
    {
        foreach (var (filter, mesh, _) in _pieces.Values)
        {
            // The object may already be gone, but its mesh was made by this manager and has to be
            // destroyed separately.
            if (filter.IsAlive) Destroy(filter.Object);
            DestroyImmediate(mesh);
        }
        _pieces.Clear();
        _meshes.Clear();
        // With the dictionary now empty, a device that still reported the old ids would have its
        // pieces recreated on the next Sync.
        ARRuntime.Current.Device?.ForgetMeshes();
    }

    /// <summary>
    /// The list must be complete, not a set of changes: a piece whose id is missing from it is
    /// removed, and an empty list removes them all.
    /// </summary>
    internal void Sync(IReadOnlyList<ARMeshData> reports)
    {
        List<MeshFilter> added = null, updated = null, removed = null;
        var present = new HashSet<TrackableId>();
        var order = new List<MeshFilter>(reports.Count);
        foreach (var d in reports)
        {
            present.Add(d.Id);
            if (_pieces.TryGetValue(d.Id, out var piece))
            {
                // A piece destroyed from outside keeps its entry while its id is reported. That
                // stops it from being created again, and it is left out of the public list.
                if (!piece.filter.IsAlive) continue;
                // Geometry and pose are copied only on a version change: a piece at version 3
                // reported again with 3 is just listed, while 4 refills the same mesh and moves
                // the object.
                if (piece.version != d.Version)
                {
                    Fill(piece.mesh, d);
                    piece.filter.Transform.SetLocalPositionAndRotation(d.Pose.position, d.Pose.rotation);
                    _pieces[d.Id] = (piece.filter, piece.mesh, d.Version);
                    (updated ??= new List<MeshFilter>()).Add(piece.filter);
                }
                order.Add(piece.filter);
                continue;
            }
            var filter = Create(d, out var mesh);
            _pieces[d.Id] = (filter, mesh, d.Version);
            (added ??= new List<MeshFilter>()).Add(filter);
            order.Add(filter);
        }
        var gone = new List<Mesh>();
        foreach (var (id, piece) in _pieces.ToArray())
        {
            if (present.Contains(id)) continue;
            _pieces.Remove(id);
            // A piece that is already dead is not announced as removed, yet its mesh still has to
            // be freed.
            if (piece.filter.IsAlive) (removed ??= new List<MeshFilter>()).Add(piece.filter);
            gone.Add(piece.mesh);
        }
        // Replaced before the event is raised, so handlers that read Meshes see the new state.
        _meshes = order;
        if (added != null || updated != null || removed != null)
            _changed.Raise(new ARMeshesChangedEventArgs(added ?? new(), updated ?? new(), removed ?? new()), this);
        // Destruction waits until after the event so that handlers can still read the removed
        // pieces. IsAlive is tested again because a handler may have destroyed one itself.
        if (removed != null) foreach (var f in removed) if (f.IsAlive) Destroy(f.Object);
        foreach (var m in gone) Destroy(m);
    }

    private MeshFilter Create(ARMeshData d, out Mesh mesh)
    {
        var parent = ARRuntime.Current.OriginFor(Object)?.TrackablesParent;
        SceneObject o;
        if (MeshPrefab != null && MeshPrefab.IsAlive) o = MeshPrefab.Instantiate(parent);
        else
        {
            o = new SceneObject(ObjectNamePrefix);
            if (parent != null) o.Transform.SetParent(parent, worldPositionStays: false);
        }
        o.Name = $"{ObjectNamePrefix} {d.Id}";
        // The reported pose is applied as local to the trackables parent, or to no parent when
        // there is no origin.
        o.Transform.SetLocalPositionAndRotation(d.Pose.position, d.Pose.rotation);
        var filter = o.GetComponent<MeshFilter>() ?? o.AddComponent<MeshFilter>();
        // Each piece gets a mesh of its own, replacing whatever the template's filter held. A
        // collider is served only if the template brings one.
        mesh = new Mesh { Name = o.Name };
        Fill(mesh, d);
        filter.Mesh = mesh;
        var collider = o.GetComponent<MeshCollider>();
        if (collider != null) collider.SharedMesh = mesh;
        return filter;
    }

    private static void Fill(Mesh mesh, ARMeshData d)
    {
        // Clearing first keeps old triangles from pointing past the end of a shorter vertex array.
        mesh.Clear();
        mesh.Vertices = d.Vertices;
        // Normals are used only when there is one per vertex; otherwise the mesh is left without
        // them.
        if (d.Normals.Length == d.Vertices.Length) mesh.Normals = d.Normals;
        mesh.Triangles = d.Triangles;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        var r = ARRuntime.Current;
        if (!r.MeshManagers.Contains(this)) r.MeshManagers.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ARRuntime.Current.MeshManagers.Remove(this);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        // Unlike DestroyAllMeshes, this does not tell the device to forget its meshes.
        foreach (var (filter, mesh, _) in _pieces.Values)
        {
            if (filter.IsAlive) Destroy(filter.Object);
            DestroyImmediate(mesh);
        }
        _pieces.Clear();
        _meshes.Clear();
    }

    protected override Component CloneForInstance()
    {
        var c = (ARMeshManager)base.CloneForInstance();
        // A copy needs its own containers: with shared ones, destroying either manager would
        // destroy the other's pieces, and subscribers would hear both.
        c._changed = new("AR meshes changed");
        c._pieces = new();
        c._meshes = new();
        return c;
    }
}
