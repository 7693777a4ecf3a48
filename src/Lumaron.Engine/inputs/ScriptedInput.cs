using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Inputs;

/// <summary>Input set by code (scenarios, tests): fingers and keys stay as set until changed.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _taps = new();
    private Vector2 _mouseDelta;

    public void FingerDown(int id, Vector2 position) => _fingers[id] = position;
    public void FingerMove(int id, Vector2 position) { if (_fingers.ContainsKey(id)) _fingers[id] = position; }
    public void FingerUp(int id) => _fingers.Remove(id);
    /// <summary>Replaces all fingers; an empty list lifts them all.</summary>
    public void SetFingers(IReadOnlyList<Vector2> positions)
    {
        _fingers.Clear();
        for (var i = 0; i < positions.Count; i++) _fingers[i] = positions[i];
    }
    public void KeyDown(Key k) => _held.Add(k);
    public void KeyUp(Key k) => _held.Remove(k);
    /// <summary>A key pressed and released within the next frame.</summary>
    public void KeyTap(Key k) => _taps.Add(k);
    public void MoveMouse(Vector2 delta) => _mouseDelta += delta;

    public void Poll(InputFrame frame)
    {
        foreach (var (id, p) in _fingers) frame.Fingers.Add((id, p));
        foreach (var k in _held) frame.KeysHeld.Add(k);
        foreach (var k in _taps) frame.KeysPressed.Add(k);
        _taps.Clear();
        frame.MouseDelta += _mouseDelta;
        _mouseDelta = default;
    }
}
