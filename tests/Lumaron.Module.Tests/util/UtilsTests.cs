/*
 * Checks the Utils helpers for aspect ratio, PNG saving, object search, resizing and reading back
 * render targets. UtilsTests runs without a GPU, so Resize takes its CPU path there. UtilsGpuTests
 * covers the drawing path and the read-back, with each test body passed to the shared fixture's
 * Run. Test pictures are flat blocks of colour, so a few sampled pixels show whether scaling and
 * orientation are right.
 */
using tav;

namespace Lumaron.Module.Tests;

/// <summary>The shared helpers, headless.</summary>
public class UtilsTests
{
    /// <summary>
    /// The split is at w / 2 in whole pixels: for width 4, columns 0 and 1 are left, 2 and 3 right.
    /// </summary>
    private static Texture2D Halves(int w, int h, Color32 left, Color32 right)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, x < w / 2 ? left : right);
        return t;
    }

    [Fact]
    public void AspectRatio_IsWidthOverHeight()
    {
        // Whole-number division would give 1 here and 0 for the next case.
        Assert.Equal(1.7777778f, Utils.AspectRatio(1920, 1080));
        Assert.Equal(0.5f, Utils.AspectRatio(720, 1440));
    }

    [Fact]
    public void SaveTextureAsPNG_JoinsThePathAsText_MakesFolders_ReplacesFiles_AndLogs()
    {
        using var world = new CameraWorld();
        // A unique root keeps runs apart, and the finally block deletes it with everything the
        // cases wrote.
        var root = Path.Combine(Path.GetTempPath(), "lumaron-utils-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The right half is partly transparent, so the comparison below also shows that alpha
            // survives the PNG.
            var texture = Halves(4, 2, new Color32(255, 0, 0, 255), new Color32(0, 0, 255, 128));
            var cases = new (string dir, string name, string expected)[]
            {
                (root + "/x/", "shot", root + "/x/shot.png"),
                (root + "/deep/er/", "a", root + "/deep/er/a.png"),
                // No separator is added: the name runs on from the folder text.
                (root + "/x", "joined", root + "/xjoined.png"),
            };
            foreach (var (dir, name, expected) in cases)
            {
                Utils.SaveTextureAsPNG(texture, dir, name);
                var pixels = ImageCodec.Decode(File.ReadAllBytes(expected), out var w, out var h, out var error);
                // A failed decode gives null pixels, and the decoder's error becomes the failure
                // message.
                Assert.True(pixels != null, error);
                Assert.Equal((4, 2), (w, h));
                Assert.Equal(texture.Pixels, pixels);
                Assert.Contains(world.Logs, l => l.Message == "Image Saved \n dirPath \n " + dir + " \n name \n " + name);
            }

            // Two pixels wide where the first shot.png was four, so the decoded width tells which
            // picture is on disk.
            var replaced = Halves(2, 2, new Color32(0, 255, 0, 255), new Color32(0, 255, 0, 255));
            Utils.SaveTextureAsPNG(replaced, root + "/x/", "shot");
            ImageCodec.Decode(File.ReadAllBytes(root + "/x/shot.png"), out var rw, out _, out _);
            Assert.Equal(2, rw);

            // A folder path running through a file cannot be made.
            File.WriteAllText(root + "/file", "");
            Assert.ThrowsAny<IOException>(() => Utils.SaveTextureAsPNG(texture, root + "/file/sub/", "nope"));
        }
        finally { if (Directory.Exists(root)) Directory.Delete(root, true); }
    }

    [Fact]
    public void FindObjectsOfTypeAll_IncludesInactiveObjects_InHierarchyOrder()
    {
        using var world = new CameraWorld();
        var a = new SceneObject("A").AddComponent<LMCamera>();
        var parent = new SceneObject("Parent");
        // The child stays active itself but is inactive in the hierarchy through its parent; C
        // below covers the other case, a disabled component on an active object.
        parent.SetActive(false);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform);
        var b = child.AddComponent<LMCamera>();
        var c = new SceneObject("C").AddComponent<LMCamera>();
        c.Enabled = false;
        // Assert.Equal compares the order as well: A, then the child of Parent, then C.
        Assert.Equal(new[] { a, b, c }, Utils.FindObjectsOfTypeAll<LMCamera>());
        // No match gives an empty result, not null.
        Assert.Empty(Utils.FindObjectsOfTypeAll<BlitCamera>());
    }

    [Fact]
    public void Resize_WithoutAGpu_ScalesOnTheCpu_FillingTheNewSize()
    {
        using var world = new CameraWorld();
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        // The shape changes too: 5 source columns but only 2.5 source rows go into each new pixel.
        // The colour seam moves from column 50 to column 10, and the samples at 2 and 17 lie well
        // clear of it.
        var small = Utils.Resize(Halves(100, 50, red, blue), 20, 20);
        Assert.Equal((20, 20), (small.Width, small.Height));
        Assert.Equal(red, small.GetPixel(2, 10));
        Assert.Equal(blue, small.GetPixel(17, 10));
    }
}

/// <summary>The helpers that need the GPU.</summary>
[Collection(GpuCollection.Name)]
public class UtilsGpuTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);

    private readonly GpuFixture _gpu;
    public UtilsGpuTests(GpuFixture gpu) { _gpu = gpu; }

    [GpuFact]
    public void Resize_DrawsTheWholeTextureIntoTheNewSize_Upright()
    {
        _gpu.Run(() =>
        {
            using var world = new CameraWorld();
            // Left half red, right half blue, the top fifth green.
            var tex = new Texture2D(100, 50) { FilterMode = FilterMode.Point };
            // Rows count from the bottom, so rows 40 to 49 are the top fifth.
            for (var y = 0; y < 50; y++)
                for (var x = 0; x < 100; x++)
                    tex.SetPixel(x, y, y >= 40 ? Green : x < 50 ? Red : Blue);
            // Counted before the call, to show afterwards what Resize leaves behind.
            var targets = world.Targets;
            var textures = world.Engine.Resources.Count("Texture");

            var small = Utils.Resize(tex, 20, 20);
            Assert.Equal((20, 20), (small.Width, small.Height));
            Assert.Equal(Red, small.GetPixel(3, 4));
            Assert.Equal(Blue, small.GetPixel(16, 4));
            // Row 19 is the top of the result and comes from source rows above 47. Drawn upside
            // down, it would be red or blue.
            Assert.Equal(Green, small.GetPixel(10, 19));
            Assert.Equal(targets, world.Targets);
            // The one extra texture is the returned picture; the target count above is back where
            // it started.
            Assert.Equal(textures + 1, world.Engine.Resources.Count("Texture"));
            Assert.Null(RenderTarget.Active);
        });
    }

    [GpuFact]
    public void GetRenderTexturePixels_CopiesTheTarget_AndLeavesItActive()
    {
        _gpu.Run(() =>
        {
            using var world = new CameraWorld();
            var rt = new RenderTarget(6, 4);
            rt.Clear(new Color(0f, 0f, 1f, 1f));
            // The quad covers half of each axis, 3 × 2 of the 6 × 4 pixels. So (1, 0) is red while
            // (4, 3) keeps the blue of the clear.
            Graphics.DrawQuadsImmediate(rt, null, new[] { ImmediateQuad.FromRect(new Rect(0f, 0f, 0.5f, 0.5f), new Rect(0, 0, 1, 1), Color.Red) });
            var texture = Utils.GetRenderTexturePixels(rt);
            // The active target is reached statically, so the finally block pops until none is
            // left, even when an assertion fails.
            try
            {
                Assert.Same(rt, RenderTarget.Active);
                Assert.Equal((6, 4), (texture.Width, texture.Height));
                Assert.Equal(Red, texture.GetPixel(1, 0));
                Assert.Equal(Blue, texture.GetPixel(4, 3));
                Assert.Equal(rt.ReadPixels(), texture.Pixels);

                // Again: it replaces the active target rather than stacking up.
                var other = new RenderTarget(2, 2);
                Utils.GetRenderTexturePixels(other);
                Assert.Same(other, RenderTarget.Active);
                // One pop is enough after two calls, which shows that the second call replaced the
                // entry.
                RenderTarget.PopActive();
                Assert.Null(RenderTarget.Active);
            }
            finally
            {
                while (RenderTarget.Active != null) RenderTarget.PopActive();
            }
        });
    }
}
