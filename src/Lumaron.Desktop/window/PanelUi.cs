using RL = Raylib_cs;

namespace Lumaron.Desktop.Window;

/// <summary>
/// A small immediate-mode toolkit for the host panel, drawn with the graphics device in the
/// window: rows laid out top to bottom, text fields with simple editing, buttons, toggles.
/// </summary>
internal sealed class PanelUi
{
    public const int FontSize = 15;
    public const float RowHeight = 28;
    public const float LabelWidth = 104;
    public const float Gap = 6;

    public static readonly Color Background = new Color32(30, 32, 36, 255);
    public static readonly Color PanelColour = new Color32(38, 41, 47, 255);
    public static readonly Color FieldColour = new Color32(22, 24, 28, 255);
    public static readonly Color Border = new Color32(70, 75, 84, 255);
    public static readonly Color Accent = new Color32(66, 133, 214, 255);
    public static readonly Color AccentHover = new Color32(86, 153, 234, 255);
    public static readonly Color TextColour = new Color32(228, 230, 233, 255);
    public static readonly Color Dim = new Color32(150, 155, 163, 255);
    public static readonly Color ErrorColour = new Color32(240, 110, 100, 255);
    public static readonly Color Good = new Color32(120, 200, 130, 255);

    private string _focused;
    private Vector2 _mouse;
    private bool _pressed;
    private bool _pressConsumed;
    private float _wheel;
    private readonly List<int> _chars = new();
    private bool _backspace, _enter, _escape, _paste;
    private double _time;
    private readonly HashSet<string> _drawn = new();

    public float X, Y, Width;

    /// <summary>True while a text field has the keyboard; keys then do not reach the phone.</summary>
    public bool HasFocus => _focused != null;

    public Vector2 Mouse => _mouse;
    public float Wheel => _wheel;

    /// <summary>Reads this frame's pointer and keyboard once; widgets then share it.</summary>
    public void BeginFrame(Rect area)
    {
        // A field that was not drawn last frame (its row went away) cannot keep the keyboard.
        if (_focused != null && !_drawn.Contains(_focused)) _focused = null;
        _drawn.Clear();
        X = area.x; Y = area.y; Width = area.width;
        var m = RL.Raylib.GetMousePosition();
        _mouse = new Vector2(m.X, m.Y);
        _pressed = RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Left);
        _pressConsumed = false;
        _wheel = RL.Raylib.GetMouseWheelMove();
        _time = RL.Raylib.GetTime();
        _chars.Clear();
        for (var c = RL.Raylib.GetCharPressed(); c != 0; c = RL.Raylib.GetCharPressed()) _chars.Add(c);
        var ctrl = RL.Raylib.IsKeyDown(RL.KeyboardKey.LeftControl) || RL.Raylib.IsKeyDown(RL.KeyboardKey.RightControl);
        _backspace = RL.Raylib.IsKeyPressed(RL.KeyboardKey.Backspace) || RL.Raylib.IsKeyPressedRepeat(RL.KeyboardKey.Backspace);
        _enter = RL.Raylib.IsKeyPressed(RL.KeyboardKey.Enter) || RL.Raylib.IsKeyPressed(RL.KeyboardKey.KpEnter);
        _escape = RL.Raylib.IsKeyPressed(RL.KeyboardKey.Escape);
        _paste = ctrl && RL.Raylib.IsKeyPressed(RL.KeyboardKey.V);
    }

    /// <summary>A click that no widget took clears the focus (a click on the phone, on empty panel).</summary>
    public void EndFrame()
    {
        if (_pressed && !_pressConsumed) _focused = null;
    }

    private bool Clicked(Rect r)
    {
        if (!_pressed || _pressConsumed || !r.Contains(_mouse)) return false;
        _pressConsumed = true;
        _focused = null;   // a field that takes the click focuses itself again
        return true;
    }

    private Rect Row(float height = RowHeight)
    {
        var r = new Rect(X, Y, Width, height);
        Y += height + Gap;
        return r;
    }

    // --- drawing helpers ------------------------------------------------------------------

    public static void Text(string text, float x, float y, Color colour) =>
        GraphicsDevice.DrawText(text, new Vector2(x, y), FontSize, colour);

    public static float Measure(string text) => GraphicsDevice.MeasureText(text, FontSize).x;

    private static float TextY(Rect r) => r.y + (r.height - FontSize) / 2 - 1;

    /// <summary>The longest tail (or head) of the text that fits the width, marked with an ellipsis when cut.</summary>
    public static string Fit(string text, float width, bool keepEnd = false)
    {
        if (string.IsNullOrEmpty(text) || Measure(text) <= width) return text ?? "";
        const string dots = "…";
        var lo = 0; var hi = text.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            var candidate = keepEnd ? dots + text[^mid..] : text[..mid] + dots;
            if (Measure(candidate) <= width) lo = mid; else hi = mid - 1;
        }
        return keepEnd ? dots + text[^lo..] : text[..lo] + dots;
    }

    // --- widgets --------------------------------------------------------------------------

    public void Heading(string text)
    {
        Y += 4;
        var r = Row(22);
        Text(text, r.x, r.y + 2, Accent);
        GraphicsDevice.DrawRectangle(new Rect(r.x, r.y + 21, r.width, 1), Border);
    }

    public void Label(string text, Color? colour = null)
    {
        var r = Row(20);
        Text(Fit(text, r.width), r.x, r.y + 1, colour ?? Dim);
    }

    /// <summary>A single-line text field; typing, Backspace, Ctrl+V paste; Enter or Escape leave it.</summary>
    public void TextField(string id, string label, ref string value, string hint = null, float rightReserve = 0)
    {
        var row = Row();
        Text(label, row.x, TextY(row), TextColour);
        var box = new Rect(row.x + LabelWidth, row.y, row.width - LabelWidth - rightReserve, row.height);
        EditBox(id, box, ref value, hint);
    }

    /// <summary>An editable box at a given place (for rows with more than one widget).</summary>
    public void EditBox(string id, Rect box, ref string value, string hint = null)
    {
        value ??= "";
        _drawn.Add(id);
        if (Clicked(box)) _focused = id;
        var focused = _focused == id;
        if (focused)
        {
            foreach (var c in _chars)
                if (c >= 32 && c != 127) value += char.ConvertFromUtf32(c);
            if (_paste)
            {
                var clip = RL.Raylib.GetClipboardText_() ?? "";
                value += clip.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ');
            }
            if (_backspace && value.Length > 0)
                value = char.IsLowSurrogate(value[^1]) && value.Length > 1 ? value[..^2] : value[..^1];
            if (_enter || _escape) _focused = null;
        }

        GraphicsDevice.DrawRectangle(box, FieldColour);
        GraphicsDevice.DrawRectangleLines(box, 1, focused ? Accent : Border);
        var inner = box.width - 12;
        if (value.Length == 0 && !focused && hint != null)
            Text(Fit(hint, inner), box.x + 6, TextY(box), Dim);
        else
        {
            var shown = Fit(value, inner - 4, keepEnd: focused);
            Text(shown, box.x + 6, TextY(box), TextColour);
            if (focused && (int)(_time * 2) % 2 == 0)
                GraphicsDevice.DrawRectangle(new Rect(box.x + 7 + Measure(shown), box.y + 6, 1.5f, box.height - 12), TextColour);
        }
    }

    public bool Button(Rect r, string label, bool enabled = true)
    {
        var hover = enabled && r.Contains(_mouse);
        GraphicsDevice.DrawRectangle(r, enabled ? (hover ? AccentHover : Accent) : Border);
        var text = Fit(label, r.width - 8);
        Text(text, r.x + (r.width - Measure(text)) / 2, TextY(r), enabled ? Color.White : Dim);
        return enabled && Clicked(r);
    }

    /// <summary>A row with buttons side by side; returns the index of the one clicked, or -1.</summary>
    public int ButtonRow(params string[] labels)
    {
        var row = Row();
        var x = row.x + LabelWidth;
        var clicked = -1;
        foreach (var (label, i) in labels.Select((l, i) => (l, i)))
        {
            var w = Measure(label) + 24;
            if (Button(new Rect(x, row.y, w, row.height), label)) clicked = i;
            x += w + Gap;
        }
        return clicked;
    }

    public void Toggle(string label, ref bool value)
    {
        var row = Row();
        Text(label, row.x, TextY(row), TextColour);
        var box = new Rect(row.x + LabelWidth, row.y + 5, row.height - 10, row.height - 10);
        var hit = new Rect(box.x, row.y, row.width - LabelWidth, row.height);
        if (Clicked(hit)) value = !value;
        GraphicsDevice.DrawRectangle(box, value ? Accent : FieldColour);
        GraphicsDevice.DrawRectangleLines(box, 1, value ? Accent : Border);
        Text(value ? "on" : "off", box.x + box.width + 8, TextY(row), Dim);
    }

    /// <summary>One of several items, stepped with arrow buttons or chosen by clicking the name.</summary>
    public int Selector(string label, IReadOnlyList<string> items, int index)
    {
        var row = Row();
        Text(label, row.x, TextY(row), TextColour);
        var x = row.x + LabelWidth;
        var arrow = row.height;
        if (Button(new Rect(x, row.y, arrow, row.height), "<")) index = (index + items.Count - 1) % items.Count;
        var name = new Rect(x + arrow + 2, row.y, row.width - LabelWidth - 2 * arrow - 4, row.height);
        if (Clicked(name)) index = (index + 1) % items.Count;
        GraphicsDevice.DrawRectangle(name, FieldColour);
        GraphicsDevice.DrawRectangleLines(name, 1, Border);
        var text = Fit(items[index], name.width - 12);
        Text(text, name.x + (name.width - Measure(text)) / 2, TextY(name), TextColour);
        if (Button(new Rect(name.x + name.width + 2, row.y, arrow, row.height), ">")) index = (index + 1) % items.Count;
        return index;
    }

    /// <summary>Takes the rest of the panel's height (less <paramref name="bottomReserve"/>) for custom drawing.</summary>
    public Rect Remaining(float bottom, float bottomReserve = 0)
    {
        var r = new Rect(X, Y, Width, Math.Max(0, bottom - Y - bottomReserve));
        Y += r.height;
        return r;
    }

    /// <summary>A click inside <paramref name="r"/> that no widget took yet.</summary>
    public bool ClickIn(Rect r) => Clicked(r);

    public bool Hovered(Rect r) => r.Contains(_mouse);
}
