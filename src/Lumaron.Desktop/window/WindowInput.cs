using RL = Raylib_cs;

namespace Lumaron.Desktop.Window;

/// <summary>
/// The window's mouse and keyboard as the phone's input: mouse buttons over the phone screen
/// become fingers, keys go to the module (and the device walker) while no panel field has the
/// keyboard, mouse movement feeds the "Mouse X"/"Mouse Y" axes the walker looks with.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    private static readonly (Key key, RL.KeyboardKey raylib)[] Keys = BuildKeys();

    private readonly MouseFingers _fingers = new();
    private readonly Func<PhoneLayout> _layout;
    private readonly Func<bool> _keyboardTaken;
    private Vector2? _lastWindowPointer;

    /// <summary>Whether the walker turns with the mouse in the frame just polled.</summary>
    public WalkerLook Look { get; } = new();

    public WindowInput(Func<PhoneLayout> layout, Func<bool> keyboardTaken)
    {
        _layout = layout;
        _keyboardTaken = keyboardTaken;
    }

    public void Poll(InputFrame frame)
    {
        if (!GraphicsDevice.IsOpen) return;
        var layout = _layout();
        if (layout.PhoneWidth <= 0) return;

        var m = RL.Raylib.GetMousePosition();
        var window = new Vector2(m.X, m.Y);
        var pointer = layout.ToPhone(window);
        var pressed = RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Left) || RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Right);
        _fingers.Update(RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left), RL.Raylib.IsMouseButtonDown(RL.MouseButton.Right),
            pressed && layout.Contains(window), pointer, layout.PhoneWidth, layout.PhoneHeight, frame.Fingers);

        frame.MousePosition = pointer;
        // From the unclamped pointer, so a look drag goes on past the phone's edge.
        if (_lastWindowPointer is { } last) frame.MouseDelta += layout.ToPhoneDelta(window - last);
        _lastWindowPointer = window;

        var keyboardTaken = _keyboardTaken();
        Look.Update(RL.Raylib.IsMouseButtonDown(RL.MouseButton.Middle),
            RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Middle) && layout.Contains(window),
            RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftAlt), keyboardTaken);

        if (keyboardTaken) return;
        foreach (var (key, raylib) in Keys)
        {
            if (RL.Raylib.IsKeyDown(raylib)) frame.KeysHeld.Add(key);
            if (RL.Raylib.IsKeyPressed(raylib)) frame.KeysPressed.Add(key);
        }
    }

    /// <summary>Forgets where the pointer was, so movement while no frame ran (a paused module) is not one big jump.</summary>
    public void ForgetPointer() => _lastWindowPointer = null;

    private static (Key, RL.KeyboardKey)[] BuildKeys()
    {
        var list = new List<(Key, RL.KeyboardKey)>();
        for (var i = 0; i <= 9; i++) list.Add((Key.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, RL.KeyboardKey.A + i));
        list.AddRange(new[]
        {
            (Key.Escape, RL.KeyboardKey.Escape), (Key.LeftAlt, RL.KeyboardKey.LeftAlt), (Key.Space, RL.KeyboardKey.Space),
            (Key.Enter, RL.KeyboardKey.Enter), (Key.Backspace, RL.KeyboardKey.Backspace), (Key.Tab, RL.KeyboardKey.Tab),
            (Key.LeftShift, RL.KeyboardKey.LeftShift), (Key.LeftControl, RL.KeyboardKey.LeftControl),
            (Key.UpArrow, RL.KeyboardKey.Up), (Key.DownArrow, RL.KeyboardKey.Down),
            (Key.LeftArrow, RL.KeyboardKey.Left), (Key.RightArrow, RL.KeyboardKey.Right),
        });
        return list.ToArray();
    }
}
