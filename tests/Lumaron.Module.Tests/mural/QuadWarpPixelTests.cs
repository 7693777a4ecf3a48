using Lumaron.Engine;
using Lumaron.Module;

namespace Lumaron.Module.Tests.Mural;

/// <summary>The warp with real pixels: a checkerboard seen at a slant comes back as a square board.</summary>
[Collection(GpuCollection.Name)]
public class QuadWarpPixelTests
{
    private const int W = 240, H = 200, Cells = 6;
    private static readonly Color32 Dark = new(20, 30, 140, 255), Light = new(250, 220, 40, 255);

    private readonly GpuFixture _gpu;
    public QuadWarpPixelTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>A checkerboard texture of <see cref="Cells"/> × <see cref="Cells"/>, 16 pixels a cell; cell (0, 0) dark.</summary>
    private static Texture2D Board()
    {
        const int n = Cells * 16;
        var t = new Texture2D(n, n) { FilterMode = FilterMode.Point };
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                t.SetPixel(x, y, ((x / 16 + y / 16) & 1) == 0 ? Dark : Light);
        t.Apply();
        return t;
    }

    private static Color32 Expected(float u, float v) => (((int)(u * Cells) + (int)(v * Cells)) & 1) == 0 ? Dark : Light;

    [GpuFact]
    public void A_slanted_checkerboard_is_rectified_with_straight_lines_and_corners_in_place() => _gpu.Run(() =>
    {
        using var world = new CameraWorld(W, H);
        var cam = CameraWorld.Camera();
        cam.Object.Tag = Camera.MainCameraTag;
        cam.FieldOfView = 60f;
        cam.BackgroundColor = new Color(0, 0, 0, 1);
        var lm = cam.Object.AddComponent<LMCamera>();
        lm.blitMaterial = new Material("Lumaron/CameraBlit");

        // A 1 m board 2.2 m ahead, turned 40° about the vertical and 15° about its own x: strong perspective.
        var quad = new SceneObject("Quad");
        quad.Transform.Position = new Vector3(0.1f, 0.05f, 2.2f);
        quad.Transform.Rotation = Quaternion.Euler(15, 40, 0);
        var picture = Primitives.CreateQuad("Picture");
        picture.Transform.SetParent(quad.Transform, false);
        var board = Board();
        picture.GetComponent<MeshRenderer>().SharedMaterial = new Material("Lumaron/Image") { MainTexture = board };
        var inputQuad = new SceneObject("InputQuad");
        inputQuad.Transform.SetParent(quad.Transform, false);
        foreach (var (name, p) in new[] { ("C0", new Vector3(-0.5f, -0.5f, 0)), ("C1", new Vector3(-0.5f, 0.5f, 0)), ("C2", new Vector3(0.5f, 0.5f, 0)), ("C3", new Vector3(0.5f, -0.5f, 0)) })
        {
            var c = new SceneObject(name);
            c.Transform.SetParent(inputQuad.Transform, false);
            c.Transform.LocalPosition = p;
        }
        var warp = new SceneObject("Warp").AddComponent<QuadWarp>();
        warp.inputQuad = inputQuad.Transform;
        warp.mat = new Material("Lumaron/QuadWarp");
        warp.mainCamera = cam;
        world.Engine.Step();
        warp.Init(W, H);
        warp.Init(W, H);
        Assert.Equal(1, world.Engine.Resources.LiveResources().Count(r => r.Name == "outputRenderTexture" && !r.IsDestroyed));
        world.Engine.Step();
        world.Engine.Step();

        // The board is well inside the view and seen in perspective.
        foreach (var o in warp.offsets) Assert.True(o.x > 0.05f && o.x < 0.95f && o.y > 0.05f && o.y < 0.95f, $"corner at {o}");
        var pixels = warp.outputRenderTexture.ReadPixels();

        // Every cell centre shows its own cell's colour.
        for (var j = 0; j < Cells; j++)
            for (var i = 0; i < Cells; i++)
            {
                int x = (int)((i + 0.5f) / Cells * W), y = (int)((j + 0.5f) / Cells * H);
                Pixels.Near(Expected((i + 0.5f) / Cells, (j + 0.5f) / Cells), Pixels.At(pixels, W, x, y), 40, $"cell ({i},{j})");
            }

        // The lines between cells are straight and where they belong: along rows and columns near the
        // edges and through the middle, each colour change lies within 2 px of a cell boundary.
        foreach (var row in new[] { 3, H / 2 + 7, H - 4 })
            AssertTransitions(Enumerable.Range(0, W).Select(x => Pixels.At(pixels, W, x, row)).ToArray(), W, $"row {row}");
        foreach (var column in new[] { 3, W / 2 + 9, W - 4 })
            AssertTransitions(Enumerable.Range(0, H).Select(y => Pixels.At(pixels, W, column, y)).ToArray(), H, $"column {column}");

        // The board reaches the output's corners: 2 px in, the corner cells show undiluted.
        Pixels.Near(Expected(0, 0), Pixels.At(pixels, W, 2, 2), 40, "lower-left corner, 2 px in");
        Pixels.Near(Expected(0.99f, 0.99f), Pixels.At(pixels, W, W - 3, H - 3), 40, "upper-right corner, 2 px in");
        Assert.Empty(world.Errors());
    });

    private static void AssertTransitions(Color32[] line, int length, string where)
    {
        // The outermost pixels may show what lies just outside the board (its rasterised edge).
        const int margin = 3;
        var changes = new List<int>();
        for (var i = margin; i < line.Length - margin; i++)
            if ((line[i].b > 90) != (line[i - 1].b > 90)) changes.Add(i);
        var expected = Enumerable.Range(1, Cells - 1).Select(k => k * length / (float)Cells).ToList();
        Assert.True(changes.Count == expected.Count, $"{where}: colour changes at {string.Join(", ", changes)}; expected near {string.Join(", ", expected)}");
        for (var k = 0; k < expected.Count; k++)
            Assert.True(MathF.Abs(changes[k] - expected[k]) <= 2f, $"{where}: change {k} at {changes[k]}, expected {expected[k]:0.0}");
    }
}
