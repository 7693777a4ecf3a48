/*
 * Tests the shared widget logic without an engine or a window, by feeding it made-up pointer
 * passes and keyboard frames. Run plays a gesture through one WidgetPointer and reports whether
 * the widget fired, which lets the same gesture table check buttons, toggles and clipping. The
 * text tests call WidgetCore directly to see where a string is cut. The text field test keeps one
 * TextFields object over many passes, because focus and cursor live there between calls.
 */
using Lumaron.Engine.Window;

namespace Lumaron.Engine.Tests.GuiTests;

/// <summary>
/// The widgets the debug GUI and the desktop's panel share: one click rule for buttons and toggles,
/// and one way of cutting text to fit. Headless: no drawing, only behaviour.
/// </summary>
public class WidgetCoreTests
{
    /// <summary>
    /// Covers x 100 to 180 and y 100 to 130. On is its exact centre and Off lies well outside it.
    /// </summary>
    private static readonly Rect Control = new(100, 100, 80, 30);
    private static readonly Vector2 On = new(140, 115), Off = new(20, 20);

    // One gesture as passes of (position, down, pressed, released).
    public static TheoryData<string, (Vector2 at, bool down, bool pressed, bool released)[], bool> Gestures => new()
    {
        { "press and release on it", new[] { (On, true, true, false), (On, false, false, true) }, true },
        { "press on it, release off it", new[] { (On, true, true, false), (Off, false, false, true) }, false },
        { "press off it, drag on, release on it", new[] { (Off, true, true, false), (On, true, false, false), (On, false, false, true) }, false },
        { "press on it, drag off and back, release on it", new[] { (On, true, true, false), (Off, true, false, false), (On, false, false, true) }, true },
        { "hover only", new[] { (On, false, false, false), (On, false, false, false) }, false },
    };

    /// <summary>
    /// Uses one pointer for the whole gesture, because the press has to be remembered from one pass
    /// to the next. Each widget call must sit between BeginPass and EndPass. The |= operator does
    /// not short-circuit, so the widget still runs in the passes after it has fired.
    /// </summary>
    private static bool Run((Vector2 at, bool down, bool pressed, bool released)[] passes, Func<WidgetPointer, bool> widget, Rect? clip = null)
    {
        var pointer = new WidgetPointer { Clip = clip };
        var fired = false;
        foreach (var (at, down, pressed, released) in passes)
        {
            pointer.BeginPass(true, at, down, pressed, released);
            fired |= widget(pointer);
            pointer.EndPass();
        }
        return fired;
    }

    [Theory]
    [MemberData(nameof(Gestures))]
    public void ButtonsAndTogglesClickByTheSameRule(string gesture, (Vector2 at, bool down, bool pressed, bool released)[] passes, bool clicks)
    {
        var look = new ButtonLook(Color.Black, Color.Gray, Color.White, null, new TextLook(20, Color.White, 6, TextOverflow.Clip));
        var button = Run(passes, p => WidgetCore.Button(p, p.NextId("Button", "ok"), Control, "ok", look, draw: false, out _));
        var value = false;
        var toggled = Run(passes, p => WidgetCore.Toggle(p, p.NextId("panel", "flag"), Control, ref value, out _));
        Assert.True(clicks == button, gesture);
        Assert.True(clicks == toggled, gesture);
        // The toggle flips the value through its ref parameter. One click turns false into true,
        // so the value matches the expected click; a second flip would bring it back to false and
        // fail here.
        Assert.Equal(clicks, value);
    }

    [Fact]
    public void APointerOutsideTheClipNeitherHoversNorClicks()
    {
        // Both passes are at x = 140, which is on the control but beyond the clip's right edge at
        // 120. Without the clip this gesture would be a click.
        var passes = new[] { (On, true, true, false), (On, false, false, true) };
        var states = new List<GuiControlState>();
        var clicked = Run(passes, p =>
        {
            var c = WidgetCore.Button(p, p.NextId("Button", "ok"), Control, "ok", default, draw: false, out var s);
            states.Add(s);
            return c;
        }, clip: new Rect(0, 0, 120, 400));
        Assert.False(clicked);
        Assert.All(states, s => Assert.Equal(GuiControlState.Normal, s));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TextCutToFitKeepsItsHeadOrTailWithinTheWidth(bool keepEnd)
    {
        const string text = "a rather long scene name that cannot fit";
        // Half the measured width guarantees that the text has to be cut.
        var width = WidgetCore.TextWidth(text, 15) / 2;
        var cut = WidgetCore.Fit(text, width, 15, keepEnd);
        Assert.True(WidgetCore.TextWidth(cut, 15) <= width);
        // Without its ellipsis, the cut text must be an unbroken tail or head of the original.
        Assert.True(keepEnd ? cut.StartsWith('…') && text.EndsWith(cut[1..]) : cut.EndsWith('…') && text.StartsWith(cut[..^1]), cut);
        // One more character would not fit.
        var longer = keepEnd ? "…" + text[^(cut.Length)..] : text[..cut.Length] + "…";
        // A cut of n characters holds n - 1 from the text plus the ellipsis, so the longer
        // version, with n from the text, has exactly one more. This shows that Fit does not cut
        // more than it needs to.
        Assert.True(WidgetCore.TextWidth(longer, 15) > width, longer);
        Assert.Equal("short", WidgetCore.Fit("short", 1000, 15));
    }

    /// <summary>
    /// Builds the keyboard input of one pass. Key presses and typed characters are stored
    /// separately, so a key such as Enter is passed with an empty string.
    /// </summary>
    private static WindowFrame Keys(string typed, params Key[] keys)
    {
        var frame = new WindowFrame();
        foreach (var k in keys) frame.AddPress(k);
        foreach (var c in typed) frame.Chars.Add(c);
        return frame;
    }

    [Fact]
    public void ATextFieldKeepsTheKeyboardAndItsCursorUntilEnterOrAPassWithoutIt()
    {
        var fields = new TextFields();
        var look = new TextFieldLook(Color.Black, Color.Gray, Color.White, new TextLook(15, Color.White, 12, TextOverflow.Ellipsis), Color.Gray, Color.Gray, Color.White);
        var box = new Rect(0, 0, 200, 28);
        var value = "";
        // BeginPass runs even when the field is not drawn, which is how the fields can notice that
        // one has gone missing. When drawn is false, the && skips the Field call altogether and
        // the pass returns false.
        bool Pass(bool pressed, WindowFrame keys, bool drawn = true)
        {
            fields.BeginPass();
            return drawn && fields.Field("name", box, ref value, "hint", pressed, keys, look, caretShown: true, out _);
        }

        Pass(pressed: false, Keys("ignored"));
        Assert.Equal("", value);                    // no keyboard before a press on it
        Pass(pressed: true, Keys("abc"));
        // Moves the cursor from behind the c to in front of it, so the X typed in the next pass
        // gives "abXc". A cursor reset by the second press would put the X elsewhere.
        Pass(pressed: false, Keys("", Key.LeftArrow));
        Pass(pressed: true, Keys("X"));             // a press on it again keeps the cursor where it was
        Assert.Equal("abXc", value);
        // Enter makes the field return true for this pass and gives up the keyboard.
        Assert.True(Pass(pressed: false, Keys("", Key.Enter)));
        Assert.False(fields.HasFocus);

        Pass(pressed: true, Keys(""));
        Assert.Equal("name", fields.Focused);
        // The field is left out of one pass and drawn again in the next without a press.
        // Reappearing under the same name must not give it the keyboard back.
        Pass(pressed: false, Keys(""), drawn: false);
        Pass(pressed: false, Keys(""));
        Assert.False(fields.HasFocus);              // its row went away for a pass
        value = "picked";
        Pass(pressed: true, Keys("!"));
        Assert.Equal("picked!", value);             // a value changed from outside is edited as it is now
    }
}
