/*
 * Decodes a PNG file into RGBA bytes, for comparison with what a test expected to be written. Read
 * walks the file's chunks, takes size and format from IHDR and gathers the IDAT bodies, then
 * inflates them and undoes the row filters, with Paeth as the predictor for filter 4. Formats it
 * does not handle fail by an assertion or an exception rather than giving wrong pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Lumaron.Engine.Tests.Render;

/// <summary>Reads 8-bit RGB/RGBA PNG files, so tests check what was written without the writer's own code.</summary>
public static class PngReader
{
    /// <summary>RGBA bytes, top row first.</summary>
    public static (int width, int height, byte[] rgba) Read(string path)
    {
        var data = File.ReadAllBytes(path);
        var signature = new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 };
        Assert.True(data.AsSpan(0, 8).SequenceEqual(signature), $"{path} is not a PNG file");

        int width = 0, height = 0, channels = 0;
        // The IDAT chunks together hold one zlib stream that may be cut anywhere, so they are
        // joined before inflating.
        using var idat = new MemoryStream();
        for (var pos = 8; pos < data.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            var type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                // Only 8 bits a channel, colour type 2 (RGB) or 6 (RGBA) and no interlacing are
                // read, since the row arithmetic below depends on all three.
                Assert.Equal(8, body[8]);
                channels = body[9] switch { 2 => 3, 6 => 4, var t => throw new NotSupportedException($"PNG colour type {t}") };
                Assert.Equal(0, body[12]);
            }
            else if (type == "IDAT") idat.Write(body);
            else if (type == "IEND") break;
            // Length, type and checksum take 4 bytes each around the body. The checksum is passed
            // over without being compared.
            pos += 12 + length;
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var src = raw.ToArray();

        var stride = width * channels;
        var rows = new byte[height * stride];
        for (var y = 0; y < height; y++)
        {
            // Each row starts with its filter byte, so rows in src are stride + 1 apart while
            // those in rows are stride apart.
            var filter = src[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                int x = src[y * (stride + 1) + 1 + i];
                // a, b and c are the same channel of the pixel to the left, above, and above left,
                // or 0 outside the image. They come from rows already decoded, so the loops must
                // run top down and left to right.
                int a = i >= channels ? rows[y * stride + i - channels] : 0;
                int b = y > 0 ? rows[(y - 1) * stride + i] : 0;
                int c = i >= channels && y > 0 ? rows[(y - 1) * stride + i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 becomes 4.
                rows[y * stride + i] = (byte)(filter switch
                {
                    0 => x,
                    1 => x + a,
                    2 => x + b,
                    3 => x + (a + b) / 2,
                    4 => x + Paeth(a, b, c),
                    _ => throw new NotSupportedException($"PNG filter {filter}"),
                });
            }
        }

        if (channels == 4) return (width, height, rows);
        var rgba = new byte[width * height * 4];
        for (var p = 0; p < width * height; p++)
        {
            rgba[p * 4] = rows[p * 3]; rgba[p * 4 + 1] = rows[p * 3 + 1]; rgba[p * 4 + 2] = rows[p * 3 + 2]; rgba[p * 4 + 3] = 255;
        }
        return (width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b = 20,
    /// c = 12 the guess is 18, the distances are 8, 2 and 6, and b is taken.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}

/// <summary>Pixel access for RGBA byte arrays in tests.</summary>
