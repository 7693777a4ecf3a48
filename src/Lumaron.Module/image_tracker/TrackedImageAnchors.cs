using Lumaron.Module;
using Lumaron.Platform.AR;

namespace Lumaron.ImageTracker;

/// <summary>
/// Where a tracked image's content hangs: tracked-image templates put it one level down (the first
/// child of the image's first child), under a turn into the picture's own frame.
/// </summary>
public static class TrackedImageAnchors
{
    /// <summary>The anchor of the first live tracked image of that reference name, or null (no manager, no such image, no anchor).</summary>
    public static SceneObject FirstNamed(ARTrackedImageManager manager, string targetName)
    {
        if (manager == null || !manager.IsAlive) return null;
        foreach (var image in manager.Trackables)
        {
            if (image == null || !image.IsAlive || image.ReferenceImage?.Name != targetName) continue;
            var t = image.Transform;
            if (t.ChildCount == 0 || t.GetChild(0).ChildCount == 0) return null;
            return t.GetChild(0).GetChild(0).Object;
        }
        return null;
    }
}
