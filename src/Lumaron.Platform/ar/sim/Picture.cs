using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>
/// A picture on a surface: image target, kite sheet, QR poster. Its pose is at its centre, local +y
/// out of the picture, +x along its width (to the right as one faces it) and +z towards its top.
/// </summary>
public sealed class Picture
{
    public string Name { get; internal set; }
    public string ImagePath { get; internal set; }
    public SurfaceImage Image { get; internal set; }
    /// <summary>Hash of the decoded pixels, as reference images are compared.</summary>
    public string ContentHash { get; internal set; }
    /// <summary>What reference images are matched against (resolution and encoding do not matter).</summary>
    public ImageSignature Signature { get; internal set; }
    /// <summary>False while the picture is taken down (a scenario step); it is then neither seen nor drawn.</summary>
    public bool Visible { get; internal set; } = true;
    /// <summary>Printed size in metres (width, height).</summary>
    public Vector2 Size { get; internal set; }
    public Surface Surface { get; internal set; }
    public Pose Pose { get; internal set; }
    /// <summary>Where on its surface it hangs (surface x, z from the centre), as the environment file gives it.</summary>
    public Vector2 SurfacePosition { get; internal set; }
    public Color32? FrameColour { get; internal set; }
    public float FrameWidth { get; internal set; }

    public Vector3 Normal => Pose.Up;

    /// <summary>World point of picture coordinates (u, v), 0..1 from the lower-left corner.</summary>
    public Vector3 PointAt(float u, float v) => Pose.TransformPoint(new Vector3((u - 0.5f) * Size.x, 0f, (v - 0.5f) * Size.y));

    public override string ToString() => $"picture '{Name}'";
}
