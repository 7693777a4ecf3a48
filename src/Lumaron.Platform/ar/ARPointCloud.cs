/*
 * Holds the latest feature points of each cloud and announces changes at two levels. Apply
 * replaces a cloud's points and raises that cloud's own Updated event, while the manager passes
 * the added, updated and removed clouds it gets through RaiseChanged to PointCloudsChanged
 * subscribers. The manager otherwise only supplies the template, name prefix and runtime
 * registration that the shared trackable manager asks for.
 */
namespace Lumaron.Platform.AR;

public readonly struct ARPointCloudUpdatedEventArgs
{
    public readonly ARPointCloud PointCloud;
    public ARPointCloudUpdatedEventArgs(ARPointCloud cloud) { PointCloud = cloud; }
}

/// <summary>Feature points the device sees on surfaces this frame, in the cloud's local (session) space.</summary>
public class ARPointCloud : ARTrackable
{
    private Vector3[] _positions = Array.Empty<Vector3>();
    /// <summary>
    /// Runs parallel to the positions: the number at index i belongs to the point at index i.
    /// </summary>
    private ulong[] _identifiers = Array.Empty<ulong>();
    private ARNotifier<ARPointCloudUpdatedEventArgs> _updated = new("AR point cloud updated");

    public IReadOnlyList<Vector3> Positions => _positions;
    /// <summary>Stable identity of each point: the same feature keeps its number from frame to frame.</summary>
    public IReadOnlyList<ulong> Identifiers => _identifiers;

    public event Action<ARPointCloudUpdatedEventArgs> Updated
    {
        add => _updated.Add(value);
        remove => _updated.Remove(value);
    }

    internal override void Apply(ARTrackableData data)
    {
        var d = (ARPointCloudData)data;
        // Cloning detaches the cloud from the report's arrays. As the arrays are replaced and not
        // written into, a list read earlier stays an unchanged snapshot. Both are set before the
        // event, so handlers see matching points and numbers.
        _positions = (Vector3[])d.Positions.Clone();
        _identifiers = (ulong[])d.Identifiers.Clone();
        _updated.Raise(new ARPointCloudUpdatedEventArgs(this), this);
    }

    protected override Component CloneForInstance()
    {
        var c = (ARPointCloud)base.CloneForInstance();
        // The copy starts without the source's subscribers. The point arrays need no such reset,
        // because Apply swaps them whole.
        c._updated = new("AR point cloud updated");
        return c;
    }
}

public readonly struct ARPointCloudChangedEventArgs
{
    public readonly List<ARPointCloud> Added;
    public readonly List<ARPointCloud> Updated;
    public readonly List<ARPointCloud> Removed;

    public ARPointCloudChangedEventArgs(List<ARPointCloud> added, List<ARPointCloud> updated, List<ARPointCloud> removed)
    {
        Added = added; Updated = updated; Removed = removed;
    }
}

public class ARPointCloudManager : ARTrackableManager<ARPointCloud, ARPointCloudData>
{
    public ObjectTemplate PointCloudPrefab;

    private ARNotifier<ARPointCloudChangedEventArgs> _changed = new("AR point clouds changed");

    public event Action<ARPointCloudChangedEventArgs> PointCloudsChanged
    {
        add => _changed.Add(value);
        remove => _changed.Remove(value);
    }

    protected override ObjectTemplate TrackablePrefab => PointCloudPrefab;
    protected override string ObjectNamePrefix => "ARPointCloud";

    protected override void RaiseChanged(List<ARPointCloud> added, List<ARPointCloud> updated, List<ARPointCloud> removed) =>
        _changed.Raise(new ARPointCloudChangedEventArgs(added, updated, removed), this);

    /// <summary>
    /// The check keeps a manager that registers twice from being listed twice.
    /// </summary>
    private protected override void Register(ARRuntime r) { if (!r.PointCloudManagers.Contains(this)) r.PointCloudManagers.Add(this); }
    private protected override void Unregister(ARRuntime r) => r.PointCloudManagers.Remove(this);
    /// <summary>
    /// Drops the handlers subscribed so far; the event accessors read the field on each call, so
    /// later subscriptions reach the new notifier.
    /// </summary>
    private protected override void ResetNotifiers() => _changed = new("AR point clouds changed");
}
