/*
 * Exercises DirectoryCopy.Copy on real folders: which entries it leaves out, how it replaces a
 * destination, and that a refused copy leaves the old destination as it was. A test normally fills
 * Src through Write, calls Copy, then compares Files(Dest) with a literal list. xUnit builds a new
 * instance for each test case, so each case gets its own _root and Dispose removes it with
 * everything inside.
 */
using Lumaron.Module;

namespace Lumaron.Module.Tests.Util;

public sealed class DirectoryCopyTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("lumaron-copy").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    private string Src => Path.Combine(_root, "src");
    private string Dest => Path.Combine(_root, "dest");

    /// <summary>
    /// Creates the parent folders first, so the first call also brings Src itself into being.
    /// </summary>
    private void Write(string relative, string text = "x")
    {
        var path = Path.Combine(Src, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>Every file under the folder, relative and '/'-separated, sorted.</summary>
    private static string[] Files(string dir) => Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/')).OrderBy(f => f, StringComparer.Ordinal).ToArray();

    [Theory]
    [InlineData(true, new[] { "a/b/deep.txt", "a/model.bundle", "config.json" })]
    [InlineData(false, new[] { "config.json" })]
    public void CopiesTheTreeWithoutMetaFilesAndTheFilesOfMetaFolders(bool subDirs, string[] expected)
    {
        Write("config.json", "{}");
        Write("config.json.meta");
        Write("model.meta");
        Write("a/model.bundle", "bundle");
        Write("a/model.bundle.meta");
        Write("a/b/deep.txt");
        Write("textures.meta/inside.png");
        Write("a/c.meta/d/nested.txt");

        DirectoryCopy.Copy(Src, Dest, subDirs);

        // Files lists files only: an empty folder left in Dest would not show up here.
        Assert.Equal(expected, Files(Dest));
        Assert.Equal("{}", File.ReadAllText(Path.Combine(Dest, "config.json")));
        Assert.Equal("x", File.ReadAllText(Path.Combine(Src, "model.meta"))); // the source is left as it was
    }

    [Fact]
    public void TheDestinationIsReplacedNotMergedInto()
    {
        Write("new.txt", "new");
        Directory.CreateDirectory(Path.Combine(Dest, "old"));
        File.WriteAllText(Path.Combine(Dest, "old", "stale.txt"), "stale");
        // Same name as the source file but different text, so the last assertion can tell a
        // replaced file from a kept one.
        File.WriteAllText(Path.Combine(Dest, "new.txt"), "older copy");

        DirectoryCopy.Copy(Src, Dest, true);

        Assert.Equal(new[] { "new.txt" }, Files(Dest));
        // Needs its own check, because Files would not report "old" if it were left behind empty.
        Assert.False(Directory.Exists(Path.Combine(Dest, "old")));
        Assert.Equal("new", File.ReadAllText(Path.Combine(Dest, "new.txt")));
    }

    [Fact]
    public void AMissingSourceFailsWithItsPathAndLeavesTheDestinationAlone()
    {
        var missing = Path.Combine(_root, "nowhere");
        Directory.CreateDirectory(Dest);
        File.WriteAllText(Path.Combine(Dest, "keep.txt"), "kept");

        var ex = Assert.Throws<DirectoryNotFoundException>(() => DirectoryCopy.Copy(missing, Dest, true));

        Assert.Equal("Source directory does not exist or could not be found: " + missing, ex.Message);
        Assert.Equal(new[] { "keep.txt" }, Files(Dest));
    }

    [Fact]
    public async Task ATreeOverALimitOrWithAFifoIsRefusedBeforeTheOldCopyIsTouched()
    {
        Directory.CreateDirectory(Dest);
        File.WriteAllText(Path.Combine(Dest, "old.txt"), "kept");

        // The loop includes MaxFiles itself, so it writes MaxFiles + 1 files, one over the limit.
        for (var i = 0; i <= DirectoryCopy.MaxFiles; i++) Write($"many/{i}.txt");
        var tooMany = Assert.ThrowsAny<IOException>(() => DirectoryCopy.Copy(Src, Dest, true));
        Assert.Contains($"more than {DirectoryCopy.MaxFiles} files", tooMany.Message);

        // Clears the oversized tree, so that only the FIFO can cause the second refusal.
        Directory.Delete(Src, true);
        Write("config.json", "{}");
        using (var p = System.Diagnostics.Process.Start("mkfifo", Path.Combine(Src, "pipe"))!) p.WaitForExit();
        // Opening a FIFO for reading blocks until a writer appears. The copy therefore runs on
        // another thread against a ten second limit, and a regression fails the test instead of
        // hanging it.
        var copy = Task.Run(() => Assert.ThrowsAny<IOException>(() => DirectoryCopy.Copy(Src, Dest, true)));
        Assert.True(await Task.WhenAny(copy, Task.Delay(TimeSpan.FromSeconds(10))) == copy, "the copy blocked on the FIFO");
        Assert.Contains("is a FIFO, not a regular file", (await copy).Message);

        // Checked after both refusals, so neither may have touched the old copy.
        Assert.Equal(new[] { "old.txt" }, Files(Dest));
    }
}
