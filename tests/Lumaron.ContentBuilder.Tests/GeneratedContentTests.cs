namespace Lumaron.ContentBuilder.Tests;

/// <summary>
/// `content build` itself always writes into this checkout (its environment pictures have a fixed
/// place there), so it is not run here; each of its writers is, into scratch folders, reading the
/// checkout's bundle sources but writing nothing beside them.
/// </summary>
public sealed class GeneratedContentTests : IDisposable
{
    private readonly SourceFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private static string Sources => Path.Combine(RepoPaths.Root(), "tools", "Lumaron.ContentBuilder", "sources");

    public static TheoryData<string> Writers => new() { "built-in resources", "environment pictures", "bundler test folder", "placed scenes", "test videos", "avatar folder", "kite folder", "face avatar content" };

    private static void Write(string writer, string root)
    {
        var progress = new RecordingProgress();
        switch (writer)
        {
            case "built-in resources": BuiltInResources.Write(Path.Combine(root, "lumaron"), progress); break;
            case "environment pictures": EnvironmentPictures.Write(Path.Combine(root, "pictures"), progress); break;
            case "bundler test folder": DevelopmentFolders.WriteBundlerTest(root, Sources, progress); break;
            case "placed scenes": PlacedScenesContent.Write(root, Sources, progress); break;
            case "test videos": TestVideos.Write(root, progress); break;
            case "avatar folder": VivixContent.Write(root, progress); break;
            case "kite folder": KiteContent.Write(root, progress); break;
            case "face avatar content": VivixFaceContent.Write(root, progress); break;
            default: throw new ArgumentException(writer);
        }
    }

    /// <summary>The bundles among the files are packed from the checked-in sources, so those must pack too.</summary>
    [Theory]
    [MemberData(nameof(Writers))]
    public void TwoRunsWriteTheSameFiles(string writer)
    {
        Write(writer, _dir["first"]);
        Write(writer, _dir["second"]);
        var first = _dir.Files("first");
        var second = _dir.Files("second");
        Assert.NotEmpty(first);
        Assert.Equal(first.Keys, second.Keys);
        Assert.All(first, f =>
        {
            if (f.Key.EndsWith(".mp4", StringComparison.Ordinal))
                Assert.Null(VideoDifference(Path.Combine(_dir["first"], f.Key), Path.Combine(_dir["second"], f.Key)));
            else
                Assert.True(f.Value.AsSpan().SequenceEqual(second[f.Key]), $"{writer}: {f.Key} differs between runs");
        });
    }

    /// <summary>
    /// What two encodings of the same clip must share: size, tracks, every frame's time, the
    /// pictures and the sound. The bytes need not be equal: under load the encoder's rate control
    /// can spend a few bytes differently, which moves pixels by a level or so.
    /// </summary>
    private static string VideoDifference(string a, string b)
    {
        using var x = Lumaron.Platform.Media.MediaDecoder.Open(a);
        using var y = Lumaron.Platform.Media.MediaDecoder.Open(b);
        var name = Path.GetFileName(a);
        if ((x.Width, x.Height, x.HasAudio, x.SampleRate, x.Channels) != (y.Width, y.Height, y.HasAudio, y.SampleRate, y.Channels))
            return $"{name}: the streams differ";
        var fx = new byte[x.FrameBytes];
        var fy = new byte[y.FrameBytes];
        for (var frame = 0; ; frame++)
        {
            var hx = x.TryReadVideoFrame(fx, out var px);
            var hy = y.TryReadVideoFrame(fy, out var py);
            if (hx != hy) return $"{name}: one run has more frames than the other ({frame} in common)";
            if (!hx) break;
            if (Math.Abs(px - py) > 1e-6) return $"{name}: frame {frame} is at {px} s in one run and {py} s in the other";
            long sum = 0;
            for (var i = 0; i < fx.Length; i++) sum += Math.Abs(fx[i] - fy[i]);
            var mean = sum / (double)fx.Length;
            if (mean > 1.0) return $"{name}: frame {frame} differs by {mean:0.00} levels on average";
        }
        if (!x.HasAudio) return null;
        var ax = new float[4096 * x.Channels];
        var ay = new float[4096 * y.Channels];
        long samples = 0;
        double squared = 0;
        while (true)
        {
            var hx = x.TryReadAudio(ax, out var nx, out _);
            var hy = y.TryReadAudio(ay, out var ny, out _);
            if (hx != hy || nx != ny) return $"{name}: the sound differs in length";
            if (!hx) break;
            for (var i = 0; i < nx * x.Channels; i++) squared += (ax[i] - ay[i]) * (double)(ax[i] - ay[i]);
            samples += nx * x.Channels;
        }
        var rms = samples == 0 ? 0 : Math.Sqrt(squared / samples);
        return rms > 0.01 ? $"{name}: the sound differs (RMS {rms:0.0000})" : null;
    }
}
