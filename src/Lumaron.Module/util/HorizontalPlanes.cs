using Lumaron.Platform.AR;

namespace Lumaron.Module;

/// <summary>The floor scenes' list of horizontal planes, kept by the plane manager's changes.</summary>
public static class HorizontalPlanes
{
    /// <summary>Adds the added planes that face up or down, and drops the removed ones.</summary>
    public static void Track(List<ARPlane> planes, ARPlanesChangedEventArgs args)
    {
        if (args.Added != null)
            foreach (var plane in args.Added)
                if (plane.Alignment is PlaneAlignment.HorizontalUp or PlaneAlignment.HorizontalDown)
                    planes.Add(plane);
        if (args.Removed != null)
            foreach (var plane in args.Removed)
                planes.Remove(plane);
    }
}
