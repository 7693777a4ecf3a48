using System.Collections.Concurrent;

namespace Lumaron.Engine.Core;

/// <summary>Components that hold resources report them, so unused-resource sweeps keep them.</summary>
public interface IResourceUser
{
    IEnumerable<Resource> UsedResources();
}
