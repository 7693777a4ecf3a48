namespace Lumaron.Platform.Media;

/// <summary>
/// Reads a video file as RGBA frames (top row first) and its audio as interleaved float. Video and
/// audio are read through separate demuxers, so each may be consumed at its own pace and from its
/// own thread; <see cref="SeekToStart"/> and <see cref="Dispose"/> wait for both.
/// </summary>
public sealed unsafe class MediaDecoder : IDisposable
{
    private readonly DecoderHandle _handle;
    private readonly object _videoLock = new(), _audioLock = new();

    public string Path { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Frames per second as the file declares it; 0 when it does not.</summary>
    public double FrameRate { get; }
    /// <summary>The frame rate the file itself states (what tools show as its rate); 0 when it states none.</summary>
    public double StatedFrameRate { get; }
    /// <summary>Seconds of video; 0 when unknown.</summary>
    public double Duration { get; }
    public bool HasAudio { get; }
    /// <summary>Rate of the samples <see cref="TryReadAudio"/> yields; 0 without audio.</summary>
    public int SampleRate { get; }
    /// <summary>Channels of the samples <see cref="TryReadAudio"/> yields; 0 without audio.</summary>
    public int Channels { get; }
    /// <summary>Bytes of one RGBA frame.</summary>
    public int FrameBytes => Width * Height * 4;

    private MediaDecoder(string path, DecoderHandle handle, NativeMedia.MediaInfo info)
    {
        Path = path;
        _handle = handle;
        Width = info.Width;
        Height = info.Height;
        FrameRate = info.Fps;
        StatedFrameRate = NativeMedia.lm_dec_stated_rate(handle);
        Duration = info.Duration;
        HasAudio = info.HasAudio != 0;
        SampleRate = info.SampleRate;
        Channels = info.Channels;
    }

    /// <summary>
    /// Opens a file. The audio comes out at the stream's own rate and channel count unless
    /// <paramref name="audioSampleRate"/> / <paramref name="audioChannels"/> ask otherwise.
    /// </summary>
    /// <exception cref="MediaException">Missing, unreadable, not a video, or of a refused size.</exception>
    public static MediaDecoder Open(string path, int audioSampleRate = 0, int audioChannels = 0)
    {
        ArgumentNullException.ThrowIfNull(path);
        NativeMedia.EnsureLoaded(path);
        // FFmpeg reads "name:..." as a protocol; an absolute path is always a plain file.
        var full = System.IO.Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new MediaException(path, "is a folder, not a video file", NativeMedia.ErrOpen);
        if (!File.Exists(full)) throw new MediaException(path, "no such file", NativeMedia.ErrOpen);
        // A device or FIFO would hold the demuxer for good.
        if (!LocalFile.TryCheck(full, LocalFile.MaxVideoBytes, out var refused)) throw new MediaException(path, refused, NativeMedia.ErrOpen);
        DecoderHandle h;
        int rc;
        fixed (byte* p = NativeMedia.Utf8(full)) rc = NativeMedia.lm_dec_open(p, out h);
        if (rc < 0)
        {
            h.Dispose();
            throw new MediaException(full, NativeMedia.LastError(), rc);
        }
        try
        {
            NativeMedia.MediaInfo info;
            if (audioSampleRate > 0 || audioChannels > 0)
            {
                NativeMedia.Check(NativeMedia.lm_dec_info(h, out info), path);
                if (info.HasAudio != 0) NativeMedia.Check(NativeMedia.lm_dec_set_audio_format(h, audioSampleRate, audioChannels), path);
            }
            NativeMedia.Check(NativeMedia.lm_dec_info(h, out info), path);
            return new MediaDecoder(path, h, info);
        }
        catch
        {
            h.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Decodes the next frame into <paramref name="rgba"/> (at least <see cref="FrameBytes"/>,
    /// top row first). False at the end of the stream.
    /// </summary>
    public bool TryReadVideoFrame(byte[] rgba, out double pts)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length < FrameBytes) throw new ArgumentException($"frame buffer holds {rgba.Length} bytes, {FrameBytes} needed", nameof(rgba));
        lock (_videoLock)
        {
            var h = Live();
            int rc;
            fixed (byte* p = rgba) rc = NativeMedia.lm_dec_next_video(h, p, rgba.Length, Width * 4, out pts);
            return NativeMedia.Check(rc, Path) > 0;
        }
    }

    /// <summary>
    /// Reads up to <c>buffer.Length / Channels</c> sample frames of interleaved float;
    /// <paramref name="count"/> is in sample frames. False at the end (or without audio).
    /// </summary>
    public bool TryReadAudio(float[] buffer, out int count, out double pts)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        count = 0;
        pts = 0;
        if (!HasAudio) return false;
        var max = buffer.Length / Channels;
        if (max == 0) throw new ArgumentException($"audio buffer must hold at least {Channels} values", nameof(buffer));
        lock (_audioLock)
        {
            var h = Live();
            int rc;
            fixed (float* p = buffer) rc = NativeMedia.lm_dec_next_audio(h, p, buffer.Length, max, out count, out pts);
            return NativeMedia.Check(rc, Path) > 0;
        }
    }

    /// <summary>Back to the first frame and sample (seek to 0, decoders flushed).</summary>
    public void SeekToStart()
    {
        lock (_videoLock)
        lock (_audioLock)
            NativeMedia.Check(NativeMedia.lm_dec_seek_start(Live()), Path);
    }

    private DecoderHandle Live() => !_handle.IsClosed ? _handle : throw new ObjectDisposedException(nameof(MediaDecoder), Path);

    public void Dispose()
    {
        // Readers hold the locks while inside a call; an unreachable decoder's handle finalizes itself.
        lock (_videoLock)
        lock (_audioLock)
            _handle.Dispose();
    }
}
