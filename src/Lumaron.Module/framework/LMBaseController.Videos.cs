using Lumaron.Platform.Media;

namespace Lumaron.Module;

// Declared videos: declaration, lookup, readiness and release of their players.
public partial class LMBaseController
{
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
