/*
 * Runs the content writers one after another, handing each the same progress reporter. Each gets a
 * path under streamingAssets except EnvironmentPictures, whose folder lies in the repository's
 * source tree. An exception from one writer ends the run with the later ones not started, and 0
 * comes back only after the last has returned.
 */
namespace Lumaron.ContentBuilder;

/// <summary>`content build`: every generated file, in a fixed order.</summary>
public static class ContentBuild
{
    public static int Run(string streamingAssets, IProgress progress)
    {
        BuiltInResources.Write(Path.Combine(streamingAssets, "lumaron"), progress);
        EnvironmentPictures.Write(Path.Combine(RepoPaths.Root(), "src", "Lumaron.Content", "environments", "pictures"), progress);
        DevelopmentFolders.WriteBundlerTest(streamingAssets, Path.Combine(RepoPaths.Root(), "tools", "Lumaron.ContentBuilder", "sources"), progress);
        PlacedScenesContent.Write(streamingAssets, Path.Combine(RepoPaths.Root(), "tools", "Lumaron.ContentBuilder", "sources"), progress);
        MuralCaptureContent.Write(streamingAssets, progress);
        TestVideos.Write(streamingAssets, progress);
        VivixContent.Write(streamingAssets, progress);
        VivixFaceContent.Write(streamingAssets, progress);
        SproutContent.Write(streamingAssets, progress);
        // This call is given the folder that EnvironmentPictures fills above, so it belongs after
        // that step.
        ImageTrackingContent.Write(streamingAssets, Path.Combine(RepoPaths.Root(), "src", "Lumaron.Content", "environments", "pictures"),
            Path.Combine(RepoPaths.Root(), "tools", "Lumaron.ContentBuilder", "sources"), progress);
        KiteContent.Write(streamingAssets, progress);
        return 0;
    }
}
