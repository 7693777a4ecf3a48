using Lumaron.Platform.Media;

namespace Lumaron.Module;

// Declared videos: declaration, lookup, players and their notifications, materials, readiness and release.
public partial class LMBaseController
{
    /// <summary>1 / <see cref="videoTextureSize"/>: target pixels to texture coordinates.</summary>
    private const float VideoTexel = 0.00048828125f;

    public VideoAsset VideoAssetInit(string videoID, string videoPath, bool videoHasAlpha)
    {
        var video = new VideoAsset { assetID = videoID, videoID = videoID, videoPath = videoPath, videoHasAlpha = videoHasAlpha };
        videoAssets.Add(video);
        return video;
    }

    public VideoAsset GetVideoAsset(string videoID)
    {
        foreach (var video in videoAssets)
            if (video.videoID == videoID) return video;
        return null;
    }

    public VideoAsset GetVideoAsset(VideoPlayer videoPlayer)
    {
        foreach (var video in videoAssets)
            if (video.videoPlayer == videoPlayer) return video;
        return null;
    }

    public bool VideoAssetsLoaded()
    {
        foreach (var video in videoAssets)
            if (!video.videoLoaded) return false;
        return true;
    }

    // --- players ------------------------------------------------------------------------

    /// <summary>Gives every declared video without a player one, in declaration order, and starts it.</summary>
    public void VideoAssetsLoad()
    {
        if (IsCleanedUp) return;
        // VideoPlay may be overridden to declare or release videos; walk a copy.
        foreach (var video in videoAssets.ToArray())
        {
            if (video.videoPlayer != null) continue;
            var player = VideoPlayerInit();
            video.videoPlayer = player;
            VideoPlay(player, video.videoPath);
        }
    }

    /// <summary>A player on the controller's object that loops into its own 2048 × 2048 target and reports to the video hooks.</summary>
    public VideoPlayer VideoPlayerInit()
    {
        var player = Object.AddComponent<VideoPlayer>();
        player.PlayOnAwake = false;
        player.WaitForFirstFrame = true;
        player.IsLooping = true;
        player.SkipOnDrop = true;
        player.PlaybackSpeed = 1f;
        player.TargetTexture = new RenderTarget(videoTextureSize, videoTextureSize, 0) { Name = "Video" };
        player.Scaling = VideoScaling.NoScaling;
        player.AudioOutputMode = VideoAudioOutputMode.Direct;
        player.Prepared += VideoPrepared;
        player.Started += VideoStarted;
        player.LoopPointReached += VideoLooped;
        player.Prepare();
        return player;
    }

    /// <summary>Plays the file (preparing it first) and clears the player's target to transparent black.</summary>
    public virtual void VideoPlay(VideoPlayer videoPlayer, string videoPath)
    {
        videoPlayer.Source = videoPath;
        videoPlayer.Play();
        var target = videoPlayer.TargetTexture;
        if (target == null) return;
        using (RenderTarget.Use(target))
            GraphicsDevice.Clear(new Color(0f, 0f, 0f, 0f), depth: true);
    }

    /// <summary>Starts playback; the video counts as loaded from now on, with the player's size.</summary>
    public virtual void VideoPrepared(VideoPlayer videoPlayer)
    {
        videoPlayer.Play();
        var video = GetVideoAsset(videoPlayer);
        if (video == null) return;
        video.videoWidth = videoPlayer.Width;
        video.videoHeight = videoPlayer.Height;
        video.videoLoaded = true;
    }

    public virtual void VideoStarted(VideoPlayer videoPlayer) { }

    public virtual void VideoLooped(VideoPlayer videoPlayer) { }

    public virtual void VideoStop(VideoPlayer videoPlayer, Material material)
    {
        videoPlayer?.Stop();
        if (material != null) material.MainTexture = null;
    }

    /// <summary>
    /// Shows the player's target on the material: "_VideoMinMax" is the centred frame's rectangle in
    /// the target's texture coordinates, "_VideoHasAlpha" says whether the frame carries a mask.
    /// </summary>
    public virtual void VideoMaterialInit(VideoPlayer videoPlayer, Material material, bool hasAlpha)
    {
        if (videoPlayer.Width == 0 || videoPlayer.Height == 0)
        {
            Log.Warning("VideoMaterialInit :: video with / height still zero.", this);
            return;
        }
        material.MainTexture = videoPlayer.TargetTexture;
        material.SetVector("_VideoMinMax", VideoMinMax(videoPlayer.Width, videoPlayer.Height));
        material.SetFloat("_VideoHasAlpha", hasAlpha ? 1f : 0f);
    }

    /// <summary>A frame of the given size centred in the video target, as (min u, min v, max u, max v).</summary>
    public static Vector4 VideoMinMax(int width, int height)
    {
        const float s = videoTextureSize;
        float x = (s - width) * 0.5f, y = (s - height) * 0.5f;
        return new Vector4(x * VideoTexel, y * VideoTexel, (x + width) * VideoTexel, (y + height) * VideoTexel);
    }

    /// <summary>Stops the player, frees its render target, drops its notifications and destroys it.</summary>
    public void VideoPlayerKill(VideoPlayer videoPlayer)
    {
        if (videoPlayer == null) return;
        videoPlayer.Stop();
        if (videoPlayer.TargetTexture != null)
        {
            DestroyImmediate(videoPlayer.TargetTexture);
            videoPlayer.TargetTexture = null;
        }
        videoPlayer.ClearNotifications();
        Destroy(videoPlayer);
    }

    public void VideoAssetKill(string videoID)
    {
        var video = GetVideoAsset(videoID);
        if (video == null) return;
        if (video.videoPlayer != null)
        {
            VideoPlayerKill(video.videoPlayer);
            video.videoPlayer = null;
        }
        videoAssets.Remove(video);
    }

    public void VideoAssetsKill()
    {
        for (var i = videoAssets.Count - 1; i >= 0; i--)
            if (i < videoAssets.Count) VideoAssetKill(videoAssets[i].videoID);
    }
}
