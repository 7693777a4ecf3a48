using System.Text;

namespace Lumaron.Platform.Media;

/// <summary>
/// A capture device read through FFmpeg's device inputs (libavdevice, loaded at run time). The
/// device paces the reader thread itself; blocks are stamped with their arrival time less their length.
/// </summary>
public sealed unsafe class DeviceMicrophone : IMicrophone
{
    private static readonly string[] KnownInputs = { "alsa", "pulse", "oss", "jack", "sndio" };

    private readonly object _gate = new();
    private Thread _thread;
    private volatile bool _stop;

    /// <summary>FFmpeg input name, e.g. "alsa" or "pulse".</summary>
    public string Input { get; }
    public string Device { get; }
    public string Name => $"{Input}:{Device}";

    public DeviceMicrophone(string input, string device)
    {
        Input = input;
        Device = device;
    }

    /// <summary>"NAME" is an ALSA device; "pulse:NAME" (or alsa, oss, jack, sndio) picks the input.</summary>
    public static DeviceMicrophone Parse(string name)
    {
        var colon = name.IndexOf(':');
        if (colon > 0 && Array.IndexOf(KnownInputs, name[..colon].ToLowerInvariant()) >= 0)
            return new DeviceMicrophone(name[..colon].ToLowerInvariant(), name[(colon + 1)..]);
        return new DeviceMicrophone("alsa", name.Length == 0 ? "default" : name);
    }

    public void Start(int sampleRate, int channels, IAudioSampleReceiver receiver)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1..8");
        NativeMedia.EnsureLoaded(Name);
        lock (_gate)
        {
            if (_thread != null) throw new InvalidOperationException($"microphone '{Name}' is already started");
            DecoderHandle h;
            int rc;
            fixed (byte* f = NativeMedia.Utf8(Input))
            fixed (byte* d = NativeMedia.Utf8(Device))
                rc = NativeMedia.lm_dec_open_device(f, d, sampleRate, channels, out h);
            NativeMedia.Check(rc, Name);
            rc = NativeMedia.lm_dec_set_audio_format(h, sampleRate, channels);
            if (rc < 0)
            {
                var message = NativeMedia.LastError();
                h.Dispose();
                throw new MediaException(Name, message, rc);
            }
            _stop = false;
            // The reader thread reports to the log of the engine that started it.
            var log = Log.Current;
            _thread = new Thread(() => Loop(h, sampleRate, channels, receiver, log)) { IsBackground = true, Name = "Microphone " + Name };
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
        }
        // A device read returns within one capture period, so the join is short.
        if (t != null && t != Thread.CurrentThread) t.Join();
    }

    private void Loop(DecoderHandle h, int rate, int channels, IAudioSampleReceiver receiver, EngineLog log)
    {
        var frames = Math.Max(1, rate / 100);
        var block = new float[frames * channels];
        var filled = 0;
        try
        {
            var chunk = new float[frames * channels];
            while (!_stop)
            {
                int rc, count;
                fixed (float* p = chunk) rc = NativeMedia.lm_dec_next_audio(h, p, chunk.Length, frames - filled, out count, out _);
                if (rc < 0) { Log.WriteTo(log, LogLevel.Error, $"microphone '{Name}': {NativeMedia.LastError()}"); break; }
                if (rc == 0) break;
                Array.Copy(chunk, 0, block, filled * channels, count * channels);
                filled += count;
                if (filled < frames || _stop) continue;
                var stamp = RealtimeClock.MonotonicNanoseconds() - (long)frames * 1_000_000_000 / rate;
                try { receiver.OnSampleBuffer(block, rate, channels, stamp); }
                catch (Exception e) { Log.WriteTo(log, LogLevel.Error, $"microphone '{Name}' receiver: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
                filled = 0;
            }
        }
        finally
        {
            h.Dispose();
        }
    }
}
