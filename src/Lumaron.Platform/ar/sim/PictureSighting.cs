using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

/// <summary>A picture as the camera sees it this frame.</summary>
public readonly struct PictureSighting
{
    public readonly Picture Picture;
    /// <summary>From the camera to the picture's centre, in metres.</summary>
    public readonly float Distance;
    /// <summary>Degrees between the picture's normal and the direction to the camera.</summary>
    public readonly float Angle;
    /// <summary>Share of the picture inside the view and not hidden (0..1).</summary>
    public readonly float VisibleFraction;
    /// <summary>Larger side of the picture's outline on the screen, as a share of the screen (0..1+).</summary>
    public readonly float ScreenFraction;

    public PictureSighting(Picture picture, float distance, float angle, float visibleFraction, float screenFraction)
    {
        Picture = picture; Distance = distance; Angle = angle; VisibleFraction = visibleFraction; ScreenFraction = screenFraction;
    }
}
