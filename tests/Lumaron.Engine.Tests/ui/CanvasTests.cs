/*
 * Checks the draw lists that canvases build from their elements. The first test looks at one
 * canvas: which elements are listed, in what order, and the rect, colour and text each item
 * carries. The second gathers the lists of the root canvases and checks how sorting order, nesting
 * and inactive objects change the sequence.
 */
namespace Lumaron.Engine.Tests.Ui;

public class CanvasTests
{
    [Fact]
    public void DrawListIsInHierarchyOrderWithResolvedRectsAndColours()
    {
        using var w = new UiWorld();
        var tex = new Texture2D(4, 4);
        var bg = w.Image(w.Root, "Background", 0, 0, 200, 100);
        bg.Texture = tex;
        bg.UvRect = new Rect(0, 0, 0.5f, 1);
        bg.Color = new Color(1, 0, 0, 1);
        bg.Tint = new Color(0.5f, 0.5f, 0.5f, 1);
        var panel = w.Image(w.Root, "Panel", 10, 10, 50, 50);
        var label = UiWorld.Element(panel.Object, "Label", 5, 5, 40, 20).AddComponent<Text>();
        label.Value = "Hi";
        label.FontSize = 22;
        label.Alignment = TextAnchor.MiddleCenter;
        var hidden = w.Image(w.Root, "Hidden", 0, 0, 1, 1);
        // Hidden has an inactive object and Off a disabled component; either one is enough to keep
        // an element out of the list.
        hidden.Object.SetActive(false);
        var off = w.Image(w.Root, "Off", 0, 0, 1, 1);
        off.Enabled = false;

        var items = w.Root.GetComponent<Canvas>().CollectDrawList();
        Assert.Equal(new[] { "Background", "Panel", "Label" }, items.Select(i => i.Source.Object.Name));

        Assert.Equal(UiDrawKind.Image, items[0].Kind);
        Assert.Same(tex, items[0].Texture);
        Assert.Equal(new Rect(0, 0, 0.5f, 1), items[0].UvRect);
        // Colour times tint, channel by channel: (1 * 0.5, 0 * 0.5, 0 * 0.5, 1 * 1).
        Assert.Equal(new Color(0.5f, 0, 0, 1), items[0].Color);
        Assert.Equal(new Rect(10, 10, 50, 50), items[1].ScreenRect);
        Assert.Null(items[1].Texture);

        Assert.Equal(UiDrawKind.Text, items[2].Kind);
        // The label's offset adds to the panel's corner: 10 + 5 = 15 on both axes.
        Assert.Equal(new Rect(15, 15, 40, 20), items[2].ScreenRect);
        Assert.Equal(("Hi", 22, TextAnchor.MiddleCenter), (items[2].Text, items[2].FontSize, items[2].Alignment));
    }

    [Fact]
    public void RootCanvasesDrawBySortingOrderThenHierarchyAndNestedCanvasesAreNotRoots()
    {
        using var w = new UiWorld();
        w.Image(w.Root, "First", 0, 0, 10, 10);
        var second = new SceneObject("Second");
        second.AddComponent<Canvas>();
        w.Image(second, "InSecond", 0, 0, 10, 10);
        var nested = new SceneObject("Nested");
        nested.Transform.SetParent(w.Root.Transform);
        nested.AddComponent<Canvas>();
        w.Image(nested, "InNested", 0, 0, 10, 10);

        string Order() => string.Join(",", Canvas.CollectAllDrawLists().Select(i => i.Source.Object.Name));

        // InNested was created last but comes before InSecond, because a nested canvas is drawn
        // within its root's list.
        Assert.Equal("First,InNested,InSecond", Order());
        w.Root.GetComponent<Canvas>().SortingOrder = 5;
        // Raising the root's order moves its nested canvas along with it.
        Assert.Equal("InSecond,First,InNested", Order());
        second.SetActive(false);
        Assert.Equal("First,InNested", Order());
        Assert.Same(w.Root.GetComponent<Canvas>(), w.Root.GetComponentInChildren<RawImage>().Canvas);
    }
}
