namespace Lumaron.Platform.AR;

/// <summary>Small polygon helpers for plane boundaries (x, z of the plane as x, y).</summary>
public static class Polygon2D
{
    /// <summary>
    /// Convex hull, clockwise seen from the front of the plane (negative signed area), without
    /// collinear points. Fewer than three distinct points give what there is.
    /// </summary>
    public static Vector2[] ConvexHull(IReadOnlyList<Vector2> points)
    {
        var p = points.Distinct().OrderBy(v => v.x).ThenBy(v => v.y).ToArray();
        if (p.Length < 3) return p;
        // Andrew's monotone chain gives counter-clockwise; reversed at the end.
        var hull = new Vector2[p.Length * 2];
        var k = 0;
        for (var i = 0; i < p.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        for (int i = p.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], p[i]) <= 0) k--;
            hull[k++] = p[i];
        }
        var result = new Vector2[k - 1];
        for (var i = 0; i < result.Length; i++) result[i] = hull[result.Length - 1 - i];
        return result;
    }

    /// <summary>Twice the signed area: positive counter-clockwise, negative clockwise.</summary>
    public static float SignedArea(IReadOnlyList<Vector2> poly)
    {
        var a = 0f;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
            a += poly[j].x * poly[i].y - poly[i].x * poly[j].y;
        return a * 0.5f;
    }

    /// <summary>Inside or on the edge of a convex or concave polygon (either winding).</summary>
    public static bool Contains(IReadOnlyList<Vector2> poly, Vector2 q)
    {
        if (poly.Count < 3) return false;
        var inside = false;
        for (int i = 0, j = poly.Count - 1; i < poly.Count; j = i++)
        {
            Vector2 a = poly[i], b = poly[j];
            if (OnSegment(a, b, q)) return true;
            if ((a.y > q.y) != (b.y > q.y) && q.x < (b.x - a.x) * (q.y - a.y) / (b.y - a.y) + a.x)
                inside = !inside;
        }
        return inside;
    }

    private static bool OnSegment(Vector2 a, Vector2 b, Vector2 q)
    {
        var cross = (b.x - a.x) * (q.y - a.y) - (b.y - a.y) * (q.x - a.x);
        if (MathF.Abs(cross) > 1e-6f) return false;
        return q.x >= MathF.Min(a.x, b.x) - 1e-6f && q.x <= MathF.Max(a.x, b.x) + 1e-6f
            && q.y >= MathF.Min(a.y, b.y) - 1e-6f && q.y <= MathF.Max(a.y, b.y) + 1e-6f;
    }

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.x - o.x) * (b.y - o.y) - (a.y - o.y) * (b.x - o.x);
}
