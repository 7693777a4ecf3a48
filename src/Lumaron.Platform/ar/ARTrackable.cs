namespace Lumaron.Platform.AR;

/// <summary>Something the device tracks (plane, image, face, point cloud), kept on a scene object by its manager.</summary>
public abstract class ARTrackable : Behaviour
{
    public TrackableId TrackableId { get; internal set; }
    public TrackingState TrackingState { get; internal set; }
    /// <summary>Pose in session space (relative to the session origin).</summary>
    public Pose SessionPose { get; internal set; } = Pose.Identity;

    internal int AppliedVersion = -1;

    /// <summary>Takes the device's latest report; the pose is already applied.</summary>
    internal abstract void Apply(ARTrackableData data);
}

/// <summary>
/// A trackable that keeps a mesh of its own (a plane's boundary, a face): the mesh is made on
/// first use, reported to unused-resource sweeps, released with the trackable and never shared by a copy.
/// </summary>
public abstract class ARMeshTrackable : ARTrackable, IResourceUser
{
    private Mesh _mesh;

    public Mesh Mesh => _mesh;

    /// <summary>The trackable's mesh, made with the given name the first time.</summary>
    protected Mesh OwnMesh(string name) => _mesh ??= new Mesh { Name = name };

    public IEnumerable<Resource> UsedResources()
    {
        if (_mesh != null) yield return _mesh;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (_mesh != null) DestroyImmediate(_mesh);
        _mesh = null;
    }

    protected override Component CloneForInstance()
    {
        var c = (ARMeshTrackable)base.CloneForInstance();
        c._mesh = null;
        return c;
    }
}

/// <summary>
/// The part every trackable manager shares: it keeps one object per trackable the device reports,
/// made from a template under the session origin's trackables, applies each new report, and raises
/// one change notification per frame with the added, updated and removed trackables. Removed
/// trackables are destroyed after the notification. A disabled manager neither changes nor notifies.
/// </summary>
public abstract class ARTrackableManager<TTrackable, TData> : Behaviour
    where TTrackable : ARTrackable, new()
    where TData : ARTrackableData
{
    private List<TTrackable> _trackables = new();
    private Dictionary<TrackableId, TTrackable> _byId = new();
    private HashSet<TrackableId> _dropped = new();

    /// <summary>The live trackables, ordered by id.</summary>
    public IReadOnlyList<TTrackable> Trackables => _trackables;
    public int TrackableCount => _trackables.Count;

    public TTrackable GetTrackable(TrackableId id) => _byId.TryGetValue(id, out var t) && t.IsAlive ? t : null;

    /// <summary>Template of a trackable's object; without one a bare object with the trackable is made.</summary>
    protected abstract ObjectTemplate TrackablePrefab { get; }
    protected abstract string ObjectNamePrefix { get; }
    protected abstract void RaiseChanged(List<TTrackable> added, List<TTrackable> updated, List<TTrackable> removed);
    /// <summary>Reports this manager takes (all by default).</summary>
    protected virtual bool Accepts(TData data) => true;
    /// <summary>Components a trackable made without a template gets besides the trackable.</summary>
    protected virtual void AddDefaultComponents(SceneObject o) { }

    internal void Sync(IReadOnlyList<TData> reports)
    {
        List<TTrackable> added = null, updated = null, removed = null;
        var present = new HashSet<TrackableId>();
        var order = new List<TTrackable>(reports.Count);
        foreach (var d in reports)
        {
            if (!Accepts(d)) continue;
            present.Add(d.Id);
            if (_dropped.Contains(d.Id)) continue;
            if (_byId.TryGetValue(d.Id, out var t))
            {
                if (!t.IsAlive)
                {
                    // Destroyed by scene code: forget it quietly rather than report it twice.
                    _byId.Remove(d.Id);
                    _dropped.Add(d.Id);
                    continue;
                }
                if (t.AppliedVersion != d.Version)
                {
                    ApplyReport(t, d);
                    (updated ??= new List<TTrackable>()).Add(t);
                }
            }
            else
            {
                t = Create(d);
                if (t == null) continue;
                _byId[d.Id] = t;
                ApplyReport(t, d);
                (added ??= new List<TTrackable>()).Add(t);
            }
            order.Add(t);
        }
        foreach (var t in _trackables)
            if (!present.Contains(t.TrackableId) && _byId.Remove(t.TrackableId))
                (removed ??= new List<TTrackable>()).Add(t);
        _dropped.RemoveWhere(id => !present.Contains(id));
        _trackables = order;

        if (added != null || updated != null || removed != null)
            RaiseChanged(added ?? new List<TTrackable>(), updated ?? new List<TTrackable>(), removed ?? new List<TTrackable>());
        if (removed != null)
            foreach (var t in removed)
                if (t.IsAlive) Destroy(t.Object);
    }

    private void ApplyReport(TTrackable t, TData d)
    {
        t.TrackableId = d.Id;
        t.TrackingState = d.TrackingState;
        t.SessionPose = d.Pose;
        t.AppliedVersion = d.Version;
        var tr = t.Transform;
        if (tr.Parent != null) tr.SetLocalPositionAndRotation(d.Pose.position, d.Pose.rotation);
        else tr.SetPositionAndRotation(d.Pose.position, d.Pose.rotation);
        t.Apply(d);
    }

    private TTrackable Create(TData d)
    {
        var origin = ARRuntime.Current.OriginFor(Object);
        var parent = origin?.TrackablesParent;
        SceneObject o;
        var prefab = TrackablePrefab;
        if (prefab != null && prefab.IsAlive) o = prefab.Instantiate(parent);
        else
        {
            o = new SceneObject(ObjectNamePrefix);
            if (parent != null) o.Transform.SetParent(parent, worldPositionStays: false);
            AddDefaultComponents(o);
        }
        o.Name = $"{ObjectNamePrefix} {d.Id}";
        var t = o.GetComponent<TTrackable>() ?? (TTrackable)o.AddComponent(new TTrackable());
        t.TrackableId = d.Id;
        return t;
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Register(ARRuntime.Current);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        Unregister(ARRuntime.Current);
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        foreach (var t in _trackables) if (t.IsAlive) Destroy(t.Object);
        _trackables.Clear();
        _byId.Clear();
    }

    /// <summary>Joins (leaves) the runtime's list of enabled managers of this kind.</summary>
    private protected abstract void Register(ARRuntime runtime);
    private protected abstract void Unregister(ARRuntime runtime);

    protected override Component CloneForInstance()
    {
        var c = (ARTrackableManager<TTrackable, TData>)base.CloneForInstance();
        c._trackables = new List<TTrackable>();
        c._byId = new Dictionary<TrackableId, TTrackable>();
        c._dropped = new HashSet<TrackableId>();
        c.ResetNotifiers();
        return c;
    }

    /// <summary>Gives a copy its own, empty notification lists.</summary>
    private protected abstract void ResetNotifiers();
}
