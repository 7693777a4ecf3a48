using System.Text;
using SkiaSharp;

namespace Lumaron.ContentBuilder;

/// <summary>
/// Packs trimmed images into 2048 × 2048 sprite sheets with their descriptions. Rectangles count in
/// pixels from the sheet's top-left corner and name the area the image takes in the sheet; an image
/// taller than wide is stored turned a quarter turn clockwise (its top edge along the area's right edge).
/// </summary>
public static class VivixSheets
{
    public const int SheetSize = 2048;
    private const int Gap = 2;

    /// <summary>An image drawn on its untrimmed canvas.</summary>
    public sealed record Sprite(string Key, SKBitmap Canvas);

    public sealed record Packed(string Key, bool Rotated, SKRectI Frame, SKRectI Source, int CanvasW, int CanvasH);

    /// <summary>The smallest rectangle holding every pixel with some alpha; a 1 × 1 corner for an empty canvas.</summary>
    public static SKRectI Trim(SKBitmap bmp)
    {
        int minX = bmp.Width, minY = bmp.Height, maxX = -1, maxY = -1;
        var px = bmp.GetPixelSpan();
        for (var y = 0; y < bmp.Height; y++)
        for (var x = 0; x < bmp.Width; x++)
        {
            if (px[(y * bmp.Width + x) * 4 + 3] == 0) continue;
            if (x < minX) minX = x;
            if (x > maxX) maxX = x;
            if (y < minY) minY = y;
            if (y > maxY) maxY = y;
        }
        return maxX < 0 ? new SKRectI(0, 0, 1, 1) : new SKRectI(minX, minY, maxX + 1, maxY + 1);
    }

    /// <summary>
    /// Shelf packing, tallest first (ties by key, so the layout never depends on input order beyond
    /// the keys). Throws when the images do not fit: a generated sheet that silently lost images would
    /// only show up as missing layers.
    /// </summary>
    public static (SKBitmap sheet, List<Packed> entries) Pack(IReadOnlyList<Sprite> sprites)
    {
        var items = sprites.Select(s =>
        {
            var trim = Trim(s.Canvas);
            var rotated = trim.Height > trim.Width;
            return (s, trim, rotated, w: rotated ? trim.Height : trim.Width, h: rotated ? trim.Width : trim.Height);
        }).OrderByDescending(i => i.h).ThenBy(i => i.s.Key, StringComparer.Ordinal).ToList();

        var pixels = new byte[SheetSize * SheetSize * 4];
        var entries = new List<Packed>();
        int x = 0, y = 0, shelf = 0;
        foreach (var (s, trim, rotated, w, h) in items)
        {
            if (x + w > SheetSize) { x = 0; y += shelf + Gap; shelf = 0; }
            if (y + h > SheetSize || w > SheetSize) throw new InvalidOperationException($"sprite sheet full at '{s.Key}'");
            Blit(s.Canvas, trim, pixels, x, y, rotated);
            entries.Add(new Packed(s.Key, rotated, new SKRectI(x, y, x + w, y + h), trim, s.Canvas.Width, s.Canvas.Height));
            x += w + Gap;
            shelf = Math.Max(shelf, h);
        }
        entries.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        var sheet = new SKBitmap(new SKImageInfo(SheetSize, SheetSize, SKColorType.Rgba8888, SKAlphaType.Premul));
        System.Runtime.InteropServices.Marshal.Copy(pixels, 0, sheet.GetPixels(), pixels.Length);
        return (sheet, entries);
    }

    private static void Blit(SKBitmap src, SKRectI trim, byte[] dBytes, int dx, int dy, bool rotated)
    {
        var s = src.GetPixelSpan();
        for (var y = 0; y < trim.Height; y++)
        for (var x = 0; x < trim.Width; x++)
        {
            // Clockwise quarter turn: image (x, y) lands at (h − 1 − y, x) of the turned area.
            int tx = rotated ? trim.Height - 1 - y : x, ty = rotated ? x : y;
            var si = ((trim.Top + y) * src.Width + trim.Left + x) * 4;
            var di = ((dy + ty) * SheetSize + dx + tx) * 4;
            for (var c = 0; c < 4; c++) dBytes[di + c] = s[si + c];
        }
    }

    /// <summary>The sheet description: "frames" in key order.</summary>
    public static string Describe(IEnumerable<Packed> entries)
    {
        var sb = new StringBuilder("{\n  \"frames\": [\n");
        var first = true;
        foreach (var e in entries)
        {
            if (!first) sb.Append(",\n");
            first = false;
            var trimmed = e.Source.Left != 0 || e.Source.Top != 0 || e.Source.Width != e.CanvasW || e.Source.Height != e.CanvasH;
            sb.Append($"    {{ \"key\": \"{e.Key}\", \"rotated\": {(e.Rotated ? "true" : "false")}, \"trimmed\": {(trimmed ? "true" : "false")}, ")
              .Append($"\"frame\": {{ \"x\": {e.Frame.Left}, \"y\": {e.Frame.Top}, \"w\": {e.Frame.Width}, \"h\": {e.Frame.Height} }}, ")
              .Append($"\"spriteSourceSize\": {{ \"x\": {e.Source.Left}, \"y\": {e.Source.Top}, \"w\": {e.Source.Width}, \"h\": {e.Source.Height} }}, ")
              .Append($"\"sourceSize\": {{ \"w\": {e.CanvasW}, \"h\": {e.CanvasH} }} }}");
        }
        return sb.Append("\n  ]\n}\n").ToString();
    }
}
