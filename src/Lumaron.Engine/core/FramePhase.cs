using System.Collections.Concurrent;
using Lumaron.Engine.Inputs;

namespace Lumaron.Engine.Core;

/// <summary>Where the frame is; waits that depend on it (end of frame) use this.</summary>
public enum FramePhase { BetweenFrames, Input, SceneLoad, Start, Frame, Tasks, LateFrame, Render, Overlay, EndOfFrame, Destroy }
