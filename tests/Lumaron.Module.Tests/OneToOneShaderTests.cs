/*
 * Proves that nearest sampling is a pure shortcut for shaders carrying the one-to-one directive.
 * Each case is drawn twice from the same noise picture, once as it stands and once through a copy
 * of its shader with the directive cut out, and the two results must match byte for byte.
 * Everything runs in one callback on the fixture's GL thread, with one engine whose warnings are
 * collected and checked at the end.
 */
using static Lumaron.TestSupport.TestPasses;

namespace Lumaron.Module.Tests;

/// <summary>
/// The content's and the platform's full-screen shaders that say they read "_MainTex" one to one
/// are sampled nearest in same-size passes: the pixels must be exactly those bilinear sampling gives.
/// </summary>
[Collection(GpuCollection.Name)]
public class OneToOneShaderTests
{
    private readonly GpuFixture _gpu;
    public OneToOneShaderTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>The same shader without the one-to-one directive: always bilinear.</summary>
    private static Material Bilinear(Material m)
    {
        var shader = Shader.Find(m.ShaderName);
        var name = "Test/Bilinear/" + m.ShaderName;
        // The copy needs a name of its own, or it would stand in for the shader it is compared
        // with. The new material takes over the settings of m and differs only in its shader.
        ShaderLibrary.RegisterSource(name, shader.Source.Replace(Shader.OneToOnePragma, ""));
        return new Material(m) { ShaderName = name };
    }

    [GpuFact]
    public void SameSizePassesOfOneToOneShaders_GiveTheBilinearPixels()
    {
        _gpu.Run(() =>
        {
            using var engine = new EngineRuntime();
            var errors = new List<string>();
            engine.Log.AddSink(e => { if (e.Level >= LogLevel.Warning) errors.Add(e.Message); });
            var mark = new Texture2D(2, 2);
            // Alpha 160 leaves the mark partly see-through, so the source still shows in the
            // pixels under it and a sampling error there would be seen.
            for (var i = 0; i < 4; i++) mark.SetPixel(i % 2, i / 2, new Color32(255, 255, 255, 160));
            Material Flipped(string shader, float x, float y)
            {
                var m = new Material(shader);
                m.SetFloat("_CameraFlipX", x);
                m.SetFloat("_CameraFlipY", y);
                return m;
            }
            var watermark = Flipped("Lumaron/WatermarkBlit", 1, 0);
            watermark.SetTexture("_WatermarkTex", mark);
            // At a width of 37 the mark runs from 7.4 to 25.9, so its edges fall inside pixels and
            // not between them.
            watermark.SetVector("_WatermarkMinMax", new Vector4(0.2f, 0.1f, 0.7f, 0.4f));
            var cases = new (string what, Material material)[]
            {
                ("tinted copy", new Material("Lumaron/Blit") { Color = new Color(0.9f, 0.8f, 1f, 1f) }),
                ("display blit, not mirrored", Flipped("Lumaron/CameraBlit", 0, 0)),
                ("display blit, mirrored left-right", Flipped("Lumaron/CameraBlit", 1, 0)),
                ("display blit, mirrored both ways", Flipped("Lumaron/CameraBlit", 1, 1)),
                ("watermark pass, mirrored", watermark),
                ("vignette", new Material("Lumaron/PostVignette")),
                ("camera background, no display matrix", new Material("Lumaron/ARCameraBackground")),
                ("relit camera background of the avatar scene", new Material("Lumaron/VivixCameraBackground")),
                ("bloom's last step, the source read one to one", new Material("Lumaron/BloomCombine")),
            };
            // One size with odd sides and one with even sides, so the match does not hang on a
            // convenient size.
            foreach (var (w, h) in new[] { (37, 23), (64, 48) })
            {
                var source = Noise(w, h);
                foreach (var (what, material) in cases)
                {
                    var shader = Shader.Find(material.ShaderName);
                    // Without the directive both passes would use the same shader text, and the
                    // comparison below would prove nothing.
                    Assert.True(shader.SamplesOneToOne, $"{what}: {shader.Name} does not say it reads one to one");
                    Assert.True(Pass(source, Bilinear(material), w, h).AsSpan().SequenceEqual(Pass(source, material, w, h)),
                        $"{what} at {w}×{h}: nearest sampling changed pixels");
                }
                EngineObject.DestroyImmediate(source);
            }
            // Warnings count as well, so a shader that draws the right pixels but logs a complaint
            // still fails.
            Assert.Empty(errors);
        });
    }

}
