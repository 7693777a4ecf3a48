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
