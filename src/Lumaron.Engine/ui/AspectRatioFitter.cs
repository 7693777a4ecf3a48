using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.UI;

public enum AspectMode
{
    None,
    /// <summary>The height follows the current width.</summary>
    WidthControlsHeight,
    /// <summary>The width follows the current height.</summary>
    HeightControlsWidth,
    /// <summary>As large as fits inside the parent, centred on the pivot.</summary>
    FitInParent,
    /// <summary>As small as covers the parent, centred on the pivot.</summary>
    EnvelopeParent,
}

/// <summary>
/// Keeps the RectTransform on its object at <see cref="AspectRatio"/> (width ÷ height). Applied
/// when enabled and after every frame's OnFrame hooks, so layout follows screen changes.
/// </summary>
public class AspectRatioFitter : Behaviour
{
    public AspectMode Mode = AspectMode.None;
    public float AspectRatio = 1f;

    protected override void OnEnabled()
    {
        base.OnEnabled();
        Apply();
    }

    protected override void OnLateFrame()
    {
        base.OnLateFrame();
        Apply();
    }

    /// <summary>Adjusts the RectTransform now.</summary>
    public void Apply()
    {
        var rt = GetComponent<RectTransform>();
        if (rt == null || Mode == AspectMode.None || !(AspectRatio > 0f) || float.IsInfinity(AspectRatio)) return;
        var parent = rt.ParentSize();
        switch (Mode)
        {
            case AspectMode.WidthControlsHeight:
            {
                var width = rt.GetRectIn(new Rect(Vector2.Zero, parent)).width;
                rt.SizeDelta = new Vector2(rt.SizeDelta.x, width / AspectRatio - (rt.AnchorMax.y - rt.AnchorMin.y) * parent.y);
                break;
            }
            case AspectMode.HeightControlsWidth:
            {
                var height = rt.GetRectIn(new Rect(Vector2.Zero, parent)).height;
                rt.SizeDelta = new Vector2(height * AspectRatio - (rt.AnchorMax.x - rt.AnchorMin.x) * parent.x, rt.SizeDelta.y);
                break;
            }
            default:
            {
                // Compare the parent's shape with the wanted one: fitting takes the tighter side,
                // enveloping the looser one.
                var parentIsWider = parent.x > parent.y * AspectRatio;
                var useHeight = parentIsWider == (Mode == AspectMode.FitInParent);
                var size = useHeight
                    ? new Vector2(parent.y * AspectRatio, parent.y)
                    : new Vector2(parent.x, parent.x / AspectRatio);
                rt.AnchorMin = Vector2.Zero;
                rt.AnchorMax = Vector2.One;
                rt.AnchoredPosition = Vector2.Zero;
                rt.SizeDelta = size - parent;
                break;
            }
        }
    }
}
