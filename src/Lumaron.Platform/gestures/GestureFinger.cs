namespace Lumaron.Platform.Gestures;

/// <summary>
/// One finger as the gestures see it: where it went down, where it was last frame and where it is
/// now (screen pixels from the lower-left), how long it has been down and whether it is over UI.
/// </summary>
public sealed class GestureFinger
{
    public int Index;
    public Vector2 StartScreenPosition;
    public Vector2 LastScreenPosition;
    public Vector2 ScreenPosition;
    /// <summary>Seconds since the finger went down.</summary>
    public float Age;
    internal float StartTime;
    /// <summary>The finger went down over an interface element.</summary>
    public bool StartedOverGui;
    /// <summary>The finger is over an interface element now.</summary>
    public bool IsOverGui;
    /// <summary>The finger went down this frame.</summary>
    public bool Down;
    /// <summary>The finger was lifted this frame (it is reported once more, then dropped).</summary>
    public bool Up;

    public Vector2 ScreenDelta => ScreenPosition - LastScreenPosition;

    /// <summary>The point in the world that shows under the finger at <paramref name="distance"/> metres in front of the camera.</summary>
    public Vector3 GetWorldPosition(float distance, Camera camera) =>
        GestureMath.ScreenToWorld(camera, ScreenPosition, distance);

    public Vector3 GetLastWorldPosition(float distance, Camera camera) =>
        GestureMath.ScreenToWorld(camera, LastScreenPosition, distance);

    public override string ToString() => $"finger {Index} at {ScreenPosition} (from {StartScreenPosition}, {Age:0.00}s)";
}
