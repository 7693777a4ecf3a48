/*
 * Covers Plane, Ray, Bounds and Rect, one test class for each. Expected numbers are small enough
 * to work out by hand, and related queries are checked against each other, such as a hit distance
 * against the point it leads to. Boundary handling is a main subject: Bounds counts its faces as
 * inside and touching boxes as intersecting, whereas Rect leaves out its maximum edges and needs
 * shared area to overlap.
 */
namespace Lumaron.Engine.Tests.Maths;

public class PlaneTests
{
    [Fact]
    public void ThreePointPlane_ClockwiseAsSeenFromFrontFacesTheViewer()
    {
        // Viewer at z = -10 looking along +z sees x right and y up: top, right, left is clockwise.
        var top = new Vector3(0, 1, 0);
        var right = new Vector3(1, -1, 0);
        var left = new Vector3(-1, -1, 0);
        var viewer = new Vector3(0, 0, -10);

        // The edges from top are (1, -2, 0) and (-1, -2, 0). Their cross product is (0, 0, -4),
        // which normalises to Back, towards the viewer; swapping the last two points negates it.
        var plane = new Plane(top, right, left);
        MathAssert.Near(Vector3.Back, plane.normal);
        Assert.True(plane.GetSide(viewer));

        var reversed = new Plane(top, left, right);
        MathAssert.Near(Vector3.Forward, reversed.normal);
        Assert.False(reversed.GetSide(viewer));
    }

    /// <summary>
    /// Each row holds a normal, a point on the plane, a query point and the signed distance. The
    /// third row repeats the first with a normal of length 3 and expects the same 3, so the
    /// constructor must normalise.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0, 0, 2, 0, 0, 5, 0, 3)]
    [InlineData(0, 1, 0, 0, 2, 0, 7, -1, 4, -3)]
    [InlineData(0, 3, 0, 0, 2, 0, 0, 5, 0, 3)]
    [InlineData(1, 1, 0, 1, 1, 0, 0, 0, 0, -1.4142135f)]
    public void GetDistanceToPoint_IsSignedAlongTheNormal(float nx, float ny, float nz, float px, float py, float pz,
        float qx, float qy, float qz, float expected)
    {
        var plane = new Plane(new Vector3(nx, ny, nz), new Vector3(px, py, pz));
        var q = new Vector3(qx, qy, qz);
        MathAssert.Near(expected, plane.GetDistanceToPoint(q));
        // No row lies on the plane, so the side of a distance of exactly zero is not settled here.
        Assert.Equal(expected > 0, plane.GetSide(q));

        Vector3 closest = plane.ClosestPointOnPlane(q);
        MathAssert.Near(0f, plane.GetDistanceToPoint(closest), 1e-5f);
        // Together with the zero distance above, this shows that the projection runs straight
        // along the normal.
        MathAssert.Near(MathF.Abs(expected), Vector3.Distance(q, closest), 1e-5f);
    }

    /// <summary>
    /// Distances are measured along the normalised direction: dropping 5 along (1, -1, 0) takes 5 ·
    /// √2 = 7.071. A ray pointing away reports no hit but still gives the negative distance, -5,
    /// while a parallel ray gives 0, even when it lies in the plane.
    /// </summary>
    [Theory]
    // origin, direction, expected hit, expected enter
    [InlineData(0, 5, 0, 0, -1, 0, true, 5)]
    [InlineData(3, 5, -2, 1, -1, 0, true, 7.0710678f)]
    [InlineData(0, -5, 0, 0, 1, 0, true, 5)]
    [InlineData(0, 5, 0, 0, 1, 0, false, -5)]
    [InlineData(0, 5, 0, 1, 0, 0, false, 0)]
    [InlineData(0, 0, 0, 0, 0, 1, false, 0)]
    public void Raycast_ReportsDistanceAlongTheRay(float ox, float oy, float oz, float dx, float dy, float dz,
        bool hit, float expectedEnter)
    {
        var plane = new Plane(Vector3.Up, Vector3.Zero);
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, plane.Raycast(ray, out float enter));
        MathAssert.Near(expectedEnter, enter, 1e-4f);
        if (hit) MathAssert.Near(0f, ray.GetPoint(enter).y, 1e-4f);
    }

    [Fact]
    public void Flipped_SwapsSidesOfTheSamePlane()
    {
        var plane = new Plane(new Vector3(1, 2, 2), new Vector3(4, 0, 0));
        var p = new Vector3(9, 9, 9);
        MathAssert.Near(-plane.GetDistanceToPoint(p), plane.Flipped.GetDistanceToPoint(p), 1e-5f);
        // The normal's length is 3, so p is at (5 + 18 + 18) / 3 = 13.67 and -p at (-13 - 18 - 18)
        // / 3 = -16.33, on opposite sides.
        Assert.False(plane.SameSide(p, -p));
        Assert.True(plane.SameSide(p, p * 2));
    }
}

public class RayTests
{
    [Fact]
    public void Direction_IsNormalisedSoGetPointIsInMetres()
    {
        var ray = new Ray(new Vector3(1, 2, 3), new Vector3(0, 0, 10));
        MathAssert.Near(Vector3.Forward, ray.direction);
        MathAssert.Near(new Vector3(1, 2, 5.5f), ray.GetPoint(2.5f));
        // The setter must normalise too: (-3, 4, 0) has length 5, so five metres along it is that
        // same offset from the origin.
        ray.direction = new Vector3(-3, 4, 0);
        MathAssert.Near(new Vector3(-2, 6, 3), ray.GetPoint(5));
    }
}

public class BoundsTests
{
    /// <summary>
    /// The second argument is the full size, not the extents. Each access builds a new value, so a
    /// test that changes its copy does not affect later reads of Box.
    /// </summary>
    private static Bounds Box => new(new Vector3(1, 2, 3), new Vector3(2, 4, 6)); // min (0,0,0), max (2,4,6)

    [Fact]
    public void MinMaxAndSize_DeriveFromCenterAndExtents()
    {
        Bounds b = Box;
        Assert.Equal(new Vector3(1, 2, 3), b.extents);
        Assert.Equal(Vector3.Zero, b.min);
        Assert.Equal(new Vector3(2, 4, 6), b.max);
        // Setting max keeps min and moves the centre, whereas setting size below keeps the centre
        // and moves both.
        b.max = new Vector3(4, 4, 6);
        Assert.Equal(new Vector3(2, 2, 3), b.center);
        Assert.Equal(Vector3.Zero, b.min);
        b.size = new Vector3(2, 2, 2);
        Assert.Equal(Vector3.One, b.extents);
    }

    /// <summary>
    /// A start inside the box hits at 0, and a box behind the ray is a miss. Sliding along the face
    /// y = 4 counts, but 4.01 does not. In the last row the ray reaches y = 0 only at x = 2.1,
    /// already past the box's edge at 2.
    /// </summary>
    [Theory]
    // origin, direction, hit, distance
    [InlineData(-3, 1, 1, 1, 0, 0, true, 3)]
    [InlineData(5, 2, 3, -1, 0, 0, true, 3)]
    [InlineData(-1, -1, -1, 1, 1, 1, true, 1.7320508f)]
    [InlineData(-3, 5, 1, 1, 0, 0, false, 0)]
    [InlineData(3, 1, 1, 1, 0, 0, false, 0)]
    [InlineData(1, 1, 1, 0, 0, 1, true, 0)]
    [InlineData(1, 9, 1, 0, -1, 0, true, 5)]
    [InlineData(-1, 4, 3, 1, 0, 0, true, 1)]
    [InlineData(-1, 4.01f, 3, 1, 0, 0, false, 0)]
    [InlineData(-1, -1, 3, 1, 1, 0, true, 1.4142135f)]
    [InlineData(0, -2.1f, 3, 1, 1, 0, false, 0)]
    public void IntersectRay_FindsEntryDistance(float ox, float oy, float oz, float dx, float dy, float dz, bool hit,
        float expected)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));
        Assert.Equal(hit, Box.IntersectRay(ray, out float distance));
        Assert.Equal(hit, Box.IntersectRay(ray));
        // On a miss the distance is left unchecked; the 0 in those rows is a filler.
        if (!hit) return;
        MathAssert.Near(expected, distance, 1e-4f);
        Vector3 entry = ray.GetPoint(distance);
        MathAssert.Near(0f, Box.SqrDistance(entry), 1e-6f);
    }

    /// <summary>
    /// The squared distance adds the excess on each axis: (4, 6, 9) is 2, 2 and 3 beyond max,
    /// giving 4 + 4 + 9 = 17. Both extreme corners count as inside.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1, true, 0)]
    [InlineData(2, 4, 6, true, 0)]
    [InlineData(0, 0, 0, true, 0)]
    [InlineData(3, 2, 3, false, 1)]
    [InlineData(-1, -1, 3, false, 2)]
    [InlineData(4, 6, 9, false, 17)]
    public void ContainsSqrDistanceAndClosestPoint_Agree(float x, float y, float z, bool inside, float sqrDistance)
    {
        var p = new Vector3(x, y, z);
        Assert.Equal(inside, Box.Contains(p));
        MathAssert.Near(sqrDistance, Box.SqrDistance(p), 1e-5f);
        Vector3 c = Box.ClosestPoint(p);
        Assert.True(Box.Contains(c));
        MathAssert.Near(sqrDistance, (p - c).SqrMagnitude, 1e-5f);
    }

    [Fact]
    public void Encapsulate_GrowsToCoverPointsAndBounds()
    {
        Bounds b = Box;
        b.Encapsulate(new Vector3(-1, 2, 10));
        Assert.Equal(new Vector3(-1, 0, 0), b.min);
        Assert.Equal(new Vector3(2, 4, 10), b.max);

        // This box spans 4 to 6 on each axis, so it raises max x and y, while z keeps the larger
        // 10.
        b.Encapsulate(new Bounds(new Vector3(5, 5, 5), new Vector3(2, 2, 2)));
        Assert.Equal(new Vector3(-1, 0, 0), b.min);
        Assert.Equal(new Vector3(6, 6, 10), b.max);

        b.Encapsulate(new Vector3(0, 1, 1));
        Assert.Equal(new Vector3(6, 6, 10), b.max);
    }

    [Fact]
    public void Expand_GrowsSizeByAmount()
    {
        Bounds b = Box;
        // The amount is added to the whole size, so each face moves by half of it; a negative
        // amount shrinks the box.
        b.Expand(2);
        Assert.Equal(new Vector3(4, 6, 8), b.size);
        Assert.Equal(new Vector3(1, 2, 3), b.center);
        b.Expand(new Vector3(0, -2, 2));
        Assert.Equal(new Vector3(4, 4, 10), b.size);
    }

    /// <summary>
    /// Box starts at x = 0 and ends at 2. A box of width 2 centred on 3 begins exactly there and
    /// still intersects; in z, a centre of -1.5 ends at 0 and one of -1.6 ends at -0.1.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 3, true)]
    [InlineData(4, 2, 3, false)]
    [InlineData(1, 2, -1.5f, true)]
    [InlineData(1, 2, -1.6f, false)]
    public void Intersects_IncludesTouchingFaces(float cx, float cy, float cz, bool expected) =>
        Assert.Equal(expected, Box.Intersects(new Bounds(new Vector3(cx, cy, cz), new Vector3(2, 2, 3))));
}

public class RectTests
{
    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(9.99f, 4.99f, true)]
    [InlineData(10, 2, false)]
    [InlineData(5, 5, false)]
    [InlineData(-0.01f, 2, false)]
    public void Contains_IsHalfOpen(float px, float py, bool expected) =>
        Assert.Equal(expected, new Rect(0, 0, 10, 5).Contains(new Vector2(px, py)));

    [Fact]
    public void Contains_AdjacentRectsNeverShareAPoint()
    {
        var left = new Rect(0, 0, 10, 10);
        var right = new Rect(10, 0, 10, 10);
        var p = new Vector2(10, 5);
        // The shared edge x = 10 must belong to exactly one of them, so neighbouring areas neither
        // both claim a point nor leave a gap.
        Assert.NotEqual(left.Contains(p), right.Contains(p));
    }

    /// <summary>
    /// Touching edges do not count: a 5 by 5 rectangle at (-5, -5) ends at the origin, while a size
    /// of 5.1 reaches 0.1 inside. Both call orders are checked because overlap has no direction.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 10, 10, true)]
    [InlineData(10, 0, 5, 5, false)]
    [InlineData(-5, -5, 5, 5, false)]
    [InlineData(-5, -5, 5.1f, 5.1f, true)]
    [InlineData(2, 1, 1, 1, true)]
    [InlineData(0, 6, 10, 1, false)]
    public void Overlaps_RequiresSharedInterior(float x, float y, float w, float h, bool expected)
    {
        var a = new Rect(0, 0, 10, 5);
        var b = new Rect(x, y, w, h);
        Assert.Equal(expected, a.Overlaps(b));
        Assert.Equal(expected, b.Overlaps(a));
    }

    [Fact]
    public void EdgeSetters_KeepTheOppositeEdge()
    {
        // Takes corner coordinates, not a size, so the width is 11 - 1 = 10. The setters below
        // build on one another, and their order matters to the expected values.
        var r = Rect.MinMaxRect(1, 2, 11, 7);
        Assert.Equal(new Rect(1, 2, 10, 5), r);
        r.xMin = 3;
        Assert.Equal(11f, r.xMax);
        Assert.Equal(8f, r.width);
        r.yMin = 0;
        Assert.Equal(7f, r.yMax);
        r.xMax = 5;
        Assert.Equal(3f, r.xMin);
        r.yMax = 4;
        Assert.Equal(new Rect(3, 0, 2, 4), r);
    }

    [Fact]
    public void Center_MovesWithoutResizing()
    {
        var r = new Rect(0, 0, 4, 2);
        Assert.Equal(new Vector2(2, 1), r.center);
        r.center = new Vector2(10, 10);
        Assert.Equal(new Rect(8, 9, 4, 2), r);
        Assert.Equal(new Vector2(8, 9), r.position);
        Assert.Equal(new Vector2(4, 2), r.size);
        Assert.True(r != new Rect(8, 9, 4, 2.5f));
    }
}
