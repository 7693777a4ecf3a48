using System.Globalization;
using Lumaron.Engine;

namespace Lumaron.Desktop.Window;

/// <summary>The panel's event list: repeats of the same event in a row fold into one entry; frame updates can be hidden.</summary>
internal sealed class EventLogModel
{
    public const int MaxEntries = 5000;
    public const string FrameUpdate = "LMHostBridgeFrameUpdate";

    public sealed class Entry
    {
        public HostEvent Last;
        public int Repeats;
    }

    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _shown = new();
    private bool _shownValid;
    private bool _hideFrameUpdates = true;

    /// <summary>Leaves "LMHostBridgeFrameUpdate" out of <see cref="Shown"/> (they are still counted).</summary>
    public bool HideFrameUpdates
    {
        get => _hideFrameUpdates;
        set { if (_hideFrameUpdates != value) { _hideFrameUpdates = value; _shownValid = false; } }
    }

    /// <summary>Frame updates received since the last clear.</summary>
    public int FrameUpdates { get; private set; }

    public int Count => _entries.Count;
    public Entry this[int i] => _entries[i];

    /// <summary>The entries the list shows, oldest first.</summary>
    public IReadOnlyList<Entry> Shown
    {
        get
        {
            if (!_shownValid)
            {
                _shown.Clear();
                foreach (var e in _entries)
                    if (!(_hideFrameUpdates && e.Last.Id == FrameUpdate)) _shown.Add(e);
                _shownValid = true;
            }
            return _shown;
        }
    }

    /// <summary>The last file an event named (a finished recording, a shared picture).</summary>
    public string LastPath { get; private set; }

    public void Add(HostEvent e)
    {
        if (e.Id == FrameUpdate) FrameUpdates++;
        if (_entries.Count > 0 && _entries[^1].Last.Id == e.Id && _entries[^1].Last.Payload == e.Payload)
        {
            _entries[^1].Last = e;
            _entries[^1].Repeats++;
        }
        else
        {
            _entries.Add(new Entry { Last = e, Repeats = 1 });
            if (_entries.Count > MaxEntries) _entries.RemoveRange(0, _entries.Count - MaxEntries);
            _shownValid = false;
        }
        if (PathOf(e.Payload) is { } path) LastPath = path;
    }

    public void Clear()
    {
        _entries.Clear();
        FrameUpdates = 0;
        _shownValid = false;
    }

    /// <summary>A payload that names a file: an absolute path or a file URL.</summary>
    public static string PathOf(string payload)
    {
        if (string.IsNullOrWhiteSpace(payload)) return null;
        if (payload.StartsWith("file://", StringComparison.OrdinalIgnoreCase)
            && Uri.TryCreate(payload, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
        return Path.IsPathFullyQualified(payload) && payload.IndexOfAny(Path.GetInvalidPathChars()) < 0 ? payload : null;
    }

    /// <summary>The time columns of a row: module time and wall clock, each right-aligned by the caller.</summary>
    public static (string module, string wall) Stamps(HostEvent e) =>
        (e.ModuleTime.ToString("0.000", CultureInfo.InvariantCulture) + " s", e.WallClock.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture));
}

/// <summary>
/// The warnings and errors the module and the platform logged, newest last, for the panel's log
/// pane. Log entries may come from any thread; the pane reads them on the frame thread.
/// </summary>
internal sealed class LogPaneModel
{
    public const int MaxEntries = 2000;

    private readonly object _gate = new();
    private readonly List<LogEntry> _entries = new();
    private int _version;

    public int Errors { get; private set; }
    public int Warnings { get; private set; }
    public int Version { get { lock (_gate) return _version; } }

    /// <summary>A log sink: keeps warnings and errors.</summary>
    public void Add(LogEntry e)
    {
        if (e.Level < LogLevel.Warning) return;
        lock (_gate)
        {
            _entries.Add(e);
            if (_entries.Count > MaxEntries) _entries.RemoveRange(0, _entries.Count - MaxEntries);
            if (e.Level == LogLevel.Error) Errors++; else Warnings++;
            _version++;
        }
    }

    public void Clear()
    {
        lock (_gate) { _entries.Clear(); Errors = 0; Warnings = 0; _version++; }
    }

    /// <summary>The entries at or above <paramref name="level"/> whose text holds <paramref name="filter"/> (any case), oldest first.</summary>
    public List<LogEntry> Select(LogLevel level, string filter)
    {
        lock (_gate)
            return _entries.Where(e => e.Level >= level && (string.IsNullOrWhiteSpace(filter)
                || e.Message.Contains(filter.Trim(), StringComparison.OrdinalIgnoreCase)
                || e.Context.Contains(filter.Trim(), StringComparison.OrdinalIgnoreCase))).ToList();
    }

    /// <summary>The first error or warning logged at or after frame <paramref name="frame"/>, if any.</summary>
    public LogEntry? FirstSince(long frame)
    {
        lock (_gate)
            foreach (var e in _entries)
                if (e.Frame >= frame) return e;
        return null;
    }
}

/// <summary>Frame rate and frame times over the last second, for the panel's first line.</summary>
public sealed class FrameStats
{
    private readonly Queue<(double at, double seconds)> _frames = new();
    private readonly List<double> _sorted = new();

    /// <summary>Notes a frame that ended at <paramref name="at"/> (seconds) and whose work took <paramref name="seconds"/>.</summary>
    public void Add(double at, double seconds)
    {
        _frames.Enqueue((at, seconds));
        while (_frames.Count > 0 && _frames.Peek().at <= at - 1.0) _frames.Dequeue();
    }

    /// <summary>Frames that ended within the last second.</summary>
    public int Rate => _frames.Count;

    public (double median, double worst) Times()
    {
        if (_frames.Count == 0) return (0, 0);
        _sorted.Clear();
        foreach (var f in _frames) _sorted.Add(f.seconds);
        _sorted.Sort();
        var n = _sorted.Count;
        var median = n % 2 == 1 ? _sorted[n / 2] : (_sorted[n / 2 - 1] + _sorted[n / 2]) / 2;
        return (median, _sorted[^1]);
    }

    public string Line()
    {
        var (median, worst) = Times();
        return string.Format(CultureInfo.InvariantCulture, "{0} fps · {1:0.0} ms median, {2:0.0} worst", Rate, median * 1000, worst * 1000);
    }
}

/// <summary>Paths typed in the panel: "~" is the home folder; a check says whether the file or folder is there.</summary>
public static class PanelPaths
{
    public static string Expand(string path)
    {
        path = (path ?? "").Trim();
        if (path == "~" || path.StartsWith("~/", StringComparison.Ordinal))
        {
            var home = System.Environment.GetEnvironmentVariable("HOME");
            if (string.IsNullOrEmpty(home)) home = System.Environment.GetFolderPath(System.Environment.SpecialFolder.UserProfile);
            if (!string.IsNullOrEmpty(home)) return home + path[1..];
        }
        return path;
    }

    /// <summary>Null when the path is empty or names what it should (a folder, or a file); otherwise what is wrong.</summary>
    public static string Problem(string path, bool folder)
    {
        var p = Expand(path);
        if (p.Length == 0) return null;
        if (folder ? Directory.Exists(p) : File.Exists(p)) return null;
        if (folder && File.Exists(p)) return "is a file, not a folder";
        if (!folder && Directory.Exists(p)) return "is a folder, not a file";
        return "does not exist";
    }
}
