using Lumaron.Engine;
using Lumaron.Engine.Window;

namespace Lumaron.Engine.Tests.Window;

/// <summary>A window whose events a test writes.</summary>
internal sealed class FakeWindow : IWindowEventSource
{
    public readonly List<WindowEvent> Events = new();
    public Vector2 Pointer;
    public float Wheel;
    public readonly HashSet<Key> Held = new();

    public void TakeEvents(List<WindowEvent> into)
    {
        into.AddRange(Events);
        Events.Clear();
    }

    public void ReadState(out Vector2 pointer, out float wheel, HashSet<Key> held)
    {
        pointer = Pointer;
        wheel = Wheel;
        Wheel = 0;
        held.UnionWith(Held);
    }
}

public class WindowInputTests
{
    private static readonly Vector2 A = new(10, 20), B = new(300, 400);

    [Fact]
    public void APressAndReleaseWithinOneFrameArriveInTwoFramesWhereTheyHappened()
    {
        var window = new FakeWindow { Pointer = B };
        var input = new WindowInput(window);
        window.Events.AddRange(new[] { WindowEvent.Down(PointerButton.Left, A), WindowEvent.Up(PointerButton.Left, A) });

        input.Advance();
        Assert.True(input.Frame.WasPressed(PointerButton.Left));
        Assert.True(input.Frame.IsDown(PointerButton.Left));
        Assert.Equal(A, input.Frame.Pointer);   // where it was pressed, not where the pointer went since

        input.Advance();
        Assert.True(input.Frame.WasReleased(PointerButton.Left));
        Assert.False(input.Frame.IsDown(PointerButton.Left));
        Assert.Equal(A, input.Frame.Pointer);

        input.Advance();
        Assert.False(input.Frame.WasPressed(PointerButton.Left) || input.Frame.WasReleased(PointerButton.Left));
        Assert.Equal(B, input.Frame.Pointer);
    }

    [Fact]
    public void ManyClicksInOneSlowFrameAreAllDeliveredInOrder()
    {
        var window = new FakeWindow();
        var input = new WindowInput(window);
        // Five clicks on the left, then a right press, all while one frame ran.
        for (var i = 0; i < 5; i++)
            window.Events.AddRange(new[] { WindowEvent.Down(PointerButton.Left, new Vector2(i, 0)), WindowEvent.Up(PointerButton.Left, new Vector2(i, 0)) });
        window.Events.Add(WindowEvent.Down(PointerButton.Right, B));

        var seen = new List<string>();
        for (var frame = 0; frame < 12; frame++)
        {
            input.Advance();
            var f = input.Frame;
            if (f.WasPressed(PointerButton.Left)) seen.Add($"L down {f.Pointer.x}");
            if (f.WasReleased(PointerButton.Left)) seen.Add($"L up {f.Pointer.x}");
            if (f.WasPressed(PointerButton.Right)) seen.Add("R down");
        }
        Assert.Equal(new[]
        {
            "L down 0", "L up 0", "L down 1", "L up 1", "L down 2", "L up 2", "L down 3", "L up 3", "L down 4", "L up 4", "R down",
        }, seen);
        Assert.False(input.HasPending);
    }

    [Fact]
    public void DifferentButtonsChangeTogetherAndRepeatsChangeNothing()
    {
        var window = new FakeWindow();
        var input = new WindowInput(window);
        window.Events.AddRange(new[]
        {
            WindowEvent.Down(PointerButton.Left, A), WindowEvent.Down(PointerButton.Middle, A),
            WindowEvent.Down(PointerButton.Left, A),   // a repeat: already down
        });
        input.Advance();
        Assert.True(input.Frame.WasPressed(PointerButton.Left) && input.Frame.WasPressed(PointerButton.Middle));
        Assert.False(input.HasPending);
    }

    [Fact]
    public void KeysAndCharactersAllArriveAtOnceInOrder()
    {
        var window = new FakeWindow();
        var input = new WindowInput(window);
        window.Held.Add(Key.LeftShift);
        window.Events.AddRange(new[] { WindowEvent.KeyPress(Key.A), WindowEvent.Typed('A'), WindowEvent.KeyPress(Key.Backspace), WindowEvent.KeyPress(Key.A) });
        input.Advance();
        Assert.Equal(new[] { Key.A, Key.Backspace, Key.A }, input.Frame.KeysPressed);
        Assert.Equal(new[] { (int)'A' }, input.Frame.Chars);
        Assert.True(input.Frame.Shift);
        input.Advance();
        Assert.Empty(input.Frame.KeysPressed);
        Assert.Empty(input.Frame.Chars);
    }

    // The keys held as the frame before ended (nothing pressed under them), the keys pressed in this
    // frame, the keys still held when it reads them, and the modifiers each press had.
    [Theory]
    [InlineData("", "LeftShift LeftArrow", "", "LeftShift LeftArrow+")]          // Shift+Left typed within one frame
    [InlineData("", "LeftControl Q", "", "LeftControl Q^")]
    [InlineData("", "LeftArrow LeftShift", "LeftShift", "LeftArrow LeftShift")]  // Shift went down after the arrow
    [InlineData("RightShift", "LeftArrow", "RightShift", "LeftArrow+")]          // held from an earlier frame
    [InlineData("LeftShift", "Home", "", "Home+")]                               // Shift down last frame, then Home, Shift up
    [InlineData("LeftShift", "End | Home", "", "Home")]                          // Shift served End and was let go: Home is plain
    [InlineData("RightControl", "LeftShift Home", "RightControl", "LeftShift^ Home^+")]
    [InlineData("", "A", "", "A")]
    public void EachKeyPressKeepsTheModifiersThatWereDownWhenItHappened(string heldBefore, string pressed, string held, string expected)
    {
        var window = new FakeWindow();
        var input = new WindowInput(window);
        // Frames of presses are separated by "|"; the keys held before stay held until the last one.
        foreach (var k in heldBefore.Split(' ', StringSplitOptions.RemoveEmptyEntries)) window.Held.Add(Enum.Parse<Key>(k));
        input.Advance();
        var frames = pressed.Split('|');
        for (var i = 0; i < frames.Length; i++)
        {
            if (i == frames.Length - 1)
            {
                window.Held.Clear();
                foreach (var k in held.Split(' ', StringSplitOptions.RemoveEmptyEntries)) window.Held.Add(Enum.Parse<Key>(k));
            }
            foreach (var k in frames[i].Split(' ', StringSplitOptions.RemoveEmptyEntries)) window.Events.Add(WindowEvent.KeyPress(Enum.Parse<Key>(k)));
            input.Advance();
        }
        Assert.Equal(expected, string.Join(" ", input.Frame.Presses.Select(p => $"{p.Key}{(p.Ctrl ? "^" : "")}{(p.Shift ? "+" : "")}")));
    }

    [Fact]
    public void AStuckFrameDoesNotReplayEndlessClicks()
    {
        var window = new FakeWindow();
        var input = new WindowInput(window);
        for (var i = 0; i < 200; i++) window.Events.AddRange(new[] { WindowEvent.Down(PointerButton.Left, A), WindowEvent.Up(PointerButton.Left, A) });
        var frames = 0;
        do { input.Advance(); frames++; } while (input.HasPending && frames < 1000);
        Assert.InRange(frames, 1, WindowInput.MaxPending + 1);
    }
}

public class TextEditorTests
{
    // One frame of keys (and typed text) into an editor holding "hello" with the cursor at the end.
    [Theory]
    [InlineData("", "x", "hellox")]
    [InlineData("LeftArrow LeftArrow", "X", "helXlo")]
    [InlineData("Home", "> ", "> hello")]
    [InlineData("Home Delete", "", "ello")]
    [InlineData("LeftArrow Backspace", "", "helo")]
    [InlineData("Home Backspace End Delete", "", "hello")]   // nothing before the start or after the end
    [InlineData("Home End", "!", "hello!")]
    [InlineData("^A |", "bye", "bye")]                        // typing replaces what is selected
    [InlineData("^A | Backspace", "", "")]
    [InlineData("^A | LeftArrow", "_", "_hello")]                  // Left leaves the selection at its start
    [InlineData("Home | ^V", "", "pasted linehello")]
    [InlineData("+Home |", "X", "X")]                         // Shift+Home selects back to the start
    [InlineData("LeftArrow | +LeftArrow +LeftArrow |", "_", "he_o")]
    [InlineData("Home | +RightArrow +RightArrow | Delete", "", "llo")]
    [InlineData("Home | +End | RightArrow", "!", "hello!")]      // an arrow without Shift leaves the selection at its end
    [InlineData("+Home | ^X", "", "")]
    [InlineData("^X", "", "hello")]                           // nothing selected: nothing cut
    [InlineData("LeftShift Home |", "X", "X")]                // Shift pressed and let go within one frame still selects
    [InlineData("LeftControl A |", "bye", "bye")]             // so does Ctrl for a shortcut
    [InlineData("Home +LeftShift |", "X", "Xhello")]          // Shift went down only after Home
    public void KeysEditAtTheCursor(string keys, string typed, string expected)
    {
        var clipboard = "pasted\nline";
        var (editor, _) = Edit("hello", keys, typed, ref clipboard);
        Assert.Equal(expected, editor.Text);
    }

    [Fact]
    public void CopyAndCutNeedASelectionAndEnterOrEscapeAreReported()
    {
        var clipboard = "unchanged";
        var (_, outcome) = Edit("hello", "^C", "", ref clipboard);
        Assert.Equal("unchanged", clipboard);
        Assert.Equal(TextEditor.Outcome.None, outcome);
        Edit("hello", "^A | ^C", "", ref clipboard);
        Assert.Equal("hello", clipboard);
        Assert.Equal(TextEditor.Outcome.Enter, Edit("hello", "Enter", "", ref clipboard).outcome);
        Assert.Equal(TextEditor.Outcome.Escape, Edit("hello", "Escape", "", ref clipboard).outcome);
        // Ctrl shortcuts type nothing.
        Assert.Equal("hello", Edit("hello", "^Z", "z", ref clipboard).editor.Text);
        Assert.Equal("", Edit("hello", "^A | ^X", "", ref clipboard).editor.Text);
        Assert.Equal("hello", clipboard);
    }

    [Fact]
    public void TheCursorNeverSplitsASurrogatePair()
    {
        var clipboard = "";
        var face = char.ConvertFromUtf32(0x1F600);
        var (editor, _) = Edit("a" + face, "LeftArrow", "", ref clipboard);
        Assert.Equal(1, editor.Cursor);
        Assert.Equal("a", Edit("a" + face, "Backspace", "", ref clipboard).editor.Text);
        Assert.Equal("a" + face + "b", Edit("a" + face, "", "b", ref clipboard).editor.Text);
    }

    private static (TextEditor editor, TextEditor.Outcome outcome) Edit(string text, string keys, string typed, ref string clipboard)
    {
        // Frames are separated by "|"; "^K" is K with Ctrl held, "+K" with Shift; the text is typed in the last frame.
        var window = new FakeWindow();
        var input = new WindowInput(window);
        var editor = new TextEditor();
        editor.Begin(text);
        var clip = clipboard;
        var outcome = TextEditor.Outcome.None;
        var frames = keys.Split('|');
        for (var i = 0; i < frames.Length; i++)
        {
            window.Held.Clear();
            foreach (var word in frames[i].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (word.StartsWith('^')) window.Held.Add(Key.LeftControl);
                if (word.StartsWith('+')) window.Held.Add(Key.LeftShift);
                window.Events.Add(WindowEvent.KeyPress(Enum.Parse<Key>(word.TrimStart('^', '+'))));
            }
            if (i == frames.Length - 1) foreach (var c in typed) window.Events.Add(WindowEvent.Typed(c));
            input.Advance();
            outcome = editor.Apply(input.Frame, () => clip, t => clip = t);
        }
        clipboard = clip;
        return (editor, outcome);
    }
}
