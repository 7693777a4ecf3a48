#nullable enable

namespace Lumaron.Platform.Media;

/// <summary>
/// The microphones of one engine. Each engine makes its own instances from its own mode, so two
/// engines in one process (tests, tools) record from two microphones at once and never start the
/// other's source.
/// </summary>
public sealed class Microphones
{
    private static readonly EngineLocal<Microphones> PerEngine = new(() => new Microphones());

    /// <summary>The microphones of the calling thread's engine.</summary>
    public static Microphones Current => PerEngine.Value;

    /// <summary>The devices of the calling thread's engine (see <see cref="List"/>).</summary>
    public static IReadOnlyList<IMicrophone> Devices => Current.List;

    private readonly object _gate = new();
    private string _mode = "silence";
    private IReadOnlyList<IMicrophone>? _devices;

    /// <summary>Which source the devices are (see <see cref="MicrophoneSettings.Mode"/>).</summary>
    public string Mode
    {
        get { lock (_gate) return _mode; }
        set { lock (_gate) _mode = value ?? ""; }
    }

    /// <summary>The microphones of <see cref="Mode"/>; the same instances while the mode stays.</summary>
    public IReadOnlyList<IMicrophone> List
    {
        get
        {
            lock (_gate)
            {
                if (_devices == null || _devicesMode != _mode)
                {
                    _devices = new[] { Create(_mode) };
                    _devicesMode = _mode;
                }
                return _devices;
            }
        }
    }

    private string? _devicesMode;

    /// <summary>A new microphone of the source a mode string names (see <see cref="MicrophoneSettings.Mode"/>).</summary>
    public static IMicrophone Create(string? mode)
    {
        var m = (mode ?? "").Trim();
        if (m.Length == 0 || m.Equals("silence", StringComparison.OrdinalIgnoreCase)) return new SilenceMicrophone();
        if (m.Equals("tone", StringComparison.OrdinalIgnoreCase)) return new ToneMicrophone(440);
        if (m.StartsWith("device:", StringComparison.OrdinalIgnoreCase)) return DeviceMicrophone.Parse(m["device:".Length..]);
        return new WavMicrophone(m);
    }
}
