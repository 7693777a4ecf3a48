/*
 * Builds one mesh from all points of the cloud on the same object and hands it to the mesh filter
 * there, if any. Enabling subscribes to the cloud and builds at once; after that each update
 * triggers a full rebuild into the same mesh, which this component owns and destroys.
 */
using Lumaron.Engine;

namespace Lumaron.Platform.AR;

/// <summary>
/// Shows a point cloud's feature points as small crosses (two crossed squares per point) in a
/// mesh of the cloud's object, rebuilt whenever the cloud is updated.
/// </summary>
public class ARPointCloudDots : Behaviour, IResourceUser
{
    /// <summary>Side of a dot in metres.</summary>
    public float size = 0.012f;

    private ARPointCloud _cloud;
    private Mesh _mesh;
    private bool _subscribed;

    public Mesh Mesh => _mesh;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        // The cloud is looked up only here, so it must be on the object before this component is
        // enabled.
        _cloud = GetComponent<ARPointCloud>();
        if (_cloud == null || _subscribed) return;
        _cloud.Updated += OnUpdated;
        _subscribed = true;
        // Shows points the cloud already holds without waiting for its next update.
        Rebuild();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_subscribed && _cloud != null) _cloud.Updated -= OnUpdated;
        _subscribed = false;
    }

    private void OnUpdated(ARPointCloudUpdatedEventArgs args) => Rebuild();

    private void Rebuild()
    {
        if (_cloud == null) return;
        _mesh ??= new Mesh { Name = "ARPointCloudDots" };
        var points = _cloud.Positions;
        var h = size * 0.5f;
        // Each point takes two squares: 8 corners, and 4 triangles with 12 indices. No points give
        // empty arrays, which empties the mesh.
        var v = new Vector3[points.Count * 8];
        var tris = new int[points.Count * 12];
        for (var i = 0; i < points.Count; i++)
        {
            var p = points[i];
            var o = i * 8;
            // The first square lies in the local x, y plane and the second in y, z, so they cross
            // along the vertical line through the point.
            v[o] = p + new Vector3(-h, -h, 0); v[o + 1] = p + new Vector3(-h, h, 0);
            v[o + 2] = p + new Vector3(h, h, 0); v[o + 3] = p + new Vector3(h, -h, 0);
            v[o + 4] = p + new Vector3(0, -h, -h); v[o + 5] = p + new Vector3(0, h, -h);
            v[o + 6] = p + new Vector3(0, h, h); v[o + 7] = p + new Vector3(0, -h, h);
            var t = i * 12;
            for (var q = 0; q < 2; q++)
            {
                // For the second square of point 1, o is 8 and b is 12, so slots 18 to 23 receive
                // 12, 13, 14, 12, 14, 15.
                var b = o + q * 4;
                tris[t + q * 6] = b; tris[t + q * 6 + 1] = b + 1; tris[t + q * 6 + 2] = b + 2;
                tris[t + q * 6 + 3] = b; tris[t + q * 6 + 4] = b + 2; tris[t + q * 6 + 5] = b + 3;
            }
        }
        _mesh.Clear();
        _mesh.Vertices = v;
        _mesh.Triangles = tris;
        var filter = GetComponent<MeshFilter>();
        if (filter != null) filter.Mesh = _mesh;
    }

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
        var c = (ARPointCloudDots)base.CloneForInstance();
        c._cloud = null;
        // A copy builds its own mesh; sharing it would let one component destroy the mesh the
        // other still shows.
        c._mesh = null;
        c._subscribed = false;
        return c;
    }
}
