/*
 * Runs the pack command in-process and checks what a command-line caller sees: exit code, both
 * output streams and the files left on disk. Each test starts from a small valid source written by
 * the constructor into its own folder, which Dispose cleans up. Run swaps the console writers
 * around the entry point call. The success test compares the written files with a direct build,
 * while the failure test breaks one thing in the source or arguments first.
 */
using static Lumaron.ContentBuilder.Tests.SourceData;

namespace Lumaron.ContentBuilder.Tests;

/// <summary>Swaps the process's console writers, so nothing else may run meanwhile.</summary>
[CollectionDefinition(nameof(ConsoleCollection), DisableParallelization = true)]
public sealed class ConsoleCollection { }

/// <summary>`bundle pack` through the tool's own entry point, as the command line reaches it.</summary>
[Collection(nameof(ConsoleCollection))]
public sealed class BundlePackCommandTests : IDisposable
{
    private readonly SourceFolder _dir = new();

    public BundlePackCommandTests()
    {
        _dir.Write("src/bundle.json", """
            { "templates": [ { "name": "Crate", "components": [
                { "type": "MeshFilter", "fields": { "mesh": "crate" } },
                { "type": "MeshRenderer", "fields": { "material": "wood" } } ] } ] }
            """)
            .Write("src/meshes/crate.json", """{"box":[0.5,0.5,0.5]}""")
            .Write("src/textures/grain.png", Png(4, 4, 5))
            .Write("src/materials/wood.json", """{ "shader": "Lumaron/Image", "textures": { "_MainTex": "grain" } }""");
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Console writers are process-wide state, so the old ones are saved before the swap and put
    /// back in the finally block even when the call throws.
    /// </summary>
    private static (int exit, string stdout, string stderr) Run(params string[] args)
    {
        var (oldOut, oldError) = (Console.Out, Console.Error);
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            // Reflection wraps an exception that escapes the entry point in
            // TargetInvocationException, so it fails the test instead of coming back as an exit
            // code.
            var exit = (int)typeof(BundlePack).Assembly.EntryPoint!.Invoke(null, new object[] { args })!;
            return (exit, stdout.ToString(), stderr.ToString());
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldError);
        }
    }

    [Fact]
    public void PackWritesTheSameBundleIntoEveryPlatformFolder()
    {
        // The space before ios checks that list items are trimmed. With none, the bundle lands at
        // the given path itself; android and ios each put a folder before the file name.
        var (exit, stdout, stderr) = Run("bundle", "pack", _dir["src"], _dir["out/crate.bundle"], "--platforms", "android, ios,none");
        Assert.True(exit == 0, stderr);
        Assert.Equal("", stderr);
        var expected = BundlePack.Build(_dir["src"], new RecordingProgress());
        var files = _dir.Files("out");
        Assert.Equal(new[] { "android/crate.bundle", "crate.bundle", "ios/crate.bundle" }, files.Keys);
        Assert.All(files.Values, bytes => Assert.Equal(expected, bytes));
        Assert.Contains($"wrote {_dir["out/ios/crate.bundle"]} ({expected.Length} bytes)", stdout);
    }

    public static TheoryData<string, string> Failures => new()
    {
        { "no source folder", "bundle pack: no source folder '" },
        { "missing mesh", "bundle pack: MeshFilter on 'Crate': no mesh 'crate'" },
        { "unknown platform", "bundle pack: unknown platform 'linux' (known: " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailureExitsWithOneAndSaysWhyOnStandardError(string name, string message)
    {
        // A case name the switch doesn't know leaves the source valid, so the exit code check
        // below would fail.
        var source = _dir["src"];
        var platforms = "android";
        switch (name)
        {
            case "no source folder": source = _dir["elsewhere"]; break;
            case "missing mesh": File.Delete(_dir["src/meshes/crate.json"]); break;
            case "unknown platform": platforms = "android,linux"; break;
        }
        var (exit, _, stderr) = Run("bundle", "pack", source, _dir["out/crate.bundle"], "--platforms", platforms);
        Assert.Equal(1, exit);
        Assert.StartsWith(message, stderr);
        Assert.False(Directory.Exists(_dir["out"]), "nothing is written for a failed pack");
    }
}
