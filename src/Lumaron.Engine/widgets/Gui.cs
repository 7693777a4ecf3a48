using Lumaron.Engine.Core;
using Lumaron.Engine.Maths;
using Lumaron.Engine.UI;

namespace Lumaron.Engine.Widgets;

/// <summary>
/// The debug GUI of the current engine, for OnDebugOverlay hooks. Phone-screen pixels, origin at
/// the top-left; see <see cref="DebugGui"/>.
/// </summary>
public static class Gui
{
    private static DebugGui G => DebugGui.For(EngineRuntime.Current ?? throw new InvalidOperationException("no engine on this thread"));

    /// <summary>The style of this pass; reset to the defaults when the next pass begins.</summary>
    public static GuiStyle Style => G.Style;
    /// <summary>True when the pointer was over a control in the last pass.</summary>
    public static bool WantsPointer => G.PointerOverControl;
    /// <summary>True when a touch there lands on a button or slider of the last pass (see <see cref="DebugGui.TakesPointerAt"/>).</summary>
    public static bool TakesPointerAt(Vector2 touchPosition) => G.TakesPointerAt(touchPosition);

    public static void Box(Rect rect, string text = "") => G.Box(rect, text);
    public static void BeginArea(Rect rect) => G.BeginArea(rect);
    public static void EndArea() => G.EndArea();
    public static void BeginHorizontal() => G.BeginHorizontal();
    public static void EndHorizontal() => G.EndHorizontal();
    public static void BeginVertical(float width = -1) => G.BeginVertical(width);
    public static void EndVertical() => G.EndVertical();
    public static void Space(float pixels) => G.Space(pixels);
    public static void FlexibleSpace() => G.FlexibleSpace();

    public static void Label(string text, float width = -1) => G.Label(text, width);
    public static void Label(Rect rect, string text) => G.Label(rect, text);
    public static bool Button(string text, float width = -1) => G.Button(text, width);
    public static bool Button(Rect rect, string text) => G.Button(rect, text);
    public static float HorizontalSlider(float value, float min, float max, float width = -1) => G.HorizontalSlider(value, min, max, width);
    public static float HorizontalSlider(Rect rect, float value, float min, float max) => G.HorizontalSlider(rect, value, min, max);
}
