using Lumaron.Engine.Core;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Maths;
namespace Lumaron.Engine.Window;

/// <summary>
/// The window's input, buffered between frames so nothing is lost when a frame is slow: a press
/// and release that both happened while one frame ran arrive as a press in this frame and a
/// release in the next, in the order they happened. Each frame applies at most one change per
/// button (a change of a button already changed this frame, or one where the pointer was elsewhere,
/// and every event after it, waits for the next frame); key presses and typed characters all arrive at once, in order.
/// </summary>
public sealed class WindowInput
{
    /// <summary>Button events left waiting beyond this many are dropped oldest first (a stuck frame must not replay minutes of clicks).</summary>
    public const int MaxPending = 64;

    private readonly IWindowEventSource _source;
    private readonly List<WindowEvent> _arrived = new();
    private readonly Queue<WindowEvent> _pending = new();
    private readonly HashSet<PointerButton> _changed = new();

    public WindowInput(IWindowEventSource source) { _source = source ?? throw new ArgumentNullException(nameof(source)); }

    /// <summary>This frame's input (valid after the first <see cref="Advance"/>).</summary>
    public WindowFrame Frame { get; } = new();

    /// <summary>Whether button events are still waiting for later frames.</summary>
    public bool HasPending => _pending.Count > 0;

    /// <summary>Takes what happened since the last call and makes it the current frame.</summary>
    public void Advance()
    {
        var f = Frame;
        f.BeginUpdate();
        _arrived.Clear();
        _source.TakeEvents(_arrived);
        _source.ReadState(out var pointer, out var wheel, f.KeysHeld);
        f.Wheel = wheel;
        foreach (var e in _arrived)
        {
            switch (e.Kind)
            {
                case WindowEventKind.KeyDown: f.KeysPressed.Add(e.Key); break;
                case WindowEventKind.Char: f.Chars.Add(e.Char); break;
                default: _pending.Enqueue(e); break;
            }
        }
        while (_pending.Count > MaxPending) _pending.Dequeue();

        _changed.Clear();
        Vector2? at = null;
        while (_pending.Count > 0)
        {
            var e = _pending.Peek();
            var down = e.Kind == WindowEventKind.ButtonDown;
            if (f.IsDown(e.Button) == down) { _pending.Dequeue(); continue; }   // nothing changes: a repeat
            // One change per button, and all of a frame's changes where the pointer was for the first.
            if (_changed.Contains(e.Button) || (at is { } first && (first - e.Position).SqrMagnitude > 0.25f)) break;
            _changed.Add(e.Button);
            _pending.Dequeue();
            f.SetButton(e.Button, down);
            at = e.Position;
        }
        // A frame that delivers a press or release has the pointer where it happened; a later
        // position belongs to a later frame.
        f.Pointer = at ?? pointer;
    }
}
