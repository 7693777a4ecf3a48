namespace Lumaron.Module.Tests.Avatar;

/// <summary>
/// The face scene's back plane drawn by the layer variant the controller picks for its layer (one
/// sheet, with or without the mask) gives the whole shader's pixels, and nothing where the human
/// stencil shows the person.
/// </summary>
[Collection(GpuCollection.Name)]
public class VivixFaceBackPlaneVariantTests
{
    private const string Shader = "Lumaron/VivixFaceBackAnimation";
    private const int W = 32, H = 24;
    private readonly GpuFixture _gpu;
    public VivixFaceBackPlaneVariantTests(GpuFixture gpu) { _gpu = gpu; }

    private static Texture2D Picture(int w, int h, Func<int, int, Color32> colour)
    {
        var t = new Texture2D(w, h) { FilterMode = FilterMode.Point };
        for (var y = 0; y < h; y++) for (var x = 0; x < w; x++) t.SetPixel(x, y, colour(x, y));
        t.Apply();
        return t;
    }

    [GpuFact]
    public void ForEachSheetAndMask_TheChosenVariantGivesTheWholeShadersPixels_AndThePersonIsLeftOut()
    {
        _gpu.Run(() =>
        {
            using var engine = new EngineRuntime();
            var errors = new List<string>();
            engine.Log.AddSink(e => { if (e.Level >= LogLevel.Warning) errors.Add(e.Message); });
            var main = Picture(16, 16, (x, y) => new Color32((byte)(x * 16), (byte)(y * 16), 40, (byte)(80 + x * 10)));
            var anim = Picture(16, 16, (x, y) => new Color32(30, (byte)(255 - y * 16), (byte)(x * 16), (byte)(255 - x * 8)));
            // The person fills the left quarter of the screen, with a graded edge beside it.
            var stencil = Picture(8, 6, (x, _) => x < 2 ? new Color32(255, 255, 255, 255) : x == 2 ? new Color32(128, 128, 128, 255) : new Color32(0, 0, 0, 255));

            byte[] Draw(string shader, Vector4 uvVars)
            {
                var m = new Material(shader);
                m.SetTexture("_AnimTex", anim);
                m.SetTexture("_HumanStencilCustom", stencil);
                m.SetColor("_InstanceColor", new Color(1f, 0.9f, 0.8f, 1f) * 2.2f);
                m.SetVector("_InstanceUVSrc", new Vector4(0.25f, 0f, 0.75f, 1f));
                m.SetVector("_InstanceUVDst", new Vector4(0f, 0.1f, 1f, 0.9f));
                m.SetVector("_InstanceUVMaskSrc", new Vector4(0f, 0f, 0.5f, 0.5f));
                m.SetVector("_InstanceUVMaskDst", new Vector4(0.2f, 0f, 1f, 1f));
                m.SetVector("_InstanceUVVars", uvVars);
                var rt = new RenderTarget(W, H);
                rt.Clear(Color.Clear);
                Graphics.Blit(main, rt, m);
                var pixels = rt.ReadPixels();
                EngineObject.DestroyImmediate(rt);
                return pixels;
            }

            var variants = new LayerShaderVariants();
            var drawn = new List<byte[]>();
            foreach (var uvVars in new[] { new Vector4(0, 0, 0, 0), new Vector4(1, 0, 0, 0), new Vector4(0, 1, 0, 1), new Vector4(1, 0, 1, 1) })
            {
                var whole = Draw(Shader, uvVars);
                var variant = variants.For(Shader, uvVars);
                Assert.NotEqual(Shader, variant);
                Assert.True(whole.AsSpan().SequenceEqual(Draw(variant, uvVars)), $"{uvVars}: {variant}");
                // Nothing where the person stands; the plane beside them.
                for (var y = 0; y < H; y++)
                for (var x = 0; x < W / 4; x++)
                    Assert.Equal(0, whole[(y * W + x) * 4 + 3]);
                Assert.Contains(Enumerable.Range(0, W * H), i => i % W >= W / 2 && whole[i * 4 + 3] > 0);
                drawn.Add(whole);
            }
            // Each sheet and the mask show: a variant reading the wrong sheet or dropping a mask in use would differ.
            Assert.Equal(drawn.Count, drawn.Select(Convert.ToBase64String).Distinct().Count());
            Assert.Empty(errors);
        });
    }
}
