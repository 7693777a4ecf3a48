/*
 * Checks that renderers sharing a mesh and an instanced material go to the GPU in one draw call,
 * and that instances outside the view are left out of it. Register supplies a small shader whose
 * matrix and colour come from per-instance inputs. Each test registers it, places quads in a
 * RenderWorld, steps the engine so that the camera draws into an off-screen target, and then
 * compares LastFrameDrawCalls and the pixels read back.
 */
using Lumaron.Engine.Render.Gl;

namespace Lumaron.Engine.Tests.Render;

/// <summary>Instanced shaders: renderers of one mesh and material drawn in one call, each with its own matrix and colour.</summary>
[Collection(GpuCollection.Name)]
public class InstancingPixelTests
{
    internal const string Name = "Test/Instanced";

    private readonly GpuFixture _gpu;
    public InstancingPixelTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>
    /// The output is the instance's colour times _Color, which defaults to white, so the tests can
    /// compare pixels with the colours they set. Register has to run before a Material is made with
    /// this name.
    /// </summary>
    internal static void Register() => ShaderLibrary.RegisterSource(Name, @"
#ifdef VERTEX
in vec3 vertexPosition;
in mat4 instanceModel;
in vec4 instanceColor;
uniform mat4 mvp;
out vec4 fragColour;
void main() { fragColour = instanceColor; gl_Position = mvp * instanceModel * vec4(vertexPosition, 1.0); }
#endif
#ifdef FRAGMENT
in vec4 fragColour;
uniform vec4 _Color = vec4(1.0);
out vec4 finalColor;
void main() { finalColor = fragColour * _Color; }
#endif
");

    [GpuFact]
    public void Renderers_sharing_mesh_and_material_are_one_draw_with_their_own_places_and_colours()
    {
        _gpu.Run(() =>
        {
            TestShaders.RegisterBackground();
            Register();
            using var world = new RenderWorld(64, 64);
            var target = new RenderTarget(96, 48, 24);
            var cam = world.Camera(target: target);
            var shared = new Material(Name);
            var plain = new Material("Lumaron/Image") { Color = new Color(1f, 1f, 0f, 1f) };
            // The shared quads are 0.8 wide and 1.2 apart, so they don't touch. The plain one is
            // raised by 0.6 and covers heights 0.2 to 1.0, which leaves the centre of the quad
            // below it in view.
            var quads = new (float x, Color colour, Material material)[]
            {
                (-1.2f, new Color(1f, 0f, 0f, 1f), shared), (0f, new Color(0f, 1f, 0f, 1f), shared),
                (1.2f, new Color(0f, 0f, 0f, 0f), shared), // no colour given: white
                (0f, default, plain),
            };
            var renderers = new List<MeshRenderer>();
            // One block is refilled for quad after quad. The first quad can only stay red if
            // SetPropertyBlock takes the values as they are at the call.
            var block = new MaterialPropertyBlock();
            foreach (var (x, colour, material) in quads)
            {
                var r = RenderWorld.Quad("Quad", new Vector3(x, material == plain ? 0.6f : 0f, 4f), 0.8f, material);
                // Alpha 0 marks a quad that gets no block, so its instance colour must fall back
                // to white.
                if (material == shared && colour.a > 0)
                {
                    block.SetColor("_InstanceColor", colour);
                    r.SetPropertyBlock(block);
                }
                renderers.Add(r);
            }
            world.Engine.Step();

            // Three instanced quads in one call and the plain one in its own.
            Assert.Equal(2, world.Renderer.LastFrameDrawCalls);
            var px = target.ReadPixels();
            // Projects a renderer's centre to a pixel. It reads the variable px and not a copy, so
            // after px is assigned again it looks at the new frame.
            Color32 At(MeshRenderer r)
            {
                var s = cam.WorldToScreenPoint(r.Transform.Position);
                return Pixels.At(px, target.Width, (int)s.x, (int)s.y);
            }
            Assert.Equal(new Color32(255, 0, 0, 255), At(renderers[0]));
            Assert.Equal(new Color32(0, 255, 0, 255), At(renderers[1]));
            Assert.Equal(new Color32(255, 255, 255, 255), At(renderers[2]));
            Assert.Equal(new Color32(255, 255, 0, 255), At(renderers[3]));

            // A renderer switched off drops out; the others keep their places.
            renderers[1].Enabled = false;
            world.Engine.Step();
            px = target.ReadPixels();
            Assert.Equal(new Color32(255, 0, 0, 255), At(renderers[0]));
            Assert.Equal(new Color32(0, 0, 0, 255), At(renderers[1]));
        });
    }

    [GpuFact]
    public void Instances_wholly_outside_the_view_are_left_out_and_one_across_its_edge_is_drawn()
    {
        _gpu.Run(() =>
        {
            TestShaders.RegisterBackground();
            Register();
            using var world = new RenderWorld(64, 64);
            var target = new RenderTarget(96, 48, 24);
            var cam = world.Camera(target: target);
            var shared = new Material(Name);
            // At 4 m the view reaches ±2.31 m up and down and ±4.62 m to the sides.
            var outside = new[]
            {
                new Vector3(8f, 0f, 4f), new Vector3(-8f, 0f, 4f), new Vector3(0f, 5f, 4f), new Vector3(0f, 0f, -3f), new Vector3(0f, 0f, 2000f),
            };
            foreach (var at in outside) RenderWorld.Quad("Away", at, 0.8f, shared);
            world.Engine.Step();
            Assert.Equal(0, world.Renderer.LastFrameDrawCalls);

            // With culling off the same five quads make one call, which shows that the zero above
            // came from culling and not from quads that could not be drawn.
            world.Renderer.CullInstancesOutsideView = false;
            world.Engine.Step();
            Assert.Equal(1, world.Renderer.LastFrameDrawCalls);
            world.Renderer.CullInstancesOutsideView = true;

            // Its centre on the right edge: half of it shows, so it is drawn.
            var edge = RenderWorld.Quad("Edge", new Vector3(4f * MathF.Tan(MathF.PI / 6) * 2f, 0f, 4f), 0.8f, shared);
            var block = new MaterialPropertyBlock();
            block.SetColor("_InstanceColor", new Color(1f, 0f, 0f, 1f));
            edge.SetPropertyBlock(block);
            world.Engine.Step();
            Assert.Equal(1, world.Renderer.LastFrameDrawCalls);
            var px = target.ReadPixels();
            // Column 94 of 96 looks at about x = 4.48, inside the visible half of the quad.
            Assert.Equal(new Color32(255, 0, 0, 255), Pixels.At(px, target.Width, target.Width - 2, target.Height / 2));
            Assert.Equal(target.Width, cam.PixelWidth);
        });
    }
}
