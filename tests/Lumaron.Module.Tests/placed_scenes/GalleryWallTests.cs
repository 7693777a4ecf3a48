/*
 * Checks the arithmetic that lays a row of artworks along a gallery wall. ModelOf turns a list of
 * image sizes into a filled tracker model, BuildConfig turns that model into a scene
 * configuration, and the assertions read slots, node names and assets back out of it. The two
 * theories call the static scale helpers directly, so they need no model.
 */
using Lumaron.Engine;
using Lumaron.Module;
using Lumaron.ImageTracker;

namespace Lumaron.Module.Tests.PlacedScenes;

public class GalleryWallTests
{
    /// <summary>
    /// Index 1 becomes a plain Video and the others VideoAlpha, so both kinds pass through one
    /// model.
    /// </summary>
    private static LMImageTrackerModel ModelOf(params (int w, int h)[] sizes)
    {
        var m = new LMImageTrackerModel();
        m.UpdateArtworksDataV1(new CollectionV1
        {
            artworks = sizes.Select((s, i) => new CollectionV1.Artwork
            {
                targetName = $"t{i}", imagePath = $"/a/t{i}.jpg", imageWidth = s.w, imageHeight = s.h,
                assetPath = $"/a/t{i}.mp4", assetType = i == 1 ? "Video" : "VideoAlpha", assetLoaded = true,
            }).ToArray(),
        });
        return m;
    }

    [Fact]
    public void FourArtworksStandInOneMetreSlotsAndOneStandsInTheMiddle()
    {
        var config = GalleryWallController.BuildConfig(ModelOf((1200, 800), (600, 1200), (500, 500), (800, 600)));
        var scene = Assert.Single(config.scenes);
        Assert.Equal(GalleryWallController.GallerySceneID, scene.sceneID);
        // Slots are 1.1 apart and centred on zero: the first of four sits at (0 - 1.5) * 1.1 =
        // -1.65.
        Assert.Equal(new[] { -1.65f, -0.55f, 0.55f, 1.65f }, scene.children.Select(c => MathF.Round(c.position[0], 4)));
        Assert.All(scene.children, c => Assert.Equal((1.5f, 0f), (c.position[1], c.position[2])));
        Assert.Equal(new[] { "artwork_0_image", "artwork_0_video" }, scene.children[0].children.Select(c => c.sceneID));
        Assert.Equal(new[] { "t0_image", "t0_video", "t1_image", "t1_video" }, config.assets.Take(4).Select(a => a.assetID));
        Assert.Equal(new[] { "Image", "VideoAlpha", "Image", "Video" }, config.assets.Take(4).Select(a => a.assetType));
        Assert.Equal("/a/t0.mp4", config.assets[1].assetPath);
        Assert.Equal(0f, GalleryWallController.BuildConfig(ModelOf((1, 1))).scenes[0].children[0].position[0], 5);
        Assert.Null(config.FindMalformedNode());
    }

    [Theory]
    [InlineData(1200, 800, 1f, 0.6667f)]
    [InlineData(600, 1200, 0.5f, 1f)]
    [InlineData(500, 500, 1f, 1f)]
    public void EachImageFitsAOneMetreSquare(int w, int h, float sx, float sy)
    {
        // The longer side becomes 1 and the other keeps the ratio, as in 800 / 1200 = 0.6667.
        var (x, y) = GalleryWallController.ImageScale(w, h);
        Assert.Equal(sx, x, 3);
        Assert.Equal(sy, y, 3);
    }

    [Theory]
    [InlineData(2048u, 1024u, true, 0.5f, 0.5f)]   // alpha halves: a square frame
    [InlineData(1920u, 1080u, false, 1f, 1.7778f)]
    public void TheVideoTakesItsFramesAspectAtItsHeight(uint w, uint h, bool alpha, float s, float x)
    {
        // With alpha, half the width counts: (2048 / 2) / 1024 = 1, times the height 0.5 gives
        // 0.5.
        var v = GalleryWallController.VideoScale(w, h, alpha, s);
        Assert.True((v - new Vector3(x, s, 1f)).Magnitude < 1e-3f, $"{v}");
    }
}
