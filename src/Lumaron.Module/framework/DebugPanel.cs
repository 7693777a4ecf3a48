namespace Lumaron.Module;

/// <summary>
/// The full-screen debug panel the development overlays share: a box 5% in from the screen's
/// edges and, 2% of the width further in, the area their controls are laid out in.
/// </summary>
internal static class DebugPanel
{
    /// <summary>Sets the text size and control height, draws the box and begins the area (end it with <c>Gui.EndArea</c>); returns the area.</summary>
    /// <param name="boxOpacity">How dark the box is: overlays that sit over the camera view keep it light, so the view shows through.</param>
    public static Rect Begin(int fontSize, int controlHeight, float boxOpacity = 0.6f)
    {
        var style = Gui.Style;
        style.BoxColor = new Color(0f, 0f, 0f, boxOpacity);
        style.SizeControls(fontSize, controlHeight);

        var w = Screen.Width;
        var h = Screen.Height;
        var m = (int)(w * 0.05f);
        Gui.Box(new Rect(m, m, w - 2 * m, h - 2 * m));
        var g = (int)(w * 0.02f);
        var area = new Rect(m + g, m + g, w - 2 * m - 2 * g, h - 2 * m - 2 * g);
        Gui.BeginArea(area);
        return area;
    }
}
