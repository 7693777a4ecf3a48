/*
 * Checks how GPU objects follow the device that made them, both when the window's context is
 * closed and opened again and when several engines take turns on one GL thread. The test bodies
 * run through GpuFixture.Run. Static GraphicsDevice and RenderTarget calls act for the current
 * engine, which is the one built last or the one MakeCurrent last named, so the order of those
 * calls decides whose objects a line makes or reads. Flags such as IsCreated and IsCurrent and the
 * live counts show what was freed, and pixels read back show what can still draw.
 */
using Lumaron.Engine.Render.Gl;

namespace Lumaron.Engine.Tests.Render;

/// <summary>GPU names belong to one context: closing and opening the device starts a new epoch.</summary>
[Collection(GpuCollection.Name)]
public class ContextEpochTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private readonly GpuFixture _gpu;
    public ContextEpochTests(GpuFixture gpu) { _gpu = gpu; }

    [GpuFact]
    public void After_the_device_closes_and_opens_again_shaders_meshes_and_textures_are_made_anew_and_draw()
    {
        _gpu.Run(() =>
        {
            using var world = new RenderWorld(8, 8);
            var texture = RenderWorld.Solid(2, 2, Red);
            var target = new RenderTarget(4, 4);
            Graphics.Blit(texture, target);
            var copy = Shader.Find(ShaderLibrary.CopyShaderName);
            Assert.True(copy.IsCompiled);
            var mesh = Primitives.QuadMesh();
            var geometry = GpuGeometry.For(mesh);
            Assert.True(geometry.IsCurrent);
            // Read while the device is open, so that the close and the reopening can each be seen
            // to move it on.
            var before = GraphicsDevice.ContextEpoch;

            GraphicsDevice.Close();
            // The window is opened again in the finally block even when an assertion fails,
            // because the other tests on this fixture need it.
            try
            {
                Assert.NotEqual(before, GraphicsDevice.ContextEpoch);
                Assert.False(copy.IsCompiled);
                Assert.False(geometry.IsCurrent);
                // Releasing an object of a closed context must not touch GL.
                geometry.Dispose();
            }
            finally
            {
                Assert.True(GraphicsDevice.TryOpenWindow(64, 64, "Lumaron tests", hidden: true, out var error), error);
            }
            // Closing and opening each move the epoch on: if it was 5 before the close, it must
            // now be at least 7.
            Assert.True(GraphicsDevice.ContextEpoch > before + 1);
            // The mesh's own data outlives the context, so asking again by the same mesh gives a
            // new GPU copy instead of the disposed one.
            var again = GpuGeometry.For(mesh);
            Assert.NotSame(geometry, again);
            Assert.True(again.IsCurrent);
            // Cleared to black first, so the red read below can only come from the second blit.
            target.Clear(Color.Black);
            Graphics.Blit(texture, target);
            // This is the Shader object found before the close. It is checked after the blit,
            // which needs the copy shader and so has it compiled in the new context.
            Assert.True(copy.IsCompiled);
            Assert.Equal(Red, Pixels.At(target.ReadPixels(), 4, 1, 1));
        });
    }
}

/// <summary>The device is the engine's: a headless engine on the GL thread draws nothing.</summary>
[Collection(GpuCollection.Name)]
public class EngineDeviceTests
{
    private readonly GpuFixture _gpu;
    public EngineDeviceTests(GpuFixture gpu) { _gpu = gpu; }

    [GpuFact]
    public void Engines_on_the_GL_thread_draw_with_their_own_device()
    {
        _gpu.Run(() =>
        {
            using var gl = new EngineRuntime();
            Assert.True(gl.Graphics.DrawsPixels);
            var drawn = new RenderTarget(4, 4);
            drawn.Create();
            Assert.True(drawn.IsCreated);

            // Building this engine makes it the current one, so the static device checks below
            // speak for it and not for gl.
            using var headless = new EngineRuntime();
            headless.UseGraphics(RenderDevice.Headless);
            // IsOpen answers for the current engine and HasWindow for the window they share, so a
            // headless engine sees false and true at once.
            Assert.False(GraphicsDevice.IsOpen);
            Assert.True(GraphicsDevice.HasWindow);
            var skipped = new RenderTarget(4, 4);
            // Create and Clear pass quietly on a headless engine and leave the target unmade.
            // ReadPixels has no pixels to give back, so it throws.
            skipped.Create();
            skipped.Clear(Color.Red);
            Assert.False(skipped.IsCreated);
            Assert.Contains("this engine draws headless", Assert.Throws<InvalidOperationException>(() => skipped.ReadPixels()).Message);

            gl.MakeCurrent();
            Assert.True(GraphicsDevice.IsOpen);
            // The target was made before the headless engine took its turn, and it must still take
            // draws once its own engine is current again.
            drawn.Clear(Color.Red);
            Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(drawn.ReadPixels(), 4, 1, 1));
            // Back to following the window.
            headless.UseGraphics(null);
            Assert.True(headless.Graphics.DrawsPixels);
        });
    }

    [GpuFact]
    public void Two_GL_engines_keep_their_own_GPU_copies_and_one_that_ends_frees_only_its_own()
    {
        _gpu.Run(() =>
        {
            var red = new Color32(255, 0, 0, 255);
            var blue = new Color32(0, 0, 255, 255);
            var first = new EngineRuntime();
            var second = new EngineRuntime();
            // A finally block rather than using, since the first engine is ended in the middle of
            // the test. It is then disposed a second time, which must do no harm.
            try
            {
                Assert.True(first.Graphics.DrawsPixels && second.Graphics.DrawsPixels);
                Assert.NotSame(first.Graphics, second.Graphics);

                first.MakeCurrent();
                var firsts = new RenderTarget(4, 4);
                // Blue against targets cleared to red, so a blit that draws nothing would show.
                var picture = RenderWorld.Solid(2, 2, blue);
                firsts.Clear(Color.Red);
                second.MakeCurrent();
                var seconds = new RenderTarget(4, 4);
                seconds.Clear(Color.Red);
                // The second engine draws a texture the first engine's device uploaded.
                first.MakeCurrent();
                // This blit uploads the picture to the first device and makes that device's
                // full-screen quad, both of which are expected to go when the first engine ends.
                Graphics.Blit(picture, firsts);
                var mesh = Primitives.QuadMesh();
                var geometry = GpuGeometry.For(mesh);
                second.MakeCurrent();
                // Counted while both engines live. Meshes' copies are counted apart from these
                // objects, in GpuGeometry.LiveCount.
                var before = GraphicsDevice.GpuObjectCount;

                var geometries = GpuGeometry.LiveCount;

                first.Dispose();
                Assert.False(firsts.IsCreated);
                Assert.False(geometry.IsCurrent);
                // The mesh's copy and the full-screen quad of the first device's passes.
                Assert.Equal(geometries - 2, GpuGeometry.LiveCount);
                // The two that went are the target firsts and the first device's upload of the
                // picture.
                Assert.Equal(before - 2, GraphicsDevice.GpuObjectCount);
                Assert.True(seconds.IsCreated);
                Assert.Equal(red, Pixels.At(seconds.ReadPixels(), 4, 1, 1));
                // What the first engine made can still be drawn: the second device makes its own copies.
                Graphics.Blit(picture, seconds);
                Assert.Equal(blue, Pixels.At(seconds.ReadPixels(), 4, 1, 1));
                // One more than after the first engine ended (before - 2 + 1): the second device's
                // own upload of the picture. The target seconds was already counted.
                Assert.Equal(before - 1, GraphicsDevice.GpuObjectCount);
                Assert.True(GpuGeometry.For(mesh).IsCurrent);
            }
            finally
            {
                first.Dispose();
                second.Dispose();
            }
        });
    }

    [GpuFact]
    public void Each_engine_has_its_own_display_made_on_first_use_and_released_with_the_engine()
    {
        _gpu.Run(() =>
        {
            var small = new EngineRuntime();
            // The size is set before the display is first asked for, so the display is made at 30
            // × 60.
            small.Screen.Width = 30;
            small.Screen.Height = 60;
            var large = new EngineRuntime();
            try
            {
                // Drawing into a target and popping it leaves the display unmade.
                var target = new RenderTarget(4, 4);
                target.Clear(Color.Red);
                // Only the target is counted, and it counts for large, the engine built last and
                // so current when it was made.
                Assert.Equal(1, large.Resources.Count("RenderTarget"));

                var display = GraphicsDevice.Display;
                // The test gives large no screen size, so this is the size an engine starts with.
                Assert.Equal((720, 1560), (display.Width, display.Height));
                Assert.Equal(2, large.Resources.Count("RenderTarget"));
                small.MakeCurrent();
                var smallDisplay = GraphicsDevice.Display;
                Assert.Equal((30, 60), (smallDisplay.Width, smallDisplay.Height));
                Assert.Equal(1, small.Resources.Count("RenderTarget"));

                // Taking turns on one thread, neither is made again.
                GraphicsDevice.Clear(Color.Green);
                // Nothing is pushed as the active target here, so each Clear fills the display of
                // the engine whose turn it is.
                large.MakeCurrent();
                Assert.Same(display, GraphicsDevice.Display);
                GraphicsDevice.Clear(Color.Blue);
                small.MakeCurrent();
                Assert.Same(smallDisplay, GraphicsDevice.Display);
                // The pixels read are the middles of the two displays: 30 × 60 gives (15, 30) and
                // 720 × 1560 gives (360, 780).
                Assert.Equal(new Color32(0, 255, 0, 255), Pixels.At(smallDisplay.ReadPixels(), 30, 15, 30));
                Assert.Equal(new Color32(0, 0, 255, 255), Pixels.At(display.ReadPixels(), 720, 360, 780));

                // The active target is the engine's: one engine's pushed target is not where the other draws.
                large.MakeCurrent();
                using (RenderTarget.Use(target))
                {
                    small.MakeCurrent();
                    Assert.Null(RenderTarget.Active);
                    GraphicsDevice.Clear(Color.White);
                    // large has to be current again before the block ends, because leaving it pops
                    // the active target, and the target was pushed on large.
                    large.MakeCurrent();
                    Assert.Same(target, RenderTarget.Active);
                }
                Assert.Equal(new Color32(255, 255, 255, 255), Pixels.At(smallDisplay.ReadPixels(), 30, 15, 30));
                // Still red from the first clear: the white went to small's display although this
                // target was pushed at the time.
                Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(target.ReadPixels(), 4, 1, 1));

                // Ended while large is current, so an engine must free its own display and leave
                // the current engine's alone.
                small.Dispose();
                Assert.True(smallDisplay.IsDestroyed);
                Assert.Equal(0, small.Resources.Count("RenderTarget"));
                Assert.False(display.IsDestroyed);
            }
            finally
            {
                small.Dispose();
                large.Dispose();
            }
        });
    }
}
