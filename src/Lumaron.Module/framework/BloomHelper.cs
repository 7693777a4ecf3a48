using Lumaron.Platform.Effects;

namespace Lumaron.Module;

/// <summary>Runs the platform's bloom filter on the camera's image, with the filter's own settings.</summary>
public class BloomHelper : Behaviour
{
    public Bloom _bloom;

    /// <summary>Without a filter nothing is drawn, so the destination stays unwritten.</summary>
    protected override void OnImageRendered(RenderTarget source, RenderTarget destination)
    {
        base.OnImageRendered(source, destination);
        if (_bloom != null && _bloom.IsAlive) _bloom.Render(source, destination);
    }
}
