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
    private readonly Modifier _ctrl = new(), _shift = new();

    /// <summary>
    /// Whether a modifier is down for each key press of a frame. The presses arrive in order but
    /// without their releases, and the held keys are read once a frame, so: a modifier pressed in
    /// the frame counts from its press on, even when it is let go before the frame ends; one held
    /// from before counts while held; and one that was down as the last frame ended without any
    /// key pressed under it yet still counts for this frame's presses although it has been let go
    /// (a shortcut typed quickly: Shift down, Home, Shift up, split over two frames). One that
    /// already served a key and is let go during the frame is taken as let go before the presses.
    /// </summary>
    private sealed class Modifier
    {
        private bool _armed;   // down as the last frame ended, no key pressed under it yet
        private bool _used;    // a key was pressed under it since it went down

        public bool Down { get; private set; }

        public void Begin(List<WindowEvent> events, Func<Key, bool> isThis, bool heldNow)
        {
            var pressedNow = events.Exists(e => e.Kind == WindowEventKind.KeyDown && isThis(e.Key));
            Down = _armed || (heldNow && !pressedNow);
            if (!Down) _used = false;
        }

        public void Press(bool isThis, bool other)
        {
            if (isThis) { Down = true; _used = false; }
            else if (other && Down) _used = true;
        }

        public void End(bool heldNow)
        {
            _armed = heldNow && !_used;
            if (!heldNow) _used = false;
        }
    }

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
        _ctrl.Begin(_arrived, WindowFrame.IsCtrl, WindowFrame.IsCtrl(f.KeysHeld));
        _shift.Begin(_arrived, WindowFrame.IsShift, WindowFrame.IsShift(f.KeysHeld));
        foreach (var e in _arrived)
        {
            switch (e.Kind)
            {
                case WindowEventKind.KeyDown:
                    f.AddPress(e.Key, _ctrl.Down, _shift.Down);
                    var other = !WindowFrame.IsCtrl(e.Key) && !WindowFrame.IsShift(e.Key);
                    _ctrl.Press(WindowFrame.IsCtrl(e.Key), other);
                    _shift.Press(WindowFrame.IsShift(e.Key), other);
                    break;
                case WindowEventKind.Char: f.Chars.Add(e.Char); break;
                default: _pending.Enqueue(e); break;
            }
        }
        _ctrl.End(WindowFrame.IsCtrl(f.KeysHeld));
        _shift.End(WindowFrame.IsShift(f.KeysHeld));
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
