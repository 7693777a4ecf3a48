using System.Collections.Concurrent;

namespace Lumaron.Engine.Core;

/// <summary>A platform facility that takes part in the frame (AR device, players, requests).</summary>
public interface IFrameSystem
{
    /// <summary>After input and posted calls, before scene loads: deliver notifications.</summary>
    void EarlyFrame() { }
    /// <summary>After OnLateFrame, before the cameras render.</summary>
    void BeforeRender() { }
    /// <summary>After deferred destroys, when the frame is over.</summary>
    void EndFrame() { }
}
