namespace Lumaron.Platform.AR;

/// <summary>
/// The device behind the AR framework. The framework runs the session state machine and the
/// managers; the device reports what it sees, in session space (origin where the session started,
/// y up), through <see cref="Data"/>. The simulated device is one; a phone back-end would be another.
/// </summary>
public interface IARDevice : ICameraFeedSource
{
    ARDeviceSupport Support { get; }
    /// <summary>Whether the user accepts installing the AR software when asked.</summary>
    bool AcceptsInstall { get; }
    /// <summary>The install finished; an accepted one makes the device supported from now on.</summary>
    void CompleteInstall(bool accepted);

    float VerticalFieldOfView { get; }
    bool SupportsMeshing { get; }
    bool SupportsFaces { get; }
    bool SupportsHumanStencil { get; }
    bool SupportsEnvironmentDepth { get; }
    /// <summary>Whether pictures of a reference library can be tracked (a run-time library can be made).</summary>
    bool SupportsImageTracking { get; }

    /// <summary>What the device currently reports. Changes only inside <see cref="Track"/> and the reset calls.</summary>
    ARTrackingData Data { get; }

    /// <summary>Start of every frame, before anything else of the framework (the device may move).</summary>
    void BeginFrame(float deltaTime);
    /// <summary>The session runs for the first time: the session origin is the device's pose now.</summary>
    void StartSession();
    /// <summary>Forgets every trackable; the session origin becomes the device's pose now.</summary>
    void ResetSession();
    /// <summary>Forgets the reconstructed meshes, so that they are found again (with new ids).</summary>
    void ForgetMeshes();
    /// <summary>One frame of tracking while the session tracks.</summary>
    void Track(ARTrackingRequest request, float deltaTime);

    /// <summary>The CPU camera image of the current frame.</summary>
    ARCpuImage AcquireCpuImage(long timestampNs);
    /// <summary>The background picture of the current frame (texture or render target), screen aspect.</summary>
    Resource AcquireFeedTexture();
    /// <summary>
    /// Draws the current frame's background straight into a camera's target instead of handing out
    /// a picture to copy; true when it did. A device that cannot answers false.
    /// </summary>
    bool RenderFeedInto(RenderTarget target) => false;
    /// <summary>Writes the silhouettes of people into the stencil texture (255 where a person is).</summary>
    void RenderHumanStencil(Texture2D target);
    /// <summary>Writes distances into the depth texture: millimetres, high byte in red, low byte in green.</summary>
    void RenderEnvironmentDepth(Texture2D target);
    /// <summary>Maps display UV to camera image UV.</summary>
    Matrix4x4 DisplayMatrix { get; }
}
