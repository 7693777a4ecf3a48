using Lumaron.Module;
using Lumaron.Platform.Effects;

namespace Lumaron.Module.Tests.Avatar;

/// <summary>The avatar scenes' compositing camera with real pixels: bloom first, then the second camera's image (blended in, or drawn straight on).</summary>
[Collection(GpuCollection.Name)]
public class VivixCameraPixelTests
{
    private const int W = 32, H = 16, Layer = 9;
    private readonly GpuFixture _gpu;
    public VivixCameraPixelTests(GpuFixture gpu) { _gpu = gpu; }

    private static Color32 DisplayAt(int x, int y)
    {
        var d = GraphicsDevice.Display;
        return Pixels.At(d.ReadPixels(), d.Width, x, y);
    }

    /// <summary>A black camera image with a white column at x = 24..25.</summary>
    private static Texture2D Feed()
    {
        var t = new Texture2D(W, H) { FilterMode = FilterMode.Point };
        for (var y = 0; y < H; y++) for (var x = 0; x < W; x++) t.SetPixel(x, y, x is 24 or 25 ? new Color32(255, 255, 255, 255) : new Color32(0, 0, 0, 255));
        return t;
    }

    /// <summary>
    /// (display at x = 4, x = 18, x = 23) after two frames, with or without the bloom and the second
    /// camera; that camera's image blended in through the blend material, or (direct) the camera drawn
    /// straight onto the frame, disabled and clearing only depth.
    /// </summary>
    private (Color32 left, Color32 middle, Color32 nearColumn) Frame(bool bloom, bool composite, bool direct = false, float cardAlpha = 1f)
    {
        (Color32, Color32, Color32) result = default;
        _gpu.Run(() =>
        {
            using var world = new CameraWorld(W, H);
            var cam = CameraWorld.Camera();
            cam.CullingMask = ~(1 << Layer);
            cam.Object.AddComponent<FixedBackground>().BackgroundTexture = Feed();
            var vc = cam.Object.AddComponent<VivixCamera>();
            vc.blitMaterial = new Material("Lumaron/CameraBlit");
            vc._mainCamera = cam;
            if (bloom)
            {
                var b = cam.Object.AddComponent<Bloom>();
                b.Threshold = 0.5f;
                b.Intensity = 2f;
                b.Iterations = 3;
                vc._bloom = b;
            }
            if (composite)
            {
                // The second camera sees only a red card over the left half of the view.
                var second = new SceneObject("Composite").AddComponent<Camera>();
                second.CullingMask = 1 << Layer;
                second.BackgroundColor = Color.Clear;
                second.Depth = cam.Depth - 1;
                vc._compositeCamera = second;
                if (direct)
                {
                    second.ClearFlags = CameraClearFlags.Depth;
                    second.Enabled = false;
                }
                else vc._compositeMaterial = new Material("Lumaron/VivixComposite");
                var card = Primitives.CreateQuad("Card");
                card.Layer = Layer;
                card.Transform.Position = new Vector3(-0.6f, 0f, 1f);
                card.Transform.LocalScale = new Vector3(1.2f, 2f, 1f);
                card.GetComponent<MeshRenderer>().SharedMaterial = new Material(ResourceMaterials.Get(ResourceMaterials.ImageMaterial)) { Color = new Color(1f, 0f, 0f, cardAlpha), RenderQueue = 3000 };
            }
            world.Engine.Step();
            world.Engine.Step();
            result = (DisplayAt(4, 8), DisplayAt(18, 8), DisplayAt(23, 8));
            Assert.Empty(world.Errors());
        });
        return result;
    }

    [GpuFact]
    public void WithNeither_TheFrameGoesStraightToTheDisplay()
    {
        var (left, middle, near) = Frame(bloom: false, composite: false);
        Pixels.Near(new Color32(0, 0, 0, 255), left, 0, "left");
        Pixels.Near(new Color32(0, 0, 0, 255), near, 0, "beside the column");
    }

    [GpuFact]
    public void WithBoth_BloomComesFirst_AndTheSecondCamerasImageIsLaidOverTheBloomedFrame()
    {
        var (_, _, glowOnly) = Frame(bloom: true, composite: false);
        Assert.True(glowOnly.r > 8, $"the column glows beside itself ({glowOnly})");

        foreach (var direct in new[] { false, true })
        {
            var how = direct ? "drawn straight on" : "blended in";
            var (left, middle, near) = Frame(bloom: true, composite: true, direct);
            Pixels.Near(new Color32(255, 0, 0, 255), left, 1, $"the red card, crisp ({how})");
            Pixels.Near(glowOnly, near, 2, $"the glow kept beside the column ({how})");
            // Bloom after the second camera would spread the red card's glow to the right of its edge.
            Assert.True(middle.r - middle.g < 3, $"no red glow past the card's edge, only the column's grey ({how}: {middle})");
        }
        // Drawn straight on, a half-transparent card covers half of the frame under it.
        var (half, _, _) = Frame(bloom: true, composite: true, direct: true, cardAlpha: 0.5f);
        Pixels.Near(new Color32(128, 0, 0, 255), half, 2, "half the red card over black");
    }
}
