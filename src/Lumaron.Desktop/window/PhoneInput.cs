using Lumaron.Engine;
using Lumaron.Engine.Window;

namespace Lumaron.Desktop.Window;

/// <summary>
/// The window's mouse and keyboard as the phone's input: mouse buttons over the phone screen
/// become fingers, keys go to the module (and the device walker) while no panel field has the
/// keyboard, mouse movement feeds the "Mouse X"/"Mouse Y" axes the walker looks with. It reads
/// the window's buffered input, so a click within one frame still is a touch that begins and ends.
/// </summary>
internal sealed class PhoneInput : IInputSource
{
    private readonly MouseFingers _fingers = new();
    private readonly Func<WindowFrame> _frame;
    private readonly Func<PhoneLayout> _layout;
    private readonly Func<bool> _keyboardTaken;
    private Vector2? _lastWindowPointer;

    /// <summary>Whether the walker turns with the mouse in the frame just polled.</summary>
    public WalkerLook Look { get; } = new();

    /// <summary>The fingers of the frame just polled, in phone pixels (for the touch markers).</summary>
    public List<(int id, Vector2 position)> Fingers { get; } = new();

    public PhoneInput(Func<WindowFrame> frame, Func<PhoneLayout> layout, Func<bool> keyboardTaken)
    {
        _frame = frame;
        _layout = layout;
        _keyboardTaken = keyboardTaken;
    }

    public void Poll(InputFrame frame)
    {
        Fingers.Clear();
        var input = _frame();
        var layout = _layout();
        if (input == null || layout.PhoneWidth <= 0) return;

        var window = input.Pointer;
        var pointer = layout.ToPhone(window);
        var pressed = input.WasPressed(PointerButton.Left) || input.WasPressed(PointerButton.Right);
        var before = frame.Fingers.Count;
        _fingers.Update(input.IsDown(PointerButton.Left), input.IsDown(PointerButton.Right),
            pressed && layout.Contains(window), pointer, layout.PhoneWidth, layout.PhoneHeight, frame.Fingers);
        for (var i = before; i < frame.Fingers.Count; i++) Fingers.Add(frame.Fingers[i]);

        frame.MousePosition = pointer;
        // From the unclamped pointer, so a look drag goes on past the phone's edge.
        if (_lastWindowPointer is { } last) frame.MouseDelta += layout.ToPhoneDelta(window - last);
        _lastWindowPointer = window;

        var keyboardTaken = _keyboardTaken();
        Look.Update(input.IsDown(PointerButton.Middle), input.WasPressed(PointerButton.Middle) && layout.Contains(window),
            input.KeysHeld.Contains(Key.LeftAlt), keyboardTaken);

        if (keyboardTaken) return;
        foreach (var k in input.KeysHeld) frame.KeysHeld.Add(k);
        foreach (var k in input.KeysPressed) frame.KeysPressed.Add(k);
    }

    /// <summary>Forgets where the pointer was, so movement while no frame ran (a paused module) is not one big jump.</summary>
    public void ForgetPointer() => _lastWindowPointer = null;
}
