using Lumaron.ImageTracker;
using Lumaron.Platform.AR;

namespace Lumaron.Module;

// The printed kite sheets: the run-time library follows the loaded sheet pictures, and one moving
// sheet at a time becomes the tracked sheet whose warp the importer saves from.
public partial class KiteController
{
    /// <summary>One sheet at a time: the importer works on the first one found until it is lost.</summary>
    public const int MaxMovingSheets = 1;

    /// <summary>The library, then the tracked images (paused while a user kite is saved or the panel moves).</summary>
    public void ImageTargetsUpdate()
    {
        var manager = arTrackedImageManager;
        RuntimeLibrarySync.Update(manager, imageTargets, GetImageAsset, imageTrackingStates, MaxMovingSheets, this);
        if (isImportingCustomKite || isAnimatingUI) return;
        // Its reference image left the library: the sheet is gone as if lost.
        if (lastImageTarget != null && !lastImageTarget.IsAlive) SheetLost();

        foreach (var image in manager.Trackables.ToArray())
        {
            if (image == null || !image.IsAlive || image.ReferenceImage == null) continue;
            image.Transform.LocalScale = new Vector3(image.Size.x, 1f, image.Size.y);
            // A sheet is tracked: every other one waits until it is lost.
            if (lastImageTarget != null && lastImageTarget.IsAlive && !ReferenceEquals(lastImageTarget, image)) continue;
            var name = image.ReferenceImage.Name;
            var recorded = imageTrackingStates.TryGetValue(name, out var s) ? s : TrackingState.None;
            if (image.TrackingState == recorded) continue;
            imageTrackingStates[name] = image.TrackingState;
            var tracking = image.TrackingState == TrackingState.Tracking;
            if (tracking) SheetFound(image, name);
            else SheetLost();
            image.Object.SetActive(tracking);
        }
    }

    private void SheetFound(ARTrackedImage image, string name)
    {
        lastImageTarget = image;
        var anchor = GetImageTargetQuadWarp(name);
        if (anchor != null && anchor.Transform.ChildCount > 0)
        {
            var scale = anchor.Transform.GetChild(0).LocalScale;
            dimensions = new Vector2(scale.x, scale.y);
        }
        if (quadWarp == null && anchor != null)
        {
            quadWarp = anchor.GetComponentInChildren<QuadWarp>(includeInactive: true);
            if (quadWarp != null)
            {
                quadWarp.mainCamera = cameraMain != null ? cameraMain : Camera.Main;
                quadWarp.Init(Screen.Width, Screen.Height);
            }
            else Log.Warning($"KiteController :: the tracked sheet '{name}' has no quad warp; it cannot be saved", this);
        }
        // The selected kite goes back to the flock while the user looks at the sheet.
        KiteStringSwitch(kiteEditIndex);
    }

    private void SheetLost()
    {
        quadWarp = null;
        lastImageTarget = null;
        lostTargetSince = Time.SinceStart;
    }

    /// <summary>The first loaded sheet of that name, or null.</summary>
    public ImageTarget GetImageTargetByTargetName(string targetName)
    {
        foreach (var target in imageTargets)
            if (target.targetName == targetName) return target;
        return null;
    }

    /// <summary>The anchor (first child of the first child) of the first tracked image of that name, or null.</summary>
    public SceneObject GetImageTargetQuadWarp(string targetName)
        => TrackedImageAnchors.FirstNamed(arTrackedImageManager, targetName);
}
