/*
 * Defines the "bundle" command with its "pack" subcommand, whose action turns the parsed arguments
 * into target paths, hands them to BundlePack and returns the exit code, 0 for success and 1 for
 * an expected failure.
 */
using System.CommandLine;

namespace Lumaron.ContentBuilder;

/// <summary>`bundle pack &lt;source-folder&gt; &lt;out-file&gt; [--platforms a,b,...]`.</summary>
public static class BundlePackCommand
{
    public static Command Create()
    {
        var source = new Argument<DirectoryInfo>("source-folder") { Description = "Folder with bundle.json, meshes/, textures/ and materials/." };
        var output = new Argument<FileInfo>("out-file") { Description = "The bundle file to write." };
        var platforms = new Option<string>("--platforms")
        {
            Description = $"Comma-separated platform folders to write the same bundle into, beside the out-file ({string.Join(", ", BundlePack.Platforms)}; none = the out-file's own folder).",
        };
        var pack = new Command("pack", "Pack a source folder into a bundle file.") { source, output, platforms };
        pack.SetAction(result =>
        {
            // A missing option gives an empty list, which makes Targets return just the out-file.
            // Blank entries vanish: "ios, ,none" becomes ios and none.
            var list = (result.GetValue(platforms) ?? "")
                .Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .ToList();
            try
            {
                // Targets are resolved before packing, so an unknown platform name fails before
                // any file is written.
                var targets = BundlePack.Targets(result.GetValue(output)!.FullName, list);
                BundlePack.Pack(result.GetValue(source)!.FullName, targets, new ConsoleProgress());
                return 0;
            }
            catch (Exception ex) when (ex is BundleFormatException or ArgumentException or IOException or UnauthorizedAccessException)
            {
                // Bad sources, bad arguments and file errors end as one line on stderr; other
                // exception types are not caught here.
                Console.Error.WriteLine($"bundle pack: {ex.Message}");
                return 1;
            }
        });
        return new Command("bundle", "Bundles of templates, meshes, textures and materials.") { pack };
    }
}
