namespace Lumaron.Platform.Media;

public static class Microphones
{
    private static readonly object Gate = new();
    private static string _mode;
    private static IReadOnlyList<IMicrophone> _devices;

    /// <summary>The microphones of <see cref="MicrophoneSettings.Mode"/>; the same instances while the mode stays.</summary>
    public static IReadOnlyList<IMicrophone> Devices
    {
        get
        {
            var mode = MicrophoneSettings.Mode ?? "";
            lock (Gate)
            {
                if (_devices == null || _mode != mode)
                {
                    _devices = new[] { Create(mode) };
                    _mode = mode;
                }
                return _devices;
            }
        }
    }

    /// <summary>The microphone a mode string names (see <see cref="MicrophoneSettings.Mode"/>).</summary>
    public static IMicrophone Create(string mode)
    {
        var m = (mode ?? "").Trim();
        if (m.Length == 0 || m.Equals("silence", StringComparison.OrdinalIgnoreCase)) return new SilenceMicrophone();
        if (m.Equals("tone", StringComparison.OrdinalIgnoreCase)) return new ToneMicrophone(440);
        if (m.StartsWith("device:", StringComparison.OrdinalIgnoreCase)) return DeviceMicrophone.Parse(m["device:".Length..]);
        return new WavMicrophone(m);
    }
}
