/*
 * Tests the kite's wind and its cloth by stepping a bare engine with a fixed time step. Each test
 * registers a small scene whose build callback hands the component under test out through a local
 * variable, so that variable is set only once the scene has loaded. The first test checks the wind
 * formula and its reach, the second the cloth at rest in still air.
 */
using Lumaron.Engine;
using Lumaron.Module;

namespace Lumaron.Module.Tests.Kite;

public sealed class ClothKiteTests : IDisposable
{
    private readonly EngineRuntime _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Wind_swings_with_time_and_reaches_every_cloth_of_the_kite()
    {
        _engine.Time.FixedDelta = 1f / 60;
        ClothKite wind = null;
        _engine.Scenes.AddToBuild("Scenes/Wind.scene", scene =>
        {
            var kite = KiteFabric.CreateTemplate(new Material("Lumaron/Unlit")).Instantiate();
            // The template brings a wind component of its own. Left on, it would write to the same
            // cloth as the holder's and the values below would depend on which ran last.
            kite.GetComponent<ClothKite>().Enabled = false; // the holder's wind alone
            // A second fabric below the first: the wind reaches the whole hierarchy.
            var tail = new SceneObject("Tail");
            tail.Transform.SetParent(kite.Transform, false);
            tail.AddComponent<SkinnedMeshRenderer>().SharedMesh = KiteFabric.CreateMesh(2, out _);
            tail.AddComponent<ClothBehaviour>();
            var holder = new SceneObject("Holder");
            kite.Transform.SetParent(holder.Transform, false);
            wind = holder.AddComponent<ClothKite>();
            wind.forceY = 1f;
            wind.forceZ = 2f;
            wind.scalar = 3f;
            wind.timeScale = 2f;
            wind.externalAcceleration = new Vector3(0.5f, 0f, 0f);
            wind.randomAcceleration = new Vector3(0.1f, 0.2f, 0.3f);
        });
        _engine.Scenes.LoadScene("Wind");
        _engine.Step();

        Assert.Equal(2, wind.cloths.Count);
        // Apply takes the time directly, so the result can be worked out by hand: sin(1 × 2) is
        // about 0.909, times the scalar 3 is 2.728, plus forceY gives 3.728 upwards. forceZ is
        // added to z unscaled, and the swing touches y only.
        wind.Apply(1f);
        Assert.Equal(MathF.Sin(2f), wind.sin, 5);
        Assert.Equal(MathF.Sin(2f) * 3f, wind.sinScale, 5);
        foreach (var cloth in wind.cloths)
        {
            Assert.Equal(new Vector3(0.5f, MathF.Sin(2f) * 3f + 1f, 2f), cloth.externalAcceleration);
            Assert.Equal(new Vector3(0.1f, 0.2f, 0.3f), cloth.randomAcceleration);
        }

        // Every frame it follows the clock.
        for (var i = 0; i < 30; i++) _engine.Step();
        var expected = MathF.Sin(Time.SinceStart * 2f) * 3f + 1f;
        Assert.All(wind.cloths, c => Assert.Equal(expected, c.externalAcceleration.y, 4));
    }

    [Fact]
    public void The_kite_fabric_hangs_from_its_spars_and_keeps_its_seams()
    {
        _engine.Time.FixedDelta = 1f / 60;
        ClothBehaviour cloth = null;
        _engine.Scenes.AddToBuild("Scenes/Fabric.scene", scene =>
        {
            var kite = KiteFabric.CreateTemplate(new Material("Lumaron/Unlit")).Instantiate();
            kite.GetComponent<ClothKite>().Enabled = false; // still air
            cloth = kite.GetComponent<ClothBehaviour>();
        });
        _engine.Scenes.LoadScene("Fabric");
        // Ten seconds at 60 steps a second, time for the fabric to settle before its shape is
        // compared with the rest mesh.
        for (var i = 0; i < 600; i++) _engine.Step();
        var mesh = cloth.GetComponent<SkinnedMeshRenderer>();
        var rest = mesh.SharedMesh.Vertices;
        var now = mesh.DeformedMesh.Vertices;
        // Pinned vertices are the ones held by the spars and must not move at all; the others may.
        foreach (var pin in cloth.pinnedVertices) Assert.Equal(0f, (rest[pin] - now[pin]).Magnitude, 4);
        // The free tail corner sagged under gravity (the fabric lies in XZ, so down is −Y).
        var tail = rest.Length - 1;
        Assert.True(now[tail].y < rest[tail].y - 0.05f, $"tail at {now[tail]}");
        // Sagging has to come from the fabric folding, not from stretching: each ratio stays
        // within 10 % of its rest length.
        Assert.All(cloth.Solver.StretchRatios(), r => Assert.InRange(r, 0.9f, 1.1f));
    }
}
