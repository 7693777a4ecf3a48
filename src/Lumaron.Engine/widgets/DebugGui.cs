using System.Runtime.CompilerServices;
using Lumaron.Engine.Core;
using Lumaron.Engine.Inputs;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render;
using Lumaron.Engine.UI;

namespace Lumaron.Engine.Widgets;

/// <summary>
/// The immediate-mode debug GUI of one engine: the overlay pass (frame step 8) that the
/// behaviours' OnDebugOverlay hooks draw controls in, through <see cref="Gui"/>.
///
/// Coordinates are phone-screen pixels with the origin at the top-left; every Rect argument is
/// absolute, also inside areas. The pointer is the first touch (a desktop mouse click is one), or
/// the mouse when no finger is down. A button clicks when a press that began on it is released
/// over it. Headless the GUI lays out and handles input without drawing, so tests and scenarios
/// can press buttons through <see cref="LastPassControls"/>.
/// </summary>
public sealed partial class DebugGui : IOverlayPass
{
    private static readonly ConditionalWeakTable<EngineRuntime, DebugGui> _byEngine = new();

    /// <summary>The GUI of an engine (made on first use). Set it as the engine's overlay pass.</summary>
    public static DebugGui For(EngineRuntime engine)
    {
        if (engine == null) throw new ArgumentNullException(nameof(engine));
        return _byEngine.GetValue(engine, static e => new DebugGui(e));
    }

    public EngineRuntime Engine { get; }
    public GuiStyle Style { get; private set; } = new();
    /// <summary>Between Begin and End of the overlay pass: controls may be drawn.</summary>
    public bool InPass { get; private set; }

    private List<GuiControl> _controls = new();
    private List<GuiControl> _lastControls = new();
    /// <summary>The controls of the last finished pass in drawing order.</summary>
    public IReadOnlyList<GuiControl> LastPassControls => _lastControls;

    /// <summary>True when the pointer was over a control of the last pass.</summary>
    public bool PointerOverControl { get; private set; }

    // The pointer, control ids and the click rule, shared with the desktop's panel.
    private readonly WidgetPointer _p = new();
    private float _grabOffset;    // where the slider being dragged was grabbed, from its thumb's centre

    private struct PointerState
    {
        public bool Present, Down, Pressed, Released;
        public Vector2 Position;
    }
    private int? _fingerId;
    private Vector2 _lastFingerPosition;

    private bool _draw;
    private bool _pushedTarget;
    private bool _warnedOutside;

    private DebugGui(EngineRuntime engine) { Engine = engine; }

    // --- the pass ---------------------------------------------------------------------------

    public void Begin()
    {
        if (InPass) End();
        Style = new GuiStyle();
        _controls.Clear();
        var pointer = ReadPointer();
        _p.BeginPass(pointer.Present, pointer.Position, pointer.Down, pointer.Pressed, pointer.Released);
        BeginLayout();
        _draw = GraphicsDevice.IsOpen;
        if (_draw)
        {
            RenderTarget.PushActive(GraphicsDevice.Display);
            _pushedTarget = true;
        }
        InPass = true;
    }

    public void End()
    {
        if (!InPass) return;
        InPass = false;
        EndLayout();
        if (_pushedTarget)
        {
            _pushedTarget = false;
            RenderTarget.PopActive();
        }
        _p.EndPass();

        (_lastControls, _controls) = (_controls, _lastControls);
        var over = false;
        if (_p.Present)
            foreach (var c in _lastControls)
                if (c.Rect.Contains(_p.Position)) { over = true; break; }
        PointerOverControl = over;
    }

    private PointerState ReadPointer()
    {
        var pointer = default(PointerState);
        var input = Engine.Input;
        var height = Engine.Screen.Height;
        Touch? touch = null;
        if (_fingerId is int id)
        {
            for (var i = 0; i < input.TouchCount; i++)
                if (input.GetTouch(i).FingerId == id) { touch = input.GetTouch(i); break; }
            if (touch == null)
            {
                // The tracked finger vanished without an end phase: release where it was.
                _fingerId = null;
                return new PointerState { Present = true, Released = true, Position = _lastFingerPosition };
            }
        }
        else if (input.TouchCount > 0)
        {
            touch = input.GetTouch(0);
        }

        pointer = default;
        if (touch is { } t)
        {
            pointer.Present = true;
            pointer.Position = new Vector2(t.Position.x, height - t.Position.y);
            var ended = t.Phase is TouchPhase.Ended or TouchPhase.Canceled;
            pointer.Down = !ended;
            pointer.Pressed = t.Phase == TouchPhase.Began;
            // Only a press that began while no finger was tracked takes part in clicks.
            if (pointer.Pressed) _fingerId = t.FingerId;
            pointer.Released = ended && _fingerId == t.FingerId;
            if (ended && _fingerId == t.FingerId) _fingerId = null;
            _lastFingerPosition = pointer.Position;
        }
        else
        {
            var m = input.MousePosition;
            pointer.Present = true;
            pointer.Position = new Vector2(m.x, height - m.y);
        }
        return pointer;
    }

    private WidgetPointer.Id NextId(GuiControlKind kind, string text) => _p.NextId(kind.ToString(), text);

    private bool CheckPass()
    {
        if (InPass) return true;
        if (!_warnedOutside)
        {
            _warnedOutside = true;
            Log.Warning("Gui controls are only drawn inside the overlay pass (OnDebugOverlay); this call was ignored");
        }
        return false;
    }

    // --- controls ---------------------------------------------------------------------------

    /// <summary>A translucent dark box, its text at the top.</summary>
    public void Box(Rect rect, string text = "")
    {
        if (!CheckPass()) return;
        text ??= "";
        _controls.Add(new GuiControl(GuiControlKind.Box, text, rect, GuiControlState.Normal, 0, Style.LabelFontSize));
        if (!_draw) return;
        GraphicsDevice.DrawRectangle(rect, Style.BoxColor);
        WidgetCore.DrawText(rect, text, Style.LabelLook, centred: true, top: true);
    }

    public void Label(string text, float width = -1)
    {
        if (!CheckPass()) return;
        text ??= "";
        var autoWidth = GraphicsDevice.MeasureText(text, Style.LabelFontSize).x + Style.Padding;
        Label(Place(width, autoWidth, Style.LabelHeightFor(text)), text);
    }

    public void Label(Rect rect, string text)
    {
        if (!CheckPass()) return;
        text ??= "";
        _controls.Add(new GuiControl(GuiControlKind.Label, text, rect, GuiControlState.Normal, 0, Style.LabelFontSize));
        if (_draw) WidgetCore.DrawText(rect, text, Style.LabelLook, centred: false);
    }

    /// <summary>True on the frame a press that began on the button is released over it.</summary>
    public bool Button(string text, float width = -1)
    {
        if (!CheckPass()) return false;
        text ??= "";
        var autoWidth = GraphicsDevice.MeasureText(text, Style.ButtonFontSize).x + 2 * Style.Padding;
        return Button(Place(width, autoWidth, Style.ButtonHeightFor(text)), text);
    }

    public bool Button(Rect rect, string text)
    {
        if (!CheckPass()) return false;
        text ??= "";
        var id = NextId(GuiControlKind.Button, text);
        var clicked = WidgetCore.Button(_p, id, rect, text, Style.ButtonLook, _draw, out var state);
        _controls.Add(new GuiControl(GuiControlKind.Button, text, rect, state, 0, Style.ButtonFontSize));
        return clicked;
    }

    /// <summary>A slider from <paramref name="min"/> (left) to <paramref name="max"/> (right); returns the value, moved while the thumb is dragged.</summary>
    public float HorizontalSlider(float value, float min, float max, float width = -1)
    {
        if (!CheckPass()) return value;
        return HorizontalSlider(Place(width, -1, Style.SliderControlHeight), value, min, max);
    }

    public float HorizontalSlider(Rect rect, float value, float min, float max)
    {
        if (!CheckPass()) return value;
        var id = NextId(GuiControlKind.Slider, "");
        var result = WidgetCore.HorizontalSlider(_p, id, rect, value, min, max, Style.SliderLook, _draw, ref _grabOffset, out var state);
        _controls.Add(new GuiControl(GuiControlKind.Slider, "", rect, state, result));
        return result;
    }

    // --- for tests and scenarios ------------------------------------------------------------

    /// <summary>The first control of the last pass with this kind and text, or null.</summary>
    public GuiControl? FindControl(string text, GuiControlKind kind = GuiControlKind.Button)
    {
        foreach (var c in _lastControls)
            if (c.Kind == kind && c.Text == text) return c;
        return null;
    }

    /// <summary>
    /// Whether a touch at <paramref name="touchPosition"/> (lower-left origin) lands on a control
    /// that takes the pointer (a button or a slider) as the last pass laid them out, so that scene
    /// code can leave alone a touch the overlay takes; unlike <see cref="PointerOverControl"/> it
    /// knows about a finger that has only just come down.
    /// </summary>
    public bool TakesPointerAt(Vector2 touchPosition)
    {
        var at = new Vector2(touchPosition.x, Engine.Screen.Height - touchPosition.y);
        foreach (var c in _lastControls)
            if (c.Kind is GuiControlKind.Button or GuiControlKind.Slider && c.Rect.Contains(at)) return true;
        return false;
    }

    /// <summary>A GUI point (top-left origin) as a touch position (lower-left origin).</summary>
    public Vector2 ToTouchPosition(Vector2 guiPoint) => new(guiPoint.x, Engine.Screen.Height - guiPoint.y);
}
