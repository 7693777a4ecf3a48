/*
 * Checks how `BundlePack.Targets` turns an out-file and a list of platform names into output
 * paths. A named platform puts the file in a folder of that name beside the out-file, while "none"
 * or an empty list keeps the out-file's own path. The tests work on path strings alone and create
 * no folders.
 */
namespace Lumaron.ContentBuilder.Tests;

public sealed class BundleTargetsTests
{
    private static readonly string Dir = Path.Combine(Path.GetTempPath(), "lumaron-targets", "out");
    private static readonly string OutFile = Path.Combine(Dir, "kiosk.bundle");

    /// <summary>Platforms as given, comma-separated, and the targets relative to the out-file's folder ('|'-separated).</summary>
    [Theory]
    [InlineData("", "kiosk.bundle")]
    [InlineData("none", "kiosk.bundle")]
    [InlineData("android", "android/kiosk.bundle")]
    [InlineData("ios,android", "ios/kiosk.bundle|android/kiosk.bundle")]
    [InlineData("none,osx,none,osx", "kiosk.bundle|osx/kiosk.bundle")]
    [InlineData("android,ios,osx,windows64,windows32,none",
        "android/kiosk.bundle|ios/kiosk.bundle|osx/kiosk.bundle|windows64/kiosk.bundle|windows32/kiosk.bundle|kiosk.bundle")]
    public void EachPlatformGetsItsFolderBesideTheOutFile(string platforms, string expected)
    {
        // Dropping empty entries turns "" into an empty list instead of a list holding one empty
        // name, so the first case covers no platform at all.
        var list = platforms.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var targets = BundlePack.Targets(OutFile, list);
        // Order counts, and a repeat must collapse into its first place: "none,osx,none,osx" gives
        // two targets, not four.
        Assert.Equal(expected.Split('|').Select(t => Path.Combine(Dir, t)), targets);
    }

    [Fact]
    public void ARelativeOutFileBecomesAbsolute()
    {
        var targets = BundlePack.Targets(Path.Combine("sub", "x.bundle"), new[] { "none", "ios" });
        Assert.Equal(new[] { Path.GetFullPath("sub/x.bundle"), Path.GetFullPath("sub/ios/x.bundle") }, targets);
    }

    [Theory]
    [InlineData("linux")]
    [InlineData("Android")] // platform folders are lower case; a near miss is no platform
    [InlineData("android,windows")]
    [InlineData("../escape")]
    public void AnUnknownPlatformIsRefusedByName(string platforms)
    {
        var list = platforms.Split(',');
        // The first unknown name in the list is the one the message must carry: for
        // "android,windows" that is "windows".
        var unknown = list.First(p => !BundlePack.Platforms.Contains(p));
        var ex = Assert.Throws<ArgumentException>(() => BundlePack.Targets(OutFile, list));
        Assert.Contains($"unknown platform '{unknown}'", ex.Message);
        Assert.Contains("android, ios, osx, windows64, windows32, none", ex.Message);
    }
}
