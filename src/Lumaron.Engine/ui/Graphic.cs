using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.UI;

/// <summary>What a draw item shows.</summary>
public enum UiDrawKind { Image, Text }

/// <summary>Where text sits inside its rect.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>
/// One thing to draw for a canvas, in screen pixels (lower-left origin, y up). Images fill the rect
/// with the texture's <see cref="UvRect"/> (a null texture is a plain colour); text is laid out in
/// the rect by <see cref="Alignment"/>.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public Rect ScreenRect;
    /// <summary>A <see cref="Texture2D"/> or <see cref="RenderTarget"/>; null for none.</summary>
    public Resource Texture;
    /// <summary>Part of the texture shown, in texture coordinates (0..1, v up).</summary>
    public Rect UvRect;
    /// <summary>Final colour: the graphic's colour times its tint.</summary>
    public Color Color;
    public string Text;
    public int FontSize;
    public TextAnchor Alignment;
    public Graphic Source;
}

/// <summary>A visible UI element under a canvas. Its rect comes from the object's RectTransform.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color = Color.White;
    /// <summary>Whether touches can land on this element.</summary>
    public bool RaycastTarget = true;
    /// <summary>Multiplies <see cref="Color"/> when drawn; buttons show their state through it.</summary>
    public Color Tint = Color.White;

    public RectTransform RectTransform => GetComponent<RectTransform>();

    public Rect GetScreenRect() => RectTransform.ScreenRectOf(Object);

    /// <summary>The root canvas this element draws on, if any.</summary>
    public Canvas Canvas
    {
        get
        {
            Canvas found = null;
            for (var t = Transform; t != null; t = t.Parent)
                if (t.Object.GetComponent<Canvas>() is { } c) found = c;
            return found;
        }
    }

    internal abstract UiDrawItem MakeDrawItem(Rect screenRect);
}
