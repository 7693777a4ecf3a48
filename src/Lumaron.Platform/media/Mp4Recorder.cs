using System.Buffers;
using System.Runtime.InteropServices;

namespace Lumaron.Platform.Media;

/// <summary>
/// Records H.264 video and AAC audio into an MP4 file. <see cref="AddVideoFrame"/> and
/// <see cref="AddAudioFrame"/> may be called from different threads; both copy the caller's buffer
/// and return at once, the encoding running on the recorder's own thread. When video comes faster
/// than it can be encoded, the oldest waiting frame is dropped (<see cref="DroppedVideoFrames"/>);
/// audio is never dropped. Time stamps are nanoseconds on any shared clock (see
/// <see cref="RealtimeClock"/>); the file starts at the first time stamp either stream gives.
/// Every failure (unwritable folder, full disk, encoder refusal) surfaces as the fault of
/// <see cref="FinishWriting"/>, and a failed recording leaves no file behind.
/// Odd sizes are cropped by one pixel (right column, bottom row): H.264 4:2:0 needs even sides.
/// </summary>
public sealed unsafe class Mp4Recorder : IDisposable
{
    /// <summary>Video frames waiting for the encoder before the oldest is dropped.</summary>
    public const int VideoQueueCapacity = 8;

    // Frames wait in native memory, top row first with 64-byte aligned rows: the caller's one copy
    // flips and aligns them, so the colour conversion reads them on its fast path.
    private readonly record struct VideoItem(IntPtr Pixels, long Pts);
    private readonly record struct AudioItem(float[] Samples, int Frames, long Pts);

    private readonly object _gate = new();
    private readonly Queue<VideoItem> _video = new();
    private readonly Queue<AudioItem> _audio = new();
    private readonly Stack<IntPtr> _framePool = new();   // under itself
    private bool _poolClosed;                              // under _framePool: buffers returned now are freed
    private readonly TaskCompletionSource<string> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Thread _thread;
    private readonly int _frameBytes, _frameStride, _bitRate, _keyFrameInterval, _encoderThreads;
    private readonly bool _reproducible;
    private volatile bool _closed;       // frames are ignored: finishing, failed or disposed
    private bool _finishing, _aborted;   // under _gate
    private long _origin = long.MinValue;
    private long _dropped, _encoded;
    private int _nudged;

    public string FilePath { get; }
    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    /// <summary>0: no audio track.</summary>
    public int SampleRate { get; }
    public int Channels { get; }

    public long DroppedVideoFrames => Interlocked.Read(ref _dropped);
    public long EncodedVideoFrames => Interlocked.Read(ref _encoded);
    /// <summary>Frames whose time stamp did not increase and was moved one tick (1/90000 s) past the previous one.</summary>
    public int NudgedVideoFrames => Volatile.Read(ref _nudged);
    public int PendingVideoFrames { get { lock (_gate) return _video.Count; } }
    /// <summary>True once the recording has failed; <see cref="FinishWriting"/> then faults with the reason.</summary>
    public bool HasFailed => _done.Task.IsFaulted;

    private readonly record struct Settings(int Width, int Height, double FrameRate, int SampleRate, int Channels,
                                            int BitRate, int KeyFrameInterval, int EncoderThreads, bool Reproducible = false);

    /// <summary>Video encoder threads of this recording; 0 is the encoder's own choice (about 1.5 a core).</summary>
    public int EncoderThreads => _encoderThreads;

    /// <summary>
    /// A recording into "recordings/" under <paramref name="temporaryCachePath"/>, named after the
    /// local time, e.g. lumaron-20261223-011530-123.mp4. <paramref name="sampleRate"/> 0 records no
    /// audio; <paramref name="bitRate"/> 0 or less uses constant quality; <paramref name="keyFrameInterval"/>
    /// is in frames (0: two seconds). <paramref name="encoderThreads"/> caps the video encoder's
    /// threads (0: the encoder decides), so a recording made beside a renderer leaves it cores.
    /// </summary>
    public Mp4Recorder(string temporaryCachePath, int width, int height, double frameRate, int sampleRate, int channels,
                       int bitRate, int keyFrameInterval, int encoderThreads = 0)
        : this(RecordingPath(temporaryCachePath ?? throw new ArgumentNullException(nameof(temporaryCachePath))),
               new Settings(width, height, frameRate, sampleRate, channels, bitRate, keyFrameInterval, encoderThreads))
    {
    }

    /// <summary>
    /// A recording into exactly <paramref name="filePath"/> (replaced if it exists). With
    /// <paramref name="reproducible"/> the same frames and sound give the same bytes on every run and
    /// machine (one encoder thread and the encoder's portable routines, several times slower): for
    /// generated content, not for recording live.
    /// </summary>
    public static Mp4Recorder ToFile(string filePath, int width, int height, double frameRate, int sampleRate, int channels,
                                     int bitRate, int keyFrameInterval, int encoderThreads = 0, bool reproducible = false) =>
        new(System.IO.Path.GetFullPath(filePath ?? throw new ArgumentNullException(nameof(filePath))),
            new Settings(width, height, frameRate, sampleRate, channels, bitRate, keyFrameInterval, encoderThreads, reproducible));

    private Mp4Recorder(string filePath, Settings s)
    {
        if (s.Width < 2 || s.Width > NativeMedia.MaxSide) throw new ArgumentOutOfRangeException("width", s.Width, $"2..{NativeMedia.MaxSide}");
        if (s.Height < 2 || s.Height > NativeMedia.MaxSide) throw new ArgumentOutOfRangeException("height", s.Height, $"2..{NativeMedia.MaxSide}");
        if (!(s.FrameRate > 0 && s.FrameRate <= 1000)) throw new ArgumentOutOfRangeException("frameRate", s.FrameRate, "(0, 1000]");
        if (s.SampleRate < 0) throw new ArgumentOutOfRangeException("sampleRate", s.SampleRate, "0 (no audio) or a rate");
        if (s.SampleRate > 0 && (s.Channels < 1 || s.Channels > 8)) throw new ArgumentOutOfRangeException("channels", s.Channels, "1..8");
        if (s.EncoderThreads < 0 || s.EncoderThreads > 64) throw new ArgumentOutOfRangeException("encoderThreads", s.EncoderThreads, "0 (automatic) or 1..64");
        FilePath = filePath;
        Width = s.Width;
        Height = s.Height;
        FrameRate = s.FrameRate;
        SampleRate = s.SampleRate;
        Channels = s.SampleRate > 0 ? s.Channels : 0;
        _bitRate = s.BitRate;
        _keyFrameInterval = s.KeyFrameInterval;
        _encoderThreads = s.EncoderThreads;
        _reproducible = s.Reproducible;
        _frameBytes = s.Width * s.Height * 4;
        _frameStride = (s.Width * 4 + 63) & ~63;
        _thread = new Thread(Run) { IsBackground = true, Name = "Mp4Recorder" };
        _thread.Start();
    }

    // Names handed out in this process: two recorders started in the same millisecond would
    // otherwise both pick the name before either file exists.
    private static readonly HashSet<string> ClaimedPaths = new();

    private static string RecordingPath(string cache)
    {
        var dir = System.IO.Path.Combine(System.IO.Path.GetFullPath(cache), "recordings");
        var stem = $"lumaron-{DateTime.Now:yyyyMMdd-HHmmss-fff}";
        lock (ClaimedPaths)
        {
            var path = System.IO.Path.Combine(dir, stem + ".mp4");
            for (var i = 2; File.Exists(path) || ClaimedPaths.Contains(path); i++) path = System.IO.Path.Combine(dir, $"{stem}-{i}.mp4");
            ClaimedPaths.Add(path);
            return path;
        }
    }

    /// <summary>
    /// Queues a frame given as RGBA rows bottom row first (the GPU read-back order), at least
    /// Width × Height × 4 bytes. The buffer may be reused as soon as this returns.
    /// </summary>
    public void AddVideoFrame(byte[] rgbaBottomRowFirst, long timestampNs)
    {
        ArgumentNullException.ThrowIfNull(rgbaBottomRowFirst);
        if (rgbaBottomRowFirst.Length < _frameBytes)
            throw new ArgumentException($"frame holds {rgbaBottomRowFirst.Length} bytes, {_frameBytes} needed for {Width}x{Height}", nameof(rgbaBottomRowFirst));
        if (_closed) return;
        var pts = Rebase(timestampNs);
        var copy = RentFrame();
        CopyFlipped(rgbaBottomRowFirst, copy);
        lock (_gate)
        {
            if (_closed) { ReturnFrame(copy); return; }
            if (_video.Count >= VideoQueueCapacity)
            {
                ReturnFrame(_video.Dequeue().Pixels);
                Interlocked.Increment(ref _dropped);
            }
            _video.Enqueue(new VideoItem(copy, pts));
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>
    /// Queues <paramref name="count"/> sample frames of interleaved float (count × Channels values).
    /// Ignored when the recording has no audio track.
    /// </summary>
    public void AddAudioFrame(float[] samples, int count, long timestampNs)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (count < 0 || (long)count * Math.Max(Channels, 1) > samples.Length)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"sample frames of {Channels} channels within {samples.Length} values");
        if (_closed || SampleRate == 0 || count == 0) return;
        var pts = Rebase(timestampNs);
        var n = count * Channels;
        var copy = ArrayPool<float>.Shared.Rent(n);
        Array.Copy(samples, copy, n);
        lock (_gate)
        {
            if (_closed) { ArrayPool<float>.Shared.Return(copy); return; }
            _audio.Enqueue(new AudioItem(copy, count, pts));
            Monitor.Pulse(_gate);
        }
    }

    /// <summary>
    /// Encodes what is queued, closes the file and completes with its path, or faults with the
    /// reason. Later frames are ignored; a second call returns the same task. Continuations do not
    /// run on the recorder's thread.
    /// </summary>
    public Task<string> FinishWriting()
    {
        lock (_gate)
        {
            if (!_finishing && !_aborted)
            {
                _finishing = true;
                _closed = true;
                Monitor.Pulse(_gate);
            }
        }
        return _done.Task;
    }

    /// <summary>Abandons an unfinished recording and deletes its file; after FinishWriting it does nothing.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_finishing || _aborted) return;
            _aborted = true;
            _closed = true;
            Monitor.Pulse(_gate);
        }
        if (Thread.CurrentThread != _thread) _thread.Join();
    }

    private long Rebase(long ts)
    {
        var origin = Interlocked.Read(ref _origin);
        if (origin == long.MinValue)
        {
            origin = Interlocked.CompareExchange(ref _origin, ts, long.MinValue);
            if (origin == long.MinValue) origin = ts;
        }
        return ts - origin;
    }

    private IntPtr RentFrame()
    {
        lock (_framePool)
            if (_framePool.Count > 0) return _framePool.Pop();
        return (IntPtr)NativeMemory.AlignedAlloc((nuint)((long)_frameStride * Height), 64);
    }

    private void ReturnFrame(IntPtr frame)
    {
        lock (_framePool)
        {
            if (!_poolClosed && _framePool.Count < VideoQueueCapacity + 2)
            {
                _framePool.Push(frame);
                return;
            }
        }
        NativeMemory.AlignedFree((void*)frame);
    }

    /// <summary>Once the encoder is done: frees the pool, and every buffer returned after.</summary>
    private void ClosePool()
    {
        lock (_framePool)
        {
            _poolClosed = true;
            while (_framePool.Count > 0) NativeMemory.AlignedFree((void*)_framePool.Pop());
        }
    }

    private void CopyFlipped(byte[] bottomFirst, IntPtr topFirst)
    {
        var row = Width * 4;
        fixed (byte* src = bottomFirst)
        {
            var dst = (byte*)topFirst;
            for (var y = 0; y < Height; y++)
                Buffer.MemoryCopy(src + (long)(Height - 1 - y) * row, dst + (long)y * _frameStride, row, row);
        }
    }

    private void Run()
    {
        EncoderHandle enc = null;
        Exception failure = null;
        try
        {
            enc = Open();
        }
        catch (Exception e)
        {
            failure = e;
        }

        var audio = new List<AudioItem>();
        while (true)
        {
            VideoItem video = default;
            var haveVideo = false;
            lock (_gate)
            {
                if (failure != null) { _closed = true; DiscardQueues(); }
                while (_video.Count == 0 && _audio.Count == 0 && !_finishing && !_aborted && failure == null) Monitor.Wait(_gate);
                if (_aborted || failure != null || (_finishing && _video.Count == 0 && _audio.Count == 0)) break;
                while (_audio.Count > 0) audio.Add(_audio.Dequeue());
                if (_video.Count > 0) { video = _video.Dequeue(); haveVideo = true; }
            }
            try
            {
                foreach (var a in audio)
                {
                    int rc;
                    fixed (float* p = a.Samples) rc = NativeMedia.lm_enc_audio(enc, p, a.Samples.Length, a.Frames, a.Pts);
                    NativeMedia.Check(rc, FilePath);
                }
                if (haveVideo)
                {
                    var rc = NativeMedia.lm_enc_video(enc, (byte*)video.Pixels, (long)_frameStride * Height, _frameStride, 0, video.Pts);
                    NativeMedia.Check(rc, FilePath);
                    Interlocked.Increment(ref _encoded);
                }
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                foreach (var a in audio) ArrayPool<float>.Shared.Return(a.Samples);
                audio.Clear();
                if (haveVideo) ReturnFrame(video.Pixels);
            }
        }

        bool aborted;
        lock (_gate) { aborted = _aborted; DiscardQueues(); }
        ClosePool();
        if (enc != null)
        {
            Volatile.Write(ref _nudged, NativeMedia.lm_enc_nudged(enc));
            if (failure == null && !aborted)
            {
                var rc = enc.Finish();
                if (rc < 0) failure = new MediaException(FilePath, NativeMedia.LastError(), rc);
            }
            else
            {
                enc.Dispose();   // aborts: the partial file is deleted
            }
        }
        lock (ClaimedPaths) ClaimedPaths.Remove(FilePath);
        if (aborted) _done.TrySetException(new ObjectDisposedException(nameof(Mp4Recorder), "the recording was abandoned"));
        else if (failure != null) _done.TrySetException(failure as MediaException ?? new MediaException(FilePath, failure.Message, 0, failure));
        else _done.TrySetResult(FilePath);
    }

    private EncoderHandle Open()
    {
        NativeMedia.EnsureLoaded(FilePath);
        var dir = System.IO.Path.GetDirectoryName(FilePath);
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new MediaException(FilePath, $"cannot create the folder '{dir}': {e.Message}", NativeMedia.ErrOpen, e);
        }
        EncoderHandle enc;
        int rc;
        fixed (byte* p = NativeMedia.Utf8(FilePath))
            rc = NativeMedia.lm_enc_open(p, Width, Height, FrameRate, SampleRate, Channels, _bitRate, _keyFrameInterval, _encoderThreads, _reproducible ? 1 : 0, out enc);
        if (rc < 0) enc.Dispose();
        NativeMedia.Check(rc, FilePath);
        return enc;
    }

    private void DiscardQueues()
    {
        while (_video.Count > 0) ReturnFrame(_video.Dequeue().Pixels);
        while (_audio.Count > 0) ArrayPool<float>.Shared.Return(_audio.Dequeue().Samples);
    }
}
