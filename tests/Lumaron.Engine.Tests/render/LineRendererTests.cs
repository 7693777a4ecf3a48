/*
 * Checks the mesh a LineRenderer bakes, without drawing it: counts, caps, width, facing, pixel
 * limit and colours, and also the WidthCurve by itself. The tests build a line with Line, bake it
 * with BakeMesh for a viewer's position or a LineView, and read the vertices back. They rely on
 * one layout: point i owns vertices 2i and 2i + 1 on the two sides of the line, followed by the
 * start cap's vertices and then the end cap's.
 */
namespace Lumaron.Engine.Tests.Render;

/// <summary>Line geometry and the width curve, headless.</summary>
public class LineRendererTests
{
    private static LineRenderer Line(RenderWorld world, params Vector3[] points)
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        return line;
    }

    private static Vector3[] AlongX(int n, float spacing = 1f) =>
        Enumerable.Range(0, n).Select(i => new Vector3(i * spacing, 0f, 3f)).ToArray();

    [Fact]
    public void VertexAndTriangleCounts_IncludeTheCaps()
    {
        using var world = new RenderWorld();
        // With two or more points there are 2 × points + 2 × caps vertices and 2 × (points - 1) +
        // 2 × caps triangles: 5 points and 1 cap vertex give 10 + 2 = 12 and 8 + 2 = 10. Fewer
        // than two points give an empty mesh, whatever the caps.
        var cases = new (int points, int caps, int vertices, int triangles)[]
        {
            (2, 0, 4, 2), (3, 0, 6, 4), (2, 4, 12, 10), (5, 1, 12, 10), (1, 3, 0, 0), (0, 0, 0, 0),
        };
        foreach (var (points, caps, vertices, triangles) in cases)
        {
            var line = Line(world, AlongX(points));
            line.NumCapVertices = caps;
            var mesh = new Mesh();
            line.BakeMesh(mesh, Vector3.Zero);
            Assert.Equal(vertices, mesh.VertexCount);
            Assert.Equal(triangles * 3, mesh.Triangles.Length);
            // Max keeps the range valid for an empty mesh, where vertices - 1 would be -1.
            Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, Math.Max(0, vertices - 1)));
        }
    }

    [Fact]
    public void CapVertices_LieOnAHalfCircleBeyondEachEnd()
    {
        using var world = new RenderWorld();
        var line = Line(world, new Vector3(0f, 0f, 3f), new Vector3(2f, 0f, 3f));
        line.WidthMultiplier = 0.5f;
        line.NumCapVertices = 5;
        var mesh = new Mesh();
        line.BakeMesh(mesh, Vector3.Zero);
        var v = mesh.Vertices;
        // Two points take vertices 0 to 3, so the start cap begins at 4 and, with 5 vertices in
        // each cap, the end cap begins at 9.
        var ends = new (Vector3 centre, Vector3 outward, int first)[]
        {
            (new Vector3(0f, 0f, 3f), Vector3.Left, 4), (new Vector3(2f, 0f, 3f), Vector3.Right, 9),
        };
        foreach (var (centre, outward, first) in ends)
            for (var k = 0; k < 5; k++)
            {
                var d = v[first + k] - centre;
                // The radius is half the line's width of 0.5.
                Assert.Equal(0.25f, d.Magnitude, 4);
                // Strictly beyond the end, so no cap vertex may sit on the line's own edge, where
                // the product would be 0.
                Assert.True(Vector3.Dot(d, outward) > 0.01f, $"cap vertex {first + k} at {v[first + k]} is not beyond the end");
            }
    }

    [Fact]
    public void Width_FollowsTheCurveByLengthAlongTheLine()
    {
        using var world = new RenderWorld();
        // Uneven spacing: the middle point sits a quarter of the way along.
        var line = Line(world, new Vector3(0f, 0f, 3f), new Vector3(1f, 0f, 3f), new Vector3(4f, 0f, 3f));
        line.WidthCurve = WidthCurve.Linear(0.2f, 1f);
        line.WidthMultiplier = 2f;
        var mesh = new Mesh();
        line.BakeMesh(mesh, Vector3.Zero);
        var v = mesh.Vertices;
        // The line is 4 long, so its points lie at 0, 0.25 and 1. The curve gives 0.2, 0.4 and 1
        // there, and the multiplier 2 doubles them. Going by point number instead would put the
        // middle at 0.5 and give 1.2.
        var expected = new[] { 0.4f, 0.8f, 2f };
        for (var i = 0; i < 3; i++) Assert.Equal(expected[i], (v[2 * i] - v[2 * i + 1]).Magnitude, 4);
        Assert.Equal(0.25f, mesh.Uv[2].x, 4);
    }

    [Fact]
    public void Strip_FacesTheViewer_InWorldAndLocalSpace()
    {
        using var world = new RenderWorld();
        var viewers = new[] { Vector3.Zero, new Vector3(5f, 4f, -2f), new Vector3(0f, 10f, 3f) };
        foreach (var worldSpace in new[] { true, false })
            foreach (var viewer in viewers)
            {
                var line = Line(world, new Vector3(-1f, 0f, 3f), new Vector3(0f, 0.5f, 3.5f), new Vector3(1f, 0f, 4f));
                line.UseWorldSpace = worldSpace;
                // Turned and moved so that the two spaces differ: world-space vertices must ignore
                // the transform, while local ones need it applied before they are checked.
                line.Transform.EulerAngles = new Vector3(0f, 90f, 30f);
                line.Transform.Position = new Vector3(0.5f, 0f, 1f);
                var mesh = new Mesh();
                line.BakeMesh(mesh, viewer);
                var v = mesh.Vertices;
                for (var i = 0; i < 3; i++)
                {
                    Vector3 a = v[2 * i], b = v[2 * i + 1];
                    if (!worldSpace) { a = line.Transform.TransformPoint(a); b = line.Transform.TransformPoint(b); }
                    // The two sides lie evenly about the line, so their middle is the point
                    // itself. The strip faces the viewer when the direction across it is at right
                    // angles to the line of sight.
                    var centre = (a + b) * 0.5f;
                    var across = (b - a).Normalized;
                    Assert.Equal(0f, Vector3.Dot(across, (viewer - centre).Normalized), 4);
                }
            }
    }

    [Fact]
    public void MaxPixelWidth_NarrowsTheLineOnlyWhereItWouldLookWider()
    {
        using var world = new RenderWorld();
        // Looking along +z into a 300 × 600 target: 0.025 wide covers 3 px at 4.33 m.
        const int height = 600;
        var view = OffscreenRenderer.ViewMatrix(Vector3.Zero, Quaternion.Identity);
        var projection = Matrix4x4.Perspective(60f, 0.5f, 0.01f, 100f);
        var seen = new LineView(view, projection, height);
        var toClip = projection * view;
        // Pixels covered by a width w at depth d are w × focal / d. Here focal is 300 × 1.732 =
        // 519.6, so 0.025 at 4.33 covers 3 pixels.
        var focal = 0.5f * height * projection.m11;
        // A string held below the lens running far ahead, its first point behind the viewer's plane.
        var depths = new[] { -0.2f, 0.02f, 0.1f, 0.5f, 2f, 4f, 8f, 20f };
        // A limit of 0 means no limit. The local-space case has a scale of 2, to show that the
        // limit holds for the width after the transform.
        var cases = new (float maxPixels, bool worldSpace, float scale)[]
        {
            (3f, true, 1f), (3f, false, 2f), (1.5f, true, 1f), (0f, true, 1f),
        };
        foreach (var (maxPixels, worldSpace, scale) in cases)
        {
            // Positions and width are divided by the scale that the transform multiplies back in,
            // so all cases describe the same line in the world.
            var line = Line(world, depths.Select(z => new Vector3(0f, -0.3f / scale, z / scale)).ToArray());
            line.UseWorldSpace = worldSpace;
            line.Transform.LocalScale = new Vector3(scale, scale, scale);
            line.WidthMultiplier = 0.025f / (worldSpace ? 1f : scale);
            line.MaxPixelWidth = maxPixels;
            var mesh = new Mesh();
            line.BakeMesh(mesh, seen);
            var v = mesh.Vertices;
            for (var i = 0; i < depths.Length; i++)
            {
                Vector3 a = v[2 * i], b = v[2 * i + 1];
                if (!worldSpace) { a = line.Transform.TransformPoint(a); b = line.Transform.TransformPoint(b); }
                var worldWidth = (a - b).Magnitude;
                var d = depths[i];
                var label = $"max {maxPixels} px, scale {scale}, depth {d}";
                // Without a limit the full width stays at all depths, even behind the viewer.
                if (maxPixels == 0f) { Assert.True(MathF.Abs(worldWidth - 0.025f) < 1e-5f, $"{label}: {worldWidth}"); continue; }
                // No width behind the viewer can meet a pixel limit, so the line closes to nothing
                // there. Skipping on also keeps Pixel from dividing by a w that is not positive.
                if (d <= 0f) { Assert.True(worldWidth < 1e-6f, $"{label}: {worldWidth} behind the viewer"); continue; }
                var pixels = (Pixel(toClip, a, height / 2, height) - Pixel(toClip, b, height / 2, height)).Magnitude;
                Assert.True(pixels <= maxPixels * 1.001f, $"{label}: {pixels} px");
                // Where the width already looks narrower than the limit it stays as it was.
                var expected = MathF.Min(0.025f, maxPixels * d / focal);
                Assert.True(MathF.Abs(worldWidth - expected) < 1e-5f, $"{label}: {worldWidth}, expected {expected}");
            }
        }
    }

    /// <summary>Where a world point lands on a target of that size, in pixels.</summary>
    private static Vector2 Pixel(Matrix4x4 toClip, Vector3 p, int width, int height)
    {
        // The point must be in front of the viewer, as c.w is its depth. The result counts from
        // the target's centre, which is enough because only differences are used.
        var c = toClip * new Vector4(p.x, p.y, p.z, 1f);
        return new Vector2(0.5f * width * c.x / c.w, 0.5f * height * c.y / c.w);
    }

    [Fact]
    public void Colours_RunFromStartToEnd()
    {
        using var world = new RenderWorld();
        var line = Line(world, AlongX(3));
        line.StartColor = new Color(1f, 0f, 0f, 1f);
        line.EndColor = new Color(0f, 0f, 1f, 0f);
        var mesh = new Mesh();
        line.BakeMesh(mesh, Vector3.Zero);
        // Vertex 2 belongs to the middle point, halfway along, so colour and alpha are both the
        // average of the two ends. Vertex 5 belongs to the last point.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), mesh.Colors[2]);
        Assert.Equal(new Color(0f, 0f, 1f, 0f), mesh.Colors[5]);
    }

    [Fact]
    public void WidthCurve_PassesThroughItsKeysSmoothly()
    {
        // Times before the first key or after the last give that key's value, as in Linear(1, 3)
        // at 1.5 and at -0.5.
        var cases = new (WidthCurve curve, (float t, float value)[] samples)[]
        {
            (WidthCurve.Constant(0.3f), new[] { (-1f, 0.3f), (0.5f, 0.3f), (2f, 0.3f) }),
            (WidthCurve.Linear(1f, 3f), new[] { (0f, 1f), (0.25f, 1.5f), (0.5f, 2f), (1f, 3f), (1.5f, 3f), (-0.5f, 1f) }),
            // The peak key has a flat tangent, so the curve bulges above the straight line.
            (new WidthCurve(new(0f, 0f), new(0.5f, 1f), new(1f, 0f)), new[] { (0.5f, 1f), (0.25f, 0.625f), (0.75f, 0.625f), (1f, 0f) }),
        };
        // The 0.625 is the middle of a cubic piece that leaves 0 with slope 2 and arrives at 1
        // with slope 0: 0.5 + 0.5 × (2 - 0) / 8. A straight line would give 0.5.
        foreach (var (curve, samples) in cases)
            foreach (var (t, value) in samples)
                Assert.Equal(value, curve.Evaluate(t), 4);

        var uneven = new WidthCurve(new(0f, 1f), new(0.2f, 0.4f), new(0.9f, 2f), new(1f, 1.8f));
        // Only the inner keys have a curve on both sides to compare.
        foreach (var key in uneven.Keys.Skip(1).Take(2))
        {
            // The slopes are measured over a short step on either side of the key. Straight pieces
            // would fail at 0.2, with -3 on the left and about 2.29 on the right.
            const float h = 2e-4f;
            var left = (key.Value - uneven.Evaluate(key.Time - h)) / h;
            var right = (uneven.Evaluate(key.Time + h) - key.Value) / h;
            Assert.True(MathF.Abs(left - right) < 0.05f, $"slope jumps at {key.Time}: {left} then {right}");
        }
    }
}
