namespace Lumaron.ContentBuilder;

/// <summary>Folders of the checkout the builder runs in.</summary>
public static class RepoPaths
{
    /// <summary>The repository root: the first parent folder holding Lumaron.sln.</summary>
    public static string Root()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Lumaron.sln"))) return d.FullName;
        throw new InvalidOperationException("run the content builder inside the Lumaron checkout: it reads its sources there and writes the room pictures there");
    }

    public static string StreamingAssets() => Path.Combine(Root(), "src", "Lumaron.Content", "StreamingAssets");
}
