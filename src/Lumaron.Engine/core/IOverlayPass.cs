using System.Collections.Concurrent;

namespace Lumaron.Engine.Core;

/// <summary>Draws the debug GUI pass around the overlay hooks (frame step 8).</summary>
public interface IOverlayPass
{
    void Begin();
    void End();
}
