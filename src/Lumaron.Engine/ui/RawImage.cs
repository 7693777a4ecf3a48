using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.Render;

namespace Lumaron.Engine.UI;

/// <summary>Shows a texture or render target (or a plain colour when there is none).</summary>
public class RawImage : Graphic, IResourceUser
{
    /// <summary>A <see cref="Texture2D"/> or <see cref="RenderTarget"/>.</summary>
    public Resource Texture;
    public Rect UvRect = new(0f, 0f, 1f, 1f);

    public IEnumerable<Resource> UsedResources()
    {
        if (Texture != null) yield return Texture;
    }

    internal override UiDrawItem MakeDrawItem(Rect screenRect) => new()
    {
        Kind = UiDrawKind.Image,
        ScreenRect = screenRect,
        Texture = Texture,
        UvRect = UvRect,
        Color = Color * Tint,
        Source = this,
    };
}
