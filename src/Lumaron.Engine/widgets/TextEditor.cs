using Lumaron.Engine.Core;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Window;

namespace Lumaron.Engine.Widgets;

/// <summary>
/// Editing of one line of text by the window's keys, shared by every text field: typing at the
/// cursor, Left/Right, Home/End, Backspace/Delete, Ctrl+A (select all; typing replaces it),
/// Ctrl+C copy, Ctrl+X cut, Ctrl+V paste (line breaks and tabs become spaces). Enter and Escape
/// are reported to the field, which decides what they do.
/// </summary>
public sealed class TextEditor
{
    public enum Outcome { None, Enter, Escape }

    public string Text { get; private set; } = "";
    /// <summary>The cursor, as a position between UTF-16 units (never inside a surrogate pair).</summary>
    public int Cursor { get; private set; }
    public bool AllSelected { get; private set; }

    /// <summary>Starts editing <paramref name="text"/> with the cursor at its end.</summary>
    public void Begin(string text)
    {
        Text = text ?? "";
        Cursor = Text.Length;
        AllSelected = false;
    }

    public Outcome Apply(WindowFrame input, Func<string> paste, Action<string> copy)
    {
        var outcome = Outcome.None;
        var ctrl = input.Ctrl;
        foreach (var key in input.KeysPressed)
        {
            if (ctrl)
            {
                switch (key)
                {
                    case Key.A: AllSelected = Text.Length > 0; continue;
                    case Key.C: if (AllSelected) copy?.Invoke(Text); continue;
                    case Key.X: if (AllSelected) { copy?.Invoke(Text); Replace(""); } continue;
                    case Key.V: Insert(Clean(paste?.Invoke() ?? "")); continue;
                }
            }
            switch (key)
            {
                case Key.LeftArrow: Cursor = AllSelected ? 0 : Step(-1); AllSelected = false; break;
                case Key.RightArrow: Cursor = AllSelected ? Text.Length : Step(+1); AllSelected = false; break;
                case Key.Home: Cursor = 0; AllSelected = false; break;
                case Key.End: Cursor = Text.Length; AllSelected = false; break;
                case Key.Backspace:
                    if (AllSelected) Replace("");
                    else if (Cursor > 0) { var from = Step(-1); Text = Text[..from] + Text[Cursor..]; Cursor = from; }
                    break;
                case Key.Delete:
                    if (AllSelected) Replace("");
                    else if (Cursor < Text.Length) { var to = Step(+1); Text = Text[..Cursor] + Text[to..]; }
                    break;
                case Key.Enter or Key.KeypadEnter: outcome = Outcome.Enter; break;
                case Key.Escape: outcome = Outcome.Escape; break;
            }
        }
        // Characters typed with Ctrl held are shortcuts, not text.
        if (!ctrl)
            foreach (var c in input.Chars)
                if (c >= 32 && c != 127 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) Insert(char.ConvertFromUtf32(c));
        return outcome;
    }

    private void Insert(string s)
    {
        if (s.Length == 0) return;
        if (AllSelected) Replace("");
        Text = Text[..Cursor] + s + Text[Cursor..];
        Cursor += s.Length;
    }

    private void Replace(string s)
    {
        Text = s;
        Cursor = s.Length;
        AllSelected = false;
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
