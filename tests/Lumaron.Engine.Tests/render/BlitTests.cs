/*
 * Draws into small render targets and the display, then reads the pixels back to check
 * orientation, blending, material properties and which target a pass reaches. Tests go through
 * InWorld, which hands the work to the shared GPU fixture and gives it a fresh 32 × 16
 * RenderWorld, disposed afterwards. The usual path is a source texture, a Blit or
 * DrawQuadsImmediate, ReadPixels, then a comparison through Pixels. Exact equality is used where
 * colours should pass unchanged, a tolerance where blending or rounding may enter.
 */
namespace Lumaron.Engine.Tests.Render;

/// <summary>Full-screen passes and immediate quads, with real pixels.</summary>
[Collection(GpuCollection.Name)]
public class BlitTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);

    private readonly GpuFixture _gpu;
    public BlitTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>
    /// The world is created inside the delegate, so its setup, the test body and its disposal all
    /// run wherever the fixture's Run executes them.
    /// </summary>
    private void InWorld(Action<RenderWorld> test) => _gpu.Run(() =>
    {
        using var world = new RenderWorld(32, 16);
        test(world);
    });

    // A 4 × 2 texture: bottom row red, top row blue (rows bottom-first, like GL).
    private static Texture2D BottomRedTopBlue()
    {
        // Point filtering keeps the two row colours from mixing at their border.
        var t = new Texture2D(4, 2) { FilterMode = FilterMode.Point };
        for (var x = 0; x < 4; x++) { t.SetPixel(x, 0, Red); t.SetPixel(x, 1, Blue); }
        return t;
    }

    [GpuFact]
    public void Copy_KeepsOrientation_ThroughTexturesAndTargets()
    {
        InWorld(_ =>
        {
            var tex = BottomRedTopBlue();
            var a = new RenderTarget(4, 2);
            var b = new RenderTarget(4, 2);
            // Two copies in a row cover both kinds of source, a texture and a target. Both results
            // are checked, so a flip in the second pass cannot hide one in the first.
            Graphics.Blit(tex, a);
            Graphics.Blit(a, b);
            foreach (var rt in new[] { a, b })
            {
                var bottomFirst = rt.ReadPixels();
                var topFirst = rt.ReadPixelsTopFirst();
                Assert.Equal(Red, Pixels.At(bottomFirst, 4, 1, 0));
                Assert.Equal(Blue, Pixels.At(bottomFirst, 4, 1, 1));
                // Row 0 is the top row in this layout, so it must be blue, while row 0 of the
                // bottom-first array is red.
                Assert.Equal(Blue, Pixels.At(topFirst, 4, 1, 0));
            }
        });
    }

    [GpuFact]
    public void CopyOfATargetIntoOneOfItsSize_IsExact_AndLeavesLaterPassesTheirOwnTarget()
    {
        InWorld(_ =>
        {
            // Noise with translucent texels, at the display's size (32 × 16).
            var noise = new Texture2D(32, 16) { FilterMode = FilterMode.Point };
            // The fixed seed repeats the same noise, so a failure can be reproduced.
            var rng = new Random(7);
            for (var y = 0; y < 16; y++)
            for (var x = 0; x < 32; x++)
                noise.SetPixel(x, y, new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256)));
            var source = new RenderTarget(32, 16);
            Graphics.Blit(noise, source);
            // The reference is read from the source target, not taken from the noise, so the
            // comparison covers only the copy between targets.
            var expected = source.ReadPixels();
            foreach (var (what, destination) in new[] { ("a target", new RenderTarget(32, 16)), ("the display", (RenderTarget)null) })
            {
                // A null destination means the display to Blit, but clearing and reading back need
                // the actual target.
                var into = destination ?? GraphicsDevice.Display;
                // White underneath would show through the translucent texels if the copy blended
                // or skipped any pixel.
                into.Clear(Color.White);
                Graphics.Blit(source, destination);
                Assert.True(expected.AsSpan().SequenceEqual(into.ReadPixels()), $"the copy into {what} has the source's bytes");
                // The next pass goes where it is sent, and the copy's source is left as it was.
                var other = new RenderTarget(4, 4);
                Graphics.Blit(RenderWorld.Solid(1, 1, Green), other);
                Assert.Equal(Green, Pixels.At(other.ReadPixels(), 4, 2, 2));
                Assert.True(expected.AsSpan().SequenceEqual(source.ReadPixels()), $"after the copy into {what}, the source is unchanged");
            }
            // A target of another size is still drawn scaled over the whole destination.
            var small = new RenderTarget(4, 2);
            Graphics.Blit(BottomRedTopBlue(), small);
            var big = new RenderTarget(32, 16);
            Graphics.Blit(small, big);
            // Each source row covers eight rows of the destination. Rows 2 and 13 lie well away
            // from the border between 7 and 8, so filtering there cannot affect the exact match.
            Assert.Equal(Red, Pixels.At(big.ReadPixels(), 32, 16, 2));
            Assert.Equal(Blue, Pixels.At(big.ReadPixels(), 32, 16, 13));
        });
    }

    [GpuFact]
    public void Copy_OverwritesColourAndAlpha()
    {
        InWorld(_ =>
        {
            var half = new Color32(200, 100, 50, 128);
            var rt = new RenderTarget(4, 4);
            // Blending alpha 128 over this white would give a red of about 227 in place of 200,
            // far from the expected value.
            rt.Clear(Color.White);
            Graphics.Blit(RenderWorld.Solid(2, 2, half), rt);
            // A blended draw would mix in the white underneath and raise alpha.
            Pixels.Near(half, Pixels.At(rt.ReadPixels(), 4, 2, 2));
        });
    }

    [GpuFact]
    public void Material_PropertiesReachTheShader_AndUnsetOnesFallBackToTheirDefault()
    {
        InWorld(world =>
        {
            var tint = TestShaders.Tint();
            var source = RenderWorld.Solid(2, 2, new Color32(255, 255, 255, 255));
            var rt = new RenderTarget(2, 2);
            var tinted = new Material(tint);
            // The source is white, so the output shows the tint itself.
            tinted.SetColor("_Tint", new Color(0f, 1f, 0f, 1f));
            Graphics.Blit(source, rt, tinted);
            Assert.Equal(Green, Pixels.At(rt.ReadPixels(), 2, 0, 0));

            // A second material of the same shader without "_Tint" must not inherit green.
            Graphics.Blit(source, rt, new Material(tint));
            // White means that the default tint leaves the source unchanged. The order matters:
            // the green pass must run first for its value to be able to leak.
            Assert.Equal(new Color32(255, 255, 255, 255), Pixels.At(rt.ReadPixels(), 2, 0, 0));
            Assert.Empty(world.Errors());
        });
    }

    [GpuFact]
    public void SourceEqualToDestination_GoesThroughACopy()
    {
        InWorld(_ =>
        {
            var rt = new RenderTarget(4, 4);
            rt.Clear(new Color(1f, 0f, 0f, 1f));
            // A pass cannot dependably read the target it is drawing to, so the source has to be
            // copied first. Red inverted once is cyan; a lost pass would leave red.
            Graphics.Blit(rt, rt, new Material(TestShaders.Invert()));
            Assert.Equal(new Color32(0, 255, 255, 255), Pixels.At(rt.ReadPixels(), 4, 1, 1));
        });
    }

    [GpuFact]
    public void NullDestination_IsTheDisplay()
    {
        InWorld(_ =>
        {
            Graphics.Blit(RenderWorld.Solid(1, 1, Red), null);
            var display = GraphicsDevice.Display;
            // Samples the centre, at (16, 8) for this display.
            Assert.Equal(Red, Pixels.At(display.ReadPixels(), display.Width, display.Width / 2, display.Height / 2));
        });
    }

    [GpuFact]
    public void PassAfterATargetIsDestroyed_StillReachesTheActiveTarget()
    {
        InWorld(_ =>
        {
            var rt = new RenderTarget(4, 4);
            var doomed = new RenderTarget(4, 4);
            // Creates the GPU side now, so that destroying the target later has a framebuffer to
            // release.
            doomed.Create();
            Graphics.Blit(RenderWorld.Solid(1, 1, Red), rt);
            using (RenderTarget.Use(rt))
            {
                // Releasing a framebuffer binds the window's behind the device's back.
                EngineObject.DestroyImmediate(doomed);
                // The target is already the active one, so a device that trusted its record and
                // skipped binding would draw into the window, and the red from the first pass
                // would remain.
                Graphics.Blit(RenderWorld.Solid(1, 1, Blue), rt);
            }
            Assert.Equal(Blue, Pixels.At(rt.ReadPixels(), 4, 1, 1));
        });
    }

    [GpuFact]
    public void ImmediateQuads_LandInTheirViewportAndBlend()
    {
        InWorld(_ =>
        {
            var rt = new RenderTarget(8, 4);
            rt.Clear(Color.Blue);
            var quads = new[]
            {
                // Left half of a viewport that is the right half of the target: columns 4..5.
                ImmediateQuad.FromRect(new Rect(0f, 0f, 0.5f, 1f), new Rect(0, 0, 1, 1), new Color(1f, 0f, 0f, 0.5f)),
            };
            // The quad's rectangle is a fraction of the viewport, which starts at column 4 and is
            // 4 wide: 0 to 0.5 becomes columns 4 and 5. Columns 3 and 6 are checked as the nearest
            // ones outside.
            Graphics.DrawQuadsImmediate(rt, new Rect(4, 0, 4, 4), quads);
            var px = rt.ReadPixels();
            Assert.Equal(Blue, Pixels.At(px, 8, 3, 1));
            // Half of 255 is 127.5, so red and blue may round either way, hence the tolerance of
            // 2. Alpha must stay at 255 although the quad's own is one half.
            Pixels.Near(new Color32(128, 0, 127, 255), Pixels.At(px, 8, 4, 1), 2, "inside the quad: half red over blue");
            Pixels.Near(new Color32(128, 0, 127, 255), Pixels.At(px, 8, 5, 2), 2);
            Assert.Equal(Blue, Pixels.At(px, 8, 6, 1));
        });
    }
}
