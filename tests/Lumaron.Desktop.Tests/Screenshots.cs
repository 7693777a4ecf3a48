namespace Lumaron.Desktop.Tests;

/// <summary>The screenshots a scenario run saved, read back for their colours.</summary>
internal static class Screenshots
{
    /// <summary>The screenshot's pixels (RGBA, rows bottom-first) and size; the test fails when it is missing or unreadable.</summary>
    public static (byte[] px, int w, int h) Read(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        Assert.True(File.Exists(path), $"no screenshot {name}");
        var px = ImageCodec.Decode(File.ReadAllBytes(path), out var w, out var h, out var error);
        Assert.True(px != null, $"{name}: {error}");
        return (px, w, h);
    }

    /// <summary>Mean colour of a box given from the picture's top-left, as seen.</summary>
    public static Vector3 Mean((byte[] px, int w, int h) s, int x0, int top0, int x1, int top1)
    {
        double r = 0, g = 0, b = 0;
        var n = 0;
        for (var top = top0; top < top1; top++)
        for (var x = x0; x < x1; x++)
        {
            var i = ((s.h - 1 - top) * s.w + x) * 4;
            r += s.px[i]; g += s.px[i + 1]; b += s.px[i + 2];
            n++;
        }
        return new Vector3((float)(r / n), (float)(g / n), (float)(b / n));
    }
}
