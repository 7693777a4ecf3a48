using Lumaron.Engine;
using Lumaron.Module;

namespace Lumaron.Module.Tests.Avatar;

/// <summary>The layer shader with real pixels, fed by the avatar engine's own rectangles.</summary>
[Collection(GpuCollection.Name)]
public class VivixLayerShaderPixelTests : IClassFixture<VivixFiles>
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Color32 None = new(0, 0, 0, 0);

    private readonly GpuFixture _gpu;
    private readonly VivixFiles _files;
    public VivixLayerShaderPixelTests(GpuFixture gpu, VivixFiles files) { _gpu = gpu; _files = files; }

    // The test sheet is 64 × 64 texels standing for the 2048 × 2048 of a real one: one texel is 32
    // sheet pixels. The image is 2 × 2 texels: red top-left, green top-right, blue bottom-left,
    // white bottom-right. It is stored upright at texels (0, 0) and turned clockwise at (32, 0),
    // both counted from the top-left; a mask, opaque on its left half only, sits at (0, 32).
    private const int Texels = 64, Scale = VivixBase.SheetSize / Texels;

    private static Texture2D Sheet()
    {
        var t = new Texture2D(Texels, Texels) { FilterMode = FilterMode.Point };
        for (var y = 0; y < Texels; y++) for (var x = 0; x < Texels; x++) t.SetPixel(x, y, None);
        void Put(int x, int top, Color32 c) => t.SetPixel(x, Texels - 1 - top, c);
        Put(0, 0, Red); Put(1, 0, Green); Put(0, 1, Blue); Put(1, 1, White);
        // Clockwise quarter turn: the image's top-left lands top-right, its bottom-left top-left.
        Put(33, 0, Red); Put(33, 1, Green); Put(32, 0, Blue); Put(32, 1, White);
        Put(0, 32, White); Put(0, 33, White); Put(1, 32, None); Put(1, 33, None);
        return t;
    }

    private static VivixBase.SheetData.Frame Frame(string key, int texelX, int texelY, bool rotated, (int x, int y, int w, int h)? place = null)
    {
        var (sx, sy, sw, sh) = place ?? (0, 0, 64, 64);
        return new VivixBase.SheetData.Frame
        {
            key = key,
            rotated = rotated,
            frame = new() { x = texelX * Scale, y = texelY * Scale, w = 2 * Scale, h = 2 * Scale },
            spriteSourceSize = new() { x = sx, y = sy, w = sw, h = sh },
            sourceSize = new() { w = 64, h = 64 },
        };
    }

    /// <summary>
    /// A one-layer avatar whose image (and mask) are these frames, drawn on a 4 × 4 canvas: by the
    /// layer shader itself, or by the variant the floor scene picks for the layer. From the animation
    /// sheet, the main sheet is left empty, so reading the wrong sheet shows nothing.
    /// </summary>
    private byte[] Draw(VivixBase.SheetData.Frame image, VivixBase.SheetData.Frame mask = null, int color = 0xFFFFFF, float brightness = 1f,
        bool variant = false, bool fromAnimSheet = false)
    {
        byte[] pixels = null;
        _gpu.Run(() =>
        {
            using var world = new CameraWorld(4, 4);
            var sheet = Sheet();
            var v = new VivixBase(null, VivixFiles.Config(), _files.Dir);
            var frames = new List<VivixBase.SheetData.Frame> { image };
            if (mask != null) frames.Add(mask);
            var sheetData = new VivixBase.SheetData { frames = frames };
            // The blit passes its source as "_MainTex": the main sheet.
            var mainSheet = sheet;
            if (fromAnimSheet)
            {
                mainSheet = new Texture2D(Texels, Texels);
                for (var y = 0; y < Texels; y++) for (var x = 0; x < Texels; x++) mainSheet.SetPixel(x, y, None);
                v.sheets[1] = new VivixBase.Sheet { assetID = "anim", data = sheetData, texture = sheet };
            }
            v.sheets[0] = new VivixBase.Sheet { assetID = "main", data = sheetData, texture = mainSheet };
            v.SetAvatarByObjktName(1);
            // Keep the body base layer (main sheet, not animated) and point it at the test image.
            var layer = v.avatar.layers.Single(l => l.texFilename == VivixBase.BaseImage);
            v.avatar.layers.RemoveAll(l => l != layer);
            layer.texFilename = image.key;
            layer.texMaskFilename = mask?.key ?? "";
            layer.color = color;
            if (fromAnimSheet) layer.texIndex = 1;
            v.AvatarUpdate(v.avatar, 0);
            Assert.True(layer.bHasImage);

            var material = new Material("Lumaron/VivixLayer");
            layer.materialParams.TransferTo(material, brightness);
            if (variant) material.ShaderName = VivixController.LayerShaderVariantFor(material.ShaderName, layer.materialParams._InstanceUVVars);
            var rt = new RenderTarget(4, 4);
            rt.Clear(Color.Clear);
            Graphics.Blit(mainSheet, rt, material);
            pixels = rt.ReadPixels();
            Assert.Empty(world.Errors());
        });
        return pixels;
    }

    /// <summary>Pixel (x, y) counted from the top-left, as the picture is seen.</summary>
    private static Color32 Seen(byte[] px, int x, int top) => Pixels.At(px, 4, x, 3 - top);

    // The shader itself, its variants for the main and the animation sheet.
    private static readonly (bool variant, bool anim)[] Shaders = { (false, false), (true, false), (false, true), (true, true) };

    [GpuFact]
    public void UprightAndTurnedEntries_ShowTheirImageTheRightWayUp()
    {
        foreach (var (variant, anim) in Shaders)
        foreach (var rotated in new[] { false, true })
        {
            var px = Draw(Frame("img", rotated ? 32 : 0, 0, rotated), variant: variant, fromAnimSheet: anim);
            var what = (rotated ? "turned entry" : "upright entry") + (variant ? ", variant" : "") + (anim ? ", animation sheet" : "");
            Pixels.Near(Red, Seen(px, 0, 0), 0, what + ", top-left");
            Pixels.Near(Green, Seen(px, 3, 0), 0, what + ", top-right");
            Pixels.Near(Blue, Seen(px, 0, 3), 0, what + ", bottom-left");
            Pixels.Near(White, Seen(px, 3, 3), 0, what + ", bottom-right");
        }
    }

    [GpuFact]
    public void ATrimmedImage_CoversOnlyItsPlaceInTheCanvas_AndIsTinted()
    {
        // The image sits in the canvas's right half, top half; elsewhere nothing is drawn.
        foreach (var variant in new[] { false, true })
        {
            var px = Draw(Frame("img", 0, 0, false, (32, 0, 32, 32)), color: 0x808080, variant: variant);
            Pixels.Near(new Color32(128, 0, 0, 255), Seen(px, 2, 0), 1, "tinted red at the image's top-left");
            Pixels.Near(new Color32(128, 128, 128, 255), Seen(px, 3, 1), 1, "tinted white at its bottom-right");
            foreach (var (x, y) in new[] { (0, 0), (1, 1), (0, 3), (3, 3), (2, 2) })
                Assert.Equal(0, Seen(px, x, y).a);
        }
    }

    [GpuFact]
    public void AMask_FromTheMainSheet_CutsTheImage()
    {
        foreach (var variant in new[] { false, true })
        {
            var px = Draw(Frame("img", 0, 0, false), Frame("mask", 0, 32, false), variant: variant);
            Pixels.Near(Red, Seen(px, 0, 0), 0, "left half kept");
            Pixels.Near(Blue, Seen(px, 1, 3), 0, "left half kept");
            Assert.Equal(0, Seen(px, 2, 0).a);
            Assert.Equal(0, Seen(px, 3, 3).a);
        }
    }
}
