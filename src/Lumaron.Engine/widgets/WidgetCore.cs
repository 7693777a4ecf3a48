#nullable enable
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.Widgets;

/// <summary>
/// The widgets every toolkit of ours is made of (the debug GUI on the phone, the desktop's panel),
/// each written once: how it takes the pointer (through <see cref="WidgetPointer"/>, so the same
/// click rule holds everywhere) and how it draws with a look the toolkit gives it. Layout, ids and
/// looks stay with the toolkits.
/// </summary>
public static class WidgetCore
{
    public static float TextWidth(string text, int fontSize) => GraphicsDevice.MeasureText(text, fontSize).x;

    /// <summary>The longest head (or tail) of the text that fits the width, marked with an ellipsis when cut.</summary>
    public static string Fit(string? text, float width, int fontSize, bool keepEnd = false)
    {
        if (string.IsNullOrEmpty(text) || TextWidth(text, fontSize) <= width) return text ?? "";
        const string dots = "…";
        var lo = 0; var hi = text.Length;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            var candidate = keepEnd ? dots + text[^mid..] : text[..mid] + dots;
            if (TextWidth(candidate, fontSize) <= width) lo = mid; else hi = mid - 1;
        }
        return keepEnd ? dots + text[^lo..] : text[..lo] + dots;
    }

    /// <summary>
    /// Draws a text in a widget: centred across it when asked and it fits, vertically centred (or at
    /// the top); what does not fit is clipped or cut by the look. Returns the text as drawn.
    /// </summary>
    public static string DrawText(Rect rect, string? text, in TextLook look, bool centred, bool top = false)
    {
        text ??= "";
        if (look.Overflow == TextOverflow.Ellipsis) text = Fit(text, rect.width - look.Inset, look.FontSize);
        if (text.Length == 0) return text;
        var size = GraphicsDevice.MeasureText(text, look.FontSize);
        var fits = size.x <= rect.width - look.Inset && size.y <= rect.height;
        var clip = look.Overflow == TextOverflow.Clip && !fits;
        var x = centred && (fits || !clip) ? rect.x + (rect.width - size.x) / 2 : rect.x + look.Inset / 2;
        var y = (top ? rect.y + look.Inset : rect.y + (rect.height - size.y) / 2) + look.NudgeY;
        if (clip) GraphicsDevice.BeginClip(rect);
        GraphicsDevice.DrawText(text, new Vector2(x, y), look.FontSize, look.Colour);
        if (clip) GraphicsDevice.EndClip();
        return text;
    }

    /// <summary>
    /// A button: true on the pass a press that began on it is released over it; <paramref name="state"/>
    /// is how it is drawn. Nothing is drawn when <paramref name="draw"/> is false (headless).
    /// </summary>
    public static bool Button(WidgetPointer pointer, WidgetPointer.Id id, Rect rect, string? text, in ButtonLook look,
        bool draw, out GuiControlState state)
    {
        var clicked = pointer.Button(id, rect, out state);
        if (draw) DrawButton(rect, text, look, state);
        return clicked;
    }

    /// <summary>A toggle: flips <paramref name="value"/> when clicked by the button rule over <paramref name="hit"/>; true when it flipped.</summary>
    public static bool Toggle(WidgetPointer pointer, WidgetPointer.Id id, Rect hit, ref bool value, out GuiControlState state)
    {
        if (!pointer.Button(id, hit, out state)) return false;
        value = !value;
        return true;
    }

    /// <summary>
    /// A horizontal slider from <paramref name="min"/> (left) to <paramref name="max"/> (right):
    /// returns the value, moved while the thumb is dragged. Grabbing the thumb keeps it under the
    /// pointer, a press on the track jumps it there; <paramref name="grabOffset"/> keeps where it was
    /// grabbed between passes (one per set of widgets: one slider is dragged at a time).
    /// </summary>
    public static float HorizontalSlider(WidgetPointer pointer, WidgetPointer.Id id, Rect rect, float value, float min, float max,
        in SliderLook look, bool draw, ref float grabOffset, out GuiControlState state)
    {
        var thumbW = MathF.Min(look.ThumbWidth, MathF.Max(0, rect.width));
        var thumbH = look.ThumbHeight;
        var travel = rect.width - thumbW;
        var t = min == max ? 0 : Mathf.Clamp01((value - min) / (max - min));
        var thumb = new Rect(rect.x + t * travel, rect.center.y - thumbH / 2, thumbW, thumbH);

        var over = pointer.Over(rect) || pointer.Over(thumb);
        var wasOwned = pointer.HasActive;
        if (pointer.Press(id, over) && !wasOwned)
            grabOffset = pointer.Over(thumb) ? pointer.Position.x - thumb.center.x : 0;
        var mine = pointer.IsActive(id);
        if (mine && (pointer.Down || pointer.Released))
        {
            var centre = pointer.Position.x - grabOffset;
            t = travel > 0 ? Mathf.Clamp01((centre - rect.x - thumbW / 2) / travel) : 0;
            thumb.x = rect.x + t * travel;
        }
        var result = min == max ? min : min + t * (max - min);
        state = mine && pointer.Down ? GuiControlState.Pressed
            : over ? GuiControlState.Hover : GuiControlState.Normal;

        if (draw)
        {
            GraphicsDevice.DrawRectangle(new Rect(rect.x, rect.center.y - look.TrackHeight / 2, rect.width, look.TrackHeight), look.Track);
            GraphicsDevice.DrawRectangle(thumb, state switch
            {
                GuiControlState.Pressed => look.ThumbPressed,
                GuiControlState.Hover => look.ThumbHover,
                _ => look.Thumb,
            });
        }
        return result;
    }

    /// <summary>Draws a button-like widget in a state (a disabled one takes the look's disabled colours).</summary>
    public static void DrawButton(Rect rect, string? text, in ButtonLook look, GuiControlState state, bool enabled = true)
    {
        GraphicsDevice.DrawRectangle(rect, enabled ? look.FillFor(state) : look.DisabledFill);
        if (look.Outline is { } outline) GraphicsDevice.DrawRectangleLines(rect, 1, outline);
        DrawText(rect, text, enabled ? look.Text : look.Text.WithColour(look.DisabledText), centred: true);
    }
}
