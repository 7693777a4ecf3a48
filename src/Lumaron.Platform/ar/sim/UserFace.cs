using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>
/// The user's own face as the front camera sees it: a pose relative to the front camera (+z ahead of
/// it). Scenarios and the window move it, turn it or take it out of view, so losing and finding the
/// face can be seen.
/// </summary>
public sealed class UserFace
{
    /// <summary>Where the environment file put it.</summary>
    public Pose InitialPose { get; internal set; }
    public Pose PoseFromFrontCamera { get; internal set; }
    /// <summary>False while the face is out of the front camera's view (the phone turned away from the user).</summary>
    public bool InView { get; internal set; } = true;
    /// <summary>A held expression, or null while the face goes through <see cref="FaceExpression.Idle"/> over time.</summary>
    public FaceExpression? HeldExpression { get; internal set; }
}
