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
            var before = GraphicsDevice.ContextEpoch;

            GraphicsDevice.Close();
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
            Assert.True(GraphicsDevice.ContextEpoch > before + 1);
            var again = GpuGeometry.For(mesh);
            Assert.NotSame(geometry, again);
            Assert.True(again.IsCurrent);
            target.Clear(Color.Black);
            Graphics.Blit(texture, target);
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

            using var headless = new EngineRuntime();
            headless.UseGraphics(RenderDevice.Headless);
            Assert.False(GraphicsDevice.IsOpen);
            Assert.True(GraphicsDevice.HasWindow);
            var skipped = new RenderTarget(4, 4);
            skipped.Create();
            skipped.Clear(Color.Red);
            Assert.False(skipped.IsCreated);
            Assert.Contains("this engine draws headless", Assert.Throws<InvalidOperationException>(() => skipped.ReadPixels()).Message);

            gl.MakeCurrent();
            Assert.True(GraphicsDevice.IsOpen);
            drawn.Clear(Color.Red);
            Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(drawn.ReadPixels(), 4, 1, 1));
            // Back to following the window.
            headless.UseGraphics(null);
            Assert.True(headless.Graphics.DrawsPixels);
        });
    }
}
