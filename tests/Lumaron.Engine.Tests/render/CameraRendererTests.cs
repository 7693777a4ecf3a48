/*
 * Checks the order in which the camera renderer calls component hooks and which render targets it
 * hands them, without reading any pixels. Probe attaches recording behaviours to a camera's
 * object; they write "name:hook" entries into a journal shared within the test, and ImageProbe
 * also keeps the source and destination of each image call. After Engine.Step the tests compare
 * the journal, the recorded targets, the logged errors or the engine's count of live targets.
 */
namespace Lumaron.Engine.Tests.Render;

/// <summary>The camera renderer's hook order and temporaries, headless.</summary>
public class CameraRendererTests
{
    /// <summary>Records the camera hooks; overrides OnImageRendered, so it takes part in the chain.</summary>
    private sealed class ImageProbe : Behaviour
    {
        public List<string> Journal;
        public Action BeforeRender;
        public readonly List<(RenderTarget src, RenderTarget dst)> Images = new();
        protected override void OnBeforeRender() { Journal.Add($"{Name}:before"); BeforeRender?.Invoke(); }
        /// <summary>
        /// Records the two references and copies nothing, so the tests can follow where the chain
        /// leads but not what it draws. A null destination stands for the display.
        /// </summary>
        protected override void OnImageRendered(RenderTarget source, RenderTarget destination)
        {
            Journal.Add($"{Name}:image");
            Images.Add((source, destination));
        }
        protected override void OnAfterRender() => Journal.Add($"{Name}:after");
    }

    /// <summary>Only the before/after hooks: no chain.</summary>
    private sealed class AroundProbe : Behaviour
    {
        public List<string> Journal;
        protected override void OnBeforeRender() => Journal.Add($"{Name}:before");
        protected override void OnAfterRender() => Journal.Add($"{Name}:after");
    }

    /// <summary>
    /// Name and journal are set before AddComponent, so they are in place before a hook can run.
    /// The order of Probe calls is the component order that the chain follows.
    /// </summary>
    private static T Probe<T>(SceneObject o, string name, List<string> journal) where T : Behaviour, new()
    {
        var p = new T { Name = name };
        switch (p)
        {
            case ImageProbe i: i.Journal = journal; break;
            case AroundProbe a: a.Journal = journal; break;
        }
        o.AddComponent(p);
        return p;
    }

    /// <summary>
    /// The disabled camera and the one on an inactive object have the lowest depths, so they would
    /// head the journal if they were not skipped. The camera "late" is created first, yet its depth
    /// of 1 puts it last.
    /// </summary>
    [Fact]
    public void Cameras_RenderInDepthThenCreationOrder_SkippingInactiveOnes()
    {
        using var world = new RenderWorld();
        var journal = new List<string>();
        var late = world.Camera("late", depth: 1f);
        var first = world.Camera("first", depth: 0f);
        var second = world.Camera("second", depth: 0f);
        var off = world.Camera("off", depth: -1f);
        var hidden = world.Camera("hidden", depth: -2f);
        foreach (var c in new[] { late, first, second, off, hidden }) Probe<AroundProbe>(c.Object, c.Object.Name, journal);
        off.Enabled = false;
        hidden.Object.SetActive(false);
        world.Engine.Step();
        Assert.Equal(new[] { "first:before", "first:after", "second:before", "second:after", "late:before", "late:after" }, journal);
        Assert.Equal(new[] { first, second, late }, world.Renderer.LastFrameCameras);
    }

    /// <summary>
    /// The scene goes into one temporary, b writes a second, and c reads that one and writes the
    /// target. Both temporaries take the target's 20 by 10, not the display's 40 by 30. The
    /// disabled probe gets no hook and adds no link.
    /// </summary>
    [Fact]
    public void ImageChain_RunsInComponentOrder_EachIntoTheNextTemporary_TheLastIntoTheTarget()
    {
        using var world = new RenderWorld(40, 30);
        var journal = new List<string>();
        var target = new RenderTarget(20, 10, 16);
        var cam = world.Camera(target: target);
        var a = Probe<AroundProbe>(cam.Object, "a", journal);
        var b = Probe<ImageProbe>(cam.Object, "b", journal);
        var off = Probe<ImageProbe>(cam.Object, "off", journal);
        var c = Probe<ImageProbe>(cam.Object, "c", journal);
        off.Enabled = false;
        world.Engine.Step();

        Assert.Equal(new[] { "a:before", "b:before", "c:before", "b:image", "c:image", "a:after", "b:after", "c:after" }, journal);
        var (bSrc, bDst) = Assert.Single(b.Images);
        var (cSrc, cDst) = Assert.Single(c.Images);
        Assert.Same(bDst, cSrc);
        Assert.Same(target, cDst);
        foreach (var t in new[] { bSrc, bDst })
        {
            Assert.NotSame(target, t);
            Assert.Equal((20, 10), (t.Width, t.Height));
        }
        Assert.NotSame(bSrc, bDst);
        Assert.Empty(off.Images);
        Assert.NotNull(a);
    }

    /// <summary>
    /// The renderer has to read the target after the OnBeforeRender hooks and size the temporaries
    /// from it: the hook swaps in an 8 by 8 target, and that same frame must already use it.
    /// </summary>
    [Fact]
    public void TargetChosenInOnBeforeRender_IsWhereTheChainEnds_AndTheDisplayIsNull()
    {
        using var world = new RenderWorld(40, 30);
        var journal = new List<string>();
        var cam = world.Camera();
        var swapped = new RenderTarget(8, 8);
        var probe = Probe<ImageProbe>(cam.Object, "p", journal);
        world.Engine.Step();
        var (src, dst) = Assert.Single(probe.Images);
        Assert.Null(dst);
        Assert.Equal((40, 30), (src.Width, src.Height));

        probe.BeforeRender = () => cam.TargetTexture = swapped;
        world.Engine.Step();
        Assert.Same(swapped, probe.Images[^1].dst);
        Assert.Equal((8, 8), (probe.Images[^1].src.Width, probe.Images[^1].src.Height));
    }

    [Fact]
    public void Temporaries_AreReusedFrameToFrame_AndDestroyedSoonAfterTheChainGoes()
    {
        using var world = new RenderWorld(40, 30);
        var journal = new List<string>();
        var cam = world.Camera(target: new RenderTarget(16, 16));
        var probes = new[] { Probe<ImageProbe>(cam.Object, "x", journal), Probe<ImageProbe>(cam.Object, "y", journal) };
        world.Engine.Steps(2);
        var withChain = world.Engine.Resources.Count("RenderTarget");
        world.Engine.Steps(3);
        Assert.Equal(withChain, world.Engine.Resources.Count("RenderTarget"));
        Assert.Same(probes[0].Images[0].src, probes[0].Images[^1].src);

        foreach (var p in probes) p.Enabled = false;
        // Runs one frame more than TemporaryKeepFrames, so the unused temporaries are past their
        // limit. The camera's own target is counted too, and stays.
        world.Engine.Steps(Graphics.TemporaryKeepFrames + 1);
        // The scene target and the one link between x and y are gone.
        Assert.Equal(withChain - 2, world.Engine.Resources.Count("RenderTarget"));
    }

    /// <summary>
    /// The probe "bad" is attached first, so "good:before" appears only if the renderer goes on
    /// after the exception, and "bad:image" only if a failed hook does not drop its component from
    /// the chain.
    /// </summary>
    [Fact]
    public void AHookThatThrows_IsLoggedWithItsObject_AndTheRestStillRun()
    {
        using var world = new RenderWorld();
        var journal = new List<string>();
        var cam = world.Camera("Thrower");
        var bad = Probe<ImageProbe>(cam.Object, "bad", journal);
        bad.BeforeRender = () => throw new InvalidOperationException("boom");
        Probe<AroundProbe>(cam.Object, "good", journal);
        world.Engine.Step();
        Assert.Contains("good:before", journal);
        Assert.Contains("bad:image", journal);
        Assert.Contains("good:after", journal);
        Assert.Contains(world.Errors(), m => m.Contains("OnBeforeRender") && m.Contains("Thrower") && m.Contains("boom"));
    }
}
