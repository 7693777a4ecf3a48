using Lumaron.Engine;
using Lumaron.Engine.Window;

namespace Lumaron.Desktop.Window;

/// <summary>
/// The host panel's immediate-mode widgets, drawn with the graphics device in the window: rows laid
/// out top to bottom holding the engine's shared widgets (<see cref="WidgetCore"/>, <see cref="TextFields"/>:
/// the debug GUI's click rule and text editing) in the panel's own looks, plus the panel's tooltips,
/// tabs, selectors and the order in which a press is taken (what is drawn over the widgets first).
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
    public static readonly Color Pressed = new Color32(44, 100, 170, 255);
    public static readonly Color TextColour = new Color32(228, 230, 233, 255);
    public static readonly Color Dim = new Color32(150, 155, 163, 255);
    public static readonly Color ErrorColour = new Color32(240, 110, 100, 255);
    public static readonly Color Good = new Color32(120, 200, 130, 255);
    public static readonly Color Warn = new Color32(230, 190, 90, 255);
    public static readonly Color Tooltip = new Color32(52, 56, 64, 250);

    // The panel's looks of the shared widgets: texts cut with an ellipsis, set a pixel above centre.
    private static readonly TextLook LineText = new(FontSize, TextColour, 0, TextOverflow.Ellipsis, NudgeY: -1);
    private static readonly ButtonLook ButtonLook = new(Accent, AccentHover, Pressed, null,
        LineText with { Colour = Color.White, Inset = 8 }, DisabledFill: Border, DisabledText: Dim);
    private static readonly ButtonLook TabLook = new(PanelColour, FieldColour, FieldColour, Border, LineText with { Inset = 8 });
    private static readonly ButtonLook ValueLook = new ButtonLook(default, default, default, Border, LineText with { Inset = 12 }).Plain(FieldColour);
    private static readonly ButtonLook CheckOn = new ButtonLook(default, default, default, Accent, LineText).Plain(Accent);
    private static readonly ButtonLook CheckOff = new ButtonLook(default, default, default, Border, LineText).Plain(FieldColour);
    private static readonly TextFieldLook FieldLook = new(FieldColour, Border, Accent, LineText with { Inset = 12 }, Dim, Accent, TextColour);

    private readonly TextFields _textFields = new();
    private WindowFrame _input;
    private Vector2 _mouse;
    private bool _pressed;
    private bool _pressConsumed;
    private float _wheel;
    private static readonly System.Diagnostics.Stopwatch Clock = System.Diagnostics.Stopwatch.StartNew();
    private double _time;
    private Rect _clip;
    private string _tooltip;

    public float X, Y, Width;

    /// <summary>True while a text field has the keyboard; keys then do not reach the phone.</summary>
    public bool HasFocus => _textFields.HasFocus;

    public Vector2 Mouse => _mouse;
    /// <summary>The wheel movement no widget took yet.</summary>
    public float Wheel => _wheel;
    public WindowFrame Input => _input;

    /// <summary>Takes the wheel movement (a scrolling list over which the pointer is).</summary>
    public float TakeWheel()
    {
        var w = _wheel;
        _wheel = 0;
        return w;
    }

    /// <summary>Starts a pass over the window's input of this frame; widgets then share it. Only clicks inside <paramref name="clip"/> reach the widgets.</summary>
    public void BeginFrame(Rect area, WindowFrame input, Rect clip, bool acceptInput = true)
    {
        _textFields.BeginPass();
        X = area.x; Y = area.y; Width = area.width;
        _input = input;
        _clip = clip;
        _mouse = input.Pointer;
        _pressed = input.WasPressed(PointerButton.Left);
        _released = input.WasReleased(PointerButton.Left);
        _accept = acceptInput;
        _pressConsumed = _pressed && (!acceptInput || !clip.Contains(_mouse));
        _pointer.Clip = acceptInput ? clip : new Rect(0, 0, 0, 0);
        _pointer.BeginPass(true, _mouse, input.IsDown(PointerButton.Left), _pressed, _released);
        _wheel = input.Wheel;
        _time = Clock.Elapsed.TotalSeconds;
        _tooltip = null;
    }

    /// <summary>A click that no widget took clears the focus (a click on the phone, on empty panel); draws the hover text.</summary>
    public void EndFrame()
    {
        if (_pressed && !_pressConsumed) _textFields.Unfocus();
        _pointer.EndPass();
        if (_tooltip != null) DrawTooltip(_tooltip);
    }

    /// <summary>Shows <paramref name="text"/> whole beside the pointer while it is over <paramref name="r"/> (for texts cut to fit).</summary>
    public void HoverText(Rect r, string text)
    {
        if (_accept && Hovered(r)) _tooltip = text;
    }

    private void DrawTooltip(string text)
    {
        var width = MathF.Min(Width, 520);
        var lines = PermissionDialog.Wrap(text, width - 16, Measure);
        var h = lines.Count * 19 + 10;
        var x = Math.Clamp(_mouse.x - width / 2, _clip.x + 4, MathF.Max(_clip.x + 4, _clip.xMax - width - 4));
        var y = _mouse.y + 22 + h > _clip.yMax ? _mouse.y - h - 8 : _mouse.y + 22;
        var box = new Rect(x, y, width, h);
        GraphicsDevice.DrawRectangle(box, Tooltip);
        GraphicsDevice.DrawRectangleLines(box, 1, Border);
        for (var i = 0; i < lines.Count; i++) Text(lines[i], x + 8, y + 5 + i * 19, TextColour);
    }

    // A press inside r that nothing took yet; it takes the keyboard from the text fields.
    private bool PressedIn(Rect r)
    {
        if (!TakePress(r)) return false;
        _textFields.Unfocus();
        return true;
    }

    // The same for a text field, which focuses itself on the press.
    private bool TakePress(Rect r)
    {
        if (!_pressed || _pressConsumed || !r.Contains(_mouse)) return false;
        _pressConsumed = true;
        return true;
    }

    // A control's id for the shared widgets; a press on it is taken from what lies below.
    private WidgetPointer.Id Claim(Rect r, string id)
    {
        PressedIn(r);
        return _pointer.NextId("panel", id);
    }

    // A click by the shared button rule: pressed on the control, released over it.
    private bool Clicked(Rect r, string id)
    {
        var clicked = _pointer.Button(Claim(r, id), r, out var state);
        _held = state == GuiControlState.Pressed;
        return clicked;
    }

    // Hover is drawn wherever the pointer is, also under the help overlay (which dims the panel).
    private GuiControlState DrawnState(Rect r) =>
        _held ? GuiControlState.Pressed : r.Contains(_mouse) ? GuiControlState.Hover : GuiControlState.Normal;

    private readonly WidgetPointer _pointer = new();
    private bool _released, _held, _accept = true;

    /// <summary>Takes this frame's press when it is inside <paramref name="r"/> (before the widgets below it see it).</summary>
    public bool TakeClick(Rect r) => PressedIn(r);

    private Rect Row(float height = RowHeight)
    {
        var r = new Rect(X, Y, Width, height);
        Y += height + Gap;
        LastRow = r;
        return r;
    }

    /// <summary>The row placed last.</summary>
    public Rect LastRow { get; private set; }

    /// <summary>Takes a whole row for widgets placed by hand.</summary>
    public Rect NextRow(float height = RowHeight) => Row(height);

    /// <summary>Marks this frame's click as taken (by something drawn over the widgets).</summary>
    public void SwallowClick() => _pressConsumed = true;

    // --- drawing helpers ------------------------------------------------------------------

    public static void Text(string text, float x, float y, Color colour) =>
        GraphicsDevice.DrawText(text, new Vector2(x, y), FontSize, colour);

    public static float Measure(string text) => WidgetCore.TextWidth(text, FontSize);

    private static float TextY(Rect r) => r.y + (r.height - FontSize) / 2 - 1;

    /// <summary>The longest tail (or head) of the text that fits the width, marked with an ellipsis when cut.</summary>
    public static string Fit(string text, float width, bool keepEnd = false) => WidgetCore.Fit(text, width, FontSize, keepEnd);

    // --- widgets --------------------------------------------------------------------------

    public void Heading(string text, Color? colour = null)
    {
        Y += 4;
        var r = Row(22);
        Text(Fit(text, r.width), r.x, r.y + 2, colour ?? Accent);
        GraphicsDevice.DrawRectangle(new Rect(r.x, r.y + 21, r.width, 1), Border);
    }

    /// <summary>A line of text, cut to fit (the whole text on hover).</summary>
    public Rect Label(string text, Color? colour = null, float height = 20)
    {
        var r = Row(height);
        var fitted = WidgetCore.DrawText(r, text, LineText.WithColour(colour ?? Dim), centred: false);
        if (fitted != (text ?? "")) HoverText(r, text);
        return r;
    }

    /// <summary>
    /// A single-line text field (editing keys: see <see cref="TextEditor"/>). Returns true on the
    /// frame Enter was pressed in it; Enter and Escape leave it.
    /// </summary>
    public bool TextField(string id, string label, ref string value, string hint = null, float rightReserve = 0, Color? labelColour = null)
    {
        var row = Row();
        Text(label, row.x, TextY(row), labelColour ?? TextColour);
        var box = new Rect(row.x + LabelWidth, row.y, row.width - LabelWidth - rightReserve, row.height);
        return EditBox(id, box, ref value, hint);
    }

    /// <summary>An editable box at a given place (for rows with more than one widget); true when Enter was pressed in it.</summary>
    public bool EditBox(string id, Rect box, ref string value, string hint = null)
    {
        _fields[id] = box;
        var entered = _textFields.Field(id, box, ref value, hint, TakePress(box), _input, FieldLook, (int)(_time * 2) % 2 == 0, out var cut);
        if (cut) HoverText(box, value);
        return entered;
    }

    /// <summary>Where each button of the last pass was, by label (for tests, and to check the layout holds still).</summary>
    public IReadOnlyDictionary<string, Rect> Buttons => _buttons;
    private readonly Dictionary<string, Rect> _buttons = new();
    /// <summary>Where each text field of the last pass was, by id.</summary>
    public IReadOnlyDictionary<string, Rect> Fields => _fields;
    private readonly Dictionary<string, Rect> _fields = new();

    public bool Button(Rect r, string label, bool enabled = true)
    {
        _buttons[label] = r;
        if (!enabled)
        {
            WidgetCore.DrawButton(r, label, ButtonLook, GuiControlState.Normal, enabled: false);
            return false;
        }
        var clicked = Clicked(r, label);
        WidgetCore.DrawButton(r, label, ButtonLook, DrawnState(r));
        return clicked;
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
        WidgetCore.Toggle(_pointer, Claim(hit, label), hit, ref value, out _);
        DrawCheck(box, value);
        Text(value ? "on" : "off", box.x + box.width + 8, TextY(row), Dim);
    }

    /// <summary>A small toggle inside a row at <paramref name="x"/>; returns where the next widget can go.</summary>
    public float InlineToggle(float x, Rect row, string label, ref bool value, string id = null)
    {
        var box = new Rect(x, row.y + 6, row.height - 12, row.height - 12);
        var w = box.width + 6 + Measure(label) + 14;
        var hit = new Rect(x, row.y, w, row.height);
        WidgetCore.Toggle(_pointer, Claim(hit, id ?? label), hit, ref value, out _);
        DrawCheck(box, value);
        Text(label, box.xMax + 6, TextY(row), TextColour);
        return x + w;
    }

    private static void DrawCheck(Rect box, bool value) =>
        WidgetCore.DrawButton(box, null, value ? CheckOn : CheckOff, GuiControlState.Normal);

    /// <summary>A tab: filled while selected; true when clicked.</summary>
    /// <remarks><paramref name="id"/> names the tab while its label changes (a count in it).</remarks>
    public bool Tab(Rect r, string label, bool selected, Color? textColour = null, string id = null)
    {
        var look = selected ? TabLook.Plain(Border) : TabLook;
        look = look with { Text = look.Text.WithColour(textColour ?? (selected ? Color.White : TextColour)) };
        var hover = r.Contains(_mouse) ? GuiControlState.Hover : GuiControlState.Normal;
        WidgetCore.DrawButton(r, label, look, hover);
        return Clicked(r, "tab " + (id ?? label));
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
        if (Clicked(name, label)) index = (index + 1) % items.Count;
        WidgetCore.DrawButton(name, items[index], ValueLook, GuiControlState.Normal);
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
    public bool ClickIn(Rect r) => Clicked(r, "row");

    public bool Hovered(Rect r) => r.Contains(_mouse);
}
