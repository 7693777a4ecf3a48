namespace Lumaron.Module.Tests;

/// <summary>Every GL test of this assembly shares the one hidden window on its GL thread.</summary>
[CollectionDefinition(Name)]
public sealed class GpuCollection : ICollectionFixture<GpuFixture>
{
    public const string Name = "GPU";
}
