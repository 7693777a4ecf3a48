namespace Lumaron.Platform.Media;

/// <summary>A decoded frame: RGBA rows bottom first (texture order), its time in the clip and on the player's clock.</summary>
internal sealed class VideoFrame
{
    public byte[] Pixels;
    /// <summary>Seconds from the start of the clip.</summary>
    public double Pts;
    /// <summary>Seconds on the player's clock, which keeps running across loops.</summary>
    public double Due;
    /// <summary>How many times the clip had wrapped when this frame was decoded.</summary>
    public int Loop;
}

/// <summary>
/// The few decoded frames between a decode thread and the frame thread, oldest first, with a pool of
/// pixel buffers so steady playback allocates nothing. When full, the producer waits, unless the
/// consumer's clock has already passed the second-oldest frame: then the oldest can never be shown
/// and is dropped to make room.
/// </summary>
internal sealed class VideoFrameQueue
{
    private readonly object _gate = new();
    private readonly Queue<VideoFrame> _frames = new();
    private readonly Stack<VideoFrame> _pool = new();
    private readonly int _frameBytes;
    private long _clockBits;  // the consumer's clock, as double bits
    private bool _closed;

    public int Capacity { get; }
    /// <summary>Frames dropped by the producer because they were due before they could be shown.</summary>
    public long Dropped { get; private set; }

    public VideoFrameQueue(int capacity, int frameBytes)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "at least 1");
        Capacity = capacity;
        _frameBytes = frameBytes;
    }

    public int Count { get { lock (_gate) return _frames.Count; } }

    /// <summary>The consumer's clock in seconds; the producer uses it to drop frames that are already late.</summary>
    public double Clock
    {
        get => BitConverter.Int64BitsToDouble(Interlocked.Read(ref _clockBits));
        set
        {
            Interlocked.Exchange(ref _clockBits, BitConverter.DoubleToInt64Bits(value));
            lock (_gate) Monitor.PulseAll(_gate);
        }
    }

    /// <summary>A frame to fill, from the pool when one is free.</summary>
    public VideoFrame Rent()
    {
        lock (_gate)
            if (_pool.Count > 0) return _pool.Pop();
        return new VideoFrame { Pixels = new byte[_frameBytes] };
    }

    /// <summary>Gives a frame (or a bare buffer of the right size) back to the pool.</summary>
    public void Return(VideoFrame frame)
    {
        if (frame?.Pixels == null || frame.Pixels.Length != _frameBytes) return;
        lock (_gate)
            if (_pool.Count < Capacity + 2) _pool.Push(frame);
    }

    /// <summary>
    /// Adds a frame, waiting while the queue is full. False when the queue was closed meanwhile (the
    /// frame then goes back to the pool). <paramref name="dropLate"/> allows dropping the oldest frame
    /// once the clock has passed the next one.
    /// </summary>
    public bool Enqueue(VideoFrame frame, Func<bool> dropLate)
    {
        lock (_gate)
        {
            while (!_closed && _frames.Count >= Capacity)
            {
                if (dropLate() && SecondIsDue())
                {
                    ReturnLocked(_frames.Dequeue());
                    Dropped++;
                    continue;
                }
                // Woken by a dequeue, a clock update or closing; the timeout re-reads dropLate.
                Monitor.Wait(_gate, 50);
            }
            if (_closed)
            {
                ReturnLocked(frame);
                return false;
            }
            _frames.Enqueue(frame);
            return true;
        }
    }

    private bool SecondIsDue()
    {
        if (_frames.Count < 2) return false;
        using var e = _frames.GetEnumerator();
        e.MoveNext();
        e.MoveNext();
        return e.Current.Due <= Clock;
    }

    public bool TryPeek(out VideoFrame frame)
    {
        lock (_gate) return _frames.TryPeek(out frame);
    }

    public bool TryDequeue(out VideoFrame frame)
    {
        lock (_gate)
        {
            if (!_frames.TryDequeue(out frame)) return false;
            Monitor.PulseAll(_gate);
            return true;
        }
    }

    /// <summary>Empties the queue into the pool and reopens it.</summary>
    public void Clear()
    {
        lock (_gate)
        {
            while (_frames.Count > 0) ReturnLocked(_frames.Dequeue());
            _closed = false;
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Wakes a waiting producer for good: later enqueues fail.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            Monitor.PulseAll(_gate);
        }
    }

    private void ReturnLocked(VideoFrame frame)
    {
        if (_pool.Count < Capacity + 2) _pool.Push(frame);
    }
}
