using static Lumaron.TestSupport.TestPasses;

namespace Lumaron.Engine.Tests.Render;

/// <summary>
/// Same-size passes of shaders that read "_MainTex" one to one are sampled nearest: the pixels are
/// those bilinear sampling gives, the work less. Other passes, and the same target read later, stay
/// bilinear. (The content's one-to-one shaders are checked the same way in the module's tests.)
/// </summary>
[Collection(GpuCollection.Name)]
public class OneToOnePassTests
{
    private readonly GpuFixture _gpu;
    public OneToOnePassTests(GpuFixture gpu) { _gpu = gpu; }

    [GpuFact]
    public void SameSizeCopies_GiveTheBilinearPixels()
    {
        _gpu.Run(() =>
        {
            using var world = new RenderWorld();
            var copy = Shader.Find(ShaderLibrary.CopyShaderName);
            Assert.True(copy.SamplesOneToOne);
            ShaderLibrary.RegisterSource("Test/BilinearCopy", copy.Source.Replace(Shader.OneToOnePragma, ""));
            foreach (var (w, h) in new[] { (37, 23), (64, 48) })
            {
                var source = Noise(w, h);
                Assert.True(Pass(source, new Material("Test/BilinearCopy"), w, h).AsSpan().SequenceEqual(Pass(source, null, w, h)),
                    $"the engine's copy at {w}×{h}: nearest sampling changed pixels");
                EngineObject.DestroyImmediate(source);
            }
            Assert.Empty(world.Errors());
        });
    }

    [GpuFact]
    public void NearestIsUsedOnlyForTheSameSizeMainTexture_AndTheTargetIsBilinearAgainAfter()
    {
        _gpu.Run(() =>
        {
            using var world = new RenderWorld();
            // Reads a third of a texel to the right: nearest gives the pixel's own texel, bilinear a mix.
            ShaderLibrary.RegisterSource("Test/OneToOneOffset", Shader.OneToOnePragma + @"
#ifdef FRAGMENT
in vec2 fragTexCoord;
uniform sampler2D _MainTex;
uniform vec4 _MainTex_TexelSize;
out vec4 finalColor;
void main() { finalColor = texture(_MainTex, fragTexCoord + vec2(_MainTex_TexelSize.x / 3.0, 0.0)); }
#endif
");
            var stripes = new Texture2D(4, 1) { FilterMode = FilterMode.Point };
            for (var x = 0; x < 4; x++) stripes.SetPixel(x, 0, x % 2 == 0 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255));
            var source = new RenderTarget(4, 1);
            Graphics.Blit(stripes, source);
            var offset = new Material("Test/OneToOneOffset");

            var same = Pass(source, offset, 4, 1);
            Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(same, 4, 0, 0));   // nearest: its own texel
            // A scaled pass right after it is bilinear: the same-size pass left the target as it was.
            var mixed = Pixels.At(Pass(source, offset, 8, 1), 8, 1, 0);
            Assert.True(mixed.r is > 20 and < 235 && mixed.b is > 20 and < 235, $"a scaled pass is bilinear: {mixed}");
            Assert.Empty(world.Errors());
        });
    }
}
