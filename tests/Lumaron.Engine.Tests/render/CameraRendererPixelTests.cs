/*
 * Draws small scenes on a real GPU, reads the pixels back and compares them with colours worked
 * out beforehand. Tests go through InWorld, which gives the body a fresh RenderWorld inside the
 * shared fixture and afterwards fails if the world has logged errors. A body sets up cameras and
 * things to draw, calls Engine.Step for a frame, and only then reads the RenderTarget or
 * GraphicsDevice.Display. Samples are single pixels, so geometry, field of view and target size
 * depend on one another: change one and a sample may land on something else.
 */
using Lumaron.Engine.Render.Gl;

namespace Lumaron.Engine.Tests.Render;

/// <summary>What the camera renderer draws, with real pixels.</summary>
[Collection(GpuCollection.Name)]
public class CameraRendererPixelTests
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);

    private readonly GpuFixture _gpu;
    public CameraRendererPixelTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>
    /// The width and height size the world's own display; a camera given a RenderTarget uses that
    /// target's size instead. Tests with a table of cases call this once per case, so no scene
    /// carries over.
    /// </summary>
    private void InWorld(Action<RenderWorld> test, int width = 64, int height = 64) => _gpu.Run(() =>
    {
        TestShaders.RegisterBackground();
        using var world = new RenderWorld(width, height);
        test(world);
        Assert.Empty(world.Errors());
    });

    /// <summary>
    /// The queue decides how a quad is treated in the tests below: 2000 is opaque, 3000 is
    /// transparent and blended, and 4000 is an overlay drawn after both. A null texture leaves
    /// MainTexture unset, so the quad shows its plain colour.
    /// </summary>
    private static Material Image(Color colour, int queue = 2000, Resource texture = null)
    {
        var m = new Material("Lumaron/Image") { RenderQueue = queue, Color = colour };
        if (texture != null) m.MainTexture = texture;
        return m;
    }

    /// <summary>
    /// Reads the whole target back on each call. The fraction of x and y is dropped to pick the
    /// pixel, so 10.67 becomes column 10, and z is ignored.
    /// </summary>
    private static Color32 At(RenderTarget rt, Vector3 screen) => Pixels.At(rt.ReadPixels(), rt.Width, (int)screen.x, (int)screen.y);

    /// <summary>
    /// The camera is moved and tilted and the target is not square, so a flipped axis or swapped
    /// width and height would put the samples in the wrong quadrant.
    /// </summary>
    [GpuFact]
    public void TexturedQuad_LandsWhereWorldToScreenPointSays_Upright()
    {
        InWorld(world =>
        {
            var target = new RenderTarget(80, 48, 24);
            var cam = world.Camera(target: target);
            cam.Transform.Position = new Vector3(0.1f, 0.2f, -0.5f);
            cam.Transform.EulerAngles = new Vector3(4f, -6f, 0f);
            // Quadrants, rows bottom-first: red lower-left, green lower-right, blue upper-left, white upper-right.
            var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
            // Point filtering keeps each texel a flat colour up to its edge, which lets the
            // samples be compared exactly.
            tex.SetPixel(0, 0, Red); tex.SetPixel(1, 0, Green); tex.SetPixel(0, 1, Blue); tex.SetPixel(1, 1, White);
            var quad = RenderWorld.Quad("Quad", new Vector3(0.3f, -0.1f, 2f), 0.8f, Image(Color.White, texture: tex));
            world.Engine.Step();

            var t = quad.Transform;
            // The quad spans -0.5 to 0.5 in local space, so the two offsets of 0.7 below miss it
            // and must show the clear colour.
            var px = target.ReadPixels();
            // A quarter of the way in from each corner lies inside that corner's quadrant.
            var cases = new (Vector3 local, Color32 colour)[]
            {
                (new Vector3(-0.25f, -0.25f, 0f), Red), (new Vector3(0.25f, -0.25f, 0f), Green),
                (new Vector3(-0.25f, 0.25f, 0f), Blue), (new Vector3(0.25f, 0.25f, 0f), White),
                (new Vector3(-0.7f, 0f, 0f), Black), (new Vector3(0f, 0.7f, 0f), Black),
            };
            foreach (var (local, colour) in cases)
            {
                var s = cam.WorldToScreenPoint(t.TransformPoint(local));
                Assert.Equal(colour, Pixels.At(px, 80, (int)s.x, (int)s.y));
            }
        });
    }

    /// <summary>
    /// The quads are 3 units wide and centred, so they all cover pixel (8, 8), and its colour
    /// depends only on drawing order, blending and depth.
    /// </summary>
    [GpuFact]
    public void RenderQueues_OpaqueHidesTransparentBehind_TransparentBlendsBackToFront_HigherQueuesLast()
    {
        // Blending at half alpha over black, for the two transparent quads: the far red gives
        // (128, 0, 0), then the near blue halves that and adds its own, giving (64, 0, 128). The
        // wrong order would give (128, 0, 64). The overlay case wants just that result, because
        // its red quad is drawn last although it is farther away, and the nearer blue must not
        // hide it through depth.
        var cases = new (string what, (float z, Color colour, int queue)[] quads, Color32 expected)[]
        {
            ("transparent behind opaque", new[] { (3f, new Color(0f, 1f, 0f, 1f), 3000), (2f, new Color(1f, 0f, 0f, 1f), 2000) }, Red),
            // Near first in creation order: sorting, not creation order, must put the far one first.
            ("two transparent", new[] { (2f, new Color(0f, 0f, 1f, 0.5f), 3000), (3f, new Color(1f, 0f, 0f, 0.5f), 3000) }, new Color32(64, 0, 128, 255)),
            ("overlay queue over nearer transparent", new[] { (4f, new Color(1f, 0f, 0f, 0.5f), 4000), (2f, new Color(0f, 0f, 1f, 0.5f), 3000) }, new Color32(128, 0, 64, 255)),
            ("opaque far behind opaque near", new[] { (2f, new Color(0f, 0f, 1f, 1f), 2000), (5f, new Color(0f, 1f, 0f, 1f), 2000) }, Blue),
        };
        foreach (var (what, quads, expected) in cases)
            InWorld(world =>
            {
                var cam = world.Camera(target: new RenderTarget(16, 16, 24));
                foreach (var (z, colour, queue) in quads) RenderWorld.Quad("q", new Vector3(0f, 0f, z), 3f, Image(colour, queue));
                world.Engine.Step();
                Pixels.Near(expected, At(cam.TargetTexture, new Vector3(8, 8, 0)), 2, what);
            });
    }

    /// <summary>
    /// Sits on the camera's own object, where the renderer finds it as an ICameraBackgroundSource.
    /// While BackgroundTexture is null no background is drawn and the clear colour shows.
    /// </summary>
    private sealed class Feed : Behaviour, ICameraBackgroundSource
    {
        public Resource BackgroundTexture { get; set; }
        public Material BackgroundMaterial { get; set; }
        public Matrix4x4 DisplayMatrix { get; set; } = Matrix4x4.Identity;
    }

    [GpuFact]
    public void Background_IsDrawnFirstThroughItsMaterialWithTheDisplayMatrix()
    {
        InWorld(world =>
        {
            var cam = world.Camera(target: new RenderTarget(20, 10, 24));
            var tex = new Texture2D(2, 1) { FilterMode = FilterMode.Point };
            tex.SetPixel(0, 0, Red);
            tex.SetPixel(1, 0, Blue);
            var feed = cam.Object.AddComponent<Feed>();
            feed.BackgroundTexture = tex;
            feed.BackgroundMaterial = new Material(TestShaders.BackgroundName);
            // u' = 1 − u: the feed shows mirrored.
            feed.DisplayMatrix = Matrix4x4.Translate(new Vector3(1f, 0f, 0f)) * Matrix4x4.Scale(new Vector3(-1f, 1f, 1f));
            RenderWorld.Quad("Small", new Vector3(0f, 0f, 2f), 1f, Image(new Color(0f, 1f, 0f, 1f)));
            world.Engine.Step();
            var px = cam.TargetTexture.ReadPixels();
            Assert.Equal(Blue, Pixels.At(px, 20, 2, 5));
            Assert.Equal(Red, Pixels.At(px, 20, 17, 5));
            Assert.Equal(Green, Pixels.At(px, 20, 10, 5));

            // The pixel sampled next was blue a frame ago, so black also shows that the old
            // background does not linger.
            feed.BackgroundTexture = null;
            world.Engine.Step();
            Assert.Equal(Black, Pixels.At(cam.TargetTexture.ReadPixels(), 20, 2, 5));
        });
    }

    [GpuFact]
    public void PropertyBlock_OverridesTheSharedMaterialForOneRendererOnly()
    {
        InWorld(world =>
        {
            var cam = world.Camera(target: new RenderTarget(32, 16, 24));
            // At 90 degrees the view at z = 1 is 2 units high and, on this 2:1 target, 4 wide. So
            // x = -1 and x = 1 land near columns 8 and 24 and the quads stay well apart.
            cam.FieldOfView = 90f;
            var shared = Image(Color.White);
            RenderWorld.Quad("Left", new Vector3(-1f, 0f, 1f), 0.5f, shared);
            var right = RenderWorld.Quad("Right", new Vector3(1f, 0f, 1f), 0.5f, shared);
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", new Color(0f, 1f, 0f, 1f));
            right.SetPropertyBlock(block);
            block.SetColor("_Color", new Color(1f, 0f, 0f, 1f)); // the renderer keeps its own copy
            world.Engine.Step();
            var px = cam.TargetTexture.ReadPixels();
            Assert.Equal(White, At(cam.TargetTexture, cam.WorldToScreenPoint(new Vector3(-1f, 0f, 1f))));
            Assert.Equal(Green, At(cam.TargetTexture, cam.WorldToScreenPoint(new Vector3(1f, 0f, 1f))));
            Assert.True(right.HasPropertyBlock());
            Assert.NotNull(px);
        });
    }

    /// <summary>
    /// Three sub-meshes meet two materials, so the third has no slot of its own and takes the last
    /// one, blue.
    /// </summary>
    [GpuFact]
    public void SubMeshes_UseTheirSlots_TheLastMaterialRepeating_AndTheCullingMaskFilters()
    {
        InWorld(world =>
        {
            var cam = world.Camera(target: new RenderTarget(30, 10, 24));
            // Everything except layer 3. The green quad on that layer is nearer and covers the
            // centre, so the middle sample would be green if the mask were ignored.
            cam.CullingMask = ~(1 << 3);
            var mesh = new Mesh();
            mesh.Vertices = new[]
            {
                new Vector3(-1.5f, -0.5f, 0f), new Vector3(-0.5f, -0.5f, 0f), new Vector3(-1.5f, 0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f),
                new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, -0.5f, 0f), new Vector3(-0.5f, 0.5f, 0f), new Vector3(0.5f, 0.5f, 0f),
                new Vector3(0.5f, -0.5f, 0f), new Vector3(1.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f), new Vector3(1.5f, 0.5f, 0f),
            };
            mesh.SubMeshCount = 3;
            // Each sub-mesh uses the same two triangles moved on by four vertices: for s = 2 they
            // are 8, 11, 9 and 11, 8, 10. Reversing the winding would turn them into back faces,
            // which are culled by default.
            for (var s = 0; s < 3; s++) mesh.SetTriangles(new[] { 0, 3, 1, 3, 0, 2 }.Select(i => i + 4 * s).ToArray(), s);
            var o = new SceneObject("Strip");
            o.Transform.Position = new Vector3(0f, 0f, 2f);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterials = new[] { Image(new Color(1f, 0f, 0f, 1f)), Image(new Color(0f, 0f, 1f, 1f)) };
            var hidden = RenderWorld.Quad("Hidden", new Vector3(0f, 0f, 1f), 0.3f, Image(new Color(0f, 1f, 0f, 1f)));
            hidden.Object.Layer = 3;
            world.Engine.Step();
            var colours = new[] { -1f, 0f, 1f }.Select(x => At(cam.TargetTexture, cam.WorldToScreenPoint(new Vector3(x, 0f, 2f)))).ToArray();
            Assert.Equal(new[] { Red, Blue, Blue }, colours);
        }, 30, 10);
    }

    /// <summary>
    /// A null cull leaves the material's property unset, so those cases test the default; 0 turns
    /// culling off and 1 culls front faces. A negative x scale reverses the winding of the
    /// triangles on screen, and the renderer has to allow for that, or the mirrored quad would
    /// vanish.
    /// </summary>
    [GpuFact]
    public void BackFaces_AreCulledUnlessTheMaterialSaysOtherwise_MirroringKeepsTheFront()
    {
        var cases = new (string what, float yaw, float scaleX, float? cull, bool visible)[]
        {
            ("front", 0f, 1f, null, true),
            ("back", 180f, 1f, null, false),
            ("back, culling off", 180f, 1f, 0f, true),
            ("front, front culled", 0f, 1f, 1f, false),
            ("mirrored front", 0f, -1f, null, true),
        };
        foreach (var (what, yaw, scaleX, cull, visible) in cases)
            InWorld(world =>
            {
                var cam = world.Camera(target: new RenderTarget(16, 16, 24));
                var material = Image(Color.White);
                if (cull is { } c) material.SetFloat(CameraRenderer.CullProperty, c);
                var quad = RenderWorld.Quad("q", new Vector3(0f, 0f, 2f), 1f, material);
                quad.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
                quad.Transform.LocalScale = new Vector3(scaleX, 1f, 1f);
                world.Engine.Step();
                Assert.True((At(cam.TargetTexture, new Vector3(8, 8, 0)) == White) == visible, what);
            });
    }

    /// <summary>
    /// The sample at x = -0.8 starts outside the quad, whose edge is at -0.5. Moving the vertices
    /// by -0.8 centres the quad on it, so it turns white only if the new vertices reached the GPU.
    /// </summary>
    [GpuFact]
    public void EditedMeshes_AreUploadedAgain_AndDestroyedOnesFreeTheirBuffers()
    {
        InWorld(world =>
        {
            var cam = world.Camera(target: new RenderTarget(32, 32, 24));
            var mesh = new Mesh(Primitives.QuadMesh());
            var o = new SceneObject("Edited");
            o.Transform.Position = new Vector3(0f, 0f, 2f);
            o.AddComponent<MeshFilter>().SharedMesh = mesh;
            o.AddComponent<MeshRenderer>().SharedMaterial = Image(Color.White);
            world.Engine.Step();
            var left = cam.WorldToScreenPoint(new Vector3(-0.8f, 0f, 2f));
            Assert.Equal(Black, At(cam.TargetTexture, left));
            var live = GpuGeometry.LiveCount;

            mesh.Vertices = mesh.Vertices.Select(v => v + new Vector3(-0.8f, 0f, 0f)).ToArray();
            world.Engine.Step();
            Assert.Equal(White, At(cam.TargetTexture, left));
            Assert.Equal(live, GpuGeometry.LiveCount);

            EngineObject.DestroyImmediate(o);
            // No step follows, so the geometry has to be released at once and not in the next
            // frame.
            EngineObject.DestroyImmediate(mesh);
            Assert.Equal(live - 1, GpuGeometry.LiveCount);
        });
    }

    /// <summary>
    /// A width of 0.2 reaches 0.1 to either side of the line, so a sample on the line is white and
    /// one 0.2 above it is black.
    /// </summary>
    [GpuFact]
    public void LineRenderer_IsDrawnFacingTheCamera()
    {
        InWorld(world =>
        {
            var cam = world.Camera(target: new RenderTarget(40, 40, 24));
            var o = new SceneObject("Line");
            var line = o.AddComponent<LineRenderer>();
            line.SetPositions(new[] { new Vector3(-0.5f, 0f, 2f), new Vector3(0.5f, 0f, 2f) });
            line.WidthMultiplier = 0.2f;
            line.SharedMaterial = Image(Color.White);
            world.Engine.Step();
            Assert.Equal(White, At(cam.TargetTexture, cam.WorldToScreenPoint(new Vector3(0.2f, 0f, 2f))));
            Assert.Equal(Black, At(cam.TargetTexture, cam.WorldToScreenPoint(new Vector3(0.2f, 0.2f, 2f))));
        });
    }

    /// <summary>
    /// A limit of 0 means no limit. The lower bounds matter too: without them a line that was not
    /// drawn at all would pass the capped case.
    /// </summary>
    [GpuFact]
    public void LineRenderer_KeepsToItsPixelWidthCloseToTheCamera()
    {
        // A 5 cm line running away from just below the lens: unlimited it is ~14 px wide at 0.3 m.
        foreach (var (maxPixels, least, most) in new[] { (0f, 10, 20), (3f, 1, 4) })
            InWorld(world =>
            {
                var cam = world.Camera(target: new RenderTarget(100, 100, 24));
                var line = new SceneObject("Line").AddComponent<LineRenderer>();
                line.SetPositions(new[] { new Vector3(0f, -0.05f, 0.15f), new Vector3(0f, -0.05f, 5f) });
                line.WidthMultiplier = 0.05f;
                line.MaxPixelWidth = maxPixels;
                line.SharedMaterial = Image(Color.White);
                world.Engine.Step();
                var row = (int)cam.WorldToScreenPoint(new Vector3(0f, -0.05f, 0.3f)).y;
                var px = cam.TargetTexture.ReadPixels();
                var white = Enumerable.Range(0, 100).Count(x => Pixels.At(px, 100, x, row).Equals(White));
                Assert.True(white >= least && white <= most, $"max {maxPixels} px: {white} white pixels in row {row}");
            });
    }

    [GpuFact]
    public void Canvases_AreDrawnOverTheDisplayAfterTheCameras()
    {
        InWorld(world =>
        {
            var cam = world.Camera();
            cam.BackgroundColor = new Color(0f, 0f, 1f, 1f);
            var root = new SceneObject("Canvas");
            root.AddComponent<Canvas>();
            root.AddComponent<RectTransform>();
            var child = new SceneObject("Image");
            child.Transform.SetParent(root.Transform, worldPositionStays: false);
            var rt = child.AddComponent<RectTransform>();
            // Anchors and pivot at zero pin the 10 by 10 image to the lower-left corner, so pixel
            // (3, 3) is inside it while the same column near the top keeps the camera's blue.
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.SizeDelta = new Vector2(10f, 10f);
            child.AddComponent<RawImage>().Color = new Color(1f, 0f, 0f, 1f);
            world.Engine.Step();
            var display = GraphicsDevice.Display;
            var px = display.ReadPixels();
            Assert.Equal(Red, Pixels.At(px, display.Width, 3, 3));
            Assert.Equal(Blue, Pixels.At(px, display.Width, 3, display.Height - 3));
        });
    }

    [GpuFact]
    public void AFrameWithoutACameraOnTheScreenShowsBlackNotTheFrameBefore()
    {
        InWorld(world =>
        {
            var cam = world.Camera();
            cam.BackgroundColor = new Color(1f, 0f, 0f, 1f);
            world.Engine.Step();
            var display = GraphicsDevice.Display;
            Assert.Equal(Red, Pixels.At(display.ReadPixels(), display.Width, 10, 10));

            // Only a camera drawing into a texture is left: nothing draws the screen any more.
            cam.TargetTexture = new RenderTarget(16, 16, 24);
            world.Engine.Step();
            Assert.Equal(Black, Pixels.At(display.ReadPixels(), display.Width, 10, 10));

            cam.Object.SetActive(false);
            // The display is already black from the step before, so it is painted white first;
            // otherwise the last assert would pass even if the step drew nothing.
            GraphicsDevice.Display.Clear(Color.White);
            world.Engine.Step();
            Assert.Equal(Black, Pixels.At(display.ReadPixels(), display.Width, 10, 10));
        });
    }
    /// <summary>
    /// The quads look equally large, since 0.4 at distance 1 and 1.2 at distance 3 cover the same
    /// angle. The centre therefore shows whichever quad wins, and the corner, which neither
    /// reaches, shows whether the red clear was kept.
    /// </summary>
    [GpuFact]
    public void ACameraDrawnOnDemand_IsLeftOutOfTheFrame_AndClearsAsItsFlagsSay()
    {
        // The frame's camera draws a red clear and a near blue quad; the on-demand camera (disabled, its
        // own layer) draws a farther green quad into the same target afterwards.
        var cases = new (CameraClearFlags flags, Color32 centre, Color32 corner)[]
        {
            (CameraClearFlags.Depth, Green, Red),          // the picture stays, the near quad's depth does not
            (CameraClearFlags.Nothing, Blue, Red),         // the near quad's depth still hides the far one
            (CameraClearFlags.SolidColor, Green, Black),
        };
        foreach (var (flags, centre, corner) in cases)
            InWorld(world =>
            {
                var target = new RenderTarget(16, 16, 24);
                var frame = world.Camera(target: target);
                frame.BackgroundColor = new Color(1f, 0f, 0f, 1f);
                frame.CullingMask = ~(1 << 5);
                var onDemand = world.Camera("OnDemand", depth: 1f, target: target);
                onDemand.CullingMask = 1 << 5;
                onDemand.ClearFlags = flags;
                onDemand.BackgroundColor = new Color(0f, 0f, 0f, 1f);
                // Disabling keeps this camera out of Engine.Step, while a direct call to Render
                // still draws it.
                onDemand.Enabled = false;
                RenderWorld.Quad("Near", new Vector3(0f, 0f, 1f), 0.4f, Image(new Color(0f, 0f, 1f, 1f)));
                RenderWorld.Quad("Far", new Vector3(0f, 0f, 3f), 1.2f, Image(new Color(0f, 1f, 0f, 1f))).Object.Layer = 5;
                world.Engine.Step();
                Assert.Equal(Blue, At(target, new Vector3(8, 8, 0)));   // the disabled camera drew nothing in the frame
                Assert.Equal(1, onDemand.Render());
                Assert.Equal(centre, At(target, new Vector3(8, 8, 0)));
                Assert.Equal(corner, At(target, new Vector3(0, 0, 0)));
            }, 16, 16);
    }
}
