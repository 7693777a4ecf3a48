using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>The user's own face as the front camera sees it: a pose relative to the front camera (+z ahead of it).</summary>
public sealed class UserFace
{
    public Pose PoseFromFrontCamera { get; internal set; }
}
