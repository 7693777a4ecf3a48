using Lumaron.Engine.Core;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Window;

namespace Lumaron.Engine.Widgets;

/// <summary>
/// Editing of one line of text by the window's keys, shared by every text field: typing at the
/// cursor, Left/Right, Home/End (with Shift they select), Backspace/Delete, Ctrl+A (select all),
/// Ctrl+C copy, Ctrl+X cut, Ctrl+V paste (line breaks and tabs become spaces); typing or pasting
/// replaces what is selected. Enter and Escape are reported to the field, which decides what they do.
/// </summary>
public sealed class TextEditor
{
    public enum Outcome { None, Enter, Escape }

    private int _anchor;   // the other end of the selection; equal to the cursor when nothing is selected

    public string Text { get; private set; } = "";
    /// <summary>The cursor, as a position between UTF-16 units (never inside a surrogate pair).</summary>
    public int Cursor { get; private set; }
    public int SelectionStart => Math.Min(_anchor, Cursor);
    public int SelectionEnd => Math.Max(_anchor, Cursor);
    public bool HasSelection => _anchor != Cursor;
    public bool AllSelected => HasSelection && SelectionStart == 0 && SelectionEnd == Text.Length;

    /// <summary>Starts editing <paramref name="text"/> with the cursor at its end.</summary>
    public void Begin(string text)
    {
        Text = text ?? "";
        Cursor = _anchor = Text.Length;
    }

    public Outcome Apply(WindowFrame input, Func<string> paste, Action<string> copy)
    {
        var outcome = Outcome.None;
        foreach (var (key, ctrl, shift) in input.Presses)
        {
            if (ctrl)
            {
                switch (key)
                {
                    case Key.A: _anchor = 0; Cursor = Text.Length; continue;
                    case Key.C: if (HasSelection) copy?.Invoke(Selected); continue;
                    case Key.X: if (HasSelection) { copy?.Invoke(Selected); DeleteSelection(); } continue;
                    case Key.V: Insert(Clean(paste?.Invoke() ?? "")); continue;
                }
            }
            switch (key)
            {
                case Key.LeftArrow: MoveTo(HasSelection && !shift ? SelectionStart : Step(-1), shift); break;
                case Key.RightArrow: MoveTo(HasSelection && !shift ? SelectionEnd : Step(+1), shift); break;
                case Key.Home: MoveTo(0, shift); break;
                case Key.End: MoveTo(Text.Length, shift); break;
                case Key.Backspace:
                    if (HasSelection) DeleteSelection();
                    else if (Cursor > 0) { var from = Step(-1); Text = Text[..from] + Text[Cursor..]; Cursor = _anchor = from; }
                    break;
                case Key.Delete:
                    if (HasSelection) DeleteSelection();
                    else if (Cursor < Text.Length) { var to = Step(+1); Text = Text[..Cursor] + Text[to..]; }
                    break;
                case Key.Enter or Key.KeypadEnter: outcome = Outcome.Enter; break;
                case Key.Escape: outcome = Outcome.Escape; break;
            }
        }
        // Characters typed with Ctrl held are shortcuts, not text.
        if (!input.Ctrl)
            foreach (var c in input.Chars)
                if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) Insert(char.ConvertFromUtf32(c));
        return outcome;
    }

    private string Selected => Text[SelectionStart..SelectionEnd];

    private void MoveTo(int position, bool select)
    {
        Cursor = position;
        if (!select) _anchor = position;
    }

    private void Insert(string s)
    {
        if (s.Length == 0) return;
        DeleteSelection();
        Text = Text[..Cursor] + s + Text[Cursor..];
        Cursor = _anchor = Cursor + s.Length;
    }

    private void DeleteSelection()
    {
        if (!HasSelection) return;
        var start = SelectionStart;
        Text = Text[..start] + Text[SelectionEnd..];
        Cursor = _anchor = start;
    }

    private int Step(int direction)
    {
        var i = Cursor + direction;
        if (i <= 0) return 0;
        if (i >= Text.Length) return Text.Length;
        // Keep surrogate pairs whole.
        if (char.IsLowSurrogate(Text[i]) && char.IsHighSurrogate(Text[i - 1])) i += direction;
        return i;
    }

    private static string Clean(string s) => s.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ');
}
