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

    public static TheoryData<string> Writers => new() { "built-in resources", "environment pictures", "bundler test folder", "placed scenes", "test videos", "avatar folder", "kite folder", "face avatar content", "image tracking folders" };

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
            case "image tracking folders": ImageTrackingContent.Write(root, Path.Combine(root, "pictures"), Sources, progress); break;
            default: throw new ArgumentException(writer);
        }
    }

    /// <summary>
    /// Byte for byte, clips included, and the same as the checkout holds: `content build` writes
    /// over the checkout, so a rebuild must leave it unchanged (a file edited by hand after it was
    /// generated, or a generator changed without regenerating, shows here).
    /// </summary>
    [Theory]
    [MemberData(nameof(Writers))]
    public void TwoRunsWriteTheSameFilesAsTheCheckoutHolds(string writer)
    {
        Write(writer, _dir["first"]);
        Write(writer, _dir["second"]);
        var first = _dir.Files("first");
        var second = _dir.Files("second");
        Assert.NotEmpty(first);
        Assert.Equal(first.Keys, second.Keys);
        Assert.All(first, f =>
        {
            Assert.True(f.Value.AsSpan().SequenceEqual(second[f.Key]), $"{writer}: {f.Key} differs between runs");
            var committed = Committed(f.Key);
            Assert.True(File.Exists(committed) && File.ReadAllBytes(committed).AsSpan().SequenceEqual(f.Value),
                $"{writer}: {f.Key} is not what the checkout holds ({committed}); run `content build` and commit what it writes");
        });
    }

    /// <summary>Where `content build` puts a file the writers wrote under a scratch root.</summary>
    private static string Committed(string relative) => relative.StartsWith("pictures/", StringComparison.Ordinal)
        ? Path.Combine(RepoPaths.Root(), "src", "Lumaron.Content", "environments", relative)
        : Path.Combine(RepoPaths.StreamingAssets(), relative);
}
