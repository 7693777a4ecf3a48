namespace Lumaron.Platform.Media;

/// <summary>Which audio source the calling thread's engine's <see cref="Microphones.Devices"/> offers.</summary>
public static class MicrophoneSettings
{
    /// <summary>
    /// "silence" (default): a virtual microphone, so a device always exists and recordings carry an
    /// audio track; "tone": a 440 Hz sine; a path to a WAV file (16-bit PCM or 32-bit float, mono or
    /// stereo; resampled, mixed and looped); "device:NAME": the ALSA capture device NAME, or
    /// "device:pulse:NAME" (any FFmpeg capture input by its name), through libavdevice.
    /// Each engine has its own mode; set it once the engine exists.
    /// </summary>
    public static string Mode
    {
        get => Microphones.Current.Mode;
        set => Microphones.Current.Mode = value;
    }
}
