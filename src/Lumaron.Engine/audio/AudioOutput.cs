using RL = Raylib_cs;

namespace Lumaron.Engine.Audio;

/// <summary>
/// The process's one audio output device, through raylib, opened on first use. When no device can
/// be opened (no sound card, no sound server, or <c>LUMARON_AUDIO=off</c>) everything that would
/// play stays silent; nothing throws. Tests set <c>LUMARON_AUDIO=off</c> so they never take the
/// host's device.
/// </summary>
public static class AudioOutput
{
    public const string EnvironmentVariable = "LUMARON_AUDIO";

    private static readonly object Gate = new();
    private static readonly HashSet<AudioOutputStream> Streams = new(ReferenceEqualityComparer.Instance);
    private static bool _tried, _open;
    private static string _reason = "not opened yet";

    /// <summary>True once the device is open and ready.</summary>
    public static bool IsOpen { get { lock (Gate) return _open; } }

    /// <summary>Why there is no sound; null while the device is open.</summary>
    public static string SilenceReason { get { lock (Gate) return _open ? null : _reason; } }

    /// <summary>True when the environment asks for silence.</summary>
    public static bool ForcedOff =>
        string.Equals(Environment.GetEnvironmentVariable(EnvironmentVariable)?.Trim(), "off", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Opens the device once per process (later calls give the first answer). False, with the
    /// reason, when there is no device or silence is forced.
    /// </summary>
    public static bool TryOpen(out string reason)
    {
        lock (Gate)
        {
            if (!_tried)
            {
                _tried = true;
                _open = Open(out _reason);
            }
            reason = _open ? null : _reason;
            return _open;
        }
    }

    private static bool Open(out string reason)
    {
        if (ForcedOff)
        {
            reason = $"{EnvironmentVariable}=off";
            return false;
        }
        try
        {
            RL.Raylib.InitAudioDevice();
            if (!RL.Raylib.IsAudioDeviceReady())
            {
                reason = "raylib could not open an audio device";
                return false;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the audio library cannot be loaded: " + e.Message;
            return false;
        }
        reason = null;
        return true;
    }

    /// <summary>
    /// Closes the device (at shutdown). Live streams lose their native side and go on discarding
    /// at their playback rate; a later <see cref="TryOpen"/> may open the device again.
    /// </summary>
    public static void Close()
    {
        AudioOutputStream[] live;
        lock (Gate)
        {
            if (!_open)
            {
                _tried = false;
                return;
            }
            // No stream loads from here on; each stream's own lock is taken before this one.
            _open = false;
            _reason = "closed";
            live = Streams.ToArray();
        }
        // raylib frees a stream through the device's lock, so streams go before the device.
        foreach (var s in live) s.ReleaseNative();
        lock (Gate)
        {
            Streams.Clear();
            RL.Raylib.CloseAudioDevice();
            _tried = false;
        }
    }

    /// <summary>Loads a raylib stream of 32-bit float samples; false when the device is not open.</summary>
    internal static bool TryLoad(AudioOutputStream owner, int sampleRate, int channels, int chunkFrames, out RL.AudioStream stream)
    {
        lock (Gate)
        {
            stream = default;
            if (!_open) return false;
            RL.Raylib.SetAudioStreamBufferSizeDefault(chunkFrames);
            stream = RL.Raylib.LoadAudioStream((uint)sampleRate, 32, (uint)channels);
            if (!RL.Raylib.IsAudioStreamValid(stream)) return false;
            Streams.Add(owner);
            return true;
        }
    }

    internal static void Unload(AudioOutputStream owner, RL.AudioStream stream)
    {
        lock (Gate)
        {
            if (!Streams.Remove(owner)) return;
            RL.Raylib.UnloadAudioStream(stream);
        }
    }
}
