namespace Lumaron.Module;

/// <summary>
/// Shows the declared image whose id matches <see cref="id"/> on its own object: on the raw-image
/// element of an interface object, else as the main texture of a rendered object's material.
/// A controller binds them (<see cref="LMBaseController.BindImages"/>) as images finish loading.
/// </summary>
public class BindImage : Behaviour
{
    public string id = "";
    /// <summary>Set once a texture (or a failed load's nothing) was handed to this binder.</summary>
    public bool assigned;
    public RawImage rawImage;
    public MeshRenderer renderer;

    public void SetTexture(Texture2D tex)
    {
        assigned = true;
        rawImage = GetComponent<RawImage>();
        renderer = GetComponent<MeshRenderer>();
        if (rawImage != null)
        {
            rawImage.Texture = tex;
        }
        else if (renderer != null && renderer.SharedMaterial != null)
        {
            // The renderer's own copy, so objects sharing the material keep their pictures.
            renderer.Material.MainTexture = tex;
        }
        else
        {
            Log.Error("No material attached to Renderer", this);
        }
    }
}
