/*
 * Checks how the image tracker's model turns version 1 and version 2 collections into its list of
 * image targets, with no engine or scene running. The constructor hooks the added and removed
 * callbacks to one shared log; the tests feed the model through an update method, then read the
 * log, the list and the getters. Version 1 syncs merge by target name, while a version 2 list with
 * entries replaces what was there. Tests that need a setup sync clear the log before the step they
 * measure.
 */
using Lumaron.Engine;
using Lumaron.ImageTracker;

namespace Lumaron.Module.Tests.ImageTracking;

public sealed class ImageTrackerModelTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the model and the log start empty
    /// and no target carries over.
    /// </summary>
    private readonly LMImageTrackerModel _m = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// One log with a sign before the name keeps additions and removals in a single order, so a
    /// replacement reads as "-a", "+a".
    /// </summary>
    public ImageTrackerModelTests()
    {
        _m.ImageTargetAddedCallback = t => _calls.Add("+" + t.targetName);
        _m.ImageTargetRemovedCallback = t =>
        {
            Assert.Contains(t, _m.imageTargets); // told while the target is still listed
            _calls.Add("-" + t.targetName);
        };
    }

    /// <summary>
    /// The defaults describe a loaded video. The picture path follows from the name, so two calls
    /// with the same arguments give equal items, which the repeated sync below relies on.
    /// </summary>
    private static CollectionV1.Artwork V1(string name, string kind = "Video", string asset = "/a/v.mp4", bool loaded = true, int w = 100, int h = 50) =>
        new() { targetName = name, imagePath = $"/a/{name}.png", imageWidth = w, imageHeight = h, assetPath = asset, assetType = kind, assetLoaded = loaded };

    private void Sync(params CollectionV1.Artwork[] items) => _m.UpdateArtworksDataV1(new CollectionV1 { artworks = items });

    /// <summary>
    /// Target "one" mixes a video, a kind that is not recognised and a scene: version 2 wants the
    /// "ArtworkType…" form, so plain "Video" gets "skip" dropped. Target "two" has a rooted picture
    /// path and no artworks.
    /// </summary>
    private const string V2Json = """
    { "imageTargets": [
        { "imageTargetName": "one", "imageTargetPath": "one.png", "imageTargetWidth": 400, "imageTargetHeight": 300,
          "artworks": [
            { "artworkID": "v", "artworkType": "ArtworkTypeVideo", "artworkThumbImagePath": "t.png", "artworkVideoPath": "v.mp4", "artworkVideoHasAlpha": true },
            { "artworkID": "skip", "artworkType": "Video", "artworkVideoPath": "x.mp4" },
            { "artworkID": "s", "artworkType": "ArtworkTypeScene", "artworkSceneID": "stage" } ] },
        { "imageTargetName": "two", "imageTargetPath": "/abs/two.png" } ],
      "scenes": [] }
    """;

    [Fact]
    public void VersionOneAddsMergesInPlaceAndRemovesByName()
    {
        // "VideoAlpha" becomes the video kind plus an alpha flag, and the artwork takes the
        // target's name as its id. "Gltf" still creates a target, but one with no artwork.
        Sync(V1("a"), V1("b", "VideoAlpha"), V1("c", "Scene", "/a/scene"), V1("d", "Gltf"));
        Assert.Equal(new[] { "+a", "+b", "+c", "+d" }, _calls);
        var b = _m.GetImageTargetByTargetName("b");
        var bv = _m.GetImageTargetArtworkVideo(b);
        Assert.True(bv.videoHasAlpha);
        Assert.Equal("b", bv.artworkID);
        Assert.Equal(ArtworkBase.ArtworkTypeVideo, bv.artworkType);
        Assert.Equal("/a/scene", _m.GetImageTargetArtworkScene(_m.GetImageTargetByTargetName("c")).scenePath);
        Assert.Empty(_m.GetImageTargetByTargetName("d").artworks);

        // the same sync again: nothing happens at all
        _calls.Clear();
        Sync(V1("a"), V1("b", "VideoAlpha"), V1("c", "Scene", "/a/scene"), V1("d", "Gltf"));
        Assert.Empty(_calls);
        // Identity is checked, not equality: a target rebuilt with the same values would fail
        // here.
        Assert.Same(b, _m.GetImageTargetByTargetName("b"));

        // only the loaded flag and the size change: updated in place, no callback, names and ids kept
        Sync(V1("a", loaded: false, w: 10, h: 20, asset: "/a/new.mp4"), V1("b", "VideoAlpha"), V1("c", "Scene", "/a/scene"), V1("d", "Gltf"));
        Assert.Empty(_calls);
        var a = _m.GetImageTargetByTargetName("a");
        var av = _m.GetImageTargetArtworkVideo(a);
        Assert.False(av.videoLoaded);
        Assert.Equal("/a/new.mp4", av.videoPath);
        Assert.Equal((10, 20), (a.imageWidth, a.imageHeight));
        Assert.Equal(("a", "/a/a.png", "a"), (a.targetName, a.imagePath, av.artworkID));

        // a missing target is removed; an empty (or absent) list removes all, in list order
        Sync(V1("a"), V1("c", "Scene", "/a/scene"), V1("d", "Gltf"));
        Assert.Equal(new[] { "-b" }, _calls);
        _calls.Clear();
        _m.UpdateArtworksDataV1(Json.FromJson<CollectionV1>("{}"));
        Assert.Equal(new[] { "-a", "-c", "-d" }, _calls);
        Assert.Empty(_m.imageTargets);
        // Nothing is left to remove at this point, so the call only has to return without
        // throwing.
        _m.UpdateArtworksDataV1(null);
    }

    [Fact]
    public void AVersionOneItemRepeatedCreatesOnceThenUpdates()
    {
        // Both items are in one sync: the first creates the target with the flag false, the second
        // finds it by name and sets the flag to true without another "+a".
        Sync(V1("a", loaded: false), V1("a", loaded: true));
        Assert.Equal(new[] { "+a" }, _calls);
        Assert.Single(_m.imageTargets);
        Assert.True(_m.GetImageTargetArtworkVideo(_m.imageTargets[0]).videoLoaded);
    }

    /// <summary>
    /// A change between video and scene, or from no artwork to a video, is not merged in place: the
    /// old target is removed and a new object added. Going from video to "Gltf" behaves differently
    /// and has its own test below.
    /// </summary>
    [Theory]
    [InlineData("Video", "Scene")]
    [InlineData("Scene", "VideoAlpha")]
    [InlineData("Gltf", "Video")]
    public void AVersionOneSyncThatChangesATargetsKindReplacesTheTarget(string first, string second)
    {
        Sync(V1("a", first));
        var old = _m.imageTargets[0];
        _calls.Clear();
        Sync(V1("a", second));
        Assert.Equal(new[] { "-a", "+a" }, _calls);
        Assert.NotSame(old, _m.imageTargets[0]);
        Assert.Single(_m.imageTargets);
        var expected = second == "Scene" ? ArtworkBase.ArtworkTypeScene : ArtworkBase.ArtworkTypeVideo;
        Assert.Equal(expected, _m.GetImageTargetArtwork(_m.imageTargets[0]).artworkType);
    }

    [Fact]
    public void AVersionOneItemOfAnotherKindLeavesAnExistingArtworkAlone()
    {
        Sync(V1("a"));
        _calls.Clear();
        // The item carries another asset path too, so the path check below shows that nothing of
        // it reached the existing video.
        Sync(V1("a", "Gltf", "/other"));
        Assert.Empty(_calls);
        Assert.Equal("/a/v.mp4", _m.GetImageTargetArtworkVideo(_m.imageTargets[0]).videoPath);
    }

    [Fact]
    public void VersionTwoReplacesTheListResolvingPathsAndSkippingUnknownKinds()
    {
        Sync(V1("old"));
        _calls.Clear();
        _m.UpdateArtworksDataV2(Json.FromJson<CollectionV2>(V2Json), "/assets");
        Assert.Equal(new[] { "-old", "+one", "+two" }, _calls);

        var one = _m.imageTargets[0];
        Assert.Equal(("/assets/one.png", 400, 300), (one.imagePath, one.imageWidth, one.imageHeight));
        // The JSON gives no width in metres, so 0.1 is the default.
        Assert.Equal(0.1f, one.imageWidthInMeters);
        // The dropped artwork leaves no gap: "s" moves up to index 1, and artworkIndex counts in
        // this shortened list.
        Assert.Equal(new[] { "v", "s" }, one.artworks.Select(a => a.artworkID));
        var v = (ArtworkVideo)one.artworks[0];
        // The video path is joined to the base folder and the video counts as loaded although the
        // JSON has no such flag; the thumbnail path stays as written.
        Assert.Equal(("/assets/v.mp4", true, true, "t.png"), (v.videoPath, v.videoHasAlpha, v.videoLoaded, v.artworkThumbImagePath));
        var s = (ArtworkScene)one.artworks[1];
        Assert.Equal(("stage", "", false), (s.sceneID, s.scenePath, s.sceneLoaded));
        Assert.Equal("/abs/two.png", _m.imageTargets[1].imagePath); // a rooted path is used as it is

        // an empty or absent list leaves the targets alone
        _calls.Clear();
        _m.UpdateArtworksDataV2(Json.FromJson<CollectionV2>("""{ "imageTargets": [] }"""), "/assets");
        _m.UpdateArtworksDataV2(Json.FromJson<CollectionV2>("{}"), "/assets");
        _m.UpdateArtworksDataV2(null, "/assets");
        Assert.Empty(_calls);
        Assert.Equal(2, _m.imageTargets.Count);
    }

    [Fact]
    public void LookupsAndTypedGettersReturnNullRatherThanFail()
    {
        _m.UpdateArtworksDataV2(Json.FromJson<CollectionV2>(V2Json), "/assets");
        var one = _m.imageTargets[0];
        Assert.Same(one, _m.GetImageTargetByArtworkID("s"));
        Assert.Null(_m.GetImageTargetByArtworkID("skip"));
        Assert.Null(_m.GetImageTargetByTargetName("ONE")); // exact case

        // artworkIndex picks the current artwork, and a typed getter returns it only when its kind
        // matches. Here 0 is the video and 1 the scene.
        one.artworkIndex = 1;
        Assert.Null(_m.GetImageTargetArtworkVideo(one)); // a scene artwork is no video
        Assert.NotNull(_m.GetImageTargetArtworkScene(one));
        one.artworkIndex = 2; // two artworks: no clamping here
        Assert.Null(_m.GetImageTargetArtwork(one));
        one.artworkIndex = -1;
        Assert.Null(_m.GetImageTargetArtwork(one));
        Assert.Null(_m.GetImageTargetArtwork(_m.imageTargets[1])); // no artworks
        Assert.Null(_m.GetImageTargetArtwork(null));
        // the kind is the text, never the record's class
        Assert.Null(_m.GetArtworkVideo(new ArtworkVideo { artworkType = ArtworkBase.ArtworkTypeScene }));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "artworks": "none" }""")]
    [InlineData("""{ "artworks": [ { "imageWidth": "wide" } ] }""")]
    [InlineData("""[1, 2]""")]
    public void TextThatIsNotAVersionOneCollectionIsRefusedAsAWhole(string text)
    {
        // The cases are text that is no JSON, a string in place of a list, a word in place of a
        // number inside one item, and an array at the top level. One bad field is enough to refuse
        // the whole text, and the error must not be empty.
        Assert.False(Json.TryFromJson<CollectionV1>(text, out _, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
