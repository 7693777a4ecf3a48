/*
 * Checks the homography and output-size arithmetic behind the quad warp on plain numbers.
 * CalcHomography takes four corners in the order that goes round the unit square, (0,0), (1,0),
 * (1,1), (0,1), and Apply sends a point through the resulting matrix. The tests compare those
 * mapped points, or entries of the matrix's bottom row, with values worked out by hand. Near is
 * the shared comparison and names the failing case in its message.
 */
using Lumaron.Engine;
using Lumaron.Module;

namespace Lumaron.Module.Tests.Mural;

public class QuadWarpMathTests
{
    private static void Near(Vector2 expected, Vector2 actual, float tolerance, string where) =>
        Assert.True((expected - actual).Magnitude <= tolerance, $"{where}: {actual} instead of {expected}");

    [Fact]
    public void Unit_square_gives_the_identity_and_so_do_the_default_vertices()
    {
        Assert.Equal(Matrix4x4.Identity, QuadWarp.CalcHomography(new(0, 0), new(1, 0), new(1, 1), new(0, 1)));
        var v = new QuadWarp()._vertixes;
        // The default vertices run (0,0), (0,1), (1,1), (1,0), so indices 3 and 1 swap places to
        // match the parameter order.
        Assert.Equal(Matrix4x4.Identity, QuadWarp.CalcHomography(v[0], v[3], v[2], v[1]));
    }

    [Fact]
    public void A_quad_maps_the_unit_corners_onto_its_corners_and_back()
    {
        Vector2 tl = new(0.1f, 0.1f), tr = new(0.9f, 0.2f), br = new(0.8f, 0.9f), bl = new(0.2f, 0.8f);
        var h = QuadWarp.CalcHomography(tl, tr, br, bl);
        Near(tl, QuadWarp.Apply(h, new(0, 0)), 1e-6f, "(0,0)");
        Near(tr, QuadWarp.Apply(h, new(1, 0)), 1e-6f, "(1,0)");
        Near(br, QuadWarp.Apply(h, new(1, 1)), 1e-6f, "(1,1)");
        Near(bl, QuadWarp.Apply(h, new(0, 1)), 1e-6f, "(0,1)");
        // Opposite corners add up to (0.9, 1.0) and (1.1, 1.0), so the quad is no parallelogram
        // and the mapping needs a perspective term.
        Assert.NotEqual(0f, h[2, 0]);

        // And the inverse takes the quad's corners to the unit square (what the warp composes).
        var inv = h.Inverse;
        Near(new(1, 1), QuadWarp.Apply(inv, br), 1e-5f, "inverse of bottomRight");
        Near(new(0, 1), QuadWarp.Apply(inv, bl), 1e-5f, "inverse of bottomLeft");
    }

    [Fact]
    public void A_parallelogram_is_affine()
    {
        // Opposite corners both add up to (6, 6), so this is a parallelogram whose centre is (3,
        // 3).
        var h = QuadWarp.CalcHomography(new(1, 1), new(4, 2), new(5, 5), new(2, 4));
        Assert.Equal(0f, h[2, 0]);
        Assert.Equal(0f, h[2, 1]);
        Near(new(3, 3), QuadWarp.Apply(h, new(0.5f, 0.5f)), 1e-6f, "centre");
    }

    [Fact]
    public void Three_corners_on_a_line_give_no_finite_matrix()
    {
        // topRight, bottomRight and bottomLeft on the line x = 1.
        var h = QuadWarp.CalcHomography(new(0, 0), new(1, 0), new(1, 1), new(1, 2));
        // One non-finite entry is enough to pass, since callers can detect a degenerate quad from
        // either.
        Assert.False(float.IsFinite(h[2, 0]) && float.IsFinite(h[2, 1]));
    }

    /// <summary>
    /// One side is measured between handles, the other follows from the physical ratio and is
    /// rounded: 801 / 2 = 400.5 gives 400, while 400.6 × 1 gives 401 beside the unrounded 400.6.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2> Sizes => new()
    {
        // physical size (m), handles P0, P1, P3 → size in pixels
        { "wide: width from the bottom edge", new(2f, 1f), new(0, 0), new(0, 300), new(801, 0), new(801, 400) },
        { "wide, half rounds to even (401.5)", new(2f, 1f), new(0, 0), new(0, 300), new(803, 0), new(803, 402) },
        { "square uses the left edge", new(1f, 1f), new(10, 10), new(10, 410.6f), new(500, 10), new(401, 400.6f) },
        { "tall: height from the left edge", new(0.5f, 1f), new(0, 0), new(0, 600), new(100, 0), new(300, 600) },
        { "no height: nothing", new(0f, 0f), new(0, 0), new(0, 600), new(100, 0), new(0, 600) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Output_size_follows_the_physical_proportions(string why, Vector2 physical, Vector2 p0, Vector2 p1, Vector2 p3, Vector2 expected)
    {
        var size = QuadWarp.OutputSize(physical, p0, p1, p3);
        Near(expected, size, 1e-3f, why);
    }
}
