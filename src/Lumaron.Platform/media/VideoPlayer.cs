namespace Lumaron.Platform.Media;

/// <summary>How a frame is placed in the target.</summary>
public enum VideoScaling
{
    /// <summary>At its own pixel size, centred (cropped when larger than the target).</summary>
    NoScaling,
    /// <summary>Stretched over the whole target.</summary>
    Stretch,
}

/// <summary>Where a video's sound goes.</summary>
public enum VideoAudioOutputMode { None, Direct }

/// <summary>
/// Plays a video file into a render target. Opening runs on the thread pool and decoding on a thread
/// of the player's own, which keeps a few decoded frames ahead; the frame thread only shows the
/// newest frame that is due by the player's clock (engine frame time × <see cref="PlaybackSpeed"/>),
/// uploading it into <see cref="Texture"/> and drawing that into <see cref="TargetTexture"/>. Without
/// a graphics device nothing is drawn, but timing, frame choice and notifications work the same.
/// Notifications (prepared, started, loop point) are raised on the frame thread.
/// With <see cref="AudioOutputMode"/> Direct, the decode thread also reads the file's sound into
/// <see cref="AudioStream"/>, which the frame thread pumps to the audio device (or, with none,
/// discards at the playback rate); the picture keeps following the frame clock either way.
/// </summary>
public class VideoPlayer : Behaviour
{
    /// <summary>Decoded frames kept ahead of the one shown.</summary>
    public const int QueueCapacity = 4;
    public const string ResourceKind = "VideoPlayer";

    public bool PlayOnAwake;
    /// <summary>Playback (and <see cref="IsPlaying"/>) starts only once the first frame is decoded.</summary>
    public bool WaitForFirstFrame = true;
    public bool IsLooping = true;
    /// <summary>When decoding or the frame rate falls behind, skip to the newest due frame instead of slowing down.</summary>
    public bool SkipOnDrop = true;
    /// <summary>Clock rate: 1 is normal speed, 0 holds the picture; negative values count as 0.</summary>
    public float PlaybackSpeed = 1f;
    public RenderTarget TargetTexture;
    public VideoScaling Scaling = VideoScaling.NoScaling;
    public VideoAudioOutputMode AudioOutputMode = VideoAudioOutputMode.Direct;

    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public bool IsPrepared { get; protected set; }
    public bool IsPlaying { get; protected set; }

    public event Action<VideoPlayer> Prepared;
    public event Action<VideoPlayer> Started;
    public event Action<VideoPlayer> LoopPointReached;

    private enum OpenState { Idle, Opening, Open, Failed }

    private string _source = "";
    private OpenState _state;
    private Task<MediaDecoder> _opening;
    private string _openingPath;
    private MediaDecoder _decoder;
    private VideoFrameQueue _queue;
    private VideoPlayerDecoding _decoding;
    private bool _prepareRequested, _playRequested, _started, _ended;
    private double _clock;
    private VideoFrame _shown;
    private int _shownLoop;
    private Texture2D _texture;
    private RenderTarget _drawnTo;
    private Resource _companion;
    private bool _drawPending, _pendingStarted;
    private int _pendingLoops;
    private readonly Dictionary<ushort, float> _volumes = new();
    private AudioOutputStream _audio;

    /// <summary>The file to play. Changing it closes the current one; a requested prepare or play carries over.</summary>
    public string Source
    {
        get => _source;
        set
        {
            value ??= "";
            if (value == _source) return;
            _source = value;
            CloseMedia();
            if (_prepareRequested || _playRequested) BeginOpen();
        }
    }

    /// <summary>The texture the shown frame is uploaded into; null until the first frame.</summary>
    public Texture2D Texture => _texture;
    /// <summary>The player's clock in seconds since playback started; it keeps counting across loops.</summary>
    public double Clock => _clock;
    /// <summary>Time in the clip of the frame shown, in seconds; −1 before the first.</summary>
    public double FrameTime => _shown?.Pts ?? -1;
    /// <summary>Frames shown since playback started.</summary>
    public long PresentedFrames { get; private set; }
    /// <summary>Frames decoded and waiting.</summary>
    public int BufferedFrames => _queue?.Count ?? 0;
    /// <summary>True once the decode thread has reached the end of the clip (or failed) and stopped.</summary>
    public bool DecoderAtEnd => _decoding?.AtEnd ?? false;
    /// <summary>True while the decode thread runs.</summary>
    public bool IsDecoding => _decoding?.IsAlive ?? false;
    /// <summary>Frames per second the file declares; 0 before it is prepared.</summary>
    public double FrameRate => _decoder?.FrameRate ?? 0;
    /// <summary>Sound tracks of the file.</summary>
    public int AudioTrackCount => _decoder?.HasAudio == true ? 1 : 0;
    /// <summary>Where the sound goes in Direct mode; null before decoding starts, without sound or in mode None.</summary>
    public AudioOutputStream AudioStream => _audio;

    // --- control ----------------------------------------------------------------------------

    /// <summary>Opens the source in the background; <see cref="Prepared"/> follows. Without a source the request waits for one.</summary>
    public virtual void Prepare()
    {
        _prepareRequested = true;
        BeginOpen();
    }

    /// <summary>Starts playback, preparing first when needed. After the end of a clip that does not loop, starts again.</summary>
    public virtual void Play()
    {
        if (_ended) Rewind();
        _playRequested = true;
        if (!WaitForFirstFrame) IsPlaying = true;
        BeginOpen();
        if (_state == OpenState.Open) StartDecoding();
    }

    /// <summary>Stops playback and the decode thread; the file stays open and the next play starts from the beginning.</summary>
    public virtual void Stop()
    {
        _playRequested = false;
        IsPlaying = false;
        Rewind();
    }

    /// <summary>Volume (0..1) of a sound track when sound goes straight to the output. The file's one track is 0.</summary>
    public void SetDirectAudioVolume(ushort track, float volume)
    {
        var v = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        _volumes[track] = v;
        if (track == 0 && _audio != null) _audio.Volume = v;
    }

    public float GetDirectAudioVolume(ushort track) => _volumes.TryGetValue(track, out var v) ? v : 1f;

    protected void RaisePrepared() => Prepared?.Invoke(this);
    protected void RaiseStarted() => Started?.Invoke(this);
    protected void RaiseLoopPointReached() => LoopPointReached?.Invoke(this);

    /// <summary>Drops every notification subscriber.</summary>
    public void ClearNotifications()
    {
        Prepared = null; Started = null; LoopPointReached = null;
    }

    // --- lifecycle --------------------------------------------------------------------------

    protected override void OnCreated()
    {
        base.OnCreated();
        _companion ??= new VideoPlayerResource { Name = Object?.Name ?? "" };
    }

    protected override void OnStarted()
    {
        base.OnStarted();
        if (PlayOnAwake) Play();
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        if (_state == OpenState.Opening && _opening.IsCompleted) CompleteOpen();
        if (_state != OpenState.Open) return;
        if (_decoding != null)
        {
            _decoding.Looping = IsLooping;
            _decoding.SkipLate = SkipOnDrop;
        }
        if (!_playRequested) return;
        var before = _clock;
        if (!_started) TryStart();
        else Advance(EngineRuntime.Current.Time.Delta * Math.Max(0f, PlaybackSpeed));
        // Sound starts with the picture and, silent, drains as far as the clock moved.
        if (_started && IsPlaying) _audio?.Pump(Math.Max(0, _clock - before));
        // A new frame, or a new target that has not seen the frame shown.
        if (_drawPending || !ReferenceEquals(_drawnTo, TargetTexture)) Draw();
        RaisePending();
    }

    // Raised last, once the player's state and the target are up to date: a handler may stop,
    // re-source or destroy the player.
    private void RaisePending()
    {
        var started = _pendingStarted;
        var loops = _pendingLoops;
        _pendingStarted = false;
        _pendingLoops = 0;
        if (started) RaiseStarted();
        for (var i = 0; i < loops; i++) RaiseLoopPointReached();
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        CloseMedia();
        DisposeAudio();
        if (_texture != null) DestroyImmediate(_texture);
        _texture = null;
        if (_companion != null) DestroyImmediate(_companion);
        _companion = null;
    }

    protected override Component CloneForInstance()
    {
        var c = (VideoPlayer)base.CloneForInstance();
        c._state = OpenState.Idle;
        c._opening = null;
        c._decoder = null;
        c._queue = null;
        c._decoding = null;
        c._shown = null;
        c._texture = null;
        c._drawnTo = null;
        c._companion = null;
        c._audio = null;
        c._started = c._ended = c._drawPending = false;
        c.IsPrepared = c.IsPlaying = false;
        c.Width = c.Height = 0;
        c.PresentedFrames = 0;
        return c;
    }

    // --- opening ----------------------------------------------------------------------------

    private void BeginOpen()
    {
        if (_state != OpenState.Idle || string.IsNullOrEmpty(_source)) return;
        var path = _source;
        _openingPath = path;
        _state = OpenState.Opening;
        _opening = Task.Run(() => MediaDecoder.Open(path));
    }

    private void CompleteOpen()
    {
        var task = _opening;
        _opening = null;
        if (!task.IsCompletedSuccessfully)
        {
            _state = OpenState.Failed;
            IsPlaying = false;
            var e = task.Exception?.GetBaseException();
            var reason = e is MediaException m ? m.Reason : e?.Message ?? "cancelled";
            Log.Error($"video player: cannot open {_openingPath}: {reason}", this);
            return;
        }
        _decoder = task.Result;
        _queue = new VideoFrameQueue(QueueCapacity, _decoder.FrameBytes);
        _state = OpenState.Open;
        Width = _decoder.Width;
        Height = _decoder.Height;
        IsPrepared = true;
        // Decoding starts with preparing, so the first frame is ready when play is asked for.
        StartDecoding();
        RaisePrepared();
    }

    /// <summary>Stops decoding and closes the file; an open still running closes its decoder when it completes.</summary>
    private void CloseMedia()
    {
        StopDecoding();
        if (_opening != null)
        {
            _opening.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); });
            _opening = null;
        }
        _decoder?.Dispose();
        _decoder = null;
        DisposeAudio();
        if (_shown != null) _queue?.Return(_shown);
        _shown = null;
        _queue = null;
        _state = OpenState.Idle;
        IsPrepared = false;
        IsPlaying = false;
        _started = _ended = _drawPending = _pendingStarted = false;
        _pendingLoops = 0;
        Width = Height = 0;
        _clock = 0;
        PresentedFrames = 0;
    }

    // --- decoding and timing ----------------------------------------------------------------

    private void StartDecoding()
    {
        if (_decoding != null || _decoder == null || _ended) return;
        AudioOutputStream audio = null;
        if (AudioOutputMode == VideoAudioOutputMode.Direct && _decoder.HasAudio && _decoder.SampleRate > 0 && _decoder.Channels > 0)
        {
            _audio ??= new AudioOutputStream(_decoder.SampleRate, _decoder.Channels) { Name = "VideoPlayer sound " + (Object?.Name ?? "") };
            _audio.Volume = GetDirectAudioVolume(0);
            audio = _audio;
        }
        else DisposeAudio();
        _decoding = new VideoPlayerDecoding(_decoder, _queue, IsLooping, SkipOnDrop, audio);
    }

    private void DisposeAudio()
    {
        _audio?.Dispose();
        _audio = null;
    }

    private void StopDecoding()
    {
        if (_decoding == null) return;
        _decoding.Stop();
        if (_decoding.AudioFailure != null) Log.Warning($"video player: sound of {_source} stopped: {_decoding.AudioFailure}", this);
        _decoding = null;
        _queue?.Clear();
        // After the thread has stopped, so nothing is queued behind the flush.
        _audio?.Flush();
    }

    /// <summary>Back to the first frame, decode thread stopped; the next play decodes from the start.</summary>
    private void Rewind()
    {
        StopDecoding();
        if (_decoder != null)
        {
            try { _decoder.SeekToStart(); }
            catch (MediaException e) { Log.Warning($"video player: cannot seek {_source}: {e.Reason}", this); }
        }
        _started = _ended = false;
        _clock = 0;
        PresentedFrames = 0;
        _pendingStarted = false;
        _pendingLoops = 0;
        if (_queue != null) _queue.Clock = 0;
    }

    private void TryStart()
    {
        StartDecoding();
        if (WaitForFirstFrame)
        {
            if (!_queue.TryDequeue(out var first))
            {
                if (_decoding is { AtEnd: true }) FinishWithoutFrames();
                return;
            }
            _clock = first.Due;
            _queue.Clock = _clock;
            _started = true;
            IsPlaying = true;
            _pendingStarted = true;
            Present(first);
        }
        else
        {
            _clock = 0;
            _started = true;
            IsPlaying = true;
            _pendingStarted = true;
            Advance(0);
        }
    }

    private void FinishWithoutFrames()
    {
        if (_decoding.Failure != null) Log.Error($"video player: cannot decode {_source}: {_decoding.Failure}", this);
        _ended = true;
        _playRequested = false;
        IsPlaying = false;
    }

    // Frame times and the clock are sums of decoder seconds; a small slack keeps a frame due exactly on time.
    private const double Slack = 1e-4;

    private void Advance(double seconds)
    {
        _clock += seconds;
        _queue.Clock = _clock + Slack;
        var interval = _decoding?.FrameInterval ?? 1.0 / 30;

        VideoFrame next = null;
        while (_queue.TryPeek(out var f) && f.Due <= _clock + Slack)
        {
            _queue.TryDequeue(out f);
            if (next != null) _queue.Return(next);
            next = f;
            // Without skipping, every frame is shown, one per engine frame.
            if (!SkipOnDrop) break;
        }
        if (next != null) Present(next);

        if (!SkipOnDrop && _shown != null && _clock > _shown.Due + interval)
        {
            // Hold the clock at the frame shown: playback slows down instead of jumping ahead.
            _clock = _shown.Due + interval;
            _queue.Clock = _clock + Slack;
        }

        // While looping the decode thread never stops by itself; when it has (end of a clip that
        // does not loop, or a decode failure), playback ends after the last frame's time.
        if (_decoding is { AtEnd: true } && _queue.Count == 0 && next == null
            && (_shown == null || _clock + Slack >= _shown.Due + interval))
        {
            if (_decoding.Failure != null) Log.Error($"video player: cannot decode {_source}: {_decoding.Failure}", this);
            _ended = true;
            _playRequested = false;
            IsPlaying = false;
            StopDecoding();
            _pendingLoops++;
        }
    }

    private void Present(VideoFrame frame)
    {
        if (_shown != null && frame.Loop > _shownLoop) _pendingLoops += frame.Loop - _shownLoop;
        if (_shown != null) _queue.Return(_shown);
        _shown = frame;
        _shownLoop = frame.Loop;
        PresentedFrames++;

        if (_texture == null || _texture.IsDestroyed) _texture = new Texture2D(Width, Height) { Name = "VideoPlayer frame" };
        // The texture takes the frame's buffer; the one it held goes back to the pool with its frame.
        _texture.SetPixels(Width, Height, frame.Pixels);
        _drawPending = true;
    }

    private void Draw()
    {
        var target = TargetTexture;
        if (target == null || target.IsDestroyed || _texture == null) return;
        _drawPending = false;
        _drawnTo = target;
        Rect dest;
        if (Scaling == VideoScaling.Stretch)
        {
            dest = new Rect(0, 0, target.Width, target.Height);
            _texture.FilterMode = FilterMode.Bilinear;
        }
        else
        {
            // Whole-pixel placement: a frame shown 1:1 must not be resampled.
            dest = new Rect((target.Width - Width) / 2, (target.Height - Height) / 2, Width, Height);
            _texture.FilterMode = FilterMode.Point;
        }
        using (RenderTarget.Use(target))
            GraphicsDevice.DrawTexture(_texture, dest, Color.White);
    }
}

/// <summary>Counts a player among the engine's resources; the player releases what it holds itself.</summary>
internal sealed class VideoPlayerResource : Resource
{
    public VideoPlayerResource() : base(VideoPlayer.ResourceKind) { }
    protected override void Release() { }
}
