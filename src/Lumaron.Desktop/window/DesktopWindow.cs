using System.Diagnostics;
using Lumaron.Engine;
using Lumaron.Engine.Window;
using Lumaron.Platform.AR.Sim;
using Lumaron.Platform.Permissions;

namespace Lumaron.Desktop.Window;

/// <summary>
/// The visible window: the emulated phone screen on the left, scaled to the window, and the host
/// panel on the right when the panel plays the host. While a permission request waits, the
/// platform's dialog covers the phone and takes the clicks on it. The window's input is read
/// once per pass of the frame loop, buffered (<see cref="WindowInput"/>), and shared by the
/// panel, the phone's fingers and the dialog.
/// </summary>
internal sealed class DesktopWindow : IDisposable
{
    public const int InitialHeight = 900;
    public const float Margin = 12;

    private readonly DesktopOptions _options;
    private readonly bool _showPanel;
    private HostPanel _panel;
    private EngineRuntime _engine;
    private WindowInput _windowInput;
    private IDisposable _windowInputOwner;
    private PhoneInput _input;
    private PhoneLayout _layout;
    private PermissionState _permissions;
    private SimulatedDevice _device;
    private readonly FrameStats _stats = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _frameStart;
    private bool _help;
    private bool _detectionOverlay;
    private readonly PhoneOverlays _overlays = new();

    public DesktopWindow(DesktopOptions options, bool showPanel)
    {
        _options = options;
        _showPanel = showPanel;
    }

    /// <summary>Window size for a phone screen before the monitor is known: the phone at <see cref="InitialHeight"/>, the panel beside it.</summary>
    public static (int width, int height) InitialSize(int phoneWidth, int phoneHeight, bool showPanel) =>
        WindowFit.Size(phoneWidth, phoneHeight, showPanel ? HostPanel.Width : 0, 3000, InitialHeight + 100);

    /// <summary>Whether the device walker turns with the mouse this frame (middle-button drag, or left Alt).</summary>
    public bool MouseLook => _input?.Look.Active == true;

    /// <summary>Ctrl+Q was pressed: the run ends (as with the window's close button).</summary>
    public bool QuitRequested { get; private set; }

    public void Attach(EngineRuntime engine, HostEventHub events, DesktopSession session, PermissionState permissions, SimulatedDevice device)
    {
        _permissions = permissions;
        _device = device;
        // raylib paces a visible window (with vsync where there is one) at the phone's frame rate.
        Raylib_cs.Raylib.SetTargetFPS((int)DesktopSession.RealTimeRate);
        FitMonitor(engine.Screen.Width, engine.Screen.Height);
        Raylib_cs.Raylib.SetWindowTitle("Lumaron · F1: keys and mouse · Ctrl+Q: quit");
        _engine = engine;
        _windowInput = GraphicsDevice.OpenWindowInput(out _windowInputOwner);
        if (_showPanel)
        {
            _panel = new HostPanel(_options, session.Call);
            _panel.Attach(engine, events, permissions);
        }
        // While the help covers the window its input is the help's: a click closes it.
        _input = new PhoneInput(() => _help ? null : _windowInput.Frame, () => _layout, () => _panel?.HasKeyboard == true);
        engine.Input.AddSource(_input);
        _layout = PhoneLayout.Fit(PhoneArea(), engine.Screen.Width, engine.Screen.Height);
        _frameStart = _clock.Elapsed.TotalSeconds;
    }

    /// <summary>Fits the window to the monitor it is on, in both directions, and keeps it on the screen.</summary>
    private void FitMonitor(int phoneWidth, int phoneHeight)
    {
        var monitor = Raylib_cs.Raylib.GetCurrentMonitor();
        var mw = Raylib_cs.Raylib.GetMonitorWidth(monitor);
        var mh = Raylib_cs.Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var (w, h) = WindowFit.Size(phoneWidth, phoneHeight, _showPanel ? HostPanel.Width : 0, mw, mh);
        if (w == GraphicsDevice.WindowWidth && h == GraphicsDevice.WindowHeight) return;
        Raylib_cs.Raylib.SetWindowSize(w, h);
        var at = Raylib_cs.Raylib.GetMonitorPosition(monitor);
        Raylib_cs.Raylib.SetWindowPosition((int)at.X + Math.Max(0, (mw - w) / 2), (int)at.Y + Math.Max(0, (mh - h) / 2));
    }

    private Rect PhoneArea()
    {
        var w = GraphicsDevice.WindowWidth - (_panel != null ? HostPanel.Width : 0);
        return new Rect(Margin, Margin, Math.Max(1, w - 2 * Margin), Math.Max(1, GraphicsDevice.WindowHeight - 2 * Margin));
    }

    /// <summary>Shows the frame just rendered: the phone's display, its overlays and the panel; then reads the next input.</summary>
    public void DrawFrame()
    {
        var input = _windowInput.Frame;
        var helpTakesInput = _help;
        HandleKeys(input);
        if (_help && input.WasPressed(PointerButton.Left)) _help = false;
        GraphicsDevice.BeginWindowFrame(PanelUi.Background);
        _layout = PhoneLayout.Fit(PhoneArea(), _engine.Screen.Width, _engine.Screen.Height);
        // A phone screen nothing has drawn on yet is black, not see-through.
        GraphicsDevice.DrawRectangle(_layout.Screen, Color.Black);
        GraphicsDevice.DrawTexture(GraphicsDevice.Display, _layout.Screen, Color.White);
        GraphicsDevice.DrawRectangleLines(new Rect(_layout.Screen.x - 1, _layout.Screen.y - 1, _layout.Screen.width + 2, _layout.Screen.height + 2), 1, PanelUi.Border);

        var detected = _device != null && (_detectionOverlay || _panel != null) ? PhoneOverlays.Detected.Of(_device) : default;
        _overlays.DrawReadableGui(DebugGui.For(_engine).LastPassControls, _layout);
        if (_detectionOverlay && _device != null) _overlays.DrawDetection(_device, _layout);
        _overlays.DrawFingers(_input.Fingers, _layout);
        if (_panel?.Recording.Line(_engine.Time.SinceStartDouble) is { } rec && _panel.Recording.Active) _overlays.DrawRecording(rec, _layout);
        if (_panel != null && PhoneOverlays.ShowStartHint(_panel.LoadedScene) && _permissions?.PendingRequest == null)
            _overlays.DrawStartHint(_layout, pickerShown: _engine.Application.Platform.ToString().Contains("Editor", StringComparison.OrdinalIgnoreCase));

        if (_permissions?.PendingRequest is { } request)
        {
            // The module does not run meanwhile, so its input is not polled: this is the only reader of the clicks.
            _input.ForgetPointer();
            var answer = PermissionDialog.Draw(request, _layout.Screen, input.Pointer, input.WasPressed(PointerButton.Left) && !helpTakesInput);
            if (answer is { } allow) _permissions.Answer(allow);
        }
        if (_panel != null)
        {
            _panel.FrameLine = _stats.Line();
            _panel.DetectionLine = _device == null ? null : detected.Line();
            _panel.DetectionOverlay = _detectionOverlay;
            _panel.WalkThroughWalls = _device?.Walker is { StopAtWalls: false };
            _panel.Draw(new Rect(GraphicsDevice.WindowWidth - HostPanel.Width, 0, HostPanel.Width, GraphicsDevice.WindowHeight), input, ignoreInput: helpTakesInput);
            _detectionOverlay = _panel.DetectionOverlay;
            if (_device?.Walker is { } walker) walker.StopAtWalls = !_panel.WalkThroughWalls;
            if (_panel.ResetPoseClicked) _device?.ResetPose();
            if (_panel.HelpClicked) _help = !_help;
        }
        if (_help) HelpOverlay.Draw(new Rect(0, 0, GraphicsDevice.WindowWidth, GraphicsDevice.WindowHeight));

        var now = _clock.Elapsed.TotalSeconds;
        _stats.Add(now, now - _frameStart);
        GraphicsDevice.EndWindowFrame();
        _frameStart = _clock.Elapsed.TotalSeconds;
        _windowInput.Advance();
    }

    // The window's own keys. They reach the module as well (as a phone's keyboard would), except
    // while a panel field types.
    private void HandleKeys(WindowFrame input)
    {
        if (input.WasPressedWithCtrl(Key.Q)) QuitRequested = true;
        if (_panel?.HasKeyboard == true) return;
        if (input.WasPressed(Key.F1)) _help = !_help;
        else if (_help && input.WasPressed(Key.Escape)) _help = false;
        if (input.WasPressed(Key.F2)) _device?.ResetPose();
        if (input.WasPressed(Key.F3)) _detectionOverlay = !_detectionOverlay;
        if (input.WasPressed(Key.F4) && _device?.Walker is { } walker) walker.StopAtWalls = !walker.StopAtWalls;
        if (_device?.Environment is { Face: { } face } room)
        {
            if (input.WasPressed(Key.F5)) room.SetFaceInView(!face.InView);
            if (input.WasPressed(Key.F6)) room.MoveFace(FaceTurn.Next(face));
        }
    }

    public void Dispose()
    {
        if (_input != null) _engine?.Input.RemoveSource(_input);
        _windowInputOwner?.Dispose();
    }
}

/// <summary>
/// F6 turns the user's face away from the front camera in steps of <see cref="Step"/> degrees about its
/// up axis, past the angle at which tracking loses it, then back to where the room put it.
/// </summary>
public static class FaceTurn
{
    public const float Step = 20f, Last = 80f;

    public static Lumaron.Platform.AR.Pose Next(Lumaron.Platform.AR.Sim.UserFace face)
    {
        var turned = Quaternion.Angle(face.InitialPose.rotation, face.PoseFromFrontCamera.rotation);
        var next = (MathF.Floor(turned / Step + 0.01f) + 1) * Step; // the next step beyond the present turn
        if (next > Last + 0.5f) next = 0f;
        return new Lumaron.Platform.AR.Pose(face.InitialPose.position, face.InitialPose.rotation * Quaternion.AngleAxis(next, Vector3.Up));
    }
}

/// <summary>
/// How big the window opens: the phone as tall as fits (at most <see cref="DesktopWindow.InitialHeight"/>),
/// narrowed when phone and panel would be wider than the monitor (a landscape phone), and never
/// larger than the monitor less room for the desktop's bars.
/// </summary>
public static class WindowFit
{
    public const int BarsHeight = 100;
    public const int SideRoom = 60;
    public const int MinWidth = 320, MinHeight = 240;

    public static (int width, int height) Size(int phoneWidth, int phoneHeight, float panelWidth, int monitorWidth, int monitorHeight)
    {
        var margin = DesktopWindow.Margin;
        var maxH = Math.Max(MinHeight, Math.Min(DesktopWindow.InitialHeight, monitorHeight - BarsHeight));
        var maxW = Math.Max(MinWidth, monitorWidth - SideRoom);
        var byHeight = (maxH - 2 * margin) / phoneHeight;
        var byWidth = (maxW - panelWidth - 2 * margin) / phoneWidth;
        var scale = MathF.Max(1e-3f, MathF.Min(byHeight, byWidth));
        var width = (int)MathF.Ceiling(phoneWidth * scale + 2 * margin + panelWidth);
        // A panel beside the phone keeps the full height (it scrolls less); a phone alone is as tall as it needs.
        var height = panelWidth > 0 ? maxH : (int)MathF.Ceiling(phoneHeight * scale + 2 * margin);
        return (Math.Clamp(width, MinWidth, maxW), Math.Clamp(height, MinHeight, maxH));
    }
}
