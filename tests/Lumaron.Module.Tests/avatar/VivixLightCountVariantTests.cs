namespace Lumaron.Module.Tests.Avatar;

/// <summary>
/// The relit camera background drawn by the variant the lighting picks for its number of lights
/// gives exactly the pixels of the whole shader: no light that shines is left out.
/// </summary>
[Collection(GpuCollection.Name)]
public class VivixLightCountVariantTests
{
    private const string Background = "Lumaron/VivixCameraBackground";
    private readonly GpuFixture _gpu;
    public VivixLightCountVariantTests(GpuFixture gpu) { _gpu = gpu; }

    [GpuFact]
    public void ForEachNumberOfLights_TheChosenVariantGivesTheWholeShadersPixels()
    {
        _gpu.Run(() =>
        {
            using var engine = new EngineRuntime();
            var errors = new List<string>();
            engine.Log.AddSink(e => { if (e.Level >= LogLevel.Warning) errors.Add(e.Message); });
            var grey = new Texture2D(1, 1);
            grey.SetPixel(0, 0, new Color32(100, 100, 100, 255));
            byte[] Draw(string shader, int lights)
            {
                // The lower half of the picture sees the floor 1.25 below the eye; each light sits on
                // it in its own place, in its own colour, so every one of them shows somewhere.
                var m = new Material(shader);
                m.SetFloat("_gain", 1f);
                m.SetFloat("_LightRange", 1f);
                for (var i = 0; i < VivixLightingController.MaxShaderLights; i++)
                {
                    var on = i < lights;
                    m.SetVector("_sphereLight" + i, new Vector4(-1.5f + 0.6f * i, -1.25f, 1.5f, 0.35f));
                    m.SetVector("_sphereLight" + i + "Color", on ? new Vector4(i % 3 == 0 ? 1 : 0.2f, i % 3 == 1 ? 1 : 0.2f, i % 3 == 2 ? 1 : 0.2f, 1) : Vector4.Zero);
                }
                var rt = new RenderTarget(24, 16);
                Graphics.Blit(grey, rt, m);
                var pixels = rt.ReadPixels();
                EngineObject.DestroyImmediate(rt);
                return pixels;
            }
            var unlit = Draw(Background, 0);
            for (var n = 1; n <= VivixLightingController.MaxShaderLights; n++)
            {
                var whole = Draw(Background, n);
                var variant = VivixLightingController.LightCountVariantFor(Background, n);
                Assert.Equal(whole, Draw(variant, n));
                // The lights do show: each added light changes the picture.
                Assert.NotEqual(Draw(Background, n - 1), whole);
            }
            Assert.NotEqual(unlit, Draw(Background, 1));
            Assert.Equal(Background + "#TWO_LIGHTS", VivixLightingController.LightCountVariantFor(Background, 2));
            Assert.Empty(errors);
        });
    }
}
