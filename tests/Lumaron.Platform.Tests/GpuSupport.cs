namespace Lumaron.Platform.Tests;

/// <summary>
/// Every GL test of this assembly shares the process's one hidden window on its GL thread
/// (raylib allows one window per process); the player's pixel tests also get the clips.
/// </summary>
[CollectionDefinition(Name)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture>, ICollectionFixture<Lumaron.Platform.Tests.Media.VideoClips>
{
    public const string Name = "GPU";
}
