namespace Lumaron.Platform.Media;

/// <summary>
/// The decode thread of a player: reads frames from the decoder into the queue, upright rows turned
/// bottom first, each stamped with its time on the player's clock. At the end of the clip it seeks
/// back to the start while looping (the clock keeps counting up), otherwise it marks the end and stops.
/// With an audio stream it also reads the sound, up to <see cref="AudioLead"/> seconds ahead of the
/// player's clock, restarting it with the picture on every loop.
/// </summary>
internal sealed class VideoPlayerDecoding
{
    private readonly MediaDecoder _decoder;
    private readonly VideoFrameQueue _queue;
    private readonly Thread _thread;
    private readonly double _interval;
    private volatile bool _stop;
    private volatile bool _atEnd;
    private readonly AudioOutputStream _audio;
    private readonly float[] _audioBuffer;
    private bool _audioDone;
    private double _audioOffset, _audioDue;

    /// <summary>Seconds of sound read ahead of the player's clock at most.</summary>
    public const double AudioLead = 0.5;

    /// <summary>Read at the end of the clip, so a change while playing takes effect at the next end.</summary>
    public volatile bool Looping;
    public volatile bool SkipLate;

    /// <summary>Set when the decoder failed mid-stream; the thread then ends as at the end of the clip.</summary>
    public string Failure { get; private set; }
    /// <summary>Set when the sound failed to decode; the picture goes on without it.</summary>
    public string AudioFailure { get; private set; }
    public bool AtEnd => _atEnd;
    public bool IsAlive => _thread.IsAlive;

    public VideoPlayerDecoding(MediaDecoder decoder, VideoFrameQueue queue, bool looping, bool skipLate, AudioOutputStream audio = null)
    {
        if (audio != null && decoder.HasAudio)
        {
            _audio = audio;
            _audioBuffer = new float[1024 * decoder.Channels];
        }
        _decoder = decoder;
        _queue = queue;
        Looping = looping;
        SkipLate = skipLate;
        _interval = decoder.FrameRate > 0 ? 1.0 / decoder.FrameRate : 1.0 / 30;
        _thread = new Thread(Run) { IsBackground = true, Name = "VideoPlayer decode " + Path.GetFileName(decoder.Path) };
        _thread.Start();
    }

    /// <summary>Seconds a frame lasts, from the declared frame rate (1/30 when the file declares none).</summary>
    public double FrameInterval => _interval;

    private void Run()
    {
        var w = _decoder.Width;
        var stride = w * 4;
        var h = _decoder.Height;
        var upright = new byte[_decoder.FrameBytes];
        double offset = 0, lastPts = -1;
        var loop = 0;
        try
        {
            while (!_stop)
            {
                if (!_decoder.TryReadVideoFrame(upright, out var pts))
                {
                    // A clip with no frame at all would loop forever without showing anything.
                    if (Looping && lastPts >= 0 && !_stop)
                    {
                        _decoder.SeekToStart();
                        offset += lastPts + _interval;
                        lastPts = -1;
                        loop++;
                        _audioOffset = _audioDue = offset;
                        _audioDone = false;
                        continue;
                    }
                    break;
                }
                lastPts = pts;
                var frame = _queue.Rent();
                for (var y = 0; y < h; y++)
                    Buffer.BlockCopy(upright, y * stride, frame.Pixels, (h - 1 - y) * stride, stride);
                frame.Pts = pts;
                frame.Due = offset + pts;
                frame.Loop = loop;
                if (_audio != null)
                {
                    // Waiting inside Enqueue would starve the sound; poll for room while feeding it.
                    ReadAudio();
                    while (!_stop && _queue.Count >= _queue.Capacity)
                    {
                        Thread.Sleep(3);
                        ReadAudio();
                    }
                }
                if (!_queue.Enqueue(frame, () => SkipLate)) break;
            }
        }
        catch (Exception e)
        {
            // An exception must not end the process from this thread; the player reports it.
            Failure = e is MediaException m ? m.Reason : e.Message;
        }
        _atEnd = true;
    }

    private void ReadAudio()
    {
        if (_audioDone) return;
        var limit = _queue.Clock + AudioLead;
        try
        {
            while (!_stop && _audioDue < limit)
            {
                if (!_decoder.TryReadAudio(_audioBuffer, out var count, out var pts))
                {
                    _audioDone = true;
                    return;
                }
                if (count <= 0) continue;
                _audio.Queue(_audioBuffer, count);
                _audioDue = _audioOffset + pts + count / (double)_decoder.SampleRate;
            }
        }
        catch (MediaException e)
        {
            AudioFailure = e.Reason;
            _audioDone = true;
        }
    }

    /// <summary>Stops the thread and waits for it; the decoder stays open.</summary>
    public void Stop()
    {
        _stop = true;
        _queue.Close();
        if (Thread.CurrentThread != _thread) _thread.Join();
    }
}
