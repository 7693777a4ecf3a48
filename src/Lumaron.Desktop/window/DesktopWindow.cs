using Lumaron.Platform.Permissions;
using RL = Raylib_cs;

namespace Lumaron.Desktop.Window;

/// <summary>
/// The visible window: the emulated phone screen on the left, scaled to the window's height,
/// and the host panel on the right when the panel plays the host. While a permission request
/// waits, the platform's dialog covers the phone and takes the clicks on it.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    public const int InitialHeight = 900;
    private const float Margin = 12;

    private readonly DesktopOptions _options;
    private readonly bool _showPanel;
    private HostPanel _panel;
    private EngineRuntime _engine;
    private WindowInput _input;
    private PhoneLayout _layout;
    private PermissionState _permissions;

    public DesktopWindow(DesktopOptions options, bool showPanel)
    {
        _options = options;
        _showPanel = showPanel;
    }

    /// <summary>Window size for a phone screen: the phone at <see cref="InitialHeight"/>, the panel beside it.</summary>
    public static (int width, int height) InitialSize(int phoneWidth, int phoneHeight, bool showPanel)
    {
        var phone = (InitialHeight - 2 * Margin) * phoneWidth / (float)phoneHeight;
        var width = (int)MathF.Ceiling(phone + 2 * Margin + (showPanel ? HostPanel.Width : 0));
        return (Math.Clamp(width, 320, 3000), InitialHeight);
    }

    /// <summary>Whether the device walker turns with the mouse this frame (middle-button drag, or left Alt).</summary>
    public bool MouseLook => _input?.Look.Active == true;

    public void Attach(EngineRuntime engine, HostEventHub events, DesktopSession session, PermissionState permissions)
    {
        _permissions = permissions;
        // raylib paces a visible window (with vsync where there is one) at the phone's frame rate.
        Raylib_cs.Raylib.SetTargetFPS((int)DesktopSession.RealTimeRate);
        FitMonitor(engine.Screen.Width, engine.Screen.Height);
        _engine = engine;
        if (_showPanel)
        {
            _panel = new HostPanel(_options, session.Call);
            _panel.Attach(engine, events, permissions);
        }
        _input = new WindowInput(() => _layout, () => _panel?.HasKeyboard == true);
        engine.Input.AddSource(_input);
        _layout = PhoneLayout.Fit(PhoneArea(), engine.Screen.Width, engine.Screen.Height);
    }

    /// <summary>Shrinks the window on a screen lower than it, keeping room for the desktop's bars.</summary>
    private void FitMonitor(int phoneWidth, int phoneHeight)
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var available = Raylib_cs.Raylib.GetMonitorHeight(monitor) - 100;
        if (available <= 200 || available >= GraphicsDevice.WindowHeight) return;
        var phone = (available - 2 * Margin) * phoneWidth / phoneHeight;
        var width = (int)MathF.Ceiling(phone + 2 * Margin + (_showPanel ? HostPanel.Width : 0));
        Raylib_cs.Raylib.SetWindowSize(width, available);
    }

    private Rect PhoneArea()
    {
        var w = GraphicsDevice.WindowWidth - (_panel != null ? HostPanel.Width : 0);
        return new Rect(Margin, Margin, Math.Max(1, w - 2 * Margin), Math.Max(1, GraphicsDevice.WindowHeight - 2 * Margin));
    }

    /// <summary>Shows the frame just rendered: the phone's display and the panel; polls the window's input.</summary>
    public void DrawFrame()
    {
        GraphicsDevice.BeginWindowFrame(PanelUi.Background);
        _layout = PhoneLayout.Fit(PhoneArea(), _engine.Screen.Width, _engine.Screen.Height);
        // A phone screen nothing has drawn on yet is black, not see-through.
        GraphicsDevice.DrawRectangle(_layout.Screen, Color.Black);
        GraphicsDevice.DrawTexture(GraphicsDevice.Display, _layout.Screen, Color.White);
        GraphicsDevice.DrawRectangleLines(new Rect(_layout.Screen.x - 1, _layout.Screen.y - 1, _layout.Screen.width + 2, _layout.Screen.height + 2), 1, PanelUi.Border);
        if (_permissions?.PendingRequest is { } request)
        {
            // The module does not run meanwhile, so its input is not polled: this is the only reader of the clicks.
            _input.ForgetPointer();
            var m = RL.Raylib.GetMousePosition();
            var answer = PermissionDialog.Draw(request, _layout.Screen, new Vector2(m.X, m.Y), RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Left));
            if (answer is { } allow) _permissions.Answer(allow);
        }
        _panel?.Draw(new Rect(GraphicsDevice.WindowWidth - HostPanel.Width, 0, HostPanel.Width, GraphicsDevice.WindowHeight));
        GraphicsDevice.EndWindowFrame();
    }

    public void Dispose()
    {
        if (_input != null) _engine?.Input.RemoveSource(_input);
    }
}
