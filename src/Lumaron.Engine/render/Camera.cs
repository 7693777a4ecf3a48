namespace Lumaron.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// Renders the layers it sees from its object's pose into its target (or the display).
/// Cameras render in depth order; the hooks of components on the same object run around it.
/// </summary>
public class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float NearClipPlane = 0.1f;
    public float FarClipPlane = 1000f;
    public float Depth;
    /// <summary>Bit mask of the layers drawn.</summary>
    public int CullingMask = ~0;
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    public Color BackgroundColor = Color.Black;
    /// <summary>Where the camera draws; null is the display.</summary>
    public RenderTarget TargetTexture;
}
