using Lumaron.Platform.Effects;

namespace Lumaron.Platform.Tests.Effects;

/// <summary>
/// Headless, bloom runs its passes without drawing: its callers ask no question of the device, so
/// this path must stay cheap and leave nothing behind.
/// </summary>
public class BloomHeadlessTests
{
    [Fact]
    public void Headless_render_reuses_its_materials_and_temporaries_and_frees_them_all()
    {
        using var engine = new EngineRuntime();
        Assert.False(engine.Graphics.DrawsPixels);
        var warnings = new List<string>();
        engine.Log.AddSink(e => { if (e.Level >= LogLevel.Warning) warnings.Add(e.Message); });
        CameraRenderer.Install(engine); // ends each frame of the temporaries' pool
        engine.Scenes.AddToBuild("Assets/Scenes/Bloom.scene", _ => { });
        engine.Scenes.LoadScene(0);
        engine.Step();

        var source = new RenderTarget(64, 32, 16) { Name = "bloom source" };
        var destination = new RenderTarget(64, 32) { Name = "bloom destination" };
        var materials = engine.Resources.Count("Material");
        var targets = engine.Resources.Count("RenderTarget");
        var bloom = new SceneObject("Bloom").AddComponent<Bloom>();

        bloom.Render(source, destination);
        engine.Step();
        var materialsInUse = engine.Resources.Count("Material") - materials;
        var targetsInUse = engine.Resources.Count("RenderTarget") - targets;
        Assert.Equal(4, materialsInUse);
        Assert.InRange(targetsInUse, 1, 2 * Bloom.MaxIterations);

        // Frame after frame, as a camera calls it: the pool and the materials are reused.
        for (var i = 0; i < 5; i++)
        {
            bloom.Render(source, destination);
            bloom.Render(source, null);
            engine.Step();
        }
        Assert.Equal(materials + materialsInUse, engine.Resources.Count("Material"));
        Assert.Equal(targets + targetsInUse, engine.Resources.Count("RenderTarget"));
        Assert.False(source.IsCreated);
        Assert.False(destination.IsCreated);

        EngineObject.DestroyImmediate(bloom.Object);
        engine.Steps(Graphics.TemporaryKeepFrames + 2);
        Assert.Equal(materials, engine.Resources.Count("Material"));
        Assert.Equal(targets, engine.Resources.Count("RenderTarget"));
        Assert.Empty(warnings);
    }
}
