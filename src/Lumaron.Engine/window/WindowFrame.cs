using Lumaron.Engine.Core;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Maths;
namespace Lumaron.Engine.Window;

/// <summary>A key press and whether Ctrl and Shift were down when it happened.</summary>
public readonly record struct KeyPress(Key Key, bool Ctrl, bool Shift);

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
    private readonly List<Key> _keysPressed = new();
    private readonly List<KeyPress> _presses = new();

    /// <summary>Key presses in order, key repeats included.</summary>
    public IReadOnlyList<Key> KeysPressed => _keysPressed;
    /// <summary>
    /// The same presses, each with Ctrl and Shift as they were when it went down: a shortcut typed
    /// within one frame (Shift down, Left, Shift up) keeps its modifier although none is held by the
    /// time the frame reads the keys.
    /// </summary>
    public IReadOnlyList<KeyPress> Presses => _presses;

    /// <summary>Adds a key press of this frame, with the modifiers down when it happened.</summary>
    public void AddPress(Key key, bool ctrl = false, bool shift = false)
    {
        _keysPressed.Add(key);
        _presses.Add(new KeyPress(key, ctrl, shift));
    }
    public HashSet<Key> KeysHeld { get; } = new();
    /// <summary>Characters typed, in order (Unicode code points).</summary>
    public List<int> Chars { get; } = new();

    public bool IsDown(PointerButton b) => _down[(int)b];
    public bool WasPressed(PointerButton b) => _pressed[(int)b];
    public bool WasReleased(PointerButton b) => _released[(int)b];
    public bool WasPressed(Key k) => _keysPressed.Contains(k);
    /// <summary>Whether <paramref name="k"/> was pressed with Ctrl down.</summary>
    public bool WasPressedWithCtrl(Key k) => _presses.Exists(p => p.Key == k && p.Ctrl);
    /// <summary>Ctrl is held, or went down during this frame.</summary>
    public bool Ctrl => IsCtrl(KeysHeld) || _keysPressed.Exists(IsCtrl);
    /// <summary>Shift is held, or went down during this frame.</summary>
    public bool Shift => IsShift(KeysHeld) || _keysPressed.Exists(IsShift);

    internal static bool IsCtrl(Key k) => k is Key.LeftControl or Key.RightControl;
    internal static bool IsShift(Key k) => k is Key.LeftShift or Key.RightShift;
    internal static bool IsCtrl(HashSet<Key> held) => held.Contains(Key.LeftControl) || held.Contains(Key.RightControl);
    internal static bool IsShift(HashSet<Key> held) => held.Contains(Key.LeftShift) || held.Contains(Key.RightShift);

    internal void BeginUpdate()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        _keysPressed.Clear();
        _presses.Clear();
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
