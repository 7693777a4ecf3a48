/*
 * Checks render targets, the stack of active targets and the display target on a thread with no
 * graphics device. Four of the tests that build targets share one pattern: a fresh EngineRuntime
 * per test, whose resource counts and screen size are then read back. Calls that must return
 * pixels or write a picture throw here, while creating, clearing and drawing do nothing. The final
 * theory needs no engine, since it asks just whether an X display can be opened.
 */
namespace Lumaron.Engine.Tests.Render;

/// <summary>What render targets and the device do without a window (this thread never owns the GL context).</summary>
public class RenderTargetTests
{
    [Fact]
    public void Targets_AreCountedAndReleasedWithoutADevice()
    {
        using var engine = new EngineRuntime();
        var a = new RenderTarget(16, 8, 24);
        var b = new RenderTarget(4, 4);
        Assert.Equal(2, engine.Resources.Count("RenderTarget"));
        Assert.False(a.IsCreated);
        Assert.Equal((16, 8, 24, RenderTargetFormat.ARGB32), (a.Width, a.Height, a.DepthBits, a.Format));

        // Destroying a target twice must release it once: the count goes from 2 to 1 and stays
        // there, so b is still counted.
        EngineObject.DestroyImmediate(a);
        EngineObject.DestroyImmediate(a);
        Assert.Equal(1, engine.Resources.Count("RenderTarget"));
        EngineObject.DestroyImmediate(b);
        Assert.Equal(0, engine.Resources.Count("RenderTarget"));
    }

    /// <summary>
    /// The first two rows fail on a zero or negative size. The last two keep a usable 8 × 8 size
    /// and fail on the depth, where 24 bits is accepted by the test above.
    /// </summary>
    [Theory]
    [InlineData(0, 8, 0)]
    [InlineData(8, -1, 0)]
    [InlineData(8, 8, 8)]
    [InlineData(8, 8, 32)]
    public void Constructor_RejectsBadSizesAndDepths(int w, int h, int depth)
    {
        using var engine = new EngineRuntime();
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTarget(w, h, depth));
        // A constructor that throws must not leave a half-made target in the engine's count.
        Assert.Equal(0, engine.Resources.Count("RenderTarget"));
    }

    [Fact]
    public void ActiveStack_RestoresThePreviousTarget()
    {
        using var engine = new EngineRuntime();
        var a = new RenderTarget(2, 2);
        var b = new RenderTarget(2, 2);
        Assert.Null(RenderTarget.Active);

        RenderTarget.PushActive(a);
        using (RenderTarget.Use(b))
        {
            Assert.Same(b, RenderTarget.Active);
            // Null is a real stack entry, so Active becomes null although a and b are still below
            // it. The pop brings back b, and leaving the using block then brings back a.
            RenderTarget.PushActive(null);
            Assert.Null(RenderTarget.Active);
            RenderTarget.PopActive();
            Assert.Same(b, RenderTarget.Active);
        }
        Assert.Same(a, RenderTarget.Active);
        RenderTarget.PopActive();
        Assert.Null(RenderTarget.Active);
        Assert.Throws<InvalidOperationException>(RenderTarget.PopActive);
    }

    [Fact]
    public void GpuOperations_ReportThatThereIsNoDevice()
    {
        using var engine = new EngineRuntime();
        var rt = new RenderTarget(4, 4);
        var path = Path.Combine(Path.GetTempPath(), $"lumaron-headless-{Guid.NewGuid():N}.png");

        foreach (var op in new Action[] { () => rt.ReadPixels(), () => rt.ReadPixelsTopFirst(), () => GraphicsDevice.SaveDisplayPng(path) })
        {
            var ex = Assert.Throws<InvalidOperationException>(op);
            Assert.Contains("no graphics device", ex.Message);
        }
        // The failed save must throw before it creates a file at the path.
        Assert.False(File.Exists(path));

        // Making, drawing and clearing are silent no-ops headless.
        rt.Create();
        rt.Clear(Color.Red);
        GraphicsDevice.DrawRectangle(new Rect(0, 0, 2, 2), Color.Red);
        GraphicsDevice.DrawText("headless", new Vector2(0, 0), 20, Color.White);
        Assert.False(rt.IsCreated);
    }

    [Fact]
    public void Display_FollowsTheEngineScreenSize()
    {
        using var engine = new EngineRuntime();
        engine.Screen.Width = 90;
        engine.Screen.Height = 160;
        var first = GraphicsDevice.Display;
        Assert.Equal((90, 160), (first.Width, first.Height));
        // With the screen size unchanged the same target is handed out again. Changing the height
        // to 200 makes the next read replace it and destroy the old one, so callers must not hold
        // on to Display across a resize.
        Assert.Same(first, GraphicsDevice.Display);

        engine.Screen.Height = 200;
        var second = GraphicsDevice.Display;
        Assert.Equal((90, 200), (second.Width, second.Height));
        Assert.True(first.IsDestroyed);
        EngineObject.DestroyImmediate(second);
    }

    /// <summary>
    /// Null and empty both give a message about the DISPLAY variable, while a named display is
    /// quoted back. The last row relies on no X server running as :987.
    /// </summary>
    [Theory]
    [InlineData(null, "DISPLAY")]
    [InlineData("", "DISPLAY")]
    [InlineData(":987", "':987'")]
    public void DisplayCheck_ExplainsWhyNoWindowCanOpen(string display, string mentioned)
    {
        Assert.False(GraphicsDevice.CanOpenXDisplay(display, out var error));
        Assert.Contains(mentioned, error);
    }
}
