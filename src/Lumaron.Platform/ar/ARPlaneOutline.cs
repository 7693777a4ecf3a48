using Lumaron.Engine;

namespace Lumaron.Platform.AR;

/// <summary>
/// Draws a plane's boundary polygon as a closed outline with the line renderer on the plane's
/// object, kept current as the boundary grows. Points are local to the plane, lifted a few
/// millimetres off it along the normal so the outline is not lost in the plane's own fill. The
/// plane may be on the object itself or on a parent (a second outline on a child of the plane).
/// </summary>
public class ARPlaneOutline : Behaviour
{
    public float lift = 0.002f;

    private ARPlane _plane;
    private LineRenderer _line;
    private bool _subscribed;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Subscribe();
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        // A manager adds the plane to a template copy that lacks one after the copy is enabled.
        if (!_subscribed) Subscribe();
    }

    private void Subscribe()
    {
        _plane = Object.GetComponentInParent<ARPlane>();
        _line = GetComponent<LineRenderer>();
        if (_plane == null || _subscribed) return;
        _plane.BoundaryChanged += OnBoundaryChanged;
        _subscribed = true;
        Refresh();
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (_subscribed && _plane != null) _plane.BoundaryChanged -= OnBoundaryChanged;
        _subscribed = false;
    }

    private void OnBoundaryChanged(ARPlaneBoundaryChangedEventArgs args) => Refresh();

    /// <summary>Copies the boundary into the line: every corner, then the first again to close it.</summary>
    public void Refresh()
    {
        if (_plane == null || _line == null) return;
        var boundary = _plane.Boundary;
        _line.UseWorldSpace = false;
        if (boundary.Count < 2) { _line.PositionCount = 0; return; }
        var points = new Vector3[boundary.Count + 1];
        for (var i = 0; i < boundary.Count; i++) points[i] = new Vector3(boundary[i].x, lift, boundary[i].y);
        points[^1] = points[0];
        _line.SetPositions(points);
    }

    protected override Component CloneForInstance()
    {
        var c = (ARPlaneOutline)base.CloneForInstance();
        c._plane = null;
        c._line = null;
        c._subscribed = false;
        return c;
    }
}
