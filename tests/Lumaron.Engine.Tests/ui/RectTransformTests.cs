/*
 * Checks how anchors, pivot, position and size delta turn into a rect. The table test calls the
 * static Layout function with plain values, needing no scene. The other test builds a real
 * hierarchy and reads screen rects, so it also covers the canvas, a parent without a RectTransform
 * and a change of screen width.
 */
namespace Lumaron.Engine.Tests.Ui;

public class RectTransformTests
{
    /// <summary>
    /// Each size is the anchor span times the parent size, plus sizeDelta. The pivot picks a point
    /// within the anchor span, the position is added, and pivot times size is taken off to get the
    /// lower-left corner. For the upper-right row, x = 200 - 5 - 40 = 155 and y = 100 - 5 - 30 =
    /// 65.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Layouts => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta, expected rect in a 200 × 100 parent at (0, 0)
        { "centred default", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100), new(50, 0, 100, 100) },
        { "stretched with insets", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new(10, 20, 180, 60) },
        { "lower-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(50, 30), new(10, 20, 50, 30) },
        { "upper-right corner", Vector2.One, Vector2.One, Vector2.One, new(-5, -5), new(40, 30), new(155, 65, 40, 30) },
        { "top bar", new(0, 1), Vector2.One, new(0.5f, 1), Vector2.Zero, new(0, 20), new(0, 80, 200, 20) },
        { "pivot picks the anchor point a stretch is pinned to", Vector2.Zero, Vector2.One, Vector2.One, Vector2.Zero, new(-50, 0), new(50, 0, 150, 100) },
        { "offset from a centred pivot", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(30, -10), new(20, 20), new(120, 30, 20, 20) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void LaysOutInTheParentRect(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position,
        Vector2 sizeDelta, Rect expected)
    {
        var got = RectTransform.Layout(new Rect(0, 0, 200, 100), anchorMin, anchorMax, pivot, position, sizeDelta);
        // A plain comparison inside Assert.True lets the failure message name the row.
        Assert.True(got == expected, $"{name}: {got}");
        // The same layout moves with the parent's corner.
        var shifted = RectTransform.Layout(new Rect(7, 3, 200, 100), anchorMin, anchorMax, pivot, position, sizeDelta);
        Assert.True(shifted == new Rect(expected.x + 7, expected.y + 3, expected.width, expected.height), $"{name} shifted: {shifted}");
    }

    [Fact]
    public void NestedElementsFollowTheirParentsUpToTheScreen()
    {
        using var w = new UiWorld();
        var canvasRect = w.Root.GetComponent<RectTransform>();
        canvasRect.SizeDelta = new Vector2(10, 10);   // the canvas covers the screen whatever it says
        Assert.Equal(new Rect(0, 0, 200, 100), canvasRect.GetScreenRect());

        var panel = new SceneObject("Panel");
        panel.Transform.SetParent(w.Root.Transform);
        var prt = panel.AddComponent<RectTransform>();
        prt.StretchToParent();
        prt.SizeDelta = new Vector2(-20, -20);
        // A size delta of -20 on a stretched rect with a centred pivot takes 10 off each side.
        Assert.Equal(new Rect(10, 10, 180, 80), prt.GetScreenRect());

        // An object without a RectTransform passes its parent's rect on.
        var group = new SceneObject("Group");
        group.Transform.SetParent(panel.Transform);
        var leaf = UiWorld.Element(group, "Leaf", 5, 5, 20, 10);
        Assert.Equal(new Rect(15, 15, 20, 10), leaf.GetComponent<RectTransform>().GetScreenRect());
        Assert.Equal(new Rect(10, 10, 180, 80), RectTransform.ScreenRectOf(group));

        var topRight = UiWorld.Element(panel, "TopRight", 0, 0, 30, 30).GetComponent<RectTransform>();
        topRight.AnchorMin = topRight.AnchorMax = topRight.Pivot = Vector2.One;
        // The panel's upper-right corner is (190, 90), and the element's 30 × 30 hangs back from
        // it to (160, 60).
        Assert.Equal(new Rect(160, 60, 30, 30), topRight.GetScreenRect());

        w.Engine.Screen.Width = 400;
        // No frame runs after the width changes, so the rect must be right when read: the panel's
        // right edge is now 390, and 390 - 30 = 360.
        Assert.Equal(new Rect(360, 60, 30, 30), topRight.GetScreenRect());
    }
}
