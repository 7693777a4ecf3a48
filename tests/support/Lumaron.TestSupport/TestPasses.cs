namespace Lumaron.TestSupport;

/// <summary>Small sources and full-screen passes on the GPU for shader tests.</summary>
public static class TestPasses
{
    /// <summary>A target of per-pixel noise, alpha 128 or more (odd sides make sure no size lines up by luck).</summary>
    public static RenderTarget Noise(int w, int h)
    {
        var rng = new Random(w * 31 + h);
        var t = new Texture2D(w, h) { FilterMode = FilterMode.Point };
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(128, 256)));
        var rt = new RenderTarget(w, h);
        Graphics.Blit(t, rt);
        EngineObject.DestroyImmediate(t);
        return rt;
    }

    /// <summary>A one-row texture of the colours, sampled nearest.</summary>
    public static Texture2D Row(params Color32[] colours)
    {
        var t = new Texture2D(colours.Length, 1) { FilterMode = FilterMode.Point };
        for (var x = 0; x < colours.Length; x++) t.SetPixel(x, 0, colours[x]);
        return t;
    }

    /// <summary>The pixels of one pass of <paramref name="material"/> (null: the engine's copy) over the source into a w × h target.</summary>
    public static byte[] Pass(RenderTarget source, Material material, int w, int h)
    {
        var rt = new RenderTarget(w, h);
        Graphics.Blit(source, rt, material);
        var pixels = rt.ReadPixels();
        EngineObject.DestroyImmediate(rt);
        return pixels;
    }
}
