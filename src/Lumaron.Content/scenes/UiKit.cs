using Lumaron.Engine;
using Lumaron.Module;

namespace Lumaron.Content.Scenes;

/// <summary>Interface elements for scene set-ups: placed rectangles, pictures bound by id, buttons that block scene touches, labels.</summary>
public static class UiKit
{
    /// <summary>Where an element sits in its parent: anchors, pivot and the offset from the anchor point (pixels).</summary>
    public readonly record struct Place(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position);

    /// <summary>Its top-left corner <paramref name="x"/> in from the left and <paramref name="y"/> down from the top.</summary>
    public static Place TopLeft(float x, float y) => new(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(x, -y));
    public static Place TopRight(float x, float y) => new(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-x, -y));
    public static Place TopCentre(float y) => new(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -y));
    /// <summary>Centred, its bottom edge <paramref name="y"/> up from the bottom.</summary>
    public static Place Bottom(float y) => new(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, y));

    public static SceneObject Element(SceneObject parent, string name, Place place, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = place.AnchorMin;
        rt.AnchorMax = place.AnchorMax;
        rt.Pivot = place.Pivot;
        rt.AnchoredPosition = place.Position;
        rt.SizeDelta = size;
        return o;
    }

    /// <summary>An element that fills its parent.</summary>
    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.AddComponent<RectTransform>().StretchToParent();
        return o;
    }

    /// <summary>A picture the scene's controller binds from the image asset <paramref name="bindId"/>; it does not catch touches.</summary>
    public static RawImage Picture(SceneObject parent, string name, string bindId, Place place, Vector2 size)
    {
        var o = Element(parent, name, place, size);
        var image = o.AddComponent<RawImage>();
        image.RaycastTarget = false;
        o.AddComponent<BindImage>().id = bindId;
        return image;
    }

    /// <summary>A button showing the bound picture <paramref name="bindId"/>; touches on it never reach the scene.</summary>
    public static Button Button(SceneObject parent, string name, string bindId, Place place, Vector2 size)
    {
        var o = Element(parent, name, place, size);
        o.AddComponent<RawImage>();
        o.AddComponent<BindImage>().id = bindId;
        o.AddComponent<BlockRaycasts>();
        return o.AddComponent<Button>();
    }

    public static Text Label(SceneObject parent, string name, string text, Place place, Vector2 size, int fontSize, TextAnchor alignment)
    {
        var o = Element(parent, name, place, size);
        var label = o.AddComponent<Text>();
        label.Value = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = Color.White;
        label.RaycastTarget = false;
        return label;
    }
}
