/*
 * Turns the window's mouse and keyboard input into engine events and a held-key snapshot.
 * TakeEvents appends changes to the caller's list in a fixed order: mouse buttons, key presses,
 * repeats of editing keys, then typed characters. ReadState instead reports the current pointer,
 * wheel and held keys. Both translate keys through one static table, and both yield nothing while
 * the graphics device is closed.
 */
using Lumaron.Engine.Core;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Window;
using RL = Raylib_cs;

namespace Lumaron.Engine.Render;

/// <summary>
/// The open window's input as window events. Keys and characters come from raylib's queues,
/// which keep every press of a frame; mouse buttons from the X server's raw events
/// (<see cref="XRawButtons"/>), and from raylib's once-a-frame sample until those are ready or
/// where they are unavailable.
/// </summary>
internal sealed class RaylibWindowEvents : IWindowEventSource, IDisposable
{
    /// <summary>
    /// Must stay above the two fields below: static initializers run in textual order, and both are
    /// built from this table.
    /// </summary>
    private static readonly (Key key, RL.KeyboardKey raylib)[] Keys = BuildKeys();
    /// <summary>
    /// ToDictionary throws on a repeated raylib key, so each may appear only once in the table.
    /// </summary>
    private static readonly Dictionary<int, Key> ByRaylib = Keys.ToDictionary(k => (int)k.raylib, k => k.key);
    // Keys whose auto-repeat edits text.
    private static readonly (Key key, RL.KeyboardKey raylib)[] Repeating = Keys.Where(k =>
        k.key is Key.Backspace or Key.Delete or Key.LeftArrow or Key.RightArrow or Key.UpArrow or Key.DownArrow).ToArray();
    private static readonly (PointerButton b, RL.MouseButton raylib)[] Buttons =
        { (PointerButton.Left, RL.MouseButton.Left), (PointerButton.Right, RL.MouseButton.Right), (PointerButton.Middle, RL.MouseButton.Middle) };

    private readonly XRawButtons _raw;
    /// <summary>
    /// Last sampled state, indexed by the numeric value of PointerButton, so left, right and middle
    /// must have the values 0 to 2.
    /// </summary>
    private readonly bool[] _sampled = new bool[3];
    private bool _rawTookOver;

    public RaylibWindowEvents(bool rawButtons)
    {
        if (rawButtons) _raw = XRawButtons.Start();
    }

    public void TakeEvents(List<WindowEvent> into)
    {
        if (!GraphicsDevice.IsOpen) return;
        var m = RL.Raylib.GetMousePosition();
        var pointer = new Vector2(m.X, m.Y);
        if (_raw is { Ready: true })
        {
            // Runs once, on the first call that finds the raw source ready. If left was sampled as
            // down, one Up for left is added before the raw events.
            if (!_rawTookOver)
            {
                // Hand over without a change the raw events will not repeat: release what the sample holds.
                _rawTookOver = true;
                for (var i = 0; i < 3; i++)
                    if (_sampled[i]) { _sampled[i] = false; into.Add(WindowEvent.Up((PointerButton)i, pointer)); }
            }
            _raw.Drain(into);
        }
        else
        {
            foreach (var (b, raylib) in Buttons)
            {
                var down = RL.Raylib.IsMouseButtonDown(raylib);
                // Only a change makes an event: samples of up, down, down, up give one Down and
                // one Up. A click that starts and ends between two samples gives none.
                if (down == _sampled[(int)b]) continue;
                _sampled[(int)b] = down;
                into.Add(down ? WindowEvent.Down(b, pointer) : WindowEvent.Up(b, pointer));
            }
        }
        // Zero means the queue is empty. Keys missing from the table are taken off the queue
        // without an event.
        for (var k = RL.Raylib.GetKeyPressed(); k != 0; k = RL.Raylib.GetKeyPressed())
            if (ByRaylib.TryGetValue(k, out var key)) into.Add(WindowEvent.KeyPress(key));
        // The queue above holds first presses only, so repeats are asked for key by key.
        foreach (var (key, raylib) in Repeating)
            if (RL.Raylib.IsKeyPressedRepeat(raylib)) into.Add(WindowEvent.KeyPress(key));
        for (var c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed()) into.Add(WindowEvent.Typed(c));
    }

    public void ReadState(out Vector2 pointer, out float wheel, HashSet<Key> held)
    {
        // Set before the check, so a closed window reads as zero. Keys are only added to the held
        // set; earlier entries stay.
        pointer = default; wheel = 0;
        if (!GraphicsDevice.IsOpen) return;
        var m = RL.Raylib.GetMousePosition();
        pointer = new Vector2(m.X, m.Y);
        wheel = RL.Raylib.GetMouseWheelMove();
        foreach (var (key, raylib) in Keys)
            if (RL.Raylib.IsKeyDown(raylib)) held.Add(key);
    }

    public void Dispose() => _raw?.Dispose();

    private static (Key, RL.KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, RL.KeyboardKey)>();
        // Relies on digits and letters being consecutive in both enums: i = 3 pairs Alpha0 + 3
        // with Zero + 3.
        for (var i = 0; i <= 9; i++) list.Add((Key.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, RL.KeyboardKey.A + i));
        list.AddRange(new[]
        {
            (Key.Escape, RL.KeyboardKey.Escape), (Key.LeftAlt, RL.KeyboardKey.LeftAlt), (Key.RightAlt, RL.KeyboardKey.RightAlt),
            (Key.Space, RL.KeyboardKey.Space), (Key.Enter, RL.KeyboardKey.Enter), (Key.KeypadEnter, RL.KeyboardKey.KpEnter),
            (Key.Backspace, RL.KeyboardKey.Backspace), (Key.Delete, RL.KeyboardKey.Delete), (Key.Tab, RL.KeyboardKey.Tab),
            (Key.LeftShift, RL.KeyboardKey.LeftShift), (Key.RightShift, RL.KeyboardKey.RightShift),
            (Key.LeftControl, RL.KeyboardKey.LeftControl), (Key.RightControl, RL.KeyboardKey.RightControl),
            (Key.UpArrow, RL.KeyboardKey.Up), (Key.DownArrow, RL.KeyboardKey.Down),
            (Key.LeftArrow, RL.KeyboardKey.Left), (Key.RightArrow, RL.KeyboardKey.Right),
            (Key.Home, RL.KeyboardKey.Home), (Key.End, RL.KeyboardKey.End),
            (Key.PageUp, RL.KeyboardKey.PageUp), (Key.PageDown, RL.KeyboardKey.PageDown), (Key.F1, RL.KeyboardKey.F1),
            (Key.F2, RL.KeyboardKey.F2), (Key.F3, RL.KeyboardKey.F3), (Key.F4, RL.KeyboardKey.F4),
            (Key.F5, RL.KeyboardKey.F5), (Key.F6, RL.KeyboardKey.F6),
        });
        return list.ToArray();
    }
}
