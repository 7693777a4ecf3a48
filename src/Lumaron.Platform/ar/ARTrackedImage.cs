namespace Lumaron.Platform.AR;

/// <summary>
/// A picture in the world recognised from the reference library. Its transform sits at the
/// picture's centre with local +y out of the picture, +x along the picture's width and +z towards
/// its top edge.
/// </summary>
public class ARTrackedImage : ARTrackable
{
    public ARReferenceImage ReferenceImage { get; private set; }
    /// <summary>The device's estimate of the printed size (width, height) in metres.</summary>
    public Vector2 Size { get; private set; }
    public Vector2 Extents => Size * 0.5f;

    internal override void Apply(ARTrackableData data)
    {
        var d = (ARTrackedImageData)data;
        ReferenceImage = d.ReferenceImage;
        Size = d.Size;
    }
}

public readonly struct ARTrackedImagesChangedEventArgs
{
    public readonly List<ARTrackedImage> Added;
    public readonly List<ARTrackedImage> Updated;
    public readonly List<ARTrackedImage> Removed;

    public ARTrackedImagesChangedEventArgs(List<ARTrackedImage> added, List<ARTrackedImage> updated, List<ARTrackedImage> removed)
    {
        Added = added; Updated = updated; Removed = removed;
    }
}

/// <summary>
/// Recognises the pictures of its reference library. A picture tracks while it is in view and
/// faces the camera, turns limited when lost and none a few seconds later; at most
/// <see cref="RequestedMaxNumberOfMovingImages"/> pictures track at once (the nearest).
/// Changing the library removes the tracked images of entries it no longer holds.
/// </summary>
public class ARTrackedImageManager : ARTrackableManager<ARTrackedImage, ARTrackedImageData>
{
    public ObjectTemplate TrackedImagePrefab;
    /// <summary>How many pictures may track at once; values below 1 count as 1.</summary>
    public int RequestedMaxNumberOfMovingImages = 1;
    public MutableReferenceImageLibrary ReferenceLibrary;

    private ARNotifier<ARTrackedImagesChangedEventArgs> _changed = new("AR tracked images changed");

    public event Action<ARTrackedImagesChangedEventArgs> TrackedImagesChanged
    {
        add => _changed.Add(value);
        remove => _changed.Remove(value);
    }

    public int CurrentMaxNumberOfMovingImages => Math.Max(1, RequestedMaxNumberOfMovingImages);

    /// <summary>A new, empty run-time library. Throws when the device cannot track images.</summary>
    public MutableReferenceImageLibrary CreateRuntimeLibrary()
    {
        var device = ARRuntime.Current.Device;
        if (device == null || device.Support == ARDeviceSupport.Unsupported || !device.SupportsImageTracking)
            throw new NotSupportedException("image tracking is not available on this device");
        return new MutableReferenceImageLibrary();
    }

    protected override ObjectTemplate TrackablePrefab => TrackedImagePrefab;
    protected override string ObjectNamePrefix => "ARTrackedImage";

    protected override bool Accepts(ARTrackedImageData data)
    {
        if (ReferenceLibrary == null) return false;
        foreach (var img in ReferenceLibrary) if (ReferenceEquals(img, data.ReferenceImage)) return true;
        return false;
    }

    protected override void RaiseChanged(List<ARTrackedImage> added, List<ARTrackedImage> updated, List<ARTrackedImage> removed) =>
        _changed.Raise(new ARTrackedImagesChangedEventArgs(added, updated, removed), this);

    private protected override void Register(ARRuntime r) { if (!r.ImageManagers.Contains(this)) r.ImageManagers.Add(this); }
    private protected override void Unregister(ARRuntime r) => r.ImageManagers.Remove(this);
    private protected override void ResetNotifiers() => _changed = new("AR tracked images changed");
}
