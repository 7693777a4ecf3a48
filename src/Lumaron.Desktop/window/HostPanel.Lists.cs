/*
 * Draws the lower block of the host panel on each pass and keeps the state of the module's
 * recording. Drawing and input are one step: the calls that draw a button, tab or row also report
 * the click on it. The panel's Draw calls DrawLists after the composer, and that hands over to
 * DrawEvents or DrawLog, which both pass a row callback to DrawList. DrawList leaves the list's
 * rectangle in ListArea, from which Draw then measures the rows above the list for the next pass.
 * RecordingIndicator is fed by the panel's event handler and read by the heading here and by the
 * window's overlay on the phone.
 */
using System.Globalization;
using Lumaron.Engine;

namespace Lumaron.Desktop.Window;

// The bottom of the panel: the recording readout, the last file, and the events or the log.
internal sealed partial class HostPanel
{
    private const float ListRow = 20;

    /// <summary>
    /// The bottom is the y of the block's lower edge in window pixels. The rows above the list are
    /// laid out first, and the list gets the height that remains down to it.
    /// </summary>
    private void DrawLists(float bottom)
    {
        // Runs before the buttons, so a failed xdg-open brings up "Copy path" in this same pass.
        // Its status text shows one pass later, because the composer has already drawn the status
        // line.
        CheckOpening();
        _ui.Heading(Recording.Line(_engine?.Time.SinceStartDouble ?? 0) is { } rec ? $"Output   ·   {rec}" : "Output",
            Recording.Active ? PanelUi.ErrorColour : null);
        var path = _events.LastPath;
        var clicked = _failedPath != null ? _ui.ButtonRow("Open last file", "Show in folder", "Copy path") : _ui.ButtonRow("Open last file", "Show in folder");
        if (clicked == 0) Open(path, folder: false);
        if (clicked == 1) Open(path, folder: true);
        // Index 2 exists only in the three-button row, so the failed path is not null here.
        // Clearing it comes last, since the clipboard and the status both read it, and it takes
        // the button away again.
        if (clicked == 2) { GraphicsDevice.ClipboardText = _failedPath; SetStatus("copied " + _failedPath, false); _failedPath = null; }
        var pathRow = _ui.Label(path == null ? "no recording or shared picture yet" : PanelUi.Fit(path, _ui.Width, keepEnd: true));
        if (path != null) _ui.HoverText(pathRow, path);

        // Which list: the events, or the log (named in red while it holds errors).
        var tabs = _ui.NextRow();
        var logLabel = $"Log ({_logPane.Errors} errors, {_logPane.Warnings} warnings)";
        var eventsTab = new Rect(tabs.x, tabs.y, 150, tabs.height);
        var logTab = new Rect(eventsTab.xMax + 4, tabs.y, PanelUi.Measure(logLabel) + 24, tabs.height);
        if (_ui.Tab(eventsTab, $"Events ({_events.Shown.Count})", !_showLog, id: "events")) _showLog = false;
        if (_ui.Tab(logTab, logLabel, _showLog, _logPane.Errors > 0 ? PanelUi.ErrorColour : null, id: "log")) _showLog = true;
        // The tabs were handled just above, so this clears the list now chosen. A new ScrollList
        // puts the view back on the newest row.
        if (_ui.Button(new Rect(tabs.xMax - 60, tabs.y, 60, tabs.height), "Clear"))
        {
            if (_showLog) { _logPane.Clear(); _logList = new(); }
            else { _events.Clear(); _eventList = new(); }
        }

        if (_showLog) DrawLog(bottom);
        else DrawEvents(bottom);
    }

    private void DrawEvents(float bottom)
    {
        var filter = _ui.NextRow();
        var hide = _events.HideFrameUpdates;
        _ui.InlineToggle(filter.x, filter, $"hide FrameUpdate ({_events.FrameUpdates})", ref hide, id: "hide FrameUpdate");
        // Written back before Shown is read, so a click on the toggle counts for the list drawn in
        // this pass.
        _events.HideFrameUpdates = hide;

        var shown = _events.Shown;
        var area = _ui.Remaining(bottom);
        // Right-aligned time columns, as wide as their widest text, so rows line up whatever the time.
        var moduleWidth = PanelUi.Measure("00000.000 s");
        var wallWidth = PanelUi.Measure("00:00:00.000");
        DrawList(area, _eventList, shown.Count, (i, row) =>
        {
            var e = shown[i];
            var (module, wall) = EventLogModel.Stamps(e.Last);
            var x = row.x + 6;
            PanelUi.Text(module, x + moduleWidth - PanelUi.Measure(module), row.y + 1, PanelUi.Dim);
            x += moduleWidth + 10;
            PanelUi.Text(wall, x + wallWidth - PanelUi.Measure(wall), row.y + 1, PanelUi.Dim);
            x += wallWidth + 10;
            // The common prefix is cut for reading only: LMHostBridgeRecordError shows as
            // RecordError. The colour test and the clipboard below use the full id.
            var id = e.Last.Id.StartsWith("LMHostBridge", StringComparison.Ordinal) ? e.Last.Id["LMHostBridge".Length..] : e.Last.Id;
            var text = id + (e.Repeats > 1 ? $" ×{e.Repeats}" : "") + (e.Last.Payload != null ? "  " + e.Last.Payload : "");
            var fitted = PanelUi.Fit(text, row.xMax - x - 6);
            PanelUi.Text(fitted, x, row.y + 1, e.Last.Id.Contains("Error", StringComparison.Ordinal) ? PanelUi.ErrorColour : PanelUi.TextColour);
            if (fitted != text) _ui.HoverText(row, text);
            if (_ui.ClickIn(row))
            {
                GraphicsDevice.ClipboardText = e.Last.Payload ?? e.Last.Id;
                SetStatus("copied to the clipboard", false);
            }
        });
    }

    private void DrawLog(float bottom)
    {
        var filter = _ui.NextRow();
        var x = _ui.InlineToggle(filter.x, filter, "errors only", ref _errorsOnly);
        _ui.EditBox("logfilter", new Rect(x, filter.y, filter.xMax - x, filter.height), ref _logFilter, "filter the log");
        var entries = _logPane.Select(_errorsOnly ? LogLevel.Error : LogLevel.Warning, _logFilter);
        var area = _ui.Remaining(bottom);
        var timeWidth = PanelUi.Measure("00000.0 s");
        DrawList(area, _logList, entries.Count, (i, row) =>
        {
            var e = entries[i];
            var time = e.Time.ToString("0.0", CultureInfo.InvariantCulture) + " s";
            PanelUi.Text(time, row.x + 6 + timeWidth - PanelUi.Measure(time), row.y + 1, PanelUi.Dim);
            var x0 = row.x + 16 + timeWidth;
            var text = (e.Level == LogLevel.Error ? "error: " : "warning: ") + e.Message.Split('\n')[0] + (e.Context.Length > 0 ? $"  ({e.Context})" : "");
            var fitted = PanelUi.Fit(text, row.xMax - x0 - 6);
            PanelUi.Text(fitted, x0, row.y + 1, e.Level == LogLevel.Error ? PanelUi.ErrorColour : PanelUi.Warn);
            // Set for every row, unlike in the events list, because the row shows just the first
            // line of a message even when that line fits.
            _ui.HoverText(row, e.Message + (e.Context.Length > 0 ? $"  ({e.Context})" : ""));
            if (_ui.ClickIn(row))
            {
                GraphicsDevice.ClipboardText = e.Message;
                SetStatus("copied to the clipboard", false);
            }
        });
    }

    /// <summary>A list that follows its newest row until scrolled back with the wheel.</summary>
    private sealed class ScrollList
    {
        public float Scroll;   // rows above the bottom row shown; 0 follows the newest
    }

    /// <summary>
    /// Rows are indexed from oldest to newest, and Scroll counts back from the newest. With 50
    /// rows, 7 visible and Scroll 3, last is 46 and first is 40. A scrolled-back view therefore
    /// moves on by one row when a row is added. An empty list gives last = -1, and the loop draws
    /// nothing.
    /// </summary>
    private void DrawList(Rect area, ScrollList list, int count, Action<int, Rect> drawRow)
    {
        ListArea = area;
        GraphicsDevice.DrawRectangle(area, PanelUi.FieldColour);
        var visible = Math.Max(1, (int)((area.height - 8) / ListRow));
        // A list with more rows than it shows takes the wheel; otherwise the wheel scrolls the panel.
        if (_ui.Hovered(area) && _ui.Wheel != 0 && count > visible) list.Scroll += _ui.TakeWheel() * 3;
        // Clamped on each pass because the count can shrink through a filter or the window can
        // grow. At the upper limit the oldest row is at the top of a full list.
        list.Scroll = Math.Clamp(list.Scroll, 0, Math.Max(0, count - visible));
        var last = count - 1 - (int)list.Scroll;
        var first = Math.Max(0, last - visible + 1);
        GraphicsDevice.BeginClip(area);
        for (var i = first; i <= last; i++)
        {
            var row = new Rect(area.x, area.y + 4 + (i - first) * ListRow, area.width, ListRow);
            if (_ui.Hovered(row)) GraphicsDevice.DrawRectangle(row, PanelUi.PanelColour);
            drawRow(i, row);
        }
        GraphicsDevice.EndClip();
        if (list.Scroll > 0) PanelUi.Text($"↓ {(int)list.Scroll} newer", area.xMax - 90, area.yMax - 20, PanelUi.Accent);
    }
}

/// <summary>"● REC 00:07" while the module records; the file once it finished.</summary>
internal sealed class RecordingIndicator
{
    private double? _startedAt;
    private double _lastTime;

    public bool Active => _startedAt != null;
    public string LastFile { get; private set; }

    /// <summary>
    /// An error ends the recording but keeps the file of an earlier one. A finished event whose
    /// payload yields no path falls back to the payload itself.
    /// </summary>
    public void OnEvent(HostEvent e)
    {
        _lastTime = e.ModuleTime;
        switch (e.Id)
        {
            case "LMHostBridgeRecordStarted": _startedAt = e.ModuleTime; break;
            case "LMHostBridgeRecordFinished": _startedAt = null; LastFile = EventLogModel.PathOf(e.Payload) ?? e.Payload; break;
            case "LMHostBridgeRecordError": _startedAt = null; break;
        }
    }

    /// <summary>The readout at module time <paramref name="now"/>, or null when nothing was recorded yet.</summary>
    public string Line(double now)
    {
        if (_startedAt is { } s)
        {
            // Whole seconds, cut and not rounded: 125.9 s reads 02:05, and 3700 s reads 61:40, as
            // minutes do not roll over into hours. A time before the start, such as the 0 passed
            // while no engine is attached, reads 00:00.
            var secs = (int)Math.Max(0, now - s);
            return $"● REC {secs / 60:00}:{secs % 60:00}";
        }
        // A finished recording still gives text, so callers check Active to tell it from a running
        // one.
        return LastFile != null ? "recorded " + Path.GetFileName(LastFile) : null;
    }
}
