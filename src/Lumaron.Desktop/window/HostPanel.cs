using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Lumaron.Engine;
using Lumaron.Engine.Window;
using Lumaron.Platform.AR.Sim;
using Lumaron.Platform.Permissions;

namespace Lumaron.Desktop.Window;

/// <summary>
/// The host application's side of the window: a scene request, a message composer over every
/// host message, and the lists of what came back (the module's events, the warnings and errors
/// it logged). It scrolls as a whole when the window is too low for it.
/// </summary>
internal sealed partial class HostPanel
{
    public const float Width = 560;
    /// <summary>The list at the bottom never gets less than this; below it the panel scrolls.</summary>
    public const float MinListHeight = 140;
    // The rows of the bottom block above its list (heading, buttons, path, tabs, filter), as last laid out.
    private float _listsHeader = 160;
    /// <summary>How long after a send the panel watches for the module refusing it.</summary>
    public const int RefusalFrames = 30;

    private readonly PanelUi _ui = new();
    private readonly EventLogModel _events = new();
    private readonly LogPaneModel _logPane = new();
    private readonly Action<HostCall> _call;
    private EngineRuntime _engine;
    private PermissionState _permissions;
    private List<string> _sceneNames = new();

    private string _scene, _assets, _config, _watermark;
    private bool _qrcode;
    private int _message;
    private readonly string[] _values = new string[HostMessages.All.Count];
    private readonly bool[] _bools = new bool[HostMessages.All.Count];
    private string _status = "";
    private bool _statusIsError;
    private (long frame, string what)? _watching;
    private bool _sceneListOpen;

    private float _panelScroll;      // pixels of the panel scrolled away at the top
    private float _contentHeight;    // of the last pass
    private ScrollList _eventList = new(), _logList = new();
    private bool _showLog;
    private bool _errorsOnly;
    private string _logFilter = "";

    /// <summary>The scene the module has loaded (whoever asked for it).</summary>
    public string LoadedScene { get; private set; }
    /// <summary>Set by the window: the first line's frame-rate readout.</summary>
    public string FrameLine { get; set; } = "";
    /// <summary>Set by the window: what the device has detected ("4 planes · 1 image").</summary>
    public string DetectionLine { get; set; }
    public RecordingIndicator Recording { get; } = new();
    /// <summary>Pressed this frame: the window resets the phone's pose.</summary>
    public bool ResetPoseClicked { get; private set; }
    public bool DetectionOverlay;
    public bool WalkThroughWalls;
    public bool HelpClicked { get; private set; }

    public HostPanel(DesktopOptions options, Action<HostCall> call)
    {
        _call = call;
        _scene = options.Scene ?? "";
        _assets = options.Assets ?? "";
        _config = options.ConfigJson ?? "";
        _watermark = options.Watermark ?? "";
        _qrcode = options.Qrcode;
    }

    public bool HasKeyboard => _ui.HasFocus;
    public LogPaneModel LogPane => _logPane;
    internal EventLogModel Events => _events;
    public string Status => _status;
    internal PanelUi Ui => _ui;
    /// <summary>The message the composer has chosen.</summary>
    internal string SelectedMessage => HostMessages.All[_message].id;
    /// <summary>The open scene list, and the field that opens it (window pixels of the last pass).</summary>
    internal Rect SceneField => _sceneBox;
    internal Rect ListsTop { get; private set; }
    /// <summary>The list shown at the bottom (events or log), as last laid out.</summary>
    internal Rect ListArea { get; private set; }
    public bool StatusIsError => _statusIsError;

    /// <summary>Where the walker has taken the simulated device, and whether the module is paused.</summary>
    public static string DeviceLine(SimulatedDevice device, string waiting)
    {
        var p = device.Position;
        var tilt = -MathF.Asin(Math.Clamp((device.Rotation * Vector3.Forward).y, -1f, 1f)) * Mathf.Rad2Deg;
        var line = string.Format(CultureInfo.InvariantCulture, "device {0} · at ({1:0.00}, {2:0.00}, {3:0.00}) m · heading {4:0}° · tilt {5:0}°",
            device.Profile.Name, p.x, p.y, p.z, SimulatedDevice.HeadingOf(device.Rotation), tilt);
        return waiting == null ? line : line + " · paused by the permission dialog";
    }

    public void Attach(EngineRuntime engine, HostEventHub events, PermissionState permissions)
    {
        _permissions = permissions;
        _engine = engine;
        _sceneNames = engine.Scenes.BuildList.Select(s => s.Name).ToList();
        events.Received += OnEvent;
        engine.Log.AddSink(_logPane.Add);
        engine.Scenes.SceneLoaded += (scene, _) =>
        {
            LoadedScene = scene.Name;
            if (!_sceneListOpen) _scene = scene.Name;
        };
    }

    private void OnEvent(HostEvent e)
    {
        _events.Add(e);
        Recording.OnEvent(e);
        if (e.Id == "LMHostBridgeSceneError" && _watching is { } w && e.Frame >= w.frame)
        {
            SetStatus($"{w.what}: refused: {e.Payload}", true);
            _watching = null;
        }
    }

    /// <summary>Draws the panel into <paramref name="area"/> with this frame's window input.</summary>
    /// <param name="ignoreInput">Something covers the panel (the help): it draws, and takes no click.</param>
    public void Draw(Rect area, WindowFrame input, bool ignoreInput = false)
    {
        ResetPoseClicked = false;
        HelpClicked = false;
        WatchRefusal();
        if (!ignoreInput) TakeSceneListClick(input);
        GraphicsDevice.DrawRectangle(area, PanelUi.PanelColour);
        var scrollable = _contentHeight > area.height + 0.5f;
        var barWidth = scrollable ? 8f : 0f;
        _panelScroll = scrollable ? Math.Clamp(_panelScroll, 0, _contentHeight - area.height) : 0;
        var inner = new Rect(area.x + 14, area.y + 10 - _panelScroll, area.width - 28 - barWidth, area.height - 20);
        _ui.BeginFrame(inner, input, area, acceptInput: !ignoreInput);
        if (_swallow) { _ui.SwallowClick(); _swallow = false; }
        GraphicsDevice.BeginClip(area);

        var start = _ui.Y;
        var t = _engine?.Time;
        _ui.Label(t == null ? "" : string.Format(CultureInfo.InvariantCulture, "{0} · {1}×{2} · frame {3} · t {4:0.0} s · {5}",
            _engine.Application.Platform, _engine.Screen.Width, _engine.Screen.Height, t.FrameCount, t.SinceStartDouble, FrameLine));
        if (_engine != null && SimulatedDevice.For(_engine) is { } device)
        {
            _ui.Label(DeviceLine(device, _permissions?.PendingRequest));
            DrawDeviceControls();
        }

        DrawSceneRequest();
        DrawComposer();
        // The lists take what is left of the window, and never less than their minimum.
        var listsTop = _ui.Y;
        ListsTop = new Rect(inner.x, listsTop, inner.width, 0);
        var bottom = MathF.Max(inner.y + inner.height, listsTop + _listsHeader + MinListHeight);
        DrawLists(bottom);
        _listsHeader = ListArea.y - listsTop;
        _contentHeight = bottom - start + 20;

        DrawSceneList();
        _ui.EndFrame();
        GraphicsDevice.EndClip();

        if (scrollable)
        {
            // The wheel over the panel, outside the lists that took it, scrolls the panel.
            if (area.Contains(input.Pointer)) _panelScroll = Math.Clamp(_panelScroll - _ui.TakeWheel() * 40, 0, _contentHeight - area.height);
            var track = new Rect(area.xMax - barWidth - 2, area.y + 2, barWidth, area.height - 4);
            GraphicsDevice.DrawRectangle(track, PanelUi.FieldColour);
            var thumbH = MathF.Max(24, track.height * area.height / _contentHeight);
            var thumbY = track.y + (track.height - thumbH) * (_panelScroll / (_contentHeight - area.height));
            GraphicsDevice.DrawRectangle(new Rect(track.x, thumbY, track.width, thumbH), PanelUi.Border);
        }
    }

    /// <summary>How far the panel is scrolled, and how tall its content was (for tests of the layout).</summary>
    public (float scroll, float content) ScrollState => (_panelScroll, _contentHeight);

    private void DrawDeviceControls()
    {
        var row = _ui.NextRow();
        var x = row.x;
        if (_ui.Button(new Rect(x, row.y, 118, row.height), "Reset pose")) ResetPoseClicked = true;
        x += 124;
        x = _ui.InlineToggle(x, row, "Detected", ref DetectionOverlay);
        x = _ui.InlineToggle(x, row, "Through walls", ref WalkThroughWalls);
        if (_ui.Button(new Rect(row.xMax - 70, row.y, 70, row.height), "Help F1")) HelpClicked = true;
        if (DetectionLine != null) _ui.Label(DetectionLine);
    }

    private void DrawSceneRequest()
    {
        _ui.Heading(LoadedScene == null ? "Scene" : $"Scene   ·   loaded: {LoadedScene}");
        var row = _ui.NextRow();
        PanelUi.Text("Scene", row.x, row.y + 5, PanelUi.TextColour);
        _sceneBox = new Rect(row.x + PanelUi.LabelWidth, row.y, row.width - PanelUi.LabelWidth, row.height);
        if (_ui.TakeClick(_sceneBox)) _sceneListOpen = !_sceneListOpen;
        GraphicsDevice.DrawRectangle(_sceneBox, PanelUi.FieldColour);
        GraphicsDevice.DrawRectangleLines(_sceneBox, 1, _sceneListOpen ? PanelUi.Accent : PanelUi.Border);
        var known = _sceneNames.Contains(_scene);
        PanelUi.Text(_scene.Length == 0 ? "pick a scene" : known ? _scene : _scene + "  (not in the build)", _sceneBox.x + 6, _sceneBox.y + 5,
            _scene.Length == 0 ? PanelUi.Dim : known ? PanelUi.TextColour : PanelUi.ErrorColour);
        PanelUi.Text("▾", _sceneBox.xMax - 18, _sceneBox.y + 5, PanelUi.Dim);

        var enter = PathField("assets", "Assets", ref _assets, "assets folder", folder: true);
        enter |= ConfigField();
        _ui.Toggle("QR code", ref _qrcode);
        enter |= PathField("watermark", "Watermark", ref _watermark, "watermark picture path", folder: false);
        if (_ui.ButtonRow("LoadScene") == 0 || enter) LoadScene();
    }

    private Rect _sceneBox;

    // The open list of scenes is drawn over what follows it, and takes the click first next frame.
    private void DrawSceneList()
    {
        if (!_sceneListOpen) return;
        const float h = 24;
        var list = new Rect(_sceneBox.x, _sceneBox.yMax + 2, _sceneBox.width, h * _sceneNames.Count + 4);
        GraphicsDevice.DrawRectangle(list, PanelUi.FieldColour);
        GraphicsDevice.DrawRectangleLines(list, 1, PanelUi.Accent);
        for (var i = 0; i < _sceneNames.Count; i++)
        {
            var r = new Rect(list.x + 2, list.y + 2 + i * h, list.width - 4, h);
            if (_ui.Hovered(r)) GraphicsDevice.DrawRectangle(r, PanelUi.Accent);
            PanelUi.Text(_sceneNames[i], r.x + 6, r.y + 3, _sceneNames[i] == LoadedScene ? PanelUi.Good : PanelUi.TextColour);
        }
        _sceneListRect = list;
    }

    private Rect _sceneListRect;
    private bool _swallow;

    // Before the widgets: a click on the open scene list picks from it.
    private void TakeSceneListClick(WindowFrame input)
    {
        if (!_sceneListOpen || !input.WasPressed(PointerButton.Left)) return;
        var p = input.Pointer;
        if (_sceneListRect.Contains(p))
        {
            var i = (int)((p.y - _sceneListRect.y - 2) / 24);
            if (i >= 0 && i < _sceneNames.Count) _scene = _sceneNames[i];
            _swallow = true;
        }
        else if (!_sceneBox.Contains(p)) _sceneListOpen = false;
        if (_sceneListRect.Contains(p)) _sceneListOpen = false;
    }

    private bool PathField(string id, string label, ref string value, string hint, bool folder)
    {
        var problem = PanelPaths.Problem(value, folder);
        var enter = _ui.TextField(id, label, ref value, hint, labelColour: problem == null ? null : PanelUi.Warn);
        if (problem != null) _ui.HoverText(_ui.LastRow, $"{PanelPaths.Expand(value)} {problem}");
        return enter;
    }

    private bool ConfigField()
    {
        var trimmed = _config.TrimStart();
        var json = trimmed.StartsWith('{') || trimmed.StartsWith('[');
        var problem = json ? null : PanelPaths.Problem(_config, folder: false);
        var enter = _ui.TextField("config", "Config", ref _config, "configuration file, or JSON text", labelColour: problem == null ? null : PanelUi.Warn);
        if (problem != null) _ui.HoverText(_ui.LastRow, $"{PanelPaths.Expand(_config)} {problem}");
        return enter;
    }

    private void LoadScene()
    {
        if (!TrySceneJson(out var json)) return;
        _call(new HostCall(HostCallKind.LoadScene, json));
        Sent($"LoadScene {_scene.Trim()}");
    }

    private bool TrySceneJson(out string json)
    {
        json = null;
        var config = PanelPaths.Expand(_config);
        if (_config.TrimStart().StartsWith('{') || _config.TrimStart().StartsWith('[')) config = _config;
        if (!SceneRequest.TryResolveConfig(config, out var configJson, out var error)) { SetStatus(error, true); return false; }
        json = SceneRequest.ToJson(_scene.Trim(), PanelPaths.Expand(_assets), configJson, _qrcode, PanelPaths.Expand(_watermark));
        return true;
    }

    private void DrawComposer()
    {
        _ui.Heading("Message");
        _message = _ui.Selector("Message", HostMessages.All.Select(m => m.id).ToList(), _message);
        var (id, kind) = HostMessages.All[_message];
        // Every kind of value takes one row of the same height, so nothing below moves.
        var enter = false;
        switch (kind)
        {
            case MessageValue.None: _ui.Label("no value", PanelUi.Dim, PanelUi.RowHeight); break;
            case MessageValue.Bool: _ui.Toggle(HostMessages.FieldName(kind), ref _bools[_message]); break;
            default:
                var hint = id == "LoadScene" ? "scene request JSON (empty: the fields above)" : kind.ToString().ToLowerInvariant();
                enter = _ui.TextField("value" + _message, HostMessages.FieldName(kind), ref _values[_message], hint);
                break;
        }
        if (_ui.ButtonRow("Send") == 0 || enter) Send(id, kind);
        var status = _ui.Label(_status, _statusIsError ? PanelUi.ErrorColour : PanelUi.Good);
        _ui.HoverText(status, _status);
    }

    private void Send(string id, MessageValue kind)
    {
        var value = kind == MessageValue.Bool ? (_bools[_message] ? "true" : "false") : _values[_message] ?? "";
        if (id == "LoadScene" && string.IsNullOrWhiteSpace(value))
        {
            if (!TrySceneJson(out value)) return;
        }
        if (!HostMessages.TryCompose(id, kind, value, out var json, out var error)) { SetStatus(error, true); return; }
        _call(new HostCall(HostCallKind.NativeMessage, json));
        Sent("sent " + json);
    }

    // The call reaches the module in a later frame; what it logs then, or a scene error, is its answer.
    private void Sent(string what)
    {
        SetStatus(what, false);
        _watching = (_engine?.Time.FrameCount ?? 0, what);
    }

    private void WatchRefusal()
    {
        if (_watching is not { } w || _engine == null) return;
        if (_logPane.FirstSince(w.frame) is { } e)
        {
            SetStatus($"{w.what}: {(e.Level == LogLevel.Error ? "error" : "warning")}: {e.Message}", true);
            _watching = null;
        }
        else if (_engine.Time.FrameCount > w.frame + RefusalFrames) _watching = null;
    }

    private void SetStatus(string text, bool error) { _status = text; _statusIsError = error; }

    private void Open(string path, bool folder)
    {
        if (path == null) { SetStatus("no event has carried a file yet", true); return; }
        var target = folder ? Path.GetDirectoryName(path) ?? path : path;
        try
        {
            // Its output is drained and dropped: stdout may carry the protocol (a scenario in the window).
            var p = Process.Start(new ProcessStartInfo("xdg-open")
            {
                ArgumentList = { target }, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
            });
            p.OutputDataReceived += (_, _) => { };
            p.ErrorDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            SetStatus("opening " + target, false);
            _opening?.Dispose();
            _opening = p;
            _openingPath = target;
        }
        catch (Win32Exception ex) { OpenFailed(target, $"cannot run xdg-open ({ex.Message})"); }
    }

    private Process _opening;
    private string _openingPath;
    private string _failedPath;

    private void CheckOpening()
    {
        if (_opening is not { HasExited: true } p) return;
        if (p.ExitCode != 0) OpenFailed(_openingPath, $"xdg-open failed (exit code {p.ExitCode})");
        else SetStatus("opened " + _openingPath, false);
        p.Dispose();
        _opening = null;
    }

    private void OpenFailed(string path, string why)
    {
        _failedPath = path;
        SetStatus($"{why}; the file is at {path}", true);
    }
}
