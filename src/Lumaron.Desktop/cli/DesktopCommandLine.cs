/*
 * Turns the arguments of the program into a DesktopOptions, or into a list of messages that say
 * why they cannot make a run. The constructor registers the options; each registration adds an
 * option to Root and a reader to a private list. Parsing Root runs the matching OptionValues
 * method on the text and collects its errors, and only a parse without errors may go on to Read,
 * which starts from a new DesktopOptions, lets the readers copy in what was given and then checks
 * rules across options. Program.cs sets its action on Root and follows that same order by itself,
 * while TryParse does parsing and reading in one call. Error texts matter beyond display, because
 * the exit code is chosen from how they begin.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Lumaron.Platform.AR.Sim;
using Lumaron.Platform.Media;
using Lumaron.Platform.Permissions;

namespace Lumaron.Desktop;

/// <summary>Parses text of one option; false with a reason.</summary>
public delegate bool ValueParser<T>(string text, out T value, out string error);

/// <summary>
/// The command line of <c>lumaron</c>. Every option is one <see cref="Add{T}"/> line in the
/// constructor: its name, help, how its text is read and where its value goes.
/// </summary>
public sealed class DesktopCommandLine
{
    public RootCommand Root { get; }
    /// <summary>
    /// One entry per registered option, in registration order. The entries close over their option,
    /// so a ParseResult must come from this object's own Root.
    /// </summary>
    private readonly List<Action<ParseResult, DesktopOptions>> _readers = new();

    /// <summary>
    /// Defaults named in the help are plain text, except the host class, which is read from a new
    /// DesktopOptions. An option left out keeps what DesktopOptions starts with, so a changed
    /// default has to be changed in the help as well.
    /// </summary>
    public DesktopCommandLine()
    {
        Root = new RootCommand("Lumaron: the AR scene module on an emulated phone, with its host application.");
        Add<RuntimePlatform>("--platform", "android|ios|editor", "Emulated platform; editor is this desktop's own editor platform (default android)", OptionValues.TryParsePlatform, (o, v) => o.Platform = v);
        Add<(int, int)>("--screen", "WxH", "Phone screen size in pixels (default 720x1560)", OptionValues.TryParseScreen, (o, v) => (o.ScreenWidth, o.ScreenHeight) = v);
        Add<string>("--data-dir", "DIR", "Persistent data folder (default: the user's data folder)", OptionValues.TryParsePath, (o, v) => o.DataDir = v);
        Add<string>("--cache-dir", "DIR", "Temporary cache folder (default: the user's cache folder)", OptionValues.TryParsePath, (o, v) => o.CacheDir = v);
        Add<HostMode>("--host", "panel|stdio|none", "Who plays the host: the window's panel, JSON lines on stdin/stdout, or nobody (default panel)", OptionValues.TryParseHost, (o, v) => o.Host = v);
        Add<string>("--host-class", "NAME", $"Class name the module's events go to (default {new DesktopOptions().HostClass})", OptionValues.TryParseText, (o, v) => o.HostClass = v);
        Add<string>("--scenario", "FILE", "Replay a scenario file (JSON lines) and report its expectations", OptionValues.TryParseExistingFile, (o, v) => o.ScenarioFile = v);
        Add<string>("--scene", "NAME", "Load this scene at start, as the host would", OptionValues.TryParseText, (o, v) => o.Scene = v);
        Add<string>("--assets", "DIR", "Assets folder of the start scene", OptionValues.TryParsePath, (o, v) => o.Assets = v);
        // Whether a file or JSON text was given, what the resolver hands back lands in ConfigJson,
        // so later code has one form to deal with.
        Add<string>("--config", "FILE|JSON", "Configuration of the start scene: a file or the JSON text itself", SceneRequest.TryResolveConfig, (o, v) => o.ConfigJson = v);
        AddFlag("--qrcode", "Start scene scans QR codes", o => o.Qrcode = true);
        Add<string>("--watermark", "PATH", "Watermark picture of the start scene", OptionValues.TryParsePath, (o, v) => o.Watermark = v);
        Add<int>("--frames", "N", "Stop after N frames (with --host stdio: run at least N frames)", OptionValues.TryParsePositiveInt, (o, v) => o.Frames = v);
        Add<int>("--seed", "N", "Seed of the module's random numbers (default 1)", OptionValues.TryParseInt, (o, v) => o.Seed = v);
        Add<float>("--fixed-dt", "S", "Every frame lasts S seconds of module time (headless runs then go as fast as they can)", OptionValues.TryParseFrameTime, (o, v) => o.FixedDt = v);
        Add<string>("--screenshot", "FILE", "Save a PNG of the phone screen at exit", OptionValues.TryParsePath, (o, v) => o.Screenshot = v);
        AddFlag("--headless", "No visible window (a hidden one when an X display exists, else no graphics at all)", o => o.Headless = true);
        Add<string>("--device-profile", "NAME", $"Kind of phone the simulated AR device is: {string.Join(", ", DeviceProfile.Names)} (default: default)", OptionValues.TryParseDeviceProfile, (o, v) => o.DeviceProfile = v);
        Add<int>("--camera-image-width", "N", "Width in pixels of the vendor SDK's camera images (16 to 4096; the height follows the screen; default 720)", OptionValues.TryParseCameraImageWidth, (o, v) => o.CameraImageWidth = v);
        Add<string>("--environment", "FILE", "Room the simulated AR device moves through (default: environments/default.json next to the program)", OptionValues.TryParseExistingFile, (o, v) => o.EnvironmentFile = v);
        Add<PermissionMode>("--permissions", "grant|ask|deny", "How the phone answers permission requests: all granted, the platform's dialog asks, all refused (default grant)", OptionValues.TryParsePermissions, (o, v) => o.Permissions = v);
        Add<string>("--microphone", "silence|tone|FILE.wav|device:NAME", "The phone's microphone: silence, a 440 Hz tone, a WAV file (looped) or a capture device (default silence)", OptionValues.TryParseMicrophone, (o, v) => o.Microphone = v);
    }

    /// <summary>Options whose errors mean the emulated phone cannot be set up (exit code 2, like a missing display).</summary>
    public static readonly IReadOnlyList<string> DeviceOptions = new[] { "--device-profile", "--environment" };

    /// <summary>The exit code for a command line refused with these errors.</summary>
    public static int ExitCodeFor(IEnumerable<string> errors) =>
        errors.Any(e => DeviceOptions.Any(o => e.StartsWith(o + ":", StringComparison.Ordinal))) ? DesktopSession.ExitNoDevice : DesktopSession.ExitFailed;

    /// <summary>
    /// Parsing and storing are separate steps: parse runs while the command line is parsed and can
    /// only yield a value or an error, and apply runs later, from Read, on the options object of
    /// that call. The same Root can therefore be parsed again without values of an earlier parse
    /// leaking in.
    /// </summary>
    private void Add<T>(string name, string valueName, string description, ValueParser<T> parse, Action<DesktopOptions, T> apply)
    {
        var option = new Option<T>(name)
        {
            Description = description,
            HelpName = valueName,
            CustomParser = result =>
            {
                // The last token counts when there are several; with none the parser gets an empty
                // text rather than an index error.
                var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
                if (parse(text, out var value, out var error)) return value;
                // The option name and colon at the front are what ExitCodeFor looks for:
                // "--environment: no such file: room.json" gives ExitNoDevice, the same text after
                // "--config: " gives ExitFailed. Changing this format changes exit codes.
                result.AddError($"{name}: {error}");
                return default;
            },
        };
        Root.Options.Add(option);
        _readers.Add((r, o) =>
        {
            // An option that was not given has no result, or only an implicit one; the pattern
            // rejects both, so its default in DesktopOptions survives instead of being overwritten
            // with default(T).
            if (r.GetResult(option) is { Implicit: false }) apply(o, r.GetValue(option));
        });
    }

    /// <summary>
    /// A flag can only switch something on. Left out, or given as "--headless false", it reads as
    /// false and apply is not called, so no check for an implicit result is needed here.
    /// </summary>
    private void AddFlag(string name, string description, Action<DesktopOptions> apply)
    {
        var option = new Option<bool>(name) { Description = description };
        Root.Options.Add(option);
        _readers.Add((r, o) => { if (r.GetValue(option)) apply(o); });
    }

    /// <summary>The options of a parse without errors, checked as a whole.</summary>
    public DesktopOptions Read(ParseResult result, out List<string> errors)
    {
        var options = new DesktopOptions();
        foreach (var read in _readers) read(result, options);
        // Checked after all readers have run, because options may come in any order and --assets
        // may stand before --scene. The options are returned even when there are errors, so
        // callers look at the list first.
        errors = Validate(options);
        return options;
    }

    /// <summary>Parses arguments; false with every problem when they do not make a run.</summary>
    public bool TryParse(string[] args, out DesktopOptions options, out List<string> errors)
    {
        var result = Root.Parse(args);
        if (result.Errors.Count > 0)
        {
            // Options are null only on this path. When the rules across options fail, the method
            // also returns false but the filled options are handed out.
            options = null;
            errors = result.Errors.Select(e => e.Message).ToList();
            return false;
        }
        options = Read(result, out errors);
        return errors.Count == 0;
    }

    /// <summary>Rules that concern more than one option.</summary>
    public static List<string> Validate(DesktopOptions o)
    {
        var errors = new List<string>();
        if (o.Scene == null)
        {
            // Adds one message for each option that lacks its scene, so "--assets a --qrcode"
            // without --scene reports two problems at once.
            foreach (var (given, name) in new[] { (o.Assets != null, "--assets"), (o.ConfigJson != null, "--config"), (o.Qrcode, "--qrcode"), (o.Watermark != null, "--watermark") })
                if (given) errors.Add($"{name} belongs to a start scene: give --scene NAME too");
        }
        return errors;
    }
}

/// <summary>How the text of each kind of option is read.</summary>
public static class OptionValues
{
    /// <summary>
    /// Inclusive limit for either side: 8192x8192 is accepted, 8193x100 is refused.
    /// </summary>
    public const int MaxScreenSide = 8192;

    public static bool TryParsePlatform(string text, out RuntimePlatform value, out string error)
    {
        error = null;
        // Case and surrounding spaces do not matter, so " iOS " matches; the error quotes the text
        // as typed.
        switch (text.Trim().ToLowerInvariant())
        {
            case "android": value = RuntimePlatform.Android; return true;
            case "ios": value = RuntimePlatform.IPhonePlayer; return true;
            case "editor": value = AppFolders.DesktopEditorPlatform(); return true;
        }
        value = default;
        error = $"unknown platform '{text}' (expected android, ios or editor)";
        return false;
    }

    public static bool TryParseScreen(string text, out (int width, int height) value, out string error)
    {
        value = default; error = null;
        // Either case of the letter separates, so 720X1560 works. Text with two separators gives
        // three parts and falls through to the format error.
        var parts = text.Trim().Split('x', 'X');
        // NumberStyles.None takes digits only. "-5x100", "720 x 1560" and numbers too large for an
        // int therefore get the format message, while "0x100" parses and gets the range message
        // below.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            if (w >= 1 && h >= 1 && w <= MaxScreenSide && h <= MaxScreenSide)
            {
                value = (w, h);
                return true;
            }
            error = $"screen size '{text}' out of range (each side 1 to {MaxScreenSide} pixels)";
            return false;
        }
        error = $"screen size '{text}' is not WIDTHxHEIGHT in pixels, like 720x1560";
        return false;
    }

    public static bool TryParseHost(string text, out HostMode value, out string error)
    {
        error = null;
        switch (text.Trim().ToLowerInvariant())
        {
            case "panel": value = HostMode.Panel; return true;
            case "stdio": value = HostMode.Stdio; return true;
            case "none": value = HostMode.None; return true;
        }
        value = default;
        error = $"unknown host '{text}' (expected panel, stdio or none)";
        return false;
    }

    public static bool TryParseCameraImageWidth(string text, out int value, out string error)
    {
        error = null;
        // Digits only and no trimming: a sign or a space is refused, as are 15 and 4097.
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out value) && value >= 16 && value <= 4096) return true;
        error = $"camera image width must be a whole number of pixels from 16 to 4096, not '{text}'";
        return false;
    }

    public static bool TryParseDeviceProfile(string text, out string value, out string error)
    {
        // Trimmed but kept in the case it was typed, unlike the platform and host words.
        value = text.Trim(); error = null;
        if (DeviceProfile.Names.Contains(value)) return true;
        error = $"unknown device profile '{text}' (known profiles: {string.Join(", ", DeviceProfile.Names)})";
        return false;
    }

    public static bool TryParsePermissions(string text, out PermissionMode value, out string error)
    {
        error = null;
        switch (text.Trim().ToLowerInvariant())
        {
            case "grant": value = PermissionMode.Granted; return true;
            case "ask": value = PermissionMode.Ask; return true;
            case "deny": value = PermissionMode.Denied; return true;
        }
        value = default;
        error = $"unknown permission answer '{text}' (expected grant, ask or deny)";
        return false;
    }

    /// <summary>A microphone mode; a WAV file must be one the microphone can play (it is read now, not when recording starts).</summary>
    public static bool TryParseMicrophone(string text, out string value, out string error)
    {
        value = null;
        if (!TryParseText(text, out _, out error)) return false;
        var m = text.Trim();
        // The fixed words are tried before files, so a WAV file named just "tone" has to be given
        // as ./tone.
        if (m.Equals("silence", StringComparison.OrdinalIgnoreCase) || m.Equals("tone", StringComparison.OrdinalIgnoreCase))
        {
            value = m.ToLowerInvariant();
            return true;
        }
        if (m.StartsWith("device:", StringComparison.OrdinalIgnoreCase))
        {
            // The bare prefix, also with spaces after it since the text was trimmed, names no
            // device. The stored value keeps the prefix, as in "device:default".
            if (m.Length > "device:".Length) { value = m; return true; }
            error = "device: needs the name of a capture device, like device:default";
            return false;
        }
        // The file error is dropped in favour of one that lists all accepted forms, since the text
        // may have been a mistyped word rather than a path.
        if (!TryParseExistingFile(m, out var path, out _))
        {
            error = $"'{text}' is not silence, tone, device:NAME or an existing WAV file";
            return false;
        }
        // The samples are thrown away; reading serves only to raise a MediaException now, while it
        // can still be reported as an error of this option.
        try { WavFile.Read(path); }
        catch (MediaException ex)
        {
            error = $"'{text}' is not a usable WAV file: {ex.Message}";
            return false;
        }
        value = path;
        return true;
    }

    /// <summary>
    /// Refuses empty and blank text but does not trim what it accepts. The other text parsers build
    /// on it for their "needs a value" error.
    /// </summary>
    public static bool TryParseText(string text, out string value, out string error)
    {
        value = text; error = null;
        if (!string.IsNullOrWhiteSpace(text)) return true;
        error = "needs a value";
        return false;
    }

    /// <summary>A path the program will use later; made absolute so it means the same whatever the module does.</summary>
    public static bool TryParsePath(string text, out string value, out string error)
    {
        value = null;
        if (!TryParseText(text, out _, out error)) return false;
        // Resolved against the current folder at the time of parsing. Nothing has to exist at the
        // path, which suits files and folders that are yet to be created.
        try { value = Path.GetFullPath(text); return true; }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"'{text}' is not a usable path: {ex.Message}";
            return false;
        }
    }

    public static bool TryParseExistingFile(string text, out string value, out string error)
    {
        if (!TryParsePath(text, out value, out error)) return false;
        // False for a folder too, so a directory is reported as a missing file.
        if (File.Exists(value)) return true;
        error = $"no such file: {text}";
        return false;
    }

    public static bool TryParseInt(string text, out int value, out string error)
    {
        error = null;
        // Accepts a minus sign, so a seed of -5 works; "1.5" and "1,000" are refused. The
        // invariant culture keeps the result the same on any desktop language.
        if (int.TryParse(text.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)) return true;
        error = $"'{text}' is not a whole number";
        return false;
    }

    public static bool TryParsePositiveInt(string text, out int value, out string error)
    {
        // Two different messages come out: "abc" fails here as not a whole number, "0" fails below
        // as less than 1.
        if (!TryParseInt(text, out value, out error)) return false;
        if (value >= 1) return true;
        error = $"'{text}' must be at least 1";
        return false;
    }

    /// <summary>Seconds per frame: more than nothing and at most one second.</summary>
    public static bool TryParseFrameTime(string text, out float value, out string error)
    {
        error = null;
        // Exponents are allowed, so 2e-2 means 0.02, and a decimal comma is refused. NaN fails the
        // comparison with 0 and infinity the one with 1, so neither can become a frame time.
        if (float.TryParse(text.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out value) && value > 0 && value <= 1) return true;
        error = $"'{text}' is not a frame time in seconds (more than 0, at most 1)";
        return false;
    }
}
