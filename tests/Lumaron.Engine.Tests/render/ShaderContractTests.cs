/*
 * Draws tiny textures through the engine's own image and video materials and compares the pixels
 * read back with values worked out by hand. The tests hand a source, a material and a check to
 * Pass, which does the drawing on the GPU fixture and fails if anything was logged as a warning or
 * worse. The expected colours pin down how the shaders read their properties.
 */
using static Lumaron.TestSupport.TestPasses;

namespace Lumaron.Engine.Tests.Render;

/// <summary>The property contracts of the engine's own shaders, with real pixels.</summary>
[Collection(GpuCollection.Name)]
public class ShaderContractTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Black = new(0, 0, 0, 255);

    private readonly GpuFixture _gpu;
    public ShaderContractTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>
    /// World, target, draw and read-back all happen inside one Run call, because reading pixels
    /// throws on a thread without the device. The check runs before the log is examined, so a wrong
    /// pixel is reported first.
    /// </summary>
    private void Pass(Texture2D source, Material material, int width, int height, Action<byte[]> check) => _gpu.Run(() =>
    {
        using var world = new RenderWorld();
        var rt = new RenderTarget(width, height);
        Graphics.Blit(source, rt, material);
        check(rt.ReadPixels());
        Assert.Empty(world.Errors());
    });

    [GpuFact]
    public void VideoAlpha_ShowsItsRectangle_AndTakesAlphaFromTheRightHalfMask()
    {
        // With the rectangle (0.5, 0, 1, 1) the four pixel centres map to u = 0.5625, 0.6875,
        // 0.8125 and 0.9375, which fall in texels 2, 2, 3, 3: white, white, black, black.
        var cases = new (string what, Vector4? minMax, float hasAlpha, Color colour, Color32[] expected)[]
        {
            ("whole frame", null, 0f, Color.White, new[] { Red, Green, White, Black }),
            ("right half of the texture", new Vector4(0.5f, 0f, 1f, 1f), 0f, Color.White, new[] { White, White, Black, Black }),
            // Colour red | green, mask white | black; alpha = mask luminance × _Color.a.
            ("colour and mask", null, 1f, new Color(1f, 1f, 1f, 0.5f), new[] { new Color32(255, 0, 0, 128), new Color32(255, 0, 0, 128), new Color32(0, 255, 0, 0), new Color32(0, 255, 0, 0) }),
        };
        foreach (var (what, minMax, hasAlpha, colour, expected) in cases)
        {
            // A new material per case keeps one case's rectangle, flag and colour from leaking
            // into the next or into the shared material.
            var material = new Material(ResourceMaterials.Get(ResourceMaterials.VideoAlphaMaterial) ?? throw new InvalidOperationException());
            if (minMax is { } mm) material.SetVector("_VideoMinMax", mm);
            material.SetFloat("_VideoHasAlpha", hasAlpha);
            material.Color = colour;
            Pass(Row(Red, Green, White, Black), material, 4, 1, px =>
            {
                for (var x = 0; x < 4; x++) Pixels.Near(expected[x], Pixels.At(px, 4, x, 0), 1, $"{what}, pixel {x}");
            });
        }
    }

    [GpuFact]
    public void Image_IsTheTextureTimesColour()
    {
        var material = new Material(ResourceMaterials.Get(ResourceMaterials.ImageMaterial));
        material.Color = new Color(0.5f, 1f, 0f, 1f);
        // Red is 1 × 0.5, or 127.5 of 255, hence 128. The one-texel source fills all four pixels,
        // so any of them would do.
        Pass(Row(White), material, 2, 2, px => Pixels.Near(new Color32(128, 255, 0, 255), Pixels.At(px, 2, 1, 1)));
    }
}
