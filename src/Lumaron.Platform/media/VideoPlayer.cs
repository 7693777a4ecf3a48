using Lumaron.Engine;

namespace Lumaron.Platform.Media;

/// <summary>
/// Plays a video file into a render target. Decoding is done by a backend that runs off the frame
/// thread; notifications (prepared, started, loop point) arrive on the frame thread.
/// </summary>
public class VideoPlayer : Behaviour
{
    public string Source = "";
    public bool PlayOnAwake;
    public bool WaitForFirstFrame = true;
    public bool IsLooping = true;
    public bool SkipOnDrop = true;
    public float PlaybackSpeed = 1f;
    public RenderTarget TargetTexture;

    public int Width { get; protected set; }
    public int Height { get; protected set; }
    public bool IsPrepared { get; protected set; }
    public bool IsPlaying { get; protected set; }

    public event Action<VideoPlayer> Prepared;
    public event Action<VideoPlayer> Started;
    public event Action<VideoPlayer> LoopPointReached;

    public virtual void Prepare() { }
    public virtual void Play() { IsPlaying = true; }
    public virtual void Stop() { IsPlaying = false; }

    protected void RaisePrepared() => Prepared?.Invoke(this);
    protected void RaiseStarted() => Started?.Invoke(this);
    protected void RaiseLoopPointReached() => LoopPointReached?.Invoke(this);

    /// <summary>Drops every notification subscriber.</summary>
    public void ClearNotifications()
    {
        Prepared = null; Started = null; LoopPointReached = null;
    }
}
