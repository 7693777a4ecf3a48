/*
 * Holds the targets and their artworks as plain data and answers lookups by target name and
 * artwork ID. The two update methods translate either collection version into the same ImageTarget
 * objects and report changes through the callbacks, which run synchronously inside the update. A
 * target is still listed while its removal is reported and already listed when its addition is, so
 * a callback can look it up. Lookups return null instead of throwing when nothing matches, and the
 * selected artwork is always read through the target's own artworkIndex.
 */
namespace Lumaron.ImageTracker;

/// <summary>
/// The live image targets: a version 2 collection replaces them, a version 1 collection is merged
/// in by target name. The owner hears of every target added or removed (never of in-place updates).
/// </summary>
public class LMImageTrackerModel
{
    public ImageTargetAdded ImageTargetAddedCallback;
    public ImageTargetRemoved ImageTargetRemovedCallback;
    /// <summary>
    /// In collection order, which matters for lookups, as they return the first match.
    /// </summary>
    public List<ImageTarget> imageTargets = new();

    public void UpdateArtworksDataV1(CollectionV1 collectionV1)
    {
        // A null collection is ignored, whereas one with a null or empty artworks array is a valid
        // sync that removes all targets.
        if (collectionV1 == null) return;
        var items = collectionV1.artworks ?? Array.Empty<CollectionV1.Artwork>();

        // First pass: drop targets whose name no longer occurs. The index moves on only when a
        // target is kept, since a removal shifts the next one into the same place.
        for (var i = 0; i < imageTargets.Count;)
        {
            var target = imageTargets[i];
            if (Array.Exists(items, a => a != null && a.targetName == target.targetName)) { i++; continue; }
            ImageTargetRemovedCallback?.Invoke(target);
            // The callback may have changed the list; remove this very target.
            var at = imageTargets.IndexOf(target);
            if (at >= 0) imageTargets.RemoveAt(at);
        }
        if (items.Length == 0) return;

        foreach (var item in items)
        {
            if (item == null) continue;
            // Looked up anew for each item, so a second item with the same name meets the target
            // the first one added and updates or replaces that instead of adding another.
            var target = GetImageTargetByTargetName(item.targetName);
            if (target == null)
            {
                Add(NewTarget(item));
                continue;
            }
            if (KindChanged(target, item))
            {
                // A sync that gives a target another kind of artwork: the old artwork cannot be
                // updated into the new one, so the target is replaced as a whole.
                ImageTargetRemovedCallback?.Invoke(target);
                var at = imageTargets.IndexOf(target);
                if (at >= 0) imageTargets.RemoveAt(at);
                // The replacement is appended, so it moves to the end of the list, and its
                // artworkIndex starts afresh.
                Add(NewTarget(item));
                continue;
            }
            UpdateInPlace(target, item);
        }
    }

    private void Add(ImageTarget target)
    {
        // Listed before the callback runs, so that the receiver can already find the target by
        // name.
        imageTargets.Add(target);
        ImageTargetAddedCallback?.Invoke(target);
    }

    /// <summary>
    /// Plain and alpha videos are one kind, so changing between them is an in-place update of
    /// videoHasAlpha and not a replacement.
    /// </summary>
    private static bool IsVideoKind(string kind) =>
        kind == CollectionV1.Artwork.AssetTypeVideo || kind == CollectionV1.Artwork.AssetTypeVideoAlpha;

    /// <summary>The item's kind differs from the kind of the target's selected artwork (none counts as a kind).</summary>
    private bool KindChanged(ImageTarget target, CollectionV1.Artwork item)
    {
        // Judged by the selected artwork only; a target from a version 2 collection may hold
        // several of different types.
        var current = GetImageTargetArtwork(target);
        var wanted = IsVideoKind(item.assetType) ? ArtworkBase.ArtworkTypeVideo
            : item.assetType == CollectionV1.Artwork.AssetTypeScene ? ArtworkBase.ArtworkTypeScene : null;
        if (wanted == null) return false; // another kind changes nothing
        // A target that came in without a usable artwork is replaced as soon as a video or scene
        // arrives for it. If it has artworks but the index selects none, it is left alone.
        if (current == null) return target.artworks.Count == 0;
        return current.artworkType != wanted;
    }

    private void UpdateInPlace(ImageTarget target, CollectionV1.Artwork item)
    {
        // The size is part of the comparison because it lives in the target, not in the artwork,
        // and must be carried over even when path and state are the same.
        var sameSize = target.imageWidth == item.imageWidth && target.imageHeight == item.imageHeight;
        if (IsVideoKind(item.assetType))
        {
            var video = GetImageTargetArtworkVideo(target);
            if (video == null) return;
            var alpha = item.assetType == CollectionV1.Artwork.AssetTypeVideoAlpha;
            if (sameSize && video.videoPath == item.assetPath && video.videoLoaded == item.assetLoaded && video.videoHasAlpha == alpha) return;
            target.imageWidth = item.imageWidth;
            target.imageHeight = item.imageHeight;
            // The existing object is changed, so a controller that is playing it keeps a valid
            // reference and sees the new load state at its next readiness check.
            video.videoPath = item.assetPath;
            video.videoHasAlpha = alpha;
            video.videoLoaded = item.assetLoaded;
        }
        else if (item.assetType == CollectionV1.Artwork.AssetTypeScene)
        {
            var scene = GetImageTargetArtworkScene(target);
            if (scene == null) return;
            if (sameSize && scene.scenePath == item.assetPath && scene.sceneLoaded == item.assetLoaded) return;
            target.imageWidth = item.imageWidth;
            target.imageHeight = item.imageHeight;
            scene.scenePath = item.assetPath;
            scene.sceneLoaded = item.assetLoaded;
        }
    }

    private static ImageTarget NewTarget(CollectionV1.Artwork item)
    {
        var target = new ImageTarget
        {
            targetName = item.targetName ?? "",
            imagePath = item.imagePath ?? "",
            imageWidth = item.imageWidth,
            imageHeight = item.imageHeight,
        };
        // Version 1 carries one artwork per target and no artwork ID, so the target name serves as
        // the ID. With any other asset type the target is still created and tracked, only with an
        // empty artworks list, which KindChanged later recognises.
        if (IsVideoKind(item.assetType))
            target.artworks.Add(new ArtworkVideo
            {
                artworkID = target.targetName,
                artworkType = ArtworkBase.ArtworkTypeVideo,
                videoPath = item.assetPath ?? "",
                videoHasAlpha = item.assetType == CollectionV1.Artwork.AssetTypeVideoAlpha,
                videoLoaded = item.assetLoaded,
            });
        else if (item.assetType == CollectionV1.Artwork.AssetTypeScene)
            target.artworks.Add(new ArtworkScene
            {
                artworkID = target.targetName,
                artworkType = ArtworkBase.ArtworkTypeScene,
                scenePath = item.assetPath ?? "",
                sceneLoaded = item.assetLoaded,
            });
        return target;
    }

    public void UpdateArtworksDataV2(CollectionV2 collectionV2, string assetsRootPath)
    {
        // Unlike version 1, an empty collection leaves the current targets in place.
        if (collectionV2?.imageTargets == null || collectionV2.imageTargets.Length == 0) return;
        // Takes the first target until none is left. The position is looked up again after the
        // callback, which may itself have altered the list.
        while (imageTargets.Count > 0)
        {
            var target = imageTargets[0];
            ImageTargetRemovedCallback?.Invoke(target);
            var at = imageTargets.IndexOf(target);
            if (at >= 0) imageTargets.RemoveAt(at);
        }
        // Relative paths of the collection are resolved against this root; Path.Combine lets a
        // rooted item path stand as it is.
        var root = assetsRootPath ?? "";
        foreach (var item in collectionV2.imageTargets)
        {
            if (item == null) continue;
            var target = new ImageTarget
            {
                targetName = item.imageTargetName ?? "",
                imagePath = Path.Combine(root, item.imageTargetPath ?? ""),
                imageWidth = item.imageTargetWidth,
                imageHeight = item.imageTargetHeight,
            };
            // Artworks of unknown type and null entries are skipped, so an artworkIndex counts
            // only the accepted ones: in video, unknown, scene the scene has index 1. Videos are
            // marked loaded at once, while scenes carry just an ID into the configuration.
            foreach (var a in item.artworks ?? Array.Empty<CollectionV2.Artwork>())
            {
                if (a == null) continue;
                if (a.artworkType == ArtworkBase.ArtworkTypeVideo)
                    target.artworks.Add(new ArtworkVideo
                    {
                        artworkID = a.artworkID, artworkType = a.artworkType, artworkThumbImagePath = a.artworkThumbImagePath,
                        videoPath = Path.Combine(root, a.artworkVideoPath ?? ""), videoHasAlpha = a.artworkVideoHasAlpha, videoLoaded = true,
                    });
                else if (a.artworkType == ArtworkBase.ArtworkTypeScene)
                    target.artworks.Add(new ArtworkScene
                    {
                        artworkID = a.artworkID, artworkType = a.artworkType, artworkThumbImagePath = a.artworkThumbImagePath,
                        sceneID = a.artworkSceneID ?? "",
                    });
            }
            Add(target);
        }
    }

    /// <summary>
    /// Hands out the live list, so a caller sees later updates and must not change it while
    /// iterating.
    /// </summary>
    public List<ImageTarget> GetImageTargets() => imageTargets;

    public ImageTarget GetImageTargetByTargetName(string targetName)
    {
        // Case matters, and with duplicate names the later targets cannot be reached this way.
        foreach (var t in imageTargets)
            if (string.Equals(t.targetName, targetName, StringComparison.Ordinal)) return t;
        return null;
    }

    public ImageTarget GetImageTargetByArtworkID(string artworkID)
    {
        // Searches all artworks of each target, not just the selected one. If two targets share an
        // artwork ID the earlier target is returned, and the controller would place the video
        // there.
        foreach (var t in imageTargets)
        foreach (var a in t.artworks)
            if (a != null && string.Equals(a.artworkID, artworkID, StringComparison.Ordinal)) return t;
        return null;
    }

    public ArtworkBase GetImageTargetArtwork(ImageTarget imageTarget)
    {
        if (imageTarget == null || imageTarget.artworks.Count == 0) return null;
        var i = imageTarget.artworkIndex;
        // An index outside the list, such as the -1 the controller computes for an empty target,
        // means that no artwork is selected.
        return i < 0 || i >= imageTarget.artworks.Count ? null : imageTarget.artworks[i];
    }

    public ArtworkVideo GetImageTargetArtworkVideo(ImageTarget imageTarget) => GetArtworkVideo(GetImageTargetArtwork(imageTarget));
    public ArtworkScene GetImageTargetArtworkScene(ImageTarget imageTarget) => GetArtworkScene(GetImageTargetArtwork(imageTarget));

    /// <summary>
    /// The type text and the actual class must both agree; a mismatch or a null artwork gives null.
    /// The controller uses this test to choose between its video and scene paths.
    /// </summary>
    public ArtworkVideo GetArtworkVideo(ArtworkBase artworkBase) =>
        artworkBase != null && artworkBase.artworkType == ArtworkBase.ArtworkTypeVideo ? artworkBase as ArtworkVideo : null;

    public ArtworkScene GetArtworkScene(ArtworkBase artworkBase) =>
        artworkBase != null && artworkBase.artworkType == ArtworkBase.ArtworkTypeScene ? artworkBase as ArtworkScene : null;
}
