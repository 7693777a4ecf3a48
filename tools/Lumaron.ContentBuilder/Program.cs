/*
 * Builds the command tree, a content build command and the one from BundlePackCommand, and returns
 * the invoked command's result as the process exit code.
 */
using System.CommandLine;
using Lumaron.ContentBuilder;

// Makes the generated content: built-in resources, test media, bundles.
var root = new RootCommand("Lumaron content builder: generates the built-in resources and test media.");

var outOption = new Option<DirectoryInfo>("--out")
{
    Description = "The built-in read-only folder to write into (default: src/Lumaron.Content/StreamingAssets of this checkout); the room pictures always go to the checkout's src/Lumaron.Content/environments/pictures.",
};
var build = new Command("build", "Regenerate every generated content file deterministically.") { outOption };
build.SetAction(result =>
{
    // The checkout is searched for only when --out is absent; that search throws if no parent
    // folder holds Lumaron.sln.
    var dir = result.GetValue(outOption)?.FullName ?? RepoPaths.StreamingAssets();
    return ContentBuild.Run(dir, new ConsoleProgress());
});
var content = new Command("content", "Generated content.") { build };
root.Subcommands.Add(content);
root.Subcommands.Add(BundlePackCommand.Create());

return root.Parse(args).Invoke();
