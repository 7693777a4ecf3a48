namespace Lumaron.Platform.Gestures;

/// <summary>Which fingers a gesture behaviour listens to.</summary>
public sealed class FingerFilter
{
    /// <summary>Fingers that went down over an interface element are left to the interface.</summary>
    public bool IgnoreStartedOverGui = true;
    /// <summary>With a value above 0, the gesture sees fingers only while exactly this many qualify.</summary>
    public int RequiredFingerCount;

    public FingerFilter() { }
    public FingerFilter(int requiredFingerCount) { RequiredFingerCount = requiredFingerCount; }

    /// <summary>The fingers of the central input that pass this filter (empty while it is disabled).</summary>
    public List<GestureFinger> GetFingers() => Filter(TouchGestures.GetFingers());

    public List<GestureFinger> Filter(IReadOnlyList<GestureFinger> fingers)
    {
        var list = new List<GestureFinger>(fingers.Count);
        foreach (var f in fingers)
        {
            if (f.Up) continue;
            if (IgnoreStartedOverGui && f.StartedOverGui) continue;
            list.Add(f);
        }
        if (RequiredFingerCount > 0 && list.Count != RequiredFingerCount) list.Clear();
        return list;
    }

    public FingerFilter Copy() => new() { IgnoreStartedOverGui = IgnoreStartedOverGui, RequiredFingerCount = RequiredFingerCount };
}
