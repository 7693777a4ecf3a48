/*
 * Tests the cloth solver by itself and then the behaviour that drives it on a scene object. The
 * solver tests build a flat square sheet, pin its first row, advance it in frames and compare the
 * particles with what physics predicts: hanging length, the angle in wind, repeatable randomness
 * and a step count independent of the frame rate. The behaviour tests attach the same kind of
 * sheet to objects in a TestWorld and step the engine instead; they check that each object deforms
 * a mesh of its own, restarts at its current scale and releases that mesh when destroyed.
 */
using Lumaron.Engine.Cloth;
using Lumaron.Engine.Tests.Core;

namespace Lumaron.Engine.Tests.ClothSimulation;

public class ClothTests
{
    // A square sheet of n × n vertices, side metres wide, lying flat in the XZ plane; row 0 is at z = 0.
    private static (Vector3[] vertices, int[] triangles, int[] firstRow) Sheet(int n, float side)
    {
        // Vertices are stored row by row, with x centred on zero: for n = 9 and a side of 1 they
        // are 0.125 apart and run from -0.5 to 0.5. n must be at least 2, since the spacing
        // divides by n - 1.
        var v = new Vector3[n * n];
        for (var r = 0; r < n; r++)
            for (var c = 0; c < n; c++)
                v[r * n + c] = new Vector3(c * side / (n - 1) - side / 2, 0f, r * side / (n - 1));
        var t = new List<int>();
        for (var r = 0; r + 1 < n; r++)
            for (var c = 0; c + 1 < n; c++)
            {
                // a and b are neighbours in one row, d and e the two below them in the next. The
                // cell's two triangles share the diagonal from b to d.
                int a = r * n + c, b = a + 1, d = a + n, e = d + 1;
                t.AddRange(new[] { a, d, b, b, d, e });
            }
        return (v, t.ToArray(), Enumerable.Range(0, n).ToArray());
    }

    [Fact]
    public void APinnedSheetFallsAndComesToRestHangingWithItsEdgesNearTheirLength()
    {
        var (v, t, pinned) = Sheet(9, 1f);
        // The damping takes the swing out of the fall, so that eight simulated seconds are enough
        // for the sheet to come to rest.
        var cloth = new ClothSolver(v, t, pinned, seed: 3) { Gravity = new Vector3(0, -9.81f, 0), Damping = 2f };
        for (var frame = 0; frame < 60 * 8; frame++) cloth.Advance(1f / 60f);

        Assert.True(cloth.MaxSpeed() < 0.05f, $"still moving at {cloth.MaxSpeed()} m/s");
        foreach (var ratio in cloth.StretchRatios()) Assert.InRange(ratio, 0.95f, 1.05f);
        for (var i = 0; i < 9; i++) Assert.Equal(v[i], cloth.Position(i)); // pinned row never moved
        // The free edge hangs about one sheet length below the pinned one, straight under it.
        for (var c = 0; c < 9; c++)
        {
            // Index 8 × 9 + c is column c of the last row, the one farthest from the pins.
            var bottom = cloth.Position(8 * 9 + c);
            Assert.InRange(bottom.y, -1.05f, -0.9f);
            Assert.InRange(bottom.z, -0.1f, 0.1f);
        }
    }

    [Fact]
    public void TheSameSeedReplaysTheRandomWindExactlyAndAnotherSeedDoesNot()
    {
        var (v, t, pinned) = Sheet(6, 1f);
        Vector3[] Run(int seed)
        {
            // A new solver for each run, so the seed is the only thing that can differ between two
            // results.
            var cloth = new ClothSolver(v, t, pinned, seed)
            {
                Gravity = new Vector3(0, -9.81f, 0), ExternalAcceleration = new Vector3(0, 2f, 1f),
                RandomAcceleration = new Vector3(3f, 3f, 3f),
            };
            for (var f = 0; f < 90; f++) cloth.Advance(1f / 60f);
            return Enumerable.Range(0, cloth.ParticleCount).Select(cloth.Position).ToArray();
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
        // The sum of the coordinates is finite only if none of them is NaN or infinite, so one
        // test covers all three.
        Assert.All(Run(7), p => Assert.True(float.IsFinite(p.x + p.y + p.z)));
    }

    [Theory]
    [InlineData(120f, 1f / 60f, 60, 120)]   // two internal steps a frame
    [InlineData(120f, 1f / 30f, 30, 120)]   // slower frames, same simulated time, same steps
    [InlineData(120f, 0.5f, 4, 32)]         // a stalled frame runs at most eight steps
    [InlineData(120f, 0f, 10, 0)]           // no time, no step
    public void StepsFollowTheInternalRateNotTheFrameRate(float rate, float frame, int frames, int expected)
    {
        // Elapsed time × rate gives the steps: 60 frames of 1/60 s at 120 per second make 120. A
        // frame of 0.5 s would need 60 but is cut to 8, so four of them make 32. One step fewer is
        // accepted because summed frame times can fall just short of a whole step.
        var (v, t, pinned) = Sheet(3, 1f);
        var cloth = new ClothSolver(v, t, pinned, 1) { StepRate = rate };
        for (var f = 0; f < frames; f++) cloth.Advance(frame);
        Assert.InRange(cloth.StepsRun, expected - 1, expected);
    }

    [Fact]
    public void ASteadyWindHoldsTheHangingSheetAtTheAngleOfWindAndGravity()
    {
        var (v, t, pinned) = Sheet(7, 1f);
        var cloth = new ClothSolver(v, t, pinned, 1)
        {
            Gravity = new Vector3(0, -9.81f, 0), ExternalAcceleration = new Vector3(0, 0, 6f), Damping = 2f,
        };
        for (var f = 0; f < 60 * 8; f++) cloth.Advance(1f / 60f);
        // tan θ = 6 / 9.81: the free edge swings about 31° out of the vertical, towards the wind.
        var edge = cloth.Position(6 * 7 + 3);
        // Index 45 is the middle of the free edge. At about 31.5° a sheet of length 1 reaches sin
        // = 0.52 in z and cos = 0.85 downwards; the ranges lie around these values.
        Assert.InRange(edge.z, 0.42f, 0.62f);
        Assert.InRange(edge.y, -0.93f, -0.78f);
    }

    private static (SceneObject o, ClothBehaviour cloth, SkinnedMeshRenderer renderer) Kite(TestWorld w, Mesh mesh, string name)
    {
        var o = new SceneObject(name);
        var renderer = o.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        var cloth = o.AddComponent<ClothBehaviour>();
        // Indices 0 to 4 are the first row of a 5 × 5 sheet, so the mesh handed in has to be
        // Sheet(5, …).
        cloth.pinnedVertices = Enumerable.Range(0, 5).ToArray();
        return (o, cloth, renderer);
    }

    [Fact]
    public void TheBehaviourDeformsItsOwnCopyAndRestartsAtTheObjectsScaleWhenSwitchedOffAndOn()
    {
        using var w = new TestWorld();
        w.Engine.Time.FixedDelta = 1f / 60f;
        w.Engine.Step();
        var (v, t, _) = Sheet(5, 1f);
        var shared = new Mesh { Vertices = v, Triangles = t };
        var (o, cloth, renderer) = Kite(w, shared, "Kite_0_Face");
        w.Engine.Steps(30);

        Assert.Equal(v, shared.Vertices); // the template's mesh is never touched
        Assert.NotSame(shared, renderer.Mesh);
        Assert.NotEqual(v, renderer.Mesh.Vertices); // the fabric sagged

        o.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // Switching off and on is what restarts the simulation and makes it take in the new scale.
        cloth.Enabled = false;
        cloth.Enabled = true;
        Assert.Equal(v, renderer.Mesh.Vertices); // back to the rest shape…
        // Vertex 12 is the sheet's centre, (0, 0, 0.5), and must be simulated at (0, 0, 1). The
        // mesh stays in the object's unscaled units while the solver works with the scaled size.
        Assert.Equal(Vector3.Scale(v[12], new Vector3(2, 2, 2)), cloth.Solver.Position(12)); // …simulated at the new size
        w.Engine.Steps(240);
        foreach (var ratio in cloth.Solver.StretchRatios()) Assert.InRange(ratio, 0.93f, 1.07f);
        // A sheet twice as large hangs twice as far below its pinned row.
        Assert.InRange(cloth.Solver.Position(22).y, -2.1f, -1.7f);
    }

    [Fact]
    public void CopiesSwayApartAtZeroScaleNothingBreaksAndTheDeformedMeshGoesWithTheObject()
    {
        using var w = new TestWorld();
        w.Engine.Time.FixedDelta = 1f / 60f;
        w.Engine.Step();
        var (v, t, _) = Sheet(5, 1f);
        var shared = new Mesh { Vertices = v, Triangles = t };
        // Counted after the shared mesh is created, so the three added later are exactly the
        // deformed copies, one for each kite.
        var meshesBefore = w.Engine.Resources.Count("Mesh");
        var a = Kite(w, shared, "Kite_0_Face");
        var b = Kite(w, shared, "Kite_1_Face");
        var z = Kite(w, shared, "Kite_2_Face");
        foreach (var k in new[] { a, b }) k.cloth.randomAcceleration = new Vector3(4, 4, 4);
        z.o.Transform.LocalScale = Vector3.Zero;
        z.cloth.Enabled = false;
        z.cloth.Enabled = true;
        w.Engine.Steps(20);

        // Both kites have the same mesh, pins and random strength, so a difference means that each
        // draws its own random sequence.
        Assert.NotEqual(a.renderer.Mesh.Vertices, b.renderer.Mesh.Vertices);
        Assert.Equal(v, z.renderer.Mesh.Vertices); // nothing to simulate at scale 0, and no NaN
        Assert.Equal(meshesBefore + 3, w.Engine.Resources.Count("Mesh"));
        foreach (var k in new[] { a, b, z }) SceneObject.Destroy(k.o);
        // Destroy takes effect only as the engine steps, so the count is read after one. The
        // shared mesh has to survive, which is why the count returns to its earlier value and not
        // below.
        w.Engine.Step();
        Assert.Equal(meshesBefore, w.Engine.Resources.Count("Mesh"));
    }
}
