using Lumaron.Engine.Maths;
using Lumaron.Engine.UI;

namespace Lumaron.Engine.Widgets;

public enum GuiControlKind { Box, Label, Button, Slider }

public enum GuiControlState { Normal, Hover, Pressed }

/// <summary>
/// A control as laid out in an overlay pass. <see cref="Rect"/> is in phone-screen pixels with the
/// origin at the top-left (GUI coordinates); <see cref="Value"/> is a slider's value.
/// </summary>
public readonly record struct GuiControl(GuiControlKind Kind, string Text, Rect Rect, GuiControlState State, float Value)
{
    public Vector2 Center => Rect.center;
}
