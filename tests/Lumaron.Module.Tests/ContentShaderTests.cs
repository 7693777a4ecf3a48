/*
 * Compiles the scene shaders and draws with them on a real GL context. One test walks the shader
 * folder beside the test binary, builds every file in it and checks that none shares a file name
 * with the shaders embedded in two lower assemblies. The other draws a single pass and reads the
 * pixels back. GL work goes through the shared fixture's Run, and a fresh engine lives only as
 * long as that callback.
 */
using static Lumaron.TestSupport.TestPasses;

namespace Lumaron.Module.Tests;

/// <summary>The scene shaders the content ships next to the program, with real pixels.</summary>
[Collection(GpuCollection.Name)]
public class ContentShaderTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    private readonly GpuFixture _gpu;
    public ContentShaderTests(GpuFixture gpu) { _gpu = gpu; }

    private static string ShaderFolder => Path.Combine(AppContext.BaseDirectory, "shaders");

    [GpuFact]
    public void EveryContentShader_CompilesAndLinks_AndNoneCopiesALowerLayersShader()
    {
        var files = Directory.GetFiles(ShaderFolder, "*.glsl");
        Assert.NotEmpty(files);
        var lower = ShaderLibrary.EmbeddedShaderNames(typeof(ShaderLibrary).Assembly)
            .Concat(ShaderLibrary.EmbeddedShaderNames(typeof(Lumaron.Platform.AR.ARRuntime).Assembly))
            .Select(ShaderLibrary.FileNameFor).ToHashSet();
        // Only the file names are compared, so a file that reuses a lower layer's name fails even
        // if its content differs.
        Assert.DoesNotContain(files, f => lower.Contains(Path.GetFileName(f)));
        _gpu.Run(() =>
        {
            using var engine = new EngineRuntime();
            var errors = new List<string>();
            engine.Log.AddSink(e => { if (e.Level >= LogLevel.Warning) errors.Add(e.Message); });
            foreach (var file in files)
            {
                // A file named Lumaron_WatermarkBlit.glsl is looked up as Lumaron/WatermarkBlit.
                var name = Path.GetFileNameWithoutExtension(file).Replace('_', '/');
                var shader = Shader.Find(name);
                Assert.True(shader != null && shader.Compile(), $"{name}: {shader?.Error}");
                // The origin must be this very file; otherwise a shader registered elsewhere under
                // the same name could pass in its place.
                Assert.Equal(file, shader.Origin);
            }
            Assert.Empty(errors);
        });
    }

    private void Pass(Texture2D source, Material material, int width, int height, Action<byte[]> check) => _gpu.Run(() =>
    {
        using var engine = new EngineRuntime();
        var rt = new RenderTarget(width, height);
        Graphics.Blit(source, rt, material);
        check(rt.ReadPixels());
    });

    [GpuFact]
    public void WatermarkBlit_MirrorsTheSourceButNotTheWatermark()
    {
        var material = new Material("Lumaron/WatermarkBlit");
        material.SetTexture("_WatermarkTex", Row(Blue));
        // The rectangle covers pixels 2 and 3 on both axes of the 4×4 target, so only the last of
        // the four probes below lands on it.
        material.SetVector("_WatermarkMinMax", new Vector4(0.5f, 0.5f, 1f, 1f));
        material.SetFloat("_CameraFlipX", 1f);
        // Left red, right green: mirrored, the left shows green; the watermark stays upper-right.
        Pass(Row(Red, Green), material, 4, 4, px =>
        {
            Assert.Equal(Green, Pixels.At(px, 4, 0, 0));
            Assert.Equal(Red, Pixels.At(px, 4, 3, 0));
            Assert.Equal(Green, Pixels.At(px, 4, 0, 3));
            Assert.Equal(Blue, Pixels.At(px, 4, 3, 3));
        });
    }
}
