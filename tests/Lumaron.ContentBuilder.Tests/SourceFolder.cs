using Lumaron.TestSupport;
using System.Text;

namespace Lumaron.ContentBuilder.Tests;

/// <summary>A scratch folder for bundle sources and outputs, deleted with the test.</summary>
public sealed class SourceFolder : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("lumaron-pack").FullName;

    public string this[string relative] => Path.Combine(Root, relative);

    public SourceFolder Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public SourceFolder Write(string relative, byte[] bytes)
    {
        var path = this[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    /// <summary>Every file under <paramref name="relative"/> by '/'-separated relative path, with its bytes.</summary>
    public SortedDictionary<string, byte[]> Files(string relative = "")
    {
        var dir = this[relative];
        return new SortedDictionary<string, byte[]>(
            Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
                .ToDictionary(f => Path.GetRelativePath(dir, f).Replace('\\', '/'), File.ReadAllBytes),
            StringComparer.Ordinal);
    }

    public void Dispose()
    {
        if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
    }
}

/// <summary>Keeps the steps a pack reports, for the notes among them.</summary>
public sealed class RecordingProgress : IProgress
{
    public readonly List<string> Steps = new();
    public void Step(string what) => Steps.Add(what);
}

/// <summary>Pixels and meshes the sources are made of.</summary>
internal static class SourceData
{
    /// <summary>RGBA pixels, rows bottom-first, every byte distinct enough that a swap shows.</summary>
    public static byte[] Pixels(int w, int h, int seed)
    {
        var px = new byte[w * h * 4];
        for (var i = 0; i < px.Length; i++) px[i] = (byte)(i * 11 + seed * 29 + 1);
        for (var i = 3; i < px.Length; i += 4) px[i] = 255; // opaque: PNG keeps unpremultiplied colour exactly
        return px;
    }

    public static byte[] Png(int w, int h, int seed) => ImageCodec.EncodePng(w, h, Pixels(w, h, seed));

    public static BundleMeshData Strip() => TestMeshes.Strip();

    public static byte[] StripGlb() => BundleGltf.Write("strip", Strip());
}
