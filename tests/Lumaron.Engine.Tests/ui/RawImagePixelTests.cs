using Lumaron.Engine.Tests.Render;

namespace Lumaron.Engine.Tests.UI;

/// <summary>
/// A raw image showing a render target at its own size on whole pixels is sampled nearest: the
/// display gets the bytes bilinear sampling gives (compared with the same picture as a bilinear
/// texture), and the target is bilinear again for the next image that scales it.
/// </summary>
[Collection(GpuCollection.Name)]
public class RawImagePixelTests
{
    private readonly GpuFixture _gpu;
    public RawImagePixelTests(GpuFixture gpu) { _gpu = gpu; }

    private static RawImage Image(SceneObject canvas, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        var image = o.AddComponent<RawImage>();
        image.RaycastTarget = false;
        return image;
    }

    [GpuFact]
    public void ARenderTargetShownAtItsOwnSize_GivesTheBilinearBytes_AndAScaledOneAfterItStaysBilinear()
    {
        _gpu.Run(() =>
        {
            const int w = 37, h = 23;
            using var world = new RenderWorld(w, h);
            var cam = world.Camera();
            cam.BackgroundColor = new Color(0.3f, 0.5f, 0.7f, 1f); // translucent texels show what is under them
            // Per-pixel noise, partly translucent, as a bilinear texture and as a render target.
            var rng = new Random(5);
            var texture = new Texture2D(w, h) { FilterMode = FilterMode.Bilinear };
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                    texture.SetPixel(x, y, new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(96, 256)));
            var target = new RenderTarget(w, h);
            Graphics.Blit(texture, target);
            Assert.Equal(texture.Pixels, target.ReadPixels());

            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>();
            var whole = Image(canvas, "Whole", Vector2.Zero, new Vector2(w, h));       // its own size: nearest
            var shifted = Image(canvas, "Shifted", new Vector2(4, 3), new Vector2(w, h)); // its own size, moved by whole pixels
            var small = Image(canvas, "Small", new Vector2(2, 2), new Vector2(20, 9));  // scaled: bilinear

            byte[] Show(Resource picture)
            {
                whole.Texture = shifted.Texture = small.Texture = picture;
                world.Engine.Step();
                return GraphicsDevice.Display.ReadPixels();
            }

            var bilinear = Show(texture);
            var drawn = Show(target);
            Assert.True(bilinear.AsSpan().SequenceEqual(drawn), "the render target's images differ from the bilinear texture's");
            Assert.Empty(world.Errors());
        });
    }
}
