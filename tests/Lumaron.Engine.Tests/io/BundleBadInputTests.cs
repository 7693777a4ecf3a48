/*
 * Feeds damaged, hostile or missing bundle files to BundleRequest and checks how the request ends.
 * Cases pairs a name with a piece of the expected error text, and Make turns the same name into
 * the file's bytes and, where needed, special limits. The main test writes those bytes to a
 * temporary file, sends the request, waits for the background work and then steps the engine once
 * before it looks at the result. A separate theory checks the entry name rule on its own, without
 * any file.
 */
using System.Buffers.Binary;
using System.Text;
using static Lumaron.Engine.Tests.IO.BundleTestData;

namespace Lumaron.Engine.Tests.IO;

/// <summary>Every kind of unusable bundle file completes its request without a bundle and with a reason.</summary>
public sealed class BundleBadInputTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each case has its own
    /// engine and temporary folder, and Dispose removes both.
    /// </summary>
    private readonly EngineRuntime _engine = new();
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("lumaron-bad-bundle");

    public void Dispose()
    {
        _engine.Dispose();
        _dir.Delete(true);
    }

    private static byte[] Manifest(string json) => Encoding.UTF8.GetBytes(json);

    /// <summary>
    /// The fixed seed gives the same bytes on every run, so a failing case can be repeated.
    /// </summary>
    private static byte[] Garbage(int n, int seed)
    {
        var b = new byte[n];
        new Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>
    /// The first string selects an arm in Make, so a new case needs an entry in both places. The
    /// second is only a fragment that the error has to contain, not the whole message.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "empty", "the file is empty" },
        { "garbage", "not a zip archive" },
        { "PK then garbage", "not a readable zip archive" },
        { "truncated", "not a readable zip archive" },
        { "zip bomb", "refused as a zip bomb" },
        { "parent segment", "entry '../evil' refused: '..' segment" },
        { "inner parent segment", "entry 'meshes/../../evil' refused: '..' segment" },
        { "absolute", "entry '/etc/evil' refused: absolute path" },
        { "drive", "entry 'C:/evil' refused: drive path" },
        { "backslash", "backslash in name" },
        { "no manifest", "the archive has no manifest.json" },
        { "manifest not JSON", "manifest.json is not valid JSON" },
        { "manifest not an object", "manifest.json is not a JSON object" },
        { "newer format", "bundle format 99 is not supported" },
        { "no templates", "no 'templates' array" },
        { "duplicate template", "template name 'A' is used twice" },
        { "material twice", "material 'm' is both described in manifest.json and an entry" },
        { "lying size", "entry 'big.bin'" },
        { "too many entries", "too many entries (6, at most 5)" },
        { "too large in total", "inflate to more than 4096 bytes" },
    };

    /// <summary>
    /// Gives each case one defect, with the rest of the file kept valid where possible, so that the
    /// reported reason can only come from that defect. Limits are null unless the case is about
    /// them: five small entries plus the manifest make 6 against a limit of 5, and two files of
    /// 3000 bytes together pass 4096 though neither does alone. A name without an arm throws.
    /// </summary>
    private static (byte[] bytes, BundleLimits limits) Make(string name) => name switch
    {
        "empty" => (Array.Empty<byte>(), null),
        "garbage" => (Garbage(5000, 1), null),
        "PK then garbage" => (Encoding.ASCII.GetBytes("PK").Concat(Garbage(5000, 2)).ToArray(), null),
        "truncated" => (Cut(Show().ToBytes()), null),
        "zip bomb" => (Zip(("manifest.json", MinimalManifest), ("bomb.bin", new byte[100_000_000])), null),
        "parent segment" => (Zip(("manifest.json", MinimalManifest), ("../evil", new byte[] { 1 })), null),
        "inner parent segment" => (Zip(("manifest.json", MinimalManifest), ("meshes/../../evil", new byte[] { 1 })), null),
        "absolute" => (Zip(("manifest.json", MinimalManifest), ("/etc/evil", new byte[] { 1 })), null),
        "drive" => (Zip(("manifest.json", MinimalManifest), ("C:/evil", new byte[] { 1 })), null),
        "backslash" => (Zip(("manifest.json", MinimalManifest), ("meshes\\evil.glb", new byte[] { 1 })), null),
        "no manifest" => (Zip(("other.json", MinimalManifest)), null),
        "manifest not JSON" => (Zip(("manifest.json", Manifest("{\"format\":1,"))), null),
        "manifest not an object" => (Zip(("manifest.json", Manifest("[1,2]"))), null),
        "newer format" => (Zip(("manifest.json", Manifest("""{"format":99,"templates":[]}"""))), null),
        "no templates" => (Zip(("manifest.json", Manifest("""{"format":1}"""))), null),
        "duplicate template" => (Zip(("manifest.json", Manifest("""{"format":1,"templates":[{"name":"A"},{"name":"A"}]}"""))), null),
        "material twice" => (Zip(("manifest.json", Manifest("""{"format":1,"materials":{"m":{"shader":"S"}},"templates":[]}""")),
            ("materials/m.json", Manifest("""{"shader":"S"}"""))), null),
        "lying size" => (LyingSize(), null),
        "too many entries" => (Zip(Enumerable.Range(0, 5).Select(i => ($"x{i}", new byte[] { 1 })).Append(("manifest.json", MinimalManifest)).ToArray()),
            new BundleLimits { MaxEntries = 5 }),
        "too large in total" => (Zip(("manifest.json", MinimalManifest), ("a.bin", Garbage(3000, 3)), ("b.bin", Garbage(3000, 4))), new BundleLimits { MaxTotalBytes = 4096 }),
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// A zip archive keeps its central directory at the end, so dropping the second half leaves a
    /// valid start with no directory to read.
    /// </summary>
    private static byte[] Cut(byte[] b) => b[..(b.Length / 2)];

    /// <summary>An entry whose headers declare 16 bytes while its data inflates to 64 KiB.</summary>
    private static byte[] LyingSize()
    {
        var zip = BundleArchive.Write(new Dictionary<string, byte[]>
        {
            ["manifest.json"] = MinimalManifest,
            ["big.bin"] = Enumerable.Range(0, 65536).Select(i => (byte)(i % 7)).ToArray(),
        });
        // Entries are sorted, so big.bin's local header is first; its central record starts with PK\1\2.
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(22), 16);
        // Zip stores the uncompressed size twice, at offset 22 of the local header and at offset
        // 24 of the central record. Both are set to 16 so that the headers agree with each other
        // and only the inflated data contradicts them.
        var central = IndexOf(zip, new byte[] { 0x50, 0x4B, 0x01, 0x02 });
        BinaryPrimitives.WriteUInt32LittleEndian(zip.AsSpan(central + 24), 16);
        return zip;
    }

    /// <summary>
    /// Returns the position of the first match, including one that ends exactly at the last byte.
    /// Throwing when there is none stops the test from patching a wrong place in the archive.
    /// </summary>
    private static int IndexOf(byte[] data, byte[] pattern)
    {
        for (var i = 0; i + pattern.Length <= data.Length; i++)
            if (data.AsSpan(i, pattern.Length).SequenceEqual(pattern)) return i;
        throw new InvalidOperationException("pattern not found");
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void AnUnusableFileCompletesTheRequestWithoutABundleAndWithTheReason(string name, string reason)
    {
        var (bytes, limits) = Make(name);
        var path = Path.Combine(_dir.FullName, "bad.bundle");
        File.WriteAllBytes(path, bytes);
        // Taken before the request is sent, so the comparison at the end shows whether a failed
        // load left any engine resources behind.
        var before = _engine.Resources.Total;

        using var request = BundleRequest.Get("file://" + path, limits);
        request.Send();
        // The file is processed in the background. Waiting first and then stepping exactly once
        // makes the outcome independent of timing, and shows that one step is enough to complete a
        // failed request.
        Assert.True(FileRequest.WaitForBackground(_engine, TimeSpan.FromSeconds(60)));
        _engine.Step();

        Assert.True(request.IsDone, name); // failures need no build frames
        Assert.Null(request.Bundle);
        Assert.Equal(RequestResult.DataProcessingError, request.Result);
        Assert.StartsWith("Failed to load bundle: ", request.Error);
        Assert.Contains(reason, request.Error);
        Assert.Equal(before, _engine.Resources.Total);
    }

    /// <summary>
    /// A file that does not exist is reported as ConnectionError, which lets a caller tell it from
    /// a file that was read but could not be used, reported as DataProcessingError.
    /// </summary>
    [Fact]
    public void AMissingFileIsAConnectionError()
    {
        using var request = BundleRequest.Get("file://" + Path.Combine(_dir.FullName, "none.bundle"));
        request.Send();
        Assert.True(FileRequest.WaitForBackground(_engine, TimeSpan.FromSeconds(60)));
        _engine.Step();
        Assert.Equal(RequestResult.ConnectionError, request.Result);
        Assert.Contains("no file at", request.Error);
        Assert.Null(request.Bundle);
    }

    /// <summary>
    /// The refused names are an empty one, an empty segment between two slashes, a '.' segment, a
    /// '..' segment at the end and a name with a null character.
    /// </summary>
    [Theory]
    [InlineData("meshes/a.glb", true)]
    [InlineData("a", true)]
    [InlineData("", false)]
    [InlineData("a//b", false)]
    [InlineData("./a", false)]
    [InlineData("a/..", false)]
    [InlineData("a\u0000b", false)]
    public void EntryNamesMustBePlainRelativePaths(string name, bool safe)
    {
        Assert.Equal(safe, BundleArchive.IsSafeName(name, out var why));
        // The reason is empty exactly when the name is accepted, so a refusal has to explain
        // itself.
        Assert.Equal(safe, why == "");
    }
}
