/*
 * Checks how AspectRatioFitter resizes a RectTransform, reading the result back as a screen rect.
 * One test calls Apply directly for each mode on a centred child. The other lets engine frames
 * drive the fitter on a bar stretched across its parent, then changes the screen width.
 */
namespace Lumaron.Engine.Tests.Ui;

public class AspectRatioFitterTests
{
    /// <summary>
    /// Fitting takes the largest rect of that aspect inside the parent: aspect 4 gives 400 / 4 =
    /// 100 high, so y = (200 - 100) / 2 = 50. Enveloping takes the smallest that covers it: 200 * 4
    /// = 800 wide, so x = -200.
    /// </summary>
    [Theory]
    // Parent panel is 400 × 200 at (0, 0); the child starts centred at 100 × 30.
    [InlineData(AspectMode.FitInParent, 1f, 100, 0, 200, 200)]
    [InlineData(AspectMode.FitInParent, 4f, 0, 50, 400, 100)]
    [InlineData(AspectMode.EnvelopeParent, 1f, 0, -100, 400, 400)]
    [InlineData(AspectMode.EnvelopeParent, 4f, -200, 0, 800, 200)]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 150, 75, 100, 50)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 170, 85, 60, 30)]
    [InlineData(AspectMode.None, 2f, 150, 85, 100, 30)]
    public void ModesSizeTheRect(AspectMode mode, float aspect, float x, float y, float width, float height)
    {
        using var w = new UiWorld(400, 200);
        var child = UiWorld.Element(w.Root, "Child", 0, 0, 100, 30);
        var rt = child.GetComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        var fitter = child.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = aspect;
        fitter.Mode = mode;
        fitter.Apply();
        Assert.Equal(new Rect(x, y, width, height), rt.GetScreenRect());
    }

    [Fact]
    public void StretchedSidesDriveTheOtherSideAndFollowTheParentEachFrame()
    {
        using var w = new UiWorld(400, 200);
        var bar = UiWorld.Element(w.Root, "Bar", 0, 0, 0, 10);
        var rt = bar.GetComponent<RectTransform>();
        rt.AnchorMin = new Vector2(0, 0.5f);
        rt.AnchorMax = new Vector2(1, 0.5f);
        rt.Pivot = new Vector2(0.5f, 0.5f);
        var fitter = bar.AddComponent<AspectRatioFitter>();
        fitter.AspectRatio = 4f;
        fitter.Mode = AspectMode.WidthControlsHeight;
        w.Engine.Step();
        Assert.Equal(new Rect(0, 50, 400, 100), rt.GetScreenRect());

        w.Engine.Screen.Width = 200;
        w.Engine.Step();
        // Apply is not called here, so the frame itself must refit: 200 / 4 = 50 high, centred at
        // y = (200 - 50) / 2 = 75.
        Assert.Equal(new Rect(0, 75, 200, 50), rt.GetScreenRect());
    }
}
