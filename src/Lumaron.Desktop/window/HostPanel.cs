using System.ComponentModel;
using System.Diagnostics;
using System.Globalization;
using Lumaron.Platform.AR.Sim;
using Lumaron.Platform.Permissions;
using RL = Raylib_cs;

namespace Lumaron.Desktop.Window;

/// <summary>
/// The host application's side of the window: a scene request, a message composer over every
/// host message, and the log of every event the module sent.
/// </summary>
internal sealed class HostPanel
{
    public const float Width = 560;

    private readonly PanelUi _ui = new();
    private readonly EventLogModel _log = new();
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
    private float _scroll;   // rows above the bottom row shown; 0 follows the newest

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
        events.Received += _log.Add;
    }

    public void Draw(Rect area)
    {
        GraphicsDevice.DrawRectangle(area, PanelUi.PanelColour);
        var inner = new Rect(area.x + 14, area.y + 10, area.width - 28, area.height - 20);
        _ui.BeginFrame(inner);

        var t = _engine?.Time;
        _ui.Label(t == null ? "" : string.Format(CultureInfo.InvariantCulture, "{0} · {1}×{2} · frame {3} · t {4:0.0} s",
            _engine.Application.Platform, _engine.Screen.Width, _engine.Screen.Height, t.FrameCount, t.SinceStartDouble));
        if (_engine != null && SimulatedDevice.For(_engine) is { } device) _ui.Label(DeviceLine(device, _permissions?.PendingRequest));

        DrawSceneRequest();
        DrawComposer();
        DrawEvents(inner.y + inner.height);
        _ui.EndFrame();
    }

    private void DrawSceneRequest()
    {
        _ui.Heading("Scene");
        _ui.TextField("scene", "Scene", ref _scene, "scene name", rightReserve: 2 * PanelUi.RowHeight + 4);
        // Step through the module's scenes beside the field.
        var y = _ui.Y - PanelUi.RowHeight - PanelUi.Gap;
        var x = _ui.X + _ui.Width - 2 * PanelUi.RowHeight - 2;
        if (_sceneNames.Count > 0)
        {
            var i = _sceneNames.IndexOf(_scene);
            if (_ui.Button(new Rect(x, y, PanelUi.RowHeight, PanelUi.RowHeight), "<")) _scene = _sceneNames[i <= 0 ? _sceneNames.Count - 1 : i - 1];
            if (_ui.Button(new Rect(x + PanelUi.RowHeight + 2, y, PanelUi.RowHeight, PanelUi.RowHeight), ">")) _scene = _sceneNames[(i + 1) % _sceneNames.Count];
        }
        _ui.TextField("assets", "Assets", ref _assets, "assets folder");
        _ui.TextField("config", "Config", ref _config, "configuration file, or JSON text");
        _ui.Toggle("QR code", ref _qrcode);
        _ui.TextField("watermark", "Watermark", ref _watermark, "watermark picture path");
        if (_ui.ButtonRow("LoadScene") == 0)
        {
            if (TrySceneJson(out var json)) { _call(new HostCall(HostCallKind.LoadScene, json)); SetStatus($"LoadScene {_scene}", false); }
        }
    }

    private bool TrySceneJson(out string json)
    {
        json = null;
        if (!SceneRequest.TryResolveConfig(_config, out var config, out var error)) { SetStatus(error, true); return false; }
        json = SceneRequest.ToJson(_scene.Trim(), _assets.Trim(), config, _qrcode, _watermark.Trim());
        return true;
    }

    private void DrawComposer()
    {
        _ui.Heading("Message");
        _message = _ui.Selector("Message", HostMessages.All.Select(m => m.id).ToList(), _message);
        var (id, kind) = HostMessages.All[_message];
        switch (kind)
        {
            case MessageValue.None: _ui.Label("no value", PanelUi.Dim); break;
            case MessageValue.Bool: _ui.Toggle(HostMessages.FieldName(kind), ref _bools[_message]); break;
            default:
                var hint = id == "LoadScene" ? "scene request JSON (empty: the fields above)" : kind.ToString().ToLowerInvariant();
                _ui.TextField("value" + _message, HostMessages.FieldName(kind), ref _values[_message], hint);
                break;
        }
        if (_ui.ButtonRow("Send") == 0) Send(id, kind);
        _ui.Label(_status, _statusIsError ? PanelUi.ErrorColour : PanelUi.Good);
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
        SetStatus("sent " + json, false);
    }

    private void SetStatus(string text, bool error) { _status = text; _statusIsError = error; }

    private void DrawEvents(float bottom)
    {
        _ui.Heading("Events");
        var path = _log.LastPath;
        var clicked = _ui.ButtonRow("Open last file", "Clear");
        if (clicked == 0) Open(path);
        if (clicked == 1) { _log.Clear(); _scroll = 0; }
        _ui.Label(path == null ? "no recording or shared picture yet" : PanelUi.Fit(path, _ui.Width, keepEnd: true));

        var area = _ui.Remaining(bottom);
        GraphicsDevice.DrawRectangle(area, PanelUi.FieldColour);
        const float rowH = 20;
        var visible = Math.Max(1, (int)((area.height - 8) / rowH));
        var count = _log.Count;
        if (_ui.Hovered(area) && _ui.Wheel != 0) _scroll = Math.Clamp(_scroll + _ui.Wheel * 3, 0, Math.Max(0, count - visible));
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, count - visible));
        var last = count - 1 - (int)_scroll;
        var first = Math.Max(0, last - visible + 1);

        RL.Raylib.BeginScissorMode((int)area.x, (int)area.y, (int)area.width, (int)area.height);
        for (var i = first; i <= last; i++)
        {
            var e = _log[i];
            var y = area.y + 4 + (i - first) * rowH;
            var row = new Rect(area.x, y, area.width, rowH);
            if (_ui.Hovered(row)) GraphicsDevice.DrawRectangle(row, PanelUi.PanelColour);
            var stamp = string.Format(CultureInfo.InvariantCulture, "{0,8:0.000}s {1:HH:mm:ss.fff}", e.Last.ModuleTime, e.Last.WallClock);
            PanelUi.Text(stamp, area.x + 6, y + 1, PanelUi.Dim);
            var x = area.x + 6 + PanelUi.Measure(stamp) + 10;
            var text = e.Last.Id.StartsWith("LMHostBridge", StringComparison.Ordinal) ? e.Last.Id["LMHostBridge".Length..] : e.Last.Id;
            if (e.Repeats > 1) text += $" ×{e.Repeats}";
            if (e.Last.Payload != null) text += "  " + e.Last.Payload;
            PanelUi.Text(PanelUi.Fit(text, area.x + area.width - x - 6), x, y + 1,
                e.Last.Id.Contains("Error", StringComparison.Ordinal) ? PanelUi.ErrorColour : PanelUi.TextColour);
            if (_ui.ClickIn(row))
            {
                RL.Raylib.SetClipboardText(e.Last.Payload ?? e.Last.Id);
                SetStatus("copied to the clipboard", false);
            }
        }
        RL.Raylib.EndScissorMode();
        if (_scroll > 0) PanelUi.Text($"↓ {(int)_scroll} newer", area.x + area.width - 90, area.y + area.height - 20, PanelUi.Accent);
    }

    private void Open(string path)
    {
        if (path == null) { SetStatus("no event has carried a file yet", true); return; }
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdg-open") { ArgumentList = { path }, UseShellExecute = false });
            SetStatus("opened " + path, false);
        }
        catch (Win32Exception ex) { SetStatus($"cannot run xdg-open: {ex.Message}", true); }
    }
}

/// <summary>The panel's event list: repeats of the same event in a row fold into one entry.</summary>
internal sealed class EventLogModel
{
    public const int MaxEntries = 5000;

    public sealed class Entry
    {
        public HostEvent Last;
        public int Repeats;
    }

    private readonly List<Entry> _entries = new();

    public int Count => _entries.Count;
    public Entry this[int i] => _entries[i];

    /// <summary>The last file an event named (a finished recording, a shared picture).</summary>
    public string LastPath { get; private set; }

    public void Add(HostEvent e)
    {
        if (_entries.Count > 0 && _entries[^1].Last.Id == e.Id && _entries[^1].Last.Payload == e.Payload)
        {
            _entries[^1].Last = e;
            _entries[^1].Repeats++;
        }
        else
        {
            _entries.Add(new Entry { Last = e, Repeats = 1 });
            if (_entries.Count > MaxEntries) _entries.RemoveRange(0, _entries.Count - MaxEntries);
        }
        if (PathOf(e.Payload) is { } path) LastPath = path;
    }

    public void Clear() => _entries.Clear();

    /// <summary>A payload that names a file: an absolute path or a file URL.</summary>
    public static string PathOf(string payload)
    {
        if (string.IsNullOrWhiteSpace(payload)) return null;
        if (payload.StartsWith("file://", StringComparison.OrdinalIgnoreCase)
            && Uri.TryCreate(payload, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
        return Path.IsPathFullyQualified(payload) && payload.IndexOfAny(Path.GetInvalidPathChars()) < 0 ? payload : null;
    }
}
