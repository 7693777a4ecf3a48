using System.Globalization;

namespace Lumaron.Platform.AR;

/// <summary>The one session state of the module (per engine).</summary>
public enum ARSessionState
{
    None,
    Unsupported,
    CheckingAvailability,
    NeedsInstall,
    Installing,
    Ready,
    SessionInitializing,
    SessionTracking,
}

/// <summary>What a device says about AR before any check.</summary>
public enum ARDeviceSupport { Supported, Unsupported, NeedsInstall }

public enum TrackingState { None = 0, Limited = 1, Tracking = 2 }

public enum PlaneAlignment { None, HorizontalUp, HorizontalDown, Vertical, NotAxisAligned }

public enum PlaneClassification { None, Floor, Wall, Ceiling, Table }

[Flags]
public enum PlaneDetectionMode { None = 0, Horizontal = 1, Vertical = 2 }

/// <summary>The rear (world) camera or the front (user) camera.</summary>
public enum CameraFacingDirection { None, World, User }

public enum HumanSegmentationStencilMode { Disabled, Fastest, Medium, Best }

public enum EnvironmentDepthMode { Disabled, Fastest, Medium, Best }

/// <summary>What a raycast may hit; the plane kinds differ by how far the plane reaches.</summary>
[Flags]
public enum TrackableType
{
    None = 0,
    /// <summary>A detected plane, inside its boundary polygon.</summary>
    PlaneWithinPolygon = 1,
    /// <summary>A detected plane, inside the rectangle of its extents.</summary>
    PlaneWithinBounds = 2,
    /// <summary>A detected plane, extended without limit.</summary>
    PlaneWithinInfinity = 4,
    FeaturePoint = 8,
    Image = 16,
    Face = 32,
    Planes = PlaneWithinPolygon | PlaneWithinBounds | PlaneWithinInfinity,
    All = Planes | FeaturePoint | Image | Face,
}

/// <summary>Identifier of a trackable: two 64-bit halves, written "XXXXXXXXXXXXXXXX-XXXXXXXXXXXXXXXX" (upper-case hex).</summary>
public readonly struct TrackableId : IEquatable<TrackableId>, IComparable<TrackableId>
{
    public readonly ulong SubId1;
    public readonly ulong SubId2;

    public TrackableId(ulong subId1, ulong subId2) { SubId1 = subId1; SubId2 = subId2; }

    /// <summary>Both halves zero: no trackable.</summary>
    public static TrackableId InvalidId => default;
    public bool IsValid => SubId1 != 0 || SubId2 != 0;

    public override string ToString() => $"{SubId1:X16}-{SubId2:X16}";

    /// <summary>Reads the text form; both halves must be 1 to 16 hex digits.</summary>
    public static bool TryParse(string text, out TrackableId id)
    {
        id = default;
        if (string.IsNullOrEmpty(text)) return false;
        var dash = text.IndexOf('-');
        if (dash <= 0 || dash > 16 || text.Length - dash - 1 is <= 0 or > 16) return false;
        if (!ulong.TryParse(text.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var a)) return false;
        if (!ulong.TryParse(text.AsSpan(dash + 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var b)) return false;
        id = new TrackableId(a, b);
        return true;
    }

    public static TrackableId Parse(string text) =>
        TryParse(text, out var id) ? id : throw new FormatException($"'{text}' is not a trackable id (XXXXXXXXXXXXXXXX-XXXXXXXXXXXXXXXX)");

    public bool Equals(TrackableId other) => SubId1 == other.SubId1 && SubId2 == other.SubId2;
    public override bool Equals(object obj) => obj is TrackableId o && Equals(o);
    public override int GetHashCode() => HashCode.Combine(SubId1, SubId2);
    public int CompareTo(TrackableId other) => SubId1 != other.SubId1 ? SubId1.CompareTo(other.SubId1) : SubId2.CompareTo(other.SubId2);
    public static bool operator ==(TrackableId a, TrackableId b) => a.Equals(b);
    public static bool operator !=(TrackableId a, TrackableId b) => !a.Equals(b);
}

/// <summary>A position and a rotation.</summary>
public struct Pose : IEquatable<Pose>
{
    public Vector3 position;
    public Quaternion rotation;

    public Pose(Vector3 position, Quaternion rotation) { this.position = position; this.rotation = rotation; }

    public static Pose Identity => new(Vector3.Zero, Quaternion.Identity);

    public readonly Vector3 Forward => rotation * Vector3.Forward;
    public readonly Vector3 Up => rotation * Vector3.Up;
    public readonly Vector3 Right => rotation * Vector3.Right;

    /// <summary>This pose, taken as local to <paramref name="parent"/>, in the parent's space.</summary>
    public readonly Pose GetTransformedBy(Pose parent) =>
        new(parent.position + parent.rotation * position, (parent.rotation * rotation).Normalized);

    public readonly Pose Inverse
    {
        get
        {
            var inv = Quaternion.Inverse(rotation);
            return new Pose(inv * -position, inv);
        }
    }

    public readonly Vector3 TransformPoint(Vector3 p) => position + rotation * p;
    public readonly Vector3 InverseTransformPoint(Vector3 p) => Quaternion.Inverse(rotation) * (p - position);

    public readonly bool Equals(Pose other) => position.Equals(other.position) && rotation.Equals(other.rotation);
    public override readonly bool Equals(object obj) => obj is Pose p && Equals(p);
    public override readonly int GetHashCode() => HashCode.Combine(position, rotation);
    public override readonly string ToString() => $"({position}, {rotation})";
}
