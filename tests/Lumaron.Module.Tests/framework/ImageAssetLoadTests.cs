/*
 * Checks how LMBaseController works through its list of images: by direct reads inside one call,
 * or by one file request after another over several frames, depending on platform and path.
 * ImageTestWorld supplies the controller, an ImageProbe that records each completion with its id,
 * error, frame and texture. The usual order is to build the world, write the files, declare images
 * with ImageAssetInit and call ImageAssetsLoad; request-based tests then step until
 * ImageAssetsLoaded holds. The watermark path given to the world makes the watermark the first
 * image in the list. Texture counts against a baseline reveal leaks.
 */
using Lumaron.Module;

namespace Lumaron.Module.Tests.Framework;

public class ImageAssetLoadTests
{
    /// <summary>
    /// The id the controller gives its own watermark image, which is why it leads the expected
    /// completions.
    /// </summary>
    private const string Watermark = "image-id-watermark";

    [Fact]
    public void DirectReadsLoadTheWholeRunInsideOneCall()
    {
        using var t = new ImageTestWorld(RuntimePlatform.Android, watermark: "wm.png");
        // Writing the file after the world is built is early enough: the world only passes on the
        // path, and nothing is read before ImageAssetsLoad.
        t.Png("wm.png", 8, 2);
        t.Probe.ImageAssetInit("a", t.Png("a.png", 3, 5));
        t.Probe.ImageAssetInit("b", t.Png("sub/b.png", 6, 1));
        var before = t.Textures;
        // No step follows before the assertions, so completions that carry this frame number all
        // happened inside the one call.
        var frame = t.Engine.Time.FrameCount;

        t.Probe.ImageAssetsLoad();

        Assert.True(t.Probe.ImageAssetsLoaded());
        Assert.Null(t.Probe.imageTask);
        Assert.Equal(new[] { (Watermark, "", frame, true), ("a", "", frame, true), ("b", "", frame, true) }, t.Probe.Completions);
        Assert.Equal((3, 5), (t.Probe.GetImageAsset("a").imageTexture.Width, t.Probe.GetImageAsset("a").imageTexture.Height));
        Assert.Equal((6, 1), (t.Probe.GetImageAsset("b").imageTexture.Width, t.Probe.GetImageAsset("b").imageTexture.Height));
        // One texture each for the watermark, a and b.
        Assert.Equal(before + 3, t.Textures);
    }

    /// <summary>
    /// In these cases Android uses a request only for files inside the built-in folder, iOS reads
    /// directly in both places, and the editors use a request in both.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, false, false)]
    [InlineData(RuntimePlatform.Android, true, true)]
    [InlineData(RuntimePlatform.IPhonePlayer, true, false)]
    [InlineData(RuntimePlatform.IPhonePlayer, false, false)]
    [InlineData(RuntimePlatform.LinuxEditor, false, true)]
    [InlineData(RuntimePlatform.OSXEditor, true, true)]
    public void TheWayOfLoadingFollowsThePlatformAndTheBuiltInFolder(RuntimePlatform platform, bool inBuiltIn, bool byRequest)
    {
        // The world lives inside the try block, so it is disposed before the finally clause
        // deletes this folder.
        var root = Directory.CreateTempSubdirectory("lumaron-built-in").FullName;
        try
        {
            using var t = new ImageTestWorld(platform, watermark: "wm.png", builtIn: root);
            t.Png("wm.png");
            var path = inBuiltIn ? Path.Combine(root, "pic.png") : t.Png("pic.png");
            // Png puts a relative name in the world's own folder, so the picture has to be copied
            // to reach the built-in one.
            if (inBuiltIn) File.Copy(t.Png("copy.png"), path);
            // The watermark lies outside the built-in folder and would follow its own way of
            // loading. Without it, the checks below and Single() concern only the picture.
            t.Probe.ImageAssetKill(Watermark);
            t.Probe.ImageAssetInit("pic", path);

            t.Probe.ImageAssetsLoad();

            // A direct read is finished when the call returns; a request has only started and
            // leaves its task in imageTask. StepUntil tests its condition before stepping, so it
            // returns at once in the direct case.
            Assert.Equal(!byRequest, t.Probe.ImageAssetsLoaded());
            Assert.Equal(byRequest, t.Probe.imageTask != null);
            Assert.True(t.StepUntil(t.Probe.ImageAssetsLoaded));
            Assert.Equal(("pic", "", true), (t.Probe.Completions.Single().id, t.Probe.Completions.Single().error, t.Probe.Completions.Single().texture));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void EditorRequestsLoadOneImageAtATimeInDeclarationOrder()
    {
        using var t = new ImageTestWorld(RuntimePlatform.LinuxEditor, watermark: "wm.png");
        t.Png("wm.png");
        // Deliberately not alphabetical, so loading in sorted order would fail.
        foreach (var id in new[] { "c", "a", "b" }) t.Probe.ImageAssetInit(id, t.Png(id + ".png"));
        var before = t.Textures;

        t.Probe.ImageAssetsLoad();
        Assert.Empty(t.Probe.Completions);
        var maxRunning = 0;
        Assert.True(t.StepUntil(() =>
        {
            // Sampled before each frame. A maximum of exactly 1 shows that a task did run and that
            // no two overlapped at those points.
            maxRunning = Math.Max(maxRunning, t.Engine.Tasks.RunningCount);
            return t.Probe.ImageAssetsLoaded();
        }));

        Assert.Equal(new[] { Watermark, "c", "a", "b" }, t.Probe.Completions.Select(c => c.id));
        Assert.All(t.Probe.Completions, c => Assert.Equal("", c.error));
        var frames = t.Probe.Completions.Select(c => c.frame).ToList();
        // Strictly rising frame numbers mean that no two images complete in the same frame.
        Assert.All(frames.Zip(frames.Skip(1)), p => Assert.True(p.Second > p.First, $"frames {string.Join(",", frames)}"));
        Assert.Equal(1, maxRunning);
        Assert.Null(t.Probe.imageTask);
        Assert.Equal(before + 4, t.Textures);
    }

    [Fact]
    public void ASecondLoadWhileARequestRunsWaitsInsteadOfStartingAnotherTask()
    {
        using var t = new ImageTestWorld(RuntimePlatform.LinuxEditor, watermark: "wm.png");
        t.Png("wm.png");
        t.Probe.ImageAssetInit("a", t.Png("a.png"));
        t.Probe.ImageAssetsLoad();
        var running = t.Probe.imageTask;

        // The second call must neither replace the running task nor queue the images again; the
        // completions at the end list each image once.
        t.Probe.ImageAssetsLoad();

        Assert.Same(running, t.Probe.imageTask);
        Assert.Equal(1, t.Engine.Tasks.RunningCount);
        Assert.True(t.Logged("an image is already loading"));
        Assert.True(t.StepUntil(t.Probe.ImageAssetsLoaded));
        Assert.Equal(new[] { Watermark, "a" }, t.Probe.Completions.Select(c => c.id));
    }

    [Fact]
    public void CleanUpDuringARequestLeavesTheImageUnloadedAndCreatesNoTexture()
    {
        using var t = new ImageTestWorld(RuntimePlatform.LinuxEditor, watermark: "wm.png");
        t.Png("wm.png");
        t.Probe.ImageAssetInit("a", t.Png("a.png"));
        // A copy, so the image objects can still be inspected whatever CleanUp does to the
        // controller's list.
        var images = t.Probe.imageAssets.ToList();
        var before = t.Textures;
        t.Probe.ImageAssetsLoad();

        t.Probe.CleanUp();
        // The file read must have ended and had two frames in which to report. Without the wait,
        // the test could pass merely because the result hadn't arrived yet.
        Assert.True(FileRequest.WaitForBackground(t.Engine, TimeSpan.FromSeconds(30)));
        t.Engine.Steps(2);

        Assert.All(images, i => Assert.False(i.imageLoaded));
        Assert.All(images, i => Assert.Null(i.imageTexture));
        Assert.Empty(t.Probe.Completions);
        Assert.Null(t.Probe.imageTask);
        Assert.Equal(0, t.Engine.Tasks.RunningCount);
        Assert.Equal(before, t.Textures);
    }

    [Fact]
    public void KillingTheImageInFlightFreesItsTextureWhenTheRequestLands()
    {
        using var t = new ImageTestWorld(RuntimePlatform.LinuxEditor, watermark: "wm.png");
        t.Png("wm.png");
        t.Probe.ImageAssetInit("a", t.Png("a.png"));
        // Two images are declared, so a rise of 2 at the end would mean that the killed one leaked
        // its texture.
        var before = t.Textures;
        t.Probe.ImageAssetsLoad(); // the watermark's request is in flight
        t.Probe.ImageAssetKill("image-id-watermark");

        Assert.True(t.StepUntil(() => t.Probe.ImageAssetsLoaded()));
        Assert.Equal(new[] { "a" }, t.Probe.Completions.Select(c => c.id)); // the chain went on
        Assert.Equal(before + 1, t.Textures); // only a's texture is left
    }

    /// <summary>
    /// The two platforms stand for the two ways of loading, which word the same failure
    /// differently: Android reads directly here and the editor goes through a request.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, "ImageAssetLoad :: image does not exist - {path}")]
    [InlineData(RuntimePlatform.LinuxEditor, "Cannot connect to destination host: no file at '{path}'")]
    public void AMissingFileCountsAsAttemptedWithItsErrorAndTheChainGoesOn(RuntimePlatform platform, string expected)
    {
        using var t = new ImageTestWorld(platform, watermark: "wm.png");
        t.Png("wm.png");
        var missing = Path.Combine(t.Dir, "none.png");
        t.Probe.ImageAssetInit("gone", missing);
        t.Probe.ImageAssetInit("next", t.Png("next.png"));

        t.Probe.ImageAssetsLoad();
        Assert.True(t.StepUntil(t.Probe.ImageAssetsLoaded));

        // The temporary folder has a new name on each run, so the path can only be filled in here.
        var error = expected.Replace("{path}", missing);
        var gone = t.Probe.GetImageAsset("gone");
        // imageLoaded means that the load was attempted, not that it succeeded; only the null
        // texture and the error tell. If a failed image stayed unloaded, the chain could never
        // finish.
        Assert.True(gone.imageLoaded);
        Assert.Null(gone.imageTexture);
        Assert.Equal(new[] { (Watermark, "", true), ("gone", error, false), ("next", "", true) },
            t.Probe.Completions.Select(c => (c.id, c.error, c.texture)));
        Assert.True(t.Logged("ImageAssetLoadComplete :: " + error + " - " + missing));
    }

    [Fact]
    public void AnExistingFileThatDoesNotDecodeStillCountsAsLoadedAndTheLogSaysWhy()
    {
        using var t = new ImageTestWorld(RuntimePlatform.Android, watermark: "wm.png");
        t.Png("wm.png");
        var path = Path.Combine(t.Dir, "text.png");
        File.WriteAllText(path, "not pixels");
        t.Probe.ImageAssetInit("bad", path);

        t.Probe.ImageAssetsLoad();

        var bad = t.Probe.GetImageAsset("bad");
        Assert.True(bad.imageLoaded);
        // A texture object exists and the error is empty although the content couldn't be decoded,
        // so a non-null texture doesn't prove that there is a usable picture. Only the log tells.
        Assert.NotNull(bad.imageTexture);
        Assert.Equal(("bad", ""), (t.Probe.Completions.Last().id, t.Probe.Completions.Last().error));
        Assert.True(t.Logged("not a PNG or JPEG image"));
        Assert.False(t.Logged("ImageAssetLoadComplete ::"));
    }

    [Fact]
    public void ImagesSharingAnIdBothLoadAndKillingAllReleasesBoth()
    {
        using var t = new ImageTestWorld(RuntimePlatform.Android, watermark: "wm.png");
        t.Png("wm.png");
        // Looking up by id can't tell the two images apart, so the test keeps the objects that
        // ImageAssetInit returns and recognises them by widths 2 and 3.
        var first = t.Probe.ImageAssetInit("dup", t.Png("one.png", 2, 2));
        var second = t.Probe.ImageAssetInit("dup", t.Png("two.png", 3, 3));
        var before = t.Textures;

        t.Probe.ImageAssetsLoad();
        Assert.Equal(before + 3, t.Textures);
        Assert.Equal(2, first.imageTexture.Width);
        Assert.Equal(3, second.imageTexture.Width);

        t.Probe.ImageAssetsKill();
        // The count is read a frame later, so the textures need not vanish within the kill call
        // itself.
        t.Engine.Step();
        Assert.Empty(t.Probe.imageAssets);
        Assert.Equal(before, t.Textures);
    }

    /// <summary>
    /// The mark is scaled to the largest size that fits and then centred, as fractions of the
    /// screen. For 1000 by 250 on 1000 by 2000 the scale is min(1, 8) = 1, the height share 250 /
    /// 2000 = 0.125, and y starts at (1 - 0.125) / 2 = 0.4375. A 500 by 500 mark on 1000 by 1000 is
    /// enlarged to fill the screen.
    /// </summary>
    [Theory]
    [InlineData(1000, 2000, 1000, 250, 0f, 0.4375f, 1f, 0.5625f)]
    [InlineData(1000, 1000, 250, 1000, 0.375f, 0f, 0.625f, 1f)]
    [InlineData(1000, 1000, 500, 500, 0f, 0f, 1f, 1f)]
    [InlineData(720, 1560, 720, 1560, 0f, 0f, 1f, 1f)]
    public void TheWatermarkIsFittedAndCentredOnTheScreen(int sw, int sh, int tw, int th, float x0, float y0, float x1, float y1)
    {
        Assert.Equal(new Vector4(x0, y0, x1, y1), LMBaseController.WatermarkMinMax(sw, sh, tw, th));

        // The same through a load of the watermark file.
        using var t = new ImageTestWorld(RuntimePlatform.Android, watermark: "wm.png");
        // The screen size and the material must be in place before the load, since completing the
        // watermark is what computes the box and writes it to the material.
        t.Engine.Screen.Width = sw;
        t.Engine.Screen.Height = sh;
        t.Png("wm.png", tw, th);
        var material = t.Probe.blitWatermarkMaterial = new Material("Blit");
        t.Probe.ImageAssetsLoad();

        var texture = t.Probe.GetImageAsset(Watermark).imageTexture;
        Assert.Same(texture, t.Probe.watermarkTexture);
        Assert.Same(texture, material.GetTexture("_WatermarkTex"));
        Assert.Equal(new Vector4(x0, y0, x1, y1), material.GetVector("_WatermarkMinMax"));
    }

    [Fact]
    public void OnlyASuccessfulLoadOfTheWatermarkPathSetsTheWatermark()
    {
        // Another image first, then the watermark file missing: nothing is set, and no material is needed.
        using var t = new ImageTestWorld(RuntimePlatform.Android, watermark: "wm.png");
        // wm.png doesn't exist yet, so the watermark's own load fails. It still counts as
        // attempted, which is why ImageAssetsLoaded is true while watermarkTexture stays null.
        t.Probe.ImageAssetInit("other", t.Png("other.png"));
        t.Probe.ImageAssetsLoad();
        Assert.True(t.Probe.ImageAssetsLoaded());
        Assert.Null(t.Probe.watermarkTexture);

        // The watermark path under another id counts; a material is optional.
        t.Probe.ImageAssetInit("again", t.Png("wm.png"));
        t.Probe.ImageAssetsLoad();
        // The watermark is recognised by its path and not by its id, so the image called "again"
        // supplies it.
        Assert.Same(t.Probe.GetImageAsset("again").imageTexture, t.Probe.watermarkTexture);
    }
}
