/*
 * Lists the shaders embedded in the platform assembly, then finds and compiles each one in a fresh
 * engine on the GPU fixture. The test fails on a changed list, a compile error, an unexpected
 * origin or any log entry of warning level or above.
 */
namespace Lumaron.Platform.Tests;

/// <summary>The platform ships its own shaders inside its assembly.</summary>
[Collection(GpuCollection.Name)]
public class PlatformShaderTests
{
    private readonly GpuFixture _gpu;
    public PlatformShaderTests(GpuFixture gpu) { _gpu = gpu; }

    [GpuFact]
    public void EveryPlatformShader_IsEmbedded_CompilesAndLinks()
    {
        var names = ShaderLibrary.EmbeddedShaderNames(typeof(Lumaron.Platform.AR.ARRuntime).Assembly);
        // The comparison is exact and ordered, so adding, renaming or removing a shader means
        // changing this list.
        Assert.Equal(new[]
        {
            "Lumaron/ARCameraBackground", "Lumaron/BloomCombine", "Lumaron/BloomDownsample", "Lumaron/BloomPrefilter",
            "Lumaron/BloomUpsample", "Lumaron/Environment", "Lumaron/EnvironmentPicture",
        }, names);
        _gpu.Run(() =>
        {
            using var engine = new EngineRuntime();
            var errors = new List<string>();
            // Attached before the first Find, so messages from loading and compiling are all
            // caught.
            engine.Log.AddSink(e => { if (e.Level >= LogLevel.Warning) errors.Add(e.Message); });
            foreach (var name in names)
            {
                var shader = Shader.Find(name);
                Assert.True(shader != null && shader.Compile(), $"{name}: {shader?.Error}");
                Assert.Equal("Lumaron.Platform:Lumaron.Shaders/" + ShaderLibrary.FileNameFor(name), shader.Origin);
            }
            Assert.Empty(errors);
        });
    }
}
