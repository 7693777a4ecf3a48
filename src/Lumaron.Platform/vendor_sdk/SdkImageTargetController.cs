using Lumaron.Platform.AR;

namespace Lumaron.Platform.VendorSdk;

/// <summary>
/// One image target of the SDK, fed from an image file. Attached to an image tracker it is looked
/// for in every camera frame; found, lost, loaded and unloaded are raised on the frame thread.
/// While found, its object sits on the print: x along the print's width, y towards its top, +z
/// into the print, scaled by the printed width (times the source's scale); while lost its
/// children are hidden.
/// </summary>
public sealed class SdkImageTargetController : Behaviour
{
    public event Action<SdkImageTargetController> TargetFound;
    public event Action<SdkImageTargetController> TargetLost;
    public event Action<SdkImageTargetController> TargetLoad;
    public event Action<SdkImageTargetController> TargetUnload;

    /// <summary>The name the SDK target reports (the source's name).</summary>
    public string TargetName { get; private set; } = "";
    public string ImagePath { get; private set; } = "";
    public float Scale { get; private set; } = 1f;
    public bool IsLoaded => Signature != null;
    public bool IsFound { get; internal set; }

    internal ImageSignature Signature;
    internal Task<ImageSignature> Loading;
    internal int SeenFrames;
    private SdkImageTracker _tracker;

    public SdkImageTracker Tracker
    {
        get => _tracker;
        set
        {
            if (ReferenceEquals(_tracker, value)) return;
            _tracker?.Targets.Remove(this);
            _tracker = value;
            if (_tracker != null && IsAlive) _tracker.Targets.Add(this);
        }
    }

    /// <summary>Reads the target from an image file (absolute path) in the background; loaded is raised once it is ready.</summary>
    public void SetSourceFromImageFile(string absolutePath, string name, float scale)
    {
        TargetName = name ?? "";
        ImagePath = absolutePath ?? "";
        Scale = scale;
        Signature = null;
        IsFound = false;
        SeenFrames = 0;
        if (!Path.IsPathRooted(ImagePath))
        {
            Log.Error($"vendor SDK: image target '{TargetName}': the source must be an absolute path, not '{ImagePath}'", this);
            Loading = null;
            return;
        }
        var path = ImagePath;
        Loading = Task.Run(() =>
        {
            var rgba = ImageCodec.Decode(File.ReadAllBytes(path), out var w, out var h, out var error);
            if (rgba == null) throw new InvalidDataException(error);
            return ImageSignature.FromRgba(w, h, rgba);
        });
        SdkRuntime.For(EngineRuntime.Current).Register(this);
    }

    internal void RaiseFound() => Raise(TargetFound, "found");
    internal void RaiseLost() => Raise(TargetLost, "lost");
    internal void RaiseLoad() => Raise(TargetLoad, "loaded");

    private void Raise(Action<SdkImageTargetController> e, string what)
    {
        try { e?.Invoke(this); }
        catch (Exception ex) { Log.Exception(ex, $"vendor SDK target {what}", this); }
    }

    internal void ShowChildren(bool shown)
    {
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var o = t.GetChild(i).Object;
            if (o.ActiveSelf != shown) o.SetActive(shown);
        }
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        Tracker = null;
        if (Signature != null) Raise(TargetUnload, "unloaded");
        Signature = null;
        Loading = null;
    }
}
