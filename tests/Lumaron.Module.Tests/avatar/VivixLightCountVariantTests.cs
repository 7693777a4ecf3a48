namespace Lumaron.Module.Tests.Avatar;

/// <summary>
/// The relighting shaders drawn by the variants the lighting picks (for its number of lights, the
/// effect selector, whether the device gives depth, the surface tint) give exactly the pixels of the
/// whole shader: no light that shines, no chosen effect and no way of finding the room is left out.
/// </summary>
[Collection(GpuCollection.Name)]
public class VivixLightCountVariantTests
{
    private const string Background = "Lumaron/VivixCameraBackground";
    private const string BackgroundShader = Background;
    private const string Surface = "Lumaron/VivixSurface";
    private readonly GpuFixture _gpu;
    public VivixLightCountVariantTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>Lights 0..lights−1 on the floor 1.25 below the eye, each in its own place and colour.</summary>
    private static Material Lit(string shader, int lights)
    {
        var m = new Material(shader);
        m.SetFloat("_gain", 1f);
        m.SetFloat("_LightRange", 1f);
        for (var i = 0; i < VivixLightingController.MaxShaderLights; i++)
        {
            var on = i < lights;
            m.SetVector("_sphereLight" + i, new Vector4(-1.5f + 0.6f * i, -1.25f, 1.5f, 0.35f));
            m.SetVector("_sphereLight" + i + "Color", on ? new Vector4(i % 3 == 0 ? 1 : 0.2f, i % 3 == 1 ? 1 : 0.2f, i % 3 == 2 ? 1 : 0.2f, 1) : Vector4.Zero);
        }
        return m;
    }

    private static byte[] Draw(Resource source, Material m)
    {
        var rt = new RenderTarget(24, 16);
        Graphics.Blit(source, rt, m);
        var pixels = rt.ReadPixels();
        EngineObject.DestroyImmediate(rt);
        return pixels;
    }

    private static Texture2D Grey()
    {
        var grey = new Texture2D(1, 1);
        grey.SetPixel(0, 0, new Color32(100, 100, 100, 255));
        return grey;
    }

    [GpuFact]
    public void ForEachNumberOfLights_TheChosenVariantGivesTheWholeShadersPixels()
    {
        _gpu.Run(() =>
        {
            using var engine = new EngineRuntime();
            var errors = new List<string>();
            engine.Log.AddSink(e => { if (e.Level >= LogLevel.Warning) errors.Add(e.Message); });
            var grey = Grey();
            var unlit = Draw(grey, Lit(Background, 0));
            for (var n = 1; n <= VivixLightingController.MaxShaderLights; n++)
            {
                var whole = Draw(grey, Lit(Background, n));
                var variant = VivixLightingController.LightCountVariantFor(Background, n);
                Assert.Equal(whole, Draw(grey, Lit(variant, n)));
                // The lights do show: each added light changes the picture.
                Assert.NotEqual(Draw(grey, Lit(Background, n - 1)), whole);
            }
            Assert.NotEqual(unlit, Draw(grey, Lit(Background, 1)));
            Assert.Equal(Background + "#TWO_LIGHTS", VivixLightingController.LightCountVariantFor(Background, 2));
            Assert.Empty(errors);
        });
    }

    [GpuFact]
    public void ForEachEffectAndEachWayOfFindingTheRoom_TheBackgroundVariantGivesTheWholeShadersPixels()
    {
        _gpu.Run(() =>
        {
            using var engine = new EngineRuntime();
            var errors = new List<string>();
            engine.Log.AddSink(e => { if (e.Level >= LogLevel.Warning) errors.Add(e.Message); });
            // A feed with texel-to-texel detail (the colour split reads its neighbours) and a depth
            // picture: 1.2 m on the left half, nothing known on the right.
            var feed = new Texture2D(24, 16);
            for (var y = 0; y < 16; y++)
            for (var x = 0; x < 24; x++)
                feed.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 15), (byte)((x * y) % 256), 255));
            var depth = new Texture2D(24, 16);
            for (var y = 0; y < 16; y++)
            for (var x = 0; x < 24; x++)
                depth.SetPixel(x, y, x < 12 ? new Color32(1200 >> 8, 1200 & 255, 0, 255) : new Color32(0, 0, 0, 255));

            byte[] Background(string shader, float effect, bool hasDepth, float gamma = 2.2f)
            {
                var m = Lit(shader, 3);
                m.SetFloat("_gamma", gamma);
                m.SetFloat("_Effect", effect);
                m.SetFloat("_EffectIntensity", 0.8f);
                m.SetVector("_PixelSize", new Vector4(24, 16, 0, 0));
                m.SetFloat("_HasDepth", hasDepth ? 1f : 0f);
                if (hasDepth) m.SetTexture("_EnvironmentDepth", depth);
                return Draw(feed, m);
            }

            foreach (var hasDepth in new[] { false, true })
            {
                var plain = Background(BackgroundShader, 0f, hasDepth);
                foreach (var effect in new[] { -1f, 0f, 0.4f, 1f, 2f, 3f, 4f, 4.6f, 5.4f, 6f })
                {
                    var whole = Background(BackgroundShader, effect, hasDepth);
                    var variant = VivixLightingController.BackgroundVariantFor(BackgroundShader, 3, effect, hasDepth, gamma: 2.2f);
                    Assert.True(whole.AsSpan().SequenceEqual(Background(variant, effect, hasDepth)), $"effect {effect}, depth {hasDepth}: {variant}");
                    // The effects 1..5 do change the picture, so a variant without them would have shown.
                    var picksOne = effect is >= 0.5f and < 5.5f;
                    Assert.True(picksOne != whole.AsSpan().SequenceEqual(plain), $"effect {effect}, depth {hasDepth}");
                }
            }
            // At gamma 1 the power is left out: its exp2(log2) may move a channel by one rounding step, no more.
            foreach (var (effect, hasDepth) in new[] { (0f, false), (0f, true), (5f, true) })
            {
                var variant = VivixLightingController.BackgroundVariantFor(BackgroundShader, 3, effect, hasDepth, gamma: 1f);
                Assert.Contains("#NO_GAMMA", variant);
                var whole = Background(BackgroundShader, effect, hasDepth, gamma: 1f);
                var cheap = Background(variant, effect, hasDepth, gamma: 1f);
                for (var i = 0; i < whole.Length; i++) Assert.True(Math.Abs(whole[i] - cheap[i]) <= 1, $"byte {i}: {whole[i]} against {cheap[i]}");
                Assert.NotEqual(whole, Background(BackgroundShader, effect, hasDepth, gamma: 2.2f));
            }
            // The depth picture is read: with it the lit floor moves.
            Assert.NotEqual(Background(BackgroundShader, 0f, false), Background(BackgroundShader, 0f, true));
            Assert.Empty(errors);
        });
    }

    [GpuFact]
    public void ForAnyTint_TheSurfaceVariantGivesTheWholeShadersPixels()
    {
        _gpu.Run(() =>
        {
            using var engine = new EngineRuntime();
            var errors = new List<string>();
            engine.Log.AddSink(e => { if (e.Level >= LogLevel.Warning) errors.Add(e.Message); });
            var grey = Grey();
            byte[] SurfacePixels(string shader, float? tint)
            {
                // Drawn as a full-screen pass the surface lies at z 0 from x 0 to 1; two lights near it.
                var m = Lit(shader, 2);
                m.SetVector("_sphereLight0", new Vector4(0.2f, 0.3f, 0f, 0.35f));
                m.SetVector("_sphereLight1", new Vector4(0.8f, 0.6f, 0f, 0.35f));
                m.SetFloat("_planeBrightness", 0.6f);
                m.SetFloat("_SurfaceLight", 1f);
                if (tint is { } t) m.SetFloat("_SurfaceTint", t);
                return Draw(grey, m);
            }
            foreach (var tint in new float?[] { 0f, 0.5f, 1f, null })
            {
                var variant = VivixLightingController.SurfaceVariantFor(Surface, 2, tint ?? 1f);
                Assert.Equal(SurfacePixels(Surface, tint), SurfacePixels(variant, tint));
            }
            Assert.Equal(Surface + "#TWO_LIGHTS#NO_TINT", VivixLightingController.SurfaceVariantFor(Surface, 2, 0f));
            // The grid does show with a tint, so dropping it there would have been seen.
            Assert.NotEqual(SurfacePixels(Surface, 0f), SurfacePixels(Surface, 1f));
            Assert.Empty(errors);
        });
    }
}
