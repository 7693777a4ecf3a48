using RL = Raylib_cs;
using Lumaron.Engine.Core;

namespace Lumaron.Engine.Audio;

/// <summary>
/// A stream of interleaved float samples to the audio output. Any thread may <see cref="Queue"/>
/// into a ring of about one second (the oldest samples go when it overflows); the frame thread
/// calls <see cref="Pump"/> every frame, which hands full chunks to raylib as it finishes playing
/// the previous ones. Without a device the stream is silent: <see cref="Pump"/> discards queued
/// samples at the playback rate, so the ring drains as if it were heard.
/// </summary>
public sealed class AudioOutputStream : Resource, IDisposable
{
    public const string ResourceKind = "AudioStream";

    private readonly object _ring = new();   // the samples and counters
    private readonly object _native = new(); // the raylib stream; taken before AudioOutput's lock
    private readonly float[] _samples;
    private readonly int _capacityFrames;
    private long _readFrame, _writeFrame;    // in frames since the start; the ring holds [read, write)
    private long _queued, _dropped, _discarded, _played;
    private double _discardCredit;
    private readonly float[] _chunk;
    private RL.AudioStream _stream;
    private bool _loaded, _playing, _triedLoad;
    private float _volume = 1f, _appliedVolume = -1f;

    public int SampleRate { get; }
    public int Channels { get; }
    /// <summary>Sample frames handed to raylib at a time (about 40 ms).</summary>
    public int ChunkFrames { get; }
    /// <summary>Sample frames the ring holds at most (about one second).</summary>
    public int CapacityFrames => _capacityFrames;

    /// <param name="capacitySeconds">How much the ring holds before the oldest samples are dropped.</param>
    public AudioOutputStream(int sampleRate, int channels, double capacitySeconds = 1.0)
        : base(Checked(sampleRate, channels, capacitySeconds))
    {
        SampleRate = sampleRate;
        Channels = channels;
        ChunkFrames = Math.Max(64, sampleRate / 25);
        // The ring must hold at least two chunks, or a full one could never be handed over.
        _capacityFrames = Math.Max(2 * ChunkFrames, (int)Math.Ceiling(sampleRate * capacitySeconds));
        _samples = new float[_capacityFrames * channels];
        _chunk = new float[ChunkFrames * channels];
    }

    // Before the base constructor counts the resource: a refused format must not leave a count behind.
    private static string Checked(int sampleRate, int channels, double capacitySeconds)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "must be positive");
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "1 to 8");
        if (!(capacitySeconds > 0)) throw new ArgumentOutOfRangeException(nameof(capacitySeconds), capacitySeconds, "must be positive");
        return ResourceKind;
    }

    /// <summary>0..1; applied at the next <see cref="Pump"/>.</summary>
    public float Volume
    {
        get { lock (_ring) return _volume; }
        set { lock (_ring) _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>True while samples reach a real device.</summary>
    public bool IsAudible { get { lock (_native) return _loaded; } }

    /// <summary>Sample frames waiting in the ring.</summary>
    public int BufferedFrames { get { lock (_ring) return (int)(_writeFrame - _readFrame); } }
    /// <summary>Sample frames accepted by <see cref="Queue"/> since creation.</summary>
    public long QueuedFrames { get { lock (_ring) return _queued; } }
    /// <summary>Sample frames lost because the ring overflowed.</summary>
    public long DroppedFrames { get { lock (_ring) return _dropped; } }
    /// <summary>Sample frames thrown away by a silent <see cref="Pump"/> (played to nobody).</summary>
    public long DiscardedFrames { get { lock (_ring) return _discarded; } }
    /// <summary>Sample frames handed to the device.</summary>
    public long PlayedFrames { get { lock (_ring) return _played; } }
    /// <summary>Frames that left the ring at the playback rate, heard or not.</summary>
    public long ConsumedFrames { get { lock (_ring) return _discarded + _played; } }

    /// <summary>
    /// Appends <paramref name="frames"/> sample frames of interleaved float. When the ring would
    /// overflow, the oldest samples (already queued or at the head of this block) are dropped.
    /// </summary>
    public void Queue(float[] interleaved, int frames)
    {
        ArgumentNullException.ThrowIfNull(interleaved);
        if (frames < 0 || (long)frames * Channels > interleaved.Length)
            throw new ArgumentOutOfRangeException(nameof(frames), frames, $"0 to {interleaved.Length / Channels} for {Channels} channels");
        if (frames == 0) return;
        lock (_ring)
        {
            if (IsDestroyed) return;
            _queued += frames;
            var skip = 0;
            if (frames > _capacityFrames)
            {
                skip = frames - _capacityFrames;
                _dropped += skip;
            }
            var keep = frames - skip;
            var overflow = _writeFrame - _readFrame + keep - _capacityFrames;
            if (overflow > 0)
            {
                _readFrame += overflow;
                _dropped += overflow;
            }
            var src = skip * Channels;
            var left = keep;
            while (left > 0)
            {
                var at = (int)(_writeFrame % _capacityFrames);
                var n = Math.Min(left, _capacityFrames - at);
                Array.Copy(interleaved, src, _samples, at * Channels, n * Channels);
                src += n * Channels;
                _writeFrame += n;
                left -= n;
            }
        }
    }

    /// <summary>Empties the ring and stops the device's playback; the next pumped chunk starts it again.</summary>
    public void Flush()
    {
        lock (_native)
        {
            lock (_ring)
            {
                _readFrame = _writeFrame;
                _discardCredit = 0;
            }
            if (_loaded && _playing) RL.Raylib.StopAudioStream(_stream);
            _playing = false;
        }
    }

    /// <summary>Feeds the device, timing a silent stream by this frame's engine time.</summary>
    public void Pump() => Pump(EngineRuntime.Current?.Time.Delta ?? 0);

    /// <summary>
    /// Feeds the device with every chunk it has finished; <paramref name="elapsedSeconds"/> is the
    /// playback time since the last pump, used only to discard at the playback rate when silent.
    /// Opens the device on first use. Never throws for want of a device.
    /// </summary>
    public void Pump(double elapsedSeconds)
    {
        lock (_native)
        {
            if (IsDestroyed) return;
            if (!_triedLoad)
            {
                _triedLoad = true;
                if (AudioOutput.TryOpen(out _)) _loaded = AudioOutput.TryLoad(this, SampleRate, Channels, ChunkFrames, out _stream);
            }
            if (!_loaded)
            {
                Discard(elapsedSeconds);
                return;
            }
            float volume;
            lock (_ring) volume = _volume;
            if (volume != _appliedVolume)
            {
                RL.Raylib.SetAudioStreamVolume(_stream, volume);
                _appliedVolume = volume;
            }
            // Two chunks at most: raylib's stream is double-buffered.
            for (var i = 0; i < 2 && (!_playing || RL.Raylib.IsAudioStreamProcessed(_stream)); i++)
            {
                if (!TakeChunk()) break;
                unsafe
                {
                    fixed (float* p = _chunk) RL.Raylib.UpdateAudioStream(_stream, p, ChunkFrames);
                }
                if (!_playing)
                {
                    RL.Raylib.PlayAudioStream(_stream);
                    _playing = true;
                }
            }
        }
    }

    private void Discard(double seconds)
    {
        if (!(seconds > 0)) return;
        lock (_ring)
        {
            var buffered = _writeFrame - _readFrame;
            _discardCredit += seconds * SampleRate;
            var n = Math.Min((long)_discardCredit, buffered);
            _readFrame += n;
            _discarded += n;
            _discardCredit -= n;
            // An empty ring is silence that was "played": it must not be owed later as a burst.
            if (_readFrame == _writeFrame) _discardCredit = Math.Min(_discardCredit, 1);
        }
    }

    // A full chunk only: raylib pads a short one with silence, which would be heard as a gap.
    private bool TakeChunk()
    {
        lock (_ring)
        {
            if (_writeFrame - _readFrame < ChunkFrames) return false;
            var left = ChunkFrames;
            var dst = 0;
            while (left > 0)
            {
                var at = (int)(_readFrame % _capacityFrames);
                var n = Math.Min(left, _capacityFrames - at);
                Array.Copy(_samples, at * Channels, _chunk, dst, n * Channels);
                dst += n * Channels;
                _readFrame += n;
                left -= n;
            }
            _played += ChunkFrames;
            return true;
        }
    }

    /// <summary>Copies up to <paramref name="frames"/> of the oldest buffered frames out without consuming them (diagnostics, tests).</summary>
    public int Peek(float[] destination, int frames)
    {
        ArgumentNullException.ThrowIfNull(destination);
        lock (_ring)
        {
            var n = (int)Math.Min(Math.Min(frames, destination.Length / Channels), _writeFrame - _readFrame);
            for (var i = 0; i < n; i++)
                Array.Copy(_samples, (int)((_readFrame + i) % _capacityFrames) * Channels, destination, i * Channels, Channels);
            return n;
        }
    }

    /// <summary>Drops the raylib stream (the device is closing); the stream goes on silently.</summary>
    internal void ReleaseNative()
    {
        lock (_native)
        {
            if (!_loaded) return;
            _loaded = false;
            _playing = false;
            AudioOutput.Unload(this, _stream);
            _stream = default;
        }
    }

    public void Dispose() => DestroyImmediate(this);

    protected override void Release()
    {
        ReleaseNative();
        lock (_ring) _readFrame = _writeFrame;
    }
}
