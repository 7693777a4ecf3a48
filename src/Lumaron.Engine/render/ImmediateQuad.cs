using RL = Raylib_cs;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render;

/// <summary>
/// A quad for <see cref="Graphics.DrawQuadsImmediate"/>: four corners in the viewport's 0..1 space
/// (lower-left origin, y up), counter-clockwise from the lower-left, with texture coordinates and a colour.
/// </summary>
public struct ImmediateQuad
{
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    public Color Color;

    /// <summary>An axis-aligned quad over <paramref name="area"/> showing <paramref name="uv"/> of the texture.</summary>
    public static ImmediateQuad FromRect(Rect area, Rect uv, Color color) => new()
    {
        P0 = new Vector2(area.xMin, area.yMin), P1 = new Vector2(area.xMax, area.yMin),
        P2 = new Vector2(area.xMax, area.yMax), P3 = new Vector2(area.xMin, area.yMax),
        Uv0 = new Vector2(uv.xMin, uv.yMin), Uv1 = new Vector2(uv.xMax, uv.yMin),
        Uv2 = new Vector2(uv.xMax, uv.yMax), Uv3 = new Vector2(uv.xMin, uv.yMax),
        Color = color,
    };
}
