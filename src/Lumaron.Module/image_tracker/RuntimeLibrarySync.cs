using Lumaron.Module;
using Lumaron.Platform.AR;

namespace Lumaron.ImageTracker;

/// <summary>
/// Keeps a tracked-image manager's run-time library in step with a list of targets whose pictures
/// are declared image assets (named after the targets): loaded targets the library lacks are added,
/// one synchronous addition each; an entry no loaded target backs any more rebuilds the library
/// whole, with fresh states. The device tracker and the kite scene share it.
/// </summary>
public static class RuntimeLibrarySync
{
    /// <param name="targets">The targets in list order; lookups by name take the first match.</param>
    /// <param name="imageOf">The declared image asset of a target name, or null.</param>
    /// <param name="states">Last tracking state per name: cleared by a rebuild, set to none for every addition.</param>
    /// <param name="maxMovingImages">Requested of the manager whenever a library is installed.</param>
    /// <returns>True when a library was installed this call.</returns>
    public static bool Update(ARTrackedImageManager manager, IReadOnlyList<ImageTarget> targets, Func<string, ImageAsset> imageOf,
        Dictionary<string, TrackingState> states, int maxMovingImages, Component context)
    {
        if (manager == null || !manager.IsAlive) return false;
        bool Loaded(ImageTarget t)
        {
            var image = imageOf(t.targetName);
            return image != null && image.imageLoaded;
        }
        ImageTarget ByName(string name)
        {
            foreach (var t in targets) if (t.targetName == name) return t;
            return null;
        }

        var library = manager.ReferenceLibrary;
        var queue = new List<string>();

        // Loaded targets the library lacks.
        foreach (var t in targets)
            if (Loaded(t) && (library == null || library.IndexOf(t.targetName) < 0)) queue.Add(t.targetName);

        // An entry nothing backs any more: the whole library is made again.
        if (library != null)
            foreach (var entry in library)
            {
                var t = ByName(entry.Name);
                if (t != null && Loaded(t)) continue;
                library = manager.CreateRuntimeLibrary();
                queue.Clear();
                states.Clear();
                foreach (var target in targets)
                    if (Loaded(target)) queue.Add(target.targetName);
                break;
            }

        if (queue.Count == 0 && ReferenceEquals(library, manager.ReferenceLibrary)) return false;
        library ??= manager.CreateRuntimeLibrary();
        foreach (var name in queue)
        {
            var target = ByName(name);
            var texture = imageOf(name)?.imageTexture;
            if (target == null || texture == null) continue; // a failed load: never in the library
            var job = library.ScheduleAddImage(texture, name, target.imageWidthInMeters);
            job.Wait();
            if (job.Status == AddReferenceImageJobStatus.Success) states[name] = TrackingState.None;
            else Log.Warning($"'{name}' not added to the image library: {job.Status}", context);
        }
        manager.ReferenceLibrary = library;
        manager.RequestedMaxNumberOfMovingImages = maxMovingImages;
        return true;
    }
}
