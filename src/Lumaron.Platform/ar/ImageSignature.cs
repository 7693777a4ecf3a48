namespace Lumaron.Platform.AR;

/// <summary>
/// What an image looks like, independent of its resolution and encoding: a small grey thumbnail
/// (each cell the mean of the pixels it covers), made zero-mean and unit-variance, with the
/// image's aspect. The same picture rescaled or re-encoded (PNG, JPEG) gives nearly the same
/// signature; a different picture does not.
/// </summary>
public sealed class ImageSignature
{
    public const int Cells = 16;
    /// <summary>Least correlation of two thumbnails that still counts as the same picture.</summary>
    public const float MinCorrelation = 0.92f;
    /// <summary>Largest relative difference of aspect that still counts as the same picture.</summary>
    public const float MaxAspectDifference = 0.03f;

    private readonly float[] _cells;
    public float Aspect { get; }
    /// <summary>A flat picture (one colour) has no pattern to recognise.</summary>
    public bool IsFlat { get; }

    private ImageSignature(float[] cells, float aspect, bool flat) { _cells = cells; Aspect = aspect; IsFlat = flat; }

    /// <summary>The signature of RGBA pixels (any row order, as long as both sides use the same).</summary>
    public static ImageSignature FromRgba(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba == null || rgba.Length < width * height * 4)
            throw new ArgumentException("the pixels do not match the size");
        var sum = new double[Cells * Cells];
        var count = new int[Cells * Cells];
        for (var y = 0; y < height; y++)
        {
            var cy = y * Cells / height;
            var row = y * width * 4;
            for (var x = 0; x < width; x++)
            {
                var cx = x * Cells / width;
                var i = row + x * 4;
                sum[cy * Cells + cx] += 0.299 * rgba[i] + 0.587 * rgba[i + 1] + 0.114 * rgba[i + 2];
                count[cy * Cells + cx]++;
            }
        }
        var cells = new float[Cells * Cells];
        double mean = 0;
        for (var i = 0; i < cells.Length; i++)
        {
            cells[i] = count[i] == 0 ? 0f : (float)(sum[i] / count[i]);
            mean += cells[i];
        }
        mean /= cells.Length;
        double variance = 0;
        for (var i = 0; i < cells.Length; i++) variance += (cells[i] - mean) * (cells[i] - mean);
        var sd = Math.Sqrt(variance / cells.Length);
        var flat = sd < 1.0;
        for (var i = 0; i < cells.Length; i++) cells[i] = flat ? 0f : (float)((cells[i] - mean) / sd);
        return new ImageSignature(cells, width / (float)height, flat);
    }

    /// <summary>Correlation of the two thumbnails, −1 … 1.</summary>
    public float Correlation(ImageSignature other)
    {
        double dot = 0;
        for (var i = 0; i < _cells.Length; i++) dot += _cells[i] * other._cells[i];
        return (float)(dot / _cells.Length);
    }

    public bool Matches(ImageSignature other)
    {
        if (other == null || IsFlat || other.IsFlat) return false;
        if (MathF.Abs(Aspect - other.Aspect) > MaxAspectDifference * MathF.Max(Aspect, other.Aspect)) return false;
        return Correlation(other) >= MinCorrelation;
    }
}
