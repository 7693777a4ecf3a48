namespace Lumaron.Module;

/// <summary>Draws the camera's image through one material on its way to the camera's output.</summary>
public class BlitCustomCamera : Behaviour, IResourceUser
{
    public Material blitCustomMaterial;

    protected override void OnImageRendered(RenderTarget source, RenderTarget destination)
    {
        base.OnImageRendered(source, destination);
        Graphics.Blit(source, destination, blitCustomMaterial);
    }

    public IEnumerable<Resource> UsedResources()
    {
        if (blitCustomMaterial != null) yield return blitCustomMaterial;
    }
}
