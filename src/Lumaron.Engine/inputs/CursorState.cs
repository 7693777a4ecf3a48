using System.Runtime.CompilerServices;
using Lumaron.Engine.Core;

namespace Lumaron.Engine.Inputs;

/// <summary>
/// Whether the desktop mouse cursor is captured by the window (for mouse-look) and shown. Scene
/// code sets it; the desktop host reads it each frame and applies it to the window.
/// </summary>
public sealed class CursorState
{
    public bool Locked;
    public bool Visible = true;

    private static readonly ConditionalWeakTable<EngineRuntime, CursorState> PerEngine = new();

    /// <summary>The cursor state of a given engine (hosts read it through this).</summary>
    public static CursorState Of(EngineRuntime engine) => PerEngine.GetValue(engine, _ => new CursorState());
}

/// <summary>The current engine's cursor state, for scene code.</summary>
public static class Cursor
{
    private static CursorState S => CursorState.Of(EngineRuntime.Current ?? throw new InvalidOperationException("no engine on this thread"));
    public static bool Locked { get => S.Locked; set => S.Locked = value; }
    public static bool Visible { get => S.Visible; set => S.Visible = value; }
}
