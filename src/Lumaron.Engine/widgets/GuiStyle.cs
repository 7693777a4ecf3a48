using Lumaron.Engine.Maths;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.Widgets;

/// <summary>
/// Sizes and colours of the debug GUI. Reset to these defaults at the start of every overlay pass,
/// so what one overlay sets lasts for the rest of that pass only.
/// </summary>
public sealed class GuiStyle
{
    public int LabelFontSize = 20;
    public int ButtonFontSize = 20;

    // Fixed control heights in pixels; 0 = automatic from the font size.
    public float LabelHeight;
    public float ButtonHeight;
    public float SliderHeight;
    public float ThumbHeight;
    /// <summary>Slider thumb width; 0 = automatic from the thumb height.</summary>
    public float ThumbWidth;

    /// <summary>One text size for labels and buttons and one height for every control: what an overlay sized for a phone screen sets.</summary>
    public void SizeControls(int fontSize, float controlHeight)
    {
        LabelFontSize = ButtonFontSize = fontSize;
        LabelHeight = ButtonHeight = SliderHeight = ThumbHeight = controlHeight;
    }

    /// <summary>Gap between controls laid out one after another.</summary>
    public float Spacing = 4;
    /// <summary>Room around text inside labels, buttons and boxes.</summary>
    public float Padding = 6;

    public Color TextColor = Color.White;
    public Color BoxColor = new(0f, 0f, 0f, 0.6f);
    public Color ButtonColor = new(0.22f, 0.22f, 0.25f, 0.9f);
    public Color ButtonHoverColor = new(0.36f, 0.36f, 0.4f, 0.95f);
    public Color ButtonPressedColor = new(0.1f, 0.1f, 0.12f, 0.95f);
    public Color BorderColor = new(1f, 1f, 1f, 0.3f);
    public Color SliderTrackColor = new(0f, 0f, 0f, 0.55f);
    public Color ThumbColor = new(0.7f, 0.7f, 0.75f, 1f);
    public Color ThumbHoverColor = new(0.85f, 0.85f, 0.9f, 1f);
    public Color ThumbPressedColor = new(0.5f, 0.5f, 0.55f, 1f);

    // Text that does not fit starts at the left edge and is clipped to its control, so its
    // beginning stays readable and it never covers the neighbours.
    internal TextLook LabelLook => new(LabelFontSize, TextColor, Padding, TextOverflow.Clip);

    internal ButtonLook ButtonLook =>
        new(ButtonColor, ButtonHoverColor, ButtonPressedColor, BorderColor, new TextLook(ButtonFontSize, TextColor, Padding, TextOverflow.Clip));

    internal SliderLook SliderLook =>
        new(SliderTrackColor, ThumbColor, ThumbHoverColor, ThumbPressedColor, TrackHeight, ThumbW, ThumbH);

    internal float LabelHeightFor(string text) =>
        LabelHeight > 0 ? LabelHeight : TextHeight(text, LabelFontSize) + Padding;

    internal float ButtonHeightFor(string text) =>
        ButtonHeight > 0 ? ButtonHeight : TextHeight(text, ButtonFontSize) + 2 * Padding;

    internal float TrackHeight => SliderHeight > 0 ? SliderHeight : MathF.Round(LabelFontSize * 0.9f);
    internal float ThumbH => ThumbHeight > 0 ? ThumbHeight : TrackHeight;
    internal float ThumbW => ThumbWidth > 0 ? ThumbWidth : MathF.Max(8, MathF.Round(ThumbH * 0.6f));
    internal float SliderControlHeight => MathF.Max(TrackHeight, ThumbH);

    private static float TextHeight(string text, int fontSize) =>
        MathF.Max(fontSize, GraphicsDevice.MeasureText(text, fontSize).y);
}
