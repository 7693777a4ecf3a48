namespace Lumaron.Platform.Media;

/// <summary>Which audio source <see cref="Microphones.Devices"/> offers.</summary>
public static class MicrophoneSettings
{
    /// <summary>
    /// "silence" (default): a virtual microphone, so a device always exists and recordings carry an
    /// audio track; "tone": a 440 Hz sine; a path to a WAV file (16-bit PCM or 32-bit float, mono or
    /// stereo; resampled, mixed and looped); "device:NAME": the ALSA capture device NAME, or
    /// "device:pulse:NAME" (any FFmpeg capture input by its name), through libavdevice.
    /// </summary>
    public static string Mode = "silence";
}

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

/// <summary>
/// A generated source paced in real time on its own thread: each block is delivered once the
/// wall-clock time it covers has passed, and stamped with the time of its first sample, so the
/// sample count and the clock never drift apart.
/// </summary>
public abstract class PacedMicrophone : IMicrophone
{
    private readonly object _gate = new();
    private Thread _thread;
    private volatile bool _stop;
    private readonly ManualResetEventSlim _wake = new();

    public abstract string Name { get; }

    /// <summary>Called on the caller's thread by <see cref="Start"/>; throws when the source cannot be used.</summary>
    protected virtual void Prepare(int sampleRate, int channels) { }

    /// <summary>Fills <paramref name="frames"/> interleaved sample frames.</summary>
    protected abstract void Fill(float[] buffer, int frames, int channels);

    public void Start(int sampleRate, int channels, IAudioSampleReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (sampleRate < 1000 || sampleRate > 384000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "1000..384000");
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1..8");
        lock (_gate)
        {
            if (_thread != null) throw new InvalidOperationException($"microphone '{Name}' is already started");
            Prepare(sampleRate, channels);
            _stop = false;
            _wake.Reset();
            _thread = new Thread(() => Loop(sampleRate, channels, receiver)) { IsBackground = true, Name = "Microphone " + Name };
            _thread.Start();
        }
    }

    public void Stop()
    {
        Thread t;
        lock (_gate)
        {
            t = _thread;
            _thread = null;
            _stop = true;
            _wake.Set();
        }
        // Stopped from inside the callback: the loop sees the flag before its next block.
        if (t != null && t != Thread.CurrentThread) t.Join();
    }

    private void Loop(int rate, int channels, IAudioSampleReceiver receiver)
    {
        var frames = Math.Max(1, rate / 100);
        var buffer = new float[frames * channels];
        var start = RealtimeClock.MonotonicNanoseconds();
        long delivered = 0;
        while (!_stop)
        {
            var due = start + SamplesToNs(delivered + frames, rate);
            var wait = due - RealtimeClock.MonotonicNanoseconds();
            if (wait > 0)
            {
                _wake.Wait((int)Math.Min(1000, (wait + 999_999) / 1_000_000));
                continue;  // re-check the flag and the time
            }
            Fill(buffer, frames, channels);
            if (_stop) break;
            try
            {
                receiver.OnSampleBuffer(buffer, rate, channels, start + SamplesToNs(delivered, rate));
            }
            catch (Exception e)
            {
                Lumaron.Engine.Log.Exception(e, $"microphone '{Name}' receiver");
            }
            delivered += frames;
        }
    }

    private static long SamplesToNs(long samples, int rate) => (long)((double)samples * 1_000_000_000 / rate);
}

public sealed class SilenceMicrophone : PacedMicrophone
{
    public override string Name => "Silence";
    protected override void Fill(float[] buffer, int frames, int channels) => Array.Clear(buffer, 0, frames * channels);
}

public sealed class ToneMicrophone : PacedMicrophone
{
    private readonly double _frequency;
    private double _phase, _step;
    public const float Amplitude = 0.25f;

    public ToneMicrophone(double frequency) => _frequency = frequency;
    public override string Name => $"Tone {_frequency:0.#} Hz";

    protected override void Prepare(int sampleRate, int channels)
    {
        _phase = 0;
        _step = 2 * Math.PI * _frequency / sampleRate;
    }

    protected override void Fill(float[] buffer, int frames, int channels)
    {
        for (var i = 0; i < frames; i++)
        {
            var v = (float)(Amplitude * Math.Sin(_phase));
            for (var c = 0; c < channels; c++) buffer[i * channels + c] = v;
            _phase += _step;
            if (_phase > 2 * Math.PI) _phase -= 2 * Math.PI;
        }
    }
}

/// <summary>Plays a WAV file in a loop, converted to the requested rate (linear interpolation) and channels.</summary>
public sealed class WavMicrophone : PacedMicrophone
{
    private float[] _source;   // at the file's rate, already in the requested channel count
    private int _sourceFrames;
    private double _position, _step;

    public string FilePath { get; }
    public WavMicrophone(string path) => FilePath = path;
    public override string Name => "WAV " + System.IO.Path.GetFileName(FilePath);

    protected override void Prepare(int sampleRate, int channels)
    {
        var wav = WavFile.Read(FilePath);
        _source = WavFile.MixChannels(wav.Samples, wav.Channels, channels);
        _sourceFrames = _source.Length / channels;
        _position = 0;
        _step = (double)wav.SampleRate / sampleRate;
    }

    protected override void Fill(float[] buffer, int frames, int channels)
    {
        for (var i = 0; i < frames; i++)
        {
            var i0 = (int)_position;
            var frac = (float)(_position - i0);
            var i1 = i0 + 1 == _sourceFrames ? 0 : i0 + 1;  // the loop joins end to start
            for (var c = 0; c < channels; c++)
            {
                var a = _source[i0 * channels + c];
                buffer[i * channels + c] = a + (_source[i1 * channels + c] - a) * frac;
            }
            _position += _step;
            if (_position >= _sourceFrames) _position -= _sourceFrames;
        }
    }
}
