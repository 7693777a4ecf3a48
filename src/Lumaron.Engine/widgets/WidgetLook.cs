#nullable enable
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Widgets;

/// <summary>What a text does when it is wider than its widget.</summary>
public enum TextOverflow
{
    /// <summary>Starts at the left edge and is clipped to the widget, so its beginning stays readable.</summary>
    Clip,
    /// <summary>Is cut to the longest head that fits and ends with an ellipsis.</summary>
    Ellipsis,
}

/// <summary>
/// How a text sits in its widget: its size and colour, the room it leaves at the sides
/// (<see cref="Inset"/>: it fits when it is at most the widget's width less this; uncentred or
/// clipped it starts at half of it; at the top it starts this far down), and a vertical nudge.
/// </summary>
public readonly record struct TextLook(int FontSize, Color Colour, float Inset, TextOverflow Overflow, float NudgeY = 0)
{
    public TextLook WithColour(Color colour) => this with { Colour = colour };
}

/// <summary>
/// The look of a button-like widget: its fill by state, its outline (none when null), its text,
/// and how it looks disabled.
/// </summary>
public readonly record struct ButtonLook(Color Fill, Color HoverFill, Color PressedFill, Color? Outline, TextLook Text,
    Color DisabledFill = default, Color DisabledText = default)
{
    public Color FillFor(GuiControlState state) => state switch
    {
        GuiControlState.Pressed => PressedFill,
        GuiControlState.Hover => HoverFill,
        _ => Fill,
    };

    /// <summary>One fill in every state (a selected tab, a box that shows a value).</summary>
    public ButtonLook Plain(Color fill) => this with { Fill = fill, HoverFill = fill, PressedFill = fill };
}

/// <summary>The look of a horizontal slider: its track (drawn across the middle of the slider) and its thumb by state.</summary>
public readonly record struct SliderLook(Color Track, Color Thumb, Color ThumbHover, Color ThumbPressed,
    float TrackHeight, float ThumbWidth, float ThumbHeight);
