/*
 * Runs the immediate-mode debug GUI inside a headless engine and checks the rectangles, clicks,
 * states and values it produces. Each test gives h.Probe.Draw a callback that issues Gui calls,
 * then runs h.Frame once per engine step with a finger position, or null for a lifted finger. The
 * callback's own counters and lists collect what the controls return, while h.Gui.LastPassControls
 * and h.Control show what the latest pass recorded. Draw therefore has to be set before the frame
 * under test, and a tap takes two frames: one that puts the finger down and one that lifts it.
 */
namespace Lumaron.Engine.Tests.GuiTests;

/// <summary>Layout and pointer logic of the debug GUI, headless (no window on these threads).</summary>
public class DebugGuiTests
{
    /// <summary>
    /// Pins the heights so that expected rectangles are plain arithmetic and do not depend on font
    /// metrics. The style returns to its defaults at the start of a pass, so this has to be called
    /// inside the Draw callback; a call before h.Frame would be lost.
    /// </summary>
    private static void FixedHeights(float h)
    {
        Gui.Style.LabelHeight = h;
        Gui.Style.ButtonHeight = h;
        Gui.Style.SliderHeight = h;
        Gui.Style.ThumbHeight = h;
    }

    [Fact]
    public void Layout_StacksControlsInsideTheArea()
    {
        using var h = new GuiHarness(400, 800);
        h.Probe.Draw = () =>
        {
            FixedHeights(44);
            Gui.Label("outside");                      // no area: the whole screen
            Gui.Box(new Rect(20, 40, 360, 700));
            Gui.BeginArea(new Rect(28, 48, 344, 684));
            Gui.Label("first");
            Gui.Button("narrow", 100);
            // The space comes on top of the normal gap of 4: the narrow button ends at 96 + 44 =
            // 140, so the slider starts at 140 + 4 + 10 = 154.
            Gui.Space(10);
            Gui.HorizontalSlider(0.5f, 0, 1);
            Gui.BeginHorizontal();
            // Inside the row controls advance along x and share y = 202. The first button ends at
            // 28 + 80 = 108, so the second starts at 112, and the next control after the row goes
            // to 202 + 44 + 4 = 250.
            Gui.Button("a", 80);
            Gui.Button("b", 120);
            Gui.EndHorizontal();
            Gui.Button("below");
            Gui.EndArea();
            // The label outside ended at 44, so this lands at 48. Neither the box with its
            // explicit rectangle nor the area has moved the screen's own layout on.
            Gui.Button("after area");                  // back in the screen's own layout
        };
        h.Frame();

        var expected = new (GuiControlKind kind, string text, Rect rect)[]
        {
            (GuiControlKind.Label, "outside", new Rect(0, 0, 400, 44)),
            (GuiControlKind.Box, "", new Rect(20, 40, 360, 700)),
            (GuiControlKind.Label, "first", new Rect(28, 48, 344, 44)),
            (GuiControlKind.Button, "narrow", new Rect(28, 96, 100, 44)),
            (GuiControlKind.Slider, "", new Rect(28, 154, 344, 44)),
            (GuiControlKind.Button, "a", new Rect(28, 202, 80, 44)),
            (GuiControlKind.Button, "b", new Rect(112, 202, 120, 44)),
            (GuiControlKind.Button, "below", new Rect(28, 250, 344, 44)),
            (GuiControlKind.Button, "after area", new Rect(0, 48, 400, 44)),
        };
        // The comparison covers order as well as kind, text and rectangle. Areas, rows and spaces
        // must leave no entries of their own, or the two arrays would differ in length.
        Assert.Equal(expected, h.Gui.LastPassControls.Select(c => (c.Kind, c.Text, c.Rect)).ToArray());
    }

    [Fact]
    public void Rows_SizeUnwidenedControlsToTheirContentAndFlexibleSpaceRightAligns()
    {
        using var h = new GuiHarness(400, 800);
        h.Probe.Draw = () =>
        {
            FixedHeights(44);
            Gui.BeginArea(new Rect(10, 10, 300, 300));
            Gui.BeginHorizontal();
            Gui.Label("value: 12");
            Gui.HorizontalSlider(3, 0, 10);
            Gui.EndHorizontal();
            Gui.BeginHorizontal();
            Gui.FlexibleSpace();
            Gui.Button("Save", 100);
            Gui.EndHorizontal();
            Gui.EndArea();
        };
        h.Frame();
        // Two identical passes run and the checks read the second, so they describe the settled
        // layout whatever the first pass had to assume about sizes.
        h.Frame();

        var label = h.Control("value: 12", GuiControlKind.Label).Rect;
        var slider = h.Gui.LastPassControls.Single(c => c.Kind == GuiControlKind.Slider).Rect;
        var textWidth = GraphicsDevice.MeasureText("value: 12", new GuiStyle().LabelFontSize).x;
        // The label is as wide as its text plus some padding, with 20 as the upper bound. The
        // slider then starts one gap of 4 after it and takes the rest of the row, up to the area's
        // right edge at 10 + 300 = 310.
        Assert.True(label.width > textWidth && label.width < textWidth + 20, $"label {label.width} for text {textWidth}");
        Assert.Equal(label.xMax + 4, slider.x);
        Assert.Equal(310, slider.xMax);
        // The flexible space pushes the button to the right edge: x = 310 - 100 = 210, and y = 10
        // + 44 + 4 = 58 for the second row.
        Assert.Equal(new Rect(210, 58, 100, 44), h.Control("Save").Rect);
    }

    /// <summary>
    /// Each case holds a name, the finger position for each frame and the clicks expected on the
    /// two buttons. A null lifts the finger, so the position before it is where the release
    /// happens: in "released outside" that is (200, 300), which is on neither button.
    /// </summary>
    public static TheoryData<string, Vector2?[], int[]> ClickCases => new()
    {
        // Two buttons with the same text, one above the other: (200, 50) on the first, (200, 130) on the second.
        { "press and release on it", new Vector2?[] { new(200, 50), null }, new[] { 1, 0 } },
        { "held for frames, released on it", new Vector2?[] { new(200, 50), new(210, 55), new(190, 45), null, null }, new[] { 1, 0 } },
        { "released outside", new Vector2?[] { new(200, 50), new(200, 300), null }, new[] { 0, 0 } },
        { "slid off and back before release", new Vector2?[] { new(200, 50), new(200, 300), new(200, 50), null }, new[] { 1, 0 } },
        { "pressed outside, released on it", new Vector2?[] { new(200, 300), new(200, 50), null }, new[] { 0, 0 } },
        { "pressed on one, released on its twin", new Vector2?[] { new(200, 50), new(200, 130), null }, new[] { 0, 0 } },
        { "two taps", new Vector2?[] { new(200, 50), null, new(200, 130), null, new(200, 50), null }, new[] { 2, 1 } },
    };

    [Theory]
    [MemberData(nameof(ClickCases))]
    public void Buttons_ClickOncePerPressReleasedOverThem(string name, Vector2?[] frames, int[] expectedClicks)
    {
        using var h = new GuiHarness();
        var clicks = new int[2];
        h.Probe.Draw = () =>
        {
            if (Gui.Button(new Rect(100, 20, 200, 60), "Go")) clicks[0]++;
            if (Gui.Button(new Rect(100, 100, 200, 60), "Go")) clicks[1]++;
        };
        // Clicks are summed over all frames, so a button that fired both on press and on release,
        // or repeatedly while held, would show up as a count that is too high.
        foreach (var f in frames) h.Frame(f);
        Assert.True(expectedClicks.SequenceEqual(clicks), $"{name}: clicks {string.Join(",", clicks)}");
    }

    [Fact]
    public void Buttons_ShowPressedAndReportThePointer()
    {
        using var h = new GuiHarness();
        h.Probe.Draw = () => Gui.Button(new Rect(100, 20, 200, 60), "Go");

        var states = new List<(GuiControlState, bool)>();
        // The finger is never lifted between these frames, so this is a single press. Coming back
        // at the third point shows Pressed again because the button still owns that press; while
        // slid off, the pointer does not count as over a control.
        foreach (var p in new Vector2?[] { new(200, 50), new(200, 300), new(200, 50) })
        {
            h.Frame(p);
            states.Add((h.Control("Go").State, h.Gui.PointerOverControl));
        }
        Assert.Equal(new[] { (GuiControlState.Pressed, true), (GuiControlState.Normal, false), (GuiControlState.Pressed, true) }, states);
    }

    [Fact]
    public void ButtonsAndSlidersTakeATouchWhereTheLastPassPutThem_BoxesAndLabelsDoNot()
    {
        using var h = new GuiHarness();
        h.Probe.Draw = () =>
        {
            Gui.Box(new Rect(0, 0, 400, 400), "panel");
            Gui.Button(new Rect(100, 20, 200, 60), "Go");
            Gui.HorizontalSlider(new Rect(50, 200, 300, 40), 0.5f, 0f, 1f);
            Gui.Label(new Rect(50, 300, 300, 40), "text");
        };
        // One pass without a touch has to run first, because the hit test below answers from the
        // rectangles recorded by the last pass.
        h.Frame();
        // The button covers x 100 to 300 and y 20 to 80, so its corner (100, 20) and the point
        // (299, 79) are taken, while (99, 50) and (200, 81) just miss. Both misses still lie on
        // the box, which shows that a box does not take the touch.
        var cases = new (Vector2 gui, bool takes)[]
        {
            (new(200, 50), true), (new(100, 20), true), (new(299, 79), true), (new(60, 220), true),
            (new(99, 50), false), (new(200, 81), false), (new(200, 320), false), (new(200, 500), false),
        };
        foreach (var (gui, takes) in cases)
            Assert.True(takes == h.Gui.TakesPointerAt(h.Gui.ToTouchPosition(gui)), $"{gui} {(takes ? "should" : "should not")} be taken");
    }

    [Fact]
    public void Scenario_CanTapAButtonFoundByItsLabel()
    {
        using var h = new GuiHarness(720, 1560);
        var picked = new List<string>();
        h.Probe.Draw = () =>
        {
            Gui.Style.ButtonFontSize = 48;
            Gui.Style.ButtonHeight = 88;
            Gui.BeginArea(new Rect(50, 50, 620, 1460));
            foreach (var name in new[] { "Sprout", "Mural", "Vivix" })
                if (Gui.Button(name)) picked.Add(name);
            Gui.EndArea();
        };
        h.Frame();
        // The centre is read from the pass just drawn, since the position depends on the layout.
        // The next frame presses there and the one after lifts the finger, which is when the name
        // is added.
        var centre = h.Control("Mural").Center;
        h.Frame(centre);
        h.Frame();
        Assert.Equal(new[] { "Mural" }, picked);
    }

    /// <summary>
    /// Each row gives the press x, the drag x and the resulting value, which is (thumb centre - 10)
    /// / 200 * 10. In the off-centre row the thumb starts at 110 and is gripped at 118, 8 to its
    /// right, so dragging to 168 puts its centre at 160 and the value at 7.5.
    /// </summary>
    [Theory]
    [InlineData(110f, 110f, 5f)]     // grab the thumb (at 5) and hold still
    [InlineData(110f, 10f, 0f)]      // drag to the left end
    [InlineData(110f, 210f, 10f)]    // drag to the right end
    [InlineData(110f, 400f, 10f)]    // past the end: clamped
    [InlineData(110f, -50f, 0f)]
    [InlineData(118f, 168f, 7.5f)]   // grabbed off-centre: the thumb keeps its offset under the finger
    [InlineData(160f, 160f, 7.5f)]   // a press on the track moves the thumb there
    public void Slider_MapsTheDragToTheValue(float pressX, float dragX, float expected)
    {
        using var h = new GuiHarness();
        var value = 5f;
        // 220 wide with a 20-wide thumb: the thumb centre runs from x = 10 to x = 210.
        h.Probe.Draw = () =>
        {
            Gui.Style.ThumbWidth = 20;
            Gui.Style.ThumbHeight = 40;
            // The slider keeps no value of its own for the caller: the result has to be stored and
            // passed in again on the next pass, or the drag would have no lasting effect.
            value = Gui.HorizontalSlider(new Rect(0, 100, 220, 40), value, 0, 10);
        };
        h.Frame(new Vector2(pressX, 120));
        h.Frame(new Vector2(dragX, 125));
        Assert.Equal(expected, value, 3);
        // Lifting the finger ends the drag. Without this frame the touch at y = 300 would still
        // belong to the held slider instead of being a new press elsewhere.
        h.Frame();
        h.Frame(new Vector2(dragX, 300));   // later touches elsewhere leave it alone
        Assert.Equal(expected, value, 3);
    }

    [Fact]
    public void Style_IsResetAtTheStartOfEveryPass()
    {
        using var h = new GuiHarness();
        var frame = 0;
        var seen = new List<float>();
        h.Probe.Draw = () =>
        {
            // Read before the pass changes anything, so it records the value the pass starts with.
            // Both passes must see 0, even though the first one goes on to set 88.
            seen.Add(Gui.Style.LabelHeight);
            if (frame == 0)
            {
                Gui.Style.LabelHeight = 88;
                Gui.Style.Spacing = 30;
            }
            Gui.Label("one");
            Gui.Label("two");
        };
        h.Frame();
        var first = h.Gui.LastPassControls.Select(c => c.Rect).ToArray();
        frame++;
        h.Frame();
        var second = h.Gui.LastPassControls.Select(c => c.Rect).ToArray();

        Assert.Equal(new[] { 0f, 0f }, seen);
        // The changed style does apply within its own pass: the first label is 88 high and the
        // second starts at 88 + 30 = 118.
        Assert.Equal((88f, 118f), (first[0].height, first[1].y));
        var defaults = new GuiStyle();
        Assert.NotEqual(88f, second[0].height);
        Assert.Equal(second[0].yMax + defaults.Spacing, second[1].y);
    }

    [Fact]
    public void Controls_OutsideTheOverlayPassAreIgnored()
    {
        using var h = new GuiHarness();
        h.Probe.Draw = () => Gui.Label("in pass");
        h.Frame();
        // h.Frame has returned, so no overlay pass is running. The call must report no click and
        // must not add to the controls recorded by the finished pass.
        Assert.False(Gui.Button(new Rect(0, 0, 400, 800), "late"));
        Assert.Equal(new[] { "in pass" }, h.Gui.LastPassControls.Select(c => c.Text));
    }
}
