#nullable enable
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render;
using Lumaron.Engine.Window;

namespace Lumaron.Engine.Widgets;

/// <summary>
/// The look of a one-line text field: its fill, its outline (another while it has the keyboard),
/// its text (<see cref="TextLook.Inset"/> is the room at both sides together), the hint's colour,
/// the selection's and the caret's.
/// </summary>
public readonly record struct TextFieldLook(Color Fill, Color Outline, Color FocusOutline, TextLook Text,
    Color HintColour, Color SelectionColour, Color CaretColour);

/// <summary>
/// The one-line text fields of one set of widgets: which of them has the keyboard, the editing of
/// that one (<see cref="TextEditor"/>), and how a field draws. A field takes the keyboard on a
/// press inside it and leaves it on Enter, Escape, <see cref="Unfocus"/>, or when a pass goes by
/// without it.
/// </summary>
public sealed class TextFields
{
    // Room kept after the text for the caret, and the caret's and selection's distance from the
    // box's top and bottom.
    private const float CaretRoom = 4;
    private const float CaretMargin = 6;
    private const float SelectionMargin = 5;

    private readonly TextEditor _editor = new();
    private readonly HashSet<string> _drawn = new();

    /// <summary>The field that has the keyboard, or null.</summary>
    public string? Focused { get; private set; }
    public bool HasFocus => Focused != null;

    /// <summary>At the start of a pass: a field that was not drawn in the last one (its row went away) cannot keep the keyboard.</summary>
    public void BeginPass()
    {
        if (Focused != null && !_drawn.Contains(Focused)) Focused = null;
        _drawn.Clear();
    }

    public void Unfocus() => Focused = null;

    /// <summary>
    /// A field: takes the keyboard when <paramref name="pressedOn"/> (a press inside it that nothing
    /// above took), edits <paramref name="value"/> by this pass's keys while it has it, and draws
    /// (the caret while <paramref name="caretShown"/>). Returns true on the pass Enter was pressed in
    /// it; <paramref name="cut"/> tells that the value did not fit and was drawn cut.
    /// </summary>
    public bool Field(string id, Rect box, ref string value, string? hint, bool pressedOn, WindowFrame input,
        in TextFieldLook look, bool caretShown, out bool cut)
    {
        value ??= "";
        _drawn.Add(id);
        var wasFocused = Focused == id;
        if (pressedOn) Focused = id;
        var focused = Focused == id;
        if (focused && !wasFocused) _editor.Begin(value);
        var entered = false;
        if (focused)
        {
            if (_editor.Text != value) _editor.Begin(value);   // changed from outside (a picked scene)
            var outcome = _editor.Apply(input, () => GraphicsDevice.ClipboardText, t => GraphicsDevice.ClipboardText = t);
            value = _editor.Text;
            if (outcome != TextEditor.Outcome.None) Focused = null;
            entered = outcome == TextEditor.Outcome.Enter;
        }
        cut = false;

        GraphicsDevice.DrawRectangle(box, look.Fill);
        GraphicsDevice.DrawRectangleLines(box, 1, focused ? look.FocusOutline : look.Outline);
        var size = look.Text.FontSize;
        var inner = box.width - look.Text.Inset;
        var x = box.x + look.Text.Inset / 2;
        var y = box.y + (box.height - size) / 2 + look.Text.NudgeY;
        float Measure(string s) => WidgetCore.TextWidth(s, size);
        string Fit(string s, float w, bool keepEnd = false) => WidgetCore.Fit(s, w, size, keepEnd);

        if (value.Length == 0 && !focused && hint != null)
            GraphicsDevice.DrawText(Fit(hint, inner), new Vector2(x, y), size, look.HintColour);
        else if (!focused)
        {
            var shown = Fit(value, inner - CaretRoom);
            GraphicsDevice.DrawText(shown, new Vector2(x, y), size, look.Text.Colour);
            cut = shown != value;
        }
        else
        {
            // The part of the text around the cursor that fits, the cursor kept in view.
            var head = Fit(value[.._editor.Cursor], inner - CaretRoom, keepEnd: true);
            var shown = head + Fit(value[_editor.Cursor..], MathF.Max(0, inner - CaretRoom - Measure(head)));
            if (_editor.HasSelection)
            {
                // The selected part, where the text is shown whole; all of it when everything is selected.
                var whole = shown == value;
                var x0 = whole ? Measure(value[.._editor.SelectionStart]) : 0;
                var x1 = whole ? Measure(value[.._editor.SelectionEnd]) : _editor.AllSelected ? Measure(shown) : 0;
                if (x1 > x0)
                    GraphicsDevice.DrawRectangle(new Rect(x + x0 - 1, box.y + SelectionMargin, x1 - x0 + 2, box.height - 2 * SelectionMargin), look.SelectionColour);
            }
            GraphicsDevice.DrawText(shown, new Vector2(x, y), size, look.Text.Colour);
            if (caretShown)
                GraphicsDevice.DrawRectangle(new Rect(x + Measure(head), box.y + CaretMargin, 1.5f, box.height - 2 * CaretMargin), look.CaretColour);
        }
        return entered;
    }
}
