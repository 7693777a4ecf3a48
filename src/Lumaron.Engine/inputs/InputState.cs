using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Inputs;

/// <summary>
/// Where input comes from: the desktop window, or a scenario. Sources report the raw state;
/// the input state derives phases and per-frame presses from it.
/// </summary>
public interface IInputSource
{
    /// <summary>Fills the fingers down now (id and pixel position), keys held now and mouse movement since last poll.</summary>
    void Poll(InputFrame frame);
}

/// <summary>The raw input of one frame, as sources write it.</summary>
public sealed class InputFrame
{
    public readonly List<(int id, Vector2 position)> Fingers = new();
    public readonly HashSet<Key> KeysHeld = new();
    /// <summary>Keys that went down during the frame, even when released again before the poll.</summary>
    public readonly HashSet<Key> KeysPressed = new();
    public Vector2 MouseDelta;
    public Vector2 MousePosition;

    internal void Clear()
    {
        Fingers.Clear(); KeysHeld.Clear(); KeysPressed.Clear();
        MouseDelta = default;
    }
}

/// <summary>Touches, keys and axes as scene code sees them during one frame.</summary>
public sealed class InputState
{
    private readonly List<IInputSource> _sources = new();
    private readonly InputFrame _frame = new();
    private readonly List<Touch> _touches = new();
    private readonly Dictionary<int, Vector2> _lastPositions = new();
    private HashSet<Key> _held = new();
    private HashSet<Key> _heldLast = new();
    private readonly HashSet<Key> _pressed = new();
    private Vector2 _mouseDelta;

    /// <summary>Scale of "Mouse X"/"Mouse Y": axis units per pixel of movement.</summary>
    public float MouseAxisScale = 0.1f;

    public void AddSource(IInputSource source) => _sources.Add(source);
    public void RemoveSource(IInputSource source) => _sources.Remove(source);

    public int TouchCount => _touches.Count;
    public Touch GetTouch(int index) => _touches[index];
    public IReadOnlyList<Touch> Touches => _touches;
    public Vector2 MousePosition { get; private set; }

    public bool GetKey(Key k) => _held.Contains(k);
    public bool GetKeyDown(Key k) => _pressed.Contains(k);
    public bool GetKeyUp(Key k) => _heldLast.Contains(k) && !_held.Contains(k);

    /// <summary>"Horizontal", "Vertical" (keys, −1..1), "Mouse X", "Mouse Y" (mouse movement this frame).</summary>
    public float GetAxis(string name) => name switch
    {
        "Horizontal" => Axis(Key.D, Key.RightArrow, Key.A, Key.LeftArrow),
        "Vertical" => Axis(Key.W, Key.UpArrow, Key.S, Key.DownArrow),
        "Mouse X" => _mouseDelta.x * MouseAxisScale,
        "Mouse Y" => _mouseDelta.y * MouseAxisScale,
        _ => 0f,
    };

    private float Axis(Key pos1, Key pos2, Key neg1, Key neg2)
    {
        var v = 0f;
        if (_held.Contains(pos1) || _held.Contains(pos2)) v += 1;
        if (_held.Contains(neg1) || _held.Contains(neg2)) v -= 1;
        return v;
    }

    /// <summary>Polls the sources and derives this frame's touches and key presses (frame step 1).</summary>
    internal void BeginFrame()
    {
        _frame.Clear();
        foreach (var s in _sources) s.Poll(_frame);

        // Touches: ended fingers are reported once with phase Ended, then dropped.
        var now = new Dictionary<int, Vector2>();
        foreach (var (id, p) in _frame.Fingers) now[id] = p;
        _touches.Clear();
        foreach (var (id, p) in _frame.Fingers)
        {
            if (!_lastPositions.TryGetValue(id, out var last))
                _touches.Add(new Touch { FingerId = id, Position = p, Phase = TouchPhase.Began });
            else
            {
                var d = p - last;
                _touches.Add(new Touch { FingerId = id, Position = p, DeltaPosition = d,
                    Phase = d.SqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary });
            }
        }
        foreach (var (id, last) in _lastPositions)
            if (!now.ContainsKey(id))
                _touches.Add(new Touch { FingerId = id, Position = last, Phase = TouchPhase.Ended });
        _lastPositions.Clear();
        foreach (var kv in now) _lastPositions[kv.Key] = kv.Value;

        (_heldLast, _held) = (_held, _heldLast);
        _held.Clear();
        foreach (var k in _frame.KeysHeld) _held.Add(k);
        _pressed.Clear();
        foreach (var k in _frame.KeysPressed) _pressed.Add(k);
        foreach (var k in _held) if (!_heldLast.Contains(k)) _pressed.Add(k);

        _mouseDelta = _frame.MouseDelta;
        MousePosition = _frame.MousePosition;
    }
}

/// <summary>The current engine's input, for scene code.</summary>
public static class Input
{
    private static InputState I => EngineRuntime.Current?.Input ?? throw new InvalidOperationException("no engine on this thread");
    public static int TouchCount => I.TouchCount;
    public static Touch GetTouch(int index) => I.GetTouch(index);
    public static bool GetKey(Key k) => I.GetKey(k);
    public static bool GetKeyDown(Key k) => I.GetKeyDown(k);
    public static bool GetKeyUp(Key k) => I.GetKeyUp(k);
    public static float GetAxis(string name) => I.GetAxis(name);
    public static Vector2 MousePosition => I.MousePosition;
}
