using Lumaron.Engine.Core;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Maths;
namespace Lumaron.Engine.Window;

/// <summary>
/// The window's input for one pass of the frame loop, read once and shared by everything that
/// takes input from the window (the host panel, the phone's fingers, the permission dialog), so
/// they all see the same presses.
/// </summary>
public sealed class WindowFrame
{
    private const int Buttons = 3;
    private readonly bool[] _down = new bool[Buttons];
    private readonly bool[] _pressed = new bool[Buttons];
    private readonly bool[] _released = new bool[Buttons];

    /// <summary>The pointer in window pixels (top-left origin): where this frame's press or release happened, if one did.</summary>
    public Vector2 Pointer { get; internal set; }
    public float Wheel { get; internal set; }
    /// <summary>Key presses in order, key repeats included.</summary>
    public List<Key> KeysPressed { get; } = new();
    public HashSet<Key> KeysHeld { get; } = new();
    /// <summary>Characters typed, in order (Unicode code points).</summary>
    public List<int> Chars { get; } = new();

    public bool IsDown(PointerButton b) => _down[(int)b];
    public bool WasPressed(PointerButton b) => _pressed[(int)b];
    public bool WasReleased(PointerButton b) => _released[(int)b];
    public bool WasPressed(Key k) => KeysPressed.Contains(k);
    public bool Ctrl => KeysHeld.Contains(Key.LeftControl) || KeysHeld.Contains(Key.RightControl);
    public bool Shift => KeysHeld.Contains(Key.LeftShift) || KeysHeld.Contains(Key.RightShift);

    internal void BeginUpdate()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        KeysPressed.Clear();
        KeysHeld.Clear();
        Chars.Clear();
        Wheel = 0;
    }

    internal void SetButton(PointerButton b, bool down)
    {
        var i = (int)b;
        if (_down[i] == down) return;
        _down[i] = down;
        if (down) _pressed[i] = true; else _released[i] = true;
    }
}
