/*
 * Draws small scenes into off-screen targets and checks the pixels read back: clears, rectangles,
 * textures, text, blending and the nesting of active targets. Test bodies reach the GL thread
 * through GpuFixture.Run, either directly or by WithTarget, while WithTargetHere serves code
 * already running there. Two row orders matter throughout: drawing and ReadPixelsTopFirst count
 * from the top, ReadPixels and Texture2D.SetPixel from the bottom. Targets and textures are
 * destroyed after use, so that GPU objects don't pile up across the tests sharing the window.
 */
namespace Lumaron.Engine.Tests.Render;

/// <summary>Real pixels through OpenGL (Mesa under Xvfb here), all on the fixture's GL thread.</summary>
[Collection(GpuCollection.Name)]
public class RenderPixelTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    private readonly GpuFixture _gpu;
    public RenderPixelTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>
    /// Goes to the GL thread itself, so it is called from the test's own thread. The target is
    /// destroyed even when the test body throws.
    /// </summary>
    private void WithTarget(int w, int h, int depth, Action<RenderTarget> test) => _gpu.Run(() =>
    {
        var rt = new RenderTarget(w, h, depth);
        try { test(rt); }
        finally { EngineObject.DestroyImmediate(rt); }
    });

    [GpuFact]
    public void Clear_ReadsBackTheColourExactly()
    {
        // The alphas of 128 and 0 show that a clear writes alpha as given and does not blend it.
        var cases = new (int depth, Color32 colour)[]
        {
            (0, new Color32(255, 0, 0, 255)),
            (16, new Color32(12, 200, 77, 255)),
            (24, new Color32(40, 80, 120, 128)),
            (0, new Color32(0, 0, 0, 0)),
        };
        foreach (var (depth, colour) in cases)
            WithTarget(5, 3, depth, rt =>
            {
                rt.Clear(colour);
                var px = rt.ReadPixels();
                Assert.Equal(5 * 3 * 4, px.Length);
                // Index i runs through the 15 pixels row by row: 7 is column 2 of row 1.
                for (var i = 0; i < 15; i++) Assert.Equal(colour, Pixels.At(px, 5, i % 5, i / 5));
            });
    }

    [GpuFact]
    public void ReleasingAnotherTargetMidDrawKeepsDrawsOnTheActiveTarget()
    {
        WithTarget(4, 4, 0, rt =>
        {
            rt.Clear(Blue);
            using (RenderTarget.Use(rt))
            {
                GraphicsDevice.DrawRectangle(new Rect(0, 0, 2, 4), Red);
                var other = new RenderTarget(8, 8);
                // Targets are made lazily, so without this call there would be no framebuffer to
                // unload and the test would prove nothing.
                other.Create();
                EngineObject.DestroyImmediate(other); // unloading a framebuffer must not leave the window bound
                GraphicsDevice.DrawRectangle(new Rect(2, 0, 2, 4), Green);
            }
            var px = rt.ReadPixelsTopFirst();
            // One pixel from each half: red was drawn before the other target was released, green
            // after it, and both must be in rt.
            Assert.Equal(Red, Pixels.At(px, 4, 0, 0));
            Assert.Equal(Green, Pixels.At(px, 4, 3, 3));
        });
    }

    [GpuFact]
    public void Clear_WipesDrawsIssuedBeforeIt()
    {
        WithTarget(4, 4, 0, rt =>
        {
            using (RenderTarget.Use(rt))
            {
                // If this rectangle were held back in a batch and sent after the clear, red would
                // cover the blue.
                GraphicsDevice.DrawRectangle(new Rect(0, 0, 4, 4), Red);
                GraphicsDevice.Clear(Blue);
            }
            Assert.Equal(Blue, Pixels.At(rt.ReadPixels(), 4, 2, 2));
        });
    }

    [GpuFact]
    public void TopLeftDrawing_IsTheLastRowOfReadPixelsAndTheFirstOfTopFirst()
    {
        WithTarget(8, 4, 0, rt =>
        {
            rt.Clear(Blue);
            using (RenderTarget.Use(rt)) GraphicsDevice.DrawRectangle(new Rect(0, 0, 2, 1), Red);

            // The same drawing is read in both orders, so the red at row 0 of top must be at row 3
            // of bottom, the last of 4 rows.
            var top = rt.ReadPixelsTopFirst();
            var bottom = rt.ReadPixels();
            Assert.Equal(Red, Pixels.At(top, 8, 0, 0));
            Assert.Equal(Red, Pixels.At(top, 8, 1, 0));
            Assert.Equal(Blue, Pixels.At(top, 8, 2, 0));
            Assert.Equal(Blue, Pixels.At(top, 8, 0, 1));
            Assert.Equal(Red, Pixels.At(bottom, 8, 0, 3));
            Assert.Equal(Blue, Pixels.At(bottom, 8, 0, 0));

            // the allocation-free read-back gives the same bytes, into a buffer that may be larger
            var into = new byte[8 * 4 * 4 + 16];
            rt.ReadPixels(into);
            Assert.Equal(bottom, into.Take(bottom.Length).ToArray());
            Assert.Throws<ArgumentException>(() => rt.ReadPixels(new byte[10]));
        });
    }

    [GpuFact]
    public void TranslucentDraws_KeepStraightAlphaInTargets()
    {
        // The default raylib blend would give a = 0.5 × 0.5 over a transparent target.
        var cases = new (Color32 background, Color32 expected)[]
        {
            (new Color32(0, 0, 0, 0), new Color32(0, 128, 0, 128)),
            (Blue, new Color32(0, 128, 127, 255)),
        };
        // Alpha 128 is about 0.502. Over blue that gives green 255 × 0.502 = 128, blue 255 × 0.498
        // = 127 and alpha 128 + 127 = 255. Over a transparent target alpha stays 128, as nothing
        // is added to it.
        foreach (var (background, expected) in cases)
            WithTarget(4, 4, 0, rt =>
            {
                rt.Clear(background);
                using (RenderTarget.Use(rt)) GraphicsDevice.DrawRectangle(new Rect(0, 0, 4, 4), new Color32(0, 255, 0, 128));
                // Allows a difference of 1 for rounding in the blend.
                Pixels.Near(expected, Pixels.At(rt.ReadPixels(), 4, 1, 1), 1, $"over {background}");
            });
    }

    [GpuFact]
    public void Textures_AreDrawnUpright()
    {
        // Texture pixels are bottom row first: red below, green above.
        _gpu.Run(() =>
        {
            var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            tex.SetPixel(0, 0, Red); tex.SetPixel(1, 0, Red);
            tex.SetPixel(0, 1, Green); tex.SetPixel(1, 1, Green);
            var cases = new (Rect? source, Color32 top, Color32 bottom)[]
            {
                (null, Green, Red),
                (new Rect(0, 0, 2, 1), Green, Green),   // source rects count from the image's top
                (new Rect(0, 1, 2, 1), Red, Red),
            };
            try
            {
                foreach (var (source, top, bottom) in cases)
                    WithTargetHere(4, 4, rt =>
                    {
                        // Blue is in neither half of the texture, so a draw that misses shows up
                        // as a wrong colour.
                        rt.Clear(Blue);
                        using (RenderTarget.Use(rt))
                        {
                            if (source is { } s) GraphicsDevice.DrawTexture(tex, s, new Rect(0, 0, 4, 4), Color.White);
                            else GraphicsDevice.DrawTexture(tex, new Rect(0, 0, 4, 4), Color.White);
                        }
                        var px = rt.ReadPixelsTopFirst();
                        Assert.Equal(top, Pixels.At(px, 4, 1, 0));
                        Assert.Equal(bottom, Pixels.At(px, 4, 1, 3));
                    });

                // Changed pixels reach the GPU copy.
                tex.SetPixel(0, 1, Blue); tex.SetPixel(1, 1, Blue);
                WithTargetHere(4, 4, rt =>
                {
                    using (RenderTarget.Use(rt)) GraphicsDevice.DrawTexture(tex, new Rect(0, 0, 4, 4), Color.White);
                    Assert.Equal(Blue, Pixels.At(rt.ReadPixelsTopFirst(), 4, 1, 0));
                });
            }
            finally { EngineObject.DestroyImmediate(tex); }
        });
    }

    /// <summary>
    /// For code already inside GpuFixture.Run, where a second target can be nested within the
    /// first. WithTarget would call Run again.
    /// </summary>
    private static void WithTargetHere(int w, int h, Action<RenderTarget> test)
    {
        var rt = new RenderTarget(w, h);
        try { test(rt); }
        finally { EngineObject.DestroyImmediate(rt); }
    }

    [GpuFact]
    public void RenderTargets_DrawIntoOthersUpright()
    {
        _gpu.Run(() =>
        {
            WithTargetHere(4, 4, src =>
            WithTargetHere(4, 4, dst =>
            {
                src.Clear(Blue);
                // Only the top row is red, so a copy drawn upside down would bring the red out at
                // the bottom.
                using (RenderTarget.Use(src)) GraphicsDevice.DrawRectangle(new Rect(0, 0, 4, 1), Red);
                using (RenderTarget.Use(dst)) GraphicsDevice.DrawTexture(src, new Rect(0, 0, 4, 4), Color.White);
                var px = dst.ReadPixelsTopFirst();
                Assert.Equal(Red, Pixels.At(px, 4, 2, 0));
                Assert.Equal(Blue, Pixels.At(px, 4, 2, 3));
            }));
        });
    }

    [GpuFact]
    public void PopActive_SendsLaterDrawsBackToThePreviousTarget()
    {
        _gpu.Run(() =>
        {
            WithTargetHere(4, 4, a =>
            WithTargetHere(4, 4, b =>
            {
                a.Clear(Blue);
                b.Clear(Blue);
                // Each step draws in its own column: column 0 while a is active, column 1 while b
                // is, and column 2 after b is popped. The column in which a colour lands therefore
                // tells which target was active.
                RenderTarget.PushActive(a);
                GraphicsDevice.DrawRectangle(new Rect(0, 0, 1, 1), Red);
                RenderTarget.PushActive(b);
                GraphicsDevice.DrawRectangle(new Rect(1, 0, 1, 1), Green);
                RenderTarget.PopActive();
                GraphicsDevice.DrawRectangle(new Rect(2, 0, 1, 1), Green);
                // Each push needs its own pop, or later draws on this thread would still go to a.
                RenderTarget.PopActive();

                var pa = a.ReadPixelsTopFirst();
                var pb = b.ReadPixelsTopFirst();
                // Column 1 of a stays blue because b was active then, and b has only that column
                // drawn.
                Assert.Equal(new[] { Red, Blue, Green }, new[] { Pixels.At(pa, 4, 0, 0), Pixels.At(pa, 4, 1, 0), Pixels.At(pa, 4, 2, 0) });
                Assert.Equal(new[] { Blue, Green, Blue }, new[] { Pixels.At(pb, 4, 0, 0), Pixels.At(pb, 4, 1, 0), Pixels.At(pb, 4, 2, 0) });
            }));
        });
    }

    [GpuFact]
    public void Text_InksInsideItsMeasuredBox()
    {
        _gpu.Run(() => WithTargetHere(200, 60, rt =>
        {
            // The bounds below compare drawn ink with measured text, so a font file has to be
            // found first.
            Assert.NotNull(GraphicsDevice.FontFile);
            rt.Clear(new Color32(0, 0, 0, 255));
            var origin = new Vector2(10, 12);
            var size = GraphicsDevice.MeasureText("Lumaron Wg", 24);
            using (RenderTarget.Use(rt)) GraphicsDevice.DrawText("Lumaron Wg", origin, 24, Color.White);

            var px = rt.ReadPixelsTopFirst();
            // The starting values are past either end, so the first inked pixel sets all four
            // bounds. With no ink at all, the count below fails first.
            int inked = 0, minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
            for (var y = 0; y < 60; y++)
                for (var x = 0; x < 200; x++)
                {
                    // White on black makes one channel enough. The threshold drops the faint edge
                    // pixels of smoothed glyphs.
                    if (Pixels.At(px, 200, x, y).r < 64) continue;
                    inked++;
                    minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                    minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
                }
            Assert.True(inked > 100, $"only {inked} pixels of text");
            // The ink may start up to 4 pixels after the origin and must end within the last 8 of
            // the measured width, so a measure that is much too wide fails as well as one too
            // narrow.
            Assert.InRange(minX, 10, 14);
            Assert.InRange(maxX, 10 + size.x - 8, 10 + size.x);
            Assert.InRange(minY, 12, 12 + size.y);
            Assert.InRange(maxY, 12, 12 + size.y);
        }));
    }

    [GpuFact]
    public void Releasing_FreesGpuMemoryAndTargetsAreMadeLazily()
    {
        _gpu.Run(() =>
        {
            // Later counts are compared with this one, so objects still held from elsewhere don't
            // matter.
            var before = GraphicsDevice.GpuObjectCount;
            var rt = new RenderTarget(8, 8, 24);
            var tex = new Texture2D(2, 2);
            // Building the target makes nothing on the GPU. Using it and drawing the texture does,
            // and adds two objects: the target, its depth included, and the texture.
            Assert.False(rt.IsCreated);
            using (RenderTarget.Use(rt)) GraphicsDevice.DrawTexture(tex, new Rect(0, 0, 8, 8), Color.White);
            Assert.True(rt.IsCreated);
            Assert.Equal(before + 2, GraphicsDevice.GpuObjectCount);

            EngineObject.DestroyImmediate(rt);
            EngineObject.DestroyImmediate(tex);
            // The C# object can still be asked after it is destroyed, and the count is back where
            // it began.
            Assert.False(rt.IsCreated);
            Assert.Equal(before, GraphicsDevice.GpuObjectCount);
        });
    }
}
