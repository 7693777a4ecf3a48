using System.Collections.Concurrent;

namespace Lumaron.Engine.Core;

/// <summary>Draws the cameras (frame step 7). The render backend provides it.</summary>
public interface ICameraRenderer
{
    void RenderCameras(EngineRuntime engine);
}
