using RL = Raylib_cs;
using Lumaron.Engine.Maths;

namespace Lumaron.Engine.Render.Gl;

// 2D drawing on the active target. Coordinates are pixels, origin at the top-left of the target,
// y down (the GUI convention).
internal sealed partial class GlRenderDevice
{
    internal override void DrawRectangle(Rect rect, Color colour)
    {
        if (!BindActiveTarget()) return;
        RL.Raylib.DrawRectangleRec(ToRl(rect), ToRl(colour));
    }

    internal override void DrawLine(Vector2 from, Vector2 to, float thickness, Color colour)
    {
        if (!BindActiveTarget()) return;
        RL.Raylib.DrawLineEx(new System.Numerics.Vector2(from.x, from.y), new System.Numerics.Vector2(to.x, to.y), thickness, ToRl(colour));
    }

    /// <summary>A filled circle, or a ring of <paramref name="ring"/> pixels when it is positive.</summary>
    internal override void DrawCircle(Vector2 centre, float radius, Color colour, float ring)
    {
        if (!BindActiveTarget()) return;
        var c = new System.Numerics.Vector2(centre.x, centre.y);
        if (ring > 0) RL.Raylib.DrawRing(c, MathF.Max(0, radius - ring), radius, 0, 360, 36, ToRl(colour));
        else RL.Raylib.DrawCircleV(c, radius, ToRl(colour));
    }

    /// <summary>An outline drawn inside the rectangle.</summary>
    internal override void DrawRectangleLines(Rect rect, float thickness, Color colour)
    {
        if (!BindActiveTarget()) return;
        RL.Raylib.DrawRectangleLinesEx(ToRl(rect), thickness, ToRl(colour));
    }

    /// <summary>
    /// Part of a texture over <paramref name="dest"/>. <paramref name="source"/> is in texture
    /// pixels with the origin at the top-left of the upright image.
    /// </summary>
    internal override void DrawTexture(Texture2D texture, Rect source, Rect dest, Color tint)
    {
        if (!BindActiveTarget() || !Upload(texture, out var native)) return;
        DrawBottomFirst(native, source, dest, tint);
    }

    /// <summary>Part of a render target's colour buffer over <paramref name="dest"/> (source as for textures).</summary>
    internal override void DrawTexture(RenderTarget target, Rect source, Rect dest, Color tint)
    {
        if (target == null || target.IsDestroyed || !BindActiveTarget()) return;
        if (ReferenceEquals(target, Context.Bound))
        {
            WarnOnce("a render target cannot be drawn into itself");
            return;
        }
        EnsureCreated(target);
        // Drawn at its own size on whole pixels, every pixel reads its own texel: nearest gives the
        // bilinear bytes for less work. The batch is drawn before and after, so only this draw sees it.
        var nearest = OneToOne(source, dest);
        if (nearest)
        {
            RL.Rlgl.DrawRenderBatchActive();
            GpuTextures.SetNearest(target, true);
        }
        DrawBottomFirst(target.Native.Texture, source, dest, tint);
        if (nearest)
        {
            RL.Rlgl.DrawRenderBatchActive();
            GpuTextures.SetNearest(target, false);
        }
    }

    /// <summary>Source and destination of one size, on whole pixels: each pixel centre falls on a texel centre.</summary>
    private static bool OneToOne(Rect source, Rect dest) =>
        source.width == dest.width && source.height == dest.height && IsWhole(source.x) && IsWhole(source.y) && IsWhole(dest.x) && IsWhole(dest.y)
        && IsWhole(dest.width) && IsWhole(dest.height);

    private static bool IsWhole(float v) => v == MathF.Floor(v);

    // Textures and render targets both hold the bottom row first; raylib samples the first row at
    // the top of dest, so the source is mirrored vertically (a negative height flips in raylib).
    private void DrawBottomFirst(RL.Texture2D texture, Rect source, Rect dest, Color tint)
    {
        var flipped = new RL.Rectangle(source.x, texture.Height - source.y - source.height, source.width, -source.height);
        RL.Raylib.DrawTexturePro(texture, flipped, ToRl(dest), System.Numerics.Vector2.Zero, 0f, ToRl(tint));
    }

    /// <summary>Limits drawing on the active target to <paramref name="rect"/> until <see cref="EndClip"/> (or the target changes).</summary>
    internal override void BeginClip(Rect rect)
    {
        if (!BindActiveTarget()) return;
        var x0 = (int)MathF.Floor(rect.x);
        var y0 = (int)MathF.Floor(rect.y);
        var x1 = (int)MathF.Ceiling(rect.xMax);
        var y1 = (int)MathF.Ceiling(rect.yMax);
        RL.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
        Context.Clipping = true;
    }

    internal override void EndClip()
    {
        if (!Context.IsHere || !Context.Clipping) return;
        RL.Raylib.EndScissorMode();
        Context.Clipping = false;
    }

    private RL.Rectangle ToRl(Rect r) => new(r.x, r.y, r.width, r.height);

    private RL.Color ToRl(Color c)
    {
        Color32 b = c;
        return new RL.Color(b.r, b.g, b.b, b.a);
    }
}
