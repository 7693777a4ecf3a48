namespace Lumaron.Platform.Media;

/// <summary>Receives captured audio on the microphone's own reader thread.</summary>
public interface IAudioSampleReceiver
{
    /// <summary>
    /// One block of about 10 ms: <paramref name="sampleBuffer"/> holds interleaved float samples,
    /// its whole length (frames × <paramref name="channelCount"/>); it is reused for the next block,
    /// so copy what must outlive the call. <paramref name="timestamp"/> is the capture time of the
    /// block's first sample in <see cref="RealtimeClock.MonotonicNanoseconds"/> nanoseconds.
    /// </summary>
    void OnSampleBuffer(float[] sampleBuffer, int sampleRate, int channelCount, long timestamp);
}

public interface IMicrophone
{
    string Name { get; }
    /// <summary>Starts delivering blocks to <paramref name="receiver"/> on a reader thread.</summary>
    /// <exception cref="MediaException">The source cannot be opened (missing WAV file, absent device).</exception>
    void Start(int sampleRate, int channels, IAudioSampleReceiver receiver);
    /// <summary>Stops and joins the reader thread: no block arrives after this returns.</summary>
    void Stop();
}
