using Lumaron.Engine.Core;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Maths;
namespace Lumaron.Engine.Window;

/// <summary>The mouse buttons of a desktop window.</summary>
public enum PointerButton { Left, Right, Middle }

public enum WindowEventKind { ButtonDown, ButtonUp, KeyDown, Char }

/// <summary>
/// One input event of the window, in the order it happened: a button going down or up (with the
/// pointer where it happened, window pixels from the top-left), a key press (repeats included) or
/// a typed character.
/// </summary>
public readonly record struct WindowEvent(WindowEventKind Kind, PointerButton Button, Key Key, int Char, Vector2 Position)
{
    public static WindowEvent Down(PointerButton b, Vector2 at) => new(WindowEventKind.ButtonDown, b, Key.None, 0, at);
    public static WindowEvent Up(PointerButton b, Vector2 at) => new(WindowEventKind.ButtonUp, b, Key.None, 0, at);
    public static WindowEvent KeyPress(Key k) => new(WindowEventKind.KeyDown, default, k, 0, default);
    public static WindowEvent Typed(int c) => new(WindowEventKind.Char, default, Key.None, c, default);
}

/// <summary>
/// Where a window's events come from (raylib's window, a test). A source hands over everything
/// that happened since it was last asked, in order, and the state the window is in now.
/// </summary>
public interface IWindowEventSource
{
    /// <summary>Appends the events since the last call, oldest first.</summary>
    void TakeEvents(List<WindowEvent> into);

    /// <summary>The pointer now (window pixels), the wheel movement since the last call, the keys held now.</summary>
    void ReadState(out Vector2 pointer, out float wheel, HashSet<Key> held);
}
