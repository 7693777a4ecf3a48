using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.UI;

/// <summary>
/// Layout of a UI element inside its parent's rectangle. Screen coordinates are pixels with the
/// origin at the lower-left corner and y up, like touches; a rect's (x, y) is its lower-left
/// corner. The root canvas covers the whole screen. The object's Transform pose is not used.
/// </summary>
public class RectTransform : Behaviour
{
    /// <summary>Lower-left anchor as a fraction of the parent rect.</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor as a fraction of the parent rect.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>Point of the element, as a fraction of its own size, that the position refers to.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Pivot offset in pixels from the anchor reference point (the anchors blended by the pivot).</summary>
    public Vector2 AnchoredPosition = Vector2.Zero;
    /// <summary>Size in pixels added to the span between the anchors.</summary>
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>Anchors on the parent's corners with no offset: the element fills its parent.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        AnchoredPosition = Vector2.Zero;
        SizeDelta = Vector2.Zero;
    }

    /// <summary>The element's rectangle in screen pixels, from its parents up to the canvas.</summary>
    public Rect GetScreenRect() => ScreenRectOf(Object);

    /// <summary>The element's rectangle inside a given parent rectangle.</summary>
    public Rect GetRectIn(Rect parent) => Layout(parent, AnchorMin, AnchorMax, Pivot, AnchoredPosition, SizeDelta);

    /// <summary>Rect of an element with these settings inside the parent rect.</summary>
    public static Rect Layout(Rect parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var lo = parent.position + Vector2.Scale(parent.size, anchorMin);
        var hi = parent.position + Vector2.Scale(parent.size, anchorMax);
        var size = hi - lo + sizeDelta;
        var reference = lo + Vector2.Scale(hi - lo, pivot);
        var pivotPoint = reference + anchoredPosition;
        return new Rect(pivotPoint - Vector2.Scale(size, pivot), size);
    }

    /// <summary>
    /// Screen rect of any object under a canvas: a root canvas covers the screen, an object with a
    /// RectTransform lays out in its parent's rect, and one without takes its parent's rect.
    /// </summary>
    public static Rect ScreenRectOf(SceneObject o)
    {
        if (o == null) return FullScreen();
        var canvas = o.GetComponent<Canvas>();
        if (canvas != null && canvas.IsRootCanvas) return FullScreen();
        var parent = o.Transform.Parent;
        var parentRect = parent == null ? FullScreen() : ScreenRectOf(parent.Object);
        var rt = o.GetComponent<RectTransform>();
        return rt == null ? parentRect : rt.GetRectIn(parentRect);
    }

    /// <summary>Size of the rect this element lays out in.</summary>
    public Vector2 ParentSize()
    {
        var parent = Transform.Parent;
        var canvas = GetComponent<Canvas>();
        if (parent == null || (canvas != null && canvas.IsRootCanvas)) return FullScreen().size;
        return ScreenRectOf(parent.Object).size;
    }

    internal static Rect FullScreen()
    {
        var screen = EngineRuntime.Current?.Screen ?? throw new InvalidOperationException("no engine on this thread");
        return new Rect(0f, 0f, screen.Width, screen.Height);
    }
}
