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

    public static TheoryData<string> Writers => new() { "built-in resources", "environment pictures", "bundler test folder", "placed scenes", "test videos", "avatar folder" };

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
        Assert.All(first, f => Assert.True(f.Value.AsSpan().SequenceEqual(second[f.Key]), $"{writer}: {f.Key} differs between runs"));
    }
}
