/*
 * Checks how BindImage components receive textures from the image loader, matched by id. Binder
 * builds the target objects while an ImageTestWorld is set up; a test then either registers image
 * files on t.Probe and loads them, or calls SetTexture or BindImages directly. Find fetches a
 * binder again by object name so its assigned flag and the texture on its RawImage or renderer can
 * be checked. With BindOnComplete set, loading alone leads to binding.
 */
using Lumaron.Module;
using Lumaron.Module.Tests.Framework;

namespace Lumaron.Module.Tests.Util;

public class BindImageTests
{
    /// <summary>
    /// Runs setUp first, so the RawImage or renderer is already on the object when BindImage is
    /// added. The id is set only after that, and deactivation comes last.
    /// </summary>
    private static BindImage Binder(string name, string id, Action<SceneObject> setUp = null, bool active = true)
    {
        var o = new SceneObject(name);
        setUp?.Invoke(o);
        var b = o.AddComponent<BindImage>();
        b.id = id;
        if (!active) o.SetActive(false);
        return b;
    }

    /// <summary>
    /// Object names must be unique within a test, since Single throws on none or several. Inactive
    /// objects are found too, which the "hidden ui" case depends on.
    /// </summary>
    private static BindImage Find(ImageTestWorld t, string name)
        => t.Engine.Scenes.FindAll<BindImage>().Single(b => b.Object.Name == name);

    [Fact]
    public void LoadedImagesAreShownOnEveryMatchingBinderAndOthersKeepTheirPicture()
    {
        Texture2D kept = null;
        using var t = new ImageTestWorld(RuntimePlatform.Android, watermark: "wm.png", build: _ =>
        {
            Binder("ui", "pic", o => o.AddComponent<RawImage>());
            Binder("hidden ui", "pic", o => o.AddComponent<RawImage>(), active: false);
            Binder("mesh", "pic", o => o.AddComponent<MeshRenderer>().SharedMaterial = new Material("Unlit"));
            // The id differs from "pic" only in case, which shows that matching is case-sensitive.
            Binder("unmatched", "Pic", o => o.AddComponent<RawImage>().Texture = kept = new Texture2D(1, 1));
        });
        t.Png("wm.png");
        t.Probe.BindOnComplete = true;
        var image = t.Probe.ImageAssetInit("pic", t.Png("pic.png"));

        t.Probe.ImageAssetsLoad();

        var texture = image.imageTexture;
        Assert.NotNull(texture);
        foreach (var name in new[] { "ui", "hidden ui" })
        {
            var b = Find(t, name);
            Assert.True(b.assigned, name);
            Assert.Same(texture, b.GetComponent<RawImage>().Texture);
            Assert.Same(b.GetComponent<RawImage>(), b.rawImage);
        }
        var mesh = Find(t, "mesh");
        Assert.True(mesh.assigned);
        Assert.Same(texture, mesh.renderer.Material.MainTexture);

        var unmatched = Find(t, "unmatched");
        Assert.False(unmatched.assigned);
        Assert.Same(kept, unmatched.GetComponent<RawImage>().Texture);
        // The unmatched and the inactive binder are in the list as well: gathering takes them all,
        // and the id is compared only when an image is bound.
        Assert.Equal(4, t.Probe.bindImages.Count);
    }

    [Fact]
    public void TheRendererGetsItsOwnCopySoTheSharedMaterialKeepsItsTexture()
    {
        Material shared = null;
        using var t = new ImageTestWorld(RuntimePlatform.Android, build: _ =>
            Binder("mesh", "pic", o => o.AddComponent<MeshRenderer>().SharedMaterial = shared = new Material("Unlit")));
        var texture = new Texture2D(2, 2);

        Find(t, "mesh").SetTexture(texture);

        Assert.Null(shared.MainTexture);
        // Read through SharedMaterial, because reading Material could itself make the copy this
        // test is looking for.
        Assert.Same(texture, Find(t, "mesh").renderer.SharedMaterial.MainTexture);
    }

    /// <summary>
    /// False leaves the object with neither RawImage nor renderer; true adds a renderer that has no
    /// material. Both end in the same error message.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WithoutARawImageOrAMaterialTheBinderLogsAnErrorAndStillCountsAsAssigned(bool rendererWithoutMaterial)
    {
        using var t = new ImageTestWorld(RuntimePlatform.Android, build: _ =>
            Binder("bare", "pic", rendererWithoutMaterial ? o => o.AddComponent<MeshRenderer>() : null));

        Find(t, "bare").SetTexture(new Texture2D(2, 2));

        Assert.True(Find(t, "bare").assigned);
        Assert.Contains(t.W.Logs, e => e.Level == LogLevel.Error && e.Message == "No material attached to Renderer");
    }

    [Fact]
    public void AFailedLoadIsBoundAsNothingAndALaterSameIdImageDoesNotReplaceAPicture()
    {
        using var t = new ImageTestWorld(RuntimePlatform.Android, watermark: "wm.png", build: _ =>
        {
            Binder("first", "pic", o => o.AddComponent<RawImage>());
            Binder("lost", "gone", o => o.AddComponent<RawImage>().Texture = new Texture2D(1, 1));
        });
        t.Png("wm.png");
        t.Probe.BindOnComplete = true;
        // Two images share the id "pic". The first one bound marks the binder as assigned, so
        // two.png is passed over. No file is written for "gone", so its load fails and the null
        // texture replaces the 1 × 1 picture set above.
        var first = t.Probe.ImageAssetInit("pic", t.Png("one.png"));
        t.Probe.ImageAssetInit("pic", t.Png("two.png"));
        t.Probe.ImageAssetInit("gone", Path.Combine(t.Dir, "none.png"));

        t.Probe.ImageAssetsLoad();

        Assert.Same(first.imageTexture, Find(t, "first").rawImage.Texture);
        var lost = Find(t, "lost");
        Assert.True(lost.assigned);
        Assert.Null(lost.rawImage.Texture);
    }

    [Fact]
    public void BindersAreGatheredOnceAtTheFirstBinding()
    {
        using var t = new ImageTestWorld(RuntimePlatform.Android, watermark: "wm.png");
        t.Png("wm.png");
        t.Probe.ImageAssetsLoad();
        t.Probe.BindImages(t.Probe.GetImageAsset("image-id-watermark"));
        Assert.Empty(t.Probe.bindImages);

        // Carries the id bound just below, so it would be assigned if binders were gathered again.
        // It stays unassigned because the empty list from the first binding is kept.
        var late = Binder("late", "image-id-watermark", o => o.AddComponent<RawImage>());
        t.Probe.BindImages(t.Probe.GetImageAsset("image-id-watermark"));
        Assert.False(late.assigned);
    }
}
