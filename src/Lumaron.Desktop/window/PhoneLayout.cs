namespace Lumaron.Desktop.Window;

/// <summary>Where the phone screen sits in the window, and how window pixels map to phone pixels.</summary>
public readonly record struct PhoneLayout(Rect Screen, int PhoneWidth, int PhoneHeight)
{
    /// <summary>The phone screen as large as fits in <paramref name="area"/>, proportions kept, centred.</summary>
    public static PhoneLayout Fit(Rect area, int phoneWidth, int phoneHeight)
    {
        var scale = MathF.Min(area.width / phoneWidth, area.height / phoneHeight);
        if (!(scale > 0)) scale = 1e-3f;
        var w = phoneWidth * scale;
        var h = phoneHeight * scale;
        return new PhoneLayout(new Rect(area.x + (area.width - w) / 2, area.y + (area.height - h) / 2, w, h), phoneWidth, phoneHeight);
    }

    public float Scale => Screen.width / PhoneWidth;

    public bool Contains(Vector2 window) => Screen.Contains(window);

    /// <summary>Window pixels (origin top-left, y down) to phone pixels (origin lower-left, y up), clamped to the screen.</summary>
    public Vector2 ToPhone(Vector2 window)
    {
        var x = (window.x - Screen.x) / Scale;
        var y = PhoneHeight - (window.y - Screen.y) / Scale;
        return new Vector2(Math.Clamp(x, 0, PhoneWidth - 1), Math.Clamp(y, 0, PhoneHeight - 1));
    }

    /// <summary>A movement in window pixels as phone pixels (y up), not clamped.</summary>
    public Vector2 ToPhoneDelta(Vector2 windowDelta) => new(windowDelta.x / Scale, -windowDelta.y / Scale);
}

/// <summary>
/// When the device walker turns with the mouse: while a middle-button drag that began over the
/// phone lasts, or while left Alt is held and no text field has the keyboard. The left and
/// right buttons stay fingers. The frame a look begins does not turn: its movement is how the
/// pointer got there (a jump, when it came into the window elsewhere), not part of the look.
/// </summary>
public sealed class WalkerLook
{
    private bool _dragging, _looking;

    public bool Active { get; private set; }

    public void Update(bool middleDown, bool middlePressedOverPhone, bool leftAltDown, bool keyboardTaken)
    {
        if (!middleDown) _dragging = false;
        else if (middlePressedOverPhone) _dragging = true;
        var looking = _dragging || (leftAltDown && !keyboardTaken);
        Active = looking && _looking;
        _looking = looking;
    }
}

/// <summary>
/// Fingers from the mouse. Left button: one finger at the pointer. Right button: a pinch, two
/// fingers mirrored about the point where the button went down, one of them at the pointer.
/// A press counts only when it starts over the phone; it lasts until every button is up.
/// </summary>
public sealed class MouseFingers
{
    /// <summary>The mirrored finger appears once it is this far from the first, so a pinch never starts at zero spread.</summary>
    public const float MinSpread = 4f;

    private bool _captured;
    private Vector2? _pivot;

    public bool Captured => _captured;

    /// <summary>Updates from this frame's buttons and pointer (phone pixels) and writes the fingers down now.</summary>
    public void Update(bool left, bool right, bool pressStartedOverPhone, Vector2 pointer, int width, int height,
        List<(int id, Vector2 position)> fingers)
    {
        if (!left && !right) { _captured = false; _pivot = null; return; }
        if (!_captured)
        {
            if (!pressStartedOverPhone) return;
            _captured = true;
        }
        if (right)
        {
            _pivot ??= pointer;
            fingers.Add((0, pointer));
            var mirrored = 2 * _pivot.Value - pointer;
            mirrored = new Vector2(Math.Clamp(mirrored.x, 0, width - 1), Math.Clamp(mirrored.y, 0, height - 1));
            if ((mirrored - pointer).Magnitude >= MinSpread) fingers.Add((1, mirrored));
        }
        else
        {
            _pivot = null;
            fingers.Add((0, pointer));
        }
    }
}
