/*
 * Renders whole frames in a small CameraWorld on the GPU and reads pixels back, to check what
 * LMCamera, BlitCamera, BlitCustomCamera and BloomHelper leave on the display or in the camera's
 * target. Test bodies go through InWorld, which runs them on the GPU fixture in a fresh world and
 * then fails on logged warnings. Tests with a case table loop outside InWorld, so one case's
 * objects can't affect the next. Except in the bloom test, expected colours follow from the red
 * clear colour set by CameraWorld.Camera.
 */
using Lumaron.Platform.Effects;

namespace Lumaron.Module.Tests;

/// <summary>The compositor and the camera taps with real pixels.</summary>
[Collection(GpuCollection.Name)]
public class CameraCompositorPixelTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 Cyan = new(0, 255, 255, 255);
    private static readonly Color32 Magenta = new(255, 0, 255, 255);

    private readonly GpuFixture _gpu;
    public CameraCompositorPixelTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>
    /// The default 16 by 8 matches the target sizes and readback widths written out in the tests,
    /// so change them together. The log is checked while the world is still alive, and only if the
    /// body's own assertions passed.
    /// </summary>
    private void InWorld(Action<CameraWorld> test, int width = 16, int height = 8) => _gpu.Run(() =>
    {
        using var world = new CameraWorld(width, height);
        test(world);
        Assert.Empty(world.Errors());
    });

    /// <summary>
    /// Reads the whole display back on each call. Rows count up from the bottom, so (2, 1) is near
    /// the lower-left corner.
    /// </summary>
    private static Color32 DisplayAt(int x, int y)
    {
        var d = GraphicsDevice.Display;
        return Pixels.At(d.ReadPixels(), d.Width, x, y);
    }

    /// <summary>
    /// Gives a target a known starting colour, so a test can tell a target that was written from
    /// one that was left alone.
    /// </summary>
    private static RenderTarget Filled(int w, int h, Color colour)
    {
        var rt = new RenderTarget(w, h, 16);
        rt.Clear(colour);
        return rt;
    }

    [GpuFact]
    public void DisplayBlit_MirrorsAsTheFlipsSay()
    {
        // Camera image quadrants (bottom-first rows): red lower-left, blue lower-right, green upper-left, white upper-right.
        var cases = new (bool x, bool y, Color32 lowerLeft, Color32 lowerRight, Color32 upperLeft)[]
        {
            (false, false, Red, Blue, Green),
            (true, false, Blue, Red, White),
            (false, true, Green, White, Red),
            (true, true, White, Green, Blue),
        };
        // The four quadrants differ in colour, so the lower-left sample alone separates the four
        // flip states: flipX brings blue there, flipY green, both white. The other two corners
        // rule out a turned or transposed image.
        foreach (var (x, y, lowerLeft, lowerRight, upperLeft) in cases)
            InWorld(world =>
            {
                var cam = CameraWorld.Camera();
                // Point filtering stretches each texel to a solid 8 by 4 block on the 16 by 8
                // screen. The samples lie inside those blocks, which is why a tolerance of 0
                // works; blended texels would break it.
                var feed = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
                feed.SetPixel(0, 0, Red); feed.SetPixel(1, 0, Blue); feed.SetPixel(0, 1, Green); feed.SetPixel(1, 1, White);
                cam.Object.AddComponent<FixedBackground>().BackgroundTexture = feed;
                var lm = cam.Object.AddComponent<LMCamera>();
                lm.blitMaterial = new Material("Lumaron/CameraBlit");
                lm.cameraFlipX = x;
                lm.cameraFlipY = y;
                world.Engine.Step();
                var where = $"flipX={x} flipY={y}";
                Pixels.Near(lowerLeft, DisplayAt(2, 1), 0, where);
                Pixels.Near(lowerRight, DisplayAt(13, 1), 0, where);
                Pixels.Near(upperLeft, DisplayAt(2, 6), 0, where);
            });
    }

    [GpuFact]
    public void PostProcessingPasses_ApplyInListOrder_AndTheSecondTargetGoesAfterKill()
    {
        // Red inverted is (0, 1, 1), and times this tint (0, 0.5, 0), which is 127.5 of 255, hence
        // 128 with a tolerance of 1. Tinting first leaves red unchanged, so the inversion then
        // gives cyan: the two orders can't be confused.
        var tint = new Color(1f, 0.5f, 0f, 1f);
        var cases = new (string what, Func<Material[]> passes, Color32 expected)[]
        {
            ("invert then tint", () => new[] { PassShaders.Invert(), PassShaders.Tint(tint) }, new Color32(0, 128, 0, 255)),
            ("tint then invert", () => new[] { PassShaders.Tint(tint), PassShaders.Invert() }, Cyan),
            ("invert three times", () => new[] { PassShaders.Invert(), PassShaders.Invert(), PassShaders.Invert() }, Cyan),
        };
        // The passes come from a Func so that their materials are made inside the case's own
        // world, not while the table is built.
        foreach (var (what, passes, expected) in cases)
            InWorld(world =>
            {
                var lm = CameraWorld.Camera().Object.AddComponent<LMCamera>();
                CameraWorld.PostProcessingHolder(passes());
                world.Engine.Step();
                lm.PostProcessingInit();
                world.Engine.Step();
                Pixels.Near(expected, DisplayAt(8, 4), 1, what);

                // Killing only empties the list of passes; the second target goes during the next
                // frame. The count is therefore taken before the kill and compared after a step,
                // when the display shows the plain red clear colour again.
                var withSecond = world.Targets;
                lm.PostProcessingKill();
                world.Engine.Step();
                Assert.Equal(withSecond - 1, world.Targets);
                Assert.Equal(Red, DisplayAt(8, 4));
            });
    }

    [GpuFact]
    public void BlitCamera_FillsItsOutput_AndPassesThroughOnlyWhenAsked()
    {
        var cases = new (string what, bool passthrough, bool outputMat, bool destMat, Color32 output, Color32 cameraOutput)[]
        {
            ("passthrough", true, false, false, Red, Red),
            ("no passthrough", false, false, false, Red, Magenta),
            ("output material", false, true, false, Cyan, Magenta),
            ("destination material", true, false, true, Red, Cyan),
        };
        // The camera draws red. Its target keeps the magenta it started with unless passthrough is
        // on, so magenta means nothing was copied back. Inverting red gives cyan, and each
        // material affects only its own copy: the output material the output, the destination
        // material the camera's target.
        foreach (var (what, passthrough, outputMat, destMat, output, cameraOutput) in cases)
            InWorld(world =>
            {
                var cam = CameraWorld.Camera();
                cam.TargetTexture = Filled(16, 8, new Color(1f, 0f, 1f, 1f));
                // Green is expected in no case, so an output that was never written fails each of
                // them.
                var outRT = Filled(16, 8, new Color(0f, 1f, 0f, 1f));
                var blit = new BlitCamera
                {
                    passthrough = passthrough,
                    passthroughToScreen = false,
                    cameraOuputRT = outRT,
                    cameraOuputRTMat = outputMat ? PassShaders.Invert() : null,
                    destMat = destMat ? PassShaders.Invert() : null,
                };
                cam.Object.AddComponent(blit);
                world.Engine.Step();
                Pixels.Near(output, Pixels.At(outRT.ReadPixels(), 16, 8, 4), 0, what + ": output");
                Pixels.Near(cameraOutput, Pixels.At(cam.TargetTexture.ReadPixels(), 16, 8, 4), 0, what + ": camera output");
            });
    }

    [GpuFact]
    public void BlitCamera_PassthroughToScreen_CopiesTheCameraTargetToTheDisplay()
    {
        InWorld(world =>
        {
            // Blitting to null paints the display blue first, so the red found later must come
            // from this frame's copy.
            Graphics.Blit(Filled(1, 1, new Color(0f, 0f, 1f, 1f)), null);
            var cam = CameraWorld.Camera();
            cam.TargetTexture = new RenderTarget(16, 8, 16);
            // Neither passthrough flag is set here, so the test also depends on the defaults of
            // BlitCamera.
            cam.Object.AddComponent(new BlitCamera { cameraOuputRT = new RenderTarget(16, 8) });
            world.Engine.Step();
            Assert.Equal(Red, DisplayAt(8, 4));
        });
    }

    [GpuFact]
    public void BlitCustomCamera_DrawsThroughItsMaterial_BloomHelperWithoutFilterLeavesTheOutput()
    {
        var cases = new (string what, Func<Behaviour> link, Color32 expected)[]
        {
            ("custom material", () => new BlitCustomCamera { blitCustomMaterial = PassShaders.Invert() }, Cyan),
            ("bloom helper without a filter", () => new BloomHelper(), Magenta),
        };
        // Without a filter the helper must not even copy the red frame, so the magenta start
        // colour survives. The custom link writes the inverted frame, cyan.
        foreach (var (what, link, expected) in cases)
            InWorld(world =>
            {
                var cam = CameraWorld.Camera();
                cam.TargetTexture = Filled(16, 8, new Color(1f, 0f, 1f, 1f));
                cam.Object.AddComponent(link());
                world.Engine.Step();
                Pixels.Near(expected, Pixels.At(cam.TargetTexture.ReadPixels(), 16, 8, 4), 0, what);
            });
    }

    [GpuFact]
    public void BloomHelper_SpreadsAGlowAroundBrightPixels()
    {
        InWorld(world =>
        {
            var cam = CameraWorld.Camera();
            // With a black background, red light outside the quad can only come from the glow.
            cam.BackgroundColor = Color.Black;
            cam.TargetTexture = new RenderTarget(64, 64, 24);
            var quad = Primitives.CreateQuad("Bright");
            quad.Transform.Position = new Vector3(0f, 0f, 5f);
            quad.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);
            // This frame, drawn before the helper is added, is the baseline that shows where the
            // quad ends without bloom.
            world.Engine.Step();
            var plain = cam.TargetTexture.ReadPixels();

            var bloom = new SceneObject("Bloom").AddComponent<Bloom>();
            bloom.Threshold = 0.5f;
            bloom.Intensity = 1f;
            cam.Object.AddComponent<BloomHelper>()._bloom = bloom;
            world.Engine.Step();
            var glowing = cam.TargetTexture.ReadPixels();

            var centre = cam.WorldToScreenPoint(quad.Transform.Position);
            // Local x 0.5 is the right edge of the unit quad; the scale of 1.5 puts it at world x
            // 0.75. Projecting it finds the edge column without assuming a field of view.
            var edge = cam.WorldToScreenPoint(quad.Transform.TransformPoint(new Vector3(0.5f, 0f, 0f)));
            var (cx, cy, ex) = ((int)centre.x, (int)centre.y, (int)edge.x);
            Assert.Equal(White, Pixels.At(plain, 64, cx, cy));
            Assert.Equal(White, Pixels.At(glowing, 64, cx, cy));
            Assert.Equal(0, Pixels.At(plain, 64, ex + 3, cy).r);
            // Three pixels past the edge is black in the plain frame. The upper bound of 254 keeps
            // a fully white pixel, such as the quad itself, from passing as glow.
            Assert.InRange(Pixels.At(glowing, 64, ex + 3, cy).r, 30, 254);
            Assert.True(Pixels.At(glowing, 64, ex + 3, cy).r > Pixels.At(glowing, 64, ex + 12, cy).r, "the glow fades with distance");
            // A corner pixel must stay nearly black, so a filter that brightens the whole image
            // fails.
            Assert.InRange(Pixels.At(glowing, 64, 1, 1).r, 0, 10);
        }, 64, 64);
    }
}
