namespace Lumaron.Platform.Media;

/// <summary>
/// A generated source paced in real time on its own thread: each block is delivered once the
/// wall-clock time it covers has passed, and stamped with the time of its first sample, so the
/// sample count and the clock never drift apart. A stop delivers every block whose time had passed
/// when it was called before it returns: a thread running behind (descheduled on a busy machine)
/// loses none of the sound up to the stop.
/// </summary>
public abstract class PacedMicrophone : IMicrophone
{
    private readonly object _gate = new();
    private Thread _thread;
    private volatile bool _stop;
    // The monotonic time of the stop: blocks that end by then are still delivered (long.MinValue: none).
    private long _stopAt;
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
            // The reader thread reports to the log of the engine that started it.
            var log = Log.Current;
            _thread = new Thread(() => Loop(sampleRate, channels, receiver, log)) { IsBackground = true, Name = "Microphone " + Name };
            _thread.Start();
        }
    }

    /// <summary>True from a stop until the next start.</summary>
    internal bool StopRequested => _stop;

    public void Stop()
    {
        Thread t;
        lock (_gate)
        {
            t = _thread;
            _thread = null;
            // Stopped from inside the callback: no block after this one.
            Volatile.Write(ref _stopAt, t == Thread.CurrentThread ? long.MinValue : RealtimeClock.MonotonicNanoseconds());
            _stop = true;
            _wake.Set();
        }
        // Stopped from inside the callback: the loop sees the flag before its next block.
        if (t != null && t != Thread.CurrentThread) t.Join();
    }

    private void Loop(int rate, int channels, IAudioSampleReceiver receiver, EngineLog log)
    {
        var frames = Math.Max(1, rate / 100);
        var buffer = new float[frames * channels];
        var start = RealtimeClock.MonotonicNanoseconds();
        long delivered = 0;
        while (true)
        {
            var due = start + SamplesToNs(delivered + frames, rate);
            if (_stop)
            {
                // What had been due when the stop came is still delivered, at once.
                if (due > Volatile.Read(ref _stopAt)) break;
            }
            else
            {
                var wait = due - RealtimeClock.MonotonicNanoseconds();
                if (wait > 0)
                {
                    _wake.Wait((int)Math.Min(1000, (wait + 999_999) / 1_000_000));
                    continue;  // re-check the flag and the time
                }
            }
            Fill(buffer, frames, channels);
            if (_stop && due > Volatile.Read(ref _stopAt)) break;
            try
            {
                receiver.OnSampleBuffer(buffer, rate, channels, start + SamplesToNs(delivered, rate));
            }
            catch (Exception e)
            {
                Log.WriteTo(log, LogLevel.Error, $"microphone '{Name}' receiver: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            }
            delivered += frames;
        }
    }

    private static long SamplesToNs(long samples, int rate) => (long)((double)samples * 1_000_000_000 / rate);
}
