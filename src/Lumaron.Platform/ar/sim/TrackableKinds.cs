/*
 * Numbers the trackable kinds; NewId uses each value as a counter index.
 */
using Lumaron.Platform.AR;

namespace Lumaron.Platform.AR.Sim;

internal static class TrackableKinds
{
    public const ulong Plane = 1, Image = 2, Face = 3, Mesh = 4, PointCloud = 5;
}
