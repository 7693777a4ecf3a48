using Lumaron.Engine;

namespace Lumaron.Module;

/// <summary>
/// The compositing camera: renders the AR camera into a screen-sized target, runs the
/// post-processing chain and draws the result to the display, mirrored as asked.
/// </summary>
public class LMCamera : Behaviour
{
    public Camera cameraRef;
    public List<Material> postProcessingMaterials = new();
    public bool cameraFlipX;
    public bool cameraFlipY;
    public RenderTarget screenRenderTexture;
    public RenderTarget tempRenderTexture;
    public Material blitMaterial;
}
