using Lumaron.Engine.Maths;
using Lumaron.Engine.UI;

namespace Lumaron.Engine.Widgets;

public enum GuiControlKind { Box, Label, Button, Slider }

public enum GuiControlState { Normal, Hover, Pressed }

/// <summary>
/// A control as laid out in an overlay pass. <see cref="Rect"/> is in phone-screen pixels with the
/// origin at the top-left (GUI coordinates); <see cref="Value"/> is a slider's value;
/// <see cref="FontSize"/> the size its text was drawn at (0 without text).
/// </summary>
public readonly record struct GuiControl(GuiControlKind Kind, string Text, Rect Rect, GuiControlState State, float Value, int FontSize = 0)
{
    public Vector2 Center => Rect.center;
}
