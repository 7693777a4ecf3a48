using Lumaron.Engine.Maths;

namespace Lumaron.Engine.UI;

/// <summary>A line or block of text laid out in the element's rect.</summary>
public class Text : Graphic
{
    public string Value = "";
    public int FontSize = 14;
    public TextAnchor Alignment = TextAnchor.UpperLeft;

    public Text() { Color = Color.Black; }

    internal override UiDrawItem MakeDrawItem(Rect screenRect) => new()
    {
        Kind = UiDrawKind.Text,
        ScreenRect = screenRect,
        UvRect = new Rect(0f, 0f, 1f, 1f),
        Color = Color * Tint,
        Text = Value ?? "",
        FontSize = FontSize,
        Alignment = Alignment,
        Source = this,
    };
}
