using System.Runtime.CompilerServices;

namespace Lumaron.Engine.Tests.Render;

/// <summary>
/// Off-screen draws reuse renderers kept per thread, across engines: once an engine has ended,
/// nothing it drew (the engine, its materials, their textures) may stay reachable through them.
/// </summary>
[Collection(GpuCollection.Name)]
public class OffscreenRendererLifetimeTests
{
    private readonly GpuFixture _gpu;
    public OffscreenRendererLifetimeTests(GpuFixture gpu) { _gpu = gpu; }

    [GpuFact]
    public void An_ended_engine_that_drew_off_screen_can_be_collected()
    {
        _gpu.Run(() =>
        {
            TestShaders.RegisterBackground();
            InstancingPixelTests.Register();
            // A camera drawn on demand, and loose meshes drawn from a pose.
            foreach (var draw in new[] { "camera", "meshes" })
            {
                var (engine, material, texture) = DrawAndEnd(draw);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                GC.Collect();
                Assert.False(engine.IsAlive, $"{draw}: the ended engine is still reachable");
                Assert.False(material.IsAlive, $"{draw}: the ended engine's material is still reachable");
                Assert.False(texture.IsAlive, $"{draw}: the ended engine's texture is still reachable");
            }
        });
    }

    // Out of line, so no local of the caller holds the world.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference engine, WeakReference material, WeakReference texture) DrawAndEnd(string draw)
    {
        var world = new RenderWorld(32, 32);
        var target = new RenderTarget(32, 32, 24);
        var texture = RenderWorld.Solid(2, 2, new Color32(0, 255, 0, 255));
        // Instanced: the renderer batches its draws by material and mesh.
        var material = new Material(InstancingPixelTests.Name) { MainTexture = texture };
        var quad = RenderWorld.Quad("Quad", new Vector3(0f, 0f, 4f), 2f, material);
        var calls = draw == "camera"
            ? world.Camera(target: target).Render()
            : OffscreenRenderer.Render(target, Color.Black, OffscreenRenderer.ViewMatrix(Vector3.Zero, Quaternion.Identity),
                Matrix4x4.Perspective(60f, 1f, 0.1f, 100f), new[] { new OffscreenDraw(quad.GetComponent<MeshFilter>().SharedMesh, material, quad.Transform.LocalToWorldMatrix) });
        Assert.Equal(1, calls);
        var refs = (new WeakReference(world.Engine), new WeakReference(material), new WeakReference(texture));
        world.Dispose();
        return refs;
    }
}
