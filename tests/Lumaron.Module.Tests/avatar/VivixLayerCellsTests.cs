using Lumaron.Module;

namespace Lumaron.Module.Tests.Avatar;

/// <summary>
/// The floor avatar's layer meshes that cover only the cells of an image holding something: what
/// they leave out is transparent, and drawn through the layer shader they show what the whole quad shows.
/// </summary>
[Collection(GpuCollection.Name)]
public class VivixLayerCellsTests
{
    private const int SheetTexels = 256;
    // The image: 128 × 128 texels at (64, 32) of the sheet (8 × 8 cells), placed in the canvas's middle.
    private static readonly Vector4 Src = new(64f / SheetTexels, 32f / SheetTexels, 192f / SheetTexels, 160f / SheetTexels);
    private static readonly Vector4 Dst = new(0.1f, 0.15f, 0.9f, 0.95f);

    private readonly GpuFixture _gpu;
    public VivixLayerCellsTests(GpuFixture gpu) { _gpu = gpu; }

    /// <summary>
    /// A transparent sheet with, inside the image, a soft round spot in cell (2, 2) (from the image's
    /// top-left) and one opaque texel on the first column of cell (5, 3): the cell to its left reads it
    /// through the filter. Optionally a stroke along the image's top border.
    /// </summary>
    private static Texture2D Sheet(bool spot = true, bool texel = true, bool opaque = false, bool border = false)
    {
        var t = new Texture2D(SheetTexels, SheetTexels);
        void Put(int x, int top, Color32 c) => t.SetPixel(x, SheetTexels - 1 - top, c);
        for (var y = 0; y < SheetTexels; y++)
        for (var x = 0; x < SheetTexels; x++)
            Put(x, y, opaque ? new Color32(200, 120, 40, 255) : new Color32(0, 0, 0, 0));
        if (spot)
            for (var y = 0; y < 16; y++)
            for (var x = 0; x < 16; x++)
            {
                var d = MathF.Sqrt((x - 7.5f) * (x - 7.5f) + (y - 7.5f) * (y - 7.5f));
                var a = (byte)Math.Clamp((int)((6f - d) * 80f), 0, 255);
                if (a > 0) Put(64 + 32 + x, 32 + 32 + y, new Color32(255, 200, 60, a));
            }
        if (texel) Put(64 + 80, 32 + 56, new Color32(60, 255, 255, 255));
        if (border)
            for (var x = 0; x < 128; x++)
                Put(64 + x, 32, new Color32(255, 255, 255, (byte)(60 + x)));
        return t;
    }

    private static bool OnCorner(Vector2 uv) => (uv.x == 0f || uv.x == 1f) && (uv.y == 0f || uv.y == 1f);

    // Cells drawn inside the border ring: the ring's triangles all have a corner of the image.
    private static int Inside(Mesh m)
    {
        var n = 0;
        for (var t = 0; t < m.Triangles.Length; t += 3)
            if (!OnCorner(m.Uv[m.Triangles[t]]) && !OnCorner(m.Uv[m.Triangles[t + 1]]) && !OnCorner(m.Uv[m.Triangles[t + 2]])) n++;
        return n / 2;
    }

    [Fact]
    public void OnlyCellsWithSomethingInThemOrBesideThemAreKept_InsideARingAlongTheBorder()
    {
        using var engine = new EngineRuntime();
        var cells = new VivixLayerCells();
        // The spot's cell, and for the single texel its own cell and the one to its left.
        Assert.Equal(3, Inside(cells.For(Sheet(), Src, Dst, rotated: false)));
        Assert.Equal(1, Inside(cells.For(Sheet(texel: false), Src, Dst, rotated: false)));
        Assert.Equal(0, Inside(cells.For(Sheet(spot: false, texel: false), Src, Dst, rotated: false)));
        // Every cell showing something, or nothing known of the pixels, or a place past the canvas: the whole quad.
        Assert.Null(cells.For(Sheet(opaque: true), Src, Dst, rotated: false));
        Assert.Null(cells.For(null, Src, Dst, rotated: false));
        Assert.Null(cells.For(Sheet(), Src, new Vector4(-0.1f, 0f, 1f, 1f), rotated: false));

        var mesh = cells.For(Sheet(texel: false), Src, Dst, rotated: false);
        // The ring's outer edges run from corner to corner: no point of the mesh lies elsewhere on the border.
        foreach (var uv in mesh.Uv)
            if (uv.x == 0f || uv.x == 1f || uv.y == 0f || uv.y == 1f) Assert.True(OnCorner(uv), $"{uv} on the border");
        // The spot's cell (third column, third row from the top) on the grid, positions = texture coordinates − 0.5.
        var inner = Enumerable.Range(0, mesh.Triangles.Length).Select(t => mesh.Uv[mesh.Triangles[t]])
            .Where(uv => uv.x > 0.125f && uv.x < 0.875f && uv.y > 0.125f && uv.y < 0.875f).Distinct().OrderBy(u => u.x).ThenBy(u => u.y).ToArray();
        Assert.Equal(new[] { new Vector2(0.25f, 0.625f), new Vector2(0.25f, 0.75f), new Vector2(0.375f, 0.625f), new Vector2(0.375f, 0.75f) }, inner);
        for (var i = 0; i < mesh.Vertices.Length; i++)
            Assert.Equal(new Vector3(mesh.Uv[i].x - 0.5f, mesh.Uv[i].y - 0.5f, 0f), mesh.Vertices[i]);
        Assert.Equal(Primitives.QuadMesh().Bounds, mesh.Bounds);

        // Kept per picture and image, until cleared.
        var sheet = Sheet();
        var first = cells.For(sheet, Src, Dst, rotated: false);
        Assert.Same(first, cells.For(sheet, Src, Dst, rotated: false));
        Assert.NotSame(first, cells.For(sheet, Src, Dst, rotated: true));
        cells.Clear();
        Assert.False(first.IsAlive);
        Assert.Equal(0, cells.Count);
    }

    /// <summary>The layer drawn through a camera at 128 × 128 with the whole quad or with the given mesh.</summary>
    private static byte[] Draw(Texture2D sheet, bool rotated, Func<Mesh> mesh)
    {
        byte[] pixels = null;
        using var world = new CameraWorld(128, 128);
        var camera = CameraWorld.Camera();
        camera.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1f);
        camera.TargetTexture = new RenderTarget(128, 128, 16);
        camera.Enabled = false;
        var quad = new SceneObject("Layer");
        quad.Transform.Position = new Vector3(0f, 0f, 1f);
        var material = new Material("Lumaron/VivixLayer#MAIN_SHEET#NO_MASK") { RenderQueue = 3000 };
        material.SetTexture("_MainTex", sheet);
        material.SetVector("_InstanceUVSrc", Src);
        material.SetVector("_InstanceUVDst", Dst);
        material.SetVector("_InstanceUVVars", new Vector4(0f, rotated ? 1f : 0f, 0f, 0f));
        quad.AddComponent<MeshFilter>().SharedMesh = mesh() ?? Primitives.QuadMesh();
        quad.AddComponent<MeshRenderer>().SharedMaterial = material;
        camera.Render();
        pixels = camera.TargetTexture.ReadPixels();
        Assert.Empty(world.Errors());
        return pixels;
    }

    [GpuFact]
    public void DrawnThroughTheLayerShader_TheCellsShowWhatTheWholeQuadShows()
    {
        _gpu.Run(() =>
        {
            foreach (var (rotated, border) in new[] { (false, false), (true, false), (false, true), (true, true) })
            {
                var sheet = Sheet(border: border);
                var cells = new VivixLayerCells();
                var whole = Draw(sheet, rotated, () => null);
                var cut = Draw(sheet, rotated, () => cells.For(sheet, Src, Dst, rotated));
                var background = Draw(Sheet(spot: false, texel: false), rotated, () => null);
                var shown = 0;
                for (var i = 0; i < whole.Length; i += 4)
                {
                    if (whole[i] != background[i] || whole[i + 1] != background[i + 1] || whole[i + 2] != background[i + 2]) shown++;
                    for (var c = 0; c < 3; c++)
                        Assert.True(Math.Abs(whole[i + c] - cut[i + c]) <= 1, $"{(rotated ? "turned" : "upright")}{(border ? ", border stroke" : "")}: pixel {i / 4} channel {c}: {whole[i + c]} whole, {cut[i + c]} in cells");
                }
                // The spot and the texel's filtered fringe do show, so the comparison sees them.
                Assert.True(shown > 30, $"{shown} pixels show the image");
                cells.Clear();
            }
        });
    }
}
